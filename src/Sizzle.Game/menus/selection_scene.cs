using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The dish choice: shows the interstitial requested on the way here, builds the screen in a timed cascade
/// (side parts, title signs, bowls, dishes, each with a wobble), then lets the player pick skewers or chicken.
/// </summary>
public sealed class selection_scene : Component
{
    private static readonly Cue[] Sound =
    [
        Cue.After(0.25f), Cue.Play("beep17"),
        Cue.After(1.5f), Cue.Play("drop"),
        Cue.After(0.5f), Cue.Play("drop"),
        Cue.After(0.5f), Cue.Play("dum"),
        Cue.After(1), Cue.Play("dum"),
        Cue.After(1), Cue.Play("button_come"), Cue.PlayParticles("task_particles1"),
        Cue.After(1), Cue.Play("button_come"), Cue.PlayParticles("task_particles2"),
    ];

    private readonly LightChase _firstStrip = new([[1, 4, 7, 10], [2, 5, 8], [3, 6, 9, 12]], "", led: false);
    private readonly LightChase _secondStrip = new([[3, 6, 9], [2, 5], [1, 4, 7]], "_1", led: false);
    private bool _effectStarted;

    protected override void Start()
    {
        ExhibitAds.Instance.ShowAdmobInterstitialAd();
        Find("dish1").Button.Disable();
        Find("dish2").Button.Disable();

        Flags.Flutter(this, then: nameof(effect));
        Tweens.MoveTo(Find("left_part"), ("x", -2.096709f), ("time", 0.5f), ("delay", 0), ("easetype", 21));
        Tweens.MoveTo(Find("right_part"), ("x", 2.222513f), ("time", 0.5f), ("delay", 0), ("easetype", 21));
        Tweens.ShakeScale(Find("left_part"), ("x", 0.02f), ("y", 0.01f), ("time", 1), ("delay", 0.5f), ("easetype", 21));
        Tweens.ShakeScale(Find("right_part"), ("x", 0.02f), ("y", 0.01f), ("time", 1), ("delay", 0.5f), ("easetype", 21));
        Tweens.MoveTo(Find("title1"), ("position", new Vector3(-2.52232f, 1.734095f, 0)), ("time", 0.5f), ("delay", 1.5f), ("easetype", 24));
        Tweens.MoveTo(Find("title2"), ("position", new Vector3(2.932197f, 1.923269f, 0)), ("time", 0.5f), ("delay", 2), ("easetype", 24));
        Tweens.MoveTo(Find("bowl1"), ("path", World.Path("path1")), ("time", 0.5f), ("delay", 2.5f), ("easetype", 21));
        Tweens.ShakeScale(Find("bowl1"), ("x", 0.03f), ("y", 0.03f), ("time", 1), ("delay", 3), ("easetype", 21));
        Tweens.MoveTo(Find("bowl2"), ("path", World.Path("path2")), ("time", 0.5f), ("delay", 3.5f), ("easetype", 21));
        Tweens.ShakeScale(Find("bowl2"), ("x", 0.03f), ("y", 0.03f), ("time", 1), ("delay", 4), ("easetype", 21));
        Tweens.MoveTo(Find("dish1"), ("path", World.Path("path3")), ("time", 0.5f), ("delay", 4.5f), ("easetype", 21));
        Tweens.ShakeScale(Find("dish1"), ("x", 0.03f), ("y", 0.03f), ("time", 1), ("delay", 5), ("easetype", 21));
        Tweens.MoveTo(Find("dish2"), ("path", World.Path("path4")), ("time", 0.5f), ("delay", 5.5f), ("easetype", 21));
        Tweens.ShakeScale(Find("dish2"), ("x", 0.03f), ("y", 0.03f), ("time", 1), ("delay", 6), ("easetype", 21),
            ("oncomplete", nameof(action)), ("oncompletetarget", Owner));

        StartSequence(sound());
    }

    /// <summary>The first wave of the flags is over: lamps on, flags bob. The shake calls again every pass; only the first counts.</summary>
    public void effect()
    {
        if (_effectStarted)
        {
            return;
        }
        _effectStarted = true;
        StartSequence(light());
        StartSequence(light1());
        Find("flag1").Add<DownArrowEffect>();
        Find("flag2").Add<DownArrowEffect>();
    }

    public void action()
    {
        Find("dish1").Button.Enable();
        Find("dish2").Button.Enable();
    }

    /// <summary>The skewers: on to the skewer course at once.</summary>
    public void dish1_button()
    {
        ExhibitAds.Instance.InitializeAdmobInterstitialAd();
        LoadScene(Scenes.Skewers);
    }

    /// <summary>The chicken: on to the piece choice a second later.</summary>
    public void dish2_button() => Invoke(nameof(level), 1);

    public void level()
    {
        ExhibitAds.Instance.InitializeAdmobInterstitialAd();
        LoadScene(Scenes.ChickenPieces);
    }

    private IEnumerator<float> sound() => Sequence.Named(nameof(sound), SoundCues.Run(this, Sound));
    private IEnumerator<float> light() => Sequence.Named(nameof(light), _firstStrip.Run(this));
    private IEnumerator<float> light1() => Sequence.Named(nameof(light1), _secondStrip.Run(this));
}

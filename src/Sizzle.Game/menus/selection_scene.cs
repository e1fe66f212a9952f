using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The dish choice: shows the interstitial requested on the way here, builds the screen in a timed cascade
/// (side parts, title signs, bowls, dishes, each with a wobble), then lets the player pick skewers or chicken.
/// </summary>
public sealed class selection_scene : Component
{
    /// <summary>
    /// Waits add up, so the cues fall at 0.25, 1.75, 2.25, 2.75, 3.75, 4.75 and 5.75 seconds, each
    /// a quarter second into a move in Start (bowl1 leaves at 2.5, its "dum" sounds at 2.75).
    /// Changing one wait shifts every later cue.
    /// </summary>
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
        Tweens.MoveTo(Find("left_part"), x: -2.096709f).Time(0.5f).Ease(EaseType.linear).Start();
        Tweens.MoveTo(Find("right_part"), x: 2.222513f).Time(0.5f).Ease(EaseType.linear).Start();
        Tweens.ShakeScale(Find("left_part"), x: 0.02f, y: 0.01f).Time(1).Delay(0.5f).Start();
        Tweens.ShakeScale(Find("right_part"), x: 0.02f, y: 0.01f).Time(1).Delay(0.5f).Start();
        Tweens.MoveTo(Find("title1"), new Vector3(-2.52232f, 1.734095f, 0)).Time(0.5f).Delay(1.5f).Ease(EaseType.easeOutBounce).Start();
        Tweens.MoveTo(Find("title2"), new Vector3(2.932197f, 1.923269f, 0)).Time(0.5f).Delay(2).Ease(EaseType.easeOutBounce).Start();
        Tweens.MoveAlong(Find("bowl1"), "path1").Time(0.5f).Delay(2.5f).Ease(EaseType.linear).Start();
        Tweens.ShakeScale(Find("bowl1"), x: 0.03f, y: 0.03f).Time(1).Delay(3).Start();
        Tweens.MoveAlong(Find("bowl2"), "path2").Time(0.5f).Delay(3.5f).Ease(EaseType.linear).Start();
        Tweens.ShakeScale(Find("bowl2"), x: 0.03f, y: 0.03f).Time(1).Delay(4).Start();
        Tweens.MoveAlong(Find("dish1"), "path3").Time(0.5f).Delay(4.5f).Ease(EaseType.linear).Start();
        Tweens.ShakeScale(Find("dish1"), x: 0.03f, y: 0.03f).Time(1).Delay(5).Start();
        Tweens.MoveAlong(Find("dish2"), "path4").Time(0.5f).Delay(5.5f).Ease(EaseType.linear).Start();
        Tweens.ShakeScale(Find("dish2"), x: 0.03f, y: 0.03f).Time(1).Delay(6).OnComplete(nameof(action), Owner).Start();

        StartSequence(sound());
    }

    /// <summary>The first wave of the flags is over: lamps on, flags bob. The shake calls again every pass; only the first counts.</summary>
    public void effect()
    {
        // Without this guard each further pass would start two more lamp sequences and add another
        // bobbing effect to both flags.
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
    /// <summary>
    /// The strips run as two separate sequences, so neither waits for the other.
    /// </summary>
    private IEnumerator<float> light() => Sequence.Named(nameof(light), _firstStrip.Run(this));
    private IEnumerator<float> light1() => Sequence.Named(nameof(light1), _secondStrip.Run(this));
}

using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The title: a short opening (cover off, steak and kebab fly in, fire, character, buttons), the lamps and
/// sound cues, then play leads to the dish choice. Also the privacy notice with the policy, and the store link.
/// </summary>
public sealed class main_menu : Component
{
    /// <summary>The privacy notice panel; hidden until the player opens it.</summary>
    public SceneObject? privacyCanvas;

    private static readonly Cue[] Sound1 = [Cue.After(1.5f), Cue.Play("pick_sound"), Cue.After(1.5f), Cue.Play("pick_sound")];
    private static readonly Cue[] Sound2 = [Cue.After(5), Cue.Play("button_come"), Cue.After(1), Cue.Play("button_come")];
    private readonly LightChase _firstStrip = new([LightChase.A, LightChase.B, LightChase.C], "", led: true);
    private readonly LightChase _secondStrip = new([LightChase.C, LightChase.B, LightChase.A], "_1", led: false);

    protected override void Start()
    {
        Find("play_button").Button.Disable();
        Invoke(nameof(letsplay), 1.2f);
        GrownUpCorner.AddButton(this, nameof(grown_ups));
    }

    /// <summary>The grown-ups' button in the corner: the check, then their panel.</summary>
    public void grown_ups() => GrownUpCorner.Ask(this);

    public void letsplay()
    {
        Find("background1").Tint = Tints.Hidden;

        Flags.Flutter(this);
        Tweens.MoveAlong(Find("steak"), "path1").Time(1.5f).Ease(EaseType.linear).Start();
        Tweens.MoveAlong(Find("kabab"), "path2").Time(1.5f).Delay(1.5f).Ease(EaseType.linear).OnComplete(nameof(action1), Owner).Start();
        Tweens.MoveTo(Find("character"), new Vector3(3.632655f, -0.7633842f, 0)).Time(0.5f).Delay(3.5f).Ease(EaseType.easeOutBack).Start();
        Tweens.MoveTo(Find("play_button"), new Vector3(-3.536177f, -0.694f, 0)).Time(0.5f).Delay(5).Ease(EaseType.easeInOutBack).Start();
        Tweens.MoveTo(Find("rate_button"), new Vector3(-3.578547f, -1.753f, 0)).Time(0.5f).Delay(6).Ease(EaseType.easeInOutBack)
            .OnComplete(nameof(action), Owner).Start();
        Tweens.MoveTo(Find("privacy"), y: -1.34f).Time(0.5f).Delay(6).Ease(EaseType.easeInOutBack).OnComplete(nameof(action), Owner).Start();

        var privacy = Find("privacy");
        privacy.Button.Enable();
        privacy.SetLocalScale(1, 1);
        privacy.Add<ButtonEffect>();

        StartSequence(sound1());
        StartSequence(sound2());
        StartSequence(light());
        StartSequence(light1());
    }

    /// <summary>The kebab has arrived: fire, and the food starts to sizzle.</summary>
    public void action1()
    {
        PlayParticles("fire_particles");
        Tweens.ShakeScale(Find("steak"), x: 0.03f, y: 0.03f).Time(1).Delay(1).Ease(EaseType.linear).Loop(LoopType.pingPong).Start();
        Tweens.ShakeScale(Find("kabab"), x: 0.03f, y: 0.03f).Time(1).Delay(1.5f).Ease(EaseType.linear).Loop(LoopType.pingPong).Start();
    }

    /// <summary>The buttons have arrived. Play may already have been used (after an early notice): its button is gone then.</summary>
    public void action()
    {
        var play = Find("play_button");
        if (play.Get<Button>() is { } button)
        {
            button.Enable();
            // Play pulses gently from the moment it works, so the eye goes to it and not to the notice.
            play.Add<PlayButtonTween>();
        }
    }

    public void play_button()
    {
        var play = Find("play_button");
        Tweens.Stop(play);
        Destroy(play.Button);
        Invoke(nameof(level), 1);
    }

    public void level() => LoadScene(Scenes.DishChoice);

    public void notice()
    {
        privacyCanvas!.SetActive(true);
        SetControls(enabled: false);
    }

    public void letsPlay()
    {
        privacyCanvas!.SetActive(false);
        SetControls(enabled: true);
    }

    /// <summary>The privacy policy, shown in the game: nothing leaves it, so no grown-up check.</summary>
    public void Go() => PolicyPanel.Open(this);

    /// <summary>The game's store page, once a grown-up has answered the check.</summary>
    public void ratebtnaction() => GrownUpCheck.OpenLink(this, BuildSettings.StoreUrl);

    /// <summary>Play may have been used already (its button is gone then); only controls that still exist change.</summary>
    private void SetControls(bool enabled)
    {
        if (Find("play_button").Get<Button>() is { } play)
        {
            play.Enabled = enabled;
        }
        Find("privacy").Button.Enabled = enabled;
        Find("rate_button").Button.Enabled = enabled;
        Find("privacy").Require<BoxCollider>().Enabled = enabled;
    }

    private IEnumerator<float> sound1() => Sequence.Named(nameof(sound1), SoundCues.Run(this, Sound1));
    private IEnumerator<float> sound2() => Sequence.Named(nameof(sound2), SoundCues.Run(this, Sound2));
    private IEnumerator<float> light() => Sequence.Named(nameof(light), _firstStrip.Run(this));
    private IEnumerator<float> light1() => Sequence.Named(nameof(light1), _secondStrip.Run(this));
}

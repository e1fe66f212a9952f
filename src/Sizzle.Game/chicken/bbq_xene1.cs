using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// Seasoning: the plate, salt and pepper arrive; the salt flies over the piece, tips, shakes and flies back,
/// then the pepper; then eleven taps on the piece rub the seasoning in, and the next button appears.
/// </summary>
public sealed class bbq_xene1 : Component
{
    private const float FullSeasoning = 0.7f;
    private const float Step = 0.07f;

    /// <summary>Frames of the piece and of its seasoned overlay, by the piece chosen (tested in this order).</summary>
    private static readonly (string Flag, string Piece, string Overlay)[] Frames =
    [
        (nameof(GameManager.thie), "leg 2", "cd"),
        (nameof(GameManager.leg), "leg", "bbq v"),
        (nameof(GameManager.breast), "breast_piece", "bbq scene copy"),
    ];

    private static readonly Cue[] Sound = [Cue.After(0.25f), Cue.Play("beep17")];

    private static readonly Row[] Opening =
    [
        Row.Move("plate", x: -1.017927f, y: 0.3323843f, time: 0.5f, ease: EaseType.easeOutBounce),
        Row.Move("salt_button", x: 3.978842f, y: 0.9070119f, time: 0.5f, ease: EaseType.easeOutBounce),
        Row.Move("pepper_button", x: 4.052854f, y: -0.9564255f, time: 0.5f, ease: EaseType.easeOutBounce, then: nameof(action)),
    ];

    private readonly ShakerRun _shakers;

    public bbq_xene1() => _shakers = new ShakerRun(this, tilt: 128, shakeSeconds: 1, removeButton: true);

    protected override void Start()
    {
        NextButton.Hide(World);
        foreach (var name in new[] { "salt_button", "pepper_button", "chickenpiece_button" })
        {
            Find(name).Button.Disable();
        }
        Find("chickenpiece_new").Tint = Tints.Hidden;
        Find("indication").Tint = Tints.Hidden;

        foreach (var (flag, piece, overlay) in Frames)
        {
            if (GameManager.Instance.Get(flag))
            {
                Find("chickenpiece_button").Sprite.Frame = piece;
                Find("chickenpiece_new").Sprite.Frame = overlay;
                break;
            }
        }

        Row.Play(this, Opening);

        StartSequence(sound());
    }

    public void action() => ShakerRun.Offer(World, "salt_button");

    // ---- the shaker run, the same for salt and pepper ----

    public void salt_button() => _shakers.FlyOver("salt_button", "path1", nameof(salt_1));
    public void pepper_button() => _shakers.FlyOver("pepper_button", "path2", nameof(pepper_1));

    public void salt_1() => _shakers.Shake("salt_button", "salt_particles", nameof(salt_2));
    public void pepper_1() => _shakers.Shake("pepper_button", "pepper_particles", nameof(pepper_2));

    public void salt_2() => _shakers.FlyBack("salt_button", "path1_1", nameof(button_1));
    public void pepper_2() => _shakers.FlyBack("pepper_button", "path2_1", nameof(button_2));

    public void button_1() => ShakerRun.Offer(World, "pepper_button");

    public void button_2()
    {
        Find("indication").Tint = Tints.Shown;
        Find("chickenpiece_button").Button.Enable();
    }

    // ---- rubbing the seasoning in ----

    public void chickenpiece_button()
    {
        var overlay = Find("chickenpiece_new");
        var a = overlay.Tint.W;
        if (a < FullSeasoning)
        {
            animation();
            PlaySound("click");
            overlay.Tint = new Vector4(1, 1, 1, a + Step);
            return;
        }
        Find("indication").Tint = Tints.Hidden;
        Destroy(Find("chickenpiece_button").Button);
        overlay.Tint = new Vector4(1, 1, 1, FullSeasoning);
        NextButton.Show(World);
        PlaySound("great");
        PlayParticles("task_particles");
    }

    /// <summary>The squash: wide, then tall, then back, by three scale tweens that replace each other.</summary>
    public void animation()
    {
        var piece = Find("chickenpiece_button");
        Tweens.ScaleTo(piece, x: 1.16f, y: 1).Time(1).Ease(EaseType.easeOutElastic).Start();
        Tweens.ScaleTo(piece, x: 1, y: 1.16f).Time(1).Delay(0.2f).Ease(EaseType.easeOutElastic).Start();
        Tweens.ScaleTo(piece, x: 1, y: 1).Time(1).Delay(0.4f).Ease(EaseType.easeOutElastic).Start();
    }

    public void next_button() => Invoke(nameof(level), 1);

    public void level() => LoadScene(Scenes.ChickenGrill);

    private IEnumerator<float> sound() => Sequence.Named(nameof(sound), SoundCues.Run(this, Sound));
}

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

    protected override void Start()
    {
        foreach (var name in new[] { "salt_button", "pepper_button", "chickenpiece_button", "next_button" })
        {
            Find(name).Button.Disable();
        }
        Find("next_button").Tint = Tints.Hidden;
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

        Tweens.MoveTo(Find("plate"), ("position", new Vector3(-1.017927f, 0.3323843f, 0)), ("time", 0.5f), ("easetype", 24));
        Tweens.MoveTo(Find("salt_button"), ("position", new Vector3(3.978842f, 0.9070119f, 0)), ("time", 0.5f), ("easetype", 24));
        Tweens.MoveTo(Find("pepper_button"), ("position", new Vector3(4.052854f, -0.9564255f, 0)), ("time", 0.5f), ("easetype", 24),
            ("oncomplete", nameof(action)), ("oncompletetarget", Owner));

        StartSequence(sound());
    }

    public void action()
    {
        Find("salt_button").Button.Enable();
        Find("salt_button").Add<ScaleBtnEffect>();
    }

    // ---- the shaker run, the same for salt and pepper ----

    public void salt_button() => FlyOver("salt_button", "path1", nameof(salt_1));
    public void pepper_button() => FlyOver("pepper_button", "path2", nameof(pepper_1));

    public void salt_1() => Shake("salt_button", "salt_particles", nameof(salt_2));
    public void pepper_1() => Shake("pepper_button", "pepper_particles", nameof(pepper_2));

    public void salt_2() => FlyBack("salt_button", "path1_1", nameof(button_1));
    public void pepper_2() => FlyBack("pepper_button", "path2_1", nameof(button_2));

    public void button_1()
    {
        Find("pepper_button").Button.Enable();
        Find("pepper_button").Add<ScaleBtnEffect>();
    }

    public void button_2()
    {
        Find("indication").Tint = Tints.Shown;
        Find("chickenpiece_button").Button.Enable();
    }

    private void FlyOver(string shaker, string path, string then)
    {
        var s = Find(shaker);
        Tweens.Stop(s);
        s.SetLocalScale(1, 1);
        Destroy(s.Button);
        Tweens.MoveTo(s, ("path", World.Path(path)), ("time", 1.5f), ("delay", 0), ("easetype", 21));
        Tweens.RotateTo(s, ("z", 128), ("time", 0.5f), ("delay", 0.75f), ("easetype", 21), ("oncomplete", then), ("oncompletetarget", Owner));
    }

    private void Shake(string shaker, string particles, string then)
    {
        Tweens.MoveTo(Find(shaker), ("position", new Vector3(0.79f, 1.87f, 0)), ("time", 0.1f), ("easetype", 21), ("looptype", "pingPong"));
        PlaySound("salt_sound");
        PlayParticles(particles);
        Invoke(then, 1);
    }

    private void FlyBack(string shaker, string path, string then)
    {
        PlaySound("great");
        PlayParticles("task_particles");
        var s = Find(shaker);
        Tweens.Stop(s);
        StopSound("salt_sound");
        Tweens.MoveTo(s, ("path", World.Path(path)), ("time", 1.5f), ("delay", 0), ("easetype", 21));
        Tweens.RotateTo(s, ("z", 0), ("time", 0.5f), ("delay", 0.75f), ("easetype", 21), ("oncomplete", then), ("oncompletetarget", Owner));
    }

    // ---- rubbing the seasoning in ----

    public void chickenpiece_button()
    {
        var overlay = Find("chickenpiece_new");
        var a = overlay.Tint.W;
        if (a < FullSeasoning)
        {
            animation();
            overlay.Tint = new Vector4(1, 1, 1, a + Step);
            return;
        }
        Find("indication").Tint = Tints.Hidden;
        Destroy(Find("chickenpiece_button").Button);
        overlay.Tint = new Vector4(1, 1, 1, FullSeasoning);
        var next = Find("next_button");
        next.Button.Enable();
        next.Tint = Tints.Shown;
        PlaySound("great");
        PlayParticles("task_particles");
    }

    /// <summary>The squash: wide, then tall, then back, by three scale tweens that replace each other.</summary>
    public void animation()
    {
        var piece = Find("chickenpiece_button");
        Tweens.ScaleTo(piece, ("x", 1.16f), ("y", 1), ("time", 1), ("delay", 0), ("easetype", 30));
        Tweens.ScaleTo(piece, ("x", 1), ("y", 1.16f), ("time", 1), ("delay", 0.2f), ("easetype", 30));
        Tweens.ScaleTo(piece, ("x", 1), ("y", 1), ("time", 1), ("delay", 0.4f), ("easetype", 30));
    }

    public void next_button() => Invoke(nameof(level), 1);

    public void level() => LoadScene(4);

    private IEnumerator<float> sound() => Sequence.Named(nameof(sound), SoundCues.Run(this, Sound));
}

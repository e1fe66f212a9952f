using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The chicken serving table: the plate comes in, the grilled piece drops onto it and the items bar slides
/// in; then the shared serving table takes over (side bars, dishes, the rating prompt, the meal, where
/// every touch on the food takes a bite). The view is stretched to fill the screen here.
/// </summary>
public sealed class bbq_xene3 : Component
{
    /// <summary>The cooked look of the piece chosen, by its flag (each tested in turn).</summary>
    private static readonly (string Flag, string Frame)[] Pieces =
    [
        (nameof(GameManager.thie), "leg 1"),
        (nameof(GameManager.leg), "leg 2 1"),
        (nameof(GameManager.breast), "breast part"),
    ];

    private static readonly Row[] Opening =
    [
        Row.MoveAlong("plate", "plate_path", time: 1),
        Row.Move("chickenpiece", y: -1.026187f, time: 0.5f, delay: 1.15f, ease: EaseType.easeOutBounce),
        Row.Move("items_bar", x: -4.060518f, time: 1, delay: 1.25f, ease: EaseType.easeOutBack, then: nameof(ServingTable.action)),
    ];

    private static readonly Cue[] Sound = [Cue.After(0.5f), Cue.Play("button_come"), Cue.After(0.75f), Cue.Play("drop")];

    private readonly LightChase _firstStrip = new([[1, 4, 7], [2, 5, 8], LightChase.C], "", led: false);
    private readonly LightChase _secondStrip = new([LightChase.C, LightChase.B, LightChase.A], "_1", led: false);

    protected override void Start()
    {
        World.CameraScaling = CameraScaling.Stretch;
        Owner.Require<ServingTable>().Open(ServingTable.Barbecue, meal: DragRule.Bite, plateEaten: () => DragRule.EatenUp(Find("chickenpiece")));
        foreach (var (flag, frame) in Pieces)
        {
            if (GameManager.Instance.Get(flag))
            {
                Find("chickenpiece").Sprite.Frame = frame;
            }
        }
        Row.Play(this, Opening);
        Flags.Flutter(this);
        StartSequence(light());
        StartSequence(light1());
        StartSequence(sound());
    }

    private IEnumerator<float> light() => Sequence.Named(nameof(light), _firstStrip.Run(this));
    private IEnumerator<float> light1() => Sequence.Named(nameof(light1), _secondStrip.Run(this));
    private IEnumerator<float> sound() => Sequence.Named(nameof(sound), SoundCues.Run(this, Sound));
}

using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// A one-off turn to a given angle, half a second after <see cref="slideEffect"/> is called; the component
/// removes itself <see cref="time"/> seconds after the turn begins. Starting it does nothing by itself.
/// </summary>
public sealed class SlideEffect : Component
{
    public float angle;
    public float time;
    public float speed;
    public string axis = "z";

    /// <summary>False from a slide's start until its turn has ended; one value for every slide of the run.</summary>
    public static bool isSlideEffectDone
    {
        get => Done(Run.Current).Value;
        set => Done(Run.Current).Value = value;
    }

    /// <summary>The run's one flag, by its world.</summary>
    public static Flag Done(World world) => Run.Of(world, static _ => new Flag());

    public sealed class Flag
    {
        public bool Value { get; set; } = true;
    }

    private bool _turning;

    public void slideEffect(float angle, float time, float speed, string axis)
    {
        this.angle = angle;
        this.time = time;
        this.speed = speed;
        this.axis = axis;
        StartSequence(Sequence.Named(nameof(slideEffect), Slide()));
    }

    private IEnumerable<float> Slide()
    {
        Done(World).Value = false;
        _turning = true;
        yield return 0.5f;
        // A speed of 0 means "by the time": a turn never takes forever.
        var turn = Turn().Time(time).OnComplete(nameof(rotateDone), Owner);
        (speed > 0 ? turn.Speed(speed) : turn).Start();
        yield return time;
        Destroy(this);
    }

    /// <summary>The turn about the axis the slide names ("x", "y" or "z", in either case).</summary>
    private TweenRequest Turn() =>
        string.Equals(axis, "x", StringComparison.OrdinalIgnoreCase) ? Tweens.RotateTo(Owner, x: angle)
        : string.Equals(axis, "y", StringComparison.OrdinalIgnoreCase) ? Tweens.RotateTo(Owner, y: angle)
        : string.Equals(axis, "z", StringComparison.OrdinalIgnoreCase) ? Tweens.RotateTo(Owner, z: angle)
        : throw new ArgumentException($"a slide turns about x, y or z, not '{axis}'");

    public void rotateDone()
    {
        _turning = false;
        Done(World).Value = true;
    }

    /// <summary>A slide cut short (its scene closed mid-turn) ends too, so the shared flag is not left false for ever.</summary>
    protected override void OnDestroy()
    {
        if (_turning)
        {
            rotateDone();
        }
    }
}

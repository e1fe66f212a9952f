namespace Sizzle.Engine;

/// <summary>
/// Makes its object tappable: the press method is called on the target when the pointer goes down on it,
/// the release method when the pointer is lifted while still over it. A disabled button ignores taps but
/// still draws; a disabled or fully transparent one takes no press at all, so what lies behind it can be
/// touched (unless another component of its object handles the pointer).
/// </summary>
public sealed class Button : Component
{
    public SceneObject? Target { get; set; }
    public string? PressMethod { get; set; }
    public string? ReleaseMethod { get; set; }

    /// <summary>Passed to the release method as its one argument when not 0.</summary>
    public int ItemNumber { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Press feedback: the drawn scale while the pointer holds the button.</summary>
    public float PressScale { get; set; } = 0.93f;

    /// <summary>True while the pointer that went down on this enabled button is held.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>
    /// The press feedback of <paramref name="obj"/> and of every button above it, as a world-space transform to
    /// apply after its own: each held button scales itself and what it carries about its own centre, so that a
    /// button's text shrinks with its picture. Identity when no button over it is held.
    /// </summary>
    public static System.Numerics.Matrix3x2 PressTransform(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var press = System.Numerics.Matrix3x2.Identity;
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.Get<Button>() is { Pressed: true, Enabled: true } button)
            {
                var centre = o.LocalToWorld.Translation;
                press *= System.Numerics.Matrix3x2.CreateScale(button.PressScale, centre);
            }
        }
        return press;
    }

    public void Enable() => Enabled = true;
    public void Disable() => Enabled = false;

    protected internal override void OnPointerDown(System.Numerics.Vector2 world)
    {
        if (!Enabled || IsRemoved)
        {
            return;
        }
        Pressed = true;
        if (!string.IsNullOrEmpty(PressMethod))
        {
            World.Messages.Send(Target ?? Owner, PressMethod, 0);
        }
    }

    protected internal override void OnPointerUp(System.Numerics.Vector2 world)
    {
        var wasPressed = Pressed;
        Pressed = false;
        if (!wasPressed || !Enabled || IsRemoved || !Exists)
        {
            return;
        }
        if (!string.IsNullOrEmpty(ReleaseMethod) && World.Pointer.IsOver(Owner, world))
        {
            World.Messages.Send(Target ?? Owner, ReleaseMethod, ItemNumber);
        }
    }
}

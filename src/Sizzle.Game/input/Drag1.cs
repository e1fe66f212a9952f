using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The drag that acts by its rule, handed to it by the script that adds it (<see cref="DragRule"/>): at the
/// chicken meal a touch takes a bite and the food stays put; a bowl's piece follows the finger and is threaded
/// when it reaches the skewer; the skewer meal's food follows the finger. Whatever the rule, the object jumps
/// back to where it was picked up when let go.
/// </summary>
public sealed class Drag1 : Component
{
    /// <summary>Where any <see cref="Drag1"/> object of the run stood (x, y) at the last pointer down: one finger, one value.</summary>
    public static Vector2 setPosOnUP { get => PickUpPoint.Of<Drag1>(Run.Current).At; set => PickUpPoint.Of<Drag1>(Run.Current).At = value; }

    /// <summary>The object's position minus the finger's point, taken at pointer down.</summary>
    public Vector3 offset;

    /// <summary>Off: presses and drags are ignored; a release is still handled, so a bowl never stays blocked.</summary>
    public bool Enabled { get; set; } = true;

    public Notification ActionDownEvent { get; } = new();
    public Notification ActionMoveEvent { get; } = new();
    public Notification ActionUpEvent { get; } = new();

    /// <summary>What the drag does with the finger; picked up and back by default.</summary>
    public DragRule Rule { get; set; } = DragRule.FollowAndReturn;

    protected override void OnPointerDown(Vector2 world)
    {
        if (!Enabled)
        {
            return;
        }
        var p = Owner.WorldPosition;
        offset = p - new Vector3(world, 0);
        PickUpPoint.Of<Drag1>(World).At = new Vector2(p.X, p.Y);
        Rule.Pressed?.Invoke(this, world);
        ActionDownEvent.Invoke();
    }

    protected override void OnPointerDrag(Vector2 world)
    {
        if (!Enabled)
        {
            return;
        }
        var t = new Vector3(world, 0) + offset;
        if (Rule.Follows)
        {
            Owner.WorldPosition = t;
        }
        Rule.Moved?.Invoke(this, t);
        ActionMoveEvent.Invoke();
    }

    protected override void OnPointerUp(Vector2 world)
    {
        World.Platform.ShowPointer(true);
        Owner.WorldPosition = new Vector3(PickUpPoint.Of<Drag1>(World).At, 0);
        Rule.Released?.Invoke(this);
        ActionUpEvent.Invoke();
    }
}

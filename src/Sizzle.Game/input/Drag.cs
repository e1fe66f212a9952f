using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>The free drag: the object follows the finger and stays where it is let go (or where its script then puts it).</summary>
public sealed class Drag : Component
{
    /// <summary>Where any <see cref="Drag"/> object of the run stood (x, y) at the last pointer down: one finger, one value.</summary>
    public static Vector2 setPosOnUP { get => PickUpPoint.Of<Drag>(Run.Current).At; set => PickUpPoint.Of<Drag>(Run.Current).At = value; }

    /// <summary>The object's position minus the finger's point, taken at pointer down.</summary>
    public Vector3 offset;

    public Notification ActionDownEvent { get; } = new();
    public Notification ActionMoveEvent { get; } = new();
    public Notification ActionUpEvent { get; } = new();

    /// <summary>What the script that added the drag does with the object once it is let go (keeps it in reach, say).</summary>
    public Action<SceneObject>? Dropped { get; set; }

    protected override void OnPointerDown(Vector2 world)
    {
        var p = Owner.WorldPosition;
        offset = p - new Vector3(world, 0);
        PickUpPoint.Of<Drag>(World).At = new Vector2(p.X, p.Y);
        ActionDownEvent.Invoke();
    }

    protected override void OnPointerDrag(Vector2 world)
    {
        Owner.WorldPosition = new Vector3(world, 0) + offset;
        ActionMoveEvent.Invoke();
    }

    protected override void OnPointerUp(Vector2 world)
    {
        World.Platform.ShowPointer(true);
        Dropped?.Invoke(Owner);
        ActionUpEvent.Invoke();
    }
}

using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// Where any drag of one class stood (x, y) at the last pointer down in the run: one finger, one value per
/// class of drag, as the drags share it.
/// </summary>
public sealed class PickUpPoint<TDrag> where TDrag : Component
{
    public Vector2 At { get; set; }
}

public static class PickUpPoint
{
    /// <summary>The run's pick-up point of the drags of class <typeparamref name="TDrag"/>.</summary>
    public static PickUpPoint<TDrag> Of<TDrag>(World world) where TDrag : Component =>
        Run.Of(world, static _ => new PickUpPoint<TDrag>());
}

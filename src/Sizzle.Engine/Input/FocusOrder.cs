using System.Numerics;

namespace Sizzle.Engine;

/// <summary>
/// The geometry of a focus ring, for any set of places on screen: their reading order (rows top to bottom, each
/// left to right) and the nearest place in a direction. It knows nothing of what the places are.
/// </summary>
public static class FocusOrder
{
    /// <summary>Centres closer than this in height (world units) are read as one row.</summary>
    public const float RowHeight = 0.45f;

    /// <summary>
    /// The indices of <paramref name="points"/> in reading order: from the top row down (world y grows upward),
    /// left to right within a row; a row is what lies within <see cref="RowHeight"/> below its top place.
    /// </summary>
    public static int[] Reading(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var byHeight = Enumerable.Range(0, points.Count).OrderByDescending(i => points[i].Y).ThenBy(i => points[i].X).ToArray();
        var order = new List<int>(points.Count);
        var start = 0;
        while (start < byHeight.Length)
        {
            var top = points[byHeight[start]].Y;
            var end = start;
            while (end < byHeight.Length && top - points[byHeight[end]].Y < RowHeight)
            {
                end++;
            }
            order.AddRange(byHeight[start..end].OrderBy(i => points[i].X));
            start = end;
        }
        return [.. order];
    }

    /// <summary>
    /// The index of the place nearest <paramref name="from"/> in <paramref name="direction"/> (a unit vector), or
    /// -1 when nothing lies ahead. Distance across the direction counts double, so a place straight ahead wins
    /// over a nearer one off to the side; a place within 60° of the direction wins over any further out.
    /// </summary>
    public static int Toward(Vector2 from, Vector2 direction, IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var best = -1;
        var bestScore = float.MaxValue;
        var bestInCone = false;
        var across = new Vector2(-direction.Y, direction.X);
        for (var i = 0; i < points.Count; i++)
        {
            var d = points[i] - from;
            var along = Vector2.Dot(d, direction);
            var side = MathF.Abs(Vector2.Dot(d, across));
            if (along <= 0.05f)
            {
                continue; // behind, or level with the place: not that way
            }
            var inCone = side <= along * 1.8f;
            var score = along + 2 * side;
            if ((inCone && !bestInCone) || (inCone == bestInCone && score < bestScore))
            {
                best = i;
                bestScore = score;
                bestInCone = inCone;
            }
        }
        return best;
    }

    /// <summary>The unit vector of a direction command, or zero for the others.</summary>
    public static Vector2 Direction(NavCommand command) => command switch
    {
        NavCommand.Up => Vector2.UnitY,
        NavCommand.Down => -Vector2.UnitY,
        NavCommand.Left => -Vector2.UnitX,
        NavCommand.Right => Vector2.UnitX,
        _ => Vector2.Zero,
    };
}

using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// What a <see cref="Drag1"/> does with the finger, handed to it by the script that adds it: whether the
/// object follows the finger, and what a press, each step of the drag and the release do besides. Whatever
/// the rule, the object goes back to where it was picked up when it is let go.
/// </summary>
/// <param name="Follows">The object follows the finger while it is held.</param>
/// <param name="Pressed">After the press: the drag and the finger's point in the world.</param>
/// <param name="Moved">After each step of the drag: the drag and where the object is taken to.</param>
/// <param name="Released">After the release, once the object is back.</param>
public sealed record DragRule(bool Follows, Action<Drag1, Vector2>? Pressed = null, Action<Drag1, Vector3>? Moved = null, Action<Drag1>? Released = null)
{
    /// <summary>Picked up, carried about, and back where it was when let go.</summary>
    public static readonly DragRule FollowAndReturn = new(Follows: true);

    /// <summary>
    /// Every touch takes a bite where it lands: a bite mark cut out of the food that was touched, a munch and
    /// crumbs. The food itself does not move.
    /// </summary>
    public static readonly DragRule Bite = new(Follows: false, Pressed: static (drag, at) =>
    {
        var world = drag.World;
        var bite = world.Copy(world.Find("DepthMask"), new Vector3(at, 0));
        if (bite.Get<Cutout>() is { } cut)
        {
            cut.Target = drag.Owner;
        }
        world.Find("eating_sound").Require<SoundSource>().Play();
        var crumbs = world.Find("eating_particles");
        crumbs.LocalPosition = new Vector3(at, 0);
        crumbs.Require<ParticleEffect>().Play();
    });

    /// <summary>
    /// This rule for a bunch that stands up (fries): each bite also takes what stands above it, so that no tips
    /// are left floating over the cut.
    /// </summary>
    public DragRule EatenFromTheTop() => this with
    {
        Pressed = (drag, at) =>
        {
            Pressed?.Invoke(drag, at);
            TakeWhatStandsAbove(drag, at);
        },
    };

    /// <summary>The frame of the cut above a bite: the bite's round at its foot, four bites tall.</summary>
    public const string ColumnFrame = "DepthMask_column";

    private static void TakeWhatStandsAbove(Drag1 drag, Vector2 at)
    {
        var world = drag.World;
        var template = world.Find("DepthMask");
        if (template.Get<Sprite>() is not { } mark || template.Get<Cutout>() is null)
        {
            return;
        }
        var (min, max) = mark.Bounds;
        var biteHeight = max.Y - min.Y;
        // Its foot on the bite's, so it rises from the cut past the top of the bunch.
        var column = world.Copy(template, new Vector3(at.X, at.Y + 1.5f * biteHeight, 0));
        column.Name = "bite_column";
        column.Require<Sprite>().Frame = ColumnFrame;
        column.Require<Cutout>().Target = drag.Owner;
    }

    /// <summary>Share of the food's round that bites must cover before it counts as eaten up.</summary>
    public const float EatenShare = 0.85f;

    /// <summary>
    /// Whether the bites taken out of <paramref name="food"/> cover nearly all of it: points spread over the
    /// oval inside its hit box, each inside some bite. The picture's own outline is not known here; its oval is
    /// close, and the share leaves the rim's odd corners to the child.
    /// </summary>
    public static bool EatenUp(SceneObject food)
    {
        ArgumentNullException.ThrowIfNull(food);
        if (food.Get<BoxCollider>() is not { } box)
        {
            return false;
        }
        var world = food.World;
        var (min, max) = box.Bounds;
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        const int Across = 12;
        int inside = 0, covered = 0;
        for (var i = 0; i < Across; i++)
        {
            for (var j = 0; j < Across; j++)
            {
                var u = new Vector2((i + 0.5f) / Across * 2 - 1, (j + 0.5f) / Across * 2 - 1);
                if (u.LengthSquared() > 1)
                {
                    continue;
                }
                inside++;
                if (Bitten(world, food, centre + u * half))
                {
                    covered++;
                }
            }
        }
        return inside > 0 && covered >= EatenShare * inside;
    }

    /// <summary>
    /// Where the next bite goes for a player who cannot aim (keys, a pad, a switch): the point of a grid over the
    /// food's oval nearest its middle that no bite covers yet and that a press would reach; the middle once all are
    /// bitten. Bite after bite then eats the whole piece, as a finger moving about it does.
    /// </summary>
    public static Vector2 NextBite(SceneObject food)
    {
        ArgumentNullException.ThrowIfNull(food);
        var middle = Pointer.TapPoint(food);
        if (food.Get<Collider>() is not { } hit)
        {
            return middle;
        }
        var world = food.World;
        var (min, max) = hit.Bounds;
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        const int Across = 7;
        var best = middle;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < Across; i++)
        {
            for (var j = 0; j < Across; j++)
            {
                var u = new Vector2((i + 0.5f) / Across * 2 - 1, (j + 0.5f) / Across * 2 - 1);
                var point = centre + u * half;
                var distance = u.LengthSquared();
                if (distance <= 1 && distance < bestDistance && world.Pointer.HitTest(point) == food && !Bitten(world, food, point))
                {
                    best = point;
                    bestDistance = distance;
                }
            }
        }
        return best;
    }

    private static bool Bitten(World world, SceneObject food, Vector2 point)
    {
        // By index: a foreach over the list as an interface makes an enumerator on the heap each call, and the meal
        // asks this of a hundred points four times a second.
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Exists && o.Get<Cutout>() is { } cut && cut.Target == food && o.Get<Sprite>() is { } mark)
            {
                var (min, max) = mark.Bounds;
                var radius = MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f;
                if (Vector2.DistanceSquared(point, (min + max) * 0.5f) <= radius * radius)
                {
                    return true;
                }
            }
        }
        return false;
    }
}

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
}

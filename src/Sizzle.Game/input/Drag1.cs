using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The drag that acts by scene. At the serving table (scene 5) a touch takes a bite where it lands and the
/// food does not move. In the skewer scene (6) the object follows the finger; a bowl's piece that reaches the
/// drop area "Rect" is threaded by the assembly script; whatever it is, it jumps back to where it was picked
/// up when let go.
/// </summary>
public sealed class Drag1 : Component
{
    private const int Serving = 5;
    private const int Skewers = 6;

    private static readonly string[] BowlPieces = ["bowl1Meat", "bowl2Meat", "bowl3Meat", "bowl4Meat", "bowl5Meat", "bowl6Meat"];
    private static readonly string[] Placements = ["bowl1MeatAction", "bowl2MeatAction", "bowl3MeatAction", "bowl4MeatAction", "bowl5MeatAction", "bowl6MeatAction"];
    private static readonly string[] BowlFlags = [.. Enumerable.Range(1, 6).Select(n => $"isBowl{n}MeatCreated")];

    /// <summary>Where any <see cref="Drag1"/> object of the run stood (x, y) at the last pointer down: one finger, one value.</summary>
    public static Vector2 setPosOnUP
    {
        get => Shared(Run.Current).At;
        set => Shared(Run.Current).At = value;
    }

    private sealed class PickUp
    {
        public Vector2 At;
    }

    private static PickUp Shared(World world) => Run.Of(world, static _ => new PickUp());

    /// <summary>The object's position minus the finger's point, taken at pointer down.</summary>
    public Vector3 offset;

    /// <summary>Off: presses and drags are ignored; a release is still handled, so a bowl never stays blocked.</summary>
    public bool Enabled { get; set; } = true;

    public Notification ActionDownEvent { get; } = new();
    public Notification ActionMoveEvent { get; } = new();
    public Notification ActionUpEvent { get; } = new();

    /// <summary>The bowl (0 to 5) whose piece this is, or -1.</summary>
    private int Bowl => Array.IndexOf(BowlPieces, Owner.Name);

    protected override void OnPointerDown(Vector2 world)
    {
        if (!Enabled)
        {
            return;
        }
        var p = Owner.WorldPosition;
        offset = p - new Vector3(world, 0);
        Shared(World).At = new Vector2(p.X, p.Y);
        switch (World.CurrentSceneIndex)
        {
            case Serving:
                // The bite mark cuts its shape out of the food that was touched, and only out of it.
                var bite = World.Copy(World.Find("DepthMask"), new Vector3(world, 0));
                if (bite.Get<Cutout>() is { } cut)
                {
                    cut.Target = Owner;
                }
                World.Find("eating_sound").Require<SoundSource>().Play();
                var crumbs = World.Find("eating_particles");
                crumbs.LocalPosition = new Vector3(world, 0);
                crumbs.Require<ParticleEffect>().Play();
                break;
            case Skewers when Bowl >= 0:
                World.Find(Owner.Name).Tint = Tints.Shown;
                break;
        }
        ActionDownEvent.Invoke();
    }

    protected override void OnPointerDrag(Vector2 world)
    {
        if (!Enabled)
        {
            return;
        }
        var t = new Vector3(world, 0) + offset;
        if (World.CurrentSceneIndex == Skewers)
        {
            Owner.WorldPosition = t;
            if (Bowl is var bowl and >= 0)
            {
                var (min, max) = World.Find("Rect").Sprite.Bounds;
                if (min.X < t.X && t.X < max.X && min.Y < t.Y && t.Y < max.Y)
                {
                    World.Messages.Send(World.Find("skewer_xene"), Placements[bowl], 0);
                }
            }
        }
        ActionMoveEvent.Invoke();
    }

    protected override void OnPointerUp(Vector2 world)
    {
        World.Platform.ShowPointer(true);
        Owner.WorldPosition = new Vector3(Shared(World).At, 0);
        if (World.CurrentSceneIndex == Skewers && Bowl is var bowl and >= 0)
        {
            GameManager.Instance.Set(BowlFlags[bowl], false);
        }
        ActionUpEvent.Invoke();
    }
}

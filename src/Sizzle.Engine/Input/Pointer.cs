using System.Numerics;
using System.Reflection;

namespace Sizzle.Engine;

/// <summary>
/// The one pointer (mouse or a finger). The host queues down, move and up in world coordinates; each frame
/// they are dispatched to the front-most object whose enabled hit area holds the point. The object that took
/// the down gets a drag call every frame while the pointer is held, and the up wherever the pointer is lifted.
/// Only the view can be touched: a down outside it does nothing (nothing is drawn there), and a held pointer
/// that leaves the view is followed at the nearest point of the view. A control that is switched off or
/// hidden takes no press: the point goes to what lies behind it.
/// </summary>
public sealed class Pointer
{
    private enum Kind { Down, Move, Up }

    private readonly World _world;
    private readonly Queue<(Kind Kind, Vector2 Point)> _queue = new();
    private SceneObject? _captured;

    internal Pointer(World world) => _world = world;

    public bool IsDown { get; private set; }
    public Vector2 Position { get; private set; }
    public SceneObject? Captured => _captured;

    /// <summary>Presses inside the view so far, whatever they landed on (so a quick tap within one frame is seen too).</summary>
    public int Presses { get; private set; }

    /// <summary>The frame of the last press inside the view (0: none yet).</summary>
    public long LastPressFrame { get; private set; }

    /// <summary>Where the pointer can act: the camera's view.</summary>
    public ViewArea View { get; set; } = ViewArea.Camera;

    public void QueueDown(Vector2 world) => _queue.Enqueue((Kind.Down, world));
    public void QueueMove(Vector2 world) => _queue.Enqueue((Kind.Move, world));
    public void QueueUp(Vector2 world) => _queue.Enqueue((Kind.Up, world));
    /// <summary>Lifts a held pointer where it is (focus lost, window left).</summary>
    public void QueueRelease()
    {
        if (IsDown || _queue.Count > 0)
        {
            _queue.Enqueue((Kind.Up, Position));
        }
    }

    internal void Forget(SceneObject obj)
    {
        if (_captured == obj)
        {
            _captured = null;
        }
    }

    /// <summary>The front-most active object whose enabled collider contains the point, or null.</summary>
    public SceneObject? HitTest(Vector2 world)
    {
        SceneObject? best = null;
        var bestKey = default(DrawKey);
        // By index: a foreach over the list as an interface would make an enumerator on the heap every call, and
        // the idle hand asks every frame whether its control can still be tapped.
        var objects = _world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !HasHit(o, world) || !o.ActiveInHierarchy || !TakesPress(o))
            {
                continue;
            }
            // The front-most as drawn: the same key the renderer sorts by.
            var key = DrawKey.Of(o);
            if (best == null || key > bestKey)
            {
                best = o;
                bestKey = key;
            }
        }
        return best;
    }

    /// <summary>
    /// Where a finger would tap the object: the centre of its collider, else of its drawn area, else its position.
    /// </summary>
    public static Vector2 TapPoint(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Get<Collider>() is { } collider)
        {
            var (min, max) = collider.Bounds;
            return (min + max) * 0.5f;
        }
        if (obj.Get<Sprite>() is { } sprite && sprite.FrameSize != Vector2.Zero)
        {
            var (min, max) = sprite.Bounds;
            return (min + max) * 0.5f;
        }
        var p = obj.WorldPosition;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether the point lies in one of the object's enabled colliders.</summary>
    public bool IsOver(SceneObject obj, Vector2 world) => obj.ActiveInHierarchy && HasHit(obj, world);

    private static bool HasHit(SceneObject o, Vector2 world)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Enabled: true, IsRemoved: false } c && c.Contains(world))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether an object under the point takes the press. A control (an object with a button) that is switched
    /// off or drawn fully transparent does not, unless another of its components handles the pointer itself (a
    /// dish that can be dragged while its button waits); any other object with a hit area does.
    /// </summary>
    private static bool TakesPress(SceneObject o)
    {
        var components = o.Components;
        Button? button = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Button { IsRemoved: false } b)
            {
                button = b;
                break;
            }
        }
        if (button == null || (button.Enabled && !(o.Get<Sprite>() is { } sprite && sprite.Tint.W <= 0)))
        {
            return true;
        }
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c != button && !c.IsRemoved && HandlesPointer(c.GetType()))
            {
                return true;
            }
        }
        return false;
    }

    private static readonly Dictionary<Type, bool> Handlers = [];
    private static readonly Lock HandlersLock = new();

    /// <summary>Whether a component class answers pointer events of its own.</summary>
    private static bool HandlesPointer(Type type)
    {
        lock (HandlersLock)
        {
            if (!Handlers.TryGetValue(type, out var handles))
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                handles = new[] { nameof(Component.OnPointerDown), nameof(Component.OnPointerDrag), nameof(Component.OnPointerUp) }
                    .Any(name => type.GetMethod(name, flags, [typeof(Vector2)])?.DeclaringType != typeof(Component));
                Handlers[type] = handles;
            }
            return handles;
        }
    }

    internal void Dispatch()
    {
        while (_queue.Count > 0)
        {
            var (kind, raw) = _queue.Dequeue();
            var point = View.Clamp(raw);
            switch (kind)
            {
                case Kind.Down:
                    if (IsDown)
                    {
                        Lift(point); // one pointer: a second down first ends the first
                    }
                    if (point != raw)
                    {
                        break; // pressed outside the view
                    }
                    Position = point;
                    IsDown = true;
                    Presses++;
                    LastPressFrame = _world.Frame;
                    _captured = HitTest(point);
                    if (_captured != null)
                    {
                        Each(_captured, point, static (c, p) => c.OnPointerDown(p), "OnPointerDown");
                    }
                    break;
                case Kind.Move:
                    Position = point;
                    break;
                case Kind.Up:
                    Position = point;
                    if (IsDown)
                    {
                        Lift(point);
                    }
                    break;
            }
        }
        if (IsDown && _captured != null)
        {
            Each(_captured, Position, static (c, p) => c.OnPointerDrag(p), "OnPointerDrag");
        }
    }

    private void Lift(Vector2 point)
    {
        IsDown = false;
        var target = _captured;
        _captured = null;
        if (target != null && target.Exists)
        {
            Each(target, point, static (c, p) => c.OnPointerUp(p), "OnPointerUp");
        }
    }

    private void Each(SceneObject target, Vector2 point, Action<Component, Vector2> call, string what)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved)
            {
                continue;
            }
            try
            {
                call(c, point);
            }
            catch (Exception ex)
            {
                _world.Messages.Report(ex, c, what);
            }
        }
    }
}

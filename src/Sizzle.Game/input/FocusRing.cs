using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The focus ring of keys, pads and switches, one per run. It stands on something a finger could use now: a
/// control that takes a tap, a piece that can be carried, a volume slider. Next and Previous go through them in
/// reading order with what the idle hand would show first; the arrows go to the nearest one that way. Select
/// presses by the pointer's own road (a down and an up at the tap point, through the real hit testing): on a
/// piece it is the down that lifts it, and then the ring goes over the places the piece may go (back home, the
/// drop area the idle hand carries it to, spots on a table), the piece following the ring, and Select there is
/// the lift of the finger. Back puts a carried piece back, or closes a panel through its close button.
/// A press of the mouse or a finger hides the ring until the next command.
/// </summary>
public sealed class FocusRing
{
    /// <summary>Close buttons of the panels, as Back presses them (the first one that can be pressed).</summary>
    public static readonly string[] CloseButtons = ["check_cancel", "corner_close", "policy_close", "privacy_close", "close_button"];

    /// <summary>A volume slider moves by this much for Left or Right.</summary>
    public const int VolumeStep = 10;

    /// <summary>Spots on the free area of a serving table (shares of the view across and up) that a dish may be carried to.</summary>
    private static readonly Vector2[] TableSpots = [new(0.4f, 0.62f), new(0.6f, 0.62f), new(0.8f, 0.62f), new(0.4f, 0.3f), new(0.6f, 0.3f), new(0.8f, 0.3f)];

    /// <summary>Half the size of a table spot's ring, in world units.</summary>
    private static readonly Vector2 SpotHalf = new(0.45f);

    /// <summary>Something the ring can stand on: an object, or a place on the screen a carried piece may go.</summary>
    public sealed record Spot(string Name, SceneObject? Object, Vector2 At, Vector2 Min, Vector2 Max);

    private readonly World _world;
    private SceneObject? _focused;
    private Spot? _place;
    private SceneObject? _carried;
    private Vector3 _carriedFrom;
    private long _liftFrame = -1;
    private long _objectsFrame = -1;
    private bool _handling;
    private List<Spot> _objects = [];
    private int _presses;
    private bool _shown;

    private FocusRing(World world)
    {
        _world = world;
        world.Navigation.AddHandler(Handle);
    }

    /// <summary>The run's ring, made (and listening to the commands) on first use.</summary>
    public static FocusRing Of(World world) => Run.Of(world, static w => new FocusRing(w));

    /// <summary>Whether a command came since the last press of the mouse or a finger.</summary>
    public bool Awake => _shown && _world.Pointer.Presses <= _presses;

    /// <summary>Whether the ring shows: awake, and on something.</summary>
    public bool Shown => Awake && Current != null;

    /// <summary>A command came that something over the world answered (an ad card): the ring wakes all the same.</summary>
    public void Wake()
    {
        _shown = true;
        _presses = _world.Pointer.Presses;
    }

    /// <summary>The piece the ring carries, while the pointer holds it (or is about to, in the frame it was lifted).</summary>
    public SceneObject? Carried =>
        _carried is { Exists: true } c && (_liftFrame == _world.Frame || _world.Pointer is { IsDown: true } p && p.Captured == c) ? c : null;

    /// <summary>Where the ring stands now (null: nothing to stand on).</summary>
    public Spot? Current
    {
        get
        {
            if (Carried != null)
            {
                return _place;
            }
            var spots = Spots();
            if (spots.Count == 0)
            {
                return null;
            }
            if (spots.Find(s => s.Object == _focused) is { } focused)
            {
                return focused;
            }
            // What it stood on can no longer be pressed: the ring goes to the nearest that can (a number of the
            // grown-up check once tapped), or, once that is gone (a new scene), to the first.
            if (_focused is { Exists: true } still)
            {
                var at = Pointer.TapPoint(still);
                return spots.MinBy(s => Vector2.DistanceSquared(s.At, at));
            }
            return spots[0];
        }
    }

    /// <summary>The name of what the ring shows on, or null while it is hidden.</summary>
    public string? FocusName => Shown ? Current?.Name : null;

    /// <summary>What the ring can stand on now, in order: a carried piece's places, else the scene's objects.</summary>
    public List<Spot> Spots() => Carried is { } piece ? Places(piece) : [.. Objects()];

    /// <summary>
    /// The scene's objects the ring can stand on, found once a frame for those who ask between steps (the host
    /// every frame it draws); a command is answered with what is there as it comes, since the frame's own taps and
    /// loads follow it.
    /// </summary>
    private List<Spot> Objects()
    {
        if (_handling)
        {
            return FindObjects();
        }
        if (_objectsFrame != _world.Frame)
        {
            _objects = FindObjects();
            _objectsFrame = _world.Frame;
        }
        return _objects;
    }

    private List<Spot> FindObjects()
    {
        var found = new List<SceneObject>();
        var objects = _world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Exists && o.ActiveInHierarchy && (IdleHint.Tappable(o) || IdleHint.Draggable(o) || Slider(o) != null && Reachable(o)))
            {
                found.Add(o);
            }
        }
        var points = found.ConvertAll(Pointer.TapPoint);
        var spots = FocusOrder.Reading(points).Select(i => Of(found[i])).ToList();
        if (IdleHint.In(_world)?.NextTarget is { } first && spots.FindIndex(s => s.Object == first) is > 0 and var at)
        {
            var hinted = spots[at];
            spots.RemoveAt(at);
            spots.Insert(0, hinted);
        }
        return spots;
    }

    /// <summary>A carried piece's places: home first, then where the idle hand carries it, or a table's spots for a dish.</summary>
    private List<Spot> Places(SceneObject piece)
    {
        var (min, max) = Box(piece);
        var half = (max - min) * 0.5f;
        var home = new Vector2(_carriedFrom.X, _carriedFrom.Y) + (Pointer.TapPoint(piece) - Position(piece));
        var places = new List<Spot> { new(piece.Name, piece, home, home - half, home + half) };
        if (IdleHint.In(_world)?.DropFor(piece) is { } drop)
        {
            places.Add(Of(drop));
        }
        else if (piece.Get<Drag>() != null)
        {
            var view = _world.Pointer.View;
            for (var i = 0; i < TableSpots.Length; i++)
            {
                var at = view.Min + (view.Max - view.Min) * TableSpots[i];
                places.Add(new Spot($"spot{i + 1}", null, at, at - SpotHalf, at + SpotHalf));
            }
        }
        return places;
    }

    private static Spot Of(SceneObject o)
    {
        var (min, max) = Box(o);
        return new Spot(o.Name, o, Pointer.TapPoint(o), min, max);
    }

    /// <summary>What the ring goes round: the hit area, else the drawn area, else a finger's width about the object.</summary>
    private static (Vector2 Min, Vector2 Max) Box(SceneObject o)
    {
        if (o.Get<Collider>() is { } collider)
        {
            return collider.Bounds;
        }
        if (o.Get<Sprite>() is { } sprite && sprite.FrameSize != Vector2.Zero)
        {
            return sprite.Bounds;
        }
        var p = Pointer.TapPoint(o);
        return (p - new Vector2(0.4f), p + new Vector2(0.4f));
    }

    private static Vector2 Position(SceneObject o) => new(o.WorldPosition.X, o.WorldPosition.Y);

    private static VolumeSlider? Slider(SceneObject o) => o.Get<VolumeSlider>() is { Exists: true } s ? s : null;

    private static bool Reachable(SceneObject o)
    {
        var point = Pointer.TapPoint(o);
        return o.World.Pointer.View.Contains(point) && o.World.Pointer.HitTest(point) == o;
    }

    private bool Handle(NavCommand command)
    {
        _handling = true;
        try
        {
            return Answer(command);
        }
        finally
        {
            _handling = false;
            _objectsFrame = -1; // what it pressed or moved shows only after the step
        }
    }

    private bool Answer(NavCommand command)
    {
        if (_carried != null && Carried == null)
        {
            _carried = null; // the pointer let go of it some other way (a click, a new scene)
        }
        var wasShown = Shown;
        Wake();
        var current = Current;
        if (current == null)
        {
            return command != NavCommand.Back && command != NavCommand.Select;
        }
        if (!wasShown && command != NavCommand.Back)
        {
            Focus(current); // the first command shows the ring where it is, and does nothing else
            return true;
        }
        switch (command)
        {
            case NavCommand.Next:
            case NavCommand.Previous:
                Step(current, command == NavCommand.Next ? 1 : -1);
                return true;
            case NavCommand.Left or NavCommand.Right when current.Object is { } o && Slider(o) is { } slider && Carried == null:
                slider.Step(command == NavCommand.Right ? VolumeStep : -VolumeStep);
                return true;
            case NavCommand.Up:
            case NavCommand.Down:
            case NavCommand.Left:
            case NavCommand.Right:
                var spots = Spots();
                var to = FocusOrder.Toward(current.At, FocusOrder.Direction(command), spots.Select(s => s.At).ToList());
                if (to >= 0)
                {
                    Focus(spots[to]);
                }
                return true;
            case NavCommand.Select:
                Select(current);
                return true;
            case NavCommand.Back:
                return Back();
            default:
                return false;
        }
    }

    private void Step(Spot current, int by)
    {
        var spots = Spots();
        var at = Math.Max(0, spots.FindIndex(s => s.Name == current.Name && s.Object == current.Object));
        Focus(spots[((at + by) % spots.Count + spots.Count) % spots.Count]);
    }

    /// <summary>The ring stands on <paramref name="stop"/>; a carried piece follows it there.</summary>
    private void Focus(Spot stop)
    {
        if (Carried != null)
        {
            _place = stop;
            _world.Pointer.QueueMove(stop.At);
        }
        else
        {
            _focused = stop.Object;
        }
    }

    private void Select(Spot stop)
    {
        if (Carried != null)
        {
            LetGo(stop.At);
            return;
        }
        if (stop.Object is not { } o || Slider(o) != null)
        {
            return; // a slider moves with Left and Right: a press in its middle would only set it to half
        }
        _presses++;
        if (!IdleHint.Tappable(o) && IdleHint.Draggable(o))
        {
            _world.Pointer.QueueDown(stop.At);
            // Lifted: the ring goes over its places, first its own.
            _carried = o;
            _liftFrame = _world.Frame;
            _carriedFrom = o.WorldPosition;
            _place = Places(o)[0];
            return;
        }
        // Food that a touch bites is bitten where no bite is yet, so that presses alone eat it all.
        var at = o.Get<Drag1>() is { Enabled: true, Rule.Follows: false } ? DragRule.NextBite(o) : stop.At;
        _world.Pointer.QueueDown(at);
        _world.Pointer.QueueUp(at);
    }

    private bool Back()
    {
        if (Carried is { } piece)
        {
            // Back where it was picked up, as a piece let go outside its places is.
            if (piece.Get<Drag>() != null)
            {
                piece.WorldPosition = _carriedFrom;
            }
            LetGo(Pointer.TapPoint(piece));
            return true;
        }
        foreach (var name in CloseButtons)
        {
            if (_world.TryFind(name) is { } close && IdleHint.Tappable(close))
            {
                _presses++;
                var at = Pointer.TapPoint(close);
                _world.Pointer.QueueDown(at);
                _world.Pointer.QueueUp(at);
                return true;
            }
        }
        return false;
    }

    private void LetGo(Vector2 at)
    {
        var piece = _carried;
        _carried = null;
        _place = null;
        _focused = piece;
        _world.Pointer.QueueUp(at);
    }
}

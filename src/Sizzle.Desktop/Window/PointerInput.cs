using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Sizzle.Game;
using Num = System.Numerics;

namespace Sizzle.Desktop.Window;

/// <summary>
/// The mouse and touch screen as the game's one pointer. Mouse buttons and motion and SDL's finger events are
/// taken in an event watch, in order, so a press and release inside one frame (a touchpad tap, a quick
/// finger) still count, however many come in a frame. The first finger down is the pointer until it lifts;
/// other fingers meanwhile (a second hand, a palm) are ignored, and so is the mouse. The mouse events SDL
/// makes up from a touch, and the finger events it makes up from the mouse, are dropped, so each press counts
/// once. All go to the session as down, move and up in world coordinates, the same way scripts and tests send
/// them; the engine's pointer applies the view's bounds.
/// </summary>
internal sealed unsafe class PointerInput : IDisposable
{
    private const byte LeftButton = 1;

    private enum Source { None, Mouse, Touch }

    private enum Kind { Down, Up, Move }

    /// <summary>One event as the watch saw it: a mouse pixel, or a finger's place normalised to the window.</summary>
    private readonly record struct Input(Kind Kind, Source Source, Num.Vector2 At, long Touch, long Finger);

    private readonly Session _session;
    private readonly Func<Point, Num.Vector2> _toWorld;
    private readonly Func<Num.Vector2, Num.Vector2> _touchToWorld;
    private readonly Func<uint> _windowId;
    private readonly Sdl.EventFilter? _watch;
    private readonly Queue<Input> _events = new();
    private readonly object _lock = new();
    private readonly bool _queued;
    private Source _source;
    private bool _mouseWasDown;
    private (long Touch, long Finger) _finger;
    private Num.Vector2 _last;

    /// <param name="toWorld">A mouse position (window pixel) as a world point.</param>
    /// <param name="touchToWorld">A finger's position, normalised to the window (0 to 1 across and down), as a world point.</param>
    /// <param name="windowId">The SDL id of the game window (mouse and finger events of other windows are ignored).</param>
    public PointerInput(Session session, Func<Point, Num.Vector2> toWorld, Func<Num.Vector2, Num.Vector2> touchToWorld, Func<uint> windowId)
    {
        _session = session;
        _toWorld = toWorld;
        _touchToWorld = touchToWorld;
        _windowId = windowId;
        _watch = OnSdlEvent;
        _queued = Sdl.AddEventWatch(_watch);
    }

    /// <summary>True when mouse events are queued as they come; false when the mouse is only read once a frame.</summary>
    public bool Queued => _queued;

    /// <summary>Hands this frame's pointer events to the session, in the order they happened.</summary>
    public void Update()
    {
        if (_queued)
        {
            Drain();
        }
        else
        {
            PollMouse();
        }
    }

    /// <summary>Lifts a held pointer where it is, so no drag stays stuck (focus lost, minimised, closing).</summary>
    public void Release()
    {
        lock (_lock)
        {
            _events.Clear();
        }
        _session.Release();
        _source = Source.None;
    }

    public void Dispose()
    {
        if (_queued && _watch != null)
        {
            Sdl.DelEventWatch(_watch);
        }
    }

    // Called by SDL on the thread that pumps or pushes its events (the game's own, in MonoGame's loop).
    private int OnSdlEvent(IntPtr userdata, IntPtr e)
    {
        if (Read(e) is { } input)
        {
            lock (_lock)
            {
                _events.Enqueue(input);
            }
        }
        return 1;
    }

    private Input? Read(IntPtr e)
    {
        switch (Sdl.TypeOf(e))
        {
            case Sdl.MouseMotionType:
                var motion = (Sdl.MouseMotionEvent*)e;
                return OfMouse(motion->WindowId, motion->Which) ? new Input(Kind.Move, Source.Mouse, new Num.Vector2(motion->X, motion->Y), 0, 0) : null;
            case Sdl.MouseButtonDownType or Sdl.MouseButtonUpType:
                var button = (Sdl.MouseButtonEvent*)e;
                var kind = Sdl.TypeOf(e) == Sdl.MouseButtonDownType ? Kind.Down : Kind.Up;
                return button->Button == LeftButton && OfMouse(button->WindowId, button->Which)
                    ? new Input(kind, Source.Mouse, new Num.Vector2(button->X, button->Y), 0, 0) : null;
            case Sdl.FingerDownType or Sdl.FingerUpType or Sdl.FingerMotionType:
                var finger = (Sdl.TouchFingerEvent*)e;
                // Window 0: a driver that does not say which window the touch screen belongs to.
                if (finger->TouchId == Sdl.MouseTouchId || (finger->WindowId != 0 && finger->WindowId != _windowId()))
                {
                    return null;
                }
                var fingerKind = finger->Type switch { Sdl.FingerDownType => Kind.Down, Sdl.FingerUpType => Kind.Up, _ => Kind.Move };
                return new Input(fingerKind, Source.Touch, new Num.Vector2(finger->X, finger->Y), finger->TouchId, finger->FingerId);
            default:
                return null;
        }
    }

    private bool OfMouse(uint window, uint which) => which != Sdl.TouchMouseId && window == _windowId();

    private void Drain()
    {
        while (true)
        {
            Input e;
            lock (_lock)
            {
                if (!_events.TryDequeue(out e))
                {
                    return;
                }
            }
            if (e.Source == Source.Mouse)
            {
                Mouse(e.Kind, new Point((int)e.At.X, (int)e.At.Y));
            }
            else
            {
                Finger(e);
            }
        }
    }

    /// <summary>Without the event watch: the mouse as it is at this frame (a click inside a frame is missed).</summary>
    private void PollMouse()
    {
        var state = Microsoft.Xna.Framework.Input.Mouse.GetState();
        var down = state.LeftButton == ButtonState.Pressed;
        Mouse(Kind.Move, state.Position);
        if (down != _mouseWasDown)
        {
            Mouse(down ? Kind.Down : Kind.Up, state.Position);
        }
        _mouseWasDown = down;
    }

    private void Mouse(Kind kind, Point pixel)
    {
        var at = new Num.Vector2(pixel.X, pixel.Y);
        switch (kind)
        {
            case Kind.Down when _source == Source.None:
                _session.Down(_toWorld(pixel));
                _source = Source.Mouse;
                _last = at;
                break;
            case Kind.Up when _source == Source.Mouse:
                _session.Up(_toWorld(pixel));
                _source = Source.None;
                break;
            case Kind.Move when _source == Source.Mouse && at != _last:
                _session.Move(_toWorld(pixel));
                _last = at;
                break;
        }
    }

    /// <summary>The first finger down holds the pointer until it lifts; every other finger is ignored meanwhile.</summary>
    private void Finger(Input e)
    {
        var held = _source == Source.Touch && _finger == (e.Touch, e.Finger);
        switch (e.Kind)
        {
            case Kind.Down when _source == Source.None:
                _session.Down(_touchToWorld(e.At));
                _source = Source.Touch;
                _finger = (e.Touch, e.Finger);
                _last = e.At;
                break;
            case Kind.Up when held:
                _session.Up(_touchToWorld(e.At));
                _source = Source.None;
                break;
            case Kind.Move when held && e.At != _last:
                _session.Move(_touchToWorld(e.At));
                _last = e.At;
                break;
        }
    }
}

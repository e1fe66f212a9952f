using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Sizzle.Game;
using Num = System.Numerics;

namespace Sizzle.Desktop.Window;

/// <summary>
/// The mouse and touch screen as the game's one pointer. Mouse buttons and motion are taken as SDL events,
/// in order, so a press and release inside one frame (a touchpad tap) still count, however many come in a
/// frame; touches come as the touch panel's events. Both go to the session as down, move and up in world
/// coordinates, the same way scripts and tests send them; the engine's pointer applies the view's bounds.
/// </summary>
internal sealed unsafe class PointerInput : IDisposable
{
    private const uint TouchMouseId = 0xFFFFFFFF; // mouse events SDL makes up from touches: touch is read as such
    private const byte LeftButton = 1;

    private enum Source { None, Mouse, Touch }

    private enum Kind { Down, Up, Move }

    private readonly Session _session;
    private readonly Func<Point, Num.Vector2> _toWorld;
    private readonly Func<Point, Num.Vector2> _touchToWorld;
    private readonly Func<uint> _windowId;
    private readonly Sdl.EventFilter? _watch;
    private readonly Queue<(Kind Kind, Point Pixel)> _mouse = new();
    private readonly object _lock = new();
    private readonly bool _queued;
    private Source _source;
    private bool _mouseWasDown;
    private int _touchId;
    private Point _lastPixel;

    /// <param name="toWorld">A mouse position (window pixel) as a world point.</param>
    /// <param name="touchToWorld">A touch position as a world point.</param>
    /// <param name="windowId">The SDL id of the game window (mouse events of other windows are ignored).</param>
    public PointerInput(Session session, Func<Point, Num.Vector2> toWorld, Func<Point, Num.Vector2> touchToWorld, Func<uint> windowId)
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
            DrainMouse();
        }
        else
        {
            PollMouse();
        }
        ReadTouch();
    }

    /// <summary>Lifts a held pointer where it is, so no drag stays stuck (focus lost, minimised, closing).</summary>
    public void Release()
    {
        lock (_lock)
        {
            _mouse.Clear();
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

    // Called by SDL on the thread that pumps its events (the game's own, in MonoGame's loop).
    private int OnSdlEvent(IntPtr userdata, IntPtr e)
    {
        var type = Sdl.TypeOf(e);
        (uint Window, uint Which, Point Pixel, Kind? Kind) m;
        if (type == Sdl.MouseMotionType)
        {
            var motion = (Sdl.MouseMotionEvent*)e;
            m = (motion->WindowId, motion->Which, new Point(motion->X, motion->Y), Kind.Move);
        }
        else if (type is Sdl.MouseButtonDownType or Sdl.MouseButtonUpType)
        {
            var button = (Sdl.MouseButtonEvent*)e;
            Kind? kind = button->Button != LeftButton ? null : type == Sdl.MouseButtonDownType ? Kind.Down : Kind.Up;
            m = (button->WindowId, button->Which, new Point(button->X, button->Y), kind);
        }
        else
        {
            return 1;
        }
        if (m.Which == TouchMouseId || m.Window != _windowId())
        {
            return 1;
        }
        if (m.Kind is { } k)
        {
            lock (_lock)
            {
                _mouse.Enqueue((k, m.Pixel));
            }
        }
        return 1;
    }

    private void DrainMouse()
    {
        while (true)
        {
            (Kind Kind, Point Pixel) e;
            lock (_lock)
            {
                if (!_mouse.TryDequeue(out e))
                {
                    return;
                }
            }
            Mouse(e.Kind, e.Pixel);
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
        switch (kind)
        {
            case Kind.Down when _source == Source.None:
                _session.Down(_toWorld(pixel));
                _source = Source.Mouse;
                _lastPixel = pixel;
                break;
            case Kind.Up when _source == Source.Mouse:
                _session.Up(_toWorld(pixel));
                _source = Source.None;
                break;
            case Kind.Move when _source == Source.Mouse && pixel != _lastPixel:
                _session.Move(_toWorld(pixel));
                _lastPixel = pixel;
                break;
        }
    }

    private void ReadTouch()
    {
        TouchCollection touches;
        try
        {
            touches = TouchPanel.GetState();
        }
        catch (InvalidOperationException)
        {
            return;
        }
        var stillThere = false;
        foreach (var touch in touches)
        {
            var pixel = new Point((int)MathF.Round(touch.Position.X), (int)MathF.Round(touch.Position.Y));
            if (_source == Source.None && touch.State == TouchLocationState.Pressed)
            {
                _session.Down(_touchToWorld(pixel));
                _source = Source.Touch;
                _touchId = touch.Id;
                _lastPixel = pixel;
                stillThere = true;
            }
            else if (_source == Source.Touch && touch.Id == _touchId)
            {
                if (touch.State is TouchLocationState.Released or TouchLocationState.Invalid)
                {
                    _session.Up(_touchToWorld(pixel));
                    _source = Source.None;
                }
                else if (pixel != _lastPixel)
                {
                    _session.Move(_touchToWorld(pixel));
                    _lastPixel = pixel;
                }
                stillThere = true;
            }
        }
        if (_source == Source.Touch && !stillThere)
        {
            // The finger vanished without a release (cancelled touch): lift where it was.
            _session.Up(_touchToWorld(_lastPixel));
            _source = Source.None;
        }
    }
}

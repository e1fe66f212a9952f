using Sizzle.Desktop.Automation;

namespace Sizzle.Desktop.Window;

/// <summary>
/// A game pad that scripts plug in: SDL's virtual joystick, made a game controller, whose buttons and stick are
/// set through SDL. The game reads it as any pad (SDL's own events and mapping), so it takes a real pad's road.
/// </summary>
internal sealed class VirtualPad : IPad
{
    /// <summary>The buttons as scripts name them, in SDL's game-controller order (the virtual pad's button numbers).</summary>
    private static readonly string[] Names =
    [
        "a", "b", "x", "y", "back", "guide", "start", "leftstick", "rightstick", "leftshoulder", "rightshoulder",
        "up", "down", "left", "right",
    ];

    public static IReadOnlyList<string> ButtonNames => Names;

    /// <summary>Left stick across and down, right stick, the triggers.</summary>
    private const int Axes = 6;

    private IntPtr _joystick;

    public bool Attached => _joystick != IntPtr.Zero;

    /// <summary>The pad's GUID as mapping lines name it (while attached).</summary>
    public string? MappingId => Attached ? Sdl.GuidOf(_joystick) : null;

    /// <summary>Plugs the pad in; false when SDL cannot or does not take it for a game controller.</summary>
    public bool Attach()
    {
        if (Attached)
        {
            return true;
        }
        _joystick = Sdl.AttachVirtualController(Axes, Names.Length);
        if (Attached && !Sdl.IsGameController(_joystick))
        {
            Detach();
            return false;
        }
        return Attached;
    }

    public bool Detach()
    {
        if (!Attached)
        {
            return false;
        }
        var done = Sdl.DetachVirtualController(_joystick);
        _joystick = IntPtr.Zero;
        return done;
    }

    /// <summary>Holds or lets go of a button named as in <see cref="ButtonNames"/>.</summary>
    public bool Button(string name, bool down)
    {
        var button = Array.IndexOf(Names, name);
        return Attached && button >= 0 && Sdl.SetVirtualControllerButton(_joystick, button, down);
    }

    /// <summary>Leans the left stick: x right, y up, each from -1 to 1.</summary>
    public bool Stick(float x, float y) =>
        Attached && Sdl.SetVirtualControllerAxis(_joystick, 0, Axis(x)) && Sdl.SetVirtualControllerAxis(_joystick, 1, Axis(-y));

    private static short Axis(float v) => (short)Math.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);
}

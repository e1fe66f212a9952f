using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Sizzle.Desktop.Startup;

/// <summary>
/// Why no window can open, on the systems whose windows go through X11 or Wayland (Linux and the BSDs): before the
/// window, whether any display is named at all (DISPLAY or WAYLAND_DISPLAY); once the window has failed, whether
/// the display named answers, to word the failure. A display that is set but unreachable makes SDL fall back to an
/// off-screen driver (a run that would draw nothing and report success) or fail deep inside the graphics set-up;
/// the window reports both. Connecting to the display just to ask would hold back every start, so that is asked
/// only then. Windows and macOS always have their own window system: there only a failure is reported.
/// </summary>
internal static class DisplayProbe
{
    private const string Hint = "run with --headless --script FILE to play without a window";

    /// <summary>True where windows go through X11 or Wayland (Linux, and FreeBSD, the BSD .NET runs on), so that DISPLAY or WAYLAND_DISPLAY decides whether one opens.</summary>
    public static bool Applies => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>Before the window opens: the one-line reason when no display is named at all, else null (always where the check does not apply).</summary>
    public static string? NoneNamed() =>
        Applies && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? $"sizzle: no display: DISPLAY is not set ({Hint})"
            : null;

    /// <summary>
    /// After the window failed: the one-line reason naming DISPLAY and --headless when no display that SDL may use
    /// answers, else null (the failure lies elsewhere; always null where the check does not apply).
    /// </summary>
    public static string? Problem() => Applies ? Check() : null;

    private static string? Check()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var driver = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")?.Trim().ToLowerInvariant();
        var hasX = !string.IsNullOrEmpty(x);
        var hasWayland = !string.IsNullOrEmpty(wayland);
        if (NoneNamed() is { } none)
        {
            return none;
        }
        var xOk = hasX && XAnswers();
        var waylandOk = hasWayland && WaylandAnswers(wayland!);
        var ok = driver switch
        {
            "x11" => xOk,
            "wayland" => waylandOk,
            null or "" => xOk || waylandOk,
            _ => true, // a driver of the user's choosing: SDL finds out
        };
        if (ok)
        {
            return null;
        }
        var what = new List<string>();
        if (driver == "wayland")
        {
            // Asked for Wayland only: whether X answers does not matter.
            what.Add(hasWayland ? $"SDL_VIDEODRIVER asks for Wayland and WAYLAND_DISPLAY '{wayland}' does not answer" : "SDL_VIDEODRIVER asks for Wayland and WAYLAND_DISPLAY is not set");
        }
        else
        {
            what.Add(hasX ? $"DISPLAY '{x}' does not answer" : "DISPLAY is not set");
            if (hasWayland && driver != "x11")
            {
                what.Add($"WAYLAND_DISPLAY '{wayland}' does not answer");
            }
        }
        return $"sizzle: no display: {string.Join(" and ", what)} ({Hint})";
    }

    /// <summary>
    /// The line for a window that opened on SDL's off-screen or dummy driver instead of a display, else null: such a
    /// window draws nowhere (a run that would report success having shown nothing), also when SDL_VIDEODRIVER asked for it.
    /// </summary>
    public static string? OffScreen(string? driver)
    {
        if (driver is not ("offscreen" or "dummy"))
        {
            return null;
        }
        var asked = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")?.Trim().ToLowerInvariant();
        return asked == driver
            ? $"sizzle: no display: SDL_VIDEODRIVER={driver} shows the game on no screen (unset it to play in a window, or {Hint})"
            : $"sizzle: no display: no window system answers{OnDisplay()} (only SDL's {driver} driver started; {Hint})";
    }

    /// <summary>The line for a window whose graphics device could not be made.</summary>
    public static string NoGraphics(string reason) =>
        $"sizzle: no display: no usable OpenGL display{OnDisplay()} ({reason}; {Hint})";

    /// <summary>The line for a window that could not be opened at all.</summary>
    public static string NotOpened(string reason) =>
        $"sizzle: no display: the window could not be opened{OnDisplay()} ({reason}); {Hint}";

    /// <summary>" on DISPLAY 'x'" where DISPLAY decides, else nothing.</summary>
    private static string OnDisplay() => Applies ? $" on DISPLAY '{Environment.GetEnvironmentVariable("DISPLAY")}'" : "";

    /// <summary>Opens and closes a connection to the X server of DISPLAY; true when the X library is missing (SDL decides then).</summary>
    private static bool XAnswers()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return true;
        }
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            return true;
        }
        unsafe
        {
            var display = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero); // NULL: the DISPLAY variable
            if (display == IntPtr.Zero)
            {
                return false;
            }
            _ = ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(display);
        }
        return true;
    }

    /// <summary>Connects to the compositor's socket ($XDG_RUNTIME_DIR/$WAYLAND_DISPLAY, or the absolute path given).</summary>
    private static bool WaylandAnswers(string name)
    {
        string path;
        if (Path.IsPathRooted(name))
        {
            path = name;
        }
        else
        {
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (string.IsNullOrEmpty(runtime))
            {
                return false;
            }
            path = Path.Combine(runtime, name);
        }
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }
}

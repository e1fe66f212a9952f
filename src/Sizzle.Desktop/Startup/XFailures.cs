using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sizzle.Desktop.Startup;

/// <summary>
/// The game's own line when the X display fails under a running window: the X library's default handlers
/// print several lines of their own ("X Error of failed request", "XIO: fatal IO error") and end the process.
/// These end it too (exit 1, as the X library does: its connection cannot be used again), after one line that
/// says what went away. Nothing is lost: the setting is saved whole as it changes, and a sheet cut short in the
/// cache is swept at the next start. SDL's own handlers, where it expects an error, still come first.
/// </summary>
internal static unsafe partial class XFailures
{
    private static int _installed;

    /// <summary>Installs the handlers in the X library SDL will use, before SDL opens the display; nothing where there is none.</summary>
    public static void Install()
    {
        if (!DisplayProbe.Applies || Interlocked.Exchange(ref _installed, 1) != 0 || !NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return;
        }
        if (!NativeLibrary.TryGetExport(lib, "XSetErrorHandler", out var setError)
            || !NativeLibrary.TryGetExport(lib, "XSetIOErrorHandler", out var setIOError))
        {
            return;
        }
        NativeLibrary.TryGetExport(lib, "XGetErrorText", out _errorText);
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr>)setError)(&OnError);
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int>, IntPtr>)setIOError)(&OnIOError);
    }

    private static IntPtr _errorText;

    /// <summary>The line for an X request that failed: a driver that cannot drive this display.</summary>
    internal static string GraphicsFailed(string error) =>
        $"sizzle: the graphics driver failed on DISPLAY '{Environment.GetEnvironmentVariable("DISPLAY")}' ({error}); nothing is lost: start the game again once the display's graphics work";

    /// <summary>The line for a display whose connection broke: its X server ended or went away.</summary>
    internal static string DisplayGone() =>
        $"sizzle: the display went away (the X server of DISPLAY '{Environment.GetEnvironmentVariable("DISPLAY")}' closed its connection); nothing is lost: start the game again once it is back";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: type, display, resource id, serial, then the error, request and minor codes as bytes.
        var bytes = (byte*)errorEvent;
        int code = bytes[32], request = bytes[33], minor = bytes[34];
        var name = $"X error {code}";
        if (_errorText != IntPtr.Zero)
        {
            var text = stackalloc byte[128];
            ((delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int, int>)_errorText)(display, code, text, 128);
            text[127] = 0;
            name = Marshal.PtrToStringUTF8((IntPtr)text) is { Length: > 0 } said ? said : name;
        }
        End(GraphicsFailed($"{name}, request {request}.{minor}"));
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(IntPtr display)
    {
        End(DisplayGone());
        return 0;
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int code);

    /// <summary>
    /// Says the line and ends the process at once: from inside the X library, with its connection dead or its
    /// lock held, nothing else may touch X (an exit that ran the runtime's shutdown could).
    /// </summary>
    private static void End(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
            Console.Error.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // nowhere to say it
        }
        ExitNow(Launcher.ExitNoDisplay);
    }
}

using System.Runtime.InteropServices;

namespace Sizzle.Desktop.Host;

/// <summary>
/// Keeps the ALSA library from printing its own error lines (eight of them on a machine without a sound card)
/// when the audio library probes for a device; the game reports a missing device itself, in one warning.
/// </summary>
internal static class AlsaQuiet
{
    /// <summary>void handler(const char *file, int line, const char *function, int err, const char *fmt, ...); the rest is ignored.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr fmt);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHandlerFn(ErrorHandler? handler);

    private static readonly ErrorHandler Ignore = (_, _, _, _, _) => { };
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux())
        {
            return;
        }
        _done = true;
        if (NativeLibrary.TryLoad("libasound.so.2", out var lib) && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
        {
            Marshal.GetDelegateForFunctionPointer<SetHandlerFn>(fn)(Ignore);
        }
    }
}

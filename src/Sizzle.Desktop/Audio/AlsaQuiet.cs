using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sizzle.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from printing its own error lines (eight of them on a machine without a sound card)
/// when the audio library probes for a device; the game reports a missing device itself, in one warning.
/// </summary>
internal static unsafe class AlsaQuiet
{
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
            // int snd_lib_error_set_handler(snd_lib_error_handler_t handler)
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)fn)(&Ignore);
        }
    }

    /// <summary>void handler(const char *file, int line, const char *function, int err, const char *fmt, ...); the rest is ignored.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt)
    {
    }
}

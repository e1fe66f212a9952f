using System.Runtime.InteropServices;

namespace Sizzle.Desktop.Host;

/// <summary>
/// Reads the SDL window flags of the game window, to notice minimising. MonoGame ships SDL as
/// libSDL2-2.0.so.0 and has loaded it already; the function is looked up in that library.
/// </summary>
internal sealed class SdlWindow
{
    private const uint Minimized = 0x40;
    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "SDL2", "libSDL2.so", "SDL2.dll", "libSDL2.dylib"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlagsFn(IntPtr window);

    private readonly GetWindowFlagsFn? _getFlags;

    public SdlWindow()
    {
        foreach (var name in Candidates())
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out var fn))
            {
                _getFlags = Marshal.GetDelegateForFunctionPointer<GetWindowFlagsFn>(fn);
                return;
            }
        }
    }

    public bool Available => _getFlags != null;

    public bool IsMinimized(IntPtr window) => _getFlags != null && window != IntPtr.Zero && (_getFlags(window) & Minimized) != 0;

    private static IEnumerable<string> Candidates()
    {
        var baseDir = AppContext.BaseDirectory;
        foreach (var name in LibraryNames)
        {
            yield return Path.Combine(baseDir, name);
            yield return Path.Combine(baseDir, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", name);
            yield return name;
        }
    }
}

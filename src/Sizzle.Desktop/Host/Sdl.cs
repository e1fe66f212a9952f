using System.Runtime.InteropServices;

namespace Sizzle.Desktop.Host;

/// <summary>
/// The few SDL functions the host calls itself: window flags (to notice minimising), the video driver in
/// use, and an event watch that sees every mouse event in the order the window system sent it. MonoGame
/// ships SDL as libSDL2-2.0.so.0 and has loaded it already; the functions are looked up in that library.
/// </summary>
internal static class Sdl
{
    private const uint Minimized = 0x40;
    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "SDL2", "libSDL2.so", "SDL2.dll", "libSDL2.dylib"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlagsFn(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowIdFn(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentVideoDriverFn();

    /// <summary>SDL_Surface *SDL_CreateRGBSurfaceWithFormatFrom(void *pixels, int w, int h, int depth, int pitch, Uint32 format)</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFromFn(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowIconFn(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurfaceFn(IntPtr surface);

    /// <summary>int SDL_EventFilter(void *userdata, SDL_Event *event)</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchFn(EventFilter filter, IntPtr userdata);

    private static readonly IntPtr Library = Load();
    private static readonly GetWindowFlagsFn? GetFlags = Export<GetWindowFlagsFn>("SDL_GetWindowFlags");
    private static readonly GetWindowIdFn? GetId = Export<GetWindowIdFn>("SDL_GetWindowID");
    private static readonly GetCurrentVideoDriverFn? GetVideoDriver = Export<GetCurrentVideoDriverFn>("SDL_GetCurrentVideoDriver");
    private static readonly CreateSurfaceFromFn? CreateSurfaceFrom = Export<CreateSurfaceFromFn>("SDL_CreateRGBSurfaceWithFormatFrom");
    private static readonly SetWindowIconFn? SetIcon = Export<SetWindowIconFn>("SDL_SetWindowIcon");
    private static readonly FreeSurfaceFn? FreeSurface = Export<FreeSurfaceFn>("SDL_FreeSurface");
    private static readonly EventWatchFn? AddWatch = Export<EventWatchFn>("SDL_AddEventWatch");
    private static readonly EventWatchFn? DelWatch = Export<EventWatchFn>("SDL_DelEventWatch");

    public static bool IsMinimized(IntPtr window) => GetFlags != null && window != IntPtr.Zero && (GetFlags(window) & Minimized) != 0;

    public static uint WindowId(IntPtr window) => GetId != null && window != IntPtr.Zero ? GetId(window) : 0;

    /// <summary>The name of the video driver SDL runs on ("x11", "wayland", "offscreen"…), or null.</summary>
    public static string? VideoDriver => GetVideoDriver?.Invoke() is { } p && p != IntPtr.Zero ? Marshal.PtrToStringUTF8(p) : null;

    /// <summary>Sets the window's icon from RGBA bytes (R first in memory); SDL copies them.</summary>
    public static bool SetWindowIcon(IntPtr window, IntPtr rgba, int width, int height)
    {
        const uint Rgba32 = 0x16762004; // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A on little-endian machines
        if (CreateSurfaceFrom == null || SetIcon == null || FreeSurface == null || !BitConverter.IsLittleEndian)
        {
            return false;
        }
        var surface = CreateSurfaceFrom(rgba, width, height, 32, width * 4, Rgba32);
        if (surface == IntPtr.Zero)
        {
            return false;
        }
        SetIcon(window, surface);
        FreeSurface(surface);
        return true;
    }

    /// <summary>Adds an event watch; the caller keeps <paramref name="filter"/> alive until it is removed.</summary>
    public static bool AddEventWatch(EventFilter filter)
    {
        if (AddWatch == null || DelWatch == null)
        {
            return false;
        }
        AddWatch(filter, IntPtr.Zero);
        return true;
    }

    public static void DelEventWatch(EventFilter filter) => DelWatch?.Invoke(filter, IntPtr.Zero);

    private static T? Export<T>(string name) where T : Delegate =>
        Library != IntPtr.Zero && NativeLibrary.TryGetExport(Library, name, out var fn) ? Marshal.GetDelegateForFunctionPointer<T>(fn) : null;

    private static IntPtr Load()
    {
        foreach (var name in Candidates())
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out _))
            {
                return lib;
            }
        }
        return IntPtr.Zero;
    }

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

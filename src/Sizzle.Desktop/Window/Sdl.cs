using System.Runtime.InteropServices;

namespace Sizzle.Desktop.Window;

/// <summary>
/// The few SDL functions the host calls itself: window flags (to notice minimising), the video driver in
/// use, an event watch that sees every mouse and finger event in the order the window system sent it,
/// pushing a finger event into SDL's own queue (scripts touch the screen that way), and SDL's virtual joystick
/// (scripts plug in a game pad that way). MonoGame
/// ships SDL as libSDL2-2.0.so.0 and has loaded it already; the functions are looked up in that library and
/// called through function pointers with plain arguments, so the precompiled build needs no marshalling code
/// made at run time.
/// </summary>
internal static unsafe class Sdl
{
    private const uint Hidden = 0x8, Minimized = 0x40;
    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "SDL2", "libSDL2.so", "SDL2.dll", "libSDL2.dylib"];

    /// <summary>int SDL_EventFilter(void *userdata, SDL_Event *event)</summary>
    public delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    // The event types the host reads (SDL_EventType); every event starts with its type.
    public const uint WindowEventType = 0x200, MouseMotionType = 0x400, MouseButtonDownType = 0x401, MouseButtonUpType = 0x402;
    public const uint FingerDownType = 0x700, FingerUpType = 0x701, FingerMotionType = 0x702;

    /// <summary>The touch device id of finger events SDL makes up from the mouse (SDL_MOUSE_TOUCHID).</summary>
    public const long MouseTouchId = -1;

    /// <summary>The mouse id of mouse events SDL makes up from touches (SDL_TOUCH_MOUSEID).</summary>
    public const uint TouchMouseId = 0xFFFFFFFF;

    /// <summary>The type an event begins with.</summary>
    public static uint TypeOf(IntPtr sdlEvent) => *(uint*)sdlEvent;

    /// <summary>What happened to a window (SDL_WindowEventID), in <see cref="WindowEvent.Event"/>.</summary>
    public enum WindowEventId : byte
    {
        Shown = 1,
        Hidden = 2,
        Exposed = 3,
        Moved = 4,
        Resized = 5,
        SizeChanged = 6,
        Minimized = 7,
        Maximized = 8,
        Restored = 9,
    }

    /// <summary>SDL_WindowEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly struct WindowEvent
    {
        public readonly uint Type;
        public readonly uint Timestamp;
        public readonly uint WindowId;
        public readonly WindowEventId Event;
        private readonly byte _padding1, _padding2, _padding3;
        public readonly int Data1;
        public readonly int Data2;
    }

    /// <summary>SDL_MouseMotionEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly struct MouseMotionEvent
    {
        public readonly uint Type;
        public readonly uint Timestamp;
        public readonly uint WindowId;
        public readonly uint Which;
        public readonly uint State;
        public readonly int X;
        public readonly int Y;
        public readonly int XRel;
        public readonly int YRel;
    }

    /// <summary>SDL_MouseButtonEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly struct MouseButtonEvent
    {
        public readonly uint Type;
        public readonly uint Timestamp;
        public readonly uint WindowId;
        public readonly uint Which;
        public readonly byte Button;
        public readonly byte State;
        public readonly byte Clicks;
        private readonly byte _padding1;
        public readonly int X;
        public readonly int Y;
    }

    /// <summary>SDL_TouchFingerEvent: x and y are normalised to the window, 0 to 1.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct TouchFingerEvent
    {
        public uint Type;
        public uint Timestamp;
        public long TouchId;
        public long FingerId;
        public float X;
        public float Y;
        public float Dx;
        public float Dy;
        public float Pressure;
        public uint WindowId;
    }

    public const uint KeyDownType = 0x300, KeyUpType = 0x301;

    /// <summary>SDL_KeyboardEvent, its key as SDL_Keysym: the scancode, the key code and the modifiers held.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct KeyboardEvent
    {
        public uint Type;
        public uint Timestamp;
        public uint WindowId;
        public byte State;
        public byte Repeat;
        public byte Padding2;
        public byte Padding3;
        public int Scancode;
        public int Sym;
        public ushort Mod;
        public uint Unused;
    }

    /// <summary>Pushes a key event into SDL's queue, as the keyboard's driver does. False when SDL is not there or did not take it.</summary>
    public static bool PushKey(KeyboardEvent key)
    {
        if (Push == null)
        {
            return false;
        }
        var e = stackalloc byte[EventSize];
        new Span<byte>(e, EventSize).Clear();
        *(KeyboardEvent*)e = key;
        return Push((IntPtr)e) == 1;
    }

    /// <summary>The size of SDL_Event, the union every pushed event is copied from.</summary>
    private const int EventSize = 56;

    private static readonly IntPtr Library = Load();
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, uint> GetFlags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Export("SDL_GetWindowFlags");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, uint> GetId = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Export("SDL_GetWindowID");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> SwapWindow = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export("SDL_GL_SwapWindow");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr> GetVideoDriver = (delegate* unmanaged[Cdecl]<IntPtr>)Export("SDL_GetCurrentVideoDriver");

    /// <summary>SDL_Surface *SDL_CreateRGBSurfaceWithFormatFrom(void *pixels, int w, int h, int depth, int pitch, Uint32 format)</summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, uint, IntPtr> CreateSurfaceFrom =
        (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, uint, IntPtr>)Export("SDL_CreateRGBSurfaceWithFormatFrom");

    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> SetIcon = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)Export("SDL_SetWindowIcon");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> FreeSurface = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export("SDL_FreeSurface");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> Show = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export("SDL_ShowWindow");

    /// <summary>void SDL_AddEventWatch(SDL_EventFilter filter, void *userdata), and SDL_DelEventWatch alike.</summary>
    private static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> AddWatch =
        (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)Export("SDL_AddEventWatch");

    private static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> DelWatch =
        (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)Export("SDL_DelEventWatch");

    /// <summary>int SDL_PushEvent(SDL_Event *event): 1 when queued, 0 when filtered out, negative on failure.</summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Push = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export("SDL_PushEvent");

    // SDL's virtual joystick, which scripts plug in as a game pad (see VirtualPad).
    private static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int> AttachVirtual = (delegate* unmanaged[Cdecl]<int, int, int, int, int>)Export("SDL_JoystickAttachVirtual");
    private static readonly delegate* unmanaged[Cdecl]<int, int> DetachVirtual = (delegate* unmanaged[Cdecl]<int, int>)Export("SDL_JoystickDetachVirtual");
    private static readonly delegate* unmanaged[Cdecl]<int, IntPtr> JoystickOpen = (delegate* unmanaged[Cdecl]<int, IntPtr>)Export("SDL_JoystickOpen");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> JoystickClose = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export("SDL_JoystickClose");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, short, int> SetVirtualAxis = (delegate* unmanaged[Cdecl]<IntPtr, int, short, int>)Export("SDL_JoystickSetVirtualAxis");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte, int> SetVirtualButton = (delegate* unmanaged[Cdecl]<IntPtr, int, byte, int>)Export("SDL_JoystickSetVirtualButton");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> InstanceOf = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export("SDL_JoystickInstanceID");
    private static readonly delegate* unmanaged[Cdecl]<int> NumJoysticks = (delegate* unmanaged[Cdecl]<int>)Export("SDL_NumJoysticks");
    private static readonly delegate* unmanaged[Cdecl]<int, int> DeviceInstance = (delegate* unmanaged[Cdecl]<int, int>)Export("SDL_JoystickGetDeviceInstanceID");
    private static readonly delegate* unmanaged[Cdecl]<int, int> IsController = (delegate* unmanaged[Cdecl]<int, int>)Export("SDL_IsGameController");
    private static readonly delegate* unmanaged[Cdecl]<int, JoystickGuid> DeviceGuid = (delegate* unmanaged[Cdecl]<int, JoystickGuid>)Export("SDL_JoystickGetDeviceGUID");

    /// <summary>SDL_JoystickGUID: 16 bytes, passed and returned by value.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly struct JoystickGuid
    {
        private readonly ulong _low, _high;

        /// <summary>As SDL writes it in a mapping line: the 16 bytes in hexadecimal, in memory order.</summary>
        public override string ToString()
        {
            Span<byte> bytes = stackalloc byte[16];
            BitConverter.TryWriteBytes(bytes, _low);
            BitConverter.TryWriteBytes(bytes[8..], _high);
            return Convert.ToHexStringLower(bytes);
        }
    }

    /// <summary>The type of a virtual joystick that SDL maps as a game controller (SDL_JOYSTICK_TYPE_GAMECONTROLLER).</summary>
    private const int GameControllerType = 1;

    /// <summary>
    /// Plugs in a virtual game controller with the given axes and buttons (in SDL's game-controller order) and opens
    /// it; returns its joystick, or zero when SDL cannot.
    /// </summary>
    public static IntPtr AttachVirtualController(int axes, int buttons)
    {
        if (AttachVirtual == null || JoystickOpen == null)
        {
            return IntPtr.Zero;
        }
        var index = AttachVirtual(GameControllerType, axes, buttons, 0);
        return index < 0 ? IntPtr.Zero : JoystickOpen(index);
    }

    /// <summary>The device index of an open joystick now (indices move as others come and go), or -1.</summary>
    private static int DeviceIndexOf(IntPtr joystick)
    {
        if (InstanceOf == null || NumJoysticks == null || DeviceInstance == null)
        {
            return -1;
        }
        var id = InstanceOf(joystick);
        for (var i = NumJoysticks() - 1; i >= 0; i--)
        {
            if (DeviceInstance(i) == id)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Whether SDL takes the joystick for a game controller (it has a mapping).</summary>
    public static bool IsGameController(IntPtr joystick) => IsController != null && DeviceIndexOf(joystick) is >= 0 and var i && IsController(i) != 0;

    /// <summary>The joystick's GUID as mapping lines name it, or null.</summary>
    public static string? GuidOf(IntPtr joystick) => DeviceGuid != null && DeviceIndexOf(joystick) is >= 0 and var i ? DeviceGuid(i).ToString() : null;

    public static bool SetVirtualControllerButton(IntPtr joystick, int button, bool down) =>
        SetVirtualButton != null && SetVirtualButton(joystick, button, down ? (byte)1 : (byte)0) == 0;

    public static bool SetVirtualControllerAxis(IntPtr joystick, int axis, short value) =>
        SetVirtualAxis != null && SetVirtualAxis(joystick, axis, value) == 0;

    /// <summary>Unplugs a virtual joystick and closes it.</summary>
    public static bool DetachVirtualController(IntPtr joystick)
    {
        var index = DeviceIndexOf(joystick);
        var detached = index >= 0 && DetachVirtual != null && DetachVirtual(index) == 0;
        if (JoystickClose != null)
        {
            JoystickClose(joystick);
        }
        return detached;
    }

    /// <summary>The watches added, each with the handle SDL hands back to <see cref="Watch"/> as its user data.</summary>
    private static readonly Dictionary<EventFilter, GCHandle> Watches = [];

    public static bool IsMinimized(IntPtr window) => GetFlags != null && window != IntPtr.Zero && (GetFlags(window) & Minimized) != 0;

    /// <summary>True while the window has not been shown yet (or was hidden again).</summary>
    public static bool IsHidden(IntPtr window) => GetFlags != null && window != IntPtr.Zero && (GetFlags(window) & Hidden) != 0;

    /// <summary>Swaps the window's OpenGL buffers (SDL_GL_SwapWindow); false when SDL is not there to ask.</summary>
    public static bool SwapBuffers(IntPtr window)
    {
        if (SwapWindow == null || window == IntPtr.Zero)
        {
            return false;
        }
        SwapWindow(window);
        return true;
    }

    public static uint WindowId(IntPtr window) => GetId != null && window != IntPtr.Zero ? GetId(window) : 0;

    /// <summary>Shows (maps) the window, if it is not shown yet.</summary>
    public static void ShowWindow(IntPtr window)
    {
        if (Show != null && window != IntPtr.Zero)
        {
            Show(window);
        }
    }

    /// <summary>True when SDL can be asked for its video driver: then a null <see cref="VideoDriver"/> means it started none.</summary>
    public static bool CanTellVideoDriver => GetVideoDriver != null;

    /// <summary>The name of the video driver SDL runs on ("x11", "wayland", "offscreen"…), or null.</summary>
    public static string? VideoDriver => GetVideoDriver != null && GetVideoDriver() is var p && p != IntPtr.Zero ? Marshal.PtrToStringUTF8(p) : null;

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
        GCHandle handle;
        lock (Watches)
        {
            if (Watches.ContainsKey(filter))
            {
                return true;
            }
            handle = GCHandle.Alloc(filter);
            Watches.Add(filter, handle);
        }
        AddWatch(&Watch, GCHandle.ToIntPtr(handle));
        return true;
    }

    public static void DelEventWatch(EventFilter filter)
    {
        GCHandle handle;
        lock (Watches)
        {
            if (DelWatch == null || !Watches.Remove(filter, out handle))
            {
                return;
            }
        }
        DelWatch(&Watch, GCHandle.ToIntPtr(handle));
        handle.Free();
    }

    /// <summary>
    /// Pushes a finger event into SDL's queue, as a touch screen's driver does; event watches see it at once.
    /// False when SDL is not there or did not take it.
    /// </summary>
    public static bool PushFinger(TouchFingerEvent finger)
    {
        if (Push == null)
        {
            return false;
        }
        var e = stackalloc byte[EventSize];
        new Span<byte>(e, EventSize).Clear();
        *(TouchFingerEvent*)e = finger;
        return Push((IntPtr)e) == 1;
    }

    /// <summary>What SDL calls for every event: the filter whose handle is the user data.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Watch(IntPtr userdata, IntPtr sdlEvent) =>
        GCHandle.FromIntPtr(userdata).Target is EventFilter filter ? filter(IntPtr.Zero, sdlEvent) : 1;

    private static IntPtr Export(string name) =>
        Library != IntPtr.Zero && NativeLibrary.TryGetExport(Library, name, out var fn) ? fn : IntPtr.Zero;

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

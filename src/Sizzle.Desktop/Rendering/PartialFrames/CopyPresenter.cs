using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Sizzle.Desktop.Window;

namespace Sizzle.Desktop.Rendering.PartialFrames;

/// <summary>
/// Puts only the changed rectangles of a frame on screen, where the frame is drawn by a software renderer into
/// an X window (Mesa's llvmpipe or softpipe, as under Xvfb or on a machine without a graphics driver): there a
/// swap copies every pixel of the window and the renderer fills every pixel of the next frame, which costs most
/// of an idle frame. Presenting with glXCopySubBufferMESA instead leaves the back buffer as it is, so it always
/// holds the last frame, and the next one need only be drawn where it changed. Hardware renderers, Wayland and
/// other systems keep the usual swap (<see cref="TryCreate"/> returns null there). It calls no GL function that
/// changes GL state, so the graphics library's cache of that state stays right.
/// </summary>
internal sealed unsafe class CopyPresenter : IPresenter, IDisposable
{
    private const uint GlRenderer = 0x1F01;

    private readonly IntPtr _display;
    private readonly nuint _drawable;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void> _copySubBuffer;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _flush;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int> _geometry;
    private readonly Sdl.EventFilter _watch;
    private volatile bool _exposed;
    private volatile bool _resized;
    private Point _lastSize;
    private int _settled;

    /// <summary>
    /// Frames in a row with the window at the back buffer's size before a frame is copied rather than swapped:
    /// while the window changes size, the renderer's back buffer, the window and the graphics library's idea of
    /// the buffer disagree for a moment, and a copy must never reach past the renderer's buffer (the X server
    /// fails such a request, and an X error ends the program).
    /// </summary>
    public const int SettleFrames = 30;

    private CopyPresenter(IntPtr display, nuint drawable, IntPtr copySubBuffer, IntPtr flush, IntPtr geometry)
    {
        _display = display;
        _drawable = drawable;
        _copySubBuffer = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void>)copySubBuffer;
        _flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)flush;
        _geometry = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int>)geometry;
        _watch = OnEvent;
        Sdl.AddEventWatch(_watch);
    }

    /// <summary>The X display connection and window the frames are copied to.</summary>
    public IntPtr Display => _display;

    public nuint Window => _drawable;

    /// <summary>
    /// The presenter for the GL context current on this thread, or null where presenting by copy does not
    /// apply: not GLX, no GLX_MESA_copy_sub_buffer, or a renderer other than Mesa's software ones.
    /// </summary>
    public static CopyPresenter? TryCreate() => TryCreate(out _);

    /// <summary>As <see cref="TryCreate()"/>, saying why not when it returns null.</summary>
    public static CopyPresenter? TryCreate(out string? refused)
    {
        refused = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            refused = "not a system with GLX";
            return null;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            refused = "no libGL.so.1 or libX11.so.6";
            return null;
        }
        var currentDisplay = Export(gl, "glXGetCurrentDisplay");
        var currentDrawable = Export(gl, "glXGetCurrentDrawable");
        var extensions = Export(gl, "glXQueryExtensionsString");
        var procAddress = Export(gl, "glXGetProcAddressARB");
        var getString = Export(gl, "glGetString");
        var defaultScreen = Export(x11, "XDefaultScreen");
        var flush = Export(x11, "XFlush");
        var geometry = Export(x11, "XGetGeometry");
        if (currentDisplay == 0 || currentDrawable == 0 || extensions == 0 || procAddress == 0 || getString == 0 || defaultScreen == 0 || flush == 0 || geometry == 0)
        {
            refused = "a GLX or X function is missing";
            return null;
        }
        var display = ((delegate* unmanaged[Cdecl]<IntPtr>)currentDisplay)();
        var drawable = ((delegate* unmanaged[Cdecl]<nuint>)currentDrawable)();
        if (display == IntPtr.Zero || drawable == 0)
        {
            refused = "no current GLX drawable"; // not a GLX context (EGL on Wayland, say)
            return null;
        }
        var screen = ((delegate* unmanaged[Cdecl]<IntPtr, int>)defaultScreen)(display);
        var glx = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)extensions)(display, screen));
        var renderer = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<uint, IntPtr>)getString)(GlRenderer));
        if (!Applies(glx, renderer))
        {
            refused = $"renderer '{renderer}', GLX_MESA_copy_sub_buffer {(glx?.Contains("GLX_MESA_copy_sub_buffer", StringComparison.Ordinal) == true ? "offered" : "not offered")}";
            return null;
        }
        IntPtr copy;
        fixed (byte* name = "glXCopySubBufferMESA\0"u8)
        {
            copy = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)procAddress)(name);
        }
        if (copy == IntPtr.Zero)
        {
            refused = "no glXCopySubBufferMESA";
            return null;
        }
        return new CopyPresenter(display, drawable, copy, flush, geometry);
    }

    /// <summary>Whether presenting by copy is worth it: the extension is there and the renderer fills pixels in software.</summary>
    internal static bool Applies(string? glxExtensions, string? renderer) =>
        glxExtensions != null && renderer != null
        && glxExtensions.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains("GLX_MESA_copy_sub_buffer")
        && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Copies <paramref name="rects"/> (back-buffer pixels, y down) of the back buffer to the window, all of it
    /// when the window was exposed or shown since, or returns false when the frame must be swapped instead: the
    /// window's size is not the back buffer's <paramref name="buffer"/>, or has not been for long.
    /// </summary>
    public bool Present(IReadOnlyList<Rectangle> rects, Point buffer)
    {
        var size = WindowSize();
        _settled = size == buffer && size == _lastSize && !_resized ? _settled + 1 : 0;
        _resized = false;
        _lastSize = size;
        if (_settled < SettleFrames)
        {
            return false;
        }
        var whole = new Rectangle(0, 0, buffer.X, buffer.Y);
        if (_exposed)
        {
            _exposed = false;
            Copy(whole, buffer.Y);
        }
        else
        {
            for (var i = 0; i < rects.Count; i++)
            {
                Copy(Rectangle.Intersect(rects[i], whole), buffer.Y);
            }
        }
        _flush(_display);
        return true;
    }

    /// <summary>Notes that the window was presented whole some other way (a swap).</summary>
    public void PresentedWhole() => _exposed = false;

    private void Copy(Rectangle r, int bufferHeight)
    {
        if (r.Width > 0 && r.Height > 0)
        {
            // GL counts rows from the bottom.
            _copySubBuffer(_display, _drawable, r.X, bufferHeight - r.Bottom, r.Width, r.Height);
        }
    }

    /// <summary>The window's size as the X server has it now.</summary>
    private Point WindowSize()
    {
        nuint root;
        int x, y;
        uint width, height, border, depth;
        return _geometry(_display, _drawable, &root, &x, &y, &width, &height, &border, &depth) != 0 ? new Point((int)width, (int)height) : Point.Zero;
    }

    /// <summary>Notes window events that spoil what the window shows or change its size (called by SDL on the thread that pumps events).</summary>
    private int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        if (Sdl.TypeOf(sdlEvent) == Sdl.WindowEventType)
        {
            switch (((Sdl.WindowEvent*)sdlEvent)->Event)
            {
                case Sdl.WindowEventId.Shown or Sdl.WindowEventId.Exposed or Sdl.WindowEventId.Restored:
                    _exposed = true;
                    break;
                case Sdl.WindowEventId.Resized or Sdl.WindowEventId.SizeChanged or Sdl.WindowEventId.Maximized:
                    _resized = true;
                    break;
            }
        }
        return 1;
    }

    private static IntPtr Export(IntPtr library, string name) => NativeLibrary.TryGetExport(library, name, out var fn) ? fn : IntPtr.Zero;

    public void Dispose() => Sdl.DelEventWatch(_watch);
}

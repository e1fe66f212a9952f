using System.Runtime.InteropServices;

namespace Sizzle.TestSupport;

/// <summary>Real pointer input for a display, sent through the X server's test extension as a device would.</summary>
public sealed partial class XInput : IDisposable
{
    private readonly IntPtr _display;

    public XInput(string displayName)
    {
        _display = XOpenDisplay(displayName);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException($"cannot open X display {displayName}");
        }
    }

    public void MoveTo(int x, int y)
    {
        Check(XTestFakeMotionEvent(_display, -1, x, y, 0));
        _ = XSync(_display, 0);
    }

    /// <summary>Presses and releases the left button <paramref name="count"/> times with no time between: all arrive at once.</summary>
    public void InstantClicks(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Check(XTestFakeButtonEvent(_display, 1, 1, 0));
            Check(XTestFakeButtonEvent(_display, 1, 0, 0));
        }
        _ = XSync(_display, 0);
    }

    /// <summary>Presses and releases one key, named as X names it ("m", "F3").</summary>
    public void Key(string keysym)
    {
        var code = XKeysymToKeycode(_display, XStringToKeysym(keysym));
        if (code == 0)
        {
            throw new InvalidOperationException($"the X server has no key for {keysym}");
        }
        Check(XTestFakeKeyEvent(_display, code, 1, 0));
        Check(XTestFakeKeyEvent(_display, code, 0, 0));
        _ = XSync(_display, 0);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    private static void Check(int ok)
    {
        if (ok == 0)
        {
            throw new InvalidOperationException("the X server has no test extension");
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}

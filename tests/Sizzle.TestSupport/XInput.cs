/*
 * Drives the pointer and keyboard of an X display by calling libX11 and libXtst directly. The
 * constructor opens one connection, which the other methods share until Dispose closes it. The
 * input methods send fake events, pass each result to Check, and end with XSync so that the server
 * has handled them before the test goes on. AskToClose works differently: it searches the windows
 * by title and sends them a message instead of faking input.
 */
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
        // Screen -1 means the screen the pointer is on, and the last argument is a delay in
        // milliseconds.
        Check(XTestFakeMotionEvent(_display, -1, x, y, 0));
        // Xlib buffers requests; XSync flushes them and waits for the server. The 0 keeps events
        // already queued for this connection.
        _ = XSync(_display, 0);
    }

    /// <summary>Presses and releases the left button <paramref name="count"/> times with no time between: all arrive at once.</summary>
    public void InstantClicks(int count)
    {
        // Two clicks give press, release, press, release, with the one sync after the loop; a
        // count of zero sends nothing.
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
        // An unknown name gives keysym 0 and a keysym on no key gives keycode 0, so the one test
        // below covers both. The code stands for a physical key: no Shift is added for a capital
        // letter.
        var code = XKeysymToKeycode(_display, XStringToKeysym(keysym));
        if (code == 0)
        {
            throw new InvalidOperationException($"the X server has no key for {keysym}");
        }
        Check(XTestFakeKeyEvent(_display, code, 1, 0));
        Check(XTestFakeKeyEvent(_display, code, 0, 0));
        _ = XSync(_display, 0);
    }

    /// <summary>Holds one key down for <paramref name="time"/>, then lets it go.</summary>
    public void Hold(string keysym, TimeSpan time)
    {
        var code = XKeysymToKeycode(_display, XStringToKeysym(keysym));
        if (code == 0)
        {
            throw new InvalidOperationException($"the X server has no key for {keysym}");
        }
        Check(XTestFakeKeyEvent(_display, code, 1, 0));
        // Without this sync the press could sit in the client's buffer through the sleep and reach
        // the server together with the release.
        _ = XSync(_display, 0);
        Thread.Sleep(time);
        Check(XTestFakeKeyEvent(_display, code, 0, 0));
        _ = XSync(_display, 0);
    }

    /// <summary>Holds the keys in order, presses the last, then lets them all go ("Control_L", "Shift_L", "q").</summary>
    public void Chord(params string[] keysyms)
    {
        ArgumentNullException.ThrowIfNull(keysyms);
        // All the keys are looked up before any is pressed, so a missing one throws without
        // leaving others held down.
        var codes = keysyms.Select(k => XKeysymToKeycode(_display, XStringToKeysym(k))).ToArray();
        if (codes.Contains((byte)0))
        {
            throw new InvalidOperationException($"the X server lacks a key of {string.Join('+', keysyms)}");
        }
        foreach (var code in codes)
        {
            Check(XTestFakeKeyEvent(_display, code, 1, 0));
        }
        // Released in reverse, as a hand would: q, then Shift_L, then Control_L, so the modifiers
        // cover the whole stroke of the last key.
        foreach (var code in codes.Reverse())
        {
            Check(XTestFakeKeyEvent(_display, code, 0, 0));
        }
        _ = XSync(_display, 0);
    }

    /// <summary>
    /// Asks every top-level window named <paramref name="title"/> to close, as a window manager's close button or
    /// Alt+F4 does (a WM_DELETE_WINDOW message); the number of windows asked.
    /// </summary>
    public int AskToClose(string title)
    {
        var root = XDefaultRootWindow(_display);
        var protocols = XInternAtom(_display, "WM_PROTOCOLS", 0);
        var delete = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        // Lists only the direct children of the root, which are the programs' own windows as long
        // as no window manager wraps them in frames.
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }
        var asked = 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids are C unsigned longs, 8 bytes each on 64-bit Linux, hence the step of
                // 8.
                var window = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(_display, window, out var name) == 0 || name == IntPtr.Zero)
                {
                    continue;
                }
                var named = Marshal.PtrToStringUTF8(name);
                // The text has been copied into a managed string, so Xlib's buffer is freed here,
                // ahead of the title test that may skip the rest.
                _ = XFree(name);
                if (named != title)
                {
                    continue;
                }
                // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.l[5].
                var e = new long[24];
                // Each slot is 8 bytes, and the int fields (type, send_event, format) are padded
                // to a full slot, so window is the fifth slot and the data starts at the eighth.
                // Format 32 marks the data as 32-bit items.
                e[0] = 33; // ClientMessage
                e[4] = (long)window;
                e[5] = (long)protocols;
                e[6] = 32;
                e[7] = (long)delete;
                // With no propagation and an empty event mask, the server delivers the event to
                // the client that created the window. That client decides whether to close, so the
                // count is of requests and not of closed windows.
                _ = XSendEvent(_display, window, 0, 0, e);
                asked++;
            }
        }
        finally
        {
            _ = XFree(children);
        }
        _ = XSync(_display, 0);
        return asked;
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    private static void Check(int ok)
    {
        // The XTest calls return zero when the server lacks the extension, not when a window
        // ignores the input.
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

    /// <summary>
    /// Windows, atoms and keysyms are C unsigned longs, declared as ulong here; that matches 64-bit
    /// Linux only.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    /// <summary>
    /// The array must span a whole XEvent, 24 longs, because Xlib takes a pointer to the full union
    /// whatever the event type.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long eventMask, long[] e);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}

using System.Runtime.InteropServices;

namespace Sizzle.Desktop.Startup;

/// <summary>
/// The default window on a scaled display. The game's Windows manifest declares it aware of each monitor's scale,
/// so Windows hands it real pixels and stretches nothing: the window's pixels are the back buffer's, and a
/// 1280×720 window would be two-thirds the size it should be at 150 %. The default window grows with the display's
/// scale instead, within the work area (never smaller than the unscaled default). Elsewhere the scale is 1:
/// X11's sizes are the screen's pixels, and the course is played at 1280×720 there.
/// </summary>
internal static unsafe class WindowScale
{
    private const uint WorkAreaQuery = 0x0030; // SPI_GETWORKAREA

    /// <summary>What a window's frame (title bar, borders) takes around its drawing area at 100 %, in pixels.</summary>
    private const int FrameWidth = 16, FrameHeight = 40;

    /// <summary>
    /// The drawing area for a default window of <paramref name="width"/>×<paramref name="height"/> at
    /// <paramref name="scale"/> (1.5 at 150 %), shrunk to fit with its frame in <paramref name="room"/> (the work
    /// area in pixels, when known) but never below the size at 100 %; the aspect is kept.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, double scale, (int Width, int Height)? room)
    {
        var s = double.IsFinite(scale) && scale > 1 ? scale : 1;
        if (room is { } r)
        {
            s = Math.Min(s, Math.Min((r.Width - FrameWidth * s) / width, (r.Height - FrameHeight * s) / height));
        }
        s = Math.Max(s, 1);
        return ((int)Math.Round(width * s), (int)Math.Round(height * s));
    }

    /// <summary>The default window for this display: <see cref="Fit"/> with the system's scale and work area (Windows), else the size as it is.</summary>
    public static (int Width, int Height) ForDisplay(int width, int height) =>
        OperatingSystem.IsWindows() ? Fit(width, height, SystemScale(), WorkArea()) : (width, height);

    /// <summary>The system's scale (its DPI over 96) where Windows tells it, else 1.</summary>
    private static double SystemScale()
    {
        if (User32() is not { } user32 || !NativeLibrary.TryGetExport(user32, "GetDpiForSystem", out var fn))
        {
            return 1;
        }
        var dpi = ((delegate* unmanaged<uint>)fn)();
        return dpi > 0 ? dpi / 96.0 : 1;
    }

    /// <summary>The primary display's work area (the screen less the taskbar) in pixels, or null.</summary>
    private static (int Width, int Height)? WorkArea()
    {
        if (User32() is not { } user32 || !NativeLibrary.TryGetExport(user32, "SystemParametersInfoW", out var fn))
        {
            return null;
        }
        var rect = stackalloc int[4]; // RECT: left, top, right, bottom
        var ok = ((delegate* unmanaged<uint, uint, int*, uint, int>)fn)(WorkAreaQuery, 0, rect, 0);
        return ok != 0 && rect[2] > rect[0] && rect[3] > rect[1] ? (rect[2] - rect[0], rect[3] - rect[1]) : null;
    }

    private static IntPtr? User32() => NativeLibrary.TryLoad("user32.dll", out var lib) ? lib : null;
}

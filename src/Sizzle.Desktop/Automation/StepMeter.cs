namespace Sizzle.Desktop.Automation;

/// <summary>
/// Counts the frames a host steps and the bytes allocated while it steps and draws them, so a script can see
/// a scene's steady cost in its dumps. Hosts wrap only their own frame work in <see cref="Begin"/> and
/// <see cref="End"/>; the script runner's work between frames is not counted. One thread: the host's.
/// </summary>
public sealed class StepMeter
{
    private long _start = -1;

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Bytes allocated on the host's thread inside measured frame work so far.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>
    /// The longest wall-clock frame (update and draw) a window reported since it was last taken; null when none
    /// was (headless runs have no frames of their own time).
    /// </summary>
    public double? SlowestFrameMs { get; private set; }

    /// <summary>
    /// Frames a window has drawn so far; fewer than the frames stepped when some would have been exactly the
    /// one on screen and were not drawn. Null headless.
    /// </summary>
    public long? FramesDrawn { get; set; }

    /// <summary>
    /// Pixels a window has drawn so far (a whole frame counts its back buffer, a partial one its changed
    /// rectangles); over the frames stepped and the window's size, the share of the view drawn again. Null headless.
    /// </summary>
    public long? PixelsDrawn { get; set; }

    /// <summary>Sheet pages a window has brought up after their sheet loaded (first drawn later). Null headless.</summary>
    public int? SheetPagesUploadedLater { get; set; }

    /// <summary>A window's frame took this long, its update and draw together.</summary>
    public void FrameTook(double milliseconds)
    {
        if (SlowestFrameMs is not { } slowest || milliseconds > slowest)
        {
            SlowestFrameMs = milliseconds;
        }
    }

    /// <summary>The slowest frame since the last call (see <see cref="SlowestFrameMs"/>); the next stretch starts afresh.</summary>
    public double? TakeSlowestFrameMs()
    {
        var slowest = SlowestFrameMs;
        SlowestFrameMs = null;
        return slowest;
    }

    /// <summary>Starts measuring a stretch of frame work (a step or a draw); a second begin is ignored.</summary>
    public void Begin()
    {
        if (_start < 0)
        {
            _start = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>Ends the stretch begun last; <paramref name="stepped"/> counts it as a frame stepped.</summary>
    public void End(bool stepped)
    {
        if (_start >= 0)
        {
            AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - _start;
            _start = -1;
        }
        if (stepped)
        {
            Frames++;
        }
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sizzle.Desktop.Window;

/// <summary>
/// Puts the loop's thread to sleep until just before the next fixed step is due. MonoGame's fixed-step wait sleeps a
/// millisecond at a time and then spins on the clock for the last two: an eighth of a core at 60 steps a second, in
/// every scene. The pacer keeps the loop's grid of due times (an update comes at its due time or later; a reset of
/// the loop's clock starts the grid again) and, once a frame is done, sleeps to <see cref="Margin"/> before the next
/// one, so that the loop's own wait finds only a few hundred microseconds left. A wrong guess costs only that wait:
/// too late, the grid moves to the update that came earlier; far behind, it starts again.
/// Only where the C library's <c>nanosleep</c> is at hand (Linux, the BSDs, macOS); elsewhere it does nothing.
/// </summary>
internal sealed partial class FramePacer
{
    /// <summary>What is left to the loop's own wait: more than the sleep's own lateness here, a small fraction of a step.</summary>
    public static readonly TimeSpan Margin = TimeSpan.FromMilliseconds(0.5);

    /// <summary>Steps behind after which the grid is started again from the next update (the loop drops what it cannot catch up).</summary>
    private const int MaxStepsBehind = 4;

    private readonly long _step;
    private readonly long _margin;
    private long _due; // Stopwatch timestamp at which the next update is due; 0 while not known

    public FramePacer(TimeSpan step, TimeSpan margin, bool enabled)
    {
        _step = (long)(step.TotalSeconds * Stopwatch.Frequency);
        _margin = (long)(margin.TotalSeconds * Stopwatch.Frequency);
        Enabled = enabled;
    }

    /// <summary>A pacer for the loop's step on this system: on where a precise sleep exists.</summary>
    public static FramePacer For(TimeSpan step) =>
        new(step, Margin, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsMacOS());

    /// <summary>False: <see cref="Wait"/> never sleeps (another system, or switched off).</summary>
    public bool Enabled { get; set; }

    /// <summary>When the next update is due (a Stopwatch timestamp), or 0 while not known.</summary>
    public long Due => _due;

    /// <summary>An update began at <paramref name="now"/>: the step after it is due one step after its own due time.</summary>
    public void Updated(long now)
    {
        // An update never comes before its due time: one that came earlier than the grid says moves the grid there.
        var due = _due == 0 || now - _due > _step * MaxStepsBehind ? now : Math.Min(_due, now);
        _due = due + _step;
    }

    /// <summary>The loop's clock started again at <paramref name="now"/>: the next update is due one step later.</summary>
    public void Reset(long now) => _due = now + _step;

    /// <summary>How long to sleep at <paramref name="now"/>, in Stopwatch ticks: to the margin before the next due time, never more than a step.</summary>
    public long SleepTicks(long now) => _due == 0 ? 0 : Math.Clamp(_due - _margin - now, 0, _step);

    /// <summary>Sleeps until the margin before the next update (at once when it is nearer than that, or not known).</summary>
    public void Wait()
    {
        if (!Enabled)
        {
            return;
        }
        var ticks = SleepTicks(Stopwatch.GetTimestamp());
        if (ticks <= 0)
        {
            return;
        }
        var ns = (long)(ticks * (1e9 / Stopwatch.Frequency));
        var request = new Timespec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
        try
        {
            _ = NanoSleep(ref request, IntPtr.Zero); // a signal may end it early (-1): the loop's own wait does the rest
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Enabled = false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep")]
    private static extern int NanoSleep(ref Timespec request, IntPtr remaining);
}

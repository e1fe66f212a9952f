using System.Diagnostics;
using Sizzle.Desktop.Window;

namespace Sizzle.Desktop.Tests;

/// <summary>The pacer's grid of due times: it follows the loop's updates, late or early, and never sleeps past the next one.</summary>
public sealed class FramePacerTests
{
    private static readonly TimeSpan StepTime = TimeSpan.FromSeconds(1.0 / 60);
    private static readonly long Step = (long)(StepTime.TotalSeconds * Stopwatch.Frequency);
    private static readonly long Margin = (long)(FramePacer.Margin.TotalSeconds * Stopwatch.Frequency);

    private static FramePacer Pacer() => new(StepTime, FramePacer.Margin, enabled: true);

    [Fact]
    public void It_sleeps_to_the_margin_before_the_next_step_and_not_at_all_once_that_has_passed()
    {
        var pacer = Pacer();
        Assert.Equal(0, pacer.SleepTicks(1000)); // no update yet: nothing known to wait for
        pacer.Updated(1000);
        Assert.Equal(1000 + Step, pacer.Due);
        var drawnAt = 1000 + Step / 4;
        Assert.InRange(pacer.SleepTicks(drawnAt), Step * 3 / 4 - Margin - 2, Step * 3 / 4 - Margin + 2);
        Assert.Equal(0, pacer.SleepTicks(1000 + Step - Margin)); // nearer than the margin: the loop's own wait
        Assert.Equal(0, pacer.SleepTicks(1000 + 3 * Step)); // behind: no sleep at all
    }

    [Fact]
    public void The_grid_keeps_its_time_through_late_updates_moves_to_earlier_ones_and_starts_again_far_behind()
    {
        var pacer = Pacer();
        pacer.Updated(0);
        // Updates that came a little late (a slow wake) keep the grid: it does not drift with them.
        for (var i = 1; i <= 10; i++)
        {
            pacer.Updated(i * Step + Step / 10);
        }
        Assert.Equal(11 * Step, pacer.Due);
        // Catching up, several updates back to back at one time: each is a step of the grid.
        pacer.Updated(11 * Step + 2 * Step);
        pacer.Updated(11 * Step + 2 * Step);
        Assert.Equal(13 * Step, pacer.Due);
        Assert.Equal(0, pacer.SleepTicks(13 * Step)); // still one behind: the next update comes at once
        // An update earlier than the grid said: the loop's clock is earlier, and the grid follows it.
        pacer.Updated(13 * Step - 100);
        Assert.Equal(14 * Step - 100, pacer.Due);
        // Far behind (a long frame): the grid starts again from that update; so does a reset of the loop's clock.
        pacer.Updated(100 * Step);
        Assert.Equal(101 * Step, pacer.Due);
        pacer.Reset(200 * Step + 5);
        Assert.Equal(201 * Step + 5, pacer.Due);
        // Never a sleep longer than a step, whatever the grid says.
        Assert.Equal(Step, pacer.SleepTicks(0));
    }

    [Fact]
    public void A_wait_sleeps_to_the_margin_before_the_due_time()
    {
        var pacer = Pacer();
        var now = Stopwatch.GetTimestamp();
        pacer.Updated(now);
        pacer.Wait();
        var woke = Stopwatch.GetTimestamp();
        // Woken no earlier than the margin before the step (a busy machine may wake it later).
        Assert.True(woke >= now + Step - Margin, $"woke {(double)(now + Step - Margin - woke) / Stopwatch.Frequency * 1000:F2} ms early");
        pacer.Enabled = false;
        pacer.Updated(woke);
        pacer.Wait();
        Assert.True(Stopwatch.GetTimestamp() - woke < Step / 2, "a pacer switched off does not sleep");
    }
}

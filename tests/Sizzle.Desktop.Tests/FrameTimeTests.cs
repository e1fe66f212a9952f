using System.Text.Json;

namespace Sizzle.Desktop.Tests;

/// <summary>The dump's frame times: in a window the slowest frame since the dump before, and the frames drawn; headless has neither.</summary>
public sealed class FrameTimeTests(Display display) : IClassFixture<Display>
{
    [Fact]
    public void In_a_window_each_dump_holds_the_slowest_frame_since_the_one_before()
    {
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["ALSOFT_DRIVERS"] = "null" };
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"],
            stdin: $"wait 0.5\ndump {dump}\nwait 1\ndump {dump}\n", env: env);
        Assert.True(result.Exit == 0, result.Err);
        var perf = File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("perf").Clone()).ToList();
        // Each stretch drew frames, so each has a slowest one: a wall-clock time, well under the stretch itself.
        Assert.All(perf, p => Assert.InRange(p.GetProperty("slowestFrameMs").GetDouble(), 0.01, 1000));
        Assert.True(perf[1].GetProperty("framesDrawn").GetInt64() > perf[0].GetProperty("framesDrawn").GetInt64());
    }

    [Fact]
    public void Headless_runs_have_no_frame_times()
    {
        var (result, dumps) = Sizzle.Headless("wait 0.5\ndump DUMP");
        Assert.True(result.Exit == 0, result.Err);
        var perf = dumps.Single().GetProperty("perf");
        Assert.Equal((JsonValueKind.Null, JsonValueKind.Null), (perf.GetProperty("slowestFrameMs").ValueKind, perf.GetProperty("framesDrawn").ValueKind));
    }
}

using System.Text.Json;

namespace Sizzle.Desktop.Tests;

/// <summary>The dump's slowest frame: in a window a hitch shows in the dump after it, and only there; headless has none.</summary>
public sealed class FrameTimeTests(Display display) : IClassFixture<Display>
{
    [Fact]
    public void A_scene_whose_art_is_built_on_its_first_visit_shows_as_the_slowest_frame_of_the_next_dump()
    {
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        // An empty art cache: the serving table's sheets are built while its first frame waits.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["ALSOFT_DRIVERS"] = "null", ["XDG_CACHE_HOME"] = Path.Combine(dir.Path, "cache") };
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"],
            stdin: $"wait 1\ndump {dump}\nwait 1\ndump {dump}\nscene 5\nwait 0.5\ndump {dump}\nwait 1\ndump {dump}\n", env: env);
        Assert.True(result.Exit == 0, result.Err);
        var slowest = File.ReadAllLines(dump)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("perf").GetProperty("slowestFrameMs").GetDouble()).ToList();
        var (steady, load, after) = (slowest[1], slowest[2], slowest[3]);
        Assert.All(slowest, ms => Assert.True(ms > 0, $"{ms} ms"));
        Assert.True(load > 100 && load > 3 * steady && load > 3 * after, $"steady {steady} ms, the load {load} ms, after it {after} ms");
    }

    [Fact]
    public void Headless_runs_have_no_frame_times()
    {
        var (result, dumps) = Sizzle.Headless("wait 0.5\ndump DUMP");
        Assert.True(result.Exit == 0, result.Err);
        Assert.Equal(JsonValueKind.Null, dumps.Single().GetProperty("perf").GetProperty("slowestFrameMs").ValueKind);
    }
}

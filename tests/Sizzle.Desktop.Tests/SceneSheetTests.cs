using System.Text.Json;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// A scene keeps only the sheet pages it draws: played in a window on a cache that holds the sheets, pages the
/// title drew and the dish choice does not go once the dish choice has shown for a while, none before, and the
/// title opened again brings back what it draws from the cache.
/// </summary>
public sealed class SceneSheetTests(Display display) : IClassFixture<Display>
{
    private static int Perf(JsonElement dump, string field) => dump.GetProperty("perf").GetProperty(field).GetInt32();

    [Fact]
    public void Pages_the_next_scene_does_not_draw_go_after_it_has_shown_and_come_back_when_the_title_opens_again()
    {
        using var dir = new TempDir();
        var env = display.Env(alsoftDrivers: "null");
        env["XDG_CACHE_HOME"] = Path.Combine(dir.Path, "cache");
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        // The first run builds the two scenes' sheets into the cache; the second reads them from there.
        var scripts = new[]
        {
            "wait 0.5\nscene DishChoice\nwait 0.5\n",
            $"wait 1\ndump {dump}\nscene DishChoice\nwait 0.5\ndump {dump}\nwait 2.5\ndump {dump}\nscene Title\nwait 1\ndump {dump}\n",
        };
        foreach (var script in scripts)
        {
            var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"], stdin: script, env: env);
            Assert.True(result.Exit == 0, result.Err);
        }
        var dumps = File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

        Assert.Equal(0, Perf(dumps[0], "pagesDropped"));
        // Just into the dish choice nothing is dropped: the way out of the title may still be drawing.
        Assert.Equal(0, Perf(dumps[1], "pagesDropped"));
        // A while later the title's pages the dish choice does not draw are gone.
        Assert.True(Perf(dumps[2], "pagesDropped") > 0, "no page dropped in the dish choice");
        // The title again brings them back from the cache, with no sheet loaded again whole.
        Assert.True(Perf(dumps[3], "pagesUploadedLater") > Perf(dumps[2], "pagesUploadedLater"), "no page came back for the title");
        var warnings = dumps[3].GetProperty("events").EnumerateArray()
            .Where(e => e.GetProperty("kind").GetString() == "log" && e.GetProperty("level").GetString() != "info")
            .Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
    }
}

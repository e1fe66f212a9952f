using System.Diagnostics;
using System.Text.Json;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// Faults met in a real window: clicks from the X server into the game window (which fills a display of its
/// own size), screenshots to bad paths, the sound library's noise.
/// </summary>
public sealed class WindowFaultTests(WindowSizedDisplay display) : IClassFixture<WindowSizedDisplay>
{
    /// <summary>Pixel of a world point in the 1280×720 window (no banner).</summary>
    private static (int X, int Y) Pixel(double x, double y) => ((int)(640 + x * 1280 / 9.62), (int)(360 - y * 720 / 5.41));

    private static string Text(System.Text.StringBuilder b)
    {
        lock (b)
        {
            return b.ToString();
        }
    }

    [Fact]
    public void Five_instant_clicks_each_reach_the_game_in_order()
    {
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        // The script waits for what the clicks do (five store pages, then the dish choice and a second more), never for a gap of the clock.
        var script = $"skip 8.5\ndump {dump}\nuntil url 5\ndump {dump}\nuntil scene 1\nwait 1\ndump {dump}\n";
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true };
        // The store link counts the clicks here, so it opens at each one: the grown-up check has tests of its own.
        foreach (var a in new[] { Sizzle.Binary, "--script", "-", "--data-dir", dir.Path, "--no-ads", "--no-grown-up-check" })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var game = Process.Start(psi)!;
        var err = new System.Text.StringBuilder();
        game.ErrorDataReceived += (_, e) =>
        {
            lock (err)
            {
                err.AppendLine(e.Data);
            }
        };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        game.StandardInput.Write(script);
        game.StandardInput.Close();

        List<JsonElement> Dumps(int atLeast)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                var lines = File.Exists(dump) ? File.ReadAllLines(dump) : [];
                if (lines.Length >= atLeast && lines[^1].EndsWith('}'))
                {
                    return [.. lines.Select(l => JsonDocument.Parse(l).RootElement.Clone())];
                }
                Thread.Sleep(20);
            }
            throw new TimeoutException($"no dump {atLeast}: {(game.HasExited ? Text(err) : "still running")}");
        }

        JsonElement At(JsonElement d, string name) => d.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == name).GetProperty("world");

        using var x = new XInput(display.Name);
        var title = Dumps(1)[0];
        var rate = At(title, "rate_button");
        var (rx, ry) = Pixel(rate[0].GetDouble(), rate[1].GetDouble());
        // No pause between the move and the clicks: the X server hands the game the motion before the buttons, and
        // the game takes each button event at the position it carries.
        x.MoveTo(rx, ry);
        x.InstantClicks(5); // each opens the store page once
        var play = At(title, "play_button");
        var afterRate = Dumps(2)[1];
        var (px, py) = Pixel(play[0].GetDouble(), play[1].GetDouble());
        x.MoveTo(px, py);
        x.InstantClicks(5); // the first leads on, play is gone for the other four
        var end = Dumps(3)[2];
        Assert.True(game.WaitForExit(30_000));
        Assert.True(game.ExitCode == 0, Text(err));

        var urls = afterRate.GetProperty("events").EnumerateArray().Count(e => e.GetProperty("kind").GetString() == "url");
        Assert.Equal(5, urls);
        var scenes = end.GetProperty("events").EnumerateArray().Where(e => e.GetProperty("kind").GetString() == "scene").Select(e => e.GetProperty("name").GetString());
        Assert.Equal(["0", "1"], scenes);
    }

    [Theory]
    [InlineData("DIR")]
    [InlineData("DIR/file.txt/child.png")]
    [InlineData("/dev/full")]
    public void A_shot_to_a_path_that_cannot_be_written_is_a_one_line_error_and_exit_2(string target)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "file.txt"), "x");
        var path = target.Replace("DIR", dir.Path, StringComparison.Ordinal);
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"], stdin: $"wait 0.1\nshot {path}\nwait 0.1\n",
            env: new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["ALSOFT_DRIVERS"] = "null" });
        Assert.True(result.Exit == 2, result.Err);
        var errors = result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("[info]", StringComparison.Ordinal));
        Assert.StartsWith("line 2: cannot write screenshot", Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_sound_device_the_game_says_so_in_its_own_words_only()
    {
        // No sound settings at all: the audio library finds no device on this machine (or finds one; then there is no warning).
        using var dir = new TempDir();
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"], stdin: "wait 1\n",
            env: new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["ALSOFT_DRIVERS"] = null, ["ALSOFT_CONF"] = null, ["ALSOFT_LOGLEVEL"] = null });
        Assert.True(result.Exit == 0, result.Err);
        var lines = result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.Matches(@"^\[(info|warning|error)\] ", l));
        Assert.True(lines.Count(l => l.Contains("audio", StringComparison.Ordinal) && l.StartsWith("[warning]", StringComparison.Ordinal)) <= 1, result.Err);
    }

    [SmallDiskFact]
    public void On_a_full_disk_the_game_plays_without_either_cache_and_with_room_again_both_work()
    {
        using var disk = new SmallDisk(4);
        disk.Fill();
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        Sizzle.Result Play() => Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"], stdin: $"wait 0.5\ndump {dump}\n", env: new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["ALSOFT_DRIVERS"] = "null",
            ["XDG_CACHE_HOME"] = disk.Path,
            ["MESA_SHADER_CACHE_DISABLE"] = null,
            ["MESA_GLSL_CACHE_DISABLE"] = null,
            ["MESA_SHADER_CACHE_DIR"] = null,
        });
        string[] Kept() => [.. Directory.GetFileSystemEntries(disk.Path, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(disk.Path, p)).Order()];

        var full = Play();

        Assert.True(full.Exit == 0, $"exit {full.Exit}: {full.Err}"); // the renderer's shader cache died of it: SIGBUS, 135
        Assert.Single(File.ReadAllLines(dump));
        var warnings = full.Err.Split('\n').Where(l => l.StartsWith("[warning]", StringComparison.Ordinal)).ToList();
        Assert.Contains("free on the disk", Assert.Single(warnings), StringComparison.Ordinal);
        Assert.Equal(["filler"], Kept()); // nothing tried: no folders, no temporary files

        disk.Resize(256);
        var roomy = Play();

        Assert.True(roomy.Exit == 0, roomy.Err);
        Assert.DoesNotContain("[warning]", roomy.Err, StringComparison.Ordinal);
        Assert.Contains(Kept(), p => p.StartsWith("mesa_shader_cache", StringComparison.Ordinal) && File.Exists(Path.Combine(disk.Path, p)));
        Assert.Contains(Kept(), p => p.StartsWith(Path.Combine("sizzle", "atlas", "title-"), StringComparison.Ordinal) && p.EndsWith(".atlas", StringComparison.Ordinal));
    }
}

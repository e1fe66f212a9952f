using System.Diagnostics;
using System.Text.Json;

namespace Sizzle.Desktop.Tests;

/// <summary>Runs the real game through sh, for what only a shell sets up: closed or full streams, signals, a folder to start in.</summary>
internal static class HostShell
{
    public sealed record Outcome(int Exit, string Out, string Err)
    {
        /// <summary>The lines the game itself wrote ("sizzle: …"), not those of the libraries under it.</summary>
        public List<string> OwnLines => [.. Err.Split('\n').Concat(Out.Split('\n')).Where(l => l.StartsWith("sizzle:", StringComparison.Ordinal))];
    }

    /// <summary>
    /// Starts the game with <paramref name="redirect"/> applied by the shell (the arguments reach it as "$@",
    /// never as shell text), hands it <paramref name="stdin"/>, calls <paramref name="during"/> with the running
    /// process, and waits for its end (killing it and failing after <paramref name="timeoutSeconds"/>).
    /// </summary>
    public static Outcome Run(string redirect, IEnumerable<string> args, IDictionary<string, string?>? env = null, string? cwd = null,
        string? stdin = null, int timeoutSeconds = 60, Action<Process>? during = null)
    {
        var run = Sizzle.Start("sh", ["-c", $"exec \"$@\" {redirect}", "sh", Dotnet, Sizzle.Binary, .. args], env, cwd, stdin ?? "",
            timeoutSeconds, during, $"the game did not end within {timeoutSeconds} s");
        return new Outcome(run.Exit, run.Out, run.Err);
    }

    /// <summary>The runtime's host by its full path, so that a test may give the game a PATH without it.</summary>
    private static readonly string Dotnet = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => Path.Join(d, "dotnet")).FirstOrDefault(File.Exists) ?? "dotnet";

    public static void Signal(Process p, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }
}

/// <summary>Headless runs on a hostile host: streams that cannot be written, signals, script bytes meant for the terminal.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostileHostTests
{
    /// <summary>The grill cooks a seasoned leg: every pass of it is a log line.</summary>
    private const string Cooking = "set leg true\nscene 4\nwait 1.7\ntap salt_button\nwait 3.4\ntap pepper_button\nwait 12\n";

    [Theory]
    [InlineData("2>/dev/full")]  // a full disk
    [InlineData("2>&-")]         // closed
    [InlineData(">&- 2>&-")]     // both closed: the runtime's own pipe takes their numbers
    public void A_log_that_cannot_be_written_is_dropped_and_the_game_plays_on(string redirect)
    {
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        var script = Path.Combine(dir.Path, "script.txt");
        File.WriteAllText(script, $"{Cooking}dump {dump}\n");

        var run = HostShell.Run(redirect, ["--headless", "--script", script, "--data-dir", dir.Path]);

        Assert.True(run.Exit == 0, $"exit {run.Exit}: {run.Out}");
        var last = JsonDocument.Parse(File.ReadAllLines(dump)[^1]).RootElement;
        Assert.Equal(4, last.GetProperty("scene").GetInt32());
        // The grill's passes were logged all along: each was a line the stream could not take.
        Assert.True(last.GetProperty("events").EnumerateArray().Count(e => e.GetProperty("kind").GetString() == "log") > 40);
    }

    [Fact]
    public void Both_streams_on_one_pipe_of_the_caller_still_get_every_line()
    {
        // Guarding the streams must not take a shared pipe (2>&1) for one of the runtime's own.
        using var dir = new TempDir();
        var run = HostShell.Run("2>&1", ["--headless", "--script", "-", "--data-dir", dir.Path], stdin: Cooking + "bogus\n");
        Assert.Equal(2, run.Exit); // the bad last line is refused before anything runs
        Assert.Equal("line 8: unknown command 'bogus'", Assert.Single(run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)));

        run = HostShell.Run("2>&1", ["--headless", "--script", "-", "--data-dir", dir.Path], stdin: Cooking);
        Assert.Equal(0, run.Exit);
        Assert.True(run.Out.Split('\n').Count(l => l.StartsWith("[info] ", StringComparison.Ordinal)) > 40, run.Out);
    }

    [Fact]
    public void The_version_on_a_full_disk_exits_0_and_says_once_on_standard_error_that_its_line_was_dropped()
    {
        var run = HostShell.Run(">/dev/full", ["--version"]);
        Assert.True(run.Exit == 0, $"exit {run.Exit}: {run.Err}");
        var line = Assert.Single(run.OwnLines);
        Assert.Contains("standard output cannot be written", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", run.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_command_with_terminal_escapes_is_shown_escaped()
    {
        // A title change, a colour and a bell: none may reach the terminal as they are.
        var run = HostShell.Run("", ["--headless", "--script", "-"], stdin: "wait 0.1\n\u001b]0;owned\u0007\u001b[31mred\\\u009b\n");
        Assert.Equal(2, run.Exit);
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(@"line 2: unknown command '\x1b]0;owned\x07\x1b[31mred\\\x9b'", line);
        Assert.DoesNotContain(run.Err, c => char.IsControl(c) && c != '\n');
    }

    private static string[] Spools(string folder) => Directory.GetFiles(folder, "sizzle-script-*");

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("KILL")]
    public void A_script_from_standard_input_leaves_no_spool_in_the_temporary_folder_when_the_game_is_ended_by_a_signal(string signal)
    {
        using var dir = new TempDir();
        string[] during = [];
        var run = HostShell.Run("", ["--headless", "--script", "-", "--data-dir", dir.Path], env: new Dictionary<string, string?> { ["TMPDIR"] = dir.Path },
            stdin: "wait 86400\n", during: game =>
            {
                // Running the day-long wait: the script has been checked (and spooled) by now.
                Thread.Sleep(2500);
                during = Spools(dir.Path);
                HostShell.Signal(game, signal);
            });
        Assert.False(run.Exit == 0, "the game ended by itself before the signal");
        Assert.Empty(during);
        Assert.Empty(Spools(dir.Path));
    }

    [Fact]
    public void Spools_whose_process_is_gone_are_swept_at_the_next_start_and_a_running_ones_stays()
    {
        using var dir = new TempDir();
        int gone;
        using (var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            p.WaitForExit();
            gone = p.Id;
        }
        var running = Environment.ProcessId; // this test's own process
        var left = new[] { $"sizzle-script-{gone}-0123456789abcdef0123456789abcdef.txt", $"sizzle-script-{running}-1-0123456789abcdef0123456789abcdef.txt" };
        var kept = new[] { $"sizzle-script-{running}-fedcba9876543210fedcba9876543210.txt", "sizzle-script-notes.txt" };
        foreach (var name in left.Concat(kept))
        {
            File.WriteAllText(Path.Combine(dir.Path, name), "wait 1\n");
        }

        var run = HostShell.Run("", ["--headless", "--script", "-", "--data-dir", dir.Path], env: new Dictionary<string, string?> { ["TMPDIR"] = dir.Path }, stdin: "wait 0.1\n");

        Assert.True(run.Exit == 0, run.Err);
        Assert.Equal(kept.Order(), Spools(dir.Path).Select(Path.GetFileName).Order());
    }
}

/// <summary>Window runs on a hostile host: an opener planted in the start folder, a FIFO for the start-up profile, displays and drivers that fail.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class HostileWindowTests(Display display) : IClassFixture<Display>
{
    private Dictionary<string, string?> Env(string dir, params (string Key, string? Value)[] more)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["ALSOFT_DRIVERS"] = "null", ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache") };
        foreach (var (k, v) in more)
        {
            env[k] = v;
        }
        return env;
    }

    private static void Opener(string folder, string marker)
    {
        Directory.CreateDirectory(folder);
        var opener = Path.Combine(folder, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\necho {marker} >> '{Path.Combine(folder, "..", "opened.txt")}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_opener_is_the_one_in_an_absolute_folder_of_path_never_one_in_the_folder_the_game_started_from(bool onPath)
    {
        using var dir = new TempDir();
        var start = Path.Combine(dir.Path, "start");
        Opener(start, "start-folder");
        var bin = Path.Combine(dir.Path, "bin");
        if (onPath)
        {
            Opener(bin, "path");
        }
        else
        {
            Directory.CreateDirectory(bin);
        }
        // "." and a relative "start" name the start folder too: they are passed over.
        var path = $".:start:{bin}";

        var run = HostShell.Run("", ["--script", "-", "--data-dir", dir.Path, "--no-ads", "--no-grown-up-check", "--open-links"],
            env: Env(dir.Path, ("PATH", path)), cwd: start, stdin: "wait 8\ntap rate_button\nwait 1.5\n");

        Assert.True(run.Exit == 0, run.Err);
        var opened = Path.Combine(dir.Path, "opened.txt");
        if (onPath)
        {
            Assert.Equal("path\n", File.ReadAllText(opened));
        }
        else
        {
            Assert.False(File.Exists(opened), File.Exists(opened) ? File.ReadAllText(opened) : "");
            Assert.Single(run.Err.Split('\n'), l => l.StartsWith("[warning] could not open", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_fifo_where_the_start_up_profile_lives_is_passed_over_and_the_game_starts()
    {
        using var dir = new TempDir();
        var profile = Path.Combine(dir.Path, "cache", "sizzle", "startup", "first-frame.profile");
        Directory.CreateDirectory(Path.GetDirectoryName(profile)!);
        using (var mkfifo = Process.Start("mkfifo", [profile]))
        {
            mkfifo.WaitForExit();
        }

        var run = HostShell.Run("", ["--script", "-", "--data-dir", dir.Path, "--no-ads"], env: Env(dir.Path), stdin: "wait 1\n", timeoutSeconds: 45);

        Assert.True(run.Exit == 0, run.Err);
        Assert.Equal(SafeFile.Kind.Other, SafeFile.KindOf(profile)); // left as it was
    }

    public static TheoryData<string, string, string> Drivers => new()
    {
        { "SDL_VIDEODRIVER", "offscreen", "SDL_VIDEODRIVER=offscreen" },
        { "LIBGL_DRIVERS_PATH", "/nonexistent", "the graphics driver failed" },
        { "SDL_VIDEODRIVER", "wayland", "SDL_VIDEODRIVER asks for Wayland and WAYLAND_DISPLAY is not set" },
    };

    [Theory]
    [MemberData(nameof(Drivers))]
    public void A_driver_that_cannot_show_the_game_is_one_line_of_the_games_own_and_exit_1(string variable, string value, string said)
    {
        using var dir = new TempDir();
        var run = HostShell.Run("", ["--script", "-", "--data-dir", dir.Path, "--no-ads"], env: Env(dir.Path, (variable, value)), stdin: "wait 1\n");

        Assert.True(run.Exit == 1, $"exit {run.Exit}: {run.Err}");
        var line = Assert.Single(run.OwnLines);
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.DoesNotContain("does not answer", line, StringComparison.Ordinal); // the display itself is fine
        Assert.DoesNotContain("X Error", run.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void An_x_server_killed_mid_game_is_one_line_saying_the_display_went_away_and_exit_1()
    {
        using var dir = new TempDir();
        var own = new Display();
        var killed = false;
        try
        {
            var env = Env(dir.Path, ("DISPLAY", own.Name));
            var run = HostShell.Run("", ["--script", "-", "--data-dir", dir.Path, "--no-ads"], env: env, stdin: "wait 30\n", timeoutSeconds: 40, during: _ =>
            {
                Thread.Sleep(5000);
                own.Dispose();
                killed = true;
            });

            Assert.True(run.Exit == 1, $"exit {run.Exit}: {run.Err}");
            var line = Assert.Single(run.OwnLines);
            Assert.Contains("the display went away", line, StringComparison.Ordinal);
            Assert.DoesNotContain("XIO", run.Err, StringComparison.Ordinal);
        }
        finally
        {
            if (!killed)
            {
                own.Dispose();
            }
        }
    }
}

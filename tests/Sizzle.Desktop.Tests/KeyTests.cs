using System.Diagnostics;
using Sizzle.Desktop.Automation;
using SkiaSharp;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// The host's own keys pressed on the real keyboard path (the X server's test extension) in a window that fills
/// its display: M mutes and unmutes with a sign while muted, F3 shows the developers' overlay.
/// </summary>
public sealed class KeyTests(WindowSizedDisplay display) : IClassFixture<WindowSizedDisplay>
{
    /// <summary>Pixel of a world point in the 1280×720 window (no banner).</summary>
    private static (int X, int Y) Pixel(double x, double y) => ((int)(640 + x * 1280 / 9.62), (int)(360 - y * 720 / 5.41));

    [Fact]
    public void M_silences_every_sound_with_the_sign_shown_and_M_again_brings_the_sound_back()
    {
        using var dir = new TempDir();
        var (wav, conf) = Wav.Recording(dir.Path);
        var before = Path.Combine(dir.Path, "before.png");
        var muted = Path.Combine(dir.Path, "muted.png");
        var after = Path.Combine(dir.Path, "after.png");
        using var game = new LiveGame(display.Name, dir.Path, new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null },
            $"wait 1.5\nshot {before}\nDUMP\nuntil muted on\nwait 3.5\nshot {muted}\nDUMP\nuntil muted off\nwait 1.5\nshot {after}\nwait 1.5\n");
        using var x = new XInput(display.Name);
        x.MoveTo(640, 360);
        game.WaitForDumps(1);
        x.Key("m"); // muted through the title's cues at 2.7 s and 4.2 s, which start after it
        game.WaitForDumps(2);
        x.Key("m");
        game.WaitForExit();

        // The crossed speaker's red cross in the corner while muted, and only then.
        var (cx, cy) = Pixel(4.36 + 0.117, 2.255 + 0.008);
        bool Red(string shot)
        {
            using var b = SKBitmap.Decode(shot);
            var p = b.GetPixel(cx, cy);
            return p.Red > 200 && p.Green < 110 && p.Blue < 100;
        }
        Assert.False(Red(before), "sign before M");
        Assert.True(Red(muted), "no sign while muted");
        Assert.False(Red(after), "sign after the second M");

        // The music plays from the first frame on without a pause; muting makes a silence of about the 3.5 s between the presses.
        var capture = Wav.Read(wav);
        var onset = Array.FindIndex(capture, s => MathF.Abs(s) > 0.002f);
        Assert.True(onset >= 0, "the recording is silent");
        var (start, length) = LongestQuiet(capture, onset);
        Assert.True(length > 2.5 * 44100, $"longest quiet stretch {length / 44100.0:F2} s");
        Assert.True(start - onset > 1.0 * 44100, $"quiet from {(start - onset) / 44100.0:F2} s");
        Assert.Contains(capture.Skip(start + length), s => MathF.Abs(s) > 0.01f);
    }

    private static (int Start, int Length) LongestQuiet(float[] samples, int from)
    {
        int bestStart = 0, best = 0, run = 0;
        for (var i = from; i < samples.Length; i++)
        {
            run = MathF.Abs(samples[i]) < 0.001f ? run + 1 : 0;
            if (run > best)
            {
                best = run;
                bestStart = i - run + 1;
            }
        }
        return (bestStart, best);
    }

    [Fact]
    public void F3_shows_hit_areas_and_the_stats_line_that_are_never_there_by_default()
    {
        using var dir = new TempDir();
        var before = Path.Combine(dir.Path, "before.png");
        var shown = Path.Combine(dir.Path, "shown.png");
        var hidden = Path.Combine(dir.Path, "hidden.png");
        using var game = new LiveGame(display.Name, dir.Path, new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" },
            $"wait 0.5\nskip 8\nshot {before}\nDUMP\nuntil overlay on\nshot {shown}\nDUMP\nuntil overlay off\nshot {hidden}\n");
        using var x = new XInput(display.Name);
        x.MoveTo(640, 360);
        game.WaitForDumps(1);
        x.Key("F3");
        game.WaitForDumps(2);
        x.Key("F3");
        game.WaitForExit();

        // The outline colour is used by no art: none of it before F3 or after the second press.
        Assert.Equal(0, Magenta(before));
        Assert.Equal(0, Magenta(hidden));
        Assert.True(Magenta(shown) > 400, $"outline pixels {Magenta(shown)}");
        // The play button's hit area is outlined: its left edge crosses the row through its centre left of the button's middle.
        using var s = SKBitmap.Decode(shown);
        var play = game.Dump(1).GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "play_button").GetProperty("world");
        var (px, py) = Pixel(play[0].GetDouble(), play[1].GetDouble());
        Assert.Contains(Enumerable.Range(0, px), column => IsMagenta(s.GetPixel(column, py)));
        // The stats line sits on a dark box at the top left.
        var box = s.GetPixel(8, 8);
        using var b = SKBitmap.Decode(before);
        Assert.True(box.Red + box.Green + box.Blue < b.GetPixel(8, 8).Red + b.GetPixel(8, 8).Green + b.GetPixel(8, 8).Blue - 60, $"stats box {box}");
    }

    [Fact]
    public void Under_the_child_lock_a_child_s_keys_and_close_requests_leave_the_game_as_it_was_and_ctrl_shift_q_ends_it()
    {
        using var dir = new TempDir();
        var locked = Path.Combine(dir.Path, "locked.png");
        using var game = new LiveGame(display.Name, dir.Path, new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" },
            $"wait 1\nDUMP\nwait 3\nshot {locked}\nDUMP\nuntil muted on\nDUMP\nwait 120\n", "--child-lock");
        using var x = new XInput(display.Name);
        x.MoveTo(640, 360);
        game.WaitForDumps(1);
        x.Key("m");
        x.Key("F3");
        x.Key("F11");
        x.Chord("Alt_L", "F4");
        x.Chord("Alt_L", "Return");
        Assert.True(x.AskToClose("Sizzle") >= 1, "no window named Sizzle");
        game.WaitForDumps(2);

        // Still there, unmuted, no overlay, and the lock as the command line set it for this run.
        var settings = game.Dump(2).GetProperty("settings");
        Assert.Equal(0, settings.GetProperty("muted").GetInt32());
        Assert.Equal(1, settings.GetProperty("child_lock").GetInt32());
        Assert.Equal(0, Magenta(locked));

        // A grown-up's Ctrl+Shift works through the lock: M mutes.
        x.Chord("Control_L", "Shift_L", "m");
        game.WaitForDumps(3);
        Assert.Equal(1, game.Dump(3).GetProperty("settings").GetProperty("muted").GetInt32());

        // Ctrl+Shift+Q ends the game long before its script would.
        var asked = Stopwatch.StartNew();
        x.Chord("Control_L", "Shift_L", "q");
        game.WaitForExit();
        Assert.True(asked.Elapsed < TimeSpan.FromSeconds(30), $"ended after {asked.Elapsed.TotalSeconds:F1} s");
    }

    private static bool IsMagenta(SKColor c) => c.Red > 240 && c.Green < 20 && c.Blue > 240;

    private static int Magenta(string shot)
    {
        using var b = SKBitmap.Decode(shot);
        var n = 0;
        for (var y = 0; y < b.Height; y++)
        {
            for (var x = 0; x < b.Width; x++)
            {
                n += IsMagenta(b.GetPixel(x, y)) ? 1 : 0;
            }
        }
        return n;
    }
}

/// <summary>The game in its window, running a script whose DUMP lines write numbered dumps the test can wait for.</summary>
internal sealed class LiveGame : IDisposable
{
    private readonly Process _game;
    private readonly System.Text.StringBuilder _err = new();
    private readonly string _dump;

    public LiveGame(string displayName, string dir, Dictionary<string, string?> env, string script, params string[] extra)
    {
        _dump = Path.Combine(dir, "dump.jsonl");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])[Sizzle.Binary, "--script", "-", "--data-dir", dir, "--no-ads", .. extra])
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = displayName;
        foreach (var (k, v) in env)
        {
            if (v == null)
            {
                psi.Environment.Remove(k);
            }
            else
            {
                psi.Environment[k] = v;
            }
        }
        _game = Process.Start(psi)!;
        _game.ErrorDataReceived += (_, e) =>
        {
            lock (_err)
            {
                _err.AppendLine(e.Data);
            }
        };
        _game.OutputDataReceived += (_, _) => { };
        _game.BeginErrorReadLine();
        _game.BeginOutputReadLine();
        _game.StandardInput.Write(script.Replace("DUMP", $"dump {_dump}", StringComparison.Ordinal));
        _game.StandardInput.Close();
    }

    private string Err
    {
        get
        {
            lock (_err)
            {
                return _err.ToString();
            }
        }
    }

    public void WaitForDumps(int count)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60) && !_game.HasExited)
        {
            var lines = File.Exists(_dump) ? File.ReadAllLines(_dump) : [];
            if (lines.Length >= count && lines[^1].EndsWith('}'))
            {
                return;
            }
            Thread.Sleep(10);
        }
        throw new TimeoutException($"no dump {count}: {(_game.HasExited ? Err : "still running")}");
    }

    /// <summary>The dump lines written so far, the last whole.</summary>
    public int Count
    {
        get
        {
            var lines = File.Exists(_dump) ? File.ReadAllLines(_dump) : [];
            return lines.Length > 0 && !lines[^1].EndsWith('}') ? lines.Length - 1 : lines.Length;
        }
    }

    /// <summary>The n-th dump line (from 1).</summary>
    public System.Text.Json.JsonElement Dump(int n) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllLines(_dump)[n - 1]).RootElement.Clone();

    public void WaitForExit()
    {
        Assert.True(_game.WaitForExit(60_000), "the game did not finish");
        _game.WaitForExit();
        Assert.True(_game.ExitCode == 0, Err);
    }

    public void Dispose()
    {
        if (!_game.HasExited)
        {
            _game.Kill(entireProcessTree: true);
        }
        _game.Dispose();
    }
}

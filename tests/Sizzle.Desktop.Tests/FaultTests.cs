/*
 * Feeds the game scripts, paths and display settings that can go wrong and checks exit codes,
 * error lines and JSON dumps. Most tests run the whole program through Sizzle.Headless or
 * Sizzle.Run, where each executed "dump DUMP" line gives one entry in dumps, in script order. Two
 * tests drive ScriptParser directly, with CountingReader measuring how far it has read. Together
 * they pin two rules: the parser hands out commands as it reads, yet the program runs nothing from
 * a script that has a bad line anywhere.
 */
using System.Text.Json;
using Sizzle.Desktop.Automation;

namespace Sizzle.Desktop.Tests;

/// <summary>Faults met by scripts and players: bad output paths, early taps, scripted pointers on the ad card, script input.</summary>
public class FaultTests
{
    private static List<JsonElement> Events(JsonElement dump, string kind) =>
        dump.GetProperty("events").EnumerateArray().Where(e => e.GetProperty("kind").GetString() == kind).ToList();

    [Fact]
    public void A_tap_on_privacy_right_after_play_opens_the_notice_without_a_failing_handler()
    {
        var (result, dumps) = Sizzle.Headless("wait 8\ntap play_button\ntap privacy\ndump DUMP\nwait 1.5\ndump DUMP");
        Assert.True(result.Exit == 0, result.Err);
        Assert.DoesNotContain("[error]", result.Err, StringComparison.Ordinal);
        // Keyed by name for the lookups below; two objects sharing a name would make ToDictionary
        // throw.
        var objects = dumps[0].GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!);
        Assert.True(objects["privacy_canvas"].GetProperty("active").GetBoolean());
        Assert.Equal("disabled", objects["rate_button"].GetProperty("button").GetString());
        Assert.Equal(1, dumps[1].GetProperty("scene").GetInt32()); // play still leads on
    }

    [Fact]
    public void During_the_opening_a_click_in_the_left_bar_does_not_reach_the_rate_button_waiting_there()
    {
        // The rate button waits at x -6.5, beyond the view's left edge (-4.81), until it flies in at 6 s.
        const string script = "wait 2\ndown -6.5 -1.75\nup\ntap rate_button\nwait 0.2\ndump DUMP\nwait 6\ntap rate_button";
        // The first dump comes at about 2.2 s, before the button flies in at 6 s, and covers both
        // the raw press and the named tap. The further 6 s wait brings the last tap to about 8.2
        // s, when the button is in view.
        var (result, dumps) = Sizzle.Headless($"{script}\n{Sizzle.AnswerLine(script)}\ndump DUMP");
        Assert.True(result.Exit == 0, result.Err);
        Assert.Empty(Events(dumps[0], "url"));
        Assert.Single(Events(dumps[1], "url")); // once it is in the view, it opens the store page
    }

    /// <summary>An X display number with no server behind it.</summary>
    private static string DeadDisplay() =>
        ":" + Enumerable.Range(4200, 500).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    /// <summary>
    /// Exit code 1 marks a missing display, in contrast to 2 for bad scripts, paths and options.
    /// </summary>
    [Theory]
    [InlineData(true, false, null)]   // DISPLAY names no server
    [InlineData(true, false, "x11")]  // and X11 is forced
    [InlineData(false, true, null)]   // a stale WAYLAND_DISPLAY alone
    [InlineData(true, true, null)]    // both set, neither answers
    public void A_display_that_is_set_but_unreachable_is_the_one_line_no_display_error(bool x, bool wayland, string? driver)
    {
        using var dir = new TempDir();
        // XDG_RUNTIME_DIR points at the temporary folder, where no Wayland socket is placed, so
        // "wayland-stale" cannot reach a compositor running on the developer's machine.
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"], stdin: "wait 0.5\n", env: new Dictionary<string, string?>
        {
            ["DISPLAY"] = x ? DeadDisplay() : null,
            ["WAYLAND_DISPLAY"] = wayland ? "wayland-stale" : null,
            ["XDG_RUNTIME_DIR"] = dir.Path,
            ["SDL_VIDEODRIVER"] = driver,
            ["ALSOFT_DRIVERS"] = "null",
        });
        Assert.True(result.Exit == 1, $"exit {result.Exit}: {result.Err}");
        // Single demands exactly one non-empty line, so a stack trace or an extra library warning
        // fails the test.
        var line = Assert.Single(result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line, StringComparison.Ordinal);
        Assert.Contains("DISPLAY", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// DIR is a placeholder, since the temporary folder does not exist yet when this data is made.
    /// The test replaces it; the /dev and /proc paths pass through unchanged.
    /// </summary>
    public static TheoryData<string> UnwritablePaths => new()
    {
        "DIR",                      // a directory
        "DIR/file.txt/child.jsonl", // a file's child
        "/dev/full",                // a device that is always full
        "/proc/self/sizzle.jsonl",  // a place nothing can be created, even by root
    };

    [Theory]
    [MemberData(nameof(UnwritablePaths))]
    public void A_dump_to_a_path_that_cannot_be_written_is_a_one_line_error_and_exit_2(string target)
    {
        using var dir = new TempDir();
        // An ordinary file with this name is what makes DIR/file.txt/child.jsonl impossible to
        // create.
        File.WriteAllText(Path.Combine(dir.Path, "file.txt"), "x");
        var path = target.Replace("DIR", dir.Path, StringComparison.Ordinal);
        var result = Sizzle.Run(["--headless", "--script", "-", "--data-dir", dir.Path], stdin: $"wait 0.1\ndump {path}\nwait 0.1\n");
        Assert.Equal(2, result.Exit);
        var line = Assert.Single(result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The dump is the script's second line, and the message must carry that number.
        Assert.StartsWith("line 2: cannot write dump", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Down_on_ad_close_then_up_closes_the_card_as_a_click_does()
    {
        // The first dump confirms that the ad card is up before the press; without it, a card that
        // never appeared could go unnoticed.
        var (result, dumps) = Sizzle.Headless("wait 8\ntap play_button\nwait 1.1\ndump DUMP\ndown ad_close\nup\nwait 0.1\ndump DUMP");
        Assert.True(result.Exit == 0, result.Err);
        Assert.Equal("shown", dumps[0].GetProperty("ads").GetProperty("interstitial").GetString());
        Assert.Equal("closed", dumps[1].GetProperty("ads").GetProperty("interstitial").GetString());
    }

    [Fact]
    public void A_script_on_standard_input_may_start_with_a_byte_order_mark()
    {
        var (result, dumps) = Sizzle.Headless("\uFEFFwait 0.5\ndump DUMP");
        Assert.True(result.Exit == 0, result.Err);
        Assert.Equal(0.5, Assert.Single(dumps).GetProperty("time").GetDouble(), 3);
    }

    [Fact]
    public void The_parser_reads_a_script_line_by_line_as_commands_are_taken()
    {
        var reader = new CountingReader("wait 1\ntap play_button\n" + string.Concat(Enumerable.Repeat("wait 0.5\n", 1000)) + "jump\n");
        using var commands = ScriptParser.Read(reader).GetEnumerator();
        Assert.True(commands.MoveNext());
        Assert.Equal("wait", commands.Current.Verb);
        Assert.True(commands.MoveNext());
        Assert.Equal(("tap", 2), (commands.Current.Verb, commands.Current.Line));
        // Two commands may cost at most two finished lines. A parser that loaded the whole script
        // first would have counted 1003.
        Assert.True(reader.Lines <= 2, $"{reader.Lines} lines read for two commands");
        var rest = 0;
        var bad = Assert.Throws<ScriptException>(() =>
        {
            while (commands.MoveNext())
            {
                rest++;
            }
        });
        // The 1000 good commands still come out before the exception, so a caller that must not
        // act on a faulty script has to read it to the end first.
        Assert.Equal((1000, 1003), (rest, bad.Line));
    }

    [Fact]
    public void A_line_is_taken_up_to_the_bound_and_refused_past_it_before_it_is_read_whole()
    {
        // "wait 0" is 6 characters, so the padding makes the line exactly MaxLineLength long, the
        // longest one accepted.
        var longest = "wait 0" + new string(' ', ScriptParser.MaxLineLength - 6);
        // Covers the line endings \r\n, \r and \n, plus a last line with none. The blank fourth
        // line yields no command but is still counted, so the numbers go from 3 to 5.
        Assert.Equal([(1, "wait"), (2, "up"), (3, "up"), (5, "up")], ScriptParser.Parse($"{longest}\r\nup\rup\n\r\nup").Select(c => (c.Line, c.Verb)));

        var reader = new CountingReader($"wait 0\n\n{longest}x{new string('x', 1000)}\nup\n");
        using var commands = ScriptParser.Read(reader).GetEnumerator();
        Assert.True(commands.MoveNext());
        var tooLong = Assert.Throws<ScriptException>(() => commands.MoveNext());
        Assert.Equal("line 3: too long", tooLong.Message);
        Assert.Equal(2, reader.Lines); // the long line was not read to its end
    }

    public static TheoryData<string, string?> EndlessLines => new()
    {
        { "/dev/zero", null },                                              // a device that never ends, without a line break
        { "-", "wait 0.1\ndump DUMP\n" + new string('x', 3 << 20) + "\n" },  // a 3 MB line on standard input
    };

    [Theory]
    [MemberData(nameof(EndlessLines))]
    public void An_endless_script_line_is_refused_before_anything_runs(string script, string? stdin)
    {
        using var dir = new TempDir();
        var result = Sizzle.Run(["--headless", "--script", script, "--data-dir", dir.Path], stdin: stdin?.Replace("DUMP", Path.Combine(dir.Path, "d.json"), StringComparison.Ordinal));
        Assert.Equal(2, result.Exit);
        var line = Assert.Single(result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(stdin is null ? "line 1: too long" : "line 3: too long", line);
        Assert.False(File.Exists(Path.Combine(dir.Path, "d.json")));
    }

    [Fact]
    public void A_bad_line_late_in_a_long_script_stops_it_before_anything_runs()
    {
        var script = "dump DUMP\n" + string.Concat(Enumerable.Repeat("wait 0\n", 200_000)) + "jump\n";
        var (result, dumps) = Sizzle.Headless(script);
        Assert.Equal(2, result.Exit);
        Assert.Contains("line 200002: unknown command 'jump'", result.Err, StringComparison.Ordinal);
        Assert.Empty(dumps);
    }

    [Fact]
    public void With_the_option_each_dump_lists_only_the_events_since_the_previous_dump()
    {
        const string script = "wait 2\ndump DUMP\nwait 3\ndump DUMP\ndump DUMP";
        // The same script runs twice, first with cumulative dumps as the yardstick, then with the
        // option.
        var (all, whole) = Sizzle.Headless(script);
        var (result, fresh) = Sizzle.Headless(script, "--dump-events", "new");
        Assert.True(result.Exit == 0, result.Err);
        Assert.Equal(0, all.Exit);
        var first = whole[0].GetProperty("events").GetArrayLength();
        Assert.Equal(first, fresh[0].GetProperty("events").GetArrayLength());
        Assert.Single(Events(fresh[0], "scene"));
        Assert.Empty(Events(fresh[1], "scene"));
        Assert.All(fresh[1].GetProperty("events").EnumerateArray(), e => Assert.True(e.GetProperty("t").GetDouble() > 2));
        // The second whole dump repeats the first one's events, so taking those away leaves what
        // the second fresh dump should hold.
        Assert.Equal(whole[1].GetProperty("events").GetArrayLength() - first, fresh[1].GetProperty("events").GetArrayLength());
        // No wait separates the last two dumps, so nothing new can have happened.
        Assert.Equal(0, fresh[2].GetProperty("events").GetArrayLength());
        // Guards the subtraction above from passing as zero equals zero.
        Assert.NotEqual(0, fresh[1].GetProperty("events").GetArrayLength());
    }

    [Fact]
    public void An_unknown_dump_events_choice_is_a_bad_command_line()
    {
        var result = Sizzle.Run(["--headless", "--script", "-", "--dump-events", "some"], stdin: "wait 0");
        Assert.Equal(2, result.Exit);
        Assert.Contains("--dump-events", result.Err, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts the lines a parser has consumed and permits only single-character reads. Peek,
    /// ReadLine and ReadToEnd throw, because looking ahead or reading in bulk would hide how much
    /// was really needed.
    /// </summary>
    private sealed class CountingReader(string text) : TextReader
    {
        private readonly StringReader _inner = new(text);

        /// <summary>Lines read through to their end.</summary>
        public int Lines { get; private set; }

        public override int Read()
        {
            var c = _inner.Read();
            // Only \n counts, so a lone \r or an unfinished last line adds nothing.
            if (c == '\n')
            {
                Lines++;
            }
            return c;
        }

        public override int Peek() => throw new InvalidOperationException("read as taken only");
        public override string? ReadLine() => throw new InvalidOperationException("read as taken only");
        public override string ReadToEnd() => throw new InvalidOperationException("read as taken only");
    }
}

/*
 * Runs the game from its command line with small scripts and checks exit codes, error texts and
 * the JSON state that dump commands write. Most tests go through the Sizzle helper: Run takes raw
 * arguments, and Headless takes a script and also hands back the parsed dumps. A run exits with 0
 * when it succeeds, 1 when no window can open, 2 for a bad option or script line, and 3 when a
 * handler threw. Time in a script is game time at 60 frames a second, and a tap takes two frames
 * of it, which is what the expected frame counts and waits rest on. The last test calls
 * Launcher.Run directly, with a world built from the small scene and component at the end of the
 * class.
 */
using System.Text.Json;
using Sizzle.Desktop.Startup;
using Sizzle.Engine;
using Sizzle.Game;

namespace Sizzle.Desktop.Tests;

public class AutomationTests
{
    [Theory]
    [InlineData("wait x", 1, "wait takes a number")]
    [InlineData("# a comment\n\nwait 1\njump 3", 4, "unknown command 'jump'")]
    [InlineData("tap", 1, "tap takes one object name")]
    [InlineData("down 1 2 3", 1, "down takes an object name or X Y")]
    [InlineData("down 1 y", 1, "down takes an object name or X Y")]
    [InlineData("move 1", 1, "move takes X Y")]
    [InlineData("up now", 1, "up takes nothing")]
    [InlineData("scene 9", 1, "scene takes a scene index")]
    [InlineData("scene -1", 1, "scene takes a scene index")]
    [InlineData("scene 7", 1, "scene takes a scene index or name of the game (0 Title, 1 DishChoice, 2 ChickenPieces")]
    [InlineData("scene Kitchen", 1, "scene takes a scene index or name")]
    [InlineData("scene 1 2", 1, "scene takes a scene index or name")]
    [InlineData("set thie maybe", 1, "set takes a field name and true or false")]
    [InlineData("wait -1", 1, "wait takes a number")]
    [InlineData("dump", 1, "dump takes one file name")]
    [InlineData("skip soon", 1, "skip takes a number")]
    [InlineData("until url 0", 1, "until takes an event kind")]
    [InlineData("until clicks 3", 1, "until takes an event kind")]
    [InlineData("until overlay maybe", 1, "until takes an event kind")]
    [InlineData("finger", 1, "finger takes down NAME or down X Y, move X Y, or up")]
    [InlineData("finger tap 1 2", 1, "finger takes down NAME")]
    [InlineData("finger move 1", 1, "finger takes down NAME")]
    [InlineData("finger move 1 2 11", 1, "finger takes down NAME")]
    [InlineData("finger up 0", 1, "finger takes down NAME")]
    [InlineData("finger down play_button 2 3", 1, "finger takes down NAME")]
    public void A_bad_line_exits_2_naming_the_line_before_anything_runs(string script, int line, string message)
    {
        // A good dump line follows the bad one, so the error must name the earlier line and not
        // simply the last.
        var (result, _) = Sizzle.Headless(script + "\ndump DUMP");
        Assert.Equal(2, result.Exit);
        Assert.Contains($"line {line}: {message}", result.Err, StringComparison.Ordinal);
    }

    /// <summary>
    /// What follows the command word is one argument. Inner spaces are kept, even two in a row,
    /// while blanks around the name and a trailing # comment are dropped. A tab separates as well
    /// as a space does.
    /// </summary>
    [Theory]
    [InlineData("dump out.jsonl", "out.jsonl")]
    [InlineData("dump /tmp/My Games/a  b.jsonl", "/tmp/My Games/a  b.jsonl")]
    [InlineData("  shot   shots/first frame.png   # the title", "shots/first frame.png")]
    [InlineData("shot\tC:\\Users\\kim\\My Pictures\\t.png", "C:\\Users\\kim\\My Pictures\\t.png")]
    public void A_file_name_is_the_rest_of_the_line_spaces_and_all(string line, string file)
    {
        // Calls the parser alone, with no run, so the paths need not exist on the machine.
        var command = Assert.Single(Automation.ScriptParser.Parse(line));
        Assert.Equal(file, Assert.Single(command.Args));
    }

    [Fact]
    public void A_dump_into_a_folder_with_spaces_is_written_there()
    {
        using var dir = new TempDir();
        // The test does not make the folder "my dumps" itself, so the dump command has to.
        var dump = Path.Combine(dir.Path, "my dumps", "title and more.jsonl");
        var result = Sizzle.Run(["--headless", "--script", "-", "--data-dir", dir["data"]], stdin: $"wait 0.1\ndump {dump}\n");
        Assert.True(result.Exit == 0, result.Err);
        // The file must hold a single line: one dump command writes one JSON object on one line.
        Assert.Equal(0, JsonDocument.Parse(Assert.Single(File.ReadAllLines(dump))).RootElement.GetProperty("scene").GetInt32());
    }

    [Fact]
    public void A_scene_is_loaded_by_its_name_or_its_index_and_dumps_name_it_by_its_index()
    {
        // Covers three ways to name a scene: its name, its name in other letter case, and its
        // index. ChickenTable is 5, skewers is 6 and 2 is taken as it stands.
        var (result, dumps) = Sizzle.Headless("wait 0.1\nscene ChickenTable\nwait 0.1\ndump DUMP\nscene skewers\nwait 0.1\ndump DUMP\nscene 2\nwait 0.1\ndump DUMP");
        Assert.True(result.Exit == 0, result.Err);
        Assert.Equal([5, 6, 2], dumps.Select(d => d.GetProperty("scene").GetInt32()));
        // Events add up over a run, so the last dump holds the whole list of loads. It starts with
        // "0", the scene the run opens in before the script asks for any.
        var loads = dumps[^1].GetProperty("events").EnumerateArray()
            .Where(e => e.GetProperty("kind").GetString() == "scene").Select(e => e.GetProperty("name").GetString());
        Assert.Equal(["0", "5", "6", "2"], loads);
    }

    [Fact]
    public void A_skip_passes_the_frames_a_wait_of_the_same_time_does_and_until_waits_for_the_event_itself()
    {
        var (waited, byWait) = Sizzle.Headless("wait 8.5\ndump DUMP\ntap play_button\nwait 2\ndump DUMP");
        // The second script reaches the same points by other commands. The skip 0 and wait 0 after
        // the until must add no frame, otherwise the time compared at the end would be later than
        // the scene load.
        var (skipped, bySkip) = Sizzle.Headless("skip 8.5\ndump DUMP\ntap play_button\nuntil scene 1\nskip 0\nwait 0\ndump DUMP");
        Assert.True(waited.Exit == 0, waited.Err);
        Assert.True(skipped.Exit == 0, skipped.Err);

        // The same world after the same frames: everything but the bytes the two runs allocated.
        static string World(JsonElement d) => string.Join(",", d.EnumerateObject().Where(p => p.Name != "perf").Select(p => p.Value.GetRawText()));
        Assert.Equal(World(byWait[0]), World(bySkip[0]));
        // 8.5 s at 60 frames a second is 510 frames, so skipped frames are counted like waited
        // ones.
        Assert.Equal(510, bySkip[0].GetProperty("perf").GetProperty("frames").GetInt64());
        // The tap's two frames, then the frames until play's scene load (1 s after the tap), and not one more.
        var loaded = byWait[1].GetProperty("events").EnumerateArray().Single(e => e.GetProperty("kind").GetString() == "scene" && e.GetProperty("name").GetString() == "1");
        // The first run waited past the load, so its event tells when the scene changed. The
        // second run's dump must carry that very time, to six decimals, which shows that until
        // stopped on the frame of the event.
        Assert.Equal(loaded.GetProperty("t").GetDouble(), bySkip[1].GetProperty("time").GetDouble(), 6);
        Assert.Equal(1, bySkip[1].GetProperty("scene").GetInt32());
    }

    [Fact]
    public void The_dump_names_the_piece_a_drag_carries_while_it_is_held_and_no_focus_without_a_ring()
    {
        // A button held down carries nothing; a bowl's piece held by the pointer is carried until it is let go.
        var (result, dumps) = Sizzle.Headless("scene Skewers\nwait 3.2\ndown bowl1Meat\nmove -1 1\ndump DUMP\nmove 0.38 1.74\nup\ndump DUMP\n"
            + "wait 0.5\ndown more_button\ndump DUMP\nup");
        Assert.True(result.Exit == 0, result.Err);
        // The three dumps in order: the piece is held and moved, then it has been let go, then a
        // button is held down. Only the first has something to carry.
        Assert.Equal(["bowl1Meat", null, null], dumps.Select(d => d.GetProperty("carried").GetString()));
        Assert.All(dumps, d => Assert.Equal(JsonValueKind.Null, d.GetProperty("focus").ValueKind));
    }

    /// <summary>
    /// These scripts fail on names looked up in the scene or game state, on an event that does not
    /// come, or on commands that need a window. The last three have malformed pad arguments, which
    /// are reported as such and not as a missing window. The line number is that of the failing
    /// command, so a wait before it moves the number to 2.
    /// </summary>
    [Theory]
    [InlineData("wait 1\ntap nothing_here", "line 2: no object named 'nothing_here' in scene 0")]
    [InlineData("down ghost", "line 1: no object named 'ghost' in scene 0")]
    [InlineData("set nothing true", "line 1: GameManager has no field 'nothing'")]
    [InlineData("until url 1", "line 1: until url 1: not within 60 s")]
    [InlineData("until overlay on", "line 1: until overlay needs a window")]
    [InlineData("wait 1\nfinger down 1 2 3", "line 2: finger needs a window")]
    [InlineData("wait 1\npad attach", "line 2: pad needs a window")]
    [InlineData("pad press z", "line 1: pad takes attach, detach, press BUTTON")]
    [InlineData("pad stick 0 1.5", "line 1: pad takes attach, detach, press BUTTON")]
    [InlineData("pad hold", "line 1: pad takes attach, detach, press BUTTON")]
    public void An_unknown_name_or_an_until_that_cannot_be_met_exits_2_at_its_line(string script, string message)
    {
        var (result, _) = Sizzle.Headless(script);
        Assert.Equal(2, result.Exit);
        Assert.Contains(message, result.Err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases cover a missing value, an empty value, a value of the wrong kind, one out of range
    /// and options that do not go together. --open-links is refused twice: once for a headless
    /// script, once for a run with no script at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, 2, "--headless needs --script")]
    [InlineData(new[] { "--fly" }, 2, "unknown option '--fly'")]
    [InlineData(new[] { "--seed", "many", "--headless", "--script", "-" }, 2, "--seed needs an integer")]
    [InlineData(new[] { "--script", "/nonexistent/file.txt", "--headless" }, 2, "cannot read script")]
    [InlineData(new[] { "--headless", "--script", "" }, 2, "--script needs a value")]
    [InlineData(new[] { "--data-dir", "", "--headless", "--script", "-" }, 2, "--data-dir needs a value")]
    [InlineData(new[] { "--open-links", "--headless", "--script", "-" }, 2, "--open-links is for a scripted run in a window")]
    [InlineData(new[] { "--open-links" }, 2, "--open-links is for a scripted run in a window")]
    [InlineData(new[] { "--scan", "6", "--headless", "--script", "-" }, 2, "--scan takes whole seconds from 1 to 5, or 0 for no scanning")]
    [InlineData(new[] { "--scan", "2.5", "--headless", "--script", "-" }, 2, "--scan takes whole seconds from 1 to 5")]
    [InlineData(new[] { "--scan", "-1", "--headless", "--script", "-" }, 2, "--scan takes whole seconds from 1 to 5")]
    [InlineData(new[] { "--scan", "soon", "--headless", "--script", "-" }, 2, "--scan takes whole seconds from 1 to 5")]
    [InlineData(new[] { "--headless", "--script", "-", "--scan" }, 2, "--scan needs a value")]
    public void Bad_command_lines_exit_2(string[] args, int exit, string message)
    {
        // The script "-" is read from standard input. The empty text given here lets such a run
        // reach its end instead of waiting for input.
        var result = Sizzle.Run(args, stdin: "");
        Assert.Equal(exit, result.Exit);
        Assert.Contains(message, result.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var result = Sizzle.Run(["--help"]);
        Assert.Equal(0, result.Exit);
        // Looks only for the option names, so the wording and layout of the help can change
        // without breaking this.
        foreach (var option in new[] { "--script", "--headless", "--seed", "--data-dir", "--no-ads", "--version", "--help" })
        {
            Assert.Contains(option, result.Out, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Version_prints_one_line_and_exits_0_without_opening_a_window()
    {
        // No display: a run that tried to open the window would fail with exit 1.
        var result = Sizzle.Run(["--version"], env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(0, result.Exit);
        Assert.Equal("", result.Err);
        var line = Assert.Single(result.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^Sizzle \d+\.\d+\.\d+$", line);
        // The expected number comes from the assembly that holds Options, so a new version needs
        // no change here. The fourth part of the assembly version, the revision, is not printed.
        var built = typeof(Options).Assembly.GetName().Version!;
        Assert.Equal($"Sizzle {built.Major}.{built.Minor}.{built.Build}", line);
    }

    [Fact]
    public void Without_a_display_the_window_cannot_open_and_the_error_names_display_and_headless()
    {
        var result = Sizzle.Run([], env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, result.Exit);
        // The error must be a single line, so a stack trace printed along with it would fail here.
        var line = Assert.Single(result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("DISPLAY", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_dump_line_has_exactly_the_documented_keys_and_describes_every_object()
    {
        // The language is set because a text is compared below, and the result must not depend on
        // the machine's own language.
        var (result, dumps) = Sizzle.Headless("wait 8\ndump DUMP", "--lang", "en");
        Assert.Equal(0, result.Exit);
        var d = Assert.Single(dumps);
        // Compares the names as a sequence, so a key that is added, removed or moved fails here,
        // and this list has to change along with the dump.
        Assert.Equal(["time", "scene", "hint", "focus", "carried", "language", "camera", "objects", "scripts", "paths", "game", "settings", "commands", "ads", "events", "perf"], d.EnumerateObject().Select(p => p.Name));
        Assert.Equal("fit", d.GetProperty("camera").GetProperty("scaling").GetString());
        Assert.Equal(8.0, d.GetProperty("time").GetDouble(), 6);
        Assert.Equal(0, d.GetProperty("scene").GetInt32());

        // ToDictionary throws on a repeated key, so this also requires that no two objects in the
        // title scene share a name.
        var objects = d.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!);
        string[] keys = ["name", "parent", "active", "world", "local", "scale", "rotation", "tag", "frame", "tint", "order", "spriteScale", "text", "image", "button", "collider", "components"];
        // An object without a text, button or image still has the key, with null as its value. A
        // reader can therefore ask for a key without testing first whether it is there.
        Assert.All(objects.Values, o => Assert.Equal(keys, o.EnumerateObject().Select(p => p.Name)));
        Assert.Equal(JsonValueKind.Null, objects["play_button"].GetProperty("text").ValueKind);
        Assert.Equal("Read policy", objects["privacy_read_text"].GetProperty("text").GetString()); // drawn by the game, in the language in use

        var play = objects["play_button"];
        Assert.Equal("enabled", play.GetProperty("button").GetString());
        Assert.True(play.GetProperty("collider").GetBoolean());
        Assert.Equal(-3.536177, play.GetProperty("world")[0].GetDouble(), 4);
        Assert.Equal("play_button", play.GetProperty("frame").GetString());
        Assert.Equal(JsonValueKind.Null, play.GetProperty("parent").ValueKind);

        var close = objects["privacy_close"]; // inactive objects are described too, with their parent
        Assert.Equal("privacy_canvas", close.GetProperty("parent").GetString());
        Assert.False(objects["privacy_canvas"].GetProperty("active").GetBoolean());
        Assert.Equal([1.0, 1.0, 1.0, 0.0], objects["background1"].GetProperty("tint").EnumerateArray().Select(v => v.GetDouble()));
        Assert.Equal(["main_menu"], objects["main_menu"].GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        Assert.Contains("ButtonEffect", objects["privacy"].GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        Assert.InRange(objects["privacy"].GetProperty("rotation").GetDouble(), 0, 360);

        // A negative x turns the sprite over left to right, and the dump keeps the sign. An object
        // with no such value, as main_menu below, gives null rather than 1, 1, 1.
        Assert.Equal([-1.0, 1.0, 1.0], objects["flag2"].GetProperty("spriteScale").EnumerateArray().Select(v => v.GetDouble()));
        Assert.Equal(JsonValueKind.Null, objects["main_menu"].GetProperty("spriteScale").ValueKind);
        Assert.Equal(JsonValueKind.Null, objects["play_button"].GetProperty("image").ValueKind);
        var scripts = d.GetProperty("scripts").EnumerateArray().ToList();
        Assert.Contains(scripts, s => s.GetProperty("object").GetString() == "main_menu" && s.GetProperty("script").GetString() == "main_menu");

        Assert.Equal(3, d.GetProperty("paths").GetProperty("path1").GetArrayLength());
        Assert.False(d.GetProperty("game").GetProperty("thie").GetBoolean());
        var kinds = d.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("kind").GetString()).ToHashSet();
        // The first set must be contained in the second, so further kinds of event may occur.
        Assert.Superset(new HashSet<string?> { "scene", "sound", "particles" }, kinds);
        // Only the first event is held to exactly these three keys. Others may carry more, such as
        // the level that the chicken course test looks for.
        var firstEvent = d.GetProperty("events")[0];
        Assert.Equal(["t", "kind", "name"], firstEvent.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void The_perf_counters_count_every_stepped_frame_and_a_steady_title_stretch_allocates_nothing()
    {
        // Taps and dumps in between: the runner's own work is not counted.
        var (result, dumps) = Sizzle.Headless("wait 12\ndump DUMP\nwait 5\ndump DUMP\nwait 5\ndump DUMP\ntap privacy\nwait 1\ndump DUMP");
        Assert.True(result.Exit == 0, result.Err);
        var perf = dumps.Select(d => d.GetProperty("perf")).ToList();
        // 12 s are 720 frames, and two waits of 5 s add 300 each: 1020, then 1320. The tap on
        // privacy takes 2 and the last second 60, which makes 1382. The dumps themselves add no
        // frames.
        Assert.Equal([720L, 1020L, 1320L, 1382L], perf.Select(p => p.GetProperty("frames").GetInt64()));
        var bytes = perf.Select(p => p.GetProperty("stepAllocatedBytes").GetInt64()).ToList();
        Assert.True(bytes[0] > 0, "opening the title allocates, so the counter must see it");
        // Equal totals over two stretches of 300 frames mean that no step in them allocated. The
        // title's opening lies before the first dump, and the tap after the third, so neither
        // disturbs the comparison.
        Assert.Equal(bytes[0], bytes[1]);
        Assert.Equal(bytes[1], bytes[2]);
    }

    [Fact]
    public void Play_leads_to_the_dish_choice_one_second_after_the_tap_and_the_links_are_recorded_not_opened()
    {
        // Gets the taps that answer the check. The lines passed in are the same as those that open
        // the script below, so that the check is asked at the same point in both runs.
        var answer = Sizzle.AnswerLine("wait 8\ntap rate_button");
        // Play is tapped twice on purpose: the second tap must not load the scene again. Two taps
        // of 2 frames and 0.9 s of 54 make at most 58 frames, still short of the 60 after which
        // the load comes, and the next 0.2 s pass it.
        var (result, dumps) = Sizzle.Headless($"""
            wait 8
            tap rate_button
            {answer}
            tap play_button
            tap play_button
            wait 0.9
            dump DUMP
            wait 0.2
            dump DUMP
            """);
        Assert.Equal(0, result.Exit);
        Assert.Equal(0, dumps[0].GetProperty("scene").GetInt32());
        Assert.Equal(1, dumps[1].GetProperty("scene").GetInt32());
        var events = dumps[1].GetProperty("events").EnumerateArray().ToList();
        Assert.Single(events, e => e.GetProperty("kind").GetString() == "scene" && e.GetProperty("name").GetString() == "1");
        Assert.Single(events, e => e.GetProperty("kind").GetString() == "url" && e.GetProperty("name").GetString()!.StartsWith("https://", StringComparison.Ordinal));
        // The music keeper came along.
        Assert.Contains(dumps[1].GetProperty("objects").EnumerateArray(), o => o.GetProperty("name").GetString() == "bg_music");
    }

    /// <summary>
    /// The names of the url events in the order they came. The list is empty when no link was
    /// opened, which is what the tests of the check compare against.
    /// </summary>
    private static List<string?> Urls(JsonElement dump) => [.. dump.GetProperty("events").EnumerateArray()
        .Where(e => e.GetProperty("kind").GetString() == "url").Select(e => e.GetProperty("name").GetString())];

    [Fact]
    public void A_script_reads_the_grown_up_check_from_the_dump_and_only_its_answer_opens_the_link()
    {
        const string ask = "wait 8\ntap rate_button";
        // The numbers asked for depend on the seed. The two later runs use the same seed and the
        // same opening lines, so the answer read from this dump holds for them too.
        var (asked, first) = Sizzle.Headless($"{ask}\ndump DUMP", "--seed", "7", "--lang", "en");
        Assert.True(asked.Exit == 0, asked.Err);
        var answer = Sizzle.Numbers(Sizzle.Answer(first[0]));
        // As many different numbers as the check is long means that none is asked for twice.
        Assert.Equal(GrownUpCheck.Length, answer.Distinct().Count());
        Assert.All(answer, n => Assert.InRange(n, 1, 9));
        var objects = first[0].GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!);
        string[] words = ["one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];
        Assert.Equal("en", first[0].GetProperty("language").GetString());
        Assert.Equal("Tap these numbers in order:", objects["check_question"].GetProperty("text").GetString());
        // The numbers run from 1 and the array from 0, hence n - 1: an answer that begins with 3
        // must show "three" in check_word1.
        Assert.Equal(answer.Select(n => words[n - 1]), Enumerable.Range(1, GrownUpCheck.Length).Select(i => objects[$"check_word{i}"].GetProperty("text").GetString()));
        Assert.All(Enumerable.Range(1, 9), n => Assert.Equal("enabled", objects[$"check_{n}"].GetProperty("button").GetString()));
        Assert.Empty(Urls(first[0]));

        // The first three right and the last one wrong: nothing opens.
        var almost = string.Join("\n", answer[..^1].Select(n => $"tap check_{n}"));
        // The remainder plus one gives the next number and wraps round at the end: 4 becomes 5,
        // and 9 becomes 1. It stays within 1 to 9, so the button exists, and it differs from the
        // right number whatever that is.
        var (_, missed) = Sizzle.Headless($"{ask}\n{almost}\ntap check_{answer[^1] % 9 + 1}\nwait 0.5\ndump DUMP", "--seed", "7");
        Assert.Empty(Urls(missed[0]));
        // A wrong answer also ends the check: its script is gone, and the player is not left in
        // front of it.
        Assert.DoesNotContain(missed[0].GetProperty("scripts").EnumerateArray(), s => s.GetProperty("script").GetString() == "GrownUpCheck");

        var all = string.Join("\n", answer.Select(n => $"tap check_{n}"));
        var (passed, opened) = Sizzle.Headless($"{ask}\n{all}\ndump DUMP", "--seed", "7");
        Assert.True(passed.Exit == 0, passed.Err);
        Assert.Equal([BuildSettings.StoreUrl], Urls(opened[0]));
        Assert.DoesNotContain(opened[0].GetProperty("objects").EnumerateArray(), o => o.GetProperty("name").GetString() == "check_panel");
    }

    [Fact]
    public void The_command_lines_grown_up_choices_are_in_the_dumps_settings_for_that_run_only()
    {
        var help = Sizzle.Run(["--help"]).Out;
        foreach (var option in (string[])["--mute", "--full-screen", "--child-lock", "--gentle-grill", "--one-press", "--no-ads", "--lang"])
        {
            Assert.Contains(option, help, StringComparison.Ordinal);
        }
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        var data = Path.Combine(dir.Path, "data");
        JsonElement Settings(params string[] extra)
        {
            File.Delete(dump);
            var result = Sizzle.Run(["--headless", "--script", "-", "--data-dir", data, .. extra], stdin: $"wait 0.1\ndump {dump}");
            Assert.True(result.Exit == 0, result.Err);
            return JsonDocument.Parse(File.ReadAllLines(dump)[0]).RootElement.GetProperty("settings").Clone();
        }
        var given = Settings("--mute", "--child-lock", "--gentle-grill", "--one-press", "--full-screen", "--no-ads", "--lang", "de");
        // Muting sets its own flag and leaves both volumes at 100. --no-ads appears as house_cards
        // 0, and the language as a number: 6 for de, against 0 when no language is given.
        foreach (var (key, value) in new[] { ("muted", 1), ("child_lock", 1), ("gentle_grill", 1), ("one_press", 1), ("full_screen", 1), ("house_cards", 0), ("language", 6), ("music_volume", 100), ("effects_volume", 100) })
        {
            Assert.Equal(value, given.GetProperty(key).GetInt32());
        }
        var next = Settings(); // nothing of it was saved
        Assert.Equal(0, next.GetProperty("muted").GetInt32());
        Assert.Equal(0, next.GetProperty("child_lock").GetInt32());
        Assert.Equal(0, next.GetProperty("one_press").GetInt32());
        Assert.Equal(1, next.GetProperty("house_cards").GetInt32());
        Assert.Equal(0, next.GetProperty("language").GetInt32());
    }

    [Fact]
    public void Scan_steps_the_focus_for_that_run_only_and_a_click_on_play_is_the_switch()
    {
        using var dir = new TempDir();
        var data = dir["data"];
        var (result, dumps) = Sizzle.Headless("wait 8.5\ntap play_button\nwait 2\ndump DUMP\nwait 3.1\ndump DUMP", "--scan", "3", "--data-dir", data);
        Assert.True(result.Exit == 0, result.Err);
        // Steps at 3, 6 s; the click at 8.5 s selects and the wait starts again: the next step is 3 s after it.
        long Count(JsonElement d, string command) => d.GetProperty("commands").GetProperty(command).GetInt64();
        // Each pair is the number of next and select commands so far. The first dump is about 2 s
        // after the click, before a new step is due, so it has 2 and 1. Another 3.1 s bring one
        // more step, at about 11.5 s, and no further select.
        Assert.Equal([(2L, 1L), (3L, 1L)], dumps.Select(d => (Count(d, "next"), Count(d, "select"))));
        // The tap was aimed at play, yet the title is still there: while scanning, a click selects
        // what has the focus and not what lies under the pointer.
        Assert.All(dumps, d => Assert.Equal(0, d.GetProperty("scene").GetInt32()));
        Assert.All(dumps, d => Assert.Equal(3, d.GetProperty("settings").GetProperty("scanning").GetInt32()));

        // Not saved: the next run taps play as always, and nothing moves by itself.
        var (_, next) = Sizzle.Headless("wait 8.5\ntap play_button\nwait 2\ndump DUMP", "--data-dir", data);
        Assert.Equal(1, next[0].GetProperty("scene").GetInt32());
        Assert.Equal(0, next[0].GetProperty("settings").GetProperty("scanning").GetInt32());
        // Plain Sizzle means the test helper class here, so global:: is needed to reach the
        // namespace of that name. The dump's keys are the command names in lower case.
        Assert.All(Enum.GetNames<global::Sizzle.Engine.NavCommand>(), c => Assert.Equal(0, Count(next[0], c.ToLowerInvariant())));
    }

    [Fact]
    public void No_grown_up_check_on_the_command_line_opens_links_at_the_first_tap()
    {
        Assert.Contains("--no-grown-up-check", Sizzle.Run(["--help"]).Out, StringComparison.Ordinal);
        var (result, dumps) = Sizzle.Headless("wait 8\ntap rate_button\ndump DUMP", "--no-grown-up-check");
        Assert.True(result.Exit == 0, result.Err);
        // One tap is enough and the dump follows at once. The list must hold the store link and
        // nothing else, so a link opened twice would fail too.
        Assert.Equal([BuildSettings.StoreUrl], Urls(dumps[0]));
        Assert.DoesNotContain(dumps[0].GetProperty("objects").EnumerateArray(), o => o.GetProperty("name").GetString() == "check_panel");
    }

    [Fact]
    public void Set_changes_a_game_state_field_and_the_same_seed_gives_the_same_run()
    {
        const string script = "set leg true\nwait 6\ndump DUMP";
        var (a, first) = Sizzle.Headless(script, "--seed", "42");
        var (_, second) = Sizzle.Headless(script, "--seed", "42");
        var (_, other) = Sizzle.Headless(script, "--seed", "43");
        Assert.Equal(0, a.Exit);
        Assert.True(first[0].GetProperty("game").GetProperty("leg").GetBoolean());
        // Compares the objects as raw JSON text, so a difference in the last digit of one position
        // is enough to tell two runs apart.
        string Objects(List<JsonElement> d) => d[0].GetProperty("objects").GetRawText();
        Assert.Equal(Objects(first), Objects(second));
        Assert.NotEqual(Objects(first), Objects(other)); // the flags' shake draws from the seeded random
    }

    [Theory]
    [InlineData(false, "shown", true)]
    [InlineData(true, "closed", false)] // without display a shown card closes at once
    public void The_dump_reports_the_ads_and_every_facade_call_is_an_ad_event(bool noAds, string onOpening, bool display)
    {
        // With --no-ads there is no card to close, and tapping ad_close would end the run with
        // exit 2. The line is therefore emptied for that case, and the script skips the blank
        // line. The waits stay as they are.
        var (result, dumps) = Sizzle.Headless("""
            wait 8
            tap play_button
            wait 1.1
            dump DUMP
            tap ad_close
            wait 7.2
            tap dish1
            dump DUMP
            """.Replace("tap ad_close", noAds ? "" : "tap ad_close", StringComparison.Ordinal), noAds ? ["--no-ads"] : []);
        Assert.True(result.Exit == 0, result.Err);
        var ads = dumps[0].GetProperty("ads");
        // The banner is reported as shown in both cases, so --no-ads shows in the display flag and
        // in the interstitial but not here.
        Assert.Equal("shown", ads.GetProperty("banner").GetString());
        Assert.Equal(onOpening, ads.GetProperty("interstitial").GetString());
        Assert.Equal(display, ads.GetProperty("display").GetBoolean());
        Assert.Equal("none", ads.GetProperty("video").GetString());
        Assert.Equal(6, dumps[1].GetProperty("scene").GetInt32());
        Assert.Equal("loaded", dumps[1].GetProperty("ads").GetProperty("interstitial").GetString()); // the skewers requested a fresh one
        var calls = dumps[1].GetProperty("events").EnumerateArray()
            .Where(e => e.GetProperty("kind").GetString() == "ad").Select(e => e.GetProperty("name").GetString());
        // The whole list in order, and the same with and without display: turning the ads off does
        // not change which calls the game makes.
        Assert.Equal(["InitializeAdmobBannerAd", "InitializeAdmobInterstitialAd", "ShowAdmobInterstitialAd", "InitializeAdmobInterstitialAd"], calls);
    }

    [Fact]
    public void The_chicken_course_runs_from_the_title_through_the_grill_to_the_meal_and_home_by_taps_alone()
    {
        // The repeated parts of the script are built here and put in as whole lines below. The
        // second is three rounds, each with two taps on the fries 0.8 s apart and then the close
        // button.
        var taps = string.Join("\n", Enumerable.Repeat("tap chickenpiece_button", 11));
        var closings = string.Join("\n", Enumerable.Repeat("tap fries_button\nwait 0.8\ntap fries_button\nwait 0.8\ntap close_button", 3));
        // Each wait lets a scene load or an animation finish before the next tap, so a change in
        // the game's timing can make a later line fail. The four dumps are taken on reaching the
        // grill, after the second piece there, at the meal just after a bite, and back on the
        // title.
        var (result, dumps) = Sizzle.Headless($"""
            wait 8
            tap play_button
            wait 1.1
            tap ad_close
            wait 7
            tap dish2
            wait 1.1
            tap thie_button
            wait 0.3
            tap leg_button
            tap next_button
            wait 1.1
            wait 0.6
            tap salt_button
            wait 3.6
            tap pepper_button
            wait 3.6
            {taps}
            tap next_button
            wait 1.1
            dump DUMP
            wait 1.7
            tap salt_button
            wait 3.4
            tap pepper_button
            wait 12
            tap chickenpiece_new_button
            wait 9
            tap chickenpiece_new_button
            dump DUMP
            wait 1.3
            tap next_button
            wait 1.1
            wait 2.4
            {closings}
            tap next_button
            tap ad_close
            wait 2.1
            down 0.5 -1.0
            up
            dump DUMP
            wait 0.3
            tap home_button
            wait 0.3
            dump DUMP
            """);
        Assert.True(result.Exit == 0, result.Err);
        Assert.Equal(4, dumps.Count);
        var (grill, finished, meal, home) = (dumps[0], dumps[1], dumps[2], dumps[3]);
        Assert.Equal(4, grill.GetProperty("scene").GetInt32());
        var game = grill.GetProperty("game");
        // The script taps thie and then leg, and only leg is left set: the later choice replaces
        // the earlier one.
        Assert.Equal((false, true, false), (game.GetProperty("thie").GetBoolean(), game.GetProperty("leg").GetBoolean(), game.GetProperty("breast").GetBoolean()));

        var script = finished.GetProperty("scripts").EnumerateArray().Single(s => s.GetProperty("script").GetString() == "bbq_xene2");
        Assert.Equal(2, script.GetProperty("fields").GetProperty("chickenpiece").GetInt32());

        Assert.Equal(5, meal.GetProperty("scene").GetInt32());
        var bites = meal.GetProperty("objects").EnumerateArray().Count(o => o.GetProperty("name").GetString() == "DepthMask");
        Assert.Equal(2, bites); // the template and the one bite

        Assert.Equal(0, home.GetProperty("scene").GetInt32());
        var events = home.GetProperty("events").EnumerateArray().ToList();
        var scenes = events.Where(e => e.GetProperty("kind").GetString() == "scene").Select(e => e.GetProperty("name").GetString());
        // Each scene is loaded once and in this order, and the title comes again at the end.
        Assert.Equal(["0", "1", "2", "3", "4", "5", "0"], scenes);
        Assert.Contains(events, e => e.GetProperty("name").GetString() == "ShowVideoAdvertisement");
        Assert.Contains(events, e => e.GetProperty("name").GetString() == "eating_sound");
        // Not every event has a level, so TryGetProperty is needed: GetProperty would throw on the
        // first one without it.
        Assert.DoesNotContain(events, e => e.TryGetProperty("level", out var l) && l.GetString() == "error");
    }

    [Fact]
    public void Tapping_ad_close_with_no_card_shown_is_a_bad_line()
    {
        var (result, _) = Sizzle.Headless("wait 1\ntap ad_close");
        Assert.Equal(2, result.Exit);
        // ad_close has a message of its own, unlike an unknown object name. A script therefore has
        // to know whether a card is up before it taps it away.
        Assert.Contains("line 2: no ad card is shown", result.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_corrupt_setting_file_gives_a_warning_and_the_game_runs_on()
    {
        using var dir = new TempDir();
        // The data folder given to the run is this one, so the broken file is there when the game
        // starts. It must cost a warning only, and the exit code stays 0.
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"), "{ not json");
        var result = Sizzle.Run(["--headless", "--script", "-", "--data-dir", dir.Path], stdin: "wait 1");
        Assert.Equal(0, result.Exit);
        Assert.Contains("[warning] settings file", result.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_the_run_goes_on_and_the_exit_code_is_3()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "s.txt");
        File.WriteAllText(script, "wait 1\ntap bomb\nwait 0.5\n");
        // Runs in the test's own process, unlike a plain script run, so that the test can supply
        // its own world and read Faulty.Ticks afterwards. The component type is registered because
        // the scene names it only as text.
        var exit = Launcher.Run(["--headless", "--script", script, "--data-dir", dir.Path], (options, ads) =>
        {
            var world = new World(new OneScene(), options with { Components = new ComponentRegistry().Register(typeof(Faulty)) });
            world.LoadSceneNow(0);
            return new Session(world, new HouseAds(world, ads));
        });
        Assert.Equal(3, exit);
        // The tick is due 0.2 s after the tap and the script waits 0.5 s more, so a count above 0
        // shows that frames went on after the exception.
        Assert.True(Faulty.Ticks > 0); // the game went on after the failure
    }

    /// <summary>
    /// Gives the same scene for whatever index is asked. The names in the JSON must match the code:
    /// "Faulty" is the registered type, "explode" its public method, and "bomb" both the button's
    /// target and the name the script taps.
    /// </summary>
    private sealed class OneScene : ISceneSource
    {
        public SceneData? Get(int index) => SceneData.Parse("""
            {"objects": [{"name": "bomb", "components": [
              {"type": "BoxCollider", "size": [1, 1]},
              {"type": "Button", "target": "bomb", "releaseMethod": "explode"},
              {"type": "Faulty"}]}]}
            """);
    }

    public sealed class Faulty : Component
    {
        /// <summary>
        /// Static, because the component is made inside the world and the test holds no reference
        /// to it.
        /// </summary>
        public static int Ticks { get; private set; }
        public void explode()
        {
            // The call has to be scheduled before the throw, since nothing after the throw would
            // run.
            Invoke(nameof(tick), 0.2f);
            throw new InvalidOperationException("the handler failed");
        }
        public void tick() => Ticks++;
    }
}

using System.Text.Json;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// Keys in a real window: scripts push SDL's own key events into its queue (<c>key</c>, and <c>focus</c>, which
/// waits for a control and tabs to it), so they reach the game the way the keyboard's do; one test presses real
/// X keys through the test extension. Both courses are played from the title to the meal with keys only.
/// </summary>
public sealed class KeyPlayTests(Display display) : IClassFixture<Display>
{
    /// <summary>Plays <paramref name="script"/> in a window; DUMP in it names the dump file.</summary>
    private List<JsonElement> Play(string script, bool ads = false)
    {
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        string[] args = ["--script", "-", "--data-dir", dir.Path, .. ads ? Array.Empty<string>() : ["--no-ads"]];
        var result = Sizzle.Run(args, stdin: script.Replace("DUMP", dump, StringComparison.Ordinal), env: display.Env(alsoftDrivers: "null"));
        Assert.True(result.Exit == 0, result.Err);
        return [.. File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }

    /// <summary>Tabs to each control in turn and presses Space on it (a line "NAME" of the list), or runs the line as it is.</summary>
    private static string Keys(params string[] steps) =>
        string.Concat(steps.Select(s => s.Contains(' ', StringComparison.Ordinal) ? s + "\n" : $"focus {s}\nkey space\n"));

    private static int Events(JsonElement dump, string kind, string name) =>
        dump.GetProperty("events").EnumerateArray().Count(e => e.GetProperty("kind").GetString() == kind && e.GetProperty("name").GetString() == name);

    private static JsonElement? Object(JsonElement dump, string name) =>
        dump.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("name").GetString() == name).Select(o => (JsonElement?)o).FirstOrDefault();

    [Fact]
    public void The_chicken_course_is_played_with_keys_only_from_the_title_to_a_bite_at_the_meal()
    {
        var dump = Play(RingCourses.Script(RingWay.Keys, RingCourses.Chicken), ads: true).Single();
        Assert.Equal(5, dump.GetProperty("scene").GetInt32());
        Assert.Equal(1, Events(dump, "sound", "eating_sound"));
        Assert.NotEqual(JsonValueKind.Null, dump.GetProperty("focus").ValueKind); // the ring still shows: no press but the keys
    }

    [Fact]
    public void The_skewer_course_is_played_with_keys_only_a_piece_carried_in_two_steps_onto_each_skewer()
    {
        var dump = Play(RingCourses.Script(RingWay.Keys, RingCourses.Skewers), ads: true).Single();
        Assert.Equal(6, dump.GetProperty("scene").GetInt32());
        Assert.Equal(1, Events(dump, "sound", "eating_sound"));
        Assert.NotEqual(JsonValueKind.Null, dump.GetProperty("focus").ValueKind);
    }

    [Fact]
    public void A_piece_lifted_by_keys_is_carried_and_the_dump_follows_the_ring_and_a_click_hides_it()
    {
        var dumps = Play("scene Skewers\nwait 3.4\n" + Keys("focus bowl1Meat", "key space", "dump DUMP", "key up", "dump DUMP", "key space", "wait 0.3", "dump DUMP")
            + "tap more_button\nwait 0.1\ndump DUMP\n");
        Assert.Equal([("bowl1Meat", "bowl1Meat"), ("Rect", "bowl1Meat"), ("bowl1Meat", null), (null, null)],
            dumps.Select(d => (d.GetProperty("focus").GetString(), d.GetProperty("carried").GetString())));
        var threaded = dumps[2].GetProperty("objects").EnumerateArray().Count(o => o.GetProperty("parent").GetString() == "skewer1");
        Assert.Equal(1, threaded);
    }

    [Fact]
    public void The_grown_up_check_is_opened_and_answered_with_real_keys_and_the_corner_set_with_the_arrows()
    {
        // The script opens the check by keys and dumps ten times a second; the test reads the numbers asked and
        // tabs to each with the real keyboard, watching the dumps' focus.
        using var dir = new TempDir();
        using var game = new LiveGame(display.Name, dir.Path, new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" },
            "skip 8\nfocus grown_ups_button\nkey space\nwait 0.3\n" + string.Concat(Enumerable.Repeat("DUMP\nwait 0.1\n", 400)), "--dump-events", "new");
        using var x = new XInput(display.Name);
        game.WaitForDumps(1);
        var first = game.Dump(1);
        var numbers = Enumerable.Range(1, 4).Select(i => Object(first, $"check_word{i}")!.Value.GetProperty("frame").GetString()!.Split('@')[0][^1]).ToList();

        var seen = 1;
        JsonElement Next()
        {
            seen = game.Count + 2; // a dump written after the key was surely taken
            game.WaitForDumps(seen);
            return game.Dump(seen);
        }
        void Reach(string name)
        {
            for (var i = 0; game.Dump(Math.Max(seen, game.Count)).GetProperty("focus").GetString() != name; i++)
            {
                Assert.True(i < 12, $"the ring never reached {name}");
                x.Key("Tab");
                Next();
            }
        }
        foreach (var n in numbers)
        {
            Reach($"check_{n}");
            x.Key("space");
            Next();
        }
        Assert.NotNull(Object(Next(), "corner_panel"));
        Reach("corner_music_volume");
        // A second press quicker than the X server's own repeat would read as that repeat: one at a time.
        x.Key("Left");
        Next();
        x.Key("Left");
        Next();
        x.Key("Escape");
        Next();
        var last = Next();
        Assert.Equal(80, last.GetProperty("settings").GetProperty("music_volume").GetInt32());
        Assert.Null(Object(last, "corner_panel")); // Escape pressed its close
    }

    [Fact]
    public void Real_key_presses_play_under_the_child_lock_and_its_way_out_stays_shut()
    {
        using var dir = new TempDir();
        using var game = new LiveGame(display.Name, dir.Path, new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" },
            "skip 8\nDUMP\nwait 3\nDUMP\nwait 120\n", "--child-lock");
        using var x = new XInput(display.Name);
        game.WaitForDumps(1);
        x.Key("Tab"); // the ring shows on play
        x.Key("Escape"); // nothing to close: nothing happens, and the ring stays
        x.Chord("Alt_L", "Return"); // not a press: a grown-up's full screen, shut by the lock
        x.Key("space");
        game.WaitForDumps(2);
        Assert.Equal(0, game.Dump(1).GetProperty("scene").GetInt32());
        Assert.Equal(1, game.Dump(2).GetProperty("scene").GetInt32());
        Assert.Equal(0, game.Dump(2).GetProperty("settings").GetProperty("full_screen").GetInt32());
        x.Chord("Control_L", "Shift_L", "q");
        game.WaitForExit();
    }

    [Fact]
    public void An_arrow_held_down_goes_on_moving_the_ring()
    {
        using var dir = new TempDir();
        using var game = new LiveGame(display.Name, dir.Path, new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" },
            "skip 8\nfocus grown_ups_button\nkey space\nwait 0.5\nDUMP\nwait 3\nDUMP\nwait 120\n");
        using var x = new XInput(display.Name);
        game.WaitForDumps(1);
        var before = game.Dump(1);
        float Height(JsonElement dump, string name) => Object(dump, name)!.Value.GetProperty("world")[1].GetSingle();
        var rows = Enumerable.Range(1, 9).Select(n => Height(before, $"check_{n}")).ToList();
        // From the corner's button the ring went to the nearest number, on the bottom row, under two more rows and cancel.
        Assert.Equal(rows.Min(), Height(before, before.GetProperty("focus").GetString()!), 3);
        x.Hold("Up", TimeSpan.FromSeconds(1.3));
        game.WaitForDumps(2);

        // One press would have gone one row up; held, it went on past the top row to cancel.
        Assert.Equal("check_cancel", game.Dump(2).GetProperty("focus").GetString());
    }
}

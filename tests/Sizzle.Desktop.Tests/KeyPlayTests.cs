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

    // The title's play, then the house card over the dish choice closed with Space (the ring stands on its close).
    private static readonly string[] ToDishChoice = ["skip 8", "play_button", "wait 1.1", "key space", "skip 6"];

    /// <summary>The chicken course, each press a key: pieces, seasoning, grill, three bars at the table, then the meal.</summary>
    private static readonly string[] ChickenCourse =
    [
        .. ToDishChoice, "dish2", "leg_button", "next_button",
        "salt_button", "pepper_button", "chickenpiece_button", .. Enumerable.Repeat("key space", 10), "next_button",
        "salt_button", "pepper_button", "chickenpiece_new_button", "wait 1", "chickenpiece_new_button", "next_button",
        .. Enumerable.Repeat<string[]>(["fries_button", "fries_button", "close_button"], 3).SelectMany(x => x),
        "next_button", "wait 0.1", "key space", // the meal's card
        "chickenpiece", "wait 0.3", "dump DUMP",
    ];

    /// <summary>The skewer course: the fish carried onto each skewer in two steps, the grill, and a bite at the meal.</summary>
    private static readonly string[] SkewerCourse =
    [
        .. ToDishChoice, "dish1", "more_button",
        "bowl6Meat", "focus Rect", "key space", "nextStickBTN",
        "bowl6Meat", "focus Rect", "key space", "nextStickBTN", "next_button11",
        "skip 2", "key space", // the grill's card
        "salt_button", "pepper_button", "stickChangeBTN", "wait 0.5", "stickChangeBTN", "next_button",
        "skip 2", "key space", // the meal's card
        "skewer1", "wait 0.3", "dump DUMP",
    ];

    [Fact]
    public void The_chicken_course_is_played_with_keys_only_from_the_title_to_a_bite_at_the_meal()
    {
        var dump = Play(Keys(ChickenCourse), ads: true).Single();
        Assert.Equal(5, dump.GetProperty("scene").GetInt32());
        Assert.Equal(1, Events(dump, "sound", "eating_sound"));
        Assert.Equal("chickenpiece", dump.GetProperty("focus").GetString());
    }

    [Fact]
    public void The_skewer_course_is_played_with_keys_only_a_piece_carried_in_two_steps_onto_each_skewer()
    {
        var dump = Play(Keys(SkewerCourse), ads: true).Single();
        Assert.Equal(6, dump.GetProperty("scene").GetInt32());
        Assert.Equal(1, Events(dump, "sound", "eating_sound"));
        Assert.Equal("skewer1", dump.GetProperty("focus").GetString());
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
    public void The_grown_up_check_is_opened_and_answered_with_keys_and_the_corner_set_with_the_arrows()
    {
        // The same run twice (the same seed): the first shows which numbers the check asks for.
        string[] open = ["skip 8", "grown_ups_button", "wait 0.3"];
        var asked = Play(Keys([.. open, "dump DUMP"])).Single();
        Assert.Equal("check_cancel", asked.GetProperty("focus").GetString());
        var numbers = Enumerable.Range(1, 4).Select(i => Object(asked, $"check_word{i}")!.Value.GetProperty("frame").GetString()!.Split('@')[0][^1]).ToList();

        var dumps = Play(Keys([.. open, .. numbers.Select(n => $"check_{n}"), "wait 0.3", "dump DUMP",
            "focus corner_music_volume", "key left", "key left", "key escape", "wait 0.3", "dump DUMP"]));
        Assert.NotNull(Object(dumps[0], "corner_panel"));
        Assert.Equal(80, dumps[1].GetProperty("settings").GetProperty("music_volume").GetInt32());
        Assert.Null(Object(dumps[1], "corner_panel")); // Escape pressed its close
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
}

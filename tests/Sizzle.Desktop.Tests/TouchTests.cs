using System.Text.Json;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// Fingers in a real window: scripts push SDL's own finger events into its queue, so they reach the game the
/// way a touch screen's do (normalised to the window, through the view), not through the session.
/// </summary>
public sealed class TouchTests(Display display) : IClassFixture<Display>
{
    /// <summary>A finger's tap on an object: down on it, up a frame later.</summary>
    private static string Tap(string name) => $"finger down {name}\nfinger up\n";

    /// <summary>Plays <paramref name="script"/> in a window; DUMP in it names the dump file.</summary>
    private List<JsonElement> Play(string script)
    {
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"], stdin: script.Replace("DUMP", dump, StringComparison.Ordinal), env: display.Env(alsoftDrivers: "null"));
        Assert.True(result.Exit == 0, result.Err);
        return [.. File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }

    private static int Scene(JsonElement dump) => dump.GetProperty("scene").GetInt32();

    private static JsonElement Object(JsonElement dump, string name) =>
        dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == name);

    private static (float X, float Y) Place(JsonElement dump, string name)
    {
        var world = Object(dump, name).GetProperty("world");
        return (world[0].GetSingle(), world[1].GetSingle());
    }

    private static int Events(JsonElement dump, string kind, string name) =>
        dump.GetProperty("events").EnumerateArray().Count(e => e.GetProperty("kind").GetString() == kind && e.GetProperty("name").GetString() == name);

    [Fact]
    public void A_finger_taps_a_button_and_a_second_finger_meanwhile_presses_nothing()
    {
        // A finger rests on the sky; a palm then taps the play button: nothing starts. Once the first finger
        // lifts, a finger's tap on the button starts the game.
        var dumps = Play("skip 8\nfinger down -4 2\nfinger down play_button 2\nfinger up 2\nwait 1.5\ndump DUMP\n"
            + "finger up\nwait 0.2\ndump DUMP\n" + Tap("play_button") + "wait 1.5\ndump DUMP\n");

        Assert.Equal([0, 0, 1], dumps.Select(Scene));
    }

    [Fact]
    public void A_finger_drags_a_dish_at_the_table_threads_a_skewer_piece_and_bites_at_the_meal()
    {
        var dumps = Play("scene ChickenTable\nwait 2.5\n" + Tap("fries_button") + "wait 0.8\n" + Tap("fries2_button") + "wait 0.9\n"
            + "finger down fries2\nfinger move 0 0\nfinger move 1 -0.5\nfinger up\nwait 0.5\ndump DUMP\n"
            // Three closings of one bar let the meal start; the food is bitten from two seconds on.
            + string.Concat(Enumerable.Repeat(Tap("fries_button") + "wait 0.8\n" + Tap("fries_button") + "wait 0.8\n" + Tap("close_button"), 3))
            + Tap("next_button") + "wait 2.2\n" + Tap("chickenpiece") + "wait 0.3\ndump DUMP\n"
            + "scene Skewers\nwait 3.2\nfinger down bowl1Meat\nfinger move -1 1\nfinger move 0.38 1.74\nfinger up\nwait 0.5\ndump DUMP\n");

        var (x, y) = Place(dumps[0], "fries2");
        Assert.Equal(1, x, 3);
        Assert.Equal(-0.5f, y, 3);
        Assert.Equal(1, Events(dumps[1], "sound", "eating_sound"));
        var threaded = dumps[2].GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("parent").GetString() == "skewer1").Select(o => o.GetProperty("name").GetString());
        Assert.Equal(["meatInstick11"], threaded);
    }
}

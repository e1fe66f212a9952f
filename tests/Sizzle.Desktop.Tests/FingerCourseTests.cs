using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// Both courses from the title to the meal with fingers only (SDL's own finger events, through a real window),
/// and a child's random mix of mouse, fingers, palms, long holds, pauses and keys in every scene, after which a
/// proper player still plays a course through. Time runs fast-forwarded between the touches.
/// </summary>
public sealed class FingerCourseTests(Display display) : IClassFixture<Display>
{
    /// <summary>A mouse script's line as a finger plays it, waits fast-forwarded.</summary>
    private static string Finger(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words[0] switch
        {
            "tap" => $"finger down {words[1]}\nfinger up\n",
            "down" or "move" => $"finger {line}\n",
            "up" => "finger up\n",
            "wait" => $"skip {words[1]}\n",
            _ => line + "\n",
        };
    }

    /// <summary>
    /// The chicken course of the published build's whole course, from the title to the first bite of the meal,
    /// without the ad cards (the run has none).
    /// </summary>
    private static string ChickenCourse()
    {
        var text = new StringBuilder();
        foreach (var line in File.ReadLines(Path.Combine(Repo.Root, "tools", "desktop", "whole-course.txt")))
        {
            if (line.StartsWith("tap home_button", StringComparison.Ordinal))
            {
                break;
            }
            if (line.Length > 0 && line[0] != '#' && line != "tap ad_close")
            {
                text.Append(Finger(line));
            }
        }
        return text.ToString();
    }

    /// <summary>The skewer course: twelve pieces tried on each skewer (one refused), the grill turned and finished in time, six bites.</summary>
    private static string SkewerCourse()
    {
        var lines = new List<string> { "wait 8", "tap play_button", "wait 8.1", "tap dish1", "wait 3.2" };
        for (var skewer = 0; skewer < 2; skewer++)
        {
            for (var i = 0; i < 12; i++)
            {
                lines.AddRange([$"down bowl{1 + i % 3}Meat", "move -1 1", "move 0.38 1.74", "up", "wait 0.6"]);
            }
            lines.AddRange(["tap nextStickBTN", "wait 3.2"]);
        }
        lines.AddRange(["tap next_button11", "wait 3.2", "tap salt_button", "wait 3.4", "tap pepper_button",
            "wait 17", "tap stickChangeBTN", "wait 13.5", "tap stickChangeBTN", "wait 0.5", "tap next_button", "wait 3"]);
        for (var i = 0; i < 3; i++)
        {
            lines.AddRange(["tap skewer1", "wait 0.3", "tap skewer2", "wait 0.3"]);
        }
        return string.Concat(lines.Select(Finger));
    }

    private (List<JsonElement> Dumps, string Err) Play(string script, params string[] extra)
    {
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads", .. extra], stdin: script.Replace("DUMP", dump, StringComparison.Ordinal),
            env: display.Env(alsoftDrivers: "null"), timeoutSeconds: 240);
        Assert.True(result.Exit == 0, result.Err);
        return ([.. File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone())], result.Err);
    }

    private static int Scene(JsonElement dump) => dump.GetProperty("scene").GetInt32();

    private static int Events(JsonElement dump, string kind, string name) =>
        dump.GetProperty("events").EnumerateArray().Count(e => e.GetProperty("kind").GetString() == kind && e.GetProperty("name").GetString() == name);

    private static bool HasScript(JsonElement dump, string script) =>
        dump.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("components").EnumerateArray().Any(c => c.GetString() == script));

    /// <summary>At the chicken table (scene 5) or the skewer meal, with food eaten, nothing burnt (unless it may have been) and nothing held.</summary>
    private static void AssertAtTheMeal(JsonElement dump, bool chicken, bool burnsSeen = false)
    {
        if (chicken)
        {
            Assert.Equal(5, Scene(dump));
        }
        else
        {
            Assert.Equal(6, Scene(dump));
            Assert.True(HasScript(dump, "bbq_xene6"), "the skewer meal never began");
        }
        Assert.True(Events(dump, "sound", "eating_sound") > 0, "nothing was eaten");
        if (!burnsSeen)
        {
            Assert.Equal(0, Events(dump, "sound", "gameover"));
        }
        Assert.Equal(JsonValueKind.Null, dump.GetProperty("carried").ValueKind);
    }

    [Fact]
    public void Both_courses_are_played_from_the_title_to_the_meal_with_fingers_only()
    {
        var (chicken, _) = Play(ChickenCourse() + "dump DUMP\n");
        AssertAtTheMeal(chicken[0], chicken: true);
        var (skewers, _) = Play(SkewerCourse() + "dump DUMP\n");
        AssertAtTheMeal(skewers[0], chicken: false);
    }

    [Fact]
    public void With_one_press_help_a_finger_anywhere_plays_the_chicken_from_the_choice_to_the_meal()
    {
        // Play by a tap; at the choice the hand shows the skewers first, then the chicken comes next.
        var script = new StringBuilder("skip 8\nfinger down play_button\nfinger up\nskip 1.1\nskip 16\n");
        for (var i = 0; i < 70; i++)
        {
            script.Append("finger down -4.4 2.3\nfinger up\nskip 1.2\n");
        }
        var (dumps, _) = Play(script + "dump DUMP\n", "--one-press");
        Assert.Equal(5, Scene(dumps[0]));
        Assert.True(Events(dumps[0], "sound", "excellent") > 0, "the chicken was not finished on the grill");
        Assert.Equal(0, Events(dumps[0], "sound", "gameover"));
        Assert.True(Events(dumps[0], "scene", "2") == 1 && Events(dumps[0], "scene", "6") == 0, "the wrong dish");
    }

    /// <summary>Where a child's hands go: anywhere in the view but the grown-ups' corner button.</summary>
    private static (float X, float Y) Anywhere(Random random)
    {
        while (true)
        {
            var (x, y) = (random.NextSingle() * 9.4f - 4.7f, random.NextSingle() * 5.2f - 2.6f);
            if (!(x > 4.0f && y < -1.9f))
            {
                return (x, y);
            }
        }
    }

    private static string At((float X, float Y) p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.00} {p.Y:0.00}");

    /// <summary>The keys a child bangs on: the ring's moves, its press, and back.</summary>
    private static readonly string[] MixKeys = ["tab", "shift+tab", "left", "right", "up", "down", "space", "enter", "escape"];

    /// <summary>A few seconds of a child's hands: clicks, drags, finger taps and drags, a palm beside a finger, long holds, pauses, keys.</summary>
    private static string Mix(Random random, int actions)
    {
        var text = new StringBuilder();
        for (var i = 0; i < actions; i++)
        {
            var (a, b) = (Anywhere(random), Anywhere(random));
            text.Append(random.Next(9) switch
            {
                7 => $"key {MixKeys[random.Next(MixKeys.Length)]}\n",
                8 => string.Concat(Enumerable.Range(0, 2 + random.Next(4)).Select(_ => $"key {MixKeys[random.Next(MixKeys.Length)]}\n")),
                0 => $"down {At(a)}\nup\n",
                1 => $"down {At(a)}\nmove {At(((a.X + b.X) / 2, (a.Y + b.Y) / 2))}\nmove {At(b)}\nup\n",
                2 => $"finger down {At(a)}\nfinger up\n",
                3 => $"finger down {At(a)}\nfinger move {At(b)}\nskip 0.2\nfinger move {At(a)}\nfinger up\n",
                4 => $"finger down {At(a)}\nfinger down {At(b)} 2\nskip 0.3\nfinger up 2\nfinger up\n",
                5 => random.Next(2) == 0 ? $"down {At(a)}\nskip 1.5\nup\n" : $"finger down {At(a)}\nskip 1.5\nfinger up\n",
                _ => string.Create(CultureInfo.InvariantCulture, $"skip {0.3 + random.NextDouble() * 1.5:0.0}\n"),
            });
        }
        return text.ToString();
    }

    /// <summary>Dumps taken after each scene's mix, a few seconds apart.</summary>
    private const int Looks = 5;

    /// <summary>One seed, kept short: a few seconds of hands in each scene.</summary>
    [Theory]
    [InlineData(20270105)]
    public void A_childs_random_mix_in_every_scene_leaves_nothing_stuck_and_a_course_still_plays_through(int seed)
    {
        var random = new Random(seed);
        var script = new StringBuilder();
        string[] scenes = ["Title", "DishChoice", "ChickenPieces", "Seasoning", "ChickenGrill", "ChickenTable", "Skewers"];
        foreach (var scene in scenes)
        {
            // Into the scene, its controls arrived; the hands; then the hands gone, and a pause as long as the
            // idle hand waits: it shows what is left to do, so the scene (or the one the mix led to) is not stuck.
            // (A grill may be cooking with nothing to tap for a while: the hand is looked for over 22 s.)
            script.Append(CultureInfo.InvariantCulture, $"scene {scene}\nskip 3\n").Append(Mix(random, 15))
                .Append("skip 5.6\ndump DUMP\n").Append(string.Concat(Enumerable.Repeat("skip 4\ndump DUMP\n", Looks - 1)));
        }
        script.Append("scene Title\n").Append(ChickenCourse()).Append("dump DUMP\n");

        var (dumps, err) = Play(script.ToString(), "--dump-events", "new");
        Assert.Equal(scenes.Length * Looks + 1, dumps.Count);
        for (var i = 0; i < scenes.Length; i++)
        {
            var looks = dumps.GetRange(i * Looks, Looks);
            Assert.Equal(JsonValueKind.Null, looks[0].GetProperty("carried").ValueKind);
            // Every scene but the title has an idle hand; a mix that ended on the title (home pressed) has none.
            Assert.True(looks.Any(d => Scene(d) == 0 || d.GetProperty("hint").ValueKind == JsonValueKind.String),
                $"nothing to do in scene {Scene(looks[^1])} after the mix in {scenes[i]}");
        }
        AssertAtTheMeal(dumps[^1], chicken: true, burnsSeen: true);
        Assert.DoesNotContain("[error]", err, StringComparison.Ordinal);
        // Every key reached the game as one command, and nothing else made any.
        var keys = script.ToString().Split('\n').Count(l => l.StartsWith("key ", StringComparison.Ordinal));
        Assert.True(keys > scenes.Length, $"only {keys} keys");
        Assert.Equal(keys, dumps[^1].GetProperty("commands").EnumerateObject().Sum(p => p.Value.GetInt64()));
    }
}

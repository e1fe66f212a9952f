using System.Text.Json;
using Sizzle.Game;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// Both courses with the focus ring moved only by an emulated game pad, or only by one-switch scanning with
/// the switch pressed in turn by a finger anywhere, Space and pad A; house cards included.
/// </summary>
public sealed class RingCourseTests(Display display) : IClassFixture<Display>
{
    private List<JsonElement> Play(string script, params string[] extra)
    {
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, .. extra], stdin: script.Replace("DUMP", dump, StringComparison.Ordinal),
            env: display.Env(alsoftDrivers: "null"), timeoutSeconds: 240);
        Assert.True(result.Exit == 0, result.Err);
        Assert.DoesNotContain("[error]", result.Err, StringComparison.Ordinal);
        return [.. File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }

    private static Dictionary<string, long> Commands(JsonElement dump) =>
        dump.GetProperty("commands").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());

    private static int Events(JsonElement dump, string kind, string name) =>
        dump.GetProperty("events").EnumerateArray().Count(e => e.GetProperty("kind").GetString() == kind && e.GetProperty("name").GetString() == name);

    public static TheoryData<RingWay, bool> Ways => new() { { RingWay.Pad, true }, { RingWay.Pad, false }, { RingWay.Switch, true }, { RingWay.Switch, false } };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_course_is_played_from_the_title_to_a_bite_at_the_meal_by_the_pad_or_the_switch_alone(RingWay way, bool chicken)
    {
        var course = chicken ? RingCourses.Chicken : RingCourses.Skewers;
        var dump = Play(RingCourses.Script(way, course), RingCourses.Options(way)).Single();

        Assert.Equal(chicken ? 5 : 6, dump.GetProperty("scene").GetInt32());
        Assert.Equal(1, Events(dump, "sound", "eating_sound"));
        Assert.Equal(JsonValueKind.Null, dump.GetProperty("carried").ValueKind);
        var commands = Commands(dump);
        Assert.Equal(0, commands["previous"] + commands["up"] + commands["down"] + commands["left"] + commands["right"] + commands["back"]);
        // Every press reached the game once (a card's press goes to the card, not the game).
        Assert.Equal(course.Count(s => !s.Contains(' ', StringComparison.Ordinal) && s != Session.AdCloseName), commands["select"]);
        if (way == RingWay.Switch)
        {
            // Nothing but the scanner moved the ring: at most one Next a second of game time.
            Assert.InRange(commands["next"], 1, (long)dump.GetProperty("time").GetDouble());
        }
        else
        {
            Assert.True(commands["next"] > 10, $"the pad moved the ring only {commands["next"]} times");
        }
    }

    [Theory]
    [InlineData(RingCourses.FingerAnywhere)]
    [InlineData("key space\n")]
    [InlineData("pad press a\n")]
    public void With_scanning_one_press_of_any_switch_closes_a_house_card_where_the_ring_stands_on_its_close(string press)
    {
        var dumps = Play("pad attach\nskip 8\nfocus play_button switch\nkey space\nfocus ad_close switch\ndump DUMP\n" + press + "wait 0.1\ndump DUMP\n", "--scan", "1");

        Assert.Equal(["shown", "closed"], dumps.Select(d => d.GetProperty("ads").GetProperty("interstitial").GetString()));
        Assert.Equal([Session.AdCloseName, null], dumps.Select(d => d.GetProperty("focus").GetString()));
        Assert.Equal(1, dumps[1].GetProperty("scene").GetInt32());
    }
}

using System.Globalization;
using System.Text.Json;
using Sizzle.Engine;
using SkiaSharp;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// The privacy panel and the grown-up check in a real window, one language of each script family: the dump says
/// which words each text draws (the language's own), and the screenshot has ink in every text's box.
/// </summary>
public sealed class LanguageWindowTests(Display display) : IClassFixture<Display>
{
    private static readonly string[] PrivacyTexts = ["privacy_title_text", "privacy_collects_text", "privacy_network_text", "privacy_policy_text", "privacy_read_text"];

    [Theory]
    [InlineData("de")] // Latin
    [InlineData("ru")] // Cyrillic
    [InlineData("ar")] // Arabic, right to left
    [InlineData("hi")] // Devanagari
    [InlineData("ja")] // CJK
    public void The_privacy_panel_and_the_grown_up_check_are_drawn_in_the_language_asked_for(string code)
    {
        using var dir = new TempDir();
        var privacy = Path.Combine(dir.Path, "privacy.png");
        var check = Path.Combine(dir.Path, "check.png");
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        var script = $"wait 0.5\nskip 8\ntap privacy\nskip 0.5\nshot {privacy}\ndump {dump}\n"
            + $"tap privacy_close\ntap rate_button\nskip 0.5\nshot {check}\ndump {dump}\n";
        var result = Sizzle.Run(["--script", "-", "--data-dir", Path.Combine(dir.Path, "data"), "--no-ads", "--lang", code, "--window", "1280x720"],
            stdin: script, env: display.Env(alsoftDrivers: "null"));
        Assert.True(result.Exit == 0, result.Err);
        var dumps = File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var translation = Translation.Load(Path.Combine(Sizzle.Assets, "lang"), code, w => Assert.Fail(w));
        Assert.All(dumps, d => Assert.Equal(code, d.GetProperty("language").GetString()));

        using (var shot = SKBitmap.Decode(privacy))
        {
            var objects = Objects(dumps[0]);
            foreach (var name in PrivacyTexts)
            {
                var text = objects[name];
                Assert.Equal(translation[name[..^"_text".Length]], text.GetProperty("text").GetString());
                AssertInked(shot, text, $"{code} {name}");
            }
        }
        using (var shot = SKBitmap.Decode(check))
        {
            var objects = Objects(dumps[1]);
            var question = objects["check_question"];
            Assert.Equal(translation["check_order"], question.GetProperty("text").GetString());
            AssertInked(shot, question, $"{code} check_question");
            // The numbers to tap, each in the family's words, in the order asked.
            var numbers = Sizzle.Numbers(Sizzle.Answer(dumps[1]));
            for (var i = 0; i < numbers.Length; i++)
            {
                var word = objects[$"check_word{i + 1}"];
                Assert.Equal(translation[$"number_{numbers[i]}"], word.GetProperty("text").GetString());
                AssertInked(shot, word, $"{code} check_word{i + 1}");
            }
        }
    }

    private static Dictionary<string, JsonElement> Objects(JsonElement dump) =>
        dump.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!);

    /// <summary>
    /// The text's box (its frame names it, centred on the object) holds ink: dark letters or their outline, or the
    /// red number word, on the panels' light paper. A text that was not drawn leaves only paper there. One per cent:
    /// the fewest strokes a word can have (Japanese "one", a single bar) ink 1.7 % of its box.
    /// </summary>
    private static void AssertInked(SKBitmap shot, JsonElement text, string what)
    {
        var frame = text.GetProperty("frame").GetString()!;
        var size = frame[(frame.IndexOf('@', StringComparison.Ordinal) + 1)..].Split('/')[0].Split('x')
            .Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var world = text.GetProperty("world");
        var (cx, cy) = (world[0].GetSingle(), world[1].GetSingle());
        // The 1280×720 window shows the 9.62 × 5.41 view whole.
        const float PixelsPerUnit = 1280 / 9.62f;
        var (left, right) = ((int)(640 + (cx - size[0] / 2) * PixelsPerUnit), (int)(640 + (cx + size[0] / 2) * PixelsPerUnit));
        var (top, bottom) = ((int)(360 - (cy + size[1] / 2) * PixelsPerUnit), (int)(360 - (cy - size[1] / 2) * PixelsPerUnit));
        int ink = 0, all = 0;
        for (var y = Math.Max(0, top); y < Math.Min(shot.Height, bottom); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(shot.Width, right); x++)
            {
                var c = shot.GetPixel(x, y);
                all++;
                if (c.Red + c.Green + c.Blue < 330 || c.Red > 200 && c.Green < 110)
                {
                    ink++;
                }
            }
        }
        Assert.True(all > 0 && ink > all * 0.01, $"{what}: {ink} of {all} pixels in its box are ink");
    }
}

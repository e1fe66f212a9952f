/*
 * Checks the shipped translation files against the English one and against the fonts that draw
 * them. The theories over Languages run once for each code found in the language folder: one
 * compares message ids and number words, the other shapes the game's strings and looks for missing
 * glyphs. A last theory takes chosen long texts, fits each into its box and measures the result
 * again. The folder path, the fonts and the English messages are static and shared by the tests,
 * which only read them.
 */
using Sizzle.Art;
using Sizzle.Engine;
using Sizzle.TestSupport;
using SkiaSharp;

namespace Sizzle.Art.Tests;

/// <summary>Every shipped language: whole, and drawable in the font chosen for it.</summary>
public class LanguageCoverageTests
{
    private static readonly string LangDir = Path.Combine(Repo.Root, "assets", "lang");
    private static readonly TextFonts Fonts = new(Path.Combine(Repo.Root, "assets", "fonts"));
    /// <summary>
    /// The reference the other languages are compared with. Static fields are initialised in the
    /// order they are written, so this must stay below LangDir, whose value it uses.
    /// </summary>
    private static readonly Dictionary<string, string> English = PoFile.Parse(File.ReadAllText(Translation.PathOf(LangDir, "en")));

    public static TheoryData<string> Languages
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var code in Translation.Available(LangDir))
            {
                data.Add(code);
            }
            return data;
        }
    }

    [Fact]
    public void At_least_thirty_languages_are_shipped_among_them_the_families_asked_for()
    {
        string[] wanted = ["en", "es", "pt-BR", "pt-PT", "fr", "de", "it", "nl", "pl", "ru", "uk", "tr", "ar", "he", "fa", "hi", "bn",
            "zh-Hans", "zh-Hant", "ja", "ko", "id", "vi", "th", "sv", "da", "nb", "fi", "cs", "el", "ro", "hu"];
        // Except works one way only: a wanted code that is not shipped fails, while a shipped code
        // outside the list is accepted.
        Assert.Empty(wanted.Except(Translation.Available(LangDir)));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_language_file_holds_every_message_and_nine_different_number_words(string code)
    {
        var text = File.ReadAllText(Translation.PathOf(LangDir, code));
        var messages = PoFile.Parse(text);
        var missing = English.Keys.Except(messages.Keys).ToList();
        Assert.True(missing.Count == 0, $"{code}.po lacks {string.Join(", ", missing)}");
        Assert.True(messages.Keys.Except(English.Keys).ToList() is [], $"{code}.po has messages English does not");
        // Takes number_1 to number_9. Trimming comes before the comparison, so two words that
        // differ only in surrounding spaces count as the same and bring the count below 9.
        var words = Enumerable.Range(1, 9).Select(n => messages[$"number_{n}"].Trim()).ToList();
        Assert.Equal(9, words.Distinct().Count());
        Assert.DoesNotContain("{0}", messages["check_order"], StringComparison.Ordinal); // the numbers are drawn apart, under it
        Assert.Equal(code, PoFile.HeaderField(text, "Language"));
        if (code != "en")
        {
            Assert.Contains("native speaker", text, StringComparison.Ordinal);
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_string_shapes_with_no_missing_glyph(string code)
    {
        // The callback turns a load warning into a failure, so a faulty file cannot pass
        // unnoticed.
        var translation = Translation.Load(LangDir, code, w => Assert.Fail(w));
        var primary = Fonts.For(code);
        Assert.EndsWith(TextFonts.FileFor(code), primary.File, StringComparison.Ordinal); // its own font is there and loads
        // The menu entry's texts (desktop_*) are drawn by the system's menu, not by the game.
        foreach (var id in English.Keys.Where(k => !k.StartsWith("desktop_", StringComparison.Ordinal)))
        {
            // Glyph 0 is what a font gives for a character it lacks. Each run carries its own
            // font, so the failure can name the font file where the gap is.
            var runs = TextLayout.Shape(Fonts, primary, [new TextSpan(translation[id], SKColors.Black)], translation.RightToLeft);
            var boxes = runs.Where(r => r.Glyphs.Contains((ushort)0)).Select(r => Path.GetFileName(r.Font.File)).ToList();
            Assert.True(boxes.Count == 0, $"{code} {id} \"{translation[id]}\": a missing glyph in {string.Join(", ", boxes)}");
        }
    }

    public static TheoryData<string, string, float, float> Fits => new()
    {
        // language, message, box width and height in pixels at 140 a unit
        { "de", "privacy_network", 793, 105 },
        { "de", "privacy_read", 326, 70 },
        { "fi", "privacy_network", 793, 105 },
        { "ja", "privacy_network", 793, 105 },
        { "ar", "privacy_policy", 793, 75 },
        { "el", "privacy_read", 326, 70 },
        { "ru", "privacy_title", 315, 81 },
        { "el", "card_more", 483, 59 },
        { "th", "banner_line", 476, 59 },
        { "de", "banner_line", 476, 59 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_long_text_shrinks_and_wraps_into_its_box_and_is_never_cut(string code, string id, float width, float height)
    {
        var translation = Translation.Load(LangDir, code, w => Assert.Fail(w));
        var spans = new List<TextSpan> { new(translation[id], SKColors.Black) };
        var (size, lines) = TextLayout.Fit(Fonts, code, spans, width, height, 40);
        Assert.True(size > 0 && lines.Count * size * TextLayout.LineHeight <= height + 0.5f, $"{lines.Count} lines at {size} px");
        // Every character is on some line, in order: nothing is cut.
        Assert.Equal(translation[id].Replace(" ", "", StringComparison.Ordinal), string.Concat(lines.SelectMany(l => l).Select(s => s.Text)).Replace(" ", "", StringComparison.Ordinal));
        var primary = Fonts.For(code);
        foreach (var line in lines)
        {
            // Shape's widths are scaled by size / 100: a line whose runs add up to 1500 is 600 px
            // wide at size 40. The half pixel below allows for rounding.
            var lineWidth = TextLayout.Shape(Fonts, primary, line, translation.RightToLeft).Sum(r => r.Width) * size / 100f;
            Assert.True(lineWidth <= width + 0.5f, $"a line {lineWidth} px wide in {width}");
        }
    }
}

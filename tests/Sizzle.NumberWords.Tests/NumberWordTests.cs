using System.Globalization;
using Humanizer;
using Sizzle.Engine;
using Sizzle.TestSupport;

namespace Sizzle.NumberWords.Tests;

/// <summary>
/// The grown-up check's nine number words of every language, against Humanizer's spelling of 1 to 9: the same
/// words, but where a difference below is known and chosen, and for the languages Humanizer cannot spell (it
/// answers them in English), which were checked by hand.
/// </summary>
public class NumberWordTests
{
    private static readonly string LangDir = Path.Combine(Repo.Root, "assets", "lang");

    /// <summary>Humanizer has no Danish, Hindi or Indonesian numbers: these words were checked by hand.</summary>
    private static readonly HashSet<string> CheckedByHand = ["da", "hi", "id"];

    /// <summary>Where our words differ from Humanizer's on purpose.</summary>
    private static readonly Dictionary<string, string> Chosen = new()
    {
        ["cs"] = "counting forms (jedna, dvě) as a number is read aloud, not the masculine jeden, dva",
        ["ko"] = "the native numbers a child counts with (하나, 둘), not the Sino-Korean ones (일, 이)",
        ["nb"] = "én with its accent, so that the number is not read as the article en",
        ["nl"] = "één with its accents, so that the number is not read as the article een",
        ["th"] = "แปด with SARA AE; Humanizer writes eight with two SARA E (เเปด), which only looks the same",
    };

    private static string[] Ours(string code)
    {
        var messages = PoFile.Parse(File.ReadAllText(Translation.PathOf(LangDir, code)));
        return [.. Enumerable.Range(1, 9).Select(n => messages[$"number_{n}"].Trim().Normalize())];
    }

    // Typographic and typewriter apostrophes are one letter to a reader (Ukrainian п’ять), and so are a composed
    // letter and its parts (Bengali য়).
    private static string[] Humanizers(string code) =>
        [.. Enumerable.Range(1, 9).Select(n => n.ToWords(new CultureInfo(code)).Replace('\'', '’').Normalize())];

    public static TheoryData<string> Languages => [.. Translation.Available(LangDir)];

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_nine_number_words_are_the_ones_Humanizer_spells(string code)
    {
        var theirs = Humanizers(code);
        var english = Humanizers("en");
        if (code != "en" && theirs.SequenceEqual(english))
        {
            Assert.True(CheckedByHand.Contains(code), $"Humanizer cannot spell {code}; check its words by hand and list it");
            return;
        }
        Assert.False(CheckedByHand.Contains(code), $"Humanizer now spells {code}: {string.Join(", ", theirs)}");
        if (Chosen.ContainsKey(code))
        {
            Assert.NotEqual(theirs, Ours(code)); // a difference listed that has gone is listed no more
            return;
        }
        Assert.Equal(theirs, Ours(code));
    }
}

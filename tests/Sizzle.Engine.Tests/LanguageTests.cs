/*
 * Checks the steps between a system's locale and the words a player reads. LanguageChoice turns a
 * locale name or the environment variables into a shipped language code, PoFile parses the text of
 * a translation file, and Translation loads such files from a folder and looks messages up. The
 * choice tests run over tables of rows. The loading tests write small .po files into a fresh
 * temporary folder and delete it in a finally block, so a failed assertion does not leave it
 * behind.
 */
using Sizzle.Engine;
using Xunit;

namespace Sizzle.Engine.Tests;

public class LanguageTests
{
    /// <summary>
    /// Match answers in exactly these spellings, so zh_TW.UTF-8 comes back as zh-Hant; dropping a
    /// code here changes the expected results in the tables below.
    /// </summary>
    private static readonly string[] Shipped = ["ar", "de", "en", "es", "fr", "he", "ja", "nb", "pt-BR", "pt-PT", "zh-Hans", "zh-Hant"];

    /// <summary>
    /// Null means no match; Choose is what later turns that into English. A bare language takes one
    /// variant (pt gives pt-PT), and a written script outranks the region: zh-Hans-HK stays zh-Hans
    /// although zh_HK gives zh-Hant.
    /// </summary>
    public static TheoryData<string, string?> Locales => new()
    {
        { "de_DE.UTF-8", "de" },
        { "de_AT", "de" },
        { "de-CH", "de" },
        { "pt_BR.UTF-8", "pt-BR" },
        { "pt_PT", "pt-PT" },
        { "pt", "pt-PT" },
        { "zh_TW.UTF-8", "zh-Hant" },
        { "zh_HK", "zh-Hant" },
        { "zh_CN.GB2312", "zh-Hans" },
        { "zh_Hant_TW", "zh-Hant" },
        { "zh-Hans-HK", "zh-Hans" },
        { "zh", "zh-Hans" },
        { "iw_IL", "he" },
        { "no_NO", "nb" },
        { "nn_NO.UTF-8", "nb" },
        { "ca_ES@valencia", null },
        { "xx_YY", null },
        { "C", null },
        { "POSIX", null },
        { "C.UTF-8", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void A_locale_is_matched_by_language_then_region(string locale, string? expected) =>
        Assert.Equal(expected, LanguageChoice.Match(locale, Shipped));

    /// <summary>
    /// LANGUAGE is a colon-separated list tried from the left: xx:pt_BR:es passes over xx and stops
    /// at pt-BR. It is ignored when the locale in force is C or POSIX, and LC_ALL outranks LANG in
    /// settling that.
    /// </summary>
    public static TheoryData<string, string[], string> Environments => new()
    {
        // name=value pairs; what the game should speak
        { "LANG", ["LANG=de_DE.UTF-8"], "de" },
        { "LC_MESSAGES over LANG", ["LANG=de_DE.UTF-8", "LC_MESSAGES=fr_FR.UTF-8"], "fr" },
        { "LC_ALL over both", ["LANG=de_DE.UTF-8", "LC_MESSAGES=fr_FR.UTF-8", "LC_ALL=ja_JP.UTF-8"], "ja" },
        { "LANGUAGE's list first", ["LANG=de_DE.UTF-8", "LANGUAGE=xx:pt_BR:es"], "pt-BR" },
        { "LANGUAGE ignored under C", ["LANG=C", "LANGUAGE=de"], "en" },
        { "LANGUAGE ignored under POSIX in LC_ALL", ["LANG=de_DE.UTF-8", "LC_ALL=POSIX", "LANGUAGE=fr"], "en" },
        { "an unknown language then a known one", ["LANGUAGE=xx_XX:he", "LANG=xx_XX.UTF-8"], "he" },
        { "nothing set", [], "en" },
        { "only unknown", ["LANG=tlh_XX.UTF-8"], "en" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_system_language_follows_the_locale_variables_in_their_order(string why, string[] variables, string expected)
    {
        // Splitting into at most two pieces keeps a value that itself contains = whole. A name
        // given twice in one row would make ToDictionary throw.
        var set = variables.Select(v => v.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // The lookup is passed in as a function, so the rows do not depend on the real
        // environment; an unset name yields null.
        var preferred = LanguageChoice.FromEnvironment(name => set.GetValueOrDefault(name));
        // Assert.True is used for its message: a failing row prints its label.
        Assert.True(expected == LanguageChoice.Choose(preferred, Shipped), why);
    }

    [Fact]
    public void A_po_file_reads_continued_strings_escapes_and_leaves_out_the_header_and_the_untranslated()
    {
        // In a raw string the backslashes reach the parser as typed, so \n is two characters here
        // and one line break in the expected value.
        var messages = PoFile.Parse("""
            # a comment
            msgid ""
            msgstr ""
            "Language: de\n"

            #. a note for translators
            msgctxt "menu"
            msgid "a"
            msgstr "eins "
            "und \"zwei\"\\"

            msgid "untranslated"
            msgstr ""

            msgid "b"
            msgstr "zeile\nzwei"
            """);
        // The continued pieces join with nothing between them, and the key is plain "a", without
        // its msgctxt.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "eins und \"zwei\"\\", ["b"] = "zeile\nzwei" }, messages);
    }

    [Theory]
    [InlineData("msgid \"a\"\nmsgstr \"x\"\nmsgid \"a\"\nmsgstr \"y\"\n", "given twice")]
    [InlineData("msgid \"a\"\n", "both msgid and msgstr")]
    [InlineData("msgstr \"x\"\n", "without a msgid")]
    [InlineData("msgid \"a\nmsgstr \"x\"\n", "double quotes")]
    [InlineData("msgid \"a\"\nmsgstr \"x \\q\"\n", "unknown escape")]
    [InlineData("msgid \"a\"\nmsgstr \"x \" y\"\n", "must be escaped")]
    [InlineData("\"stray\"\n", "no keyword")]
    [InlineData("msgid_plural \"a\"\n", "unknown keyword")]
    [InlineData("\u0000\u0001garbage", "has no string")]
    public void A_damaged_po_file_is_refused_with_its_line(string text, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => PoFile.Parse(text));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith("line ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_or_missing_language_falls_back_to_english_with_one_warning()
    {
        var dir = Directory.CreateTempSubdirectory("sizzle-lang-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "en.po"), "msgid \"hello\"\nmsgstr \"Hello\"\nmsgid \"bye\"\nmsgstr \"Bye\"\n");
            // With no "bye" here, that key is answered from en.po. A key in neither file comes
            // back as itself, and neither gap raises a warning.
            File.WriteAllText(Path.Combine(dir, "de.po"), "msgid \"hello\"\nmsgstr \"Hallo\"\n");
            // The missing closing quote makes the parse fail, which costs the whole language: even
            // Code becomes en.
            File.WriteAllText(Path.Combine(dir, "fr.po"), "msgid \"hello\"\nmsgstr \"Bonjour\n");
            var warnings = new List<string>();

            var german = Translation.Load(dir, "de", warnings.Add);
            Assert.Equal(("de", "Hallo", "Bye", "nothing"), (german.Code, german["hello"], german["bye"], german["nothing"]));
            Assert.Empty(warnings);

            var french = Translation.Load(dir, "fr", warnings.Add);
            Assert.Equal(("en", "Hello"), (french.Code, french["hello"]));
            var warning = Assert.Single(warnings);
            Assert.Contains("fr", warning, StringComparison.Ordinal);

            // Emptied so that the count below covers the missing sv.po alone.
            warnings.Clear();
            var missing = Translation.Load(dir, "sv", warnings.Add);
            Assert.Equal(("en", "Bye"), (missing.Code, missing["bye"]));
            Assert.Single(warnings);
            // The list still has fr, so being listed does not mean that a file can be loaded.
            Assert.Equal(["de", "en", "fr"], Translation.Available(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_word_goes_in_place_of_its_mark_wherever_the_language_puts_it()
    {
        var dir = Directory.CreateTempSubdirectory("sizzle-lang-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "en.po"), "msgid \"q\"\nmsgstr \"Tap the number {0}\"\nmsgid \"n\"\nmsgstr \"one\"\n");
            File.WriteAllText(Path.Combine(dir, "ja.po"), "msgid \"q\"\nmsgstr \"{0}をタップしてね\"\nmsgid \"n\"\nmsgstr \"いち\"\n");
            // Both arguments are keys: "q" finds the sentence and "n" the word that replaces {0}.
            Assert.Equal("いちをタップしてね", Translation.Load(dir, "ja", _ => { }).Format("q", "n"));
            Assert.Equal("Tap the number one", Translation.Load(dir, "en", _ => { }).Format("q", "n"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

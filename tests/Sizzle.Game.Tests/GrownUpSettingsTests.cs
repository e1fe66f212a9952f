/*
 * Runs the grown-ups' choices against a real settings file in a temporary directory. Each test
 * opens a world through Session.Open, changes choices with Set, ForThisRun or Reset, shuts that
 * world down and opens another on the same directory, so what the later world reads can only have
 * come from the file. The last test needs no world: it pins the numbers by which a saved file
 * names a language.
 */
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>The grown-ups' choices in the real settings file: kept across runs, read safely, the command line's never saved.</summary>
public sealed class GrownUpSettingsTests
{
    /// <summary>A run over the settings file in <paramref name="dir"/>; its warnings are collected.</summary>
    private static (World World, List<string> Warnings) Open(string dir)
    {
        var warnings = new List<string>();
        var world = Session.Open(new WorldOptions
        {
            SettingsStore = new FileSettingsStore(dir),
            LogSink = (level, message) => { if (level == LogLevel.Warning) { warnings.Add(message); } },
        }, new AdSettings(0, Display: false, VideoInitialized: false)).World;
        // The list stays live: the sink goes on adding to it while the world runs, so a count
        // taken later includes warnings logged after opening.
        return (world, warnings);
    }

    /// <summary>
    /// Must be the name FileSettingsStore uses, or the prepared text is never read.
    /// </summary>
    private static string FileOf(string dir) => Path.Combine(dir, "settings.json");

    /// <summary>A value for each choice other than its default, inside its range.</summary>
    private static int Other(GrownUpSettings.Choice c) => c == GrownUpSettings.Language ? 6 : c.Default == c.Max ? (c.Max + c.Min) / 3 : c.Max;

    [Fact]
    public void Every_choice_is_saved_at_once_and_read_back_by_the_next_run_with_the_files_other_keys_kept()
    {
        using var dir = new TempDir();
        // Neither key is one of the choices, so both must survive every write made below.
        File.WriteAllText(FileOf(dir.Path), """{"IsRated": 1, "from_a_newer_version": 42}""");
        var (first, warnings) = Open(dir.Path);
        var choices = GrownUpSettings.Of(first);
        Assert.All(GrownUpSettings.All, c => Assert.Equal(c.Default, choices[c]));
        foreach (var c in GrownUpSettings.All)
        {
            // Other never equals the default, so a value that was not stored shows up. A switch
            // with default 1 and range 0 to 1 gets (1 + 0) / 3 = 0 by whole-number division.
            choices.Set(c, Other(c));
            Assert.Equal(Other(c), choices[c]); // in use at once
        }
        first.Shutdown();
        // Taken now, while the file holds the changed values; the reset further down changes them
        // again.
        var saved = File.ReadAllText(FileOf(dir.Path));

        var (second, _) = Open(dir.Path);
        var again = GrownUpSettings.Of(second);
        Assert.All(GrownUpSettings.All, c => Assert.Equal(Other(c), again[c]));
        // Language was set to 6, and numbers start at 1 for index 0, so 6 is index 5, "de".
        Assert.Equal("de", again.LanguageCode);
        Assert.Equal(42, second.Settings.GetInt("from_a_newer_version"));
        Assert.Equal(1, second.Settings.GetInt(RateMenu.IsRated));

        again.Reset();
        Assert.All(GrownUpSettings.All, c => Assert.Equal(c.Default, again[c]));
        Assert.Null(again.LanguageCode);
        second.Shutdown();
        var (third, _) = Open(dir.Path);
        Assert.All(GrownUpSettings.All, c => Assert.Equal(c.Default, GrownUpSettings.Of(third)[c]));
        Assert.Equal(42, third.Settings.GetInt("from_a_newer_version")); // the defaults leave other keys alone
        Assert.Equal(1, third.Settings.GetInt(RateMenu.IsRated));
        // Holds the first run's warnings only; the later runs' lists are dropped.
        Assert.Empty(warnings);
        Assert.Contains("\"music_volume\"", saved, StringComparison.Ordinal);
        third.Shutdown();
    }

    /// <summary>Files a run may meet: damaged, foreign, or with values out of range.</summary>
    public static TheoryData<string, int> Damaged => new()
    {
        { "{\"music_volume\": 40, \"muted\": 1", 1 },          // cut short
        { "[1, 2, 3]", 1 },                                   // another program's JSON
        { "\u0001\u0002 not json at all", 1 },
        { "{\"music_volume\": 4000, \"child_lock\": -3, \"language\": 999}", 0 }, // out of range: the defaults, no warning needed
    };

    /// <summary>
    /// The second argument is the number of warnings: one for text that cannot be read as settings,
    /// none for readable text whose values are merely out of range.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_gives_the_defaults_with_one_warning_and_the_next_change_repairs_it(string text, int expectedWarnings)
    {
        using var dir = new TempDir();
        File.WriteAllText(FileOf(dir.Path), text);
        var (world, warnings) = Open(dir.Path);
        var choices = GrownUpSettings.Of(world);
        Assert.All(GrownUpSettings.All, c => Assert.Equal(c.Default, choices[c]));
        Assert.Equal(expectedWarnings, warnings.Count);

        choices.Set(GrownUpSettings.EffectsVolume, 30);
        world.Shutdown();
        var (next, nextWarnings) = Open(dir.Path);
        // Reading 30 with no warning shows that a single Set left a well-formed file in place of
        // the damaged one.
        Assert.Equal(30, GrownUpSettings.Of(next)[GrownUpSettings.EffectsVolume]);
        Assert.Empty(nextWarnings);
        next.Shutdown();
    }

    [Fact]
    public void The_command_lines_choices_are_used_for_one_run_and_never_saved_and_a_grown_ups_change_replaces_them()
    {
        using var dir = new TempDir();
        var (world, _) = Open(dir.Path);
        var choices = GrownUpSettings.Of(world);
        // Saved as 0, then overridden with 1: this run must read 1 and the next run 0.
        choices.Set(GrownUpSettings.ChildLock, 0);
        choices.ForThisRun(GrownUpSettings.ChildLock, 1);
        choices.ForThisRun(GrownUpSettings.Muted, 1);
        // Too high a value here is cut to the maximum, 500 to 100, whereas one read from the file
        // gives the default.
        choices.ForThisRun(GrownUpSettings.MusicVolume, 500); // clamped
        Assert.True(choices.IsOn(GrownUpSettings.ChildLock));
        Assert.Equal(100, choices[GrownUpSettings.MusicVolume]);
        var inUse = choices.InUse().ToDictionary();
        Assert.Equal(1, inUse["child_lock"]);
        Assert.Equal(1, inUse["muted"]);
        // InUse may report other keys too; the intersection drops those, and sorting both sides
        // leaves only a missing choice to fail.
        Assert.Equal(GrownUpSettings.All.Select(c => c.Key).Order(StringComparer.Ordinal), inUse.Keys.Intersect(GrownUpSettings.All.Select(c => c.Key)).Order(StringComparer.Ordinal));

        choices.Set(GrownUpSettings.Muted, 0); // the corner's change wins at once
        Assert.False(choices.IsOn(GrownUpSettings.Muted));
        world.Shutdown();

        var (next, _) = Open(dir.Path);
        Assert.False(GrownUpSettings.Of(next).IsOn(GrownUpSettings.ChildLock));
        Assert.False(GrownUpSettings.Of(next).IsOn(GrownUpSettings.Muted));
        next.Shutdown();
    }

    [Fact]
    public void Every_shipped_language_has_a_saved_number_and_the_numbers_name_the_same_languages_as_before()
    {
        var shipped = Translation.Available(Path.Combine(Repo.Root, "assets", "lang"));
        // One direction only: the list may hold a code that is not shipped, but a shipped one
        // without a number could not be saved.
        Assert.Empty(shipped.Except(GrownUpSettings.LanguageCodes));
        Assert.Equal(GrownUpSettings.LanguageCodes.Count, GrownUpSettings.LanguageCodes.Distinct().Count());
        // Number 0 is the system's language and the last code's number equals the count, so the
        // count may reach Max but not pass it.
        Assert.InRange(GrownUpSettings.LanguageCodes.Count, 1, GrownUpSettings.Language.Max);
        // Saved files name languages by number: these must never move.
        Assert.Equal(("en", "de", "zh-Hant"), (GrownUpSettings.LanguageCodes[0], GrownUpSettings.LanguageCodes[5], GrownUpSettings.LanguageCodes[31]));
        Assert.Equal(0, GrownUpSettings.LanguageNumber(null));
        // An unknown code falls back to the system's language, just as null does.
        Assert.Equal(0, GrownUpSettings.LanguageNumber("tlh"));
        Assert.Equal(22, GrownUpSettings.LanguageNumber("pt-br"));
    }
}

using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The grown-ups' choices, kept in the run's settings file beside the game's own values (saved at once, through
/// <see cref="Settings"/>, with its atomic writes and its keeping of keys it does not know), plus the command
/// line's choices for one run, which are used but never saved. A value out of its range in the file is read as
/// its default.
/// </summary>
public sealed class GrownUpSettings
{
    /// <summary>One choice: its key in the settings file, its default and its range.</summary>
    public sealed record Choice(string Key, int Default, int Min, int Max);

    public static readonly Choice MusicVolume = new("music_volume", 100, 0, 100);
    public static readonly Choice EffectsVolume = new("effects_volume", 100, 0, 100);
    public static readonly Choice Muted = new("muted", 0, 0, 1);
    public static readonly Choice HouseCards = new("house_cards", 1, 0, 1);
    /// <summary>0 the system's language, else one more than its place in <see cref="LanguageCodes"/>.</summary>
    public static readonly Choice Language = new("language", 0, 0, 64);
    public static readonly Choice FullScreen = new("full_screen", 0, 0, 1);
    public static readonly Choice ChildLock = new("child_lock", 0, 0, 1);
    public static readonly Choice GentleGrill = new("gentle_grill", 0, 0, 1);
    /// <summary>One-switch scanning: 0 off, else the seconds between the focus's steps.</summary>
    public static readonly Choice Scanning = new("scanning", 0, 0, MaxScanSeconds);

    /// <summary>The longest wait scanning offers between steps, in seconds (from 1).</summary>
    public const int MaxScanSeconds = 5;

    /// <summary>One-press help: any press does the next step the idle hand would show.</summary>
    public static readonly Choice OnePress = new("one_press", 0, 0, 1);

    /// <summary>Every choice, in the order the dump and the corner list them.</summary>
    public static readonly IReadOnlyList<Choice> All = [MusicVolume, EffectsVolume, Muted, HouseCards, Language, FullScreen, ChildLock, GentleGrill, OnePress, Scanning];

    /// <summary>
    /// The languages a saved choice can name, by number. Add new ones at the end only: a saved number must keep
    /// naming the language it named.
    /// </summary>
    public static readonly IReadOnlyList<string> LanguageCodes =
    [
        "en", "ar", "bn", "cs", "da", "de", "el", "es", "fa", "fi", "fr", "he", "hi", "hu", "id", "it",
        "ja", "ko", "nb", "nl", "pl", "pt-BR", "pt-PT", "ro", "ru", "sv", "th", "tr", "uk", "vi", "zh-Hans", "zh-Hant",
    ];

    private readonly Settings _settings;
    private readonly Dictionary<string, int> _oneRun = new(StringComparer.Ordinal);

    public GrownUpSettings(Settings settings) => _settings = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>The run's choices, over the settings of <paramref name="world"/>.</summary>
    public static GrownUpSettings Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Run.Of(world, static w => new GrownUpSettings(w.Settings));
    }

    /// <summary>The value in use: the command line's for this run, else the saved one, else the default.</summary>
    public int this[Choice choice]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(choice);
            if (_oneRun.TryGetValue(choice.Key, out var run))
            {
                return run;
            }
            var saved = _settings.GetInt(choice.Key, choice.Default);
            return saved < choice.Min || saved > choice.Max ? choice.Default : saved;
        }
    }

    public bool IsOn(Choice choice) => this[choice] != 0;

    /// <summary>Raised when a grown-up asks the game to end (the corner's Quit); the host ends the run.</summary>
    public event Action? QuitAsked;

    public void AskToQuit() => QuitAsked?.Invoke();

    /// <summary>Raised after a grown-up's change (<see cref="Set"/> or <see cref="Reset"/>), so that the host applies it at once.</summary>
    public event Action? Changed;

    /// <summary>A grown-up's choice: used at once and saved at once (clamped to its range); it replaces the command line's for this run.</summary>
    public void Set(Choice choice, int value)
    {
        ArgumentNullException.ThrowIfNull(choice);
        _oneRun.Remove(choice.Key);
        _settings.SetInt(choice.Key, Math.Clamp(value, choice.Min, choice.Max));
        Changed?.Invoke();
    }

    /// <summary>The command line's choice: used for this run only, never saved.</summary>
    public void ForThisRun(Choice choice, int value)
    {
        ArgumentNullException.ThrowIfNull(choice);
        _oneRun[choice.Key] = Math.Clamp(value, choice.Min, choice.Max);
    }

    /// <summary>Back to the defaults, saved; the game's other values (and keys of other versions) stay.</summary>
    public void Reset()
    {
        _oneRun.Clear();
        foreach (var choice in All)
        {
            _settings.SetInt(choice.Key, choice.Default);
        }
        Changed?.Invoke();
    }

    /// <summary>Every value in use, by key: the settings file's own values, with each choice as it is in use.</summary>
    public IEnumerable<KeyValuePair<string, int>> InUse()
    {
        var values = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in _settings.Values)
        {
            values[key] = value;
        }
        foreach (var choice in All)
        {
            values[choice.Key] = this[choice];
        }
        return values;
    }

    /// <summary>The chosen language's code, or null for the system's.</summary>
    public string? LanguageCode => this[Language] is > 0 and var n && n <= LanguageCodes.Count ? LanguageCodes[n - 1] : null;

    /// <summary>The number a language is saved as: 0 for the system's (null) or a code the table lacks.</summary>
    public static int LanguageNumber(string? code)
    {
        if (code == null)
        {
            return 0;
        }
        for (var i = 0; i < LanguageCodes.Count; i++)
        {
            if (string.Equals(LanguageCodes[i], code, StringComparison.OrdinalIgnoreCase))
            {
                return i + 1;
            }
        }
        return 0;
    }
}

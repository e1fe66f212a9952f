namespace Sizzle.Engine;

/// <summary>
/// The grown-ups' texts in one language, read from <c>lang/CODE.po</c>, with English (<c>lang/en.po</c>, the
/// source) behind it for any message the language lacks.
/// </summary>
public sealed class Translation
{
    public const string EnglishCode = "en";

    private static readonly HashSet<string> RightToLeftCodes = ["ar", "he", "fa"];

    private readonly IReadOnlyDictionary<string, string> _messages;
    private readonly Translation? _fallback;

    private Translation(string code, IReadOnlyDictionary<string, string> messages, Translation? fallback)
    {
        Code = code;
        _messages = messages;
        _fallback = fallback;
    }

    /// <summary>The language's code, as its file is named: "de", "pt-BR", "zh-Hant".</summary>
    public string Code { get; }

    /// <summary>Whether its lines read from right to left (the text panels' alignment is mirrored).</summary>
    public bool RightToLeft => RightToLeftCodes.Contains(Code);

    /// <summary>Its own messages, by id (English's ones left out).</summary>
    public IReadOnlyDictionary<string, string> Messages => _messages;

    /// <summary>English with no messages: every text shows its id. What a world has until its host chooses.</summary>
    public static Translation English() => new(EnglishCode, new Dictionary<string, string>(), null);

    /// <summary>The message in this language, else in English, else its id.</summary>
    public string this[string id] =>
        _messages.TryGetValue(id, out var s) ? s : _fallback is { } english ? english[id] : id;

    /// <summary>The message with <paramref name="word"/>'s message put in place of its <c>{0}</c>.</summary>
    public string Format(string message, string word) =>
        word.Length == 0 ? this[message] : this[message].Replace("{0}", this[word], StringComparison.Ordinal);

    /// <summary>
    /// The language <paramref name="code"/> from <paramref name="langDirectory"/>, over English. A missing,
    /// unreadable or damaged file gives English alone, and <paramref name="warn"/> hears why, once.
    /// </summary>
    public static Translation Load(string langDirectory, string code, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        var english = new Translation(EnglishCode, ReadOrEmpty(langDirectory, EnglishCode, warn), null);
        if (code == EnglishCode)
        {
            return english;
        }
        try
        {
            return new Translation(code, PoFile.Parse(File.ReadAllText(PathOf(langDirectory, code))), english);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            warn($"language {code}: {ex.Message}; the texts are in English");
            return english;
        }
    }

    /// <summary>The codes of the languages shipped in <paramref name="langDirectory"/>.</summary>
    public static IReadOnlyList<string> Available(string langDirectory) =>
        Directory.Exists(langDirectory)
            ? Directory.GetFiles(langDirectory, "*.po").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList()
            : [EnglishCode];

    public static string PathOf(string langDirectory, string code) => Path.Combine(langDirectory, code + ".po");

    private static Dictionary<string, string> ReadOrEmpty(string langDirectory, string code, Action<string> warn)
    {
        try
        {
            return PoFile.Parse(File.ReadAllText(PathOf(langDirectory, code)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            warn($"language {code}: {ex.Message}; the texts show their ids");
            return [];
        }
    }
}

namespace Sizzle.Engine;

/// <summary>
/// Which shipped language a run uses: the one asked for on the command line, else the system's (its
/// preferred languages in order), else English. A locale is matched by language, then region:
/// <c>de_AT</c> gives <c>de</c>, <c>pt_BR</c> <c>pt-BR</c>, <c>zh_TW</c> <c>zh-Hant</c>.
/// </summary>
public static class LanguageChoice
{
    /// <summary>
    /// The system's preferred locales on Linux and the BSDs, first first: <c>LANGUAGE</c>'s colon list (which
    /// the C library heeds only when the locale is not C or POSIX), then <c>LC_ALL</c>, <c>LC_MESSAGES</c>, <c>LANG</c>.
    /// </summary>
    public static IReadOnlyList<string> FromEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        string[] names = ["LC_ALL", "LC_MESSAGES", "LANG"];
        var locales = names.Select(variable).Where(v => !string.IsNullOrWhiteSpace(v)).Select(v => v!.Trim()).ToList();
        // The locale in force for messages is the first of those set; C or POSIX there means untranslated.
        if (locales.Count == 0 || IsPlain(locales[0]))
        {
            return [];
        }
        var list = new List<string>();
        if (variable("LANGUAGE") is { Length: > 0 } language)
        {
            list.AddRange(language.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        list.AddRange(locales);
        return list.Where(l => !IsPlain(l)).ToList();
    }

    /// <summary>The first of <paramref name="preferred"/> that a shipped language answers; English when none does.</summary>
    public static string Choose(IEnumerable<string> preferred, IReadOnlyCollection<string> available)
    {
        ArgumentNullException.ThrowIfNull(preferred);
        foreach (var locale in preferred)
        {
            if (Match(locale, available) is { } code)
            {
                return code;
            }
        }
        return Translation.EnglishCode;
    }

    /// <summary>The shipped language that answers one locale ("de_AT.UTF-8", "pt-BR", "zh_Hant_TW"), or null.</summary>
    public static string? Match(string locale, IReadOnlyCollection<string> available)
    {
        ArgumentNullException.ThrowIfNull(locale);
        ArgumentNullException.ThrowIfNull(available);
        var plain = locale.Split('.', '@')[0].Replace('-', '_');
        var parts = plain.Split('_', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || IsPlain(plain))
        {
            return null;
        }
        var language = parts[0].ToLowerInvariant() switch
        {
            "iw" => "he", // the old codes some systems still give
            "in" => "id",
            "no" or "nn" => "nb", // one Norwegian file, in Bokmål
            var l => l,
        };
        var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToList();
        string[] candidates = language switch
        {
            "zh" => [rest.Contains("HANT") || rest.Any(r => r is "TW" or "HK" or "MO") && !rest.Contains("HANS") ? "zh-Hant" : "zh-Hans"],
            "pt" => [rest.Contains("BR") ? "pt-BR" : "pt-PT", "pt-BR"],
            _ => [.. rest.Select(r => $"{language}-{r}"), language],
        };
        foreach (var candidate in candidates)
        {
            if (available.FirstOrDefault(a => string.Equals(a, candidate, StringComparison.OrdinalIgnoreCase)) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static bool IsPlain(string locale)
    {
        var name = locale.Split('.', '@')[0];
        return name is "C" or "POSIX" or "";
    }
}

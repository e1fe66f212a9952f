using System.Runtime.InteropServices;
using Sizzle.Engine;

namespace Sizzle.Desktop.Platform;

/// <summary>
/// The system's preferred languages, first first. The runtime runs without its culture data, so they are read
/// here: on Linux and the BSDs from the locale variables (<see cref="LanguageChoice.FromEnvironment"/>), on
/// Windows and macOS from SDL (SDL_GetPreferredLocales; under Wine it answers from LANG).
/// </summary>
internal static unsafe class SystemLanguage
{
    private static readonly string[] LibraryNames = ["SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib", "libSDL2-2.0.so.0"];

    public static IReadOnlyList<string> Preferred()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return FromSdl();
        }
        return LanguageChoice.FromEnvironment(Environment.GetEnvironmentVariable);
    }

    /// <summary>SDL_Locale *SDL_GetPreferredLocales(void): {language, country} pairs ended by a null language, freed with SDL_free.</summary>
    private static List<string> FromSdl()
    {
        var found = new List<string>();
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, out var library))
            {
                continue;
            }
            if (!NativeLibrary.TryGetExport(library, "SDL_GetPreferredLocales", out var get) || !NativeLibrary.TryGetExport(library, "SDL_free", out var free))
            {
                continue;
            }
            var list = ((delegate* unmanaged[Cdecl]<IntPtr>)get)();
            if (list == IntPtr.Zero)
            {
                return found;
            }
            for (var entry = (IntPtr*)list; entry[0] != IntPtr.Zero; entry += 2)
            {
                var language = Marshal.PtrToStringUTF8(entry[0]);
                var country = entry[1] != IntPtr.Zero ? Marshal.PtrToStringUTF8(entry[1]) : null;
                if (!string.IsNullOrEmpty(language))
                {
                    found.Add(string.IsNullOrEmpty(country) ? language : $"{language}_{country}");
                }
            }
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)free)(list);
            return found;
        }
        return found;
    }
}

/// <summary>The translation a run uses: the language asked for, else the system's, else English.</summary>
internal static class Languages
{
    public static Translation Load(string langDirectory, string? asked, Action<string> warn)
    {
        var available = Translation.Available(langDirectory);
        string code;
        if (asked != null)
        {
            code = LanguageChoice.Match(asked, available) ?? Translation.EnglishCode;
            if (code == Translation.EnglishCode && LanguageChoice.Match(asked, [Translation.EnglishCode]) == null)
            {
                warn($"--lang {asked}: no such language; the texts are in English");
            }
        }
        else
        {
            code = LanguageChoice.Choose(SystemLanguage.Preferred(), available);
        }
        return Translation.Load(langDirectory, code, warn);
    }
}

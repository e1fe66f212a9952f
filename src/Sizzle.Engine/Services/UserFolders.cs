namespace Sizzle;

/// <summary>
/// Where each system keeps a user's data and caches for an application: Windows under %APPDATA% and
/// %LOCALAPPDATA%, macOS under ~/Library, Linux and the BSDs in the XDG folders. This one file is compiled
/// into the engine (the setting) and the art library (the atlas cache), which share nothing else.
/// </summary>
internal static class UserFolders
{
    public enum Kind
    {
        /// <summary>Small files the user would miss (the setting).</summary>
        Data,
        /// <summary>Files that may be deleted at any time and are made again (rasterised art).</summary>
        Cache,
    }

    public enum Os { Windows, MacOS, Unix }

    public static Os Current =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Unix;

    /// <summary>The game's own folder of <paramref name="kind"/> on this machine.</summary>
    public static string For(Kind kind) =>
        For(kind, Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The game's own folder of <paramref name="kind"/> for <paramref name="os"/>, given its environment and the
    /// user's home folder. A variable that is unset, empty or not an absolute path is ignored, as the systems do;
    /// without a home folder, the temporary folder stands in for it.
    /// </summary>
    public static string For(Kind kind, Os os, Func<string, string?> environment, string? home)
    {
        var separator = os == Os.Windows ? '\\' : '/';
        home = string.IsNullOrEmpty(home) ? Path.GetTempPath().TrimEnd('/', '\\') : home;
        string? Variable(string name) => environment(name) is { Length: > 0 } value && IsAbsolute(value, os) ? value : null;
        return os switch
        {
            Os.Windows => Join(separator,
                kind == Kind.Data
                    ? Variable("APPDATA") ?? Join(separator, home, "AppData", "Roaming")
                    : Variable("LOCALAPPDATA") ?? Join(separator, home, "AppData", "Local"),
                "Sizzle"),
            Os.MacOS => Join(separator, home, "Library", kind == Kind.Data ? "Application Support" : "Caches", "Sizzle"),
            _ => Join(separator,
                kind == Kind.Data
                    ? Variable("XDG_DATA_HOME") ?? Join(separator, home, ".local", "share")
                    : Variable("XDG_CACHE_HOME") ?? Join(separator, home, ".cache"),
                "sizzle"),
        };
    }

    private static bool IsAbsolute(string path, Os os) => os == Os.Windows
        ? (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal)
        : path.StartsWith('/');

    private static string Join(char separator, params string[] parts)
    {
        var joined = parts[0].TrimEnd('/', separator);
        for (var i = 1; i < parts.Length; i++)
        {
            joined += separator + parts[i];
        }
        return joined;
    }
}

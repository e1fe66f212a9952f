/*
 * Checks how For turns a kind of folder, a system, an environment lookup and a home folder into a
 * path. The system and the variables are passed in, so the Windows and macOS rows do not depend on
 * the machine running them. Only the last test changes the real environment, to check that
 * FileSettingsStore.DefaultDirectory follows it.
 */
using static Sizzle.UserFolders;

namespace Sizzle.Engine.Tests;

/// <summary>The setting and the art cache go where each system keeps them, read from a made-up environment.</summary>
public sealed class UserFoldersTests
{
    /// <summary>
    /// The last folder is sizzle in the Unix rows and Sizzle in the others. A trailing separator in
    /// a variable must not be doubled, and a relative LOCALAPPDATA is passed over for the home
    /// folder just like a relative XDG value. The macOS rows ignore XDG variables altogether.
    /// </summary>
    public static TheoryData<string, string, string, string?, string> Cases => new()
    {
        // system, kind, environment ("NAME=value;..."), home, folder
        { "Unix", "Data", "", "/home/kim", "/home/kim/.local/share/sizzle" },
        { "Unix", "Cache", "", "/home/kim", "/home/kim/.cache/sizzle" },
        { "Unix", "Data", "XDG_DATA_HOME=/srv/data/", "/home/kim", "/srv/data/sizzle" },
        { "Unix", "Cache", "XDG_CACHE_HOME=/var/tmp/xdg", "/home/kim", "/var/tmp/xdg/sizzle" },
        // Relative XDG values are invalid and ignored, like empty ones.
        { "Unix", "Data", "XDG_DATA_HOME=relative/path", "/home/kim", "/home/kim/.local/share/sizzle" },
        { "Unix", "Cache", "XDG_CACHE_HOME=", "/home/kim", "/home/kim/.cache/sizzle" },
        // Windows' variables are not Linux's: XDG ones are not read there, nor APPDATA on Linux.
        { "Unix", "Data", @"APPDATA=C:\Users\kim\AppData\Roaming", "/home/kim", "/home/kim/.local/share/sizzle" },
        { "Windows", "Data", @"APPDATA=C:\Users\kim\AppData\Roaming;LOCALAPPDATA=C:\Users\kim\AppData\Local;XDG_DATA_HOME=/x", @"C:\Users\kim", @"C:\Users\kim\AppData\Roaming\Sizzle" },
        { "Windows", "Cache", @"APPDATA=C:\Users\kim\AppData\Roaming;LOCALAPPDATA=C:\Users\kim\AppData\Local", @"C:\Users\kim", @"C:\Users\kim\AppData\Local\Sizzle" },
        { "Windows", "Cache", @"LOCALAPPDATA=\\server\profiles\kim\Local\", @"C:\Users\kim", @"\\server\profiles\kim\Local\Sizzle" },
        { "Windows", "Data", "", @"C:\Users\kim", @"C:\Users\kim\AppData\Roaming\Sizzle" },
        { "Windows", "Cache", @"LOCALAPPDATA=AppData\Local", @"C:\Users\kim", @"C:\Users\kim\AppData\Local\Sizzle" },
        { "MacOS", "Data", "XDG_DATA_HOME=/srv/data", "/Users/kim", "/Users/kim/Library/Application Support/Sizzle" },
        { "MacOS", "Cache", "XDG_CACHE_HOME=/var/tmp/xdg", "/Users/kim", "/Users/kim/Library/Caches/Sizzle" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_keeps_the_game_s_files_in_its_own_place(string os, string kind, string environment, string? home, string expected)
    {
        // An empty string yields no variables at all, while "XDG_CACHE_HOME=" yields one with an
        // empty value. The lookup below therefore answers null for unset and "" for empty, and
        // both must lead to the default.
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);

        Assert.Equal(expected, For(Enum.Parse<Kind>(kind), Enum.Parse<Os>(os), name => variables.GetValueOrDefault(name), home));
    }

    [Fact]
    public void Without_a_home_folder_the_temporary_folder_stands_in()
    {
        // GetTempPath ends with a slash, which would otherwise be doubled in the expected paths.
        // An empty home and a null one are both tried.
        var temp = Path.GetTempPath().TrimEnd('/');
        Assert.Equal(temp + "/.cache/sizzle", For(Kind.Cache, Os.Unix, _ => null, ""));
        Assert.Equal(temp + "/Library/Application Support/Sizzle", For(Kind.Data, Os.MacOS, _ => null, null));
    }

    [Fact]
    public void The_setting_follows_this_machine_s_environment()
    {
        // The variable belongs to the whole process, so it is put back even when the assertion
        // fails; a saved null removes it again.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/var/tmp/sizzle-data-test");
            Assert.Equal("/var/tmp/sizzle-data-test/sizzle/settings.json", new FileSettingsStore(FileSettingsStore.DefaultDirectory).FilePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}

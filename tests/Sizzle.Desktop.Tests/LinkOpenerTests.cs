/*
 * Checks how DesktopPlatform turns an address into a process start, without starting one:
 * OpenerFor returns the start information or null, and the tests read its fields. Unix openers are
 * programs found by FindProgram along a search path, while Windows hands the address to the shell.
 * Tests that need programs on disk write them with Executable into a temporary folder and pass
 * folders there as the search path, so what the machine has installed does not decide the result.
 */
using Sizzle.Desktop.Platform;
using Sizzle.Desktop.Startup;
using LinkOpener = Sizzle.Desktop.Platform.DesktopPlatform.LinkOpener;

namespace Sizzle.Desktop.Tests;

public class LinkOpenerTests
{
    /// <summary>
    /// The query holds ? and &amp;, which a shell would interpret, so a start that went through a
    /// command line could split or cut the address.
    /// </summary>
    private const string Policy = "https://example.org/privacy?lang=en&x=1";

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_program_opener_gets_the_address_as_its_one_argument()
    {
        using var dir = new TempDir();
        foreach (var (opener, program) in new[] { (LinkOpener.FreeDesktop, "xdg-open"), (LinkOpener.MacOS, "open") })
        {
            // The temporary folder is the whole search path below, so the file made here is the
            // only match possible.
            var path = Executable(dir.Path, program);
            var start = DesktopPlatform.OpenerFor(Policy, opener, dir.Path)!;
            Assert.Equal(path, start.FileName);
            Assert.False(start.UseShellExecute);
            Assert.Equal([Policy], start.ArgumentList);
            Assert.Equal("", start.Arguments);
        }
    }

    [Fact]
    public void A_browser_started_for_a_link_gets_the_players_environment_without_the_games_own_options()
    {
        // The game's keyboard option would take the player's compose key from a browser it starts.
        NativeOptions.Apply();
        foreach (var opener in new[] { LinkOpener.FreeDesktop, LinkOpener.MacOS })
        {
            var start = DesktopPlatform.OpenerFor(Policy, opener)!;
            Assert.All(NativeEnvironment.SetForThisProcess, name => Assert.False(start.Environment.ContainsKey(name), name));
            Assert.Equal(Environment.GetEnvironmentVariable("PATH"), start.Environment["PATH"]);
        }
        // Assert.All passes on an empty collection; this shows that the loop had at least the
        // compose variable to look for.
        Assert.Contains(NativeOptions.ComposeTable.Variable, NativeEnvironment.SetForThisProcess);
    }

    [Fact]
    public void On_windows_the_shell_opens_the_address_itself_with_no_command_line()
    {
        var start = DesktopPlatform.OpenerFor(Policy, LinkOpener.Windows)!;
        Assert.True(start.UseShellExecute);
        Assert.Equal(Policy, start.FileName);
        Assert.Empty(start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("calc.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("ms-settings:")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("http://")]
    [InlineData("")]
    public void Every_system_refuses_what_is_not_an_http_or_https_address(string url)
    {
        // Taken from the enum itself, so an opener added later must refuse these addresses too.
        foreach (var opener in Enum.GetValues<LinkOpener>())
        {
            Assert.Null(DesktopPlatform.OpenerFor(url, opener));
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string Executable(string folder, string name, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserExecute)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n");
        // Set after the text is written, because the default mode has no write permission.
        File.SetUnixFileMode(path, mode);
        return path;
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_opener_is_looked_up_only_in_absolute_folders_and_only_as_an_executable_plain_file()
    {
        using var dir = new TempDir();
        var folder = (string name) => Path.Combine(dir.Path, name);
        Executable(folder("relative"), "xdg-open");
        Executable(folder("unexecutable"), "xdg-open", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Directory.CreateDirectory(Path.Combine(folder("folder"), "xdg-open"));
        var found = Executable(folder("found"), "xdg-open");
        Executable(folder("later"), "xdg-open");
        // In the first case the search passes a relative entry, a file without execute permission,
        // a directory named xdg-open and two empty entries, then stops at "found" before reaching
        // "later". In the second the folder's trailing slash is kept and not doubled. An empty or
        // null search path finds nothing.
        var cases = new (string? SearchPath, string? Found)[]
        {
            ($"relative:{folder("unexecutable")}:{folder("folder")}:::{folder("found")}:{folder("later")}", found),
            ($"{folder("found")}/:{folder("later")}", Path.Join(folder("found") + "/", "xdg-open")),
            ("relative:.:..", null),
            ($"{folder("missing")}:{folder("unexecutable")}", null),
            ("", null),
            (null, null),
        };
        foreach (var (searchPath, expected) in cases)
        {
            Assert.Equal(expected, DesktopPlatform.FindProgram("xdg-open", searchPath));
        }
    }

    [Fact]
    public void This_machine_uses_its_own_family_of_opener()
    {
        var expected = OperatingSystem.IsWindows() ? LinkOpener.Windows : OperatingSystem.IsMacOS() ? LinkOpener.MacOS : LinkOpener.FreeDesktop;
        Assert.Equal(expected, DesktopPlatform.CurrentOpener);
    }
}

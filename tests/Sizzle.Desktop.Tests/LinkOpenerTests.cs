using Sizzle.Desktop.Platform;
using Sizzle.Desktop.Startup;
using LinkOpener = Sizzle.Desktop.Platform.DesktopPlatform.LinkOpener;

namespace Sizzle.Desktop.Tests;

public class LinkOpenerTests
{
    private const string Policy = "https://example.org/privacy?lang=en&x=1";

    [Fact]
    public void A_program_opener_gets_the_address_as_its_one_argument()
    {
        foreach (var (opener, program) in new[] { (LinkOpener.FreeDesktop, "xdg-open"), (LinkOpener.MacOS, "open") })
        {
            var start = DesktopPlatform.OpenerFor(Policy, opener)!;
            Assert.Equal(program, start.FileName);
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
        foreach (var opener in Enum.GetValues<LinkOpener>())
        {
            Assert.Null(DesktopPlatform.OpenerFor(url, opener));
        }
    }

    [Fact]
    public void This_machine_uses_its_own_family_of_opener()
    {
        var expected = OperatingSystem.IsWindows() ? LinkOpener.Windows : OperatingSystem.IsMacOS() ? LinkOpener.MacOS : LinkOpener.FreeDesktop;
        Assert.Equal(expected, DesktopPlatform.CurrentOpener);
    }
}

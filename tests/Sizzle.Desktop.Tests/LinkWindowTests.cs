/*
 * Runs the game with a shell script named xdg-open first on PATH, taps the store button and reads
 * what the script recorded. The script's output file is the only evidence: its text shows the
 * arguments received, and its absence shows that the opener was never run.
 */
using BuildSettings = Sizzle.Game.BuildSettings;

namespace Sizzle.Desktop.Tests;

/// <summary>A link tapped in the real window reaches the system's opener (a stand-in xdg-open on PATH) only when asked.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinkWindowTests(Display display) : IClassFixture<Display>
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_store_link_goes_to_xdg_open_as_one_argument_only_with_open_links(bool openLinks)
    {
        using var dir = new TempDir();
        var opened = Path.Combine(dir.Path, "opened.txt");
        var opener = Path.Combine(dir.Path, "xdg-open");
        // printf repeats its format for each argument, so a call with one address appends
        // "1|address|"; an address split in two would start with 2, and a second call would
        // lengthen the text, so the equality below catches both.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s|' \"$#\" \"$@\" >> '{opened}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string[] args = ["--script", "-", "--data-dir", dir.Path, "--no-ads", "--no-grown-up-check", .. openLinks ? new[] { "--open-links" } : []];

        var result = Sizzle.Run(args, stdin: "wait 8\ntap rate_button\nwait 1\n", env: new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["ALSOFT_DRIVERS"] = "null",
            ["PATH"] = $"{dir.Path}:{Environment.GetEnvironmentVariable("PATH")}",
        });

        Assert.True(result.Exit == 0, result.Err);
        if (openLinks)
        {
            Assert.Equal($"1|{BuildSettings.StoreUrl}|", File.ReadAllText(opened));
        }
        else
        {
            Assert.False(File.Exists(opened), "a scripted run without --open-links handed a link to the opener");
        }
    }
}

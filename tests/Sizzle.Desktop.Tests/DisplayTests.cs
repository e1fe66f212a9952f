/*
 * Starts two X displays side by side, checks that their numbers differ, then runs a short windowed
 * script on each.
 */
namespace Sizzle.Desktop.Tests;

public class DisplayTests
{
    [Fact]
    public void Two_displays_started_at_once_get_their_own_numbers_and_both_serve()
    {
        using var a = new Display();
        using var b = new WindowSizedDisplay();
        Assert.NotEqual(a.Name, b.Name);
        foreach (var d in new[] { a, b })
        {
            // Name has the DISPLAY form, so ":5" leads to the socket file X5.
            Assert.True(File.Exists($"/tmp/.X11-unix/X{d.Name.TrimStart(':')}"), $"no socket for {d.Name}");
            using var dir = new TempDir();
            var result = Sizzle.Run(["--script", "-", "--no-ads", "--data-dir", dir.Path], stdin: "wait 0.1\n",
                env: new Dictionary<string, string?> { ["DISPLAY"] = d.Name, ["ALSOFT_DRIVERS"] = "null" });
            Assert.True(result.Exit == 0, $"{d.Name}: {result.Err}");
        }
    }
}

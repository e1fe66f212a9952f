using SkiaSharp;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// F11 on the real keyboard path in a 1280×720 window on a larger screen: however quickly the presses come,
/// even while the window is still switching, the window ends in the state the last press asked for. (Presses
/// with no time at all between them are not sent: the X server's client library reads a release and a press
/// of the same moment as a held key repeating, which must not switch again.)
/// </summary>
public sealed class FullScreenTests(Display display) : IClassFixture<Display>
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 40)]
    [InlineData(3, 40)]
    [InlineData(4, 15)]
    [InlineData(6, 10)]
    [InlineData(7, 100)]
    public void Quick_full_screen_presses_end_in_the_state_the_last_one_asked_for(int presses, int gapMilliseconds)
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "after.png");
        using var game = new LiveGame(display.Name, dir.Path, new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" },
            $"wait 0.5\nDUMP\nwait 2\nshot {shot}\n");
        using var x = new XInput(display.Name);
        // The middle of the screen is inside the window (centred or at the corner) and inside the full screen.
        x.MoveTo(display.Width / 2, display.Height / 2);
        game.WaitForDumps(1);
        for (var i = 0; i < presses; i++)
        {
            if (i > 0)
            {
                Thread.Sleep(gapMilliseconds);
            }
            x.Key("F11");
        }
        game.WaitForExit();

        // A screenshot is the whole back buffer: the screen's size in full screen, the window's otherwise.
        using var b = SKBitmap.Decode(shot);
        var full = presses % 2 == 1;
        Assert.Equal(full ? (display.Width, display.Height) : (1280, 720), (b.Width, b.Height));
    }
}

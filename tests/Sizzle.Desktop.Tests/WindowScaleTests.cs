using Sizzle.Desktop.Startup;

namespace Sizzle.Desktop.Tests;

/// <summary>The default window's size on a scaled display, and --window keeping the size it names.</summary>
public sealed class WindowScaleTests
{
    /// <summary>Scale, work area (0×0: not known), and the drawing area the 1280×720 default gets.</summary>
    public static TheoryData<double, int, int, int, int> Cases => new()
    {
        { 1.0, 1920, 1040, 1280, 720 },     // 100 %: as it is
        { 1.5, 0, 0, 1920, 1080 },          // 150 % with no work area known: scaled in full
        { 1.5, 2880, 1560, 1920, 1080 },    // 150 % on a screen with room for it
        { 2.0, 3840, 2100, 2560, 1440 },    // 200 % on a 4K screen
        { 1.5, 1920, 1032, 1728, 972 },     // 150 % on a 1080p screen: shrunk so that it fits with its frame
        { 2.0, 2560, 1400, 2347, 1320 },    // 200 %, shrunk: the aspect stays 16:9
        { 1.25, 1366, 728, 1280, 720 },     // too little room even at 100 %: never below the unscaled size
        { 0.75, 0, 0, 1280, 720 },          // below 100 % (not a Windows scale): as it is
        { double.NaN, 0, 0, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheDefaultWindowGrowsWithTheScaleWithinTheWorkArea(double scale, int roomWidth, int roomHeight, int width, int height)
    {
        (int, int)? room = roomWidth > 0 ? (roomWidth, roomHeight) : null;
        Assert.Equal((width, height), WindowScale.Fit(1280, 720, scale, room));
    }

    [Fact]
    public void OnlyTheDefaultSizeFollowsTheDisplay()
    {
        static (int, int) Doubled(int w, int h) => (w * 2, h * 2);
        var plain = Options.Parse([]);
        plain.ScaleDefaultWindow(Doubled);
        Assert.Equal((2560, 1440), (plain.WindowWidth, plain.WindowHeight));

        var named = Options.Parse(["--window", "1600x900"]);
        named.ScaleDefaultWindow(Doubled);
        Assert.Equal((1600, 900), (named.WindowWidth, named.WindowHeight));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // where the default follows the display's scale
    public void AwayFromWindowsTheDefaultIsLeftAsItIs()
    {
        Assert.Equal((1280, 720), WindowScale.ForDisplay(1280, 720));
    }
}

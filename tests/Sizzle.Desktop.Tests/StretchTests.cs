using System.Text.Json;
using Sizzle.Desktop.Rendering;
using SkiaSharp;
using Sizzle.Game;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// The serving table stretches the view, within a limit, in a window far wider than the view (1920×800, the
/// window filling the screen): the grown-up check and the ad card are drawn over it at one scale, where real
/// clicks find them.
/// </summary>
public sealed class StretchTests(WideDisplay display) : IClassFixture<WideDisplay>
{
    private const string ToTheCheck = "scene 5\nwait 3.5\ntap fries_button\nwait 0.8\ntap fries_button\nwait 0.8\ntap rate_button\nwait 0.5\n";

    [Fact]
    public void A_real_click_on_the_number_the_check_asks_for_opens_the_store_page_at_the_table()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "check.png");
        using var game = new LiveGame(display.Name, dir.Path, new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" },
            $"{ToTheCheck}shot {shot}\nDUMP\nwait 3\nDUMP\n", "--window", "1920x800");
        game.WaitForDumps(1);
        var check = game.Dump(1);
        var answer = Sizzle.Numbers(Script(check, "GrownUpCheck").GetProperty("answer").GetInt32());
        // Drawn and clicked through the unstretched view; the stretched one would land elsewhere.
        var view = ViewTransform.Stretch(1920, 800, banner: false);
        Assert.NotEqual(view.PixelsPerUnit, view.PixelsPerUnitY);
        var pixel = view.Upright().ToScreen(World(check, $"check_{answer[0]}"));
        using (var x = new XInput(display.Name))
        {
            foreach (var n in answer)
            {
                var at = view.Upright().ToScreen(World(check, $"check_{n}"));
                x.MoveTo((int)at.X, (int)at.Y);
                x.InstantClicks(1);
                Thread.Sleep(100);
            }
        }
        game.WaitForExit();

        var events = game.Dump(2).GetProperty("events").EnumerateArray().ToList();
        Assert.Contains(events, e => e.GetProperty("kind").GetString() == "url");
        // The number is round on screen: as wide as it is tall.
        using var b = SKBitmap.Decode(shot);
        var (w, h) = Extent(b, (int)pixel.X, (int)pixel.Y, (int)(0.6f * MathF.Min(view.PixelsPerUnit, view.PixelsPerUnitY)), c => c.Blue > 150 && c.Red < 140);
        Assert.True(w / (float)h is > 0.95f and < 1.05f, $"number {w}x{h} at {pixel}");
    }

    [Fact]
    public void The_ad_card_at_the_table_keeps_its_shape_and_lies_wholly_inside_the_view_and_the_still_frames_under_it_are_not_drawn_again()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "card.png");
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        var closings = string.Concat(Enumerable.Repeat("tap fries_button\nwait 0.8\ntap fries_button\nwait 0.8\ntap close_button\n", 3));
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--window", "1920x800"],
            stdin: $"scene 5\nwait 3.5\n{closings}wait 1\ntap next_button\nwait 0.5\ndump {dump}\nwait 1\ndump {dump}\nshot {shot}\n",
            env: new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["ALSOFT_DRIVERS"] = "null" });
        Assert.True(result.Exit == 0, result.Err);

        // The table is paused under the card: of a second's 60 frames, only one in thirty is drawn again.
        var perf = File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("perf").Clone()).ToList();
        Assert.Equal(60, perf[1].GetProperty("frames").GetInt64() - perf[0].GetProperty("frames").GetInt64());
        Assert.InRange(perf[1].GetProperty("framesDrawn").GetInt64() - perf[0].GetProperty("framesDrawn").GetInt64(), 1, 4);

        using var b = SKBitmap.Decode(shot);
        var view = ViewTransform.Stretch(1920, 800, banner: true);
        var upright = view.Upright();
        // The red close button sits where the unstretched view puts it, and is round.
        var close = upright.ToScreen(HouseAds.ClosePoint);
        var (w, h) = Extent(b, (int)close.X, (int)close.Y, (int)(0.5f * MathF.Min(view.PixelsPerUnit, view.PixelsPerUnitY)), c => c.Red > 120 && c.Red > 2 * c.Green && c.Red > 2 * c.Blue);
        Assert.True(w / (float)h is > 0.9f and < 1.1f, $"close button {w}x{h} at {close}");
        // Bars beside the letterboxed table, the table's own art between the bars and the card.
        var bar = b.GetPixel(view.ViewRect.X / 2, 400);
        Assert.True(bar.Red < 80 && bar.Green < 60, $"bar {bar}");
        Assert.True(view.ViewRect.X > 0 && view.ViewRect.Right < 1920);
    }

    /// <summary>
    /// From the first to the last matching pixel along the row and the column through a point, within
    /// <paramref name="half"/> pixels of it (gaps such as a white digit on a button do not end the run).
    /// </summary>
    private static (int Width, int Height) Extent(SKBitmap b, int x, int y, int half, Func<SKColor, bool> inside)
    {
        int Span(Func<int, SKColor> at, int centre, int length)
        {
            var hits = Enumerable.Range(Math.Max(0, centre - half), Math.Min(length - 1, centre + half) - Math.Max(0, centre - half) + 1)
                .Where(i => inside(at(i))).ToList();
            Assert.True(hits.Count > 0, $"nothing around ({x}, {y})");
            return hits[^1] - hits[0] + 1;
        }
        return (Span(i => b.GetPixel(i, y), x, b.Width), Span(i => b.GetPixel(x, i), y, b.Height));
    }

    private static JsonElement Script(JsonElement dump, string script) =>
        dump.GetProperty("scripts").EnumerateArray().First(s => s.GetProperty("script").GetString() == script).GetProperty("fields");

    private static System.Numerics.Vector2 World(JsonElement dump, string name)
    {
        var p = dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == name).GetProperty("world");
        return new(p[0].GetSingle(), p[1].GetSingle());
    }
}

/// <summary>A display exactly as large as a 1920×800 window.</summary>
public sealed class WideDisplay : Display
{
    public WideDisplay() : base(1920, 800)
    {
    }
}

/*
 * Checks how AtlasBuilder places frames on pages, by building sheets of one-colour SVGs and
 * reading back the frame rectangles and pixels. Solid colours make the pixel check simple: a pixel
 * of another colour means that a neighbour wrote there or that the edge was not extended. The
 * other tests cover a repeatable placement order and the scaling of a frame too big for its page.
 */
using System.Globalization;
using Sizzle.Art;

namespace Sizzle.Art.Tests;

public class PackingTests
{
    public static TheoryData<int, int, int> Layouts => new()
    {
        // frame count, seed, max page size
        { 12, 1, 4096 },
        { 40, 2, 256 },   // spills onto several pages
        { 25, 3, 128 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Frames_stay_on_their_page_apart_by_the_padding_with_edges_extruded(int count, int seed, int maxPageSize)
    {
        using var temp = new TempSheet();
        // The seed fixes the draws, which are taken in the order red, green, blue, width, height
        // for each frame; an extra draw changes the frames after it.
        var random = new Random(seed);
        var colours = new Dictionary<string, (byte R, byte G, byte B)>();
        for (var i = 0; i < count; i++)
        {
            var name = $"f{i:00}";
            var colour = ((byte)random.Next(1, 256), (byte)random.Next(1, 256), (byte)random.Next(1, 256));
            colours[name] = colour;
            var hex = string.Create(CultureInfo.InvariantCulture, $"#{colour.Item1:X2}{colour.Item2:X2}{colour.Item3:X2}");
            // Sides run from 3 to 99, as the upper bound is exclusive, so a frame should fit even
            // the 128 pixel page unscaled and the sheet must report no problems.
            temp.Add(name, TempSheet.Solid(random.Next(3, 100), random.Next(3, 100), hex));
        }

        var sheet = temp.Build(maxPageSize);

        Assert.Empty(sheet.Problems);
        Assert.Equal(count, sheet.Frames.Count);
        Assert.All(sheet.Pages, p => Assert.True(p.Width <= maxPageSize && p.Height <= maxPageSize));
        var frames = sheet.Frames.Values.ToList();
        foreach (var f in frames)
        {
            var page = sheet.Pages[f.Page];
            Assert.True(f.X >= AtlasBuilder.Extrude && f.Y >= AtlasBuilder.Extrude, $"{f} touches the page edge");
            Assert.True(f.X + f.Width + AtlasBuilder.Extrude <= page.Width && f.Y + f.Height + AtlasBuilder.Extrude <= page.Height, $"{f} leaves its page");
        }
        for (var i = 0; i < frames.Count; i++)
        {
            for (var j = i + 1; j < frames.Count; j++)
            {
                var (a, b) = (frames[i], frames[j]);
                if (a.Page != b.Page)
                {
                    continue;
                }
                // A gap on one axis is enough. With a at X 10 and 20 wide, b passes if its X is at
                // least 30 + Padding, whatever its Y.
                var apart = a.X + a.Width + AtlasBuilder.Padding <= b.X || b.X + b.Width + AtlasBuilder.Padding <= a.X
                    || a.Y + a.Height + AtlasBuilder.Padding <= b.Y || b.Y + b.Height + AtlasBuilder.Padding <= a.Y;
                Assert.True(apart, $"{a} and {b} are closer than the padding");
            }
        }

        // Each frame and its extruded ring carry the frame's own colour: nothing was overwritten or left out.
        foreach (var f in frames)
        {
            var page = sheet.Pages[f.Page];
            var want = (colours[f.Name].R, colours[f.Name].G, colours[f.Name].B, (byte)255);
            var e = AtlasBuilder.Extrude;
            // Runs e pixels past the frame on each side, corners included, so a frame w wide is
            // checked over w + 2 * e columns.
            for (var y = f.Y - e; y < f.Y + f.Height + e; y++)
            {
                for (var x = f.X - e; x < f.X + f.Width + e; x++)
                {
                    Assert.Equal(want, Pixels.At(page, x, y));
                }
            }
        }
    }

    [Fact]
    public void Layout_is_the_same_on_every_build_and_biggest_frames_go_first()
    {
        using var temp = new TempSheet();
        // tie b is added before tie a, so placement in name order cannot be mistaken for the order
        // of adding.
        temp.Add("small", TempSheet.Solid(10, 10, "#FF0000"))
            .Add("big", TempSheet.Solid(90, 80, "#00FF00"))
            .Add("tie b", TempSheet.Solid(30, 30, "#0000FF"))
            .Add("tie a", TempSheet.Solid(30, 30, "#0000FF"));

        var first = temp.Build();
        var second = temp.Build();

        Pixels.AssertSameSheet(first, second);
        Assert.Equal((AtlasBuilder.Extrude, AtlasBuilder.Extrude), (first.Frames["big"].X, first.Frames["big"].Y));
        var tieA = first.Frames["tie a"];
        var tieB = first.Frames["tie b"];
        // Tuples compare Y first and then X, so tie a must lie on a higher row or further left on
        // the same one.
        Assert.True((tieA.Y, tieA.X).CompareTo((tieB.Y, tieB.X)) < 0, "equal frames are not placed in name order");
    }

    [Fact]
    public void A_frame_larger_than_the_page_is_scaled_down_to_fit_and_reported()
    {
        using var temp = new TempSheet();
        temp.Add("banner", TempSheet.Solid(400, 100, "#FF8A00")).Add("dot", TempSheet.Solid(8, 8, "#4A2C1A"));

        var sheet = temp.Build(maxPageSize: 128);

        var banner = sheet.Frames["banner"];
        // The 400 by 100 banner must keep its 4 to 1 shape: 120 to 128 wide means 30 to 32 high,
        // and the range below leaves a little room around that.
        Assert.True(banner.Width <= 128 - AtlasBuilder.Padding && banner.Width >= 120, $"banner is {banner.Width} wide");
        Assert.InRange(banner.Height, 28, 33); // aspect ratio kept
        Assert.Equal((255, 138, 0, 255), Pixels.Centre(sheet, "banner"));
        Assert.Contains(sheet.Problems, p => p.StartsWith("frame banner:", StringComparison.Ordinal) && p.Contains("scaled", StringComparison.Ordinal));
        // The 8 by 8 dot fits as it is, so no problem may mention it.
        Assert.DoesNotContain(sheet.Problems, p => p.Contains("dot", StringComparison.Ordinal));
    }
}

/*
 * Checks sheets rendered at different pixel densities, the handing over of pages in strips, the
 * checksum, and the choice of a density for a screen. DensityTests builds small sheets with
 * AtlasBuilder or AtlasCache and looks at frame sizes, edge pixels and cache files. Its
 * RecordingSink takes the streamed pages and asserts their order while they arrive, so a breach
 * fails inside the load and not after it. SheetDensityTests needs no files: it feeds numbers to
 * SheetDensity and compares the step chosen.
 */
using Sizzle.Art;

namespace Sizzle.Art.Tests;

public class DensityTests
{
    /// <summary>
    /// Expected sizes are the SVG size × density / 240, rounded up: 2309 × 160 / 240 = 1539.33
    /// gives 1540, while 1299 gives exactly 866. A side of 3 at density 16 comes to 0.2 and still
    /// gets one pixel.
    /// </summary>
    public static TheoryData<int, int, int, int, int> Sizes => new()
    {
        // svg width, svg height, px per unit, expected frame width, height
        { 240, 120, 240, 240, 120 },
        { 240, 120, 120, 120, 60 },
        { 2309, 1299, 160, 1540, 866 },
        { 50, 40, 160, 34, 27 },
        { 3, 3, 16, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Frames_are_rendered_at_the_density_asked_for_and_filled_to_their_edges(int w, int h, int density, int expectedW, int expectedH)
    {
        using var temp = new TempSheet();
        temp.Add("solid", TempSheet.Solid(w, h, "#5BC236"));

        var sheet = AtlasBuilder.Build(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, pixelsPerUnit: density);

        var f = sheet.Frames["solid"];
        Assert.Equal((expectedW, expectedH), (f.Width, f.Height));
        Assert.Equal(density, sheet.PixelsPerUnit);
        Assert.Empty(sheet.Problems);
        // The drawing covers the rounded-up pixel size, so drawn at its world size it lines up with the art.
        foreach (var (x, y) in new[] { (0, 0), (f.Width - 1, 0), (0, f.Height - 1), (f.Width - 1, f.Height - 1) })
        {
            // Had the art been scaled to 1539.33 pixels inside a frame of 1540, the last column
            // would be only partly covered and its alpha below 255.
            Assert.Equal(255, Pixels.At(sheet, "solid", x, y).A);
        }
    }

    /// <summary>
    /// One step outside each end: 16 and 240 are both rendered in the sizes above. The builder and
    /// the cache must each refuse, whichever is called.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(241)]
    public void Densities_outside_the_supported_range_are_refused(int density)
    {
        using var temp = new TempSheet();
        Assert.Throws<ArgumentOutOfRangeException>(() => AtlasBuilder.Build(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, pixelsPerUnit: density));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AtlasCache(temp.CacheDirectory).Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, density));
    }

    [Fact]
    public void Each_density_has_its_own_cache_file_and_reads_back_what_a_fresh_build_gives()
    {
        using var temp = new TempSheet();
        temp.Add("card", TempSheet.Solid(480, 240, "#E8402A")).Add("dot", TempSheet.Solid(24, 24, "#FFD23F"));
        var cache = new AtlasCache(temp.CacheDirectory);

        var low = cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 120);
        var full = cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240);
        // Same sheet and same folder, so only the density can keep the two files apart; a shared
        // name would leave one.
        Assert.Equal(2, Directory.GetFiles(temp.CacheDirectory, "*.atlas").Length);
        Assert.Equal((240, 120), (low.Frames["card"].Width, low.Frames["card"].Height));
        Assert.Equal((480, 240), (full.Frames["card"].Width, full.Frames["card"].Height));

        var marked = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var file in Directory.GetFiles(temp.CacheDirectory, "*.atlas"))
        {
            File.SetLastWriteTimeUtc(file, marked);
        }
        Pixels.AssertSameSheet(AtlasBuilder.Build(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, pixelsPerUnit: 120),
            cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 120));
        // No density is given, yet this must be served by the file for 240. A rebuild, or a third
        // file, would carry a new write time and fail the check below.
        Pixels.AssertSameSheet(temp.Build(), cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory));
        Assert.All(Directory.GetFiles(temp.CacheDirectory, "*.atlas"), f => Assert.Equal(marked, File.GetLastWriteTimeUtc(f)));
    }

    [Fact]
    public void A_streamed_load_names_the_frames_before_the_first_page_whether_built_or_read_from_the_cache()
    {
        using var temp = new TempSheet();
        temp.Add("card", TempSheet.Solid(480, 240, "#E8402A")).Add("dot", TempSheet.Solid(24, 24, "#FFD23F"));
        var cache = new AtlasCache(temp.CacheDirectory);
        // The cache folder starts out empty, so the first round builds and stores the sheet and
        // the second finds the file. The order of the two words matters.
        foreach (var from in new[] { "built", "cached" })
        {
            var sink = new RecordingSink();
            var layout = cache.LoadInto(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240, sink);
            Assert.Equal(from == "cached", layout.FromCache);
            Assert.Equal(0, sink.PagesWhenFramesCame);
            Assert.Equal(layout.Frames.Values.OrderBy(f => f.Name), sink.Frames.OrderBy(f => f.Name));
        }
    }

    /// <summary>Keeps what a streamed load hands over, and how often it had to start again.</summary>
    private sealed class RecordingSink : IAtlasPageSink
    {
        public List<(int W, int H, byte[] Pixels, List<int> StripRows)> Pages { get; } = [];
        public int Discards { get; private set; }
        public List<AtlasFrame> Frames { get; } = [];
        /// <summary>
        /// Starts at -1 so that a load that never names its frames fails the check for 0.
        /// </summary>
        public int PagesWhenFramesCame { get; private set; } = -1;

        /// <summary>
        /// Implemented explicitly because the list above already has the name Frames. The page
        /// count is noted first, to show whether a page had begun by then.
        /// </summary>
        void IAtlasPageSink.Frames(IReadOnlyCollection<AtlasFrame> frames)
        {
            PagesWhenFramesCame = Pages.Count;
            Frames.AddRange(frames);
        }

        public void BeginPage(int page, int width, int height)
        {
            // Pages must come in order from 0. Discard empties the list, so after a restart the
            // numbers have to begin at 0 again.
            Assert.Equal(Pages.Count, page);
            Pages.Add((width, height, new byte[width * height * 4], []));
        }

        public void WriteRows(int page, int y, int rows, ArraySegment<byte> pixels)
        {
            var p = Pages[page];
            // The rows received so far give the only start allowed: after strips of 100 and 60
            // rows the next must begin at row 160. The bytes are copied out, so the page does not
            // depend on the segment after the call.
            Assert.Equal(p.StripRows.Sum(), y); // strips come in order, without gaps
            Assert.Equal(rows * p.W * 4, pixels.Count);
            pixels.AsSpan().CopyTo(p.Pixels.AsSpan(y * p.W * 4));
            p.StripRows.Add(rows);
        }

        public void Discard()
        {
            // Drops pages only. Frames keeps what it has, so a load that names its frames again
            // after a restart would list them twice; the damage test reads the layout's frames
            // instead.
            Pages.Clear();
            Discards++;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_streamed_load_hands_over_the_pages_in_strips_and_starts_again_from_a_rebuild_when_the_file_is_damaged(bool damaged)
    {
        using var temp = new TempSheet();
        // Over a megabyte of page, so it comes in more than one strip.
        temp.Add("big", TempSheet.Solid(720, 720, "#5BC236")).Add("small", TempSheet.Solid(30, 20, "#E8402A"));
        var cache = new AtlasCache(temp.CacheDirectory);
        var expected = cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240);
        if (damaged)
        {
            var file = Assert.Single(Directory.GetFiles(temp.CacheDirectory, "*.atlas"));
            var bytes = File.ReadAllBytes(file);
            bytes[bytes.Length - 200] ^= 0x5A; // in the last strip: the first strips are already handed over
            File.WriteAllBytes(file, bytes);
        }

        var sink = new RecordingSink();
        var layout = cache.LoadInto(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240, sink);

        Assert.Equal(!damaged, layout.FromCache);
        // The damage comes to light after strips have gone out, so the sink is told exactly once
        // to drop them before the rebuilt page arrives.
        Assert.Equal(damaged ? 1 : 0, sink.Discards);
        Assert.Equal(expected.Frames.OrderBy(p => p.Key, StringComparer.Ordinal), layout.Frames.OrderBy(p => p.Key, StringComparer.Ordinal));
        var page = Assert.Single(sink.Pages);
        Assert.Equal(layout.PageCount, sink.Pages.Count);
        Assert.True(page.Pixels.AsSpan().SequenceEqual(expected.Pages[0].Pixels), "streamed pixels differ");
        // Only a read from the file is held to several strips; nothing is asked of how a rebuild
        // cuts its pages.
        if (!damaged)
        {
            Assert.True(page.StripRows.Count > 1, "a large page came in one piece");
        }
    }

    [Fact]
    public void The_checksum_fed_in_pieces_equals_the_checksum_of_the_whole()
    {
        var data = new byte[1000];
        new Random(3).NextBytes(data);
        var whole = PixelChecksum.Compute(data);
        // Sizes that leave an uneven tail are included: pieces of 7 end with one of 6 bytes,
        // pieces of 999 with a single byte. 31, 32 and 33 lie around a power of two.
        foreach (var piece in new[] { 1, 7, 31, 32, 33, 100, 999 })
        {
            var hasher = new PixelChecksum.Hasher();
            for (var i = 0; i < data.Length; i += piece)
            {
                hasher.Append(data.AsSpan(i, Math.Min(piece, data.Length - i)));
            }
            Assert.Equal(whole, hasher.Finish());
        }
        // Flipping one bit always changes the byte, and the checksum must show it.
        data[500] ^= 1;
        Assert.NotEqual(whole, PixelChecksum.Compute(data));
    }
}

public class SheetDensityTests
{
    /// <summary>
    /// The result never goes below 120, even for 1 pixel per unit, nor above 240. In between it
    /// moves up to the next step: 120.5 is past 120 and takes 140.
    /// </summary>
    public static TheoryData<float, int> Screens => new()
    {
        // screen pixels per world unit, density
        { 1, 120 },
        { 120, 120 },
        { 120.005f, 120 }, // a rounding hair over a step still takes it
        { 120.5f, 140 },
        { 133.06f, 140 }, // a 1280×720 window
        { 199.9f, 200 },
        { 240, 240 },
        { 500, 240 }, // beyond the art's own density there is nothing sharper
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_gets_the_smallest_step_at_or_above_its_pixels_per_unit(float screen, int density) =>
        Assert.Equal(density, SheetDensity.For(screen));

    /// <summary>
    /// The smaller of the two ratios counts. For 1280 × 720 they are 1280 / 9.62 = 133.06 and 720 /
    /// 5.41 = 133.09, giving 140; at 4000 wide the height still holds it to 133.09. An empty window
    /// gets the lowest step.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 140)]
    [InlineData(1920, 1080, 200)]
    [InlineData(4000, 720, 140)] // a wide window is bound by its height
    [InlineData(0, 0, 120)]
    public void A_window_takes_the_density_of_the_view_fitted_whole(int width, int height, int density) =>
        Assert.Equal(density, SheetDensity.ForWindow(width, height, 9.62f, 5.41f));

    [Fact]
    public void Asking_each_frame_allocates_nothing()
    {
        // A first call outside the measurement, so that one-time set-up is not counted as
        // allocation.
        SheetDensity.For(133);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            // Runs from 100 to 299, so values below the lowest step and above the highest are
            // measured too.
            SheetDensity.For(100 + (i % 200));
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

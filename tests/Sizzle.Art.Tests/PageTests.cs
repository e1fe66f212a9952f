/*
 * Tests how AtlasBuilder splits a sheet into pages and how AtlasCache hands those pages to a sink,
 * at once or later. Each test makes its own TempSheet of solid frames; the cache tests start from
 * BigSheet, which gives three pages, so that asking for some pages differs from asking for all.
 * Data goes from the frames on disk through Load, Prepare or LoadInto into a PageSink, whose bytes
 * SamePages compares with a sheet held whole in memory. Where a test reads, damages or replaces a
 * cache file, a first Load has to write it.
 */
using Sizzle.Art;

namespace Sizzle.Art.Tests;

public class PageTests
{
    /// <summary>
    /// Counts the padding with each frame, so the ratio tested below measures empty space and not
    /// padding. The cast comes before the product, which is therefore taken in long and not in int.
    /// </summary>
    private static long PaddedArea(AtlasFrame f) => (long)(f.Width + AtlasBuilder.Padding) * (f.Height + AtlasBuilder.Padding);

    public static TheoryData<string, int[], double> OnePageSheets => new()
    {
        // name, frame sizes as width, height pairs, most page pixels per frame pixel
        { "two wide backdrops and a panel", [337, 190, 337, 190, 224, 147, 70, 105, 140, 35, 140, 35, 98, 60, 30, 30], 1.25 },
        // The strip sets the height, so the best page is the strip beside one column of squares (1.34).
        { "one tall strip and squares", [40, 600, 120, 120, 120, 120, 120, 120, 60, 60], 1.35 },
        { "many alike", [64, 48, 64, 48, 64, 48, 64, 48, 64, 48, 64, 48, 64, 48, 64, 48, 64, 48], 1.25 },
    };

    [Theory]
    [MemberData(nameof(OnePageSheets))]
    public void A_one_page_sheet_is_fitted_to_its_frames_not_to_a_square(string name, int[] sizes, double most)
    {
        using var temp = new TempSheet();
        // The sizes are a flat list of pairs, so i steps by two and i / 2 numbers the frames: the
        // pair at 4 and 5 becomes f02. A list of odd length would fail at sizes[i + 1].
        for (var i = 0; i < sizes.Length; i += 2)
        {
            temp.Add($"f{i / 2:00}", TempSheet.Solid(sizes[i], sizes[i + 1], "#5BC236"));
        }

        var sheet = temp.Build();

        var page = Assert.Single(sheet.Pages);
        var used = sheet.Frames.Values.Sum(PaddedArea);
        // A ratio of 1.00 would be a page without empty space; 1.25 lets a fifth of the page stay
        // empty.
        var ratio = (double)page.Width * page.Height / used;
        Assert.True(ratio <= most, $"{name}: page {page.Width}x{page.Height} is {ratio:0.00}x the frames' pixels");
    }

    /// <summary>Two large frames and a heap of small ones: over a million pixels, so the sheet splits.</summary>
    private static TempSheet BigSheet()
    {
        // The two large frames have 1000 x 700 = 700,000 and 700 x 600 = 420,000 pixels, which
        // alone pass the million. The dots are 30 to 41 pixels wide, so no two are alike. The
        // caller owns the sheet and disposes it.
        var temp = new TempSheet("big");
        temp.Add("backdrop", TempSheet.Solid(1000, 700, "#5BC236")).Add("panel", TempSheet.Solid(700, 600, "#E8402A"));
        for (var i = 0; i < 12; i++)
        {
            temp.Add($"dot{i:00}", TempSheet.Solid(30 + i, 30, "#FFD23F"));
        }
        return temp;
    }

    /// <summary>Every page handed over has the size and the pixels of that page of <paramref name="expected"/>.</summary>
    private static void SamePages(AtlasSheet expected, PageSink sink)
    {
        // Goes through the pages the sink holds, so a page that never arrived goes unnoticed here;
        // the callers check the count or the keys themselves.
        foreach (var (index, page) in sink.Pages)
        {
            Assert.Equal((expected.Pages[index].Width, expected.Pages[index].Height), (page.W, page.H));
            Assert.True(page.Pixels.AsSpan().SequenceEqual(expected.Pages[index].Pixels), $"page {index} differs");
        }
    }

    /// <summary>Keeps the pages handed over, by index.</summary>
    private sealed class PageSink : IAtlasPageSink
    {
        public Dictionary<int, (int W, int H, byte[] Pixels)> Pages { get; } = [];
        public int Discards { get; private set; }

        /// <summary>
        /// Makes room for four bytes a pixel. WriteRows looks the page up, so this call has to come
        /// first for its index; a second one for the same index starts again with a blank buffer.
        /// </summary>
        public void BeginPage(int page, int width, int height) => Pages[page] = (width, height, new byte[width * height * 4]);

        /// <summary>
        /// Rows lie without gaps, so row y starts at y * W * 4: on a page 100 wide, row 2 starts at
        /// byte 800. The segment's length decides how much is copied, not rows, and a segment
        /// running past the page's end makes CopyTo throw.
        /// </summary>
        public void WriteRows(int page, int y, int rows, ArraySegment<byte> pixels) =>
            pixels.AsSpan().CopyTo(Pages[page].Pixels.AsSpan(y * Pages[page].W * 4));

        public void Discard()
        {
            Pages.Clear();
            Discards++;
        }
    }

    [Fact]
    public void Large_frames_of_a_big_sheet_get_pages_of_their_own_and_small_sheets_stay_on_one()
    {
        using var big = BigSheet();
        var sheet = big.Build();

        // One page for the backdrop, one for the panel and a third that the twelve dots share, as
        // the checks below establish.
        Assert.Equal(3, sheet.Pages.Count);
        var backdrop = sheet.Frames["backdrop"].Page;
        var panel = sheet.Frames["panel"].Page;
        Assert.NotEqual(backdrop, panel);
        Assert.All(sheet.Frames.Values.Where(f => f.Name.StartsWith("dot", StringComparison.Ordinal)),
            f => Assert.True(f.Page != backdrop && f.Page != panel, $"{f.Name} shares a large frame's page"));
        // The page is exactly as large as the padded backdrop, which leaves no room for another
        // frame on it.
        Assert.Equal(1000 + AtlasBuilder.Padding, sheet.Pages[backdrop].Width);
        Assert.Equal(700 + AtlasBuilder.Padding, sheet.Pages[backdrop].Height);

        using var small = new TempSheet();
        small.Add("backdrop", TempSheet.Solid(500, 350, "#5BC236")).Add("dot", TempSheet.Solid(30, 30, "#FFD23F"));
        Assert.Single(small.Build().Pages);
    }

    [Fact]
    public void A_cached_sheet_hands_over_only_the_pages_asked_for_and_the_rest_later_from_the_same_file()
    {
        using var temp = BigSheet();
        var cache = new AtlasCache(temp.CacheDirectory);
        var whole = cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240);

        var sink = new PageSink();
        // The predicate picks frames, but pages are handed over whole: asking for dot03 brings the
        // page it shares with the other dots and leaves the two large ones unread.
        var layout = cache.LoadInto(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240, sink, f => f.Name == "dot03");

        Assert.True(layout.FromCache);
        Assert.Equal(whole.Pages.Count, layout.PageCount);
        var dots = layout.Frames["dot03"].Page;
        Assert.Equal([dots], sink.Pages.Keys);
        var panel = layout.Frames["panel"].Page;
        Assert.True(AtlasCache.LoadPage(layout, panel, sink));
        Assert.Equal(new[] { dots, panel }.Order(), sink.Pages.Keys.Order());
        SamePages(whole, sink);
        // Page indexes run from 0 to PageCount - 1, so this one is just past the end; the answer
        // is false, not an exception.
        Assert.False(AtlasCache.LoadPage(layout, layout.PageCount, sink));
    }

    public static TheoryData<string> Changes => new() { "flipped pixel byte", "sources changed and rebuilt", "deleted" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_later_page_is_refused_when_its_file_no_longer_matches_the_layout(string change)
    {
        using var temp = BigSheet();
        var cache = new AtlasCache(temp.CacheDirectory);
        cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240);
        // The layout is taken while the file is still good and the panel's page is left unread, so
        // the change below falls between the layout and the later read.
        var layout = cache.LoadInto(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240, new PageSink(), f => f.Name == "dot00");
        var panel = layout.Frames["panel"].Page;
        var file = Assert.Single(Directory.GetFiles(temp.CacheDirectory, "*.atlas"));
        switch (change)
        {
            case "flipped pixel byte":
                var bytes = File.ReadAllBytes(file);
                // By pixel count the backdrop takes about the first 62% of the sheet and the panel
                // the next 37%, so three quarters of the way lies in the panel. XOR with a mask
                // other than zero changes the byte whatever it held.
                bytes[bytes.Length * 3 / 4] ^= 0x5A; // inside the panel's page, the second of three
                File.WriteAllBytes(file, bytes);
                break;
            case "sources changed and rebuilt":
                // The new panel has the old size and another colour, so the page sizes stay as
                // they were and cannot be what gives the rebuilt file away.
                temp.Add("panel", TempSheet.Solid(700, 600, "#4A2C1A"));
                cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240);
                break;
            default:
                File.Delete(file);
                break;
        }

        var sink = new PageSink();
        var read = AtlasCache.LoadPage(layout, panel, sink);

        Assert.False(read);
        // A refused page must leave nothing behind: either it was never begun or Discard took it
        // back.
        Assert.Empty(sink.Pages);
    }

    [Fact]
    public void A_sheet_built_now_hands_over_every_page_and_has_no_file_to_read_pages_from()
    {
        using var temp = BigSheet();
        var sink = new PageSink();

        // The predicate asks for one dot, yet every page arrives, because a sheet that was just
        // built has no file from which the rest could be fetched later.
        var layout = new AtlasCache(temp.CacheDirectory).LoadInto(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240, sink, f => f.Name == "dot00");

        Assert.False(layout.FromCache);
        Assert.Equal(Enumerable.Range(0, layout.PageCount), sink.Pages.Keys.Order());
        Assert.False(AtlasCache.LoadPage(layout, 0, new PageSink()));
    }

    [Fact]
    public void A_prepared_sheet_loads_the_very_file_it_checked_even_when_a_rebuild_replaces_it_in_between()
    {
        using var temp = BigSheet();
        var cache = new AtlasCache(temp.CacheDirectory);
        var whole = cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240);
        var file = Assert.Single(Directory.GetFiles(temp.CacheDirectory, "*.atlas"));

        using var prepared = cache.Prepare(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240);
        Assert.True(prepared.HasCheckedFile);
        // Another copy of the game writes a new file and moves it over the old one, as saves do.
        var replacement = file + ".new";
        // The replacement has the old length but holds only zeros, so a load that opened the path
        // again could not give the right pixels.
        File.WriteAllBytes(replacement, new byte[File.ReadAllBytes(file).Length]);
        File.Move(replacement, file, overwrite: true);

        var sink = new PageSink();
        var layout = cache.LoadInto(prepared, sink, wanted: null);

        Assert.True(layout.FromCache);
        // The load uses up the checked file, so a prepared sheet serves one load from it.
        Assert.False(prepared.HasCheckedFile);
        Assert.Equal(whole.Pages.Count, sink.Pages.Count);
        SamePages(whole, sink);
    }

    public static TheoryData<string> Damage => new() { "flipped pixel byte", "flipped header byte", "cut short", "no file", "sources changed" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_cache_file_that_fails_the_check_ahead_is_rebuilt_by_the_load_and_then_serves_the_next_start(string damage)
    {
        using var temp = BigSheet();
        var cache = new AtlasCache(temp.CacheDirectory);
        cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240);
        var file = Assert.Single(Directory.GetFiles(temp.CacheDirectory, "*.atlas"));
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "flipped pixel byte":
                bytes[bytes.Length * 3 / 4] ^= 0x5A;
                File.WriteAllBytes(file, bytes);
                break;
            case "flipped header byte":
                bytes[40] ^= 0x01;
                File.WriteAllBytes(file, bytes);
                break;
            case "cut short":
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "no file":
                File.Delete(file);
                break;
            default:
                temp.Add("panel", TempSheet.Solid(700, 600, "#4A2C1A"));
                break;
        }

        using var prepared = cache.Prepare(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240);
        Assert.False(prepared.HasCheckedFile);
        var sink = new PageSink();
        var layout = cache.LoadInto(prepared, sink, f => f.Name == "dot00");

        Assert.False(layout.FromCache);
        // Built from the sources as they are now, so the comparison also holds for the case where
        // the panel's colour changed.
        var fresh = temp.Build();
        Assert.Equal(fresh.Pages.Count, sink.Pages.Count);
        SamePages(fresh, sink);
        // The load above wrote a good file again, so a second check finds one without another
        // build.
        using var next = cache.Prepare(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240);
        Assert.True(next.HasCheckedFile);
    }
}

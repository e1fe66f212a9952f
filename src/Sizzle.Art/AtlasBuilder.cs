namespace Sizzle.Art;

/// <summary>Turns a folder of SVG frames into packed atlas pages.</summary>
public static class AtlasBuilder
{
    /// <summary>Gap in px between the rectangles of neighbouring frames (and half of it at page edges).</summary>
    public const int Padding = 2;

    /// <summary>How far each frame's edge pixels are copied out into its padding.</summary>
    public const int Extrude = Padding / 2;

    public const int MinPageSize = SvgRasterizer.PlaceholderSize + Padding;
    public const int MaxPageSizeLimit = 16384;

    /// <summary>The density the art is drawn at: one world unit is 240 px in the SVG files.</summary>
    public const int ArtPixelsPerUnit = 240;

    /// <summary>Lowest density a sheet may be rendered at.</summary>
    public const int MinPixelsPerUnit = 16;

    /// <summary>
    /// Renders every *.svg in sheetDirectory (frame name = file name without ".svg") at
    /// <paramref name="pixelsPerUnit"/> (240 = the files' own 1:1 size) and packs them into pages no larger
    /// than maxPageSize. Broken files become placeholder frames; nothing here throws for bad art, everything
    /// lands in <see cref="AtlasSheet.Problems"/>.
    /// </summary>
    public static AtlasSheet Build(string sheetName, string sheetDirectory, string fontsDirectory, int maxPageSize = 4096, int pixelsPerUnit = ArtPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(sheetName);
        ArgumentNullException.ThrowIfNull(sheetDirectory);
        ArgumentNullException.ThrowIfNull(fontsDirectory);
        CheckPageSize(maxPageSize);
        CheckDensity(pixelsPerUnit);
        return Build(SheetSource.Read(sheetName, sheetDirectory, fontsDirectory), maxPageSize, pixelsPerUnit);
    }

    internal static void CheckPageSize(int maxPageSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPageSize, MinPageSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxPageSize, MaxPageSizeLimit);
    }

    internal static void CheckDensity(int pixelsPerUnit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelsPerUnit, MinPixelsPerUnit);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pixelsPerUnit, ArtPixelsPerUnit);
    }

    internal static AtlasSheet Build(SheetSource source, int maxPageSize, int pixelsPerUnit)
    {
        var problems = new List<string>(source.Problems);
        var rasters = new List<RasterFrame>(source.Frames.Count);
        var scale = pixelsPerUnit / (double)ArtPixelsPerUnit;
        using (var rasterizer = new SvgRasterizer(source.Font))
        {
            foreach (var (name, bytes) in source.Frames)
            {
                rasters.Add(rasterizer.Render(name, bytes, maxPageSize - Padding, problems, scale));
            }
        }

        // Largest first packs tightest; ties by name keep the layout the same on every machine.
        rasters.Sort((a, b) =>
        {
            var bySide = Math.Max(b.Width, b.Height).CompareTo(Math.Max(a.Width, a.Height));
            if (bySide != 0)
            {
                return bySide;
            }
            var byArea = ((long)b.Width * b.Height).CompareTo((long)a.Width * a.Height);
            return byArea != 0 ? byArea : string.CompareOrdinal(a.Name, b.Name);
        });

        var (packers, placements) = Pack(rasters, maxPageSize);

        var pages = new List<AtlasPage>(packers.Count);
        var pagePixels = new List<byte[]>(packers.Count);
        foreach (var packer in packers)
        {
            var pixels = new byte[packer.UsedWidth * packer.UsedHeight * 4];
            pagePixels.Add(pixels);
            pages.Add(new AtlasPage(packer.UsedWidth, packer.UsedHeight, pixels));
        }

        var frames = new Dictionary<string, AtlasFrame>(StringComparer.Ordinal);
        for (var i = 0; i < rasters.Count; i++)
        {
            var raster = rasters[i];
            var (page, cellX, cellY) = placements[i];
            var frame = new AtlasFrame(raster.Name, page, cellX + Extrude, cellY + Extrude, raster.Width, raster.Height);
            Blit(pages[page], raster, frame.X, frame.Y);
            frames.Add(raster.Name, frame);
        }
        return new AtlasSheet(source.Name, pages, frames, problems, pixelsPerUnit);
    }

    /// <summary>Sheets with more frame pixels than this put each large frame on a page of its own.</summary>
    private const long SplitPixels = 1 << 20;

    /// <summary>A frame is large when it has at least this share (1/n) of the sheet's pixels.</summary>
    private const int LargeShare = 8;

    /// <summary>
    /// Pages in order: in a big sheet each large frame alone (largest first), then the rest together; a small
    /// sheet is one group. Pages are uploaded as their frames are first drawn, so a large frame that is seldom
    /// shown costs no texture memory until then.
    /// </summary>
    private static (List<SkylinePacker> Packers, List<(int Page, int X, int Y)> Placements) Pack(List<RasterFrame> rasters, int maxPageSize)
    {
        var total = 0L;
        foreach (var raster in rasters)
        {
            total += (long)(raster.Width + Padding) * (raster.Height + Padding);
        }
        var groups = new List<List<int>>();
        var rest = new List<int>();
        for (var i = 0; i < rasters.Count; i++)
        {
            var area = (long)(rasters[i].Width + Padding) * (rasters[i].Height + Padding);
            if (total > SplitPixels && rasters.Count > 1 && area * LargeShare >= total)
            {
                groups.Add([i]);
            }
            else
            {
                rest.Add(i);
            }
        }
        if (rest.Count > 0)
        {
            groups.Add(rest);
        }

        var packers = new List<SkylinePacker>();
        var placements = new (int Page, int X, int Y)[rasters.Count];
        foreach (var group in groups)
        {
            var (groupPackers, groupPlacements) = PackGroup(group.ConvertAll(i => rasters[i]), maxPageSize);
            for (var k = 0; k < group.Count; k++)
            {
                var (page, x, y) = groupPlacements[k];
                placements[group[k]] = (packers.Count + page, x, y);
            }
            packers.AddRange(groupPackers);
        }
        return (packers, [.. placements]);
    }

    private static (List<SkylinePacker> Packers, List<(int Page, int X, int Y)> Placements) PackGroup(List<RasterFrame> rasters, int maxPageSize)
    {
        var placements = new List<(int Page, int X, int Y)>(rasters.Count);
        if (rasters.Count == 0)
        {
            return ([], placements);
        }

        // One page when everything fits: of all the widths tried, the one whose trimmed page has the fewest pixels,
        // so the page is fitted to the frames instead of being mostly empty.
        var single = PackOnePage(rasters, maxPageSize, placements);
        if (single is not null)
        {
            return ([single], placements);
        }

        var packers = new List<SkylinePacker>();
        placements.Clear();
        foreach (var raster in rasters)
        {
            var placed = false;
            for (var p = 0; p < packers.Count && !placed; p++)
            {
                if (packers[p].TryPlace(raster.Width + Padding, raster.Height + Padding, out var x, out var y))
                {
                    placements.Add((p, x, y));
                    placed = true;
                }
            }
            if (!placed)
            {
                var packer = new SkylinePacker(maxPageSize, maxPageSize);
                packers.Add(packer);
                // Every frame was scaled to fit an empty page, so this cannot fail.
                if (!packer.TryPlace(raster.Width + Padding, raster.Height + Padding, out var x, out var y))
                {
                    throw new InvalidOperationException($"Frame {raster.Name} does not fit an empty page.");
                }
                placements.Add((packers.Count - 1, x, y));
            }
        }
        return (packers, placements);
    }

    /// <summary>Steps between the page widths tried; at most about this many widths are packed.</summary>
    private const int WidthTries = 512;

    /// <summary>
    /// Packs every frame onto one page of the width (up to maxPageSize) that leaves the smallest trimmed page;
    /// ties go to the squarer page, then the narrower. Null when no width holds them all.
    /// </summary>
    private static SkylinePacker? PackOnePage(List<RasterFrame> rasters, int maxPageSize, List<(int Page, int X, int Y)> placements)
    {
        var narrowest = 0;
        foreach (var raster in rasters)
        {
            narrowest = Math.Max(narrowest, raster.Width + Padding);
        }
        var step = Math.Max(1, (maxPageSize - narrowest) / WidthTries);
        var bestWidth = -1;
        var bestArea = long.MaxValue;
        var bestSide = int.MaxValue;
        for (var width = narrowest; width <= maxPageSize; width = width == maxPageSize ? width + 1 : Math.Min(width + step, maxPageSize))
        {
            var packer = TryPackAll(rasters, width, maxPageSize, null);
            if (packer is null)
            {
                continue;
            }
            var area = (long)packer.UsedWidth * packer.UsedHeight;
            var side = Math.Max(packer.UsedWidth, packer.UsedHeight);
            if (area < bestArea || (area == bestArea && side < bestSide))
            {
                bestWidth = width;
                bestArea = area;
                bestSide = side;
            }
        }
        if (bestWidth < 0)
        {
            return null;
        }
        placements.Clear();
        return TryPackAll(rasters, bestWidth, maxPageSize, placements);
    }

    private static SkylinePacker? TryPackAll(List<RasterFrame> rasters, int width, int height, List<(int Page, int X, int Y)>? placements)
    {
        var packer = new SkylinePacker(width, height);
        foreach (var raster in rasters)
        {
            if (!packer.TryPlace(raster.Width + Padding, raster.Height + Padding, out var x, out var y))
            {
                return null;
            }
            placements?.Add((0, x, y));
        }
        return packer;
    }

    /// <summary>Copies the frame in and repeats its edge pixels into the padding around it.</summary>
    private static void Blit(AtlasPage page, RasterFrame raster, int x, int y)
    {
        var dst = page.Pixels;
        var stride = page.Width * 4;
        var rowBytes = raster.Width * 4;
        for (var row = 0; row < raster.Height; row++)
        {
            var rowStart = ((y + row) * stride) + (x * 4);
            raster.Pixels.AsSpan(row * rowBytes, rowBytes).CopyTo(dst.AsSpan(rowStart));
            for (var e = 1; e <= Extrude; e++)
            {
                dst.AsSpan(rowStart, 4).CopyTo(dst.AsSpan(rowStart - (e * 4)));
                dst.AsSpan(rowStart + rowBytes - 4, 4).CopyTo(dst.AsSpan(rowStart + rowBytes + ((e - 1) * 4)));
            }
        }
        // Whole rows including the side extrusion, so the corners are filled too.
        var spanStart = (x - Extrude) * 4;
        var spanBytes = rowBytes + (2 * Extrude * 4);
        for (var e = 1; e <= Extrude; e++)
        {
            dst.AsSpan((y * stride) + spanStart, spanBytes).CopyTo(dst.AsSpan(((y - e) * stride) + spanStart));
            dst.AsSpan(((y + raster.Height - 1) * stride) + spanStart, spanBytes).CopyTo(dst.AsSpan(((y + raster.Height - 1 + e) * stride) + spanStart));
        }
    }
}

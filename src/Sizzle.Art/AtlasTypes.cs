namespace Sizzle.Art;

/// <summary>Where one frame sits in its sheet: page index and pixel rectangle (without padding).</summary>
public sealed record AtlasFrame(string Name, int Page, int X, int Y, int Width, int Height);

/// <summary>One atlas texture: RGBA8, premultiplied alpha, row-major, top row first.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != checked(width * height * 4))
        {
            throw new ArgumentException("Page pixels do not match its size.", nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
}

/// <summary>A packed sheet: its pages, its frames by name, and whatever went wrong while building it.</summary>
public sealed class AtlasSheet
{
    internal AtlasSheet(string name, IReadOnlyList<AtlasPage> pages, IReadOnlyDictionary<string, AtlasFrame> frames, IReadOnlyList<string> problems, int pixelsPerUnit)
    {
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
        Pages = pages;
        Frames = frames;
        Problems = problems;
    }

    public string Name { get; }
    public IReadOnlyList<AtlasPage> Pages { get; }
    public IReadOnlyDictionary<string, AtlasFrame> Frames { get; }
    public IReadOnlyList<string> Problems { get; }

    /// <summary>Atlas pixels per world unit the frames were rendered at (240 is the art's own size).</summary>
    public int PixelsPerUnit { get; }
}

/// <summary>
/// Receives a sheet's pages as they are read, in row strips, so no whole copy of a page has to sit in memory
/// (a texture upload straight from the cache file).
/// </summary>
public interface IAtlasPageSink
{
    /// <summary>The sheet's frames, handed over before its first page (a sink that needs none ignores them).</summary>
    void Frames(IReadOnlyCollection<AtlasFrame> frames)
    {
    }

    /// <summary>Starts page <paramref name="page"/> (pages come in order, from 0) of the given size in pixels.</summary>
    void BeginPage(int page, int width, int height);

    /// <summary>
    /// Rows <paramref name="y"/> to y + rows - 1 of the page begun last: RGBA8 premultiplied, tightly packed, top row
    /// first. The array is reused after the call returns.
    /// </summary>
    void WriteRows(int page, int y, int rows, ArraySegment<byte> pixels);

    /// <summary>Drops every page begun so far: the file turned out damaged part way, and the pages come again from a rebuild.</summary>
    void Discard();
}

/// <summary>A sheet whose pages went to an <see cref="IAtlasPageSink"/>: its frames, and how it was obtained.</summary>
public sealed class AtlasLayout
{
    internal AtlasLayout(string name, int pageCount, IReadOnlyDictionary<string, AtlasFrame> frames, IReadOnlyList<string> problems, int pixelsPerUnit, bool fromCache)
    {
        Name = name;
        PageCount = pageCount;
        Frames = frames;
        Problems = problems;
        PixelsPerUnit = pixelsPerUnit;
        FromCache = fromCache;
    }

    public string Name { get; }
    public int PageCount { get; }
    public IReadOnlyDictionary<string, AtlasFrame> Frames { get; }
    public IReadOnlyList<string> Problems { get; }

    /// <summary>Atlas pixels per world unit the frames were rendered at.</summary>
    public int PixelsPerUnit { get; }

    /// <summary>True when the pages were read back from the cache, false when the sheet was built now.</summary>
    public bool FromCache { get; }

    /// <summary>The cache file the layout was read from, for loading further pages later; null when built now.</summary>
    internal AtlasFileEntry? CacheFile { get; init; }
}

/// <summary>
/// A sheet's sources as read at one moment, with the cache key for one density and, when one passed every check,
/// a cache file held open (see <see cref="AtlasCache.Prepare"/>). Dispose it when it is not loaded.
/// </summary>
public sealed class PreparedSheet : IDisposable
{
    private (AtlasFileEntry Entry, FileStream File)? _checked;

    internal PreparedSheet(SheetSource source, byte[] key, int pixelsPerUnit, (AtlasFileEntry Entry, FileStream File)? checkedFile)
    {
        Source = source;
        Key = key;
        PixelsPerUnit = pixelsPerUnit;
        _checked = checkedFile;
    }

    internal SheetSource Source { get; }
    internal byte[] Key { get; }

    public string Name => Source.Name;
    public int PixelsPerUnit { get; }

    /// <summary>True when no cache file passed the check ahead: the load builds the sheet.</summary>
    internal bool CacheRefused { get; init; }

    /// <summary>True while the checked cache file is held, to be read by the next load.</summary>
    public bool HasCheckedFile => _checked is not null;

    /// <summary>The checked cache file and the entry it serves, once; the prepared sheet no longer holds it.</summary>
    internal (AtlasFileEntry Entry, FileStream File)? TakeChecked()
    {
        var taken = _checked;
        _checked = null;
        return taken;
    }

    public void Dispose() => TakeChecked()?.File.Dispose();
}

using System.Globalization;
using System.Text;

namespace Sizzle.Art;

/// <summary>
/// Keeps built sheets on disk, one file per sheet (<see cref="AtlasFile"/>), keyed by a hash of everything the build
/// reads (<see cref="AtlasCacheKey"/>). A hit reads the pages back (deflated on disk, <see cref="AtlasFile"/>); a missing, stale, corrupt or unreadable file
/// means a rebuild, and a cache folder that cannot be written just means the sheet is built in memory. Sheets
/// shipped with the game (built when it was published, <see cref="ShippedSheets"/>) are looked for first, read only,
/// under the same key: one whose sources have changed since is passed over like any stale file.
/// </summary>
public sealed class AtlasCache
{
    private const int MaxPageSize = 4096;

    private readonly string _directory;
    private readonly string? _shippedDirectory;

    public AtlasCache(string cacheDirectory)
        : this(cacheDirectory, null)
    {
    }

    /// <summary>A cache in <paramref name="cacheDirectory"/> that looks in <paramref name="shippedDirectory"/> first (when it is not null).</summary>
    public AtlasCache(string cacheDirectory, string? shippedDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheDirectory);
        _directory = cacheDirectory;
        _shippedDirectory = string.IsNullOrEmpty(shippedDirectory) ? null : shippedDirectory;
    }

    /// <summary>
    /// The system's cache folder: %LOCALAPPDATA%\Sizzle\atlas on Windows, ~/Library/Caches/Sizzle/atlas on macOS,
    /// elsewhere $XDG_CACHE_HOME/sizzle/atlas or ~/.cache/sizzle/atlas.
    /// </summary>
    public static string DefaultDirectory => Path.Combine(UserFolders.For(UserFolders.Kind.Cache), "atlas");

    /// <summary>Returns the cached sheet when its sources are unchanged, otherwise builds and stores it (at the art's own 240 px per unit).</summary>
    public AtlasSheet Load(string sheetName, string sheetDirectory, string fontsDirectory) =>
        Load(sheetName, sheetDirectory, fontsDirectory, AtlasBuilder.ArtPixelsPerUnit);

    /// <summary>
    /// Returns the sheet rendered at <paramref name="pixelsPerUnit"/>, from the cache when its sources are unchanged,
    /// otherwise built and stored; every density has its own cache file.
    /// </summary>
    public AtlasSheet Load(string sheetName, string sheetDirectory, string fontsDirectory, int pixelsPerUnit)
    {
        var pages = new PageCollector();
        var layout = LoadInto(sheetName, sheetDirectory, fontsDirectory, pixelsPerUnit, pages);
        return new AtlasSheet(layout.Name, pages.Pages, layout.Frames, layout.Problems, layout.PixelsPerUnit);
    }

    /// <summary>
    /// Like <see cref="Load(string, string, string, int)"/>, but hands the pages to <paramref name="sink"/> in row strips
    /// as they are read, without holding a whole page. On a cache hit nothing of the SVG renderer is loaded.
    /// </summary>
    public AtlasLayout LoadInto(string sheetName, string sheetDirectory, string fontsDirectory, int pixelsPerUnit, IAtlasPageSink sink) =>
        LoadInto(sheetName, sheetDirectory, fontsDirectory, pixelsPerUnit, sink, null);

    /// <summary>
    /// Like <see cref="LoadInto(string, string, string, int, IAtlasPageSink)"/>, but on a cache hit hands over only the
    /// pages holding a frame <paramref name="wanted"/> accepts (all pages when it is null); the others can follow
    /// through <see cref="LoadPage"/>. A sheet built now hands over all its pages.
    /// </summary>
    public AtlasLayout LoadInto(string sheetName, string sheetDirectory, string fontsDirectory, int pixelsPerUnit, IAtlasPageSink sink, Func<AtlasFrame, bool>? wanted)
    {
        ArgumentNullException.ThrowIfNull(sink);
        using var sources = ReadSources(sheetName, sheetDirectory, fontsDirectory, pixelsPerUnit);
        return LoadInto(sources, sink, wanted);
    }

    /// <summary>
    /// The part of a load that needs no graphics device, so that it can run on another thread ahead of
    /// <see cref="LoadInto(PreparedSheet, IAtlasPageSink, Func{AtlasFrame, bool}?)"/>: reads the sheet's sources,
    /// works out its cache key, and reads its cache file through once, checking everything; a file that passes stays
    /// open in the prepared sheet, so the load reads the very bytes that were checked without summing them again.
    /// </summary>
    public PreparedSheet Prepare(string sheetName, string sheetDirectory, string fontsDirectory, int pixelsPerUnit)
    {
        var sources = ReadSources(sheetName, sheetDirectory, fontsDirectory, pixelsPerUnit);
        foreach (var entry in EntriesFor(sources))
        {
            FileStream? file = null;
            try
            {
                file = AtlasFile.Open(entry.Path);
                if (AtlasFile.Check(entry, file))
                {
                    return new PreparedSheet(sources.Source, sources.Key, pixelsPerUnit, (entry, file));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // missing or unreadable: the next place, or the load builds it
            }
            file?.Dispose();
        }
        // Files that failed the check are not read again by the load, which builds the sheet at once.
        return new PreparedSheet(sources.Source, sources.Key, pixelsPerUnit, null) { CacheRefused = true };
    }

    private static PreparedSheet ReadSources(string sheetName, string sheetDirectory, string fontsDirectory, int pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(sheetName);
        ArgumentNullException.ThrowIfNull(sheetDirectory);
        ArgumentNullException.ThrowIfNull(fontsDirectory);
        AtlasBuilder.CheckDensity(pixelsPerUnit);
        var source = SheetSource.Read(sheetName, sheetDirectory, fontsDirectory);
        return new PreparedSheet(source, AtlasCacheKey.Compute(source, MaxPageSize, pixelsPerUnit), pixelsPerUnit, null);
    }

    /// <summary>
    /// Loads a prepared sheet: from the cache when its file matches the key, otherwise built from the very bytes
    /// the key was worked out from (so a source changed in between can never be stored under the old key).
    /// </summary>
    public AtlasLayout LoadInto(PreparedSheet prepared, IAtlasPageSink sink, Func<AtlasFrame, bool>? wanted)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        ArgumentNullException.ThrowIfNull(sink);
        var pages = PageChoice.Holding(wanted);
        if (prepared.TakeChecked() is ({ } checkedEntry, { } checkedFile))
        {
            using (checkedFile)
            {
                if (AtlasFile.Read(checkedEntry, checkedFile, sumPixels: false, pages, sink) is { } read)
                {
                    return read;
                }
            }
        }
        else if (!prepared.CacheRefused)
        {
            foreach (var entry in EntriesFor(prepared))
            {
                if (AtlasFile.Read(entry, null, sumPixels: true, pages, sink) is { } read)
                {
                    return read;
                }
            }
        }
        return BuildInto(prepared.Source, OwnEntry(prepared), sink);
    }

    /// <summary>
    /// Makes sure a cache file (its own or a shipped one) serves the sheet at <paramref name="pixelsPerUnit"/>,
    /// building and storing it when none does, without handing its pages anywhere: for building sheets ahead of
    /// their first use. True when it built one.
    /// </summary>
    public bool BuildAhead(string sheetName, string sheetDirectory, string fontsDirectory, int pixelsPerUnit)
    {
        using var prepared = Prepare(sheetName, sheetDirectory, fontsDirectory, pixelsPerUnit);
        if (prepared.HasCheckedFile)
        {
            return false;
        }
        BuildInto(prepared.Source, OwnEntry(prepared), sink: null);
        return true;
    }

    /// <summary>
    /// Hands page <paramref name="page"/> of a sheet read from the cache to <paramref name="sink"/>, from the very file
    /// the layout came from. False (after <see cref="IAtlasPageSink.Discard"/> if the page was begun) when that file
    /// is gone, replaced or damaged, or the layout was not read from the cache: then load the sheet again.
    /// </summary>
    public static bool LoadPage(AtlasLayout layout, int page, IAtlasPageSink sink)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(sink);
        if (layout.CacheFile is not { } entry || page < 0 || page >= layout.PageCount)
        {
            return false;
        }
        var read = AtlasFile.Read(entry, null, sumPixels: true, PageChoice.Page(page), sink);
        return read is not null && read.PageCount == layout.PageCount;
    }

    /// <summary>Where a sheet may be found: the shipped file first, then the cache's own.</summary>
    private IEnumerable<AtlasFileEntry> EntriesFor(PreparedSheet sheet)
    {
        if (_shippedDirectory is not null)
        {
            yield return new(CacheFilePath(_shippedDirectory, sheet.Name, sheet.PixelsPerUnit), sheet.Key, sheet.Name, sheet.PixelsPerUnit);
        }
        yield return OwnEntry(sheet);
    }

    /// <summary>The cache's own file for a sheet: where a sheet built now is stored.</summary>
    private AtlasFileEntry OwnEntry(PreparedSheet sheet) => new(CacheFilePath(sheet.Name, sheet.PixelsPerUnit), sheet.Key, sheet.Name, sheet.PixelsPerUnit);

    private AtlasLayout BuildInto(SheetSource source, AtlasFileEntry entry, IAtlasPageSink? sink)
    {
        var sheet = AtlasBuilder.Build(source, MaxPageSize, entry.PixelsPerUnit);
        var error = TryWrite(entry, sheet);
        sink?.Frames(sheet.Frames.Values.ToList());
        for (var i = 0; sink is not null && i < sheet.Pages.Count; i++)
        {
            var page = sheet.Pages[i];
            sink.BeginPage(i, page.Width, page.Height);
            sink.WriteRows(i, 0, page.Height, new ArraySegment<byte>(page.Pixels));
        }
        var problems = error is null
            ? sheet.Problems
            : new List<string>(sheet.Problems) { $"cache: not saved in {_directory}: {error}" };
        return new AtlasLayout(sheet.Name, sheet.Pages.Count, sheet.Frames, problems, entry.PixelsPerUnit, fromCache: false);
    }

    /// <summary>Gathers streamed pages into whole in-memory pages.</summary>
    private sealed class PageCollector : IAtlasPageSink
    {
        private readonly List<(int Width, int Height, byte[] Pixels)> _pages = [];

        public IReadOnlyList<AtlasPage> Pages => _pages.Select(p => new AtlasPage(p.Width, p.Height, p.Pixels)).ToList();

        public void BeginPage(int page, int width, int height) =>
            _pages.Add((width, height, GC.AllocateUninitializedArray<byte>(checked(width * height * 4))));

        public void WriteRows(int page, int y, int rows, ArraySegment<byte> pixels)
        {
            var target = _pages[page];
            pixels.AsSpan().CopyTo(target.Pixels.AsSpan(y * target.Width * 4));
        }

        public void Discard() => _pages.Clear();
    }

    /// <summary>The cache file for a sheet; the name is reduced to safe characters so it can never leave the folder.</summary>
    internal string CacheFilePath(string sheetName, int pixelsPerUnit) => CacheFilePath(_directory, sheetName, pixelsPerUnit);

    private static string CacheFilePath(string directory, string sheetName, int pixelsPerUnit)
    {
        var safe = new StringBuilder(sheetName.Length);
        foreach (var c in sheetName)
        {
            safe.Append(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' ? c : '_');
        }
        if (safe.Length > 64)
        {
            safe.Length = 64;
        }
        // Names that sanitise alike ("a b", "a_b") still get their own files.
        var nameHash = PixelChecksum.Compute(Encoding.UTF8.GetBytes(sheetName)).ToString("x16", CultureInfo.InvariantCulture)[..12];
        return Path.Combine(directory, string.Create(CultureInfo.InvariantCulture, $"{safe}-{nameHash}-{pixelsPerUnit}.atlas"));
    }

    /// <summary>
    /// Writes via a temp file in the same folder and a rename, so readers never see half a file. Returns an error or
    /// null. On a nearly full disk (<see cref="CacheRoom"/>) nothing is written, and that is no error: it is the
    /// machine's state rather than the sheet's, told once by whoever runs the cache (the game, at its start).
    /// </summary>
    private string? TryWrite(AtlasFileEntry entry, AtlasSheet sheet)
    {
        if (!CacheRoom.Has(_directory, sheet.Pages.Sum(p => (long)p.Pixels.Length)))
        {
            return null;
        }
        string? temp = null;
        try
        {
            Directory.CreateDirectory(_directory);
            RemoveStaleTemps(entry);
            temp = Path.Combine(_directory, $".{Path.GetFileName(entry.Path)}.{SafeFile.OwnTag}.{Guid.NewGuid():N}.tmp");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                AtlasFile.Write(stream, entry.Key, sheet);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, entry.Path, overwrite: true);
            temp = null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
        finally
        {
            if (temp is not null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Nothing more to do; a stray temp file is harmless.
                }
            }
        }
    }

    /// <summary>How old a temp file of a write must be to count as left over when its writer is not known.</summary>
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Deletes the temp files of earlier writes of this sheet's file that were never finished (their process ended
    /// part way, as one building sheets ahead does when the game quits). Each can be as large as the sheet. A temp
    /// file names its writer's process and start time, so one whose writer is gone goes at once; one of an older
    /// build names the number alone, and a write takes well under a second, so it goes once older than
    /// <see cref="StaleTempAge"/>.
    /// </summary>
    private void RemoveStaleTemps(AtlasFileEntry entry)
    {
        var prefix = $".{Path.GetFileName(entry.Path)}.";
        SafeFile.RemoveLeftOvers(_directory, $"{prefix}*.tmp", stale =>
        {
            var tag = Path.GetFileName(stale).AsSpan()[prefix.Length..];
            tag = tag[..Math.Max(0, tag.IndexOf('.'))];
            return SafeFile.TryReadTag(tag, out var pid, out var started) && started is not null
                ? SafeFile.WriterGone(pid, started)
                : SafeFile.OlderThan(stale, StaleTempAge);
        });
    }
}

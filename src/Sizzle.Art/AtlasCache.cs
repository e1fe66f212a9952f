using System.Buffers;
using System.Globalization;
using System.Text;

namespace Sizzle.Art;

/// <summary>
/// Keeps built sheets on disk, one file per sheet, keyed by a hash of everything the build reads.
/// A hit reads raw page bytes back; a missing, stale, corrupt or unreadable file means a rebuild, and a
/// cache folder that cannot be written just means the sheet is built in memory.
/// </summary>
public sealed class AtlasCache
{
    /// <summary>Bump whenever rendering, packing or the file layout changes.</summary>
    internal const int FormatVersion = 5;

    /// <summary>Pages are read and handed on in strips of about this many bytes.</summary>
    private const int StripBytes = 1 << 20;

    private const int MaxPageSize = 4096;
    private const int MaxCount = 1 << 20;
    private const int MaxStringBytes = 1 << 16;
    private const int HashBytes = PixelChecksum.Wide.Bytes;
    private static readonly byte[] Magic = "SZATLAS\n"u8.ToArray();

    /// <summary>The header and the closing hash: no cache file is shorter.</summary>
    private static readonly int MinFileBytes = Magic.Length + sizeof(int) + (2 * HashBytes);

    private readonly string _directory;

    /// <summary>
    /// The versions of the SVG and Skia libraries this assembly was built against, read from its own metadata,
    /// so a cache hit never loads them (the packages are pinned, so these are the versions that run).
    /// </summary>
    private static readonly Lazy<string> RendererVersions = new(() =>
    {
        // Plain loops: this runs on every start, before anything else of the cache is warm.
        var names = new List<string>();
        foreach (var a in typeof(AtlasCache).Assembly.GetReferencedAssemblies())
        {
            if (a.Name is { } n && (n.StartsWith("Svg", StringComparison.Ordinal) || n.Contains("Skia", StringComparison.Ordinal)))
            {
                names.Add($"{a.Name}/{a.Version}");
            }
        }
        names.Sort(StringComparer.Ordinal);
        return string.Join(";", names);
    });

    public AtlasCache(string cacheDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheDirectory);
        _directory = cacheDirectory;
    }

    /// <summary>$XDG_CACHE_HOME/sizzle/atlas, or ~/.cache/sizzle/atlas when that is not set.</summary>
    public static string DefaultDirectory
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            // Relative values are invalid for XDG_CACHE_HOME and are ignored.
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(HomeDirectory(), ".cache");
            return Path.Combine(root, "sizzle", "atlas");
        }
    }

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
        using var sources = ReadSources(sheetName, sheetDirectory, fontsDirectory, pixelsPerUnit, checkedFile: null);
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
        var sources = ReadSources(sheetName, sheetDirectory, fontsDirectory, pixelsPerUnit, checkedFile: null);
        var path = CacheFilePath(sheetName, pixelsPerUnit);
        FileStream? file = null;
        try
        {
            file = OpenCacheFile(path);
            if (TryRead(path, file, sumPixels: true, sources.Key, sheetName, pixelsPerUnit, CheckingSink.Instance, wanted: null, onlyPage: -1) is null)
            {
                file.Dispose();
                file = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            file = null; // missing or unreadable: the load builds it
        }
        // A file that failed the check is not read again by the load, which builds the sheet at once.
        return new PreparedSheet(sources.Source, sources.Key, pixelsPerUnit, file) { CacheRefused = file is null };
    }

    private static PreparedSheet ReadSources(string sheetName, string sheetDirectory, string fontsDirectory, int pixelsPerUnit, FileStream? checkedFile)
    {
        ArgumentNullException.ThrowIfNull(sheetName);
        ArgumentNullException.ThrowIfNull(sheetDirectory);
        ArgumentNullException.ThrowIfNull(fontsDirectory);
        AtlasBuilder.CheckDensity(pixelsPerUnit);
        var source = SheetSource.Read(sheetName, sheetDirectory, fontsDirectory);
        return new PreparedSheet(source, ComputeKey(source, MaxPageSize, pixelsPerUnit), pixelsPerUnit, checkedFile);
    }

    /// <summary>
    /// Loads a prepared sheet: from the cache when its file matches the key, otherwise built from the very bytes
    /// the key was worked out from (so a source changed in between can never be stored under the old key).
    /// </summary>
    public AtlasLayout LoadInto(PreparedSheet prepared, IAtlasPageSink sink, Func<AtlasFrame, bool>? wanted)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        ArgumentNullException.ThrowIfNull(sink);
        var path = CacheFilePath(prepared.Name, prepared.PixelsPerUnit);
        using var checkedFile = prepared.TakeCheckedFile();
        var cached = prepared.CacheRefused ? null : TryRead(path, checkedFile, sumPixels: checkedFile is null, prepared.Key, prepared.Name, prepared.PixelsPerUnit, sink, wanted, onlyPage: -1);
        if (cached is not null)
        {
            return cached;
        }
        return BuildInto(prepared.Source, path, prepared.Key, prepared.PixelsPerUnit, sink);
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
        if (layout.CachePath is null || layout.CacheKey is null || page < 0 || page >= layout.PageCount)
        {
            return false;
        }
        var read = TryRead(layout.CachePath, layout.CacheKey, layout.Name, layout.PixelsPerUnit, sink, null, page);
        return read is not null && read.PageCount == layout.PageCount;
    }

    private AtlasLayout BuildInto(SheetSource source, string path, byte[] key, int pixelsPerUnit, IAtlasPageSink sink)
    {
        var sheet = AtlasBuilder.Build(source, MaxPageSize, pixelsPerUnit);
        var error = TryWrite(path, key, sheet);
        for (var i = 0; i < sheet.Pages.Count; i++)
        {
            var page = sheet.Pages[i];
            sink.BeginPage(i, page.Width, page.Height);
            sink.WriteRows(i, 0, page.Height, new ArraySegment<byte>(page.Pixels));
        }
        var problems = error is null
            ? sheet.Problems
            : new List<string>(sheet.Problems) { $"cache: not saved in {_directory}: {error}" };
        return new AtlasLayout(sheet.Name, sheet.Pages.Count, sheet.Frames, problems, pixelsPerUnit, fromCache: false);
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
    internal string CacheFilePath(string sheetName, int pixelsPerUnit)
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
        return Path.Combine(_directory, string.Create(CultureInfo.InvariantCulture, $"{safe}-{nameHash}-{pixelsPerUnit}.atlas"));
    }

    internal static byte[] ComputeKey(SheetSource source, int maxPageSize, int pixelsPerUnit)
    {
        var hash = new PixelChecksum.Wide();
        AppendString(hash, "sizzle-atlas");
        AppendInt(hash, FormatVersion);
        // A renderer upgrade can change pixels without any source file changing.
        AppendString(hash, RendererVersions.Value);
        AppendInt(hash, maxPageSize);
        AppendInt(hash, pixelsPerUnit);
        AppendString(hash, source.Name);
        AppendInt(hash, source.FolderExists ? 1 : 0);
        AppendInt(hash, source.Frames.Count);
        foreach (var (name, bytes) in source.Frames)
        {
            AppendString(hash, name);
            AppendBytes(hash, bytes);
        }
        AppendBytes(hash, source.Font);
        return hash.Finish();
    }

    private static void AppendInt(PixelChecksum.Wide hash, int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        hash.Append(buffer);
    }

    private static void AppendString(PixelChecksum.Wide hash, string value) => AppendBytes(hash, Encoding.UTF8.GetBytes(value));

    private static void AppendBytes(PixelChecksum.Wide hash, byte[]? bytes)
    {
        // Length-prefixed so that no two different inputs hash the same stream; -1 marks "missing".
        AppendInt(hash, bytes?.Length ?? -1);
        if (bytes is not null)
        {
            hash.Append(bytes);
        }
    }

    /// <summary>
    /// Streams a cached sheet into the sink; null (after <see cref="IAtlasPageSink.Discard"/> if any page was begun)
    /// when the file is missing, stale or damaged.
    /// </summary>
    private static AtlasLayout? TryRead(string path, byte[] key, string sheetName, int pixelsPerUnit, IAtlasPageSink sink, Func<AtlasFrame, bool>? wanted, int onlyPage) =>
        TryRead(path, null, sumPixels: true, key, sheetName, pixelsPerUnit, sink, wanted, onlyPage);

    /// <summary>
    /// Like the above, from <paramref name="file"/> (left open) when it is given. Without <paramref name="sumPixels"/>
    /// the pixels are not summed: the file, held open since, was read through moments ago with every check passing.
    /// </summary>
    private static AtlasLayout? TryRead(string path, FileStream? file, bool sumPixels, byte[] key, string sheetName, int pixelsPerUnit, IAtlasPageSink sink, Func<AtlasFrame, bool>? wanted, int onlyPage)
    {
        var begun = false;
        byte[]? strip = null;
        try
        {
            using var opened = file is null ? OpenCacheFile(path) : null;
            var stream = file ?? opened!;
            stream.Position = 0;
            var reader = new CacheReader(stream);
            var magic = reader.Bytes(Magic.Length);
            if (!magic.AsSpan().SequenceEqual(Magic) || reader.Int() != FormatVersion)
            {
                return null;
            }
            if (!reader.Bytes(HashBytes).AsSpan().SequenceEqual(key))
            {
                return null; // stale: the sources changed
            }

            var name = reader.String();
            if (name != sheetName)
            {
                return null;
            }
            var problems = new string[reader.Count()];
            for (var i = 0; i < problems.Length; i++)
            {
                problems[i] = reader.String();
            }
            var frameList = new AtlasFrame[reader.Count()];
            for (var i = 0; i < frameList.Length; i++)
            {
                frameList[i] = new AtlasFrame(reader.String(), reader.Int(), reader.Int(), reader.Int(), reader.Int(), reader.Int());
            }
            var sizes = new (int Width, int Height)[reader.Count()];
            for (var i = 0; i < sizes.Length; i++)
            {
                var width = reader.Int();
                var height = reader.Int();
                if (width is < 1 or > AtlasBuilder.MaxPageSizeLimit || height is < 1 or > AtlasBuilder.MaxPageSizeLimit)
                {
                    return null;
                }
                sizes[i] = (width, height);
                var rowBytes = width * 4;
                reader.CheckRemaining((long)rowBytes * height);
                if (!(onlyPage >= 0 ? i == onlyPage : wanted is null || HasWanted(frameList, i, wanted)))
                {
                    // Not handed over now: skipped unread, its checksum still goes into the file's hash.
                    stream.Seek((long)rowBytes * height, SeekOrigin.Current);
                    reader.ULong();
                    continue;
                }
                // A read that only checks needs no big strips: they would stay pooled on its thread.
                var stripBytes = sink is CheckingSink ? StripBytes / 8 : StripBytes;
                var rowsPerStrip = Math.Clamp(stripBytes / rowBytes, 1, height);
                strip ??= ArrayPool<byte>.Shared.Rent(Math.Max(stripBytes, rowBytes));
                if (strip.Length < rowsPerStrip * rowBytes)
                {
                    ArrayPool<byte>.Shared.Return(strip);
                    strip = ArrayPool<byte>.Shared.Rent(rowsPerStrip * rowBytes);
                }
                sink.BeginPage(i, width, height);
                begun = true;
                var checksum = sumPixels ? new PixelChecksum.Hasher() : null;
                for (var y = 0; y < height; y += rowsPerStrip)
                {
                    var rows = Math.Min(rowsPerStrip, height - y);
                    var segment = new ArraySegment<byte>(strip, 0, rows * rowBytes);
                    stream.ReadExactly(segment);
                    checksum?.Append(segment);
                    sink.WriteRows(i, y, rows, segment);
                }
                if (reader.ULong() is var stored && checksum is not null && stored != checksum.Finish())
                {
                    sink.Discard();
                    return null;
                }
            }

            var expected = reader.Hash();
            var storedHash = new byte[HashBytes];
            stream.ReadExactly(storedHash);
            if (!storedHash.AsSpan().SequenceEqual(expected) || stream.Position != stream.Length)
            {
                if (begun)
                {
                    sink.Discard();
                }
                return null;
            }

            var frames = new Dictionary<string, AtlasFrame>(frameList.Length, StringComparer.Ordinal);
            foreach (var frame in frameList)
            {
                if (frame.Page < 0 || frame.Page >= sizes.Length || frame.Width < 1 || frame.Height < 1 || frame.X < 0 || frame.Y < 0
                    || frame.X + frame.Width > sizes[frame.Page].Width || frame.Y + frame.Height > sizes[frame.Page].Height
                    || !frames.TryAdd(frame.Name, frame))
                {
                    if (begun)
                    {
                        sink.Discard();
                    }
                    return null;
                }
            }
            return new AtlasLayout(name, sizes.Length, frames, problems, pixelsPerUnit, fromCache: true) { CachePath = path, CacheKey = key };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException)
        {
            // Missing, truncated or damaged: build it again.
            if (begun)
            {
                sink.Discard();
            }
            return null;
        }
        finally
        {
            if (strip is not null)
            {
                ArrayPool<byte>.Shared.Return(strip);
            }
        }
    }

    /// <summary>
    /// Opens a cache file for reading, refusing (with an <see cref="IOException"/>) anything that is not a plain file
    /// long enough to be one: opening a FIFO waits until something writes to it, and a FIFO or a device has no size,
    /// so neither is ever opened.
    /// </summary>
    private static FileStream OpenCacheFile(string path)
    {
        var target = File.ResolveLinkTarget(path, returnFinalTarget: true) ?? new FileInfo(path);
        if (target is not FileInfo { Exists: true } file || file.Length < MinFileBytes)
        {
            throw new IOException($"{path} is not a cache file");
        }
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 12, FileOptions.SequentialScan);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"{path} is not a cache file");
        }
        return stream;
    }

    /// <summary>Takes pages and drops them: for reading a cache file through only to check it.</summary>
    private sealed class CheckingSink : IAtlasPageSink
    {
        public static readonly CheckingSink Instance = new();

        public void BeginPage(int page, int width, int height)
        {
        }

        public void WriteRows(int page, int y, int rows, ArraySegment<byte> pixels)
        {
        }

        public void Discard()
        {
        }
    }

    private static bool HasWanted(AtlasFrame[] frames, int page, Func<AtlasFrame, bool> wanted)
    {
        foreach (var frame in frames)
        {
            if (frame.Page == page && wanted(frame))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Writes via a temp file in the same folder and a rename, so readers never see half a file. Returns an error or null.</summary>
    private string? TryWrite(string path, byte[] key, AtlasSheet sheet)
    {
        string? temp = null;
        try
        {
            Directory.CreateDirectory(_directory);
            temp = Path.Combine(_directory, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                var writer = new CacheWriter(stream);
                writer.Bytes(Magic);
                writer.Int(FormatVersion);
                writer.Bytes(key);
                writer.String(sheet.Name);
                writer.Int(sheet.Problems.Count);
                foreach (var problem in sheet.Problems)
                {
                    writer.String(problem);
                }
                writer.Int(sheet.Frames.Count);
                foreach (var frame in sheet.Frames.Values.OrderBy(f => f.Name, StringComparer.Ordinal))
                {
                    writer.String(frame.Name);
                    writer.Int(frame.Page);
                    writer.Int(frame.X);
                    writer.Int(frame.Y);
                    writer.Int(frame.Width);
                    writer.Int(frame.Height);
                }
                writer.Int(sheet.Pages.Count);
                foreach (var page in sheet.Pages)
                {
                    writer.Int(page.Width);
                    writer.Int(page.Height);
                    writer.RawBytes(page.Pixels);
                    writer.ULong(PixelChecksum.Compute(page.Pixels));
                }
                stream.Write(writer.Hash());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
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

    private static string HomeDirectory()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    /// <summary>Reads little-endian fields while hashing every byte, refusing sizes the file cannot hold.</summary>
    private sealed class CacheReader(FileStream stream)
    {
        private readonly PixelChecksum.Wide _hash = new();

        public byte[] Bytes(int count)
        {
            if (count < 0 || count > stream.Length - stream.Position - HashBytes)
            {
                throw new InvalidDataException("Cache field runs past the end of the file.");
            }
            var bytes = GC.AllocateUninitializedArray<byte>(count);
            stream.ReadExactly(bytes);
            _hash.Append(bytes);
            return bytes;
        }

        /// <summary>Refuses a field of <paramref name="count"/> bytes (read by the caller, outside the running hash) that the file cannot hold.</summary>
        public void CheckRemaining(long count)
        {
            if (count < 0 || count > stream.Length - stream.Position - HashBytes)
            {
                throw new InvalidDataException("Cache field runs past the end of the file.");
            }
        }

        public ulong ULong()
        {
            Span<byte> buffer = stackalloc byte[8];
            stream.ReadExactly(buffer);
            _hash.Append(buffer);
            return System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(buffer);
        }

        public int Int()
        {
            Span<byte> buffer = stackalloc byte[4];
            stream.ReadExactly(buffer);
            _hash.Append(buffer);
            return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(buffer);
        }

        public int Count()
        {
            var count = Int();
            return count is >= 0 and <= MaxCount ? count : throw new InvalidDataException("Bad count in cache file.");
        }

        public string String()
        {
            var length = Int();
            if (length is < 0 or > MaxStringBytes)
            {
                throw new InvalidDataException("Bad string in cache file.");
            }
            return Encoding.UTF8.GetString(Bytes(length));
        }

        public byte[] Hash() => _hash.Finish();
    }

    private sealed class CacheWriter(FileStream stream)
    {
        private readonly PixelChecksum.Wide _hash = new();

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            stream.Write(bytes);
            _hash.Append(bytes);
        }

        public void RawBytes(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

        public void Int(int value)
        {
            Span<byte> buffer = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
            Bytes(buffer);
        }

        public void ULong(ulong value)
        {
            Span<byte> buffer = stackalloc byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(buffer, value);
            Bytes(buffer);
        }

        public void String(string value)
        {
            var bytes = Encoding.UTF8.GetBytes(value);
            Int(bytes.Length);
            Bytes(bytes);
        }

        public byte[] Hash() => _hash.Finish();
    }
}

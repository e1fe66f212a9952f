using System.Buffers;
using System.Text;

namespace Sizzle.Art;

/// <summary>The cache file a sheet is looked for in, and what it must hold to serve that sheet.</summary>
internal sealed record AtlasFileEntry(string Path, byte[] Key, string SheetName, int PixelsPerUnit);

/// <summary>Which pages a read hands over: all, one, or those holding a frame that <see cref="Wanted"/> accepts.</summary>
internal readonly record struct PageChoice(Func<AtlasFrame, bool>? Wanted, int Only)
{
    public static PageChoice All => new(null, -1);

    public static PageChoice Holding(Func<AtlasFrame, bool>? wanted) => new(wanted, -1);

    public static PageChoice Page(int page) => new(null, page);

    public bool Takes(AtlasFrame[] frames, int page)
    {
        if (Only >= 0)
        {
            return page == Only;
        }
        if (Wanted is null)
        {
            return true;
        }
        foreach (var frame in frames)
        {
            if (frame.Page == page && Wanted(frame))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// The layout of a cache file: a magic line, the format version, the key, the sheet's name, problems and frames,
/// then each page's size, raw pixels and their checksum, and a hash of every field but the pixels.
/// </summary>
internal static class AtlasFile
{
    /// <summary>Bump whenever rendering, packing or the file layout changes.</summary>
    public const int FormatVersion = 5;

    /// <summary>
    /// Pages are read and handed on in strips of about this many bytes: few enough calls to upload a page, and a
    /// buffer that stays small (it is kept for the next page).
    /// </summary>
    private const int StripBytes = 1 << 18;

    private const int MaxCount = 1 << 20;
    private const int MaxStringBytes = 1 << 16;
    private const int HashBytes = PixelChecksum.Wide.Bytes;
    private static readonly byte[] Magic = "SZATLAS\n"u8.ToArray();

    /// <summary>The header and the closing hash: no cache file is shorter.</summary>
    private static readonly int MinFileBytes = Magic.Length + sizeof(int) + (2 * HashBytes);

    /// <summary>
    /// Opens a cache file for reading, refusing (with an <see cref="IOException"/>) anything that is not a plain file
    /// long enough to be one: opening a FIFO waits until something writes to it, and a FIFO or a device has no size,
    /// so neither is ever opened.
    /// </summary>
    public static FileStream Open(string path)
    {
        if (!SafeFile.IsPlain(path) || (File.ResolveLinkTarget(path, returnFinalTarget: true) as FileInfo ?? new FileInfo(path)).Length < MinFileBytes)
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

    /// <summary>Reads a file through, checking everything, and hands nothing on: true when it would serve the entry.</summary>
    public static bool Check(AtlasFileEntry entry, FileStream file) =>
        Read(entry, file, sumPixels: true, PageChoice.All, CheckingSink.Instance) is not null;

    /// <summary>
    /// Streams the pages <paramref name="pages"/> chooses into the sink, from <paramref name="file"/> (left open) or,
    /// when it is null, from the entry's path. Null (after <see cref="IAtlasPageSink.Discard"/> if any page was begun)
    /// when the file is missing, stale or damaged. Without <paramref name="sumPixels"/> the pixels are not summed: the
    /// file, held open since, was read through moments ago with every check passing.
    /// </summary>
    public static AtlasLayout? Read(AtlasFileEntry entry, FileStream? file, bool sumPixels, PageChoice pages, IAtlasPageSink sink)
    {
        var begun = false;
        byte[]? strip = null;
        try
        {
            using var opened = file is null ? Open(entry.Path) : null;
            var stream = file ?? opened!;
            stream.Position = 0;
            var reader = new CacheReader(stream);
            var magic = reader.Bytes(Magic.Length);
            if (!magic.AsSpan().SequenceEqual(Magic) || reader.Int() != FormatVersion)
            {
                return null;
            }
            if (!reader.Bytes(HashBytes).AsSpan().SequenceEqual(entry.Key))
            {
                return null; // stale: the sources changed
            }

            var name = reader.String();
            if (name != entry.SheetName)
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
            sink.Frames(frameList);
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
                if (!pages.Takes(frameList, i))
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
            return new AtlasLayout(name, sizes.Length, frames, problems, entry.PixelsPerUnit, fromCache: true) { CacheFile = entry };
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

    /// <summary>Writes <paramref name="sheet"/> under <paramref name="key"/> to <paramref name="stream"/>.</summary>
    public static void Write(Stream stream, byte[] key, AtlasSheet sheet)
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

    private sealed class CacheWriter(Stream stream)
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

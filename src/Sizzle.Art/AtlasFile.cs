using System.Buffers;
using System.IO.Compression;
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
/// then each page's size, its pixels deflated (their length, then the bytes) and the checksum of those stored
/// bytes, and a hash of every field but the pixels. Deflated, a page of sprites on a transparent ground takes a
/// twentieth of its raw size and inflates at gigabytes a second: the sheets shipped with the game (and the cache)
/// stay small without slowing a load.
/// </summary>
internal static class AtlasFile
{
    /// <summary>Bump whenever rendering, packing or the file layout changes.</summary>
    public const int FormatVersion = 7;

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
        using var reading = new PageReading(sink, sumPixels);
        try
        {
            using var opened = file is null ? Open(entry.Path) : null;
            var stream = file ?? opened!;
            stream.Position = 0;
            var reader = new CacheReader(stream);
            if (!HeaderServes(reader, entry))
            {
                return null;
            }
            var problems = ReadStrings(reader);
            var frameList = ReadFrames(reader);
            sink.Frames(frameList);
            if (ReadPages(reader, stream, frameList, pages, reading) is { } sizes && ClosingHashMatches(reader, stream)
                && FramesByName(frameList, sizes) is { } frames)
            {
                return new AtlasLayout(entry.SheetName, sizes.Length, frames, problems, entry.PixelsPerUnit, fromCache: true) { CacheFile = entry };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException)
        {
            // Missing, truncated or damaged: build it again.
        }
        reading.DiscardIfBegun();
        return null;
    }

    /// <summary>The magic line, the format version, the key and the sheet's name: whether the file is of this build and sheet.</summary>
    private static bool HeaderServes(CacheReader reader, AtlasFileEntry entry) =>
        reader.Bytes(Magic.Length).AsSpan().SequenceEqual(Magic) && reader.Int() == FormatVersion
        && reader.Bytes(HashBytes).AsSpan().SequenceEqual(entry.Key) // else stale: the sources changed
        && reader.String() == entry.SheetName;

    private static string[] ReadStrings(CacheReader reader)
    {
        var strings = new string[reader.Count()];
        for (var i = 0; i < strings.Length; i++)
        {
            strings[i] = reader.String();
        }
        return strings;
    }

    private static AtlasFrame[] ReadFrames(CacheReader reader)
    {
        var frames = new AtlasFrame[reader.Count()];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = new AtlasFrame(reader.String(), reader.Int(), reader.Int(), reader.Int(), reader.Int(), reader.Int());
        }
        return frames;
    }

    /// <summary>
    /// Reads each page's size and hands the chosen pages on; the others are skipped unread. The pages' sizes, or
    /// null for a size out of range or pixels whose checksum does not match.
    /// </summary>
    private static (int Width, int Height)[]? ReadPages(CacheReader reader, FileStream stream, AtlasFrame[] frames, PageChoice pages, PageReading reading)
    {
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
            var packedBytes = reader.Long();
            reader.CheckRemaining(packedBytes);
            if (packedBytes < 1)
            {
                return null;
            }
            if (!pages.Takes(frames, i))
            {
                // Not handed over now: skipped unread, its checksum still goes into the file's hash.
                stream.Seek(packedBytes, SeekOrigin.Current);
                reader.ULong();
                continue;
            }
            var sum = reading.Page(stream, packedBytes, i, width, height);
            if (reader.ULong() is var stored && sum is { } summed && stored != summed)
            {
                return null;
            }
        }
        return sizes;
    }

    /// <summary>The hash of every field but the pixels, stored last: it must match, and nothing may follow it.</summary>
    private static bool ClosingHashMatches(CacheReader reader, FileStream stream)
    {
        var expected = reader.Hash();
        var stored = new byte[HashBytes];
        stream.ReadExactly(stored);
        return stored.AsSpan().SequenceEqual(expected) && stream.Position == stream.Length;
    }

    /// <summary>The frames by name; null when one lies outside its page or two share a name.</summary>
    private static Dictionary<string, AtlasFrame>? FramesByName(AtlasFrame[] frameList, (int Width, int Height)[] sizes)
    {
        var frames = new Dictionary<string, AtlasFrame>(frameList.Length, StringComparer.Ordinal);
        foreach (var frame in frameList)
        {
            if (frame.Page < 0 || frame.Page >= sizes.Length || frame.Width < 1 || frame.Height < 1 || frame.X < 0 || frame.Y < 0
                || frame.X + frame.Width > sizes[frame.Page].Width || frame.Y + frame.Height > sizes[frame.Page].Height
                || !frames.TryAdd(frame.Name, frame))
            {
                return null;
            }
        }
        return frames;
    }

    /// <summary>Hands pages to a sink in row strips through one pooled buffer, and remembers whether any was begun.</summary>
    private sealed class PageReading(IAtlasPageSink sink, bool sumPixels) : IDisposable
    {
        private byte[]? _strip;
        private bool _begun;

        /// <summary>
        /// Inflates one page's <paramref name="packedBytes"/> into the sink; the checksum of those stored bytes, or
        /// null when they are not summed. The deflated bytes must hold exactly the page's pixels, no fewer and no
        /// more. A read that only checks sums the stored bytes and inflates nothing: a twentieth of the bytes.
        /// </summary>
        public ulong? Page(FileStream stream, long packedBytes, int page, int width, int height)
        {
            var checksum = sumPixels ? new PixelChecksum.Hasher() : null;
            var start = stream.Position;
            if (sink is CheckingSink)
            {
                _strip ??= ArrayPool<byte>.Shared.Rent(StripBytes / 8);
                _begun = true;
                Drain(new BoundedReader(stream, packedBytes, checksum));
                return checksum?.Finish();
            }
            var rowBytes = width * 4;
            var rowsPerStrip = Math.Clamp(StripBytes / rowBytes, 1, height);
            _strip ??= ArrayPool<byte>.Shared.Rent(Math.Max(StripBytes, rowBytes));
            if (_strip.Length < rowsPerStrip * rowBytes)
            {
                ArrayPool<byte>.Shared.Return(_strip);
                _strip = ArrayPool<byte>.Shared.Rent(rowsPerStrip * rowBytes);
            }
            sink.BeginPage(page, width, height);
            _begun = true;
            var packed = new BoundedReader(stream, packedBytes, checksum);
            using (var inflate = new DeflateStream(packed, CompressionMode.Decompress, leaveOpen: true))
            {
                for (var y = 0; y < height; y += rowsPerStrip)
                {
                    var rows = Math.Min(rowsPerStrip, height - y);
                    var segment = new ArraySegment<byte>(_strip, 0, rows * rowBytes);
                    inflate.ReadExactly(segment);
                    sink.WriteRows(page, y, rows, segment);
                }
                if (inflate.Read(_strip, 0, 1) != 0)
                {
                    throw new InvalidDataException("A page holds more than its pixels.");
                }
            }
            // The inflater may stop short of the end it was given: every stored byte is summed all the same, and
            // the next field starts where the page's bytes end.
            if (checksum is not null)
            {
                Drain(packed);
            }
            stream.Position = start + packedBytes;
            return checksum?.Finish();
        }

        /// <summary>Reads what is left of a page's stored bytes (summing them on the way).</summary>
        private void Drain(BoundedReader packed)
        {
            while (packed.Read(_strip!, 0, Math.Min(_strip!.Length, StripBytes / 8)) > 0)
            {
            }
        }

        /// <summary>Tells the sink to drop what it was handed, if anything was.</summary>
        public void DiscardIfBegun()
        {
            if (_begun)
            {
                sink.Discard();
                _begun = false;
            }
        }

        public void Dispose()
        {
            if (_strip is not null)
            {
                ArrayPool<byte>.Shared.Return(_strip);
                _strip = null;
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
            var packed = Deflated(page.Pixels);
            var stored = packed.GetBuffer().AsSpan(0, (int)packed.Length);
            writer.Long(stored.Length);
            writer.RawBytes(stored);
            writer.ULong(PixelChecksum.Compute(stored));
        }
        stream.Write(writer.Hash());
    }

    /// <summary>
    /// A page's pixels deflated. The default level: a third smaller than the fastest for these pages, at some 400 MB
    /// a second, and inflating is as fast whatever the level. The same bytes for the same pixels on every machine
    /// with the same runtime, so a published folder stays reproducible.
    /// </summary>
    private static MemoryStream Deflated(byte[] pixels)
    {
        var packed = new MemoryStream(pixels.Length / 8 + 64);
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(pixels);
        }
        return packed;
    }

    /// <summary>
    /// Reads at most a given number of bytes of another stream, from where it stands: one page's deflated bytes,
    /// summed as they pass when there is a <paramref name="checksum"/>.
    /// </summary>
    private sealed class BoundedReader(Stream inner, long length, PixelChecksum.Hasher? checksum) : Stream
    {
        private long _left = length;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (_left <= 0 || buffer.IsEmpty)
            {
                return 0;
            }
            var read = inner.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            if (read == 0)
            {
                throw new EndOfStreamException("A page's bytes run past the end of the file.");
            }
            checksum?.Append(buffer[..read]);
            _left -= read;
            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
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

        public long Long() => unchecked((long)ULong());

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

        public void Long(long value) => ULong(unchecked((ulong)value));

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

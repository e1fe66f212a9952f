using System.Security.Cryptography;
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
    internal const int FormatVersion = 2;

    private const int MaxPageSize = 4096;
    private const int MaxCount = 1 << 20;
    private const int MaxStringBytes = 1 << 16;
    private const int HashBytes = 32;
    private static readonly byte[] Magic = "SZATLAS\n"u8.ToArray();

    private readonly string _directory;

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

    /// <summary>Returns the cached sheet when its sources are unchanged, otherwise builds and stores it.</summary>
    public AtlasSheet Load(string sheetName, string sheetDirectory, string fontsDirectory)
    {
        ArgumentNullException.ThrowIfNull(sheetName);
        ArgumentNullException.ThrowIfNull(sheetDirectory);
        ArgumentNullException.ThrowIfNull(fontsDirectory);

        var source = SheetSource.Read(sheetName, sheetDirectory, fontsDirectory);
        var key = ComputeKey(source, MaxPageSize);
        var path = CacheFilePath(sheetName);

        var cached = TryRead(path, key, sheetName);
        if (cached is not null)
        {
            return cached;
        }

        var sheet = AtlasBuilder.Build(source, MaxPageSize);
        var error = TryWrite(path, key, sheet);
        if (error is null)
        {
            return sheet;
        }
        var problems = new List<string>(sheet.Problems) { $"cache: not saved in {_directory}: {error}" };
        return new AtlasSheet(sheet.Name, sheet.Pages, sheet.Frames, problems);
    }

    /// <summary>The cache file for a sheet; the name is reduced to safe characters so it can never leave the folder.</summary>
    internal string CacheFilePath(string sheetName)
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
        var nameHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sheetName)))[..12];
        return Path.Combine(_directory, $"{safe}-{nameHash}.atlas");
    }

    internal static byte[] ComputeKey(SheetSource source, int maxPageSize)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AppendString(hash, "sizzle-atlas");
        AppendInt(hash, FormatVersion);
        // A renderer upgrade can change pixels without any source file changing.
        AppendString(hash, typeof(Svg.Skia.SKSvg).Assembly.GetName().Version?.ToString() ?? "");
        AppendString(hash, typeof(SkiaSharp.SKBitmap).Assembly.GetName().Version?.ToString() ?? "");
        AppendInt(hash, maxPageSize);
        AppendString(hash, source.Name);
        AppendInt(hash, source.FolderExists ? 1 : 0);
        AppendInt(hash, source.Frames.Count);
        foreach (var (name, bytes) in source.Frames)
        {
            AppendString(hash, name);
            AppendBytes(hash, bytes);
        }
        AppendBytes(hash, source.Font);
        return hash.GetHashAndReset();
    }

    private static void AppendInt(IncrementalHash hash, int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        hash.AppendData(buffer);
    }

    private static void AppendString(IncrementalHash hash, string value) => AppendBytes(hash, Encoding.UTF8.GetBytes(value));

    private static void AppendBytes(IncrementalHash hash, byte[]? bytes)
    {
        // Length-prefixed so that no two different inputs hash the same stream; -1 marks "missing".
        AppendInt(hash, bytes?.Length ?? -1);
        if (bytes is not null)
        {
            hash.AppendData(bytes);
        }
    }

    private static AtlasSheet? TryRead(string path, byte[] key, string sheetName)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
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
            var pages = new AtlasPage[reader.Count()];
            for (var i = 0; i < pages.Length; i++)
            {
                var width = reader.Int();
                var height = reader.Int();
                if (width is < 1 or > AtlasBuilder.MaxPageSizeLimit || height is < 1 or > AtlasBuilder.MaxPageSizeLimit)
                {
                    return null;
                }
                var pixels = reader.RawBytes(width * height * 4);
                if (reader.ULong() != PixelChecksum.Compute(pixels))
                {
                    return null;
                }
                pages[i] = new AtlasPage(width, height, pixels);
            }

            var expected = reader.Hash();
            var stored = new byte[HashBytes];
            stream.ReadExactly(stored);
            if (!stored.AsSpan().SequenceEqual(expected) || stream.Position != stream.Length)
            {
                return null;
            }

            var frames = new Dictionary<string, AtlasFrame>(frameList.Length, StringComparer.Ordinal);
            foreach (var frame in frameList)
            {
                if (frame.Page < 0 || frame.Page >= pages.Length || frame.Width < 1 || frame.Height < 1 || frame.X < 0 || frame.Y < 0
                    || frame.X + frame.Width > pages[frame.Page].Width || frame.Y + frame.Height > pages[frame.Page].Height
                    || !frames.TryAdd(frame.Name, frame))
                {
                    return null;
                }
            }
            return new AtlasSheet(name, pages, frames, problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException)
        {
            // Missing, truncated or damaged: build it again.
            return null;
        }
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
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public byte[] Bytes(int count)
        {
            if (count < 0 || count > stream.Length - stream.Position - HashBytes)
            {
                throw new InvalidDataException("Cache field runs past the end of the file.");
            }
            var bytes = GC.AllocateUninitializedArray<byte>(count);
            stream.ReadExactly(bytes);
            _hash.AppendData(bytes);
            return bytes;
        }

        /// <summary>Bytes covered by their own checksum instead of the running hash.</summary>
        public byte[] RawBytes(int count)
        {
            if (count < 0 || count > stream.Length - stream.Position - HashBytes)
            {
                throw new InvalidDataException("Cache field runs past the end of the file.");
            }
            var bytes = GC.AllocateUninitializedArray<byte>(count);
            stream.ReadExactly(bytes);
            return bytes;
        }

        public ulong ULong()
        {
            Span<byte> buffer = stackalloc byte[8];
            stream.ReadExactly(buffer);
            _hash.AppendData(buffer);
            return System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(buffer);
        }

        public int Int()
        {
            Span<byte> buffer = stackalloc byte[4];
            stream.ReadExactly(buffer);
            _hash.AppendData(buffer);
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

        public byte[] Hash() => _hash.GetHashAndReset();
    }

    private sealed class CacheWriter(FileStream stream)
    {
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            stream.Write(bytes);
            _hash.AppendData(bytes);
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

        public byte[] Hash() => _hash.GetHashAndReset();
    }
}

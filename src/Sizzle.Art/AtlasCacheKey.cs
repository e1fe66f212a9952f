using System.Text;

namespace Sizzle.Art;

/// <summary>
/// The cache key of a sheet: a hash of everything its build reads (the file layout, the renderer's versions, the
/// page size, the density, every frame file and the font), so a file stored under it is never stale.
/// </summary>
internal static class AtlasCacheKey
{
    /// <summary>
    /// The versions of the SVG and Skia libraries this assembly was built against, read from its own metadata,
    /// so a cache hit never loads them (the packages are pinned, so these are the versions that run).
    /// </summary>
    private static readonly Lazy<string> RendererVersions = new(() =>
    {
        // Plain loops: this runs on every start, before anything else of the cache is warm.
        var names = new List<string>();
        foreach (var a in typeof(AtlasCacheKey).Assembly.GetReferencedAssemblies())
        {
            if (a.Name is { } n && (n.StartsWith("Svg", StringComparison.Ordinal) || n.Contains("Skia", StringComparison.Ordinal)))
            {
                names.Add($"{a.Name}/{a.Version}");
            }
        }
        names.Sort(StringComparer.Ordinal);
        return string.Join(";", names);
    });

    public static byte[] Compute(SheetSource source, int maxPageSize, int pixelsPerUnit)
    {
        var hash = new PixelChecksum.Wide();
        AppendString(hash, "sizzle-atlas");
        AppendInt(hash, AtlasFile.FormatVersion);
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
}

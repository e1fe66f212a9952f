namespace Sizzle.Art;

/// <summary>
/// Everything a sheet build reads, loaded into memory once, so the cache key and the build
/// always describe the very same bytes.
/// </summary>
internal sealed class SheetSource
{
    internal const string FontFileName = "Comfortaa-Bold.ttf";

    private SheetSource(string name, bool folderExists, IReadOnlyList<(string Name, byte[]? Bytes)> frames, byte[]? font, List<string> problems)
    {
        Name = name;
        FolderExists = folderExists;
        Frames = frames;
        Font = font;
        Problems = problems;
    }

    public string Name { get; }
    public bool FolderExists { get; }

    /// <summary>Frame files sorted by name (ordinal); Bytes is null when the file could not be read.</summary>
    public IReadOnlyList<(string Name, byte[]? Bytes)> Frames { get; }

    /// <summary>The shipped font file, or null when it could not be read.</summary>
    public byte[]? Font { get; }

    /// <summary>Problems met while reading (missing folder, unreadable file, missing font).</summary>
    public List<string> Problems { get; }

    private static readonly object FontLock = new();
    private static (string Path, DateTime Written, long Length, byte[] Bytes)? _font;

    /// <summary>
    /// The font's bytes, read once while the file stays as it was: every sheet's key and build take it, and a start
    /// prepares all of them (a copy each was a megabyte of garbage).
    /// </summary>
    private static byte[] ReadFont(string path)
    {
        var file = new FileInfo(path);
        var (written, length) = (file.LastWriteTimeUtc, file.Length);
        lock (FontLock)
        {
            if (_font is { } kept && kept.Path == path && kept.Written == written && kept.Length == length)
            {
                return kept.Bytes;
            }
        }
        var bytes = File.ReadAllBytes(path);
        lock (FontLock)
        {
            // Stamped as it was before the read: a file changed meanwhile has another stamp now, and is read again.
            _font = (path, written, length, bytes);
        }
        return bytes;
    }

    public static SheetSource Read(string sheetName, string sheetDirectory, string fontsDirectory)
    {
        var problems = new List<string>();
        byte[]? font = null;
        var fontPath = Path.Combine(fontsDirectory, FontFileName);
        try
        {
            font = ReadFont(fontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"font {fontPath}: {e.Message}");
        }

        if (!Directory.Exists(sheetDirectory))
        {
            problems.Add($"sheet {sheetName}: folder not found: {sheetDirectory}");
            return new SheetSource(sheetName, false, [], font, problems);
        }

        var options = new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive, RecurseSubdirectories = false };
        string[] paths;
        try
        {
            paths = Directory.GetFiles(sheetDirectory, "*.svg", options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"sheet {sheetName}: cannot list {sheetDirectory}: {e.Message}");
            return new SheetSource(sheetName, false, [], font, problems);
        }
        // By frame name, then path; a plain sort of strings, as this runs on every start.
        Array.Sort(paths, static (a, b) =>
        {
            var byName = string.CompareOrdinal(Path.GetFileNameWithoutExtension(a), Path.GetFileNameWithoutExtension(b));
            return byName != 0 ? byName : string.CompareOrdinal(a, b);
        });

        var frames = new List<(string, byte[]?)>(paths.Length);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (!seen.Add(name))
            {
                // "a.svg" and "a.SVG" side by side would give two frames of one name.
                problems.Add($"frame {name}: more than one file with this name, using the first; skipped {Path.GetFileName(path)}");
                continue;
            }
            try
            {
                frames.Add((name, File.ReadAllBytes(path)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable file still gets a placeholder frame, so callers asking for it find something.
                problems.Add($"frame {name}: cannot read file: {e.Message}");
                frames.Add((name, null));
            }
        }
        return new SheetSource(sheetName, true, frames, font, problems);
    }
}

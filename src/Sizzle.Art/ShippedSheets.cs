namespace Sizzle.Art;

/// <summary>
/// Sheets built when the game is published, so that a new install starts as fast as a warm one: the same files the
/// cache keeps, in a folder of the published game that is only ever read (see <see cref="AtlasCache"/>).
/// </summary>
public static class ShippedSheets
{
    /// <summary>The folder beside the sprite folders (in the assets folder) that holds them.</summary>
    public const string FolderName = "atlas";

    /// <summary>The shipped sheets' folder of an assets folder.</summary>
    public static string DirectoryOf(string assetsDirectory) => Path.Combine(assetsDirectory, FolderName);

    /// <summary>
    /// Builds every sheet of <paramref name="assetsDirectory"/> (each folder in sprites/) at <paramref name="pixelsPerUnit"/>
    /// into <paramref name="outDirectory"/>. Returns what went wrong, one line a problem: a sheet that could not be
    /// saved, or art that did not render.
    /// </summary>
    public static IReadOnlyList<string> Build(string assetsDirectory, string outDirectory, int pixelsPerUnit)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsDirectory);
        ArgumentException.ThrowIfNullOrEmpty(outDirectory);
        var problems = new List<string>();
        var cache = new AtlasCache(outDirectory);
        var fonts = Path.Combine(assetsDirectory, "fonts");
        var sheets = Directory.GetDirectories(Path.Combine(assetsDirectory, "sprites"));
        Array.Sort(sheets, StringComparer.Ordinal);
        foreach (var folder in sheets)
        {
            var name = Path.GetFileName(folder);
            var sheet = cache.Load(name, folder, fonts, pixelsPerUnit);
            problems.AddRange(sheet.Problems.Select(p => $"{name}: {p}"));
            if (!File.Exists(cache.CacheFilePath(name, pixelsPerUnit)))
            {
                problems.Add($"{name}: not saved in {outDirectory}");
            }
        }
        return problems;
    }
}

namespace Sizzle.TestSupport;

/// <summary>The repository a test or a benchmark was built from.</summary>
public static class Repo
{
    /// <summary>The root folder: the nearest one holding global.json and assets/ above the build, else above the current folder.</summary>
    public static string Root => Found.Value;

    private static readonly Lazy<string> Found = new(() => Find(AppContext.BaseDirectory, Environment.CurrentDirectory)
        ?? throw new DirectoryNotFoundException($"no repository root (global.json and assets/) above {AppContext.BaseDirectory} or {Environment.CurrentDirectory}"));

    /// <summary>The nearest folder at or above one of <paramref name="starts"/> (tried in order) that holds global.json and assets/.</summary>
    public static string? Find(params string[] starts)
    {
        foreach (var start in starts)
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "global.json")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
                {
                    return dir.FullName;
                }
            }
        }
        return null;
    }

    /// <summary>A path under the root, from its parts ("assets", "sprites").</summary>
    public static string Under(params string[] parts) => Path.Combine([Root, .. parts]);
}

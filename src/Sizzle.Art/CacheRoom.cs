namespace Sizzle.Art;

/// <summary>
/// The room left on the file system that holds a cache folder. A nearly full disk is left alone: nothing more is
/// written there, since what a cache saves is never worth filling a family's disk (and a program whose mapped
/// cache file cannot grow dies of it).
/// </summary>
public static class CacheRoom
{
    /// <summary>Free space the game leaves on the disk: a cache write that would leave less is not made.</summary>
    public const long Kept = 64L << 20;

    /// <summary>
    /// Bytes free to this user on the file system that holds <paramref name="folder"/>, or would hold it once made
    /// (the nearest folder above it that exists); null when that cannot be told.
    /// </summary>
    public static long? Free(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        try
        {
            var existing = new DirectoryInfo(Path.GetFullPath(folder));
            while (existing is { Exists: false })
            {
                existing = existing.Parent;
            }
            return existing is null ? null : new DriveInfo(existing.FullName).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>True unless writing <paramref name="bytes"/> more into <paramref name="folder"/> would leave less than <see cref="Kept"/> free.</summary>
    public static bool Has(string folder, long bytes = 0) => Free(folder) is not { } free || free - bytes >= Kept;
}

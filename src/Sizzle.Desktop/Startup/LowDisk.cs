using Sizzle.Art;

namespace Sizzle.Desktop.Startup;

/// <summary>
/// A nearly full disk, met before the window opens. The software renderer keeps a shader cache beside the game's
/// sheets and dies (SIGBUS) when the file it maps cannot grow: on such a disk it is turned off for this process,
/// the sheets are not kept either (<see cref="CacheRoom"/>), the game says so once and plays. With room again both
/// caches work as before: nothing of this is stored.
/// </summary>
internal static class LowDisk
{
    /// <summary>
    /// Checks the disk that holds <paramref name="atlasDirectory"/> (and the renderer's own cache folder when one is
    /// set); false when it is nearly full (the caches are off).
    /// </summary>
    public static bool Check(string atlasDirectory)
    {
        string?[] folders = [atlasDirectory, Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR"), Environment.GetEnvironmentVariable("MESA_GLSL_CACHE_DIR")];
        foreach (var folder in folders)
        {
            if (!string.IsNullOrEmpty(folder) && CacheRoom.Free(folder) is { } free && free < CacheRoom.Kept)
            {
                // Older renderers read the second name.
                NativeEnvironment.Set("MESA_SHADER_CACHE_DISABLE", "true");
                NativeEnvironment.Set("MESA_GLSL_CACHE_DISABLE", "true");
                Console.Error.WriteLine($"[warning] cache: only {free >> 20} MB free on the disk of {folder}: built pictures are not kept and the renderer's shader cache is off until there is room again");
                return false;
            }
        }
        return true;
    }
}

using Sizzle.Art;

namespace Sizzle.Desktop;

/// <summary>
/// A nearly full disk, met before the window opens. The software renderer keeps a shader cache beside the game's
/// sheets and dies (SIGBUS) when the file it maps cannot grow: on such a disk it is turned off for this process,
/// the sheets are not kept either (<see cref="CacheRoom"/>), the game says so once and plays. With room again both
/// caches work as before: nothing of this is stored.
/// </summary>
internal static class LowDisk
{
    /// <summary>Checks the disk that holds <paramref name="atlasDirectory"/> (and the renderer's own cache folder when one is set).</summary>
    public static void Check(string atlasDirectory)
    {
        string?[] folders = [atlasDirectory, Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR"), Environment.GetEnvironmentVariable("MESA_GLSL_CACHE_DIR")];
        foreach (var folder in folders)
        {
            if (!string.IsNullOrEmpty(folder) && CacheRoom.Free(folder) is { } free && free < CacheRoom.Kept)
            {
                // Older renderers read the second name.
                SetForNativeCode("MESA_SHADER_CACHE_DISABLE", "true");
                SetForNativeCode("MESA_GLSL_CACHE_DISABLE", "true");
                Console.Error.WriteLine($"[warning] cache: only {free >> 20} MB free on the disk of {folder}: built pictures are not kept and the renderer's shader cache is off until there is room again");
                return;
            }
        }
    }

    /// <summary>
    /// Sets a variable where native libraries read it: on Unix .NET keeps its own copy of the environment, so
    /// this goes through the C library too. Called before any other thread starts (setenv is not thread-safe).
    /// </summary>
    private static void SetForNativeCode(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                _ = SetEnv(name, value, 1);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // no C library of that name: the renderer keeps its cache, and the game still plays
            }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);
}

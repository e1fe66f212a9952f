using System.Runtime;

namespace Sizzle.Desktop.Startup;

/// <summary>
/// The runtime's start-up profile, kept in the game's cache folder: the methods a start runs until its first frame
/// is on screen, in the order they ran. The next start has a runtime thread make those methods ready ahead of the
/// threads that call them (most of the game's precompiled code still has to be bound on its first call, and the
/// window's thread waits for that), so that the window opens sooner. A new install starts without one and
/// records it; a profile of another build, or a damaged one, is passed over by the runtime.
/// </summary>
internal static class StartupProfile
{
    /// <summary>The profile's file name in its folder.</summary>
    public const string FileName = "first-frame.profile";

    private static int _state; // 0: never begun, 1: recording, 2: ended

    /// <summary>Where the game keeps it: beside the atlas cache.</summary>
    public static string DefaultDirectory =>
        Path.Combine(Path.GetDirectoryName(Art.AtlasCache.DefaultDirectory) ?? Art.AtlasCache.DefaultDirectory, "startup");

    /// <summary>
    /// Plays the profile in <paramref name="directory"/> if there is one and starts recording the new one; true when
    /// recording. A folder that cannot be made leaves the start as it would be without a profile, and so does a
    /// profile that is not a plain file (a FIFO would keep the runtime waiting to open it, at the start to read it
    /// and at the end to write it; a device would be read or written for ever).
    /// </summary>
    public static bool Begin(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0)
        {
            return false;
        }
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _state = 2;
            return false;
        }
        if (SafeFile.KindOf(Path.Combine(directory, FileName)) is not (SafeFile.Kind.Missing or SafeFile.Kind.Regular))
        {
            _state = 2;
            return false;
        }
        ProfileOptimization.SetProfileRoot(directory);
        ProfileOptimization.StartProfile(FileName);
        return true;
    }

    /// <summary>
    /// Stops recording and writes the profile, on a thread of its own (the write takes a few milliseconds, which
    /// no frame should wait for; the program does not end before it is written). Once the first frame is on
    /// screen; nothing when no profile was begun.
    /// </summary>
    public static void End()
    {
        if (Interlocked.CompareExchange(ref _state, 2, 1) == 1)
        {
            new Thread(() => ProfileOptimization.StartProfile(null)) { Name = "startup profile" }.Start();
        }
    }
}

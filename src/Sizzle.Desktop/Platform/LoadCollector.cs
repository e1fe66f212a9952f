using System.Runtime.InteropServices;
using Sizzle.Engine;

namespace Sizzle.Desktop.Platform;

/// <summary>
/// Frees a replaced scene's memory right after the load. Between loads the game allocates next to nothing, so
/// the runtime's own first collection waits until tens of megabytes have been allocated (its first budget is
/// sized from the processor's cache): hundreds of loads, an afternoon of play, with the process growing by
/// every load's garbage until then. One small collection after each load, in a frame that is a load's anyway,
/// keeps the process at one scene's worth; on Linux the C allocator then hands back the pages the load freed
/// (the graphics driver's and the sound library's), which it otherwise keeps for later.
/// </summary>
/// <param name="release">Drops what the host still holds of the old scene (its sounds' voices) just before the collection.</param>
internal sealed class LoadCollector(World world, Action? release = null)
{
    private static bool _trimmable = OperatingSystem.IsLinux();
    private double _openedAt = world.SceneOpenedAt;
    private bool _due;

    /// <summary>Collections made so far (one per scene load seen).</summary>
    public int Collections { get; private set; }

    /// <summary>
    /// Called once a frame, after it is stepped (and in a window drawn). Collects in the frame after a load: by then
    /// what still pointed at the old scene for a frame has let go (the delayed calls of its scripts, this window's
    /// draw list and bitten sprites).
    /// </summary>
    public void AfterFrame()
    {
        var collect = _due;
        _due = world.SceneOpenedAt != _openedAt;
        _openedAt = world.SceneOpenedAt;
        if (!collect)
        {
            return;
        }
        release?.Invoke();
        // A full collection: a collection the runtime made while the old scene was shown may already have moved its
        // objects to the oldest generation. The live heap is a few megabytes, so it takes a millisecond or two.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        Collections++;
        Trim();
    }

    private static void Trim()
    {
        if (!_trimmable)
        {
            return;
        }
        try
        {
            _ = MallocTrim(0); // says only whether any memory went back
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _trimmable = false; // a C library without it (not glibc)
        }
    }

    /// <summary>glibc's int malloc_trim(size_t pad): returns the free memory of every arena to the system.</summary>
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}

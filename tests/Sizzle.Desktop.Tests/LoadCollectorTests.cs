using System.Runtime.CompilerServices;
using Sizzle.Desktop.Platform;
using Sizzle.Engine;
using Sizzle.Game;

namespace Sizzle.Desktop.Tests;

/// <summary>A replaced scene leaves memory with its load, however little the game allocates between loads.</summary>
public class LoadCollectorTests
{
    [Fact]
    public void Every_scene_in_turn_is_freed_a_frame_after_its_replacement_opens_and_frames_without_a_load_collect_nothing()
    {
        var session = Session.Open(new WorldOptions { Strict = true, Frames = FrameCatalog.FromSpriteFolders(Path.Combine(Sizzle.Assets, "sprites")) },
            new AdSettings(0, Display: false, VideoInitialized: false));
        var world = session.World;
        var released = 0;
        var collector = new LoadCollector(world, () => released++);
        try
        {
            Steps(session, collector, 60);
            Assert.Equal(0, collector.Collections);

            // Scene 0 again at the end: a scene replaced by itself goes too.
            int[] order = [1, 2, 3, 4, 5, 6, 0, 0];
            for (var i = 0; i < order.Length; i++)
            {
                var before = world.CurrentSceneIndex;
                var old = Track(world);
                world.LoadScene(order[i]);
                Steps(session, collector, 1);
                Assert.Equal(i, collector.Collections); // the frame that loads
                Steps(session, collector, 1);
                Assert.Equal((i + 1, i + 1), (collector.Collections, released));

                var (freed, alive) = Count(old, world);
                Assert.True(alive == 0, $"{alive} of scene {before}'s objects and components outlived its replacement by scene {order[i]}");
                Assert.True(freed > 10, $"scene {before} had only {freed} objects and components");

                Steps(session, collector, 90);
                Assert.Equal(i + 1, collector.Collections);
            }
        }
        finally
        {
            world.Shutdown();
        }
    }

    private static void Steps(Session session, LoadCollector collector, int frames)
    {
        for (var f = 0; f < frames; f++)
        {
            session.Step();
            collector.AfterFrame();
        }
    }

    /// <summary>Weak references to the scene's objects and components (and not to those kept across loads), made where no local outlives them.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> Track(World world) =>
        [.. world.Objects.SelectMany(o => o.Components.Cast<object>().Prepend(o)).Select(x => new WeakReference(x))];

    /// <summary>How many tracked objects are gone, and how many are still alive although the world no longer has them.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (int Freed, int Alive) Count(List<WeakReference> tracked, World world)
    {
        var live = world.Objects.SelectMany(o => o.Components.Cast<object>().Prepend(o)).ToHashSet(ReferenceEqualityComparer.Instance);
        var freed = tracked.Count(w => !w.IsAlive);
        var alive = tracked.Count(w => w.Target is { } x && !live.Contains(x));
        return (freed, alive);
    }
}


/// <summary>The real binary, in a window (with sound) and headless: each scene load is followed by a collection.</summary>
public sealed class LoadCollectionRunTests(Display display) : IClassFixture<Display>
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_scene_a_script_loads_is_collected_after_it(bool headless)
    {
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        int[] scenes = [1, 2, 3, 4, 5, 6, 0];
        var script = $"wait 1\ndump {dump}\n" + string.Concat(scenes.Select(s => $"scene {s}\nwait 0.2\n")) + $"dump {dump}\n";
        string[] args = headless ? ["--headless", "--script", "-", "--data-dir", dir.Path, "--no-ads"] : ["--script", "-", "--data-dir", dir.Path, "--no-ads"];
        var result = Sizzle.Run(args, stdin: script, env: new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["ALSOFT_DRIVERS"] = "null" });
        Assert.True(result.Exit == 0, result.Err);

        var perf = File.ReadAllLines(dump).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("perf").Clone()).ToList();
        var collections = perf.Select(p => p.GetProperty("collections").GetInt32()).ToList();
        // The runtime on its own would not collect in so short a run; more than one a load would be no harm.
        Assert.True(collections[1] - collections[0] >= scenes.Length, $"{collections[1] - collections[0]} collections over {scenes.Length} loads");
        Assert.All(perf, p => Assert.True(p.GetProperty("residentBytes").GetInt64() > p.GetProperty("managedBytes").GetInt64()));
    }
}

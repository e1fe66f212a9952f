using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// Seeded random play over every scene of the build: taps, drags and scene jumps through the real hit testing
/// and the fixed step. Nothing may fail, nothing may turn NaN or infinite, the piece flags hold, and the number
/// of objects stays bounded however often scenes load.
/// </summary>
public sealed class RandomInputTests
{
    private const int EventsPerRun = 100_000;

    /// <summary>The scenes of the build: every scene of the table that has scene data.</summary>
    private static int[] BuiltScenes()
    {
        var table = new SceneTable();
        return [.. SceneTable.Scenes.Where(s => table.Get(s.Index) != null).Select(s => s.Index)];
    }

    [Fact]
    public void Every_built_scene_is_played_at_random()
    {
        var scenes = BuiltScenes();
        Assert.Contains(0, scenes);
        Assert.True(scenes.Length >= 4, $"built scenes: {string.Join(", ", scenes)}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20261223)]
    public void Random_taps_drags_and_scene_jumps_break_nothing(int seed)
    {
        var run = new RandomRun(seed, BuiltScenes());
        run.Play(EventsPerRun);
        Assert.True(run.Loads >= 50, $"only {run.Loads} scene loads");
        Assert.Superset(BuiltScenes().ToHashSet(), run.ScenesSeen);
        Assert.True(run.Hits > EventsPerRun / 20, $"only {run.Hits} presses hit something");
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var a = new RandomRun(7, BuiltScenes());
        a.Play(4000);
        var b = new RandomRun(7, BuiltScenes());
        b.Play(4000);
        Assert.Equal(a.Fingerprint, b.Fingerprint);
        Assert.Equal(a.Frames, b.Frames);
    }

    [Fact]
    public void A_failure_names_the_seed_and_the_last_commands()
    {
        var run = new RandomRun(3, BuiltScenes()) { ExtraCheck = p => p.World.Time < 2 ? null : "stop here" };
        var ex = Assert.Throws<RandomRunException>(() => run.Play(EventsPerRun));
        Assert.Contains("seed 3", ex.Message, StringComparison.Ordinal);
        Assert.Contains("stop here", ex.Message, StringComparison.Ordinal);
        Assert.Matches(@"(tap|down|move|up|wait|scene) ", ex.Message);
    }
}

public sealed class RandomRunException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>One seeded random run; <see cref="Play"/> throws <see cref="RandomRunException"/> with the seed and the last commands.</summary>
#pragma warning disable CA1001 // the player lives only inside Play
public sealed class RandomRun(int seed, int[] scenes)
#pragma warning restore CA1001
{
    private const int Remembered = 40;
    private static readonly ViewArea Reach = ViewArea.Centred(ViewArea.Camera.Width * 1.15f, ViewArea.Camera.Height * 1.15f);
    private readonly Random _random = new(seed);
    private readonly Queue<string> _last = new();
    private readonly Dictionary<int, int> _objectsAfterLoad = [];
    private Player? _p; // owned by Play, which disposes it
    private int _events;
    private int _largestScene;

    public int Loads { get; private set; }
    public int Hits { get; private set; }
    public long Frames { get; private set; }
    public HashSet<int> ScenesSeen { get; } = [];
    public long Fingerprint { get; private set; }

    /// <summary>A further check after each frame (null when fine), for the test of the failure report itself.</summary>
    public Func<Player, string?>? ExtraCheck { get; init; }

    public void Play(int events)
    {
        using var p = _p = new Player(seed, strict: true, ads: new AdSettings(0.5, Display: true, VideoInitialized: true));
        try
        {
            Step(); // the title opens
            while (_events < events)
            {
                Act();
            }
        }
        catch (Exception ex) when (ex is not RandomRunException)
        {
            throw Fail($"{ex.GetType().Name}: {ex.Message}", ex);
        }
    }

    private void Act()
    {
        var p = _p!;
        var roll = _random.NextDouble();
        if (p.Ads.Blocking && roll < 0.3)
        {
            Tap(HouseAds.ClosePoint, "ad_close");
        }
        else if (roll < 0.5)
        {
            Tap(Target(), null);
        }
        else if (roll < 0.75)
        {
            Drag();
        }
        else if (roll < 0.985)
        {
            var frames = _random.Next(1, 90);
            Note($"wait {frames / 60.0:F3}");
            for (var i = 0; i < frames; i++)
            {
                Step();
            }
        }
        else
        {
            var index = scenes[_random.Next(scenes.Length)];
            Note($"scene {index}");
            p.World.LoadScene(index);
            Step();
        }
    }

    /// <summary>Mostly the centre of something that takes taps (so the game moves on), else anywhere near the view.</summary>
    private Vector2 Target()
    {
        var world = _p!.World;
        if (_random.NextDouble() < 0.7)
        {
            var candidates = world.Objects.Where(o => o.ActiveInHierarchy && o.Get<Collider>() is { Enabled: true }).ToList();
            if (candidates.Count > 0)
            {
                var o = candidates[_random.Next(candidates.Count)];
                return Pointer.TapPoint(o);
            }
        }
        return Anywhere();
    }

    private Vector2 Anywhere() => new(
        Reach.Min.X + (float)_random.NextDouble() * Reach.Width,
        Reach.Min.Y + (float)_random.NextDouble() * Reach.Height);

    private void Tap(Vector2 at, string? name)
    {
        Note(name != null ? $"tap {name}" : $"tap {at.X:F3} {at.Y:F3}");
        var s = _p!.Session;
        Press(at);
        Step();
        s.Up(at);
        _events++;
        Step();
    }

    private void Drag()
    {
        var s = _p!.Session;
        var at = Target();
        Note($"down {at.X:F3} {at.Y:F3}");
        Press(at);
        Step();
        for (var moves = _random.Next(1, 12); moves > 0; moves--)
        {
            at = _random.NextDouble() < 0.8 ? at + new Vector2((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f) : Anywhere();
            Note($"move {at.X:F3} {at.Y:F3}");
            s.Move(at);
            _events++;
            Step();
        }
        Note("up");
        s.Up(at);
        _events++;
        Step();
    }

    private void Press(Vector2 at)
    {
        if (!_p!.Ads.Blocking && _p.World.Pointer.HitTest(at) != null && _p.World.Pointer.View.Contains(at))
        {
            Hits++;
        }
        _p.Session.Down(at);
        _events++;
    }

    private void Step()
    {
        var p = _p!;
        var opened = p.World.SceneOpenedAt;
        var scene = p.World.CurrentSceneIndex;
        p.Step();
        Frames++;
        var world = p.World;
        if (world.CurrentSceneIndex != scene || world.SceneOpenedAt != opened)
        {
            Loaded(world);
        }
        Check(p);
    }

    private void Loaded(World world)
    {
        Loads++;
        ScenesSeen.Add(world.CurrentSceneIndex);
        var count = world.Objects.Count;
        _largestScene = Math.Max(_largestScene, count);
        if (_objectsAfterLoad.TryGetValue(world.CurrentSceneIndex, out var first))
        {
            if (count != first)
            {
                throw Fail($"scene {world.CurrentSceneIndex} opened with {count} objects, the first time with {first}");
            }
        }
        else
        {
            _objectsAfterLoad[world.CurrentSceneIndex] = count;
        }
    }

    private void Check(Player p)
    {
        var world = p.World;
        if (world.HandlerFailures > 0)
        {
            throw Fail($"{world.HandlerFailures} handler failures");
        }
        long print = Fingerprint;
        foreach (var o in world.Objects)
        {
            var wp = o.WorldPosition;
            var lp = o.LocalPosition;
            var sc = o.LocalScale;
            if (!Finite(wp) || !Finite(lp) || !Finite(sc) || !float.IsFinite(o.Rotation))
            {
                throw Fail($"{o.Name} at {lp} (world {wp}), scale {sc}, rotation {o.Rotation}");
            }
            if (o.Get<Sprite>() is { } sprite && !Finite(sprite.Tint))
            {
                throw Fail($"{o.Name} tint {sprite.Tint}");
            }
            print = print * 31 + BitConverter.SingleToInt32Bits(wp.X) + BitConverter.SingleToInt32Bits(wp.Y);
        }
        Fingerprint = print;
        var bound = Math.Max(200, 4 * _largestScene);
        if (world.Objects.Count > bound)
        {
            throw Fail($"{world.Objects.Count} objects (bound {bound})");
        }
        var gm = GameManager.Of(world);
        var pieces = (gm.thie ? 1 : 0) + (gm.leg ? 1 : 0) + (gm.breast ? 1 : 0);
        if (pieces > 1)
        {
            throw Fail($"piece flags thie {gm.thie}, leg {gm.leg}, breast {gm.breast}: more than one piece chosen");
        }
        if (ExtraCheck?.Invoke(p) is { } problem)
        {
            throw Fail(problem);
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    private void Note(string command)
    {
        if (_last.Count == Remembered)
        {
            _last.Dequeue();
        }
        _last.Enqueue($"{_p!.World.Time:F3}s scene {_p.World.CurrentSceneIndex}: {command}");
    }

    private RandomRunException Fail(string what, Exception? inner = null) =>
        new($"random run with seed {seed} failed after {_events} events at {_p?.World.Time:F3}s: {what}\nlast commands:\n  {string.Join("\n  ", _last)}", inner);
}

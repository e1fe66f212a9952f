using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// Seeded random play over every scene of the build: taps, drags, fingers held through transitions and lifted
/// outside the window, and scene jumps, through the real hit testing and the fixed step. Nothing may fail,
/// nothing may turn NaN or infinite, the piece flags hold, the number of objects stays bounded however often
/// scenes load, every item a finger can carry comes to rest where a finger can reach it and an eye see it, and
/// after the noise every scene still leads on to the next.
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

    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(20261225)]
    public void After_random_noise_in_each_scene_the_game_still_leads_on(int seed)
    {
        foreach (var scene in BuiltScenes())
        {
            // Three scenes on from wherever the noise left the game: none may be a dead end.
            new RandomRun(seed + scene, [scene]).Play(1500, thenLeadOn: 3);
        }
    }

    /// <summary>
    /// A patient grown-up who does only what the idle hand shows (the dump's hint), from the title on, reaches
    /// the meal of each course with something served from every bar. The title has no hand (its play pulses
    /// instead), so there the grown-up taps the pulsing play; at the dish choice they wait for the hand's turn
    /// to come to the course they want. The skewer meal has no side bars that work (nothing of the course opens
    /// them), so there the meal itself is the goal.
    /// </summary>
    [Theory]
    [InlineData("dish2", 5, true)]
    [InlineData("dish1", 6, false)]
    public void A_grown_up_following_only_the_hand_reaches_each_meal_with_every_bar_served(string dish, int meal, bool barsServe)
    {
        var run = new RandomRun(1, BuiltScenes());
        var (scene, served) = run.FollowOnlyTheHand(dish);
        Assert.Equal(meal, scene);
        Assert.True(served.Length == 3 && served.All(s => s.Count > 0) == barsServe,
            $"served by bar: {string.Join(" | ", served.Select(s => string.Join(", ", s)))}; followed: {run.Followed}");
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
    private readonly Dictionary<string, Vector3> _bowlHomes = [];
    private readonly HashSet<string> _dishes = []; // objects seen carrying a drag: dishes, not controls
    private int _events;
    private int _largestScene;
    private long _liftedAt = -1;

    /// <summary>Frames after a lift at which every carried item must have come to rest where it may rest.</summary>
    private const int SettleFrames = 150;

    public int Loads { get; private set; }
    public int Hits { get; private set; }
    public long Frames { get; private set; }
    public HashSet<int> ScenesSeen { get; } = [];
    public long Fingerprint { get; private set; }

    /// <summary>A further check after each frame (null when fine), for the test of the failure report itself.</summary>
    public Func<Player, string?>? ExtraCheck { get; init; }

    /// <summary>Plays <paramref name="events"/> random events, then leads the game on through <paramref name="thenLeadOn"/> scenes.</summary>
    public void Play(int events, int thenLeadOn = 0)
    {
        using var p = _p = new Player(seed, strict: true, ads: new AdSettings(0.5, Display: true, VideoInitialized: true));
        try
        {
            Step(); // the title opens
            if (scenes is [var only] && only != 0)
            {
                Note($"scene {only}");
                p.World.LoadScene(only);
                Step();
            }
            while (_events < events)
            {
                Act();
            }
            LeadOn(thenLeadOn);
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
        else if (roll < 0.72)
        {
            Drag();
        }
        else if (roll < 0.75)
        {
            Hold();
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

    /// <summary>
    /// A finger held down for up to eight seconds, through whatever the scene does meanwhile (slides, turns,
    /// a scene load), then lifted where it is or after leaving the window.
    /// </summary>
    private void Hold()
    {
        var s = _p!.Session;
        var at = Target();
        Note($"down {at.X:F3} {at.Y:F3} (held)");
        Press(at);
        Step();
        var frames = _random.Next(30, 480);
        var load = _random.NextDouble() < 0.15 ? _random.Next(frames) : -1;
        for (var i = 0; i < frames; i++)
        {
            if (i == load)
            {
                var index = scenes[_random.Next(scenes.Length)];
                Note($"scene {index} (held)");
                _p.World.LoadScene(index);
            }
            else if (i % 30 == 0 && _random.NextDouble() < 0.5)
            {
                at += new Vector2((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f);
                Note($"move {at.X:F3} {at.Y:F3}");
                s.Move(at);
                _events++;
            }
            Step();
        }
        if (_random.NextDouble() < 0.3)
        {
            at = new Vector2(_random.NextDouble() < 0.5 ? -30 : 30, _random.NextDouble() < 0.5 ? -20 : 20);
            Note($"move {at.X:F3} {at.Y:F3} (out of the window)");
            s.Move(at);
            Step();
        }
        Note("up");
        s.Up(at);
        _events++;
        Step();
    }

    // ---- leading the game on after the noise, as a patient grown-up beside the child would ----

    private const double LeadLimit = 900;

    /// <summary>Controls to tap where the scene has no idle hint (or after it), the step that comes last first.</summary>
    private static readonly Dictionary<int, string[]> Onwards = new()
    {
        [0] = ["check_cancel", "privacy_close", "play_button"],
        [3] = ["next_button", "salt_button", "pepper_button", "chickenpiece_button"],
        [4] = ["next_button", "salt_button", "pepper_button", "chickenpiece_new_button"],
        [5] = ["close_button", "home_button"],
        [6] = ["salt_button", "pepper_button", "stickChangeBTN", "home_button"],
    };

    private void LeadOn(int scenes)
    {
        var p = _p!;
        Note("up (the noise ends)");
        p.Session.Up(p.World.Pointer.Position);
        Step();
        for (var k = 0; k < scenes; k++)
        {
            var from = p.World.CurrentSceneIndex;
            var start = p.World.Time;
            Note($"lead on from scene {from}");
            while (p.World.CurrentSceneIndex == from)
            {
                if (p.World.Time - start > LeadLimit)
                {
                    throw Fail($"scene {from} did not lead on within {LeadLimit} s after the noise; tappable: {Tappables(p.World)}");
                }
                Lead(p.World, from);
            }
        }
    }

    /// <summary>One step of leading: close a card, else do what the idle hint shows, else tap the scene's way on.</summary>
    private void Lead(World world, int scene)
    {
        if (_p!.Ads.Blocking)
        {
            Tap(HouseAds.ClosePoint, "ad_close");
            return;
        }
        var hint = world.Objects.Select(o => o.Get<IdleHint>()).FirstOrDefault(h => h != null);
        if (hint?.Target is { } target)
        {
            if (hint.DropTarget is { } drop)
            {
                Carry(target, drop);
            }
            else
            {
                Tap(Pointer.TapPoint(target), target.Name);
            }
            return;
        }
        foreach (var name in Onwards.GetValueOrDefault(scene, []))
        {
            if (world.TryFind(name) is { } o && Tappable(world, o))
            {
                Tap(Pointer.TapPoint(o), name);
                for (var i = 0; i < 10; i++)
                {
                    Step();
                }
                return;
            }
        }
        Step();
    }

    /// <summary>Seconds (of frames) within which a grown-up who only follows the hand must reach a meal.</summary>
    private const double FollowLimit = 1500;

    /// <summary>What the hand was followed to, in order (for the failure message).</summary>
    public string Followed { get; private set; } = "";

    /// <summary>
    /// From the title, does only what the hand shows until the meal of the course <paramref name="dish"/>
    /// begins; returns the scene of the meal and, for each bar, the entries served from it (the skewer meal has
    /// no side bars to serve from: none of its steps opens them).
    /// </summary>
    public (int Scene, List<string>[] Served) FollowOnlyTheHand(string dish)
    {
        using var p = _p = new Player(seed, strict: true, ads: new AdSettings(0.5, Display: true, VideoInitialized: true));
        var followed = new List<string>();
        Step();
        try
        {
            // Frames, not world time: the world's clock stands while a card covers it.
            while (Frames < FollowLimit * 60)
            {
                // The chicken meal begins with next at the table; the skewer meal is the table's own phase, whose
                // side bars no step of the course opens.
                var table = p.World.Objects.Select(o => o.Get<ServingTable>()).FirstOrDefault(t => t != null);
                if (table is { MealBegun: true } || p.World.Objects.Any(o => o.Get<bbq_xene6>() != null))
                {
                    var served = ServingTable.Barbecue.Categories.Select((_, i) => ServingTable.Barbecue.Entries
                        .Where(e => BarOf(e) == i && p.World.FindIncludingInactive(e.Button)?.Get<Button>() == null)
                        .Select(e => e.Dish).ToList()).ToArray();
                    return (p.World.CurrentSceneIndex, served);
                }
                var hint = p.Session.Hint;
                var wanted = p.World.CurrentSceneIndex != 1 || hint == dish || hint == Session.AdCloseName;
                if (hint != null && wanted)
                {
                    followed.Add(hint);
                    if (IdleHint.TargetIn(p.World) is { } target && p.World.Objects.Select(o => o.Get<IdleHint>()).FirstOrDefault(h => h?.Target == target)?.DropTarget is { } drop)
                    {
                        Carry(target, drop);
                    }
                    else
                    {
                        Tap(p.Session.TapPoint(hint)!.Value, hint);
                    }
                }
                else if (p.World.CurrentSceneIndex == 0 && p.World.TryFind("play_button") is { } play && play.Get<Button>() is { Enabled: true }
                    && p.World.Tweens.CountOn(play) > 0)
                {
                    // The title's cue: play pulses.
                    followed.Add("play_button (pulsing)");
                    Tap(Pointer.TapPoint(play), "play_button");
                }
                else
                {
                    Step();
                }
            }
            throw Fail($"no meal of {dish} within {FollowLimit} s: in scene {p.World.CurrentSceneIndex}, hint {p.Session.Hint ?? "none"}, "
                + $"tappable: {Tappables(p.World)}; followed: {string.Join(" ", followed.TakeLast(40))}");
        }
        finally
        {
            Followed = string.Join(" ", followed.TakeLast(80));
        }
    }

    /// <summary>The bar an entry is served from: the category whose bar holds its button.</summary>
    private int BarOf(ServingTable.Entry entry)
    {
        var button = _p!.World.FindIncludingInactive(entry.Button)!;
        var categories = ServingTable.Barbecue.Categories;
        for (var i = 0; i < categories.Count; i++)
        {
            for (var up = button.Parent; up != null; up = up.Parent)
            {
                if (up.Name == categories[i].Bar)
                {
                    return i;
                }
            }
        }
        return -1;
    }

    private static string Tappables(World world) =>
        string.Join(", ", world.Objects.Where(o => o.Exists && o.ActiveInHierarchy && Tappable(world, o)).Select(o => o.Name));

    private static bool Tappable(World world, SceneObject o)
    {
        if (o.Get<Button>() is not { Enabled: true } || (o.Get<Sprite>() is { } sprite && sprite.Tint.W < 0.5f))
        {
            return false;
        }
        var at = Pointer.TapPoint(o);
        return world.Pointer.View.Contains(at) && world.Pointer.HitTest(at) == o;
    }

    /// <summary>Carries a piece onto its drop area in a third of a second, as the hint showed.</summary>
    private void Carry(SceneObject piece, SceneObject drop)
    {
        var s = _p!.Session;
        var from = Pointer.TapPoint(piece);
        var to = Pointer.TapPoint(drop);
        Note($"down {piece.Name}, carried to {drop.Name}");
        Press(from);
        Step();
        for (var i = 1; i <= 20; i++)
        {
            s.Move(Vector2.Lerp(from, to, i / 20f));
            Step();
        }
        s.Up(to);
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
        var wasDown = p.World.Pointer.IsDown;
        p.Step();
        Frames++;
        var world = p.World;
        if (world.CurrentSceneIndex != scene || world.SceneOpenedAt != opened)
        {
            Loaded(world);
        }
        if (wasDown && !world.Pointer.IsDown)
        {
            _liftedAt = Frames;
        }
        Check(p);
        if (!world.Pointer.IsDown && Frames - _liftedAt == SettleFrames)
        {
            CheckCarriedItems(world);
        }
    }

    /// <summary>
    /// Dishes rest inside the view and never under a control (where the control would take every later press);
    /// bowl pieces are back in their own bowls.
    /// </summary>
    private void CheckCarriedItems(World world)
    {
        if (world.TryFind("rating_menu") != null)
        {
            return; // the rating prompt covers the whole table on purpose until it is answered
        }
        foreach (var o in world.Objects)
        {
            if (o.Get<Drag>() != null)
            {
                _dishes.Add(o.Name);
            }
        }
        foreach (var o in world.Objects)
        {
            if (!o.Exists || !o.ActiveInHierarchy || world.Tweens.CountOn(o) > 0)
            {
                continue;
            }
            if (o.Get<Drag>() != null)
            {
                var at = Pointer.TapPoint(o);
                if (!world.Pointer.View.Contains(at))
                {
                    throw Fail($"{o.Name} rests at {at}, outside the view");
                }
                // Another dish on top is fine (move it and this one is free); a control on top takes every press.
                if (world.Pointer.HitTest(at) is { } front && front != o && front.Get<Button>() != null && !_dishes.Contains(front.Name))
                {
                    throw Fail($"{o.Name} rests under the control {front.Name}");
                }
            }
            else if (o.Get<Drag1>() != null && _bowlHomes.TryGetValue(o.Name, out var home) && Vector3.Distance(o.LocalPosition, home) > 0.02f)
            {
                throw Fail($"{o.Name} rests at {o.LocalPosition}, away from its bowl (home {home})");
            }
        }
    }

    private void Loaded(World world)
    {
        Loads++;
        if (_bowlHomes.Count == 0)
        {
            foreach (var o in world.Objects.Where(o => o.Name.StartsWith("bowl", StringComparison.Ordinal) && o.Name.EndsWith("Meat", StringComparison.Ordinal)))
            {
                _bowlHomes[o.Name] = o.LocalPosition;
            }
        }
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

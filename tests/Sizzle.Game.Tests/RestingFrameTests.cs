using System.Numerics;

namespace Sizzle.Game.Tests;

/// <summary>The frames of a scene at rest, the idle hand's taps included, make no garbage.</summary>
[Collection(CountsBytes.Name)]
public sealed class RestingFrameTests : IDisposable
{
    private readonly SkewerPlay _s = new();
    private Player P => _s.P;

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(1)] // dish choice
    [InlineData(2)] // piece choice
    [InlineData(5)] // serving table
    public void While_the_idle_hand_taps_a_frame_allocates_nothing(int scene)
    {
        P.World.LoadScene(scene);
        P.Step();
        P.Step();
        var hand = P["idle_hint"];
        // A first gesture and the wait before it run every path once; the second gesture is measured.
        for (var shown = 0; shown < 2; shown++)
        {
            P.Wait(0.2);
            while (!hand.ActiveSelf)
            {
                P.Step();
            }
        }
        P.Wait(0.1); // its motion begun
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = 0;
        for (; frames < 60 && hand.ActiveSelf; frames++)
        {
            P.Step(); // it looks every frame whether its control can still be tapped
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(frames >= 50, $"the hand showed only {frames} frames");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Each resting phase of both courses, reached the way a player reaches it, then settled for
    /// <c>Settle</c> seconds (its arrivals over) and measured over <c>Hold</c> seconds: long enough for the idle
    /// hand to come, gesture and go where the scene has one.
    /// </summary>
    public static TheoryData<string> Phases => [.. RestingPhases.Keys];

    private static readonly Dictionary<string, (Action<SkewerPlay> Reach, double Settle, double Hold)> RestingPhases = new()
    {
        ["title"] = (_ => { }, 10, 6),
        ["dish choice"] = (s => Open(s, 1), 13, 8),
        ["piece choice"] = (s => Open(s, 2), 3, 8),
        ["seasoning, waiting"] = (s => { s.P.Game.leg = true; Open(s, 3); }, 3, 6),
        ["chicken grill, waiting for the salt"] = (s => { s.P.Game.thie = true; Open(s, 4); }, 3, 3),
        ["chicken grill cooking"] = (s => { ChickenGrill(s); }, 0.5, 4),
        ["chicken grill, waiting for the turn"] = (s => { ChickenGrill(s); s.P.Wait(12); }, 0.5, 3),
        ["serving table"] = (s => { s.P.Game.leg = true; Open(s, 5); }, 3, 8),
        ["meal after 20 bites"] = (Meal, 2, 6),
        ["skewer assembly"] = (s => s.Open(), 1, 8),
        ["skewer grill cooking"] = (s => { s.ToGrill(); s.Season(); }, 0.5, 4),
        ["skewer meal"] = (s => s.ToTable(), 8, 6),
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_resting_phase_allocates_nothing_a_frame(string phase)
    {
        var (reach, settle, hold) = RestingPhases[phase];
        reach(_s);
        P.Wait(settle);
        var from = P.World.Frame;
        var allocated = Held(hold);
        if (allocated != 0)
        {
            // Once in a while, with the other tests of the process running beside, the runtime does work of its own on
            // this thread (a few kilobytes, once, in a different phase each time); garbage of the phase's own frames
            // comes again in a second stretch.
            allocated = Held(hold);
        }
        Assert.True(P.World.Frame - from >= 60 * hold - 1, "the phase was not stepped");
        Assert.Equal(0, allocated);
    }

    private static void Open(SkewerPlay s, int scene)
    {
        s.World.LoadScene(scene);
        s.P.Step();
        s.P.Step();
    }

    /// <summary>The chicken grill with a thigh: salt, then pepper, each as it is offered; returns as the first pass begins.</summary>
    private static void ChickenGrill(SkewerPlay s)
    {
        s.P.Game.thie = true;
        Open(s, 4);
        s.P.At(1.6);
        s.P.Tap("salt_button");
        s.P.Wait(3.35);
        s.P.Tap("pepper_button");
        var grill = s.P["bbq_xene2"].Require<bbq_xene2>();
        while (grill.count == 0)
        {
            s.P.Step();
        }
    }

    /// <summary>
    /// The chicken meal with a leg and fries (the bar opened and closed three times, the rating prompt closed after
    /// each, so next comes out), then 20 bites into the middle of the plate, which the piece takes.
    /// </summary>
    private static void Meal(SkewerPlay s)
    {
        s.P.Game.leg = true;
        Open(s, 5);
        s.P.At(2.4);
        for (var portion = 0; portion < 3; portion++)
        {
            s.P.Tap("fries_button");
            s.P.Wait(0.8);
            s.P.Tap("fries_button");
            s.P.Wait(0.8);
            s.P.Tap("close_button");
        }
        s.P.Wait(2);
        s.P.Tap("next_button");
        s.P.Wait(2.1);
        for (var bite = 0; bite < 20; bite++)
        {
            s.P.Tap(new Vector2(0.5f, -1.0f));
            s.P.Wait(0.3);
        }
        var piece = s.World.Find("chickenpiece");
        Assert.True(s.World.Objects.Any(o => o.Exists && o.Get<Sizzle.Engine.Cutout>() is { } cut && cut.Target == piece), "the meal did not begin: the piece took no bite");
    }

    private long Held(double seconds)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        P.Wait(seconds);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>
/// Tests that count the bytes their thread allocates: none of the others runs beside them, since the engine's
/// shared caches and their locks, met at once by other tests' worlds, can make a few kilobytes on this thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CountsBytes
{
    public const string Name = "counts bytes";
}

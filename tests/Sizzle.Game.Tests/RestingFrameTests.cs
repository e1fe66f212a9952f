namespace Sizzle.Game.Tests;

/// <summary>The frames of a scene at rest, the idle hand's taps included, make no garbage.</summary>
public sealed class RestingFrameTests : IDisposable
{
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));

    public void Dispose() => _p.Dispose();

    [Theory]
    [InlineData(1)] // dish choice
    [InlineData(2)] // piece choice
    [InlineData(5)] // serving table
    public void While_the_idle_hand_taps_a_frame_allocates_nothing(int scene)
    {
        _p.World.LoadScene(scene);
        _p.Step();
        _p.Step();
        var hand = _p["idle_hint"];
        // A first gesture and the wait before it run every path once; the second gesture is measured.
        for (var shown = 0; shown < 2; shown++)
        {
            _p.Wait(0.2);
            while (!hand.ActiveSelf)
            {
                _p.Step();
            }
        }
        _p.Wait(0.1); // its motion begun
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = 0;
        for (; frames < 60 && hand.ActiveSelf; frames++)
        {
            _p.Step(); // it looks every frame whether its control can still be tapped
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(frames >= 50, $"the hand showed only {frames} frames");
        Assert.Equal(0, allocated);
    }
}

/*
 * Measures each self-running effect against its numbers: how far it goes, how long it takes and
 * where it ends. A test makes an object with Thing, adds the effect, takes one step so that it
 * starts, then moves the clock on with Run and reads the object. The fixed seed makes the random
 * blink waits the same in every run.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>The self-running effects, each on a bare object of an empty scene, through the fixed step.</summary>
public sealed class EffectTests
{
    private readonly World _world;

    public EffectTests()
    {
        _world = new World(new Empty(), new WorldOptions { Seed = 7, Strict = true });
        _world.LoadSceneNow(0);
    }

    private SceneObject Thing(Vector3 at)
    {
        var o = _world.Create("thing");
        o.LocalPosition = at;
        o.Add<Sprite>();
        return o;
    }

    private void Run(double seconds)
    {
        var end = _world.Time + seconds;
        // Without the small tolerance, rounding in the summed sixtieths could leave the time a
        // hair short of the end and add a frame, so that Run(0.2) took 13 steps instead of 12.
        while (_world.Time + 1e-9 < end)
        {
            _world.Step();
        }
    }

    [Fact]
    public void Arrow_narrows_its_x_to_098_in_a_fifth_of_a_second_and_back()
    {
        var o = Thing(Vector3.Zero);
        o.Add<ArrowEffect>();
        _world.Step();
        Run(0.2);
        Assert.Equal(0.98f, o.LocalScale.X, 3);
        Assert.Equal(1f, o.LocalScale.Y);
        Run(0.2);
        Assert.Equal(1f, o.LocalScale.X, 3);
    }

    [Fact]
    public void Left_arrow_nudges_right_by_02_locally_with_z_at_0_and_back()
    {
        var parent = _world.Create("parent");
        // With the parent at X 3, local and world positions differ, so an effect that moved in
        // world space would miss the expected 1.2.
        parent.LocalPosition = new Vector3(3, 0, 0);
        var o = Thing(new Vector3(1, 2, 0.5f));
        o.SetParent(parent, keepWorldPosition: false);
        o.LocalPosition = new Vector3(1, 2, 0.5f);
        o.Add<LeftArrowEffect>();
        _world.Step();
        Run(0.5);
        Assert.Equal(new Vector3(1.2f, 2, 0), o.LocalPosition);
        Run(0.5);
        Assert.Equal(new Vector3(1, 2, 0.5f), o.LocalPosition);
    }

    [Fact]
    public void Play_button_pulses_to_106_with_z_at_0_at_the_far_end()
    {
        var o = Thing(Vector3.Zero);
        o.Add<PlayButtonTween>();
        _world.Step();
        Run(0.5);
        // The scale tween takes Z along to 0 at the far end, and the way back has to restore it to
        // 1.
        Assert.Equal(new Vector3(1.06f, 1.06f, 0), o.LocalScale);
        Run(0.5);
        Assert.Equal(Vector3.One, o.LocalScale);
    }

    [Fact]
    public void Rotation_turns_5_then_spins_clockwise_at_20_a_second_for_73225_seconds_to_minus_14640()
    {
        var o = Thing(Vector3.Zero);
        o.Add<Rotation>();
        _world.Step();
        Run(1);
        // The quick turn to 5 and the spin add up: 5 - 20 × 1 = -15 after one second, and 5 - 20 ×
        // 732.25 = -14640 at the end.
        Assert.Equal(5 - 20f, o.Rotation, 2);
        // Stops one frame before the end, when the tween must still be there; the two frames after
        // it carry the time past the end.
        Run(732.25 - 1 - 1.0 / 60);
        Assert.Equal(1, _world.Tweens.CountOn(o));
        Run(2.0 / 60);
        Assert.Equal(0, _world.Tweens.CountOn(o));
        Assert.Equal(-14640f, o.Rotation, 2);
    }

    [Fact]
    public void Blinks_hide_and_show_for_their_own_random_waits_up_to_a_second()
    {
        var a = Thing(Vector3.Zero).Add<BlinkEffect>();
        var b = Thing(Vector3.Zero).Add<BlinkEffect>();
        _world.Step();
        var waitsA = new HashSet<float>();
        var waitsB = new HashSet<float>();
        var changes = 0;
        var last = a.Owner.Tint.W;
        for (var i = 0; i < 60 * 20; i++)
        {
            _world.Step();
            waitsA.Add(a.time);
            waitsB.Add(b.time);
            Assert.True(a.Owner.Tint == Tints.Hidden || a.Owner.Tint == Tints.Shown);
            if (a.Owner.Tint.W != last)
            {
                changes++;
                last = a.Owner.Tint.W;
            }
        }
        Assert.All(waitsA.Concat(waitsB), w => Assert.InRange(w, 0f, 1f));
        // With waits of at most one second, 20 s must bring about 20 changes or more.
        Assert.True(changes >= 20, $"only {changes} changes in 20 s");
        // Different sets of waits show that each blink draws its own and that the two do not run
        // in step.
        Assert.NotEqual(waitsA.Order(), waitsB.Order());
    }

    [Fact]
    public void Slide_turns_half_a_second_after_it_is_called_flags_its_end_and_removes_itself()
    {
        var o = Thing(Vector3.Zero);
        var slide = o.Add<SlideEffect>();
        _world.Step();
        // Done is true while no slide is under way, so code that waits on it is not held up before
        // the first one.
        Assert.True(SlideEffect.Done(_world).Value);
        Assert.Equal(0f, o.Rotation);

        // At 180 degrees a second the turn takes 0.5 s; the component stays for the full second.
        slide.slideEffect(90, 1, 180, "z");
        Assert.False(SlideEffect.Done(_world).Value);
        Run(0.5);
        Assert.Equal(0f, o.Rotation, 3);
        // At 1.05 s after the call the delay and the turn of 90 / 180 = 0.5 s are over, but the
        // component stays until 0.5 + 1 = 1.5 s.
        Run(0.55);
        Assert.Equal(90f, o.Rotation, 3);
        Assert.True(SlideEffect.Done(_world).Value);
        Assert.NotNull(o.Get<SlideEffect>());
        Run(0.5);
        Assert.Null(o.Get<SlideEffect>());
    }

    private sealed class Empty : ISceneSource
    {
        /// <summary>
        /// Answers any index with a scene without objects, so nothing but the test's own object is
        /// at work.
        /// </summary>
        public SceneData? Get(int index) => new();
    }
}

/*
 * Plays scenes 2 and 3 of the game through Player, with taps and simulated time, and checks
 * positions, tints, buttons and logged events. The first class covers choosing a piece in scene 2,
 * which sets one of three flags on Game. The second opens scene 3, with such a flag set or none,
 * and goes through its fixed order: salt, pepper, taps on the piece, next button. An element takes
 * taps only when its turn has come, so tests of later steps first play the earlier ones.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

public sealed class PieceChoiceTests : IDisposable
{
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));

    public PieceChoiceTests()
    {
        _p.World.LoadScene(2);
        _p.Step();
        _p.Step();
    }

    public void Dispose() => _p.Dispose();

    [Fact]
    public void Next_is_invisible_and_inert_until_a_piece_is_chosen()
    {
        Assert.Equal(0f, _p["next_button"].Tint.W);
        _p.Tap("next_button");
        // A next button that works loads its scene one second after the tap, so two seconds would
        // bring out a tap that wrongly counted.
        _p.Wait(2);
        Assert.Equal(2, _p.World.CurrentSceneIndex);
        Assert.All(["thie", "leg", "breast"], f => Assert.False(_p.Game.Get(f)));
    }

    [Fact]
    public void The_scene_clears_a_choice_made_before()
    {
        // The flag has to be set before scene 2 opens, and the shared player is already in that
        // scene, so this test brings its own.
        using var p = new Player(ads: new AdSettings(0, false, false));
        p.Game.thie = true;
        p.World.LoadScene(2);
        p.Wait(0.1);
        Assert.False(p.Game.thie);
    }

    [Fact]
    public void Thigh_then_leg_leaves_only_leg_true_with_the_thigh_back_at_rest_and_the_leg_bobbing_after_half_a_second()
    {
        _p.Tap("thie_button");
        _p.Wait(1.2);
        Assert.NotEqual(new Vector2(-2.9051f, -0.5088f), _p.XY("thie_button")); // it bobs
        _p.Tap("leg_button");
        var tapped = _p.World.Time;

        // The raised thigh glides down to rest, and rests there.
        _p.Until(tapped + bbq_xene.SettleSeconds + 0.05);
        Assert.Equal(new Vector3(-2.9051f, -0.5088f, 0), _p["thie_button"].LocalPosition);
        // With no tween left on it, the thigh has really come to rest and is not just passing
        // through the rest position.
        Assert.Equal(0, _p.World.Tweens.CountOn(_p["thie_button"]));
        Assert.Equal((false, true, false), (_p.Game.thie, _p.Game.leg, _p.Game.breast));
        _p.Until(tapped + 0.45);
        // At 0.45 s the leg is still exactly at rest; its bob starts at half a second and shows in
        // the check at 0.75 s.
        Assert.Equal(new Vector2(2.9543f, -0.56f), _p.XY("leg_button"));
        _p.Until(tapped + 0.75);
        Assert.NotEqual(new Vector2(2.9543f, -0.56f), _p.XY("leg_button"));
        Assert.Equal(1f, _p["next_button"].Tint.W);
        Assert.True(_p["next_button"].Button.Enabled);
    }

    /// <summary>A raised piece tapped (or left for another) eases down: no frame moves it by more than a little.</summary>
    [Theory]
    [InlineData("thie_button", "thie_button")]
    [InlineData("breast_button", "leg_button")]
    public void A_raised_piece_eases_down_to_rest_with_no_jump(string raised, string tapped)
    {
        _p.Tap(raised);
        _p.Wait(1); // at the top of its bob
        // Read a second after the tap, this is the height of the raised piece. It appears only in
        // the failure message.
        var rest = _p[raised].LocalPosition.Y;
        Assert.True(_p.XY(raised).Y > -0.4f, $"{raised} is not raised ({_p.XY(raised).Y})");
        // Press and release are sent separately, with one frame between them, so that the frames
        // of the tap itself are measured too. A jump could happen in just those frames.
        _p.Session.Down(Pointer.TapPoint(_p[tapped]));
        var before = _p.XY(raised);
        var largest = 0f;
        for (var i = 0; i < 20; i++)
        {
            if (i == 1)
            {
                _p.Session.Up(Pointer.TapPoint(_p[tapped]));
            }
            _p.Step();
            // This is the distance between two neighbouring frames, not the whole way down, which
            // is allowed to be longer.
            largest = Math.Max(largest, Vector2.Distance(before, _p.XY(raised)));
            before = _p.XY(raised);
        }
        Assert.True(largest < 0.05f, $"{raised} moved {largest} units in one frame from {rest}");
    }

    [Fact]
    public void A_piece_tapped_again_and_again_goes_back_to_rest_before_each_new_bob()
    {
        // The uneven pauses catch the piece at different points of its movement, so each tap
        // interrupts something else.
        foreach (var pause in new[] { 0.37, 0.2, 0.61, 0.05, 0.43 })
        {
            _p.Tap("breast_button");
            _p.Wait(pause);
        }
        Assert.Equal(1, _p.World.Tweens.CountOn(_p["breast_button"]));
        var lowest = float.MaxValue;
        // The loop has no step of its own, because Step moves the clock. It watches 2.5 s of
        // bobbing for the lowest point, which must be the rest height of -0.51; a bob begun from a
        // raised position would not come down that far.
        for (var t = _p.World.Time; _p.World.Time < t + 2.5;)
        {
            _p.Step();
            lowest = Math.Min(lowest, _p.XY("breast_button").Y);
        }
        Assert.Equal(-0.51f, lowest, 2);
    }

    [Fact]
    public void Each_choice_cheers_and_bursts_the_sparkles_of_its_piece()
    {
        _p.Tap("breast_button");
        _p.Tap("thie_button");
        Assert.Equal(2, _p.Events(EventKind.Sound, "great").Count());
        // The bursts are listed in the order of the taps, so the breast belongs to task_particles2
        // and the thigh to task_particles1.
        Assert.Equal(["task_particles2", "task_particles1"], _p.Events(EventKind.Particles).Select(e => e.Name));
    }

    [Fact]
    public void Next_tapped_twice_loads_scene_3_once_a_second_after_the_first_tap()
    {
        _p.Tap("breast_button");
        _p.Tap("next_button");
        var first = _p.World.Time;
        _p.Wait(0.3);
        _p.Tap("next_button");
        // The load is due one second after the first tap. If the second tap restarted the wait,
        // scene 3 would not be open yet.
        _p.Until(first + 1);
        Assert.Equal(3, _p.World.CurrentSceneIndex);
        // This goes well past the moment when a load caused by the second tap would have come, so
        // that a second scene event could show.
        _p.Wait(1.5);
        Assert.Single(_p.Events(EventKind.Scene, "3"));
        Assert.True(_p.Game.breast);
    }
}

public sealed class SeasoningTests : IDisposable
{
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// The flag is set before the load because the scene takes the look of the piece from it as it
    /// opens. Null opens the scene with nothing chosen.
    /// </summary>
    private void Open(string? piece)
    {
        if (piece != null)
        {
            _p.Game.Set(piece, true);
        }
        _p.World.LoadScene(3);
        _p.Step();
        _p.Step();
    }

    /// <summary>Salt, then pepper, each tapped as soon as it is offered.</summary>
    private void SaltAndPepper()
    {
        _p.At(0.6);
        _p.Tap("salt_button");
        _p.Wait(3.5); // the pepper is offered as the salt's return tilt ends
        _p.Tap("pepper_button");
        _p.Wait(3.5);
        // An enabled piece shows that both shakers are done. If their timing changes, the failure
        // appears here and not in the middle of the calling test.
        Assert.True(_p["chickenpiece_button"].Button.Enabled);
    }

    [Theory]
    [InlineData("salt_button", "salt_particles")]
    [InlineData("pepper_button", "pepper_particles")]
    public void The_grains_end_their_fall_on_the_middle_of_the_piece(string shaker, string grains)
    {
        Open("leg");
        _p.At(0.6);
        // The pepper takes no tap before the salt is finished, so its case has to play the salt
        // first.
        if (shaker == "pepper_button")
        {
            _p.Tap("salt_button");
            _p.Wait(3.5);
        }
        _p.Tap(shaker);
        var (min, max) = _p["chickenpiece_button"].Sprite.Bounds;
        var landings = new List<Vector2>();
        var emitter = _p[grains].Require<ParticleEffect>();
        var end = _p.World.Time + 3;
        while (_p.World.Time < end)
        {
            _p.Step();
            foreach (var g in emitter.Particles)
            {
                if (g.Alive && g.Age + (1 / 60f) >= g.Life) // its last frame: where it comes to rest
                {
                    landings.Add(g.Position);
                }
            }
        }
        // The averages below mean something only with enough grains, and an empty list would make
        // Average throw.
        Assert.True(landings.Count > 30, $"{landings.Count} grains landed");
        var middle = (min.X + max.X) / 2;
        var width = max.X - min.X;
        // A sixth of the width to either side means that the average landing point lies in the
        // middle third of the piece.
        Assert.InRange(landings.Average(l => l.X), middle - (width / 6), middle + (width / 6));
        Assert.True(landings.Count(l => l.X > min.X && l.X < max.X && l.Y > min.Y && l.Y < max.Y) >= landings.Count * 0.9,
            "nine grains in ten land on the piece");
    }

    /// <summary>
    /// With nothing chosen the scene shows the same piece and overlay as for the thigh.
    /// </summary>
    [Theory]
    [InlineData(null, "leg 2", "cd")]
    [InlineData("thie", "leg 2", "cd")]
    [InlineData("leg", "leg", "bbq v")]
    [InlineData("breast", "breast_piece", "bbq scene copy")]
    public void The_piece_and_its_overlay_follow_the_chosen_piece(string? piece, string frame, string overlay)
    {
        Open(piece);
        Assert.Equal(frame, _p["chickenpiece_button"].Sprite.Frame);
        Assert.Equal(overlay, _p["chickenpiece_new"].Sprite.Frame);
        // Both names must also exist among the frames of "chicken", so a name that is merely set
        // on the sprite does not pass.
        Assert.True(_p.World.Frames.Has("chicken", frame) && _p.World.Frames.Has("chicken", overlay));
    }

    [Fact]
    public void Pepper_and_piece_are_inert_before_their_turn()
    {
        Open("leg");
        _p.At(0.7);
        _p.Tap("pepper_button");
        _p.Tap("chickenpiece_button");
        _p.Wait(3);
        Assert.Equal(0f, _p["chickenpiece_new"].Tint.W);
        Assert.Equal(new Vector2(4.052854f, -0.9564255f), _p.XY("pepper_button"));
        Assert.DoesNotContain(_p.Events(EventKind.Sound), e => e.Name == "salt_sound");
    }

    [Fact]
    public void The_salt_shakes_for_exactly_one_second_over_the_piece_and_its_sound_stops_as_it_leaves()
    {
        Open("leg");
        _p.At(0.6);
        _p.Tap("salt_button");
        var tapped = _p.World.Time;
        // The tap removes the button itself, so the salt cannot be tapped a second time.
        Assert.Null(_p["salt_button"].Get<Button>());
        _p.Wait(4);
        var start = _p.Events(EventKind.Sound, "salt_sound").Single().Time;
        var stop = _p.Events(EventKind.SoundStop, "salt_sound").Single().Time;
        // The sound runs from 1.25 to 2.25 s after the tap, and the grains start together with it.
        // The wait of 4 s also covers the way home, which ends at 3.75 s.
        Assert.Equal(tapped + 1.25, start, 6);
        Assert.Equal(1.0, stop - start, 6);
        Assert.Equal(start, _p.Events(EventKind.Particles, "salt_particles").Single().Time, 6);
        Assert.Equal(new Vector2(3.978842f, 0.9070119f), _p.XY("salt_button"));
        Assert.Equal(0f, _p["salt_button"].Rotation);
        // The pepper was offered 0.25 s before the salt got home.
        Assert.True(_p["pepper_button"].Button.Enabled);
        Assert.Contains(_p["pepper_button"].Components, c => c is ScaleBtnEffect);
    }

    [Fact]
    public void The_pulsing_pepper_takes_a_tap_anywhere_on_it_while_the_salt_glides_home()
    {
        Open("thie");
        _p.At(0.6);
        _p.Tap("salt_button");
        var tapped = _p.World.Time;
        // The pepper is offered at 3.5 s; one more frame makes sure that this has happened. The
        // taps are then tried until 4.2 s, both while the salt is gliding and after it is home.
        _p.Until(tapped + 3.5 + 1.0 / 60);
        Assert.Contains(_p["pepper_button"].Components, c => c is ScaleBtnEffect);
        _p.AssertTakesTapsUntil("pepper_button", tapped + 4.2); // the salt is home at 3.75 s
    }

    [Fact]
    public void Eleven_taps_season_the_piece_to_exactly_0_7_and_bring_the_next_button()
    {
        Open("breast");
        SaltAndPepper();
        Assert.Equal(1f, _p["indication"].Tint.W);
        // Each of the first ten taps adds 0.07 to the alpha of the overlay, which makes 0.7. The
        // eleventh adds nothing: it hides the indication, removes the piece's button and shows the
        // next button.
        for (var tap = 1; tap <= 10; tap++)
        {
            _p.Tap("chickenpiece_button");
            Assert.True(_p["next_button"].Tint.W == 0f, $"next shown after tap {tap}");
        }
        Assert.Equal(0.7f, _p["chickenpiece_new"].Tint.W); // ten single-precision steps of 0.07
        _p.Tap("chickenpiece_button");
        Assert.Equal(0.7f, _p["chickenpiece_new"].Tint.W);
        Assert.Equal(0f, _p["indication"].Tint.W);
        Assert.Null(_p["chickenpiece_button"].Get<Button>());
        Assert.Equal(1f, _p["next_button"].Tint.W);
        _p.Tap("chickenpiece_button"); // the twelfth tap reaches nothing
        Assert.Equal(0.7f, _p["chickenpiece_new"].Tint.W);

        _p.Tap("next_button");
        _p.Wait(1.1);
        Assert.Equal(4, _p.World.CurrentSceneIndex);
    }

    [Fact]
    public void The_squash_goes_wide_then_tall_then_back_by_replacement()
    {
        Open("thie");
        SaltAndPepper();
        var piece = _p["chickenpiece_button"];
        _p.Tap("chickenpiece_button");
        var t0 = _p.World.Time; // the handler ran in the last frame of the tap
        // The three moments fall into the three parts of the squash: wide at 0.15 s, tall at 0.35
        // s, and back at the normal scale by 1.4 s.
        _p.Until(t0 + 0.15);
        Assert.True(piece.LocalScale.X > 1.05f && MathF.Abs(piece.LocalScale.Y - 1) < 1e-4f, $"wide: {piece.LocalScale}");
        _p.Until(t0 + 0.35);
        Assert.True(piece.LocalScale.Y > 1.05f && piece.LocalScale.X < piece.LocalScale.Y, $"tall: {piece.LocalScale}");
        Assert.Equal(1, _p.World.Tweens.CountOn(piece, TweenKind.Scale) - 1); // the third waits, the second runs
        _p.Until(t0 + 1.4);
        // The z value is compared with itself, so only x and y are checked.
        Assert.Equal(new Vector3(1, 1, piece.LocalScale.Z), piece.LocalScale);
        Assert.Equal(0, _p.World.Tweens.CountOn(piece, TweenKind.Scale));
    }

    [Fact]
    public void A_tap_during_a_squash_starts_a_fresh_one_that_takes_over()
    {
        Open("leg");
        SaltAndPepper();
        var piece = _p["chickenpiece_button"];
        _p.Tap("chickenpiece_button");
        // After half a second the first squash is in its last part. The new tap must make the
        // piece wide again at once and not wait for that part to end.
        _p.Wait(0.5); // springing back
        _p.Tap("chickenpiece_button");
        var t1 = _p.World.Time;
        _p.Until(t1 + 0.15);
        Assert.True(piece.LocalScale.X > 1.05f, $"wide again: {piece.LocalScale}");
        _p.Until(t1 + 1.5);
        Assert.Equal(new Vector2(1, 1), new Vector2(piece.LocalScale.X, piece.LocalScale.Y));
        // Both taps count for the seasoning although the first squash was cut short: 2 x 0.07 =
        // 0.14.
        Assert.Equal(0.14f, _p["chickenpiece_new"].Tint.W, 1e-6f);
    }

    [Fact]
    public void The_seasoning_plays_one_cue_beep17_at_a_quarter_second()
    {
        Open(null);
        _p.At(3);
        var opened = _p.World.SceneOpenedAt;
        // Background music and anything played before the scene opened are left out, so what
        // remains is the cue of the scene itself.
        var cue = Assert.Single(_p.Events(EventKind.Sound), e => e.Name != "bg_music" && e.Time >= opened);
        Assert.Equal(("beep17", 0.25), (cue.Name, Math.Round(cue.Time - opened, 3)));
    }
}

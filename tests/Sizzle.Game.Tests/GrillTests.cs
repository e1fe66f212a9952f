/*
 * Drives scene 4 through a simulated player and checks what the grill script does to sprites,
 * opacities, tweens, sounds and scene changes. A test that reaches the grilling calls Open, Season
 * and EndOfPass in that order; a tap or further waiting then decides the outcome. Script.count is
 * the clock for this: it climbs by one a pass and starts over when the piece is turned.
 * Script.chickenpiece holds the taps the piece has accepted: 0 on the first side, 1 on the second,
 * 2 when finished. Delays are checked by asserting shortly before and shortly after the expected
 * moment.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// The chicken grill, played with taps through the hit testing and time through the fixed step. Pass n of a
/// side ends 0.15 s × n after the side's first pass begins (0.1 s a pass for passes 80 to 119).
/// </summary>
public sealed class GrillTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case has its own
    /// player and world, and Dispose ends them with the case.
    /// </summary>
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Looked up on each use instead of being kept, so after the grill reloads it reads the script
    /// that is in the world then.
    /// </summary>
    private bbq_xene2 Script => _p["bbq_xene2"].Require<bbq_xene2>();
    /// <summary>
    /// The opacity as stored, which can lie below 0 or above 1 while the looks cross-fade.
    /// </summary>
    private float Alpha(string name) => _p[name].Tint.W;

    /// <summary>
    /// Chooses the piece before loading the scene, because the scene dresses itself for the chosen
    /// piece as it opens. Calling it again in the same test starts that piece afresh.
    /// </summary>
    private void Open(string piece)
    {
        _p.Game.Set(piece, true);
        _p.World.LoadScene(4);
        _p.Step();
        _p.Step();
    }

    /// <summary>Seasons the piece with both shakers, each tapped as soon as it invites a tap; returns when the first pass begins.</summary>
    private void Season()
    {
        // The salt takes taps by 1.55 s. After its tap the pepper needs 3.25 s and a frame, so the
        // wait of 3.35 s leaves a small margin; a tap that came too early would be lost and the
        // loop below would never end.
        _p.At(1.6);
        _p.Tap("salt_button");
        _p.Wait(3.35);
        _p.Tap("pepper_button");
        while (Script.count == 0)
        {
            _p.Step();
        }
    }

    /// <summary>Steps until pass <paramref name="pass"/> of the current side has ended (its step done).</summary>
    private void EndOfPass(int pass)
    {
        // A pass's step runs in the frame its wait ends, just before the next pass counts up.
        while (Script.count <= pass)
        {
            _p.Step();
        }
    }

    [Fact]
    public void Opening_shows_the_video_drops_the_piece_and_offers_salt_then_pepper_with_the_deeper_tilt_and_shorter_shake()
    {
        Open("leg");
        Assert.Single(_p.Events(EventKind.Ad, "ShowVideoAdvertisement"));
        Assert.False(_p["level"].ActiveSelf);
        Assert.Equal(0f, Alpha("next_button"));
        Assert.Equal("bbq v", _p["chickenpiece"].Sprite.Frame);
        Assert.Equal("leg 2 1", _p["chickenpiece_new_button"].Sprite.Frame);

        _p.At(1.55);
        Assert.Equal(-0.209f, _p["chickenpiece"].WorldPosition.Y, 4);
        Assert.Equal(0.33f, _p["salt_button"].WorldPosition.Y, 4);
        Assert.True(_p["salt_button"].Button.Enabled);
        Assert.False(_p["pepper_button"].Button.Enabled);
        // Times are taken from the opening of the scene and rounded to hundredths, so the start-up
        // time and the frame grid do not matter. Other sounds are filtered out.
        Assert.Equal([(0.25, "whip_woop"), (0.75, "button_come")],
            _p.Events(EventKind.Sound).Where(e => e.Name is "whip_woop" or "button_come").Select(e => (Math.Round(e.Time - _p.World.SceneOpenedAt, 2), e.Name)));

        _p.Tap("salt_button");
        var tapped = _p.World.Time;
        Assert.NotNull(_p["salt_button"].Get<Button>()); // disabled, not removed
        Assert.False(_p["salt_button"].Button.Enabled);
        // One frame is added to the nominal delay, since a step can land just after the moment it
        // is due.
        _p.Until(tapped + 1.25 + 1.0 / 60);
        Assert.Equal(135f, _p["salt_button"].Rotation, 3);
        Assert.Single(_p.Events(EventKind.Particles, "salt_particles"));
        _p.Until(tapped + 1.95);
        Assert.Empty(_p.Events(EventKind.Sound, "great"));
        _p.Until(tapped + 2.0 + 1.0 / 60);
        Assert.Single(_p.Events(EventKind.Sound, "great"));
        _p.Until(tapped + 3.25 + 1.0 / 60);
        Assert.True(_p["pepper_button"].Button.Enabled);
        Assert.NotNull(_p["pepper_button"].Get<ScaleBtnEffect>());
    }

    [Fact]
    public void The_pulsing_pepper_takes_a_tap_anywhere_on_it_while_the_salt_glides_home()
    {
        Open("thie");
        _p.At(1.6);
        _p.Tap("salt_button");
        var tapped = _p.World.Time;
        // The pepper is live from 3.25 s but the salt is home only at 3.5 s, so for a quarter of a
        // second the two could compete for a tap. Checking until 3.9 s covers that overlap and the
        // time after it.
        _p.Until(tapped + 3.25 + 1.0 / 60);
        Assert.NotNull(_p["pepper_button"].Get<ScaleBtnEffect>());
        _p.AssertTakesTapsUntil("pepper_button", tapped + 3.9); // the salt is home at 3.5 s
    }

    [Fact]
    public void Heating_shows_the_meter_then_the_first_pass_begins_with_the_marker_sliding()
    {
        Open("thie");
        Season();
        Assert.True(_p["level"].ActiveSelf);
        Assert.Equal(0f, Alpha("bar1"));
        Assert.Equal(1, _p.World.Tweens.CountOn(_p["bar"]));
        // The log counts the passes from 0.
        EndOfPass(3);
        // Other entries may share the log, so only names that parse as whole numbers are compared.
        // The number logged is one less than count: at count 4 the last entry is 3.
        Assert.Equal(["0", "1", "2", "3"], _p.Events(EventKind.Log).Select(e => e.Name).Where(n => int.TryParse(n, out _)));
    }

    /// <summary>
    /// Both edges from either side: after pass 49 the tap is too early, after 50 it counts; after
    /// 119 it still counts, after 120 it is too late.
    /// </summary>
    public static TheoryData<int, bool> TapWindow => new()
    {
        { 49, false }, { 50, true }, { 119, true }, { 120, false }, { 140, false },
    };

    [Theory]
    [MemberData(nameof(TapWindow))]
    public void The_piece_turns_only_from_the_end_of_pass_50_to_the_end_of_pass_120_while_the_hint_shows(int pass, bool turns)
    {
        Open("thie");
        Season();
        EndOfPass(pass);
        Assert.Equal(turns ? 1f : 0f, Alpha("indication"));

        _p.Tap("chickenpiece_new_button");

        Assert.Equal(turns ? 1 : 0, Script.chickenpiece);
        Assert.Equal(0f, Alpha("indication"));
        // An accepted tap restarts the count, while a refused one leaves the passes running on
        // from where they were.
        if (turns)
        {
            Assert.InRange(Script.count, 0, 1);
        }
        else
        {
            Assert.True(Script.count > pass);
        }
    }

    [Fact]
    public void First_side_opacities_run_past_0_and_1_without_clamping()
    {
        Open("thie");
        Season();
        // Worked from raw 1 and cooked 0: 49 passes of 0.015 give 0.735 cooked and 0.265 raw, and
        // 79 give 1.185 and -0.185. The 40 passes from 80 to 119 then move 0.005 each from cooked
        // to burnt (0.985 and 0.2), and the 30 from 120 to 149 move 0.025 each (0.235 and 0.95).
        var expected = new (int Pass, float Raw, float Cooked, float Burnt)[]
        {
            (49, 0.265f, 0.735f, 0), (79, -0.185f, 1.185f, 0), (119, -0.185f, 0.985f, 0.2f), (149, -0.185f, 0.235f, 0.95f),
        };
        foreach (var (pass, raw, cooked, burnt) in expected)
        {
            EndOfPass(pass);
            Assert.Equal(raw, Alpha("chickenpiece"), 3);
            Assert.Equal(cooked, Alpha("chickenpiece_new_button"), 3);
            Assert.Equal(burnt, Alpha("chickenpiece_bad"), 3);
            // Compares the whole tint, so that only the opacity may change and the colour stays
            // white.
            Assert.Equal(new Vector4(1, 1, 1, _p["chickenpiece_new_button"].Tint.W), _p["chickenpiece_new_button"].Tint);
        }
        Assert.Equal("4", _p["bar"].Sprite.Frame);
    }

    private static readonly string[] Looks = ["chickenpiece", "chickenpiece_new_button", "chickenpiece_bad"];
    /// <summary>
    /// Must rise, because EndOfPass can only step forward.
    /// </summary>
    private static readonly int[] Stages = [1, 60, 100, 140];

    [Fact]
    public void The_grill_s_sign_blinks_between_lit_and_unlit_tubes_and_never_leaves_an_empty_board()
    {
        Open("leg");
        _p.At(2);
        var frames = new Dictionary<string, int>();
        for (var f = 0; f < 72; f++) // one cycle of the chase, 1.2 s
        {
            _p.Step();
            // The blink swaps frames and leaves the opacity alone, so the sign is fully visible in
            // every frame.
            Assert.Equal(1f, Alpha("LED"));
            frames[_p["LED"].Sprite.Frame] = frames.GetValueOrDefault(_p["LED"].Sprite.Frame) + 1;
        }
        Assert.Equal(new Dictionary<string, int> { ["LED"] = 36, ["LED_off"] = 36 }, frames);
        Assert.True(File.Exists(Path.Combine(Repo.Root, "assets", "sprites", "title", "LED_off.svg")));
    }

    /// <summary>Whether a chicken frame's drawing carries the salt and pepper grains.</summary>
    private static bool Seasoned(string frame) =>
        File.ReadAllText(Path.Combine(Repo.Root, "assets", "sprites", "chicken", frame + ".svg")).Contains("_seasoning\"", StringComparison.Ordinal);

    [Theory]
    [InlineData("thie")]
    [InlineData("leg")]
    [InlineData("breast")]
    public void The_seasoned_piece_shows_its_seasoning_raw_cooked_and_burnt_on_both_sides(string piece)
    {
        Open(piece);
        // The arms name each piece's plain drawing; "thie" uses "leg 2", not a frame of its own
        // name.
        Assert.False(Seasoned(piece switch { "thie" => "leg 2", "leg" => "leg", _ => "breast_piece" }), "the plain piece at the seasoning is unseasoned");
        Season();
        // Raw and cooked share the piece at 60, cooked and burnt at 100, burnt alone at 140; the second side again.
        for (var side = 0; side < 2; side++)
        {
            foreach (var pass in Stages)
            {
                EndOfPass(pass);
                // The threshold drops looks that are transparent or below 0, such as the raw one,
                // which stands at -0.185 late on the first side.
                var shown = Looks.Where(n => Alpha(n) > 0.05f).ToList();
                Assert.NotEmpty(shown);
                Assert.All(shown, n => Assert.True(Seasoned(_p[n].Sprite.Frame), $"side {side}, pass {pass}: {n} shows {_p[n].Sprite.Frame} without seasoning"));
            }
            // The first side has run to pass 140, beyond the last pass at which a turn is
            // accepted. The piece is therefore started again and turned at 60 to reach the second
            // side.
            if (side == 0)
            {
                Open(piece);
                Season();
                EndOfPass(60);
                _p.Tap("chickenpiece_new_button");
            }
        }
    }

    [Theory]
    [InlineData("thie", 50, -1.975f)]
    [InlineData("thie", 119, -1.975f)]
    [InlineData("breast", 50, 20f)]
    [InlineData("breast", 119, 20f)]
    public void Turning_early_or_late_starts_a_mirrored_second_side_from_count_0(string piece, int at, float cookedTurn)
    {
        Open(piece);
        Season();
        EndOfPass(at);
        _p.Tap("chickenpiece_new_button");
        Assert.Equal(1, Script.chickenpiece);
        Assert.Equal(1, Script.count); // counted again from 0: the side's first pass began with the tap
        Assert.Equal("0", _p.Events(EventKind.Log).Last().Name);
        Assert.Equal((0f, 1f), (Alpha("bar"), Alpha("bar1")));
        Assert.Equal((0f, 0f), (Alpha("chickenpiece_new_button"), Alpha("chickenpiece_bad")));

        EndOfPass(1);
        // One pass of the new side has taken 0.015 from a full 1: the look that faded below 0 on
        // the first side starts again opaque.
        Assert.Equal(0.985f, Alpha("chickenpiece"), 4);
        Assert.Equal(new Vector3(-1, 1, 1), _p["chickenpiece"].Sprite.SpriteScale);
        Assert.Equal(new Vector3(-1, 1, 1), _p["chickenpiece_new_button"].Sprite.SpriteScale);
        Assert.Equal(Vector3.One, _p["chickenpiece_bad"].Sprite.SpriteScale);
        Assert.True(_p["chickenpiece"].LocalScale.X > 0, "the object itself is not mirrored");
        Assert.Equal(cookedTurn, _p["chickenpiece_new_button"].Rotation, 3);

        EndOfPass(79);
        // At 0.015 a pass, 79 passes would have taken the look below 0. It stands at 0.535
        // instead, and the same value at pass 110 shows that the fade has stopped.
        Assert.Equal(0.535f, Alpha("chickenpiece"), 3);
        EndOfPass(110);
        Assert.Equal(0.535f, Alpha("chickenpiece"), 3);
        Assert.Equal("3", _p["bar1"].Sprite.Frame);
        // A turn at 50 leaves the marker on frame 2 and one at 119 on frame 3, whatever the second
        // side's marker does later.
        Assert.Equal(at < 80 ? "2" : "3", _p["bar"].Sprite.Frame); // the first side's marker keeps its frame
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Waiting_to_pass_150_burns_the_piece_and_reloads_the_grill_with_the_same_piece(int side)
    {
        Open("breast");
        Season();
        if (side == 1)
        {
            EndOfPass(60);
            _p.Tap("chickenpiece_new_button");
        }
        var marker = side == 0 ? "bar" : "bar1";
        EndOfPass(149);
        Assert.Empty(_p.Events(EventKind.Sound, "gameover"));
        // The marker is still sliding here, so the count of 0 after the burning shows that the
        // burning stopped it.
        Assert.Equal(1, _p.World.Tweens.CountOn(_p[marker]));

        while (!_p.Events(EventKind.Sound, "gameover").Any())
        {
            _p.Step();
        }
        var burnt = _p.World.Time;
        Assert.Equal(0, _p.World.Tweens.CountOn(_p[marker]));
        Assert.All(["chickenpiece", "chickenpiece_new_button", "chickenpiece_bad"], n => Assert.Equal("prtcle", _p[n].Sprite.Frame));

        _p.Until(burnt + 1.45);
        // The one entry is the load made by Open; the second, after 1.5 s, is the reload.
        Assert.Single(_p.Events(EventKind.Scene, "4"));
        _p.Until(burnt + 1.5 + 2.0 / 60);
        Assert.Equal(2, _p.Events(EventKind.Scene, "4").Count());
        Assert.Equal(2, _p.Events(EventKind.Ad, "ShowVideoAdvertisement").Count());
        Assert.Equal((false, false, true), (_p.Game.thie, _p.Game.leg, _p.Game.breast));
        Assert.Equal("breast part", _p["chickenpiece_new_button"].Sprite.Frame);
        Assert.Equal((0, 0), (Script.count, Script.chickenpiece));
        Assert.False(_p["salt_button"].Button.Enabled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_the_gentle_grill_the_piece_never_burns_and_waits_done_for_its_tap(int side)
    {
        GrownUpSettings.Of(_p.World).Set(GrownUpSettings.GentleGrill, 1);
        Open("thie");
        Season();
        if (side == 1)
        {
            EndOfPass(60);
            _p.Tap("chickenpiece_new_button");
        }
        EndOfPass(100);
        var resting = _p.World.Time;
        // A minute is far longer than the roughly 20 s that 150 passes take, so an unprotected
        // piece would have burnt by now.
        _p.Until(resting + 60);
        Assert.Empty(_p.Events(EventKind.Sound, "gameover"));
        Assert.Equal(119, Script.count);
        Assert.True(_p["chickenpiece_new_button"].Button.Enabled);
        Assert.Equal(Tints.Shown, _p[GrillPasses.Indication].Tint);
        _p.Tap("chickenpiece_new_button");
        Assert.Equal(side + 1, Script.chickenpiece);

        // Off again, the food cooks on and burns as it would.
        GrownUpSettings.Of(_p.World).Set(GrownUpSettings.GentleGrill, 0);
        // Only a piece turned from its first side has more cooking to do; on the second side the
        // tap has finished it, and nothing is left to burn.
        if (side == 0)
        {
            while (!_p.Events(EventKind.Sound, "gameover").Any() && _p.World.Time < resting + 120)
            {
                _p.Step();
            }
            Assert.Single(_p.Events(EventKind.Sound, "gameover"));
        }
    }

    [Fact]
    public void The_finishing_tap_cheers_scales_the_piece_up_then_shows_next_which_leads_to_the_table_with_an_interstitial_request()
    {
        Open("leg");
        Season();
        EndOfPass(55);
        _p.Tap("chickenpiece_new_button");
        // The turn restarted the count, so the same number now means pass 55 of the second side.
        EndOfPass(55);
        _p.Tap("chickenpiece_new_button");
        var finished = _p.World.Time;
        Assert.Equal(2, Script.chickenpiece);
        Assert.Single(_p.Events(EventKind.Sound, "excellent"));
        Assert.Equal(0, _p.World.Tweens.CountOn(_p["bar1"]));
        Assert.Equal(0, _p.World.Tweens.CountOn(_p["chickenpiece"]));

        _p.Until(finished + 1.2);
        Assert.False(_p["next_button"].Button.Enabled);
        // A further tap on the finished piece must not count as a third.
        _p.Tap("chickenpiece_new_button");
        Assert.Equal(2, Script.chickenpiece);
        _p.Until(finished + 1.3);
        Assert.Equal(new Vector3(1.25f, 1.25f, 0), _p["chickenpiece_new_button"].LocalScale);
        Assert.True(_p["next_button"].Button.Enabled);
        Assert.Equal(1f, Alpha("next_button"));
        var count = Script.count;
        _p.Wait(1);
        Assert.Equal(count, Script.count); // no pass runs after the finish

        // Opening scenes may already have made such requests, so the test compares the number
        // before and after the tap.
        var requests = _p.Events(EventKind.Ad, "InitializeAdmobInterstitialAd").Count();
        _p.Tap("next_button");
        var tapped = _p.World.Time;
        _p.Until(tapped + 0.95);
        Assert.Equal(4, _p.World.CurrentSceneIndex);
        _p.Until(tapped + 1.05);
        Assert.Equal(5, _p.World.CurrentSceneIndex);
        Assert.Equal(requests + 1, _p.Events(EventKind.Ad, "InitializeAdmobInterstitialAd").Count());
    }
}

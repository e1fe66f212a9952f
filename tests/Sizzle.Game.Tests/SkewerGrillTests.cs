/*
 * Checks the grill phase by playing it with taps and fixed time steps. In SkewerPlay, ToGrill
 * threads and enters, Season must follow because the pass counter starts only after salt and
 * pepper, and EndOfPass then steps the current side to a chosen pass. The tests read the counter
 * and the number of turns from bbq_xene5, the pieces' frames through Looks, and sounds and ad
 * calls from the event log. AtGrill and Season count from GrillStarted, so after a burn
 * WaitForGrillStart must run again first.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// The skewer grill in scene 6, reached by threading both skewers and sliding the grill in. Pass n of a side
/// ends 0.15 s × n after the side's first pass begins (0.1 s a pass for passes 80 to 119).
/// </summary>
public sealed class SkewerGrillTests : IDisposable
{
    private readonly SkewerPlay _s = new();
    private Player P => _s.P;

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Lays six looks out in the order Looks reports after ThreadBoth: Fill takes bowls 1 to 5 in
    /// turn, so piece i has look i % 5 and the eleventh (i = 10) has the first look again; the
    /// sixth look is the fish alone on skewer 2.
    /// </summary>
    private static string[] Kinds(params string[] looks) =>
        [.. Enumerable.Range(0, 11).Select(i => looks[i % 5]), looks[5]];

    /// <summary>
    /// The four arrays share one order of kinds. By the passes checked below, Raw holds to pass 49,
    /// Medium starts at 50, Done at 80 and Burnt at 120.
    /// </summary>
    private static readonly string[] Raw = Kinds("meat 2 front", "meat 1 front", "kabab front", "fish meat front", "meat ball front", "fish in plate");
    private static readonly string[] Medium = Kinds("meatafterburnM", "meat1afterburnM", "kababafterburnM", "fishmeatafterburnM", "meatballafterburnM", "fishafterburnM");
    private static readonly string[] Done = Kinds("meatafterburn", "meat1afterburn", "kababafterburn", "fishmeatafterburn", "meatballafterburn", "fishafterburn");
    private static readonly string[] Burnt = Kinds("meatafterburnB", "meat1afterburnB", "kababafterburnB", "fishmeatafterburnB", "meatballafterburnB", "fishafterburnB");

    private double SinceGrill(GameEvent e) => Math.Round(e.Time - _s.GrillStarted, 2);

    [Fact]
    public void A_tap_on_the_turn_button_while_the_grill_slides_in_does_nothing()
    {
        _s.ThreadBoth();
        _s.Tap("next_button11");
        P.Wait(0.2);
        // Goes past _s.Tap, which asserts that the control is in view, while this button may still
        // be on its way in. No handler may fail and the counter must stay at 0.
        P.Tap(P.Session.TapPoint("stickChangeBTN") ?? throw new KeyNotFoundException("stickChangeBTN"));
        _s.WaitForGrillStart();
        Assert.Equal(0, P.World.HandlerFailures);
        Assert.Equal(0, P["bbq_xene5"].Require<bbq_xene5>().count);
    }

    [Fact]
    public void Opening_shows_the_interstitial_lights_the_fire_drops_both_skewers_raw_and_offers_salt_then_pepper()
    {
        _s.ToGrill();
        Assert.Single(P.Events(EventKind.Ad, "ShowAdmobInterstitialAd"));
        Assert.Empty(P.Events(EventKind.Ad, "ShowVideoAdvertisement"));
        Assert.Single(P.Events(EventKind.Sound, "coal_fire"));
        Assert.False(P["level"].ActiveSelf);
        Assert.Equal(0f, P["next_button"].Tint.W);
        Assert.Equal(0f, P["indication"].Tint.W);
        Assert.False(P["stickChangeBTN"].Button.Enabled);
        Assert.Equal(Raw, _s.Looks());
        Assert.Equal(new Vector3(0.8f, 0.8f, 0), _s.Skewer(1).LocalScale);

        // Local positions are relative to the skewers' parent, which stands at x -9.62: 9.03 -
        // 9.62 gives the world x of -0.59 checked below.
        _s.AtGrill(1.05);
        Assert.Equal(new Vector3(9.03f, 0.43f, 0), _s.Skewer(1).LocalPosition);
        Assert.Equal(new Vector3(8.31f, -0.42f, 0), _s.Skewer(2).LocalPosition);
        Assert.Equal(-0.59f, P.XY("skewer1").X, 4);
        Assert.Equal(-9f, _s.Skewer(2).Rotation, 3);
        Assert.True(P.World.Tweens.CountOn(_s.Skewer(1), TweenKind.ShakeScale) > 0);

        _s.AtGrill(1.55);
        Assert.Equal(0.33f, P["salt_button"].WorldPosition.Y, 4);
        Assert.True(P["salt_button"].Button.Enabled);
        Assert.NotNull(P["salt_button"].Get<ScaleBtnEffect>());
        Assert.False(P["pepper_button"].Button.Enabled);
        Assert.Equal([(0.25, "whip_woop"), (0.75, "button_come")],
            P.Events(EventKind.Sound).Where(e => e.Name is "whip_woop" or "button_come").Select(e => (SinceGrill(e), e.Name)));

        // Season returns once the first pass has begun, and only then is the meter expected. The
        // first side's marker shows alone; bar1 waits for the turn.
        _s.Season();
        Assert.True(P["level"].ActiveSelf);
        Assert.Equal(1f, P["bar"].Tint.W);
        Assert.Equal(0f, P["bar1"].Tint.W);
    }

    /// <summary>
    /// Pass, index into the four arrays of looks, and the marker's frame. Neighbouring rows bracket
    /// each change: EndOfPass(49) stops with the counter at 50 and the pieces still raw, and one
    /// pass later they are Medium with marker "2".
    /// </summary>
    public static TheoryData<int, int, string> Stages => new()
    {
        { 49, 0, "1" }, { 50, 1, "2" }, { 79, 1, "2" }, { 80, 2, "3" }, { 119, 2, "3" }, { 120, 3, "4" }, { 149, 3, "4" },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Every_piece_takes_the_whole_look_of_its_bowl_as_the_passes_go_by(int pass, int stage, string marker)
    {
        _s.ToGrill();
        // Something on a skewer that did not come from a bowl keeps its look.
        var stray = P.World.Create("stray");
        stray.Add<Sprite>().Frame = "prtcle";
        stray.SetParent(_s.Skewer(1));
        stray.Tag = "eatables";
        _s.Season();
        _s.EndOfPass(pass);

        string[][] looks = [Raw, Medium, Done, Burnt];
        var expected = looks[stage].ToList();
        // Looks reads skewer 1's children first, so the stray, added after its eleven pieces,
        // comes at index 11, before the fish of skewer 2.
        expected.Insert(11, "prtcle");
        Assert.Equal(expected, _s.Looks());
        Assert.Equal(marker, P["bar"].Sprite.Frame);
    }

    public static TheoryData<int, bool> TapWindow => new()
    {
        { 50, false }, { 79, false }, { 80, true }, { 119, true }, { 120, false }, { 140, false },
    };

    [Theory]
    [MemberData(nameof(TapWindow))]
    public void The_turn_button_works_only_from_the_end_of_pass_80_to_the_end_of_pass_120_while_the_hint_shows(int pass, bool turns)
    {
        _s.ToGrill();
        _s.Season();
        _s.EndOfPass(pass);
        Assert.Equal(turns ? 1f : 0f, P["indication"].Tint.W);
        var before = P.World.Time;

        _s.Tap("stickChangeBTN");

        Assert.Equal(turns ? 1 : 0, _s.Grill.chickenpiece);
        Assert.Equal(0f, P["indication"].Tint.W);
        if (turns)
        {
            // A turn resets the counter; the frames of the tap itself may already begin the new
            // side's first pass, so 1 is accepted too.
            Assert.InRange(_s.Grill.count, 0, 1);
            Assert.Single(P.Events(EventKind.Sound, "great"), e => e.Time > before);
        }
        else
        {
            Assert.InRange(_s.Grill.count, pass + 1, pass + 3);
        }
    }

    [Fact]
    public void Turning_hops_the_skewers_brings_back_the_raw_look_and_the_second_marker_and_the_second_tap_shows_next_at_once()
    {
        _s.ToGrill();
        _s.Season();
        _s.EndOfPass(100);
        _s.Tap("stickChangeBTN");
        var turned = P.World.Time;
        Assert.Equal(Raw, _s.Looks());
        Assert.Equal(0f, P["bar"].Tint.W);
        Assert.Equal(1f, P["bar1"].Tint.W);

        // Both skewers rise by 0.99 from their place on the grate: 0.43 to 1.42 and -0.42 to 0.57.
        // The first is still up at 0.38 s, and both are back by 0.85 s.
        P.Until(turned + 0.2);
        Assert.Equal(1.42f, _s.Skewer(1).LocalPosition.Y, 2);
        Assert.Equal(0.57f, _s.Skewer(2).LocalPosition.Y, 2);
        P.Until(turned + 0.38);
        Assert.Equal(1.42f, _s.Skewer(1).LocalPosition.Y, 2);
        P.Until(turned + 0.85);
        Assert.Equal(new Vector3(9.03f, 0.43f, 0), _s.Skewer(1).LocalPosition);
        Assert.Equal(new Vector3(8.31f, -0.42f, 0), _s.Skewer(2).LocalPosition);
        Assert.True(P["bar1"].LocalPosition.X > -1.8f);

        // The counter began again at the turn, so pass 60 of this side gives the Medium look; bar
        // keeps "3", the frame it had when the first side was turned at pass 100.
        _s.EndOfPass(60);
        Assert.Equal(Medium, _s.Looks());
        Assert.Equal("2", P["bar1"].Sprite.Frame);
        Assert.Equal("3", P["bar"].Sprite.Frame);
        _s.EndOfPass(85);
        _s.Tap("stickChangeBTN");

        Assert.Equal(2, _s.Grill.chickenpiece);
        Assert.Single(P.Events(EventKind.Sound, "excellent"), e => e.Time > turned);
        Assert.Equal(1f, P["next_button"].Tint.W);
        Assert.True(P["next_button"].Button.Enabled);
        // The second turn ends the cooking: the tweens are gone, the pieces stay Done instead of
        // going back to Raw, and the counter is still 0 a second later, so a third tap changes
        // nothing.
        Assert.Equal(0, P.World.Tweens.CountOn(_s.Skewer(1)));
        Assert.Equal(0, P.World.Tweens.CountOn(P["bar1"]));
        Assert.Equal(Done, _s.Looks());
        P.Wait(1);
        Assert.Equal(0, _s.Grill.count);
        _s.Tap("stickChangeBTN");
        Assert.Equal(2, _s.Grill.chickenpiece);
    }

    [Fact]
    public void Next_slides_the_serving_table_in_and_hands_over_with_the_fire_going_quiet_when_the_slide_ends()
    {
        _s.CookBothSides();

        _s.Tap("next_button");
        var tapped = P.World.Time;
        // The skewers jump at the tap, not at the end of the slide, to the places above the plate
        // from which the table later drops them.
        Assert.Equal(new Vector3(6.45f, 6.47f, 0), _s.Skewer(1).LocalPosition);
        Assert.Equal(new Vector3(6.06f, 5.84f, 0), _s.Skewer(2).LocalPosition);
        // Brackets the slide's 1.5 s: at 1.45 s the fire still sounds and the grill script is in
        // place; two frames after the end the sound has stopped and bbq_xene6 has taken over.
        P.Until(tapped + 1.45);
        Assert.Empty(P.Events(EventKind.SoundStop, "coal_fire"));
        Assert.NotNull(P["bbq_xene5"].Get<bbq_xene5>());

        P.Until(tapped + 1.5 + 2.0 / 60);
        Assert.Equal(new Vector2(-9.62f, 0), P.XY("bbq_xene5"));
        Assert.Equal(Vector2.Zero, P.XY("bbq_xene3"));
        Assert.Equal(new Vector2(-9.62f, 0), P.XY("skewer_xene"));
        Assert.Single(P.Events(EventKind.SoundStop, "coal_fire"));
        Assert.Null(P["bbq_xene5"].Get<bbq_xene5>());
        Assert.NotNull(P["bbq_xene3"].Get<bbq_xene6>());
    }

    [Fact]
    public void The_skewers_hop_in_front_of_the_meter()
    {
        _s.ToGrill();
        var skewers = new[] { _s.Skewer(1), _s.Skewer(2) };
        var drawn = skewers.Concat(skewers.SelectMany(s => s.Children)).ToList();
        Assert.True(drawn.Count > 10);
        var meter = Math.Max(P["level"].Sprite.Order, Math.Max(P["bar"].Sprite.Order, P["bar1"].Sprite.Order));
        Assert.All(drawn, p => Assert.True(p.Sprite.Order > meter, $"{p.Name} (order {p.Sprite.Order}) draws under the meter (order {meter})"));
    }

    [Fact]
    public void Lit_lamps_slide_with_the_strings_of_the_grill_and_then_hang_on_the_serving_table_s_strings()
    {
        _s.CookBothSides();
        var lamps = Enumerable.Range(1, 13).SelectMany(n => new[] { $"light{n}", $"light{n}_1" }).ToList();
        var sockets = lamps.ToDictionary(n => n, P.XY); // where they hang while the grill is in view

        _s.Tap("next_button");
        var litFrames = 0;
        while (true)
        {
            P.Step();
            if (P["bbq_xene5"].Get<bbq_xene5>() == null)
            {
                break; // the slide has ended and the table taken over
            }
            // The strings move with bbq_xene5, so a lamp's expected place is its recorded socket
            // plus the grill's current offset. This works because the sockets were recorded with
            // the grill at the origin.
            var grill = P.XY("bbq_xene5");
            foreach (var lamp in lamps.Where(n => P[n].LossyScale.X > 0.5f))
            {
                litFrames++;
                Assert.True(Vector2.Distance(sockets[lamp] + grill, P.XY(lamp)) < 0.001f,
                    $"{lamp} at {P.XY(lamp)} while its socket on the grill's string is at {sockets[lamp] + grill}");
            }
        }
        // The count grows by one for each lit lamp in each frame, so it proves that the distance
        // check ran; with no lamp lit the loop would test nothing.
        Assert.True(litFrames > 60, "lamps were lit during the slide");

        // The table is in view: its own chase lights the same places on its strings.
        Assert.Equal(Vector2.Zero, P.XY("bbq_xene3"));
        P.Wait(0.45); // the chase's first group is lit from 0.3 s to 0.6 s
        Assert.Contains(lamps, n => P[n].LossyScale.X > 0.5f);
        Assert.All(lamps, n => Assert.True(Vector2.Distance(sockets[n], P.XY(n)) < 0.001f, $"{n} off its socket at the table"));
    }

    /// <summary>
    /// A side burns when pass 150 ends. The grill then starts afresh in the same scene with a new
    /// script, and the looks, markers, skewer and salt button must be back at their opening state,
    /// whichever side burnt.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_burn_on_either_side_starts_the_grill_again_from_the_drop_with_its_cues_and_the_interstitial(bool secondSide)
    {
        _s.ToGrill();
        var first = _s.Grill;
        _s.Season();
        if (secondSide)
        {
            _s.EndOfPass(90);
            _s.Tap("stickChangeBTN");
        }
        _s.EndOfPass(149);
        Assert.Empty(P.Events(EventKind.Sound, "gameover"));
        P.Wait(0.15 + 1.0 / 60);
        var burnt = Assert.Single(P.Events(EventKind.Sound, "gameover")).Time;
        Assert.Equal(Burnt, _s.Looks());
        Assert.Equal(0, P.World.Tweens.CountOn(P[secondSide ? "bar1" : "bar"]));

        // Waits for the second interstitial and sets GrillStarted anew, so AtGrill and Season
        // below count from the restart.
        _s.WaitForGrillStart();
        Assert.InRange(P.World.Time - burnt, 1.5, 1.6);
        Assert.NotSame(first, _s.Grill);
        Assert.False(first.Exists);
        Assert.Equal(6, P.World.CurrentSceneIndex);
        Assert.Equal(2, P.Events(EventKind.Ad, "ShowAdmobInterstitialAd").Count());
        Assert.Equal(2, P.Events(EventKind.Sound, "coal_fire").Count());
        foreach (var marker in new[] { "bar", "bar1" })
        {
            Assert.Equal("1", P[marker].Sprite.Frame);
            Assert.Equal(new Vector3(-1.8f, 0.357f, 0), P[marker].LocalPosition);
        }
        Assert.Equal(Raw, _s.Looks());
        Assert.Equal(new Vector3(9.14f, 5.93f, 0), _s.Skewer(1).LocalPosition);
        Assert.Equal(new Vector3(3.28f, -4.03f, 0), P["salt_button"].LocalPosition);
        Assert.Equal((0, 0), (_s.Grill.count, _s.Grill.chickenpiece));

        _s.AtGrill(1.55);
        Assert.Equal(2, P.Events(EventKind.Sound, "whip_woop").Count());
        Assert.Equal(new Vector3(9.03f, 0.43f, 0), _s.Skewer(1).LocalPosition);
        _s.Season();
        Assert.True(P["level"].ActiveSelf);
        Assert.Equal(1f, P["bar"].Tint.W);
        _s.EndOfPass(85);
        _s.Tap("stickChangeBTN");
        Assert.Equal(1, _s.Grill.chickenpiece);
    }
}

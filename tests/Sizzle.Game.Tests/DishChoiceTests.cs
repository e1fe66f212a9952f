/*
 * Checks the dish choice, scene 1, reached as in play: the constructor waits at the title, taps
 * play, steps until the scene has opened and closes the interstitial that covers it. World time
 * stands still under that card, so the times given to At run on from its closing. The left dish
 * leads to scene 6 at once and the right one to scene 2 a second later, which is why many tests
 * wait just over a second before looking at the scene index. Cues, loads and ad requests are read
 * from the event log.
 */
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

public sealed class DishChoiceTests : IDisposable
{
    private readonly Player _p = new();

    public DishChoiceTests()
    {
        _p.At(8);
        _p.Tap("play_button");
        // Stops in the very frame in which the index changes, because the next step is the one
        // that opens the scene and shows the card.
        while (_p.World.CurrentSceneIndex != 1)
        {
            _p.Step();
        }
        _p.Step(); // the scene opens and shows the interstitial
        _p.Tap("ad_close");
    }

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// The log names a scene event by its index and keeps the whole run, so the title, \"0\", and
    /// this scene, \"1\", come first.
    /// </summary>
    private IEnumerable<string> Loads => _p.Events(EventKind.Scene).Select(e => e.Name);

    [Fact]
    public void The_interstitial_requested_at_the_title_is_shown_on_opening_and_the_game_waits_under_it()
    {
        // The constructor has already closed the card in the shared Player, so this test plays up
        // to it again in its own.
        using var p = new Player();
        p.At(8);
        p.Tap("play_button");
        p.Wait(1);
        Assert.Equal(1, p.World.CurrentSceneIndex);
        p.Step();
        Assert.True(p.Ads.Blocking);
        Assert.Equal(InterstitialState.shown, p.Ads.Interstitial);
        var paused = p.World.Time;
        // These 120 steps would be two seconds of play; the unchanged time shows that the world is
        // not stepped under the card.
        for (var i = 0; i < 120; i++)
        {
            p.Step();
        }
        Assert.Equal(paused, p.World.Time);
        p.Tap(new System.Numerics.Vector2(0, 0)); // the card swallows taps away from its close button
        Assert.True(p.Ads.Blocking);
        p.Tap("ad_close");
        Assert.False(p.Ads.Blocking);
        Assert.Equal(InterstitialState.closed, p.Ads.Interstitial);
    }

    [Fact]
    public void Tapping_a_dish_during_the_cascade_does_nothing()
    {
        _p.At(6.5);
        _p.Tap("dish1");
        _p.Tap("dish2");
        // The chicken loads a second after its tap, so a shorter wait could miss a tap that was
        // wrongly accepted.
        _p.Wait(1.5);
        Assert.Equal(1, _p.World.CurrentSceneIndex);
        _p.At(7);
        Assert.True(_p["dish1"].Button.Enabled && _p["dish2"].Button.Enabled);
    }

    [Fact]
    public void The_skewers_load_scene_6_at_once_with_a_fresh_interstitial_request()
    {
        _p.At(7.2);
        // Counted before the tap, since the skewers make their request within it.
        var requests = _p.Events(EventKind.Ad, "InitializeAdmobInterstitialAd").Count();
        _p.Tap("dish1");
        Assert.Equal(6, _p.World.CurrentSceneIndex);
        Assert.Equal(requests + 1, _p.Events(EventKind.Ad, "InitializeAdmobInterstitialAd").Count());
    }

    [Fact]
    public void The_chicken_loads_scene_2_one_second_later_with_its_request_in_level()
    {
        _p.At(7.2);
        _p.Tap("dish2");
        var tapped = _p.World.Time;
        // Counted after the tap on purpose: the chicken's request must come with the load a second
        // later, not with the tap.
        var requests = _p.Events(EventKind.Ad, "InitializeAdmobInterstitialAd").Count();
        // One frame short of the second, nothing may have happened yet; one frame later both the
        // load and the request must have.
        _p.Until(tapped + 1 - 1.0 / 60);
        Assert.Equal(1, _p.World.CurrentSceneIndex);
        Assert.Equal(requests, _p.Events(EventKind.Ad, "InitializeAdmobInterstitialAd").Count());
        _p.Until(tapped + 1);
        Assert.Equal(2, _p.World.CurrentSceneIndex);
        Assert.Equal(requests + 1, _p.Events(EventKind.Ad, "InitializeAdmobInterstitialAd").Count());
    }

    /// <summary>Where a child taps a dish's panel: its four corners (just inside the frame) and its sign.</summary>
    public static TheoryData<string, string, int, int> PanelSpots()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var (panel, sign, scene) in new[] { ("left_part", "title1", 6), ("right_part", "title2", 2) })
        {
            for (var spot = 0; spot < 5; spot++)
            {
                data.Add(panel, sign, spot, scene);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PanelSpots))]
    public void The_whole_panel_of_a_dish_takes_the_tap_corners_and_sign_included(string panel, string sign, int spot, int scene)
    {
        _p.At(7.2);
        // Read only after the panels have landed, because the bounds move with the sprite during
        // the cascade.
        var (min, max) = _p[panel].Sprite.Bounds;
        const float Inset = 0.2f;
        var at = spot switch
        {
            0 => new System.Numerics.Vector2(min.X + Inset, min.Y + Inset),
            1 => new System.Numerics.Vector2(max.X - Inset, min.Y + Inset),
            2 => new System.Numerics.Vector2(min.X + Inset, max.Y - Inset),
            3 => new System.Numerics.Vector2(max.X - Inset, max.Y - Inset),
            _ => _p.XY(sign),
        };
        _p.Tap(at);
        _p.Wait(1.1);
        Assert.Equal(scene, _p.World.CurrentSceneIndex);
    }

    [Fact]
    public void Chicken_then_skewers_within_a_second_loads_only_scene_6()
    {
        _p.At(7.2);
        _p.Tap("dish2");
        _p.Wait(0.3);
        _p.Tap("dish1");
        // The chicken's load would have been due 0.7 s into this wait, so the missing \"2\" in the
        // log shows that leaving the scene dropped it.
        _p.Wait(2);
        Assert.Equal(6, _p.World.CurrentSceneIndex);
        Assert.Equal(["0", "1", "6"], Loads);
    }

    [Fact]
    public void Lights_and_flag_bobbing_start_once_at_one_second_and_the_flags_keep_shaking()
    {
        _p.At(0.9);
        Assert.All(Enumerable.Range(1, 13), n => Assert.Equal(0f, _p[$"light{n}"].LocalScale.X));
        _p.At(5);
        // A second start would leave a second component on the flag, so a single one at five
        // seconds shows that it started once.
        Assert.Single(_p["flag1"].Components, c => c is DownArrowEffect);
        Assert.Single(_p["flag2"].Components, c => c is DownArrowEffect);
        Assert.Equal(1, _p.World.Tweens.CountOn(_p["flag1"], TweenKind.ShakeScale));
        Assert.Equal(1, _p.World.Tweens.CountOn(_p["flag1"], TweenKind.Move));
        var main = _p["selection_scene"].Components.Single(c => c is selection_scene);
        Assert.True(_p.World.Timers.IsRunning(main, "light"));
        Assert.True(_p.World.Timers.IsRunning(main, "light1"));
    }

    [Fact]
    public void Lamps_the_dish_choice_does_not_list_are_never_switched()
    {
        var switched = new HashSet<string>();
        // Six seconds at 60 steps a second; looking after each step catches a lamp that is lit
        // only briefly.
        for (var f = 0; f < 60 * 6; f++)
        {
            _p.World.Step();
            foreach (var o in _p.World.Objects.Where(o => o.Name.StartsWith("light", StringComparison.Ordinal)))
            {
                // A lamp that is off has an X scale of 0, so any other value counts as lit.
                if (o.LocalScale.X != 0)
                {
                    switched.Add(o.Name);
                }
            }
        }
        string[] never = ["light11", "light13", "light8_1", "light10_1", "light11_1", "light12_1", "light13_1"];
        Assert.Empty(switched.Intersect(never));
        // With seven of the 26 lamps left out, the other 19 must each have been lit at least once.
        Assert.Equal(26 - never.Length, switched.Count);
    }

    [Fact]
    public void The_cues_of_the_cascade_play_at_their_times_and_the_last_at_5_75_s()
    {
        _p.At(7);
        var opened = _p.World.SceneOpenedAt;
        // The \"or\" belongs to the pattern after \"is\", so the time and name conditions apply to
        // sounds and particles alike.
        var cues = _p.World.Events.All
            .Where(e => e.Time >= opened && e.Kind is EventKind.Sound or EventKind.Particles && e.Name != "bg_music")
            .Select(e => (e.Name, Math.Round(e.Time - opened, 3)));
        // Order counts as well as time: at 4.75 s and at 5.75 s the sound is logged before the
        // burst.
        Assert.Equal(
            [("beep17", 0.25), ("drop", 1.75), ("drop", 2.25), ("dum", 2.75), ("dum", 3.75),
             ("button_come", 4.75), ("task_particles1", 4.75), ("button_come", 5.75), ("task_particles2", 5.75)],
            cues);
    }

    [Fact]
    public void The_dishes_land_where_the_scene_places_them_and_wobble_until_seven_seconds()
    {
        _p.At(7);
        Assert.Equal(new System.Numerics.Vector2(-2.1f, -0.42f), _p.XY("dish1"));
        Assert.Equal(new System.Numerics.Vector2(2.2f, -0.42f), _p.XY("dish2"));
        Assert.Equal(new System.Numerics.Vector2(-2.52232f, 1.734095f), _p.XY("title1"));
        Assert.Equal(-2.096709f, _p.XY("left_part").X);
        Assert.Equal(System.Numerics.Vector3.One, _p["dish2"].LocalScale);
    }
}

/*
 * Plays the title scene through a simulated player and checks when things arrive, what can be
 * tapped, and which scenes, sounds and links follow. A test typically moves the clock with At,
 * Wait, Until or World.Step, acts with Tap, then reads named objects or the log of timed events.
 * The times in the test names are seconds since the scene opened, and one frame is 1/60 s. The
 * last tests leave the timeline for the scene table, the art, the button sizes and the separation
 * of two players.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

public sealed class TitleTests : IDisposable
{
    // Ads are shown by the next scene; the title's own tests run without cards.
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));

    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so no
    /// clock, event or loaded scene carries over from one test to the next.
    /// </summary>
    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Reads the event log and not the current index, so a load of scene 1 still counts after
    /// another scene has opened.
    /// </summary>
    private bool SceneOneLoaded => _p.Events(EventKind.Scene, "1").Any();

    [Fact]
    public void Play_cannot_be_tapped_before_the_rate_button_has_arrived_at_7_7_s()
    {
        _p.At(7.0);
        _p.Tap("play_button"); // it has arrived on screen, but is still disabled
        // Longer than the one second between an accepted tap and its load, so a tap taken by
        // mistake would have loaded scene 1 by now.
        _p.Wait(2);
        Assert.False(SceneOneLoaded);
        Assert.Equal(0, _p.World.CurrentSceneIndex);

        _p.At(7.7);
        Assert.True(_p["play_button"].Button.Enabled);
    }

    [Fact]
    public void Play_can_be_tapped_once_and_the_dish_choice_loads_one_second_later()
    {
        _p.At(8);
        _p.Tap("play_button");
        var tapped = _p.World.Time;
        // The first tap takes the Button component off the object instead of disabling it, which
        // leaves the second tap nothing to press.
        Assert.Null(_p["play_button"].Get<Button>());
        _p.Tap("play_button");
        // Two frames short of the load, to show that it does not come early; the 0.1 s wait below
        // (six frames) then carries the clock past it.
        _p.Until(tapped + 1 - 2.0 / 60);
        Assert.Equal(0, _p.World.CurrentSceneIndex);
        _p.Wait(0.1);

        Assert.Equal(1, _p.World.CurrentSceneIndex);
        // Single also proves that the second tap started no load of its own.
        var load = Assert.Single(_p.Events(EventKind.Scene, "1"));
        Assert.Equal(tapped + 1, load.Time, 6); // the release ran in the last frame of the tap
        Assert.Equal(0, _p.World.HandlerFailures);
    }

    [Fact]
    public void The_notice_disables_play_privacy_and_rate_and_closing_it_enables_all_three()
    {
        _p.At(8);
        _p.Tap("privacy");
        Assert.True(_p["privacy_canvas"].ActiveSelf);
        Assert.All(["play_button", "privacy", "rate_button"], n => Assert.False(_p[n].Button.Enabled));
        // The privacy button loses its collider as well as its enabled state while the notice is
        // open, and closing must give both back.
        Assert.False(_p["privacy"].Require<BoxCollider>().Enabled);

        _p.Tap("rate_button"); // under the notice: the dim layer takes it
        Assert.Empty(_p.Events(EventKind.Url));

        _p.Tap("privacy_close");
        Assert.False(_p["privacy_canvas"].ActiveSelf);
        Assert.All(["play_button", "privacy", "rate_button"], n => Assert.True(_p[n].Button.Enabled));
        Assert.True(_p["privacy"].Require<BoxCollider>().Enabled);
    }

    [Fact]
    public void Opening_and_closing_the_notice_during_the_opening_enables_play_early()
    {
        // The privacy button is enabled from 1.2 s but waits below the view until it rises from 7.2 s;
        // tap it once it is in the view, before the rate button's arrival enables play at 7.7 s.
        _p.At(7.5);
        // Checked first, so that the enabled state found after closing the notice is a change and
        // not how the button already was.
        Assert.False(_p["play_button"].Button.Enabled);
        Assert.True(_p.World.Pointer.View.Contains(_p.Session.TapPoint("privacy")!.Value));
        _p.Tap("privacy");
        _p.Tap("privacy_close");
        Assert.True(_p["play_button"].Button.Enabled);
        _p.At(6.8); // play has arrived
        _p.Tap("play_button");
        // The one-second delay of the load plus a few frames to spare.
        _p.Wait(1.1);
        Assert.Equal(1, _p.World.CurrentSceneIndex);
    }

    [Fact]
    public void The_store_link_opens_its_web_page_and_the_policy_opens_none()
    {
        _p.At(8);
        _p.Tap("rate_button");
        _p.PassCheck();
        _p.Tap("privacy");
        _p.Tap("privacy_policy");
        Assert.Null(_p.Check);
        // Compares the whole list: one address from the rate button, and nothing added by the tap
        // on the policy.
        Assert.Equal([BuildSettings.StoreUrl], _p.Events(EventKind.Url).Select(e => e.Name));
        Assert.All(_p.Events(EventKind.Url), e => Assert.StartsWith("https://", e.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void The_cover_turns_invisible_at_once_at_1_2_s()
    {
        // The last frame before the switch. Full alpha here and zero one frame later leaves no
        // room for a fade.
        _p.At(1.2 - 1.0 / 60);
        Assert.Equal(1f, _p["background1"].Tint.W);
        _p.At(1.2);
        Assert.Equal(0f, _p["background1"].Tint.W);
    }

    [Fact]
    public void The_opening_lands_every_object_at_its_time()
    {
        (double Time, string Name, Vector2 At)[] landings =
        [
            (2.7, "steak", new(-0.35f, -0.45f)),
            (4.2, "kabab", new(0.95f, -0.5f)),
            (5.2, "character", new(3.632655f, -0.7633842f)),
            (6.7, "play_button", new(-3.536177f, -0.694f)),
            (7.7, "rate_button", new(-3.578547f, -1.753f)),
            (7.7, "privacy", new(-2.1f, -1.34f)),
        ];
        // Grouped because two objects land at 7.7 s and must both be looked at before the clock
        // moves on; sorted so that the times asked for only rise: 2.6, 2.7, 4.1, 4.2 and so on to
        // 7.7.
        foreach (var group in landings.GroupBy(l => l.Time).OrderBy(g => g.Key))
        {
            _p.At(group.Key - 0.1);
            foreach (var (time, name, at) in group)
            {
                // Guards against an object that was in place all along, which would pass the
                // landing check below without having moved.
                Assert.True(Vector2.Distance(_p.XY(name), at) > 0.01f, $"{name} already there at {time - 0.1}s");
            }
            _p.At(group.Key);
            foreach (var (time, name, at) in group)
            {
                Assert.True(Vector2.Distance(_p.XY(name), at) < 1e-4f, $"{name} at {_p.XY(name)}, expected {at} at {time}s");
            }
        }
    }

    [Fact]
    public void Sound_cues_and_the_fire_come_at_their_times()
    {
        _p.At(9);
        // Event times run on the world's clock, so the scene's opening time is subtracted;
        // rounding to 3 places hides floating-point residue. Comparing whole lists makes an extra
        // cue fail as well as a late one.
        Assert.Equal([2.7, 4.2], _p.Events(EventKind.Sound, "pick_sound").Select(e => Math.Round(e.Time - _p.World.SceneOpenedAt, 3)));
        Assert.Equal([6.2, 7.2], _p.Events(EventKind.Sound, "button_come").Select(e => Math.Round(e.Time - _p.World.SceneOpenedAt, 3)));
        Assert.Equal([4.2], _p.Events(EventKind.Particles, "fire_particles").Select(e => Math.Round(e.Time - _p.World.SceneOpenedAt, 3)));
        Assert.Single(_p.Events(EventKind.Sound, "bg_music"));
    }

    [Fact]
    public void The_steak_shakes_one_second_in_every_two_after_the_fire()
    {
        _p.At(4.2);
        // Taken after the steak's landing at 2.7 s and before the first shake, so any other scale
        // seen later counts as movement.
        var rest = _p["steak"].LocalScale;
        var moving = new List<double>();
        // 360 frames are 6 s, from 4.2 to 10.2 s, which ends with the third shake.
        for (var f = 0; f < 360; f++)
        {
            _p.World.Step();
            if (_p["steak"].LocalScale != rest)
            {
                // The check below folds these times by 2 s from 5.2 s: 7.5 gives 0.3 and passes,
                // 6.5 gives 1.3 and fails.
                moving.Add(_p.SinceOpen);
            }
        }
        // Passes 5.2–6.2, 7.2–8.2, 9.2–10.2: within each, scales change; between them, rest.
        Assert.All(moving, t => Assert.True((t - 5.2 + 1e-6) % 2 < 1.0 + 2e-6, $"shaking at {t:F3}"));
        // Three shakes of one second span about 180 frames. The lower bound allows for frames that
        // match the resting scale, and keeps the check above from passing on an empty list.
        Assert.True(moving.Count > 100);
    }

    [Fact]
    public void Each_lamp_is_lit_once_a_cycle_for_0_3_s_after_a_dark_0_3_s_and_the_led_blinks_with_the_first_strip()
    {
        _p.At(1.2 + 2.4); // two cycles in
        var start = _p.World.Time;
        var lit = new Dictionary<string, int>();
        var dark = 0;
        var ledHidden = 0;
        for (var f = 0; f < 72; f++) // one cycle of 1.2 s
        {
            _p.World.Step();
            var any = false;
            for (var n = 1; n <= 13; n++)
            {
                foreach (var name in new[] { $"light{n}", $"light{n}_1" })
                {
                    // A lamp shows its state by its scale: 1 is lit, 0 is dark.
                    if (_p[name].LocalScale.X == 1f)
                    {
                        lit[name] = lit.GetValueOrDefault(name) + 1;
                        any = true;
                    }
                }
            }
            // Counts the frames in which no lamp of either strip is lit.
            dark += any ? 0 : 1;
            ledHidden += _p["LED"].Tint.W == 0f ? 1 : 0;
        }
        // A name enters the dictionary only once seen lit, so 26 means all 13 lamps of both strips
        // had their turn.
        Assert.Equal(26, lit.Count);
        Assert.All(lit, kv => Assert.InRange(kv.Value, 17, 18)); // 0.3 s, give or take the 0.01 s switch
        Assert.InRange(dark, 17, 19);
        // 0.6 s at 60 frames a second is 36 frames.
        Assert.Equal(36, ledHidden); // 0.3 to 0.9 s of each cycle
        // The first strip's group A lights with the second strip's group C.
        _p.Until(start + 1.2 + 0.3 + 0.05);
        Assert.Equal(1f, _p["light1"].LocalScale.X);
        Assert.Equal(1f, _p["light3_1"].LocalScale.X);
        Assert.Equal(0f, _p["light1_1"].LocalScale.X);
    }

    [Fact]
    public void The_privacy_button_wobbles_between_plus_and_minus_5_degrees()
    {
        _p.At(1.3);
        var angles = new List<float>();
        for (var f = 0; f < 60; f++)
        {
            _p.World.Step();
            var r = _p["privacy"].Rotation;
            // Brings the angle into the range around zero, so that 355 reads as -5 and the minimum
            // and maximum are meaningful.
            angles.Add(r > 180 ? r - 360 : r);
        }
        // Frames need not fall exactly on the extremes, hence the half degree of slack inside; the
        // 0.001 outside is for float rounding.
        Assert.InRange(angles.Min(), -5.001f, -4.5f);
        Assert.InRange(angles.Max(), 4.5f, 5.001f);
        Assert.Contains("ButtonEffect", _p["privacy"].Components.Select(c => c.GetType().Name));
    }

    [Fact]
    public void Reloading_the_title_leaves_one_music_object_that_does_not_restart()
    {
        _p.At(2);
        var music = _p.World.Find("bg_music");
        _p.World.LoadScene(0);
        _p.Wait(1);
        _p.World.LoadScene(3); // a scene without a music object keeps it playing
        _p.Wait(1);
        _p.World.LoadScene(0);
        _p.Wait(1);

        Assert.Single(_p.World.Objects, o => o.Name == "bg_music");
        // The same instance, so the object outlives the loads; a destroyed and recreated one would
        // pass the count above but fail here.
        Assert.Same(music, _p.World.Find("bg_music"));
        Assert.Single(_p.Events(EventKind.Sound, "bg_music"));
        Assert.True(music.Require<SoundSource>().Playing);
    }

    [Fact]
    public void The_scene_table_holds_seven_scenes_and_unbuilt_ones_open_empty()
    {
        Assert.Equal(7, SceneTable.Scenes.Count);
        // Index and position must agree, from 0 to 6 without a gap.
        Assert.Equal(Enumerable.Range(0, SceneTable.Scenes.Count), SceneTable.Scenes.Select(s => s.Index));
        if (SceneTable.Scenes.FirstOrDefault(s => s.Resource == null) is not { } unbuilt)
        {
            return; // every scene is built
        }
        _p.World.LoadScene(unbuilt.Index);
        _p.World.Step();
        Assert.Equal(unbuilt.Index, _p.World.CurrentSceneIndex);
        // An unbuilt scene adds no objects; what is left is the music carried over from the title.
        Assert.Equal(["bg_music"], _p.World.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Every_sprite_of_the_title_has_its_art_and_every_tappable_control_is_big_enough()
    {
        foreach (var o in _p.World.Objects)
        {
            if (o.Get<Sprite>() is { } s)
            {
                Assert.True(_p.World.Frames.Has(s.Sheet, s.Frame), $"{o.Name}: no art for {s.Sheet}/{s.Frame}");
            }
            if (o.Get<Button>() != null)
            {
                // The collider's size is in the object's own units, so the world scale is applied
                // to get the area a finger really meets.
                var size = o.Require<BoxCollider>().Size * new Vector2(o.LossyScale.X, o.LossyScale.Y);
                Assert.True(size.X >= 0.7f && size.Y >= 0.7f, $"{o.Name} hit area {size}");
            }
        }
    }

    [Fact]
    public void Every_scene_has_its_name_and_a_scene_is_found_by_its_index_or_its_name()
    {
        // Reads the public constants by reflection, so a scene added to only one of the two places
        // fails the comparison. GetRawConstantValue throws for a field that is not a constant.
        var named = typeof(Scenes).GetFields().Select(f => (f.Name, Index: (int)f.GetRawConstantValue()!));
        Assert.Equal(named, SceneTable.Scenes.Select(s => (s.Name, s.Index)));
        // Lookup by name ignores case ("skewers" finds Skewers), so two names differing only in
        // case would be ambiguous.
        Assert.Equal(SceneTable.Scenes.Count, SceneTable.Scenes.Select(s => s.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());

        (string Asked, int? Found)[] cases =
        [
            ("ChickenTable", Scenes.ChickenTable), ("skewers", Scenes.Skewers), ("Title", Scenes.Title),
            ("5", Scenes.ChickenTable), ("0", Scenes.Title), ("06", Scenes.Skewers),
            ("7", null), ("-1", null), ("+1", null), ("Kitchen", null), ("", null), ("chicken table", null),
        ];
        // Digits may have leading zeros ("06" is 6), but a sign, an index past the last scene, an
        // unknown or empty name, or a name with a space added finds nothing.
        foreach (var (asked, found) in cases)
        {
            Assert.True(found == SceneTable.IndexOf(asked), $"'{asked}'");
        }
    }

    [Fact]
    public void Two_runs_have_registries_of_their_own()
    {
        using var other = new Player();
        Assert.NotSame(_p.World.Components, other.World.Components);
        Assert.NotSame(_p.World.ParticleLooks, other.World.ParticleLooks);
        // Separate registries still resolve a script name to the same type, so the second player
        // is fully set up and not merely different.
        Assert.Same(typeof(main_menu), other.World.Components.Find(nameof(main_menu)));
        Assert.True(other.World.ParticleLooks.Has("sparks"));
    }
}

using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// What a child who stops meets: the idle hand points only at what works and takes the choices in turn, every
/// wait has its cue, and a prompt or a card takes every tap while it shows. Played through the real pointer.
/// </summary>
public sealed class ChildCueTests : IDisposable
{
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));

    public void Dispose() => _p.Dispose();

    private string? Hint => _p.Session.Hint;

    private void Open(int scene)
    {
        _p.World.LoadScene(scene);
        _p.Step();
        _p.Step();
    }

    /// <summary>The targets of the hand's next <paramref name="gestures"/> gestures, waiting untouched.</summary>
    private List<string> Gestures(int gestures, double limit = 120)
    {
        var seen = new List<string>();
        string? last = null;
        var until = _p.World.Time + limit;
        while (seen.Count < gestures && _p.World.Time < until)
        {
            _p.Step();
            if (Hint != last && Hint != null)
            {
                seen.Add(Hint);
            }
            last = Hint;
        }
        return seen;
    }


    /// <summary>
    /// Follows only the hand from <paramref name="scene"/> for <paramref name="seconds"/>, letting each gesture run
    /// its whole course before tapping its target, and returns every frame's drawn box of the hand that leaves the view.
    /// </summary>
    private List<string> HandOutsideTheView(int scene, double seconds)
    {
        Open(scene);
        var hand = _p["idle_hint"];
        var outside = new List<string>();
        var targets = new HashSet<string>();
        var until = _p.World.Time + seconds;
        string? shown = null;
        while (_p.World.Time < until)
        {
            _p.Step();
            if (hand.ActiveInHierarchy && hand.Exists)
            {
                var (min, max) = hand.Sprite.Bounds;
                var view = _p.World.Pointer.View;
                if (!view.Contains(min) || !view.Contains(max))
                {
                    outside.Add($"{Hint} in scene {_p.World.CurrentSceneIndex}: {min}..{max}");
                }
            }
            if (Hint is { } h)
            {
                shown = h;
                targets.Add(h);
            }
            else if (shown != null)
            {
                // The gesture has ended untouched: now do what it showed.
                if (_p.World.TryFind(shown) is { } o && o.Exists)
                {
                    if (o.Get<Drag1>() != null || o.Get<Drag>() != null)
                    {
                        var (lo, hi) = _p["Rect"].Sprite.Bounds; // the skewer's drop area
                        _p.Session.Down(_p.XY(shown));
                        _p.Step();
                        _p.Session.Move((lo + hi) * 0.5f);
                        _p.Step();
                        _p.Session.Up((lo + hi) * 0.5f);
                    }
                    else
                    {
                        _p.Tap(shown);
                    }
                }
                shown = null;
            }
            if (_p.World.CurrentSceneIndex != scene)
            {
                hand = _p["idle_hint"];
                scene = _p.World.CurrentSceneIndex;
            }
        }
        Assert.True(targets.Count > 3, $"the hand showed only {string.Join(", ", targets)}");
        return outside;
    }

    [Theory]
    [InlineData(3, 120)] // seasoning, chicken grill (its next at the bottom), the table
    [InlineData(6, 200)] // the skewers: bowls, next skewer, the grill's turn and next, the table
    public void The_hand_stays_wholly_inside_the_view_at_every_target(int scene, double seconds)
    {
        _p.Game.leg = true;
        Assert.Empty(HandOutsideTheView(scene, seconds).Distinct().Take(10));
    }

    [Fact]
    public void The_title_play_button_pulses_once_it_works()
    {
        Open(0);
        var play = _p["play_button"];
        while (play.Get<Button>() is not { Enabled: true } && _p.SinceOpen < 15)
        {
            _p.Step();
        }
        Assert.True(play.Button.Enabled, $"play does not work at {_p.SinceOpen:F1} s");
        var sizes = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _p.Step();
            sizes.Add(play.LocalScale.X);
        }
        Assert.True(sizes.Max() - sizes.Min() > 0.03f, $"play stays at {sizes.Min()}..{sizes.Max()}");
    }

    [Theory]
    [InlineData(3, "salt_button")]
    public void Scenes_that_waited_without_a_cue_show_the_hand_at_their_way_on(int scene, string first)
    {
        Open(scene);
        var targets = Gestures(1, limit: 30);
        Assert.Equal([first], targets);
        Assert.True(_p.World.Pointer.HitTest(Pointer.TapPoint(_p[first])) == _p[first]);
    }

    [Fact]
    public void The_seasoning_and_the_chicken_grill_are_led_by_the_hand_to_their_next_button()
    {
        _p.Game.leg = true;
        Open(3);
        // Follow only the hand: salt, pepper, eleven rubs, then next.
        var followed = new List<string>();
        void FollowWhileIn(int scene)
        {
            while (_p.World.CurrentSceneIndex == scene && _p.SinceOpen < 120)
            {
                if (Hint is { } target)
                {
                    followed.Add(target);
                    _p.Tap(target);
                }
                _p.Step();
            }
        }
        FollowWhileIn(3);
        Assert.Equal(4, _p.World.CurrentSceneIndex);
        Assert.Equal("next_button", followed[^1]);
        Assert.Contains("pepper_button", followed);
        // Every rub was heard.
        Assert.Equal(followed.Count(t => t == "chickenpiece_button") - 1, _p.Events(EventKind.Sound, "click").Count());

        FollowWhileIn(4);
        Assert.Equal(5, _p.World.CurrentSceneIndex);
        Assert.Equal(2, followed.Count(t => t == "chickenpiece_new_button"));
    }

    [Fact]
    public void With_a_bar_open_the_hand_shows_its_items_and_goes_on_evenly_over_the_categories()
    {
        _p.Game.leg = true;
        _p.World.Settings.SetInt(RateMenu.IsRated, 1);
        Open(5);
        // Bars shut: the three categories in turn, never one twice in a row, however often the child touches.
        var categories = Gestures(3);
        Assert.Equal(3, categories.Distinct().Count());
        _p.Tap(new Vector2(2.5f, -2.2f)); // a touch on the empty table
        var after = Gestures(3);
        Assert.Equal(3, after.Distinct().Count());
        Assert.NotEqual(categories[^1], after[0]);

        _p.Tap("drinks_button");
        var items = Gestures(4);
        Assert.All(items, t => Assert.Matches("^drink[1-3]_button$", t));
        Assert.Equal(3, items.Take(3).Distinct().Count());
    }

    [Fact]
    public void While_the_rating_prompt_shows_nothing_under_its_veil_takes_a_tap_and_the_hand_shows_its_close()
    {
        _p.Game.leg = true;
        Open(5);
        _p.At(2.5);
        for (var i = 0; i < 3; i++)
        {
            _p.Tap("fries_button");
            _p.Wait(0.8);
            _p.Tap("fries_button");
            _p.Wait(0.8);
            if (i < 2)
            {
                _p.Tap("close_button");
            }
        }
        Assert.True(_p["rating_menu"].ActiveSelf);
        Assert.True(_p["next_button"].Button.Enabled);
        Assert.Equal(["close_button"], Gestures(1));

        var table = _p["bbq_xene3"].Require<ServingTable>();
        foreach (var under in new[] { "next_button", "drinks_button", "salad_button", "fries_button" })
        {
            _p.Tap(under);
        }
        _p.Wait(1);
        Assert.Equal((0, 0, 0), (table.btn, table.btn1, table.btn2));
        Assert.Empty(_p.Events(EventKind.Ad, "ShowAdmobInterstitialAd"));
        Assert.Null(_p.Check);

        _p.Tap("close_button");
        Assert.False(_p["rating_menu"].ActiveSelf);
        _p.Tap("next_button");
        Assert.Single(_p.Events(EventKind.Ad, "ShowAdmobInterstitialAd"));
    }

    [Fact]
    public void A_dish_let_go_over_an_open_side_bar_comes_to_rest_beside_it_in_sight()
    {
        _p.Game.leg = true;
        _p.World.Settings.SetInt(RateMenu.IsRated, 1);
        Open(5);
        _p.At(2.5);
        _p.Tap("fries_button");
        _p.Wait(0.8);
        _p.Tap("fries1_button");
        _p.Wait(0.8);
        _p.Tap("fries_button");
        _p.Wait(1);
        _p.Tap("salad_button");
        _p.Wait(0.8);
        var (barMin, barMax) = _p["salad_bar"].Sprite.Bounds;
        var over = (barMin + barMax) * 0.5f;
        _p.Drag(_p.XY("fries1"), over);
        var (min, _) = _p["fries1"].Sprite.Bounds;
        Assert.True(min.X >= barMax.X, $"the fries from {min.X} lie under the open bar up to {barMax.X}");
        Assert.Same(_p["fries1"], _p.World.Pointer.HitTest(Pointer.TapPoint(_p["fries1"])));
    }

    [Fact]
    public void The_house_card_shows_a_hand_at_its_close_button_after_a_few_untouched_seconds()
    {
        using var p = new Player(ads: new AdSettings(LoadSeconds: 0, Display: true, VideoInitialized: false));
        p.At(0.5);
        p.Exhibit.InitializeAdmobInterstitialAd();
        p.Step();
        p.Exhibit.ShowAdmobInterstitialAd();
        Assert.True(p.Ads.Blocking);
        for (var t = 0.0; t < HouseAds.CloseHintSeconds - 0.1; t += 1 / 60.0)
        {
            p.Step();
        }
        Assert.Null(p.Session.Hint);
        p.Wait(0); // time does not run under the card: step by frames
        for (var i = 0; i < 12; i++)
        {
            p.Step();
        }
        Assert.Equal(Session.AdCloseName, p.Session.Hint);
        // A touch on the card (not its close) hides the hand and starts the wait again.
        p.Tap(Vector2.Zero);
        Assert.Null(p.Session.Hint);
        Assert.True(p.Ads.Blocking);
        // The close button is a finger wide, and a tap where the hand points closes the card.
        Assert.True(HouseAds.CloseRadius * 2 >= 1f);
        p.Tap(HouseAds.ClosePoint + new Vector2(0.45f, 0));
        Assert.False(p.Ads.Blocking);
    }
}

public sealed class SkewerChildCueTests : IDisposable
{
    private readonly SkewerPlay _s = new();

    public void Dispose() => _s.Dispose();

    private string? Hint => _s.P.Session.Hint;

    [Fact]
    public void After_a_reset_on_a_full_skewer_the_hand_leads_back_to_the_bowls_and_never_to_a_dead_button()
    {
        _s.Open();
        _s.Fill();
        _s.Tap("reset_button");
        var seen = new HashSet<string>();
        for (var i = 0; i < 60 * 40; i++)
        {
            _s.P.Step();
            if (Hint is { } h)
            {
                seen.Add(h);
            }
        }
        Assert.DoesNotContain("nextStickBTN", seen);
        // Over forty seconds every bowl of the first page gets its turn.
        Assert.Superset(new HashSet<string> { "bowl1Meat", "bowl2Meat", "bowl3Meat" }, seen);
    }

    [Fact]
    public void The_turn_button_is_greyed_until_it_works_and_pops_with_its_ring_on_it_when_it_does()
    {
        var p = _s.P;
        _s.Open();
        _s.Fill();
        _s.NextSkewer();
        _s.Fill();
        _s.NextSkewer();
        p.Tap("next_button11");
        p.Wait(2);
        var button = p["stickChangeBTN"];
        Assert.Equal(GrillPasses.SwitchedOff, button.Tint);
        var until = p.World.Time + 60;
        while (!button.Button.Enabled && p.World.Time < until)
        {
            if (Hint is { } h and not "stickChangeBTN")
            {
                p.Tap(h);
            }
            p.Step();
            Assert.True(button.Button.Enabled || button.Tint == GrillPasses.SwitchedOff, "the button looks ready before it works");
        }
        Assert.True(button.Button.Enabled);
        Assert.Equal(Tints.Shown, button.Tint);
        Assert.True(p.World.Tweens.CountOn(button) > 0, "no pulse");
        Assert.Equal(1, _s.Count(EventKind.Sound, "button_come") - 1);
        // The ring's tapping finger is on the button's hit area.
        var ring = p.XY("indication") + new Vector2(-0.25f, -0.24f);
        Assert.True(p.World.Pointer.IsOver(button, ring), $"the ring at {ring} is off the button");
    }
}

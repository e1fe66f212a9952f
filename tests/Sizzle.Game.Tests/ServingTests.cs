using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>The chicken serving table and the meal, played with taps and drags through the hit testing.</summary>
public sealed class ServingTests : IDisposable
{
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));

    public ServingTests()
    {
        // Set before the scene loads, as the choice decides which cooked piece appears: the
        // opening test expects the frame "leg 2 1".
        _p.Game.leg = true;
        _p.World.LoadScene(5);
        _p.Step();
        _p.Step();
    }

    public void Dispose() => _p.Dispose();

    private ServingTable Table => _p["bbq_xene3"].Require<ServingTable>();
    /// <summary>
    /// A removed button counts as not enabled too, because the pattern fails on null. Tests that
    /// must tell removed from disabled ask for the component itself.
    /// </summary>
    private bool Enabled(string name) => _p[name].Get<Button>() is { Enabled: true };
    private int Sounds(string name) => _p.Events(EventKind.Sound, name).Count();

    /// <summary>Taps a category button twice with the bar fully out in between: one closing, done when the slide back ends.</summary>
    /// <remarks>The rating prompt that a closing brings takes every tap until it is closed: it is closed too unless <paramref name="keepPrompt"/>.</remarks>
    private void OpenAndClose(string category, bool keepPrompt = false)
    {
        _p.Tap(category);
        _p.Wait(0.8);
        _p.Tap(category);
        _p.Wait(0.8);
        if (!keepPrompt)
        {
            ClosePrompt();
        }
    }

    /// <summary>Closes the rating prompt if it shows.</summary>
    private void ClosePrompt()
    {
        if (_p["rating_menu"].ActiveSelf)
        {
            _p.Tap("close_button");
        }
    }

    private void Drag(Vector2 from, Vector2 to) => _p.Drag(from, to);

    [Fact]
    public void The_opening_brings_the_plate_the_cooked_piece_and_the_bar_and_the_view_is_stretched()
    {
        Assert.Equal(CameraScaling.Stretch, _p.World.CameraScaling);
        Assert.Equal("leg 2 1", _p["chickenpiece"].Sprite.Frame);
        Assert.False(_p["drinks_bar"].ActiveSelf);
        _p.At(2.3);
        Assert.Equal(new Vector2(0.5f, -1.25f), _p.XY("plate"));
        Assert.Equal(-1.026187f, _p["chickenpiece"].WorldPosition.Y, 4);
        Assert.Equal(-4.060518f, _p["items_bar"].WorldPosition.X, 4);

        // Loading another scene shows that the stretched view belongs to scene 5 and does not stay
        // behind.
        _p.World.LoadScene(4);
        _p.Step();
        Assert.Equal(CameraScaling.Fit, _p.World.CameraScaling);
    }

    [Fact]
    public void No_category_reacts_in_the_first_225_seconds()
    {
        // The tap at 2.2 falls just before the limit of 2.25. The second of waiting after it shows
        // that an early tap is dropped, not kept and carried out later.
        _p.At(2.2);
        _p.Tap("fries_button");
        _p.Wait(1);
        Assert.False(_p["fries_bar"].ActiveSelf);
        Assert.Equal(0, Table.btn);

        _p.Tap("fries_button");
        Assert.Equal(1, Table.btn);
        Assert.True(_p["fries_bar"].ActiveSelf);
    }

    [Fact]
    public void One_bar_at_a_time_the_others_come_back_075_seconds_after_the_closing_tap()
    {
        _p.At(2.5);
        _p.Tap("drinks_button");
        Assert.False(Enabled("fries_button"));
        Assert.False(Enabled("salad_button"));
        _p.Wait(0.8);
        Assert.Equal(1.036906f, _p["drinks_bar"].LocalPosition.X, 4);
        _p.Tap("drinks_button");
        // Taken right after the closing tap, so that 0.7 and 0.77 lie on either side of the 0.75
        // second mark.
        var closed = _p.World.Time;
        _p.Until(closed + 0.7);
        Assert.False(Enabled("fries_button"));
        _p.Until(closed + 0.77);
        Assert.True(Enabled("fries_button"));
        Assert.True(Enabled("salad_button"));
        Assert.False(_p["drinks_bar"].ActiveSelf);
        // The bar is back at its home x of 0.02; fully out it stands at 1.036906, as checked
        // above.
        Assert.Equal(0.02f, _p["drinks_bar"].LocalPosition.X, 4);
    }

    [Fact]
    public void A_second_tap_during_the_opening_slide_closes_the_bar()
    {
        _p.At(2.5);
        _p.Tap("salad_button");
        // At 0.4 seconds the bar is still sliding out. The closing must win over the unfinished
        // opening, leaving the bar hidden and at home.
        _p.Wait(0.4);
        _p.Tap("salad_button");
        _p.Wait(1);
        Assert.Equal(0, Table.btn2);
        Assert.False(_p["salad_bar"].ActiveSelf);
        Assert.Equal(0.02f, _p["salad_bar"].LocalPosition.X, 4);
        Assert.Equal(new Vector3(1, 1, 0), _p["salad_button"].LocalScale);
    }

    [Fact]
    public void Three_closings_of_one_bar_enable_next_and_the_count_starts_again()
    {
        _p.At(2.5);
        OpenAndClose("fries_button");
        OpenAndClose("fries_button");
        Assert.False(Enabled("next_button"));
        OpenAndClose("fries_button");
        Assert.True(Enabled("next_button"));
        Assert.Equal(1f, _p["next_button"].Tint.W);
        // The third closing both enables next and sets the count back to 0, so the drinks closing
        // that follows makes it 1. Bars share this one count.
        Assert.Equal(0, Table.count);
        OpenAndClose("drinks_button");
        Assert.Equal(1, Table.count);
    }

    [Fact]
    public void The_prompt_shows_at_each_closing_until_rated_and_never_after()
    {
        Assert.False(_p.World.Settings.HasKey(RateMenu.IsRated));
        _p.At(2.5);
        OpenAndClose("fries_button", keepPrompt: true);
        Assert.Equal(0, _p.World.Settings.GetInt(RateMenu.IsRated, -1));
        Assert.True(_p["rating_menu"].ActiveSelf);

        _p.Tap("close_button");
        Assert.False(_p["rating_menu"].ActiveSelf);
        OpenAndClose("fries_button", keepPrompt: true);
        Assert.True(_p["rating_menu"].ActiveSelf);

        _p.Tap("rate_button");
        _p.PassCheck();
        Assert.Equal(1, _p.World.Settings.GetInt(RateMenu.IsRated));
        var url = Assert.Single(_p.Events(EventKind.Url)).Name;
        Assert.Equal(BuildSettings.StorePageUrl + _p.World.Platform.AppIdentifier, url);
        Assert.True(_p["rating_menu"].ActiveSelf); // stays until closed
        _p.Tap("close_button");
        OpenAndClose("fries_button", keepPrompt: true);
        Assert.False(_p["rating_menu"].ActiveSelf);
    }

    [Fact]
    public void Stars_light_up_to_the_one_tapped()
    {
        _p.At(2.5);
        OpenAndClose("fries_button", keepPrompt: true);
        bool[] Lit() => [.. Enumerable.Range(1, 5).Select(k => _p[$"star{k}_lit"].Require<Image>().Enabled)];
        _p.Tap("star5");
        Assert.Equal([true, true, true, true, true], Lit());
        _p.Tap("star3");
        Assert.Equal([true, true, true, false, false], Lit());
        _p["rating_menu"].Require<RateMenu>().SelectStars(0);
        Assert.Equal([false, false, false, false, false], Lit());
    }

    [Fact]
    public void An_entry_serves_its_dish_once_which_drags_only_after_its_growth_and_stays_where_dropped()
    {
        _p.At(2.5);
        _p.Tap("fries_button");
        _p.Wait(0.8);
        _p.Tap("fries2_button");
        var served = _p.World.Time;
        // Serving takes the button component off the entry, so the second tap cannot serve again.
        // The dish keeps its two tweens; another serving would have added to them.
        Assert.Null(_p["fries2_button"].Get<Button>());
        _p.Tap("fries2_button");
        Assert.Equal(2, _p.World.Tweens.CountOn(_p["fries2"]));

        // Halfway through the growth the dish has no Drag component yet, so the gesture below must
        // not give it one or take hold of it.
        _p.Until(served + 0.4);
        var during = _p.XY("fries2");
        Drag(during, during + Vector2.One);
        Assert.Null(_p["fries2"].Get<Drag>());

        _p.Until(served + 0.8);
        Assert.NotNull(_p["fries2"].Get<Drag>());
        var landed = _p.XY("fries2");
        Assert.Equal(new Vector3(1, 1, 1), _p["fries2"].LocalScale);
        Drag(landed, landed + new Vector2(1.5f, 0.5f));
        Assert.Equal(landed + new Vector2(1.5f, 0.5f), _p.XY("fries2"));
        // Two seconds of idling prove that nothing pulls the dropped dish back to its landing
        // place.
        _p.Wait(2);
        Assert.Equal(landed + new Vector2(1.5f, 0.5f), _p.XY("fries2"));
        // Confirms that the earlier attempt really hit the dish on its way and not already at its
        // landing place.
        Assert.NotEqual(during, landed);
    }

    [Fact]
    public void The_table_serves_the_menu_it_is_handed_and_refuses_one_its_handlers_do_not_fit()
    {
        var entries = ServingTable.Barbecue.Entries.ToArray();
        entries[1] = entries[1] with { Dish = "fries1" }; // the second entry's button brings the first fries
        foreach (var bar in new[] { "fries_bar", "drinks_bar", "salad_bar" })
        {
            _p[bar].SetActive(true); // shown, as when the script opened the table at the scene's start
        }
        Table.Open(ServingTable.Barbecue with { Entries = entries }, DragRule.Bite);
        _p.At(2.5);
        _p.Tap("fries_button");
        _p.Wait(0.8);
        _p.Tap("fries2_button");
        Assert.Equal(2, _p.World.Tweens.CountOn(_p["fries1"]));
        Assert.Equal(0, _p.World.Tweens.CountOn(_p["fries2"]));

        var shortMenu = ServingTable.Barbecue with { Entries = entries[..^1] };
        Assert.Throws<ArgumentException>(() => Table.Open(shortMenu, DragRule.Bite));
    }

    [Fact]
    public void Pages_swap_entries_between_slots_and_parking_and_a_reopened_bar_starts_on_its_first_page()
    {
        _p.At(2.5);
        _p.Tap("drinks_button");
        _p.Wait(0.8);
        Assert.False(Enabled("up_button_1"));
        _p.Tap("down_button_1");
        Assert.Equal(new Vector3(-2.2f, 0.9856734f, 0), _p["drink1_button"].LocalPosition);
        Assert.Equal(new Vector3(0.01117587f, -0.8872923f, 0), _p["drink6_button"].LocalPosition);
        Assert.Equal((false, true), (Enabled("down_button_1"), Enabled("up_button_1")));
        Assert.Equal((0f, 1f), (_p["down_button_1"].Tint.W, _p["up_button_1"].Tint.W));

        _p.Tap("drinks_button");
        _p.Wait(0.8);
        ClosePrompt();
        _p.Tap("drinks_button");
        _p.Wait(0.8);
        Assert.Equal(new Vector3(-0.0002144575f, 0.9856734f, 0), _p["drink1_button"].LocalPosition);
        Assert.Equal(new Vector3(-2.2f, -0.8872923f, 0), _p["drink6_button"].LocalPosition);
        Assert.Equal((true, false), (Enabled("down_button_1"), Enabled("up_button_1")));
        _p.Tap("down_button_1");
        _p.Tap("up_button_1");
        Assert.Equal(new Vector3(-0.001341105f, 0.05564582f, 0), _p["drink2_button"].LocalPosition);
    }

    /// <summary>Serves the fries and one drink, closes the bars three times, taps next; returns the time of that tap.</summary>
    private double StartMeal()
    {
        ServeFries();
        ClosePrompt();
        _p.Tap("drinks_button");
        _p.Wait(0.8);
        _p.Tap("drink2_button");
        _p.Tap("drinks_button");
        _p.Wait(0.8);
        ClosePrompt();
        OpenAndClose("salad_button");
        ClosePrompt();
        _p.Tap("next_button");
        return _p.World.Time;
    }

    [Fact]
    public void Next_starts_the_meal_once_and_the_food_is_bitten_only_from_two_seconds_on()
    {
        // Taken as a baseline, so requests made before the meal do not disturb the count.
        var ads = _p.Events(EventKind.Ad, "ShowAdmobInterstitialAd").Count();
        var tapped = StartMeal();
        Assert.Equal(ads + 1, _p.Events(EventKind.Ad, "ShowAdmobInterstitialAd").Count());
        Assert.False(Enabled("next_button"));
        // Next strips the serving parts from the dish: Drag goes, and a box collider stands in
        // place of the circle.
        Assert.Null(_p["fries1"].Get<Drag>());
        Assert.Null(_p["fries1"].Get<CircleCollider>());
        Assert.NotNull(_p["fries1"].Get<BoxCollider>());
        _p.Tap("next_button");
        _p.Wait(1);
        Assert.Equal(ads + 1, _p.Events(EventKind.Ad, "ShowAdmobInterstitialAd").Count());

        var piece = _p.XY("chickenpiece");
        // A bite is an object named DepthMask whose Cutout has a target; those without a target
        // are not counted.
        var bites = () => _p.World.Objects.Count(o => o.Name == "DepthMask" && o.Get<Cutout>() is { Target: not null });
        // 1.9 and 2.05 lie on either side of the two second mark, so the first tap must leave no
        // bite and the next two must leave one each.
        _p.Until(tapped + 1.9);
        _p.Tap(piece);
        Assert.Equal(0, bites());
        _p.Until(tapped + 2.05);
        _p.Tap(piece);
        _p.Tap(piece);
        Assert.Equal(2, bites());
        Assert.Equal(2, Sounds("eating_sound"));
        Assert.Equal(piece, _p.XY("chickenpiece"));
        Assert.All(_p.World.Objects.Where(o => o.Get<Cutout>() is { Target: not null }), o =>
        {
            Assert.Same(_p["chickenpiece"], o.Require<Cutout>().Target);
            Assert.Equal(piece, new Vector2(o.WorldPosition.X, o.WorldPosition.Y));
        });
        var fries = _p.XY("fries1");
        // The press alone takes a bite, which brings the count from two to three, while the
        // movement leaves the fries where they were.
        Drag(fries, fries + Vector2.One);
        Assert.Equal(fries, _p.XY("fries1")); // bitten, not dragged
        Assert.Equal(3, bites());
    }

    [Fact]
    public void A_bite_out_of_the_fries_takes_what_stands_above_it_and_one_out_of_the_piece_takes_only_the_bite()
    {
        var tapped = StartMeal();
        _p.Until(tapped + 2.1);
        SceneObject[] Cuts(string food) => [.. _p.World.Objects.Where(o => o.Get<Cutout>() is { } c && c.Target == _p[food])];

        var fries = _p.XY("fries1");
        _p.Tap(fries);
        var friesCuts = Cuts("fries1");
        Assert.Equal(2, friesCuts.Length);
        var bite = friesCuts.Single(o => o.Name == "DepthMask").Require<Sprite>().Bounds;
        var column = friesCuts.Single(o => o.Name == "bite_column").Require<Sprite>().Bounds;
        // As wide as the bite, its foot on the bite's, and past the top of the fries.
        Assert.InRange(column.Min.Y, bite.Min.Y - 0.01f, bite.Min.Y + 0.01f);
        Assert.True(column.Max.X - column.Min.X >= (bite.Max.X - bite.Min.X) * 0.8f);
        Assert.True(column.Max.Y >= _p["fries1"].Require<Sprite>().Bounds.Max.Y, "the cut reaches past the top of the fries");

        _p.Tap(_p.XY("chickenpiece"));
        Assert.Equal(["DepthMask"], Cuts("chickenpiece").Select(o => o.Name));
    }

    /// <summary>
    /// A drink served just before next, as fast as a finger can: its tap and next's in the same frame, one or a
    /// few frames apart while its serving tween still runs, or with its bar closing between. At the meal every
    /// served drink can be sipped and none follows a finger.
    /// </summary>
    [Theory]
    [InlineData(-1, false)] // the drink's tap and next's, down and up, all in one frame
    [InlineData(0, false)]  // next pressed in the frame the drink is let go
    [InlineData(1, false)]
    [InlineData(20, false)]
    [InlineData(44, false)] // the frame before the drink lands
    [InlineData(45, false)]
    [InlineData(-1, true)]  // the bar tapped shut with both, in one frame
    [InlineData(0, true)]
    [InlineData(30, true)]
    public void A_drink_served_in_the_moment_before_next_is_sipped_at_the_meal_and_never_dragged(int frames, bool closeBar)
    {
        _p.World.Settings.SetInt(RateMenu.IsRated, 1);
        _p.At(2.5);
        OpenAndClose("fries_button");
        OpenAndClose("salad_button");
        OpenAndClose("fries_button");
        Assert.True(Enabled("next_button"));
        _p.Tap("drinks_button");
        _p.Wait(0.8);
        var drink = Pointer.TapPoint(_p["drink2_button"]);
        var next = Pointer.TapPoint(_p["next_button"]);
        var bar = Pointer.TapPoint(_p["drinks_button"]);
        _p.Session.Down(drink);
        if (frames < 0)
        {
            _p.Session.Up(drink);
        }
        else
        {
            _p.Step();
            _p.Session.Up(drink);
            for (var i = 0; i < frames; i++)
            {
                _p.Step();
            }
        }
        if (closeBar)
        {
            _p.Session.Down(bar);
            _p.Session.Up(bar);
        }
        _p.Session.Down(next);
        _p.Session.Up(next);
        _p.Step();
        _p.Wait(3);
        Assert.True(Table.drinks_bar is not { ActiveSelf: true }, "the drinks bar stays out at the meal");
        var served = Enumerable.Range(1, 6).Select(n => _p[$"drink{n}"]).Where(d => d.LocalScale.X > 0.5f).ToList();
        Assert.Equal(["drink2"], served.Select(d => d.Name));
        foreach (var d in served)
        {
            Assert.Null(d.Get<Drag>());
            Assert.True(d.Button.Enabled, $"{d.Name} cannot be sipped");
            var at = _p.XY(d.Name);
            Drag(Pointer.TapPoint(d), Pointer.TapPoint(d) + new Vector2(-1.5f, 0.8f));
            Assert.Equal(at, _p.XY(d.Name));
            _p.Tap(d.Name);
            Assert.Equal(d.Name + "_1", d.Sprite.Frame); // one sip: a finger let go off the drink sips nothing
        }
    }

    /// <summary>The sign to tap the food stays while there is food on the plate, and goes once it is all eaten.</summary>
    [Fact]
    public void The_sign_to_eat_goes_once_the_piece_on_the_plate_is_eaten_up_and_not_before()
    {
        var tapped = StartMeal();
        _p.Until(tapped + 3);
        Assert.Equal(2.53f, _p.XY("tap-to-eat_text").Y, 3);
        var (min, max) = _p["chickenpiece"].Require<BoxCollider>().Bounds;
        List<Vector2> bites = [];
        for (var x = min.X + 0.1f; x < max.X; x += 0.2f)
        {
            for (var y = min.Y + 0.1f; y < max.Y; y += 0.2f)
            {
                bites.Add(new Vector2(x, y));
            }
        }
        // Its left half bitten away, the rest still to eat: the sign stays.
        foreach (var at in bites.Where(b => b.X < (min.X + max.X) * 0.5f))
        {
            _p.Tap(at);
        }
        _p.Wait(2);
        Assert.Equal(2.53f, _p.XY("tap-to-eat_text").Y, 3);
        foreach (var at in bites.Where(b => b.X >= (min.X + max.X) * 0.5f))
        {
            _p.Tap(at);
        }
        _p.Wait(2);
        Assert.True(_p.XY("tap-to-eat_text").Y > _p.World.Pointer.View.Max.Y + 0.5f, $"the sign stays at {_p.XY("tap-to-eat_text")} over an empty plate");
    }

    [Fact]
    public void Food_that_was_inactive_when_the_scene_opened_is_never_eaten()
    {
        // Needs a player of its own: the shared one has already made both steps. The salad has to
        // be switched off between the first and the second step, before the table's list of food
        // is checked.
        using var p = new Player(ads: new AdSettings(0, false, false));
        p.World.LoadScene(5);
        p.Step();
        p["salad4"].SetActive(false);
        p.Step();
        Assert.DoesNotContain(p["salad4"], p["bbq_xene3"].Require<ServingTable>().eatables);
        Assert.Contains(p["salad1"], p["bbq_xene3"].Require<ServingTable>().eatables);
    }

    [Fact]
    public void Each_drink_takes_four_sips_and_a_swallow_then_ignores_taps()
    {
        StartMeal();
        // Half a second is enough for drinks, whereas food cannot be bitten until two seconds
        // after next.
        _p.Wait(0.5);
        // Seven taps are more than the drink can answer: four sips and one swallow are heard, and
        // the surplus is ignored because the button is gone.
        for (var i = 0; i < 7; i++)
        {
            _p.Tap("drink2");
        }
        _p.Tap("drink3");
        Assert.Equal(4, Sounds("drink"));
        Assert.Equal(1, Sounds("swallow"));
        Assert.Null(_p["drink2"].Get<Button>());
        Assert.Equal((0, 0), (Table.drink2, Table.drink3)); // drink3 waits where it was never served, out of reach
    }

    [Theory]
    [InlineData("home_button", 0)]
    [InlineData("replay_button", 1)]
    public void Home_and_replay_leave_a_quarter_second_after_the_tap_with_an_interstitial_request(string button, int scene)
    {
        var tapped = StartMeal();
        // This tap comes too early and must be ignored. Had it counted, the scene would change at
        // 2.2 + 0.25 = 2.45, before the check at about 2.5 that still expects scene 5.
        _p.Until(tapped + 2.2);
        _p.Tap(button);
        Assert.Equal(5, _p.World.CurrentSceneIndex);
        _p.Until(tapped + 2.3);
        var requests = _p.Events(EventKind.Ad, "InitializeAdmobInterstitialAd").Count();
        _p.Tap(button);
        var at = _p.World.Time;
        _p.Until(at + 0.2);
        Assert.Equal(5, _p.World.CurrentSceneIndex);
        _p.Until(at + 0.27);
        Assert.Equal(scene, _p.World.CurrentSceneIndex);
        // Exactly one more request than before the accepted tap.
        Assert.Equal(requests + 1, _p.Events(EventKind.Ad, "InitializeAdmobInterstitialAd").Count());
    }

    /// <summary>Serves the first fries and closes the bar again (the rating prompt shows); returns when the dish can be dragged.</summary>
    private void ServeFries()
    {
        _p.At(2.5);
        _p.Tap("fries_button");
        _p.Wait(0.8);
        _p.Tap("fries1_button");
        // The closing tap follows the serving at once, so the wait below covers the dish's growth
        // as well. It also counts as the first of the three closings.
        _p.Tap("fries_button");
        _p.Wait(0.8);
    }

    /// <summary>
    /// Two dishes pushed over each other each draw whole, one wholly over the other: the basket's cup never shows
    /// over the other's box, whichever way round they lie, and a finger on the overlap takes the one drawn in front.
    /// </summary>
    [Fact]
    public void Served_items_pushed_over_each_other_each_draw_as_one_and_the_front_one_takes_the_finger()
    {
        ServeFries();
        ClosePrompt();
        _p.Tap("fries_button");
        _p.Wait(0.8);
        _p.Tap("fries2_button");
        _p.Tap("fries_button");
        _p.Wait(0.8);
        ClosePrompt();
        foreach (var (first, second) in new[] { ("fries1", "fries2"), ("fries2", "fries1") })
        {
            // Laid over each other both ways round: the dish moved second lies over the first.
            Drag(_p.XY(first), new Vector2(1.5f, -1.5f));
            Drag(_p.XY(second), new Vector2(1.8f, -1.4f));
            var drawn = _p.World.Objects.Where(o => o.ActiveInHierarchy && o.Get<Sprite>() != null)
                .OrderBy(DrawKey.Of).Select(o => o.Name).ToList();
            var (back, front) = drawn.IndexOf(first) < drawn.IndexOf(second) ? (first, second) : (second, first);
            int At(string name) => drawn.IndexOf(name);
            Assert.True(At(back + "_dish") + 1 == At(back) && At(back) + 1 == At(front + "_dish") && At(front + "_dish") + 1 == At(front),
                $"{front} over {back}, drawn: {string.Join(", ", drawn)}");
            var overlap = (_p.XY(first) + _p.XY(second)) * 0.5f;
            Assert.Same(_p[front], _p.World.Pointer.HitTest(overlap));
        }
    }

    /// <summary>
    /// A dish let go where a waiting control sits, on the items bar or past the view's edge ends where a finger
    /// can take it again and an eye can see it: wholly in the view, clear of the items bar, and it follows the
    /// next drag.
    /// </summary>
    [Theory]
    [InlineData(3.9f, 1.3f, false)]    // where the hidden next button waits, and will show
    [InlineData(-4.06f, 0.1f, false)]  // under a category button, on the items bar
    [InlineData(-4.82f, 2.86f, false)] // the view's corner
    [InlineData(4.95f, -2.9f, false)]  // the opposite corner
    [InlineData(1f, 0.5f, true)]       // the open table
    public void A_dish_let_go_anywhere_stays_within_reach_and_in_sight(float x, float y, bool staysWhereLetGo)
    {
        ServeFries();
        ClosePrompt();
        var view = _p.World.Pointer.View;
        Drag(_p.XY("fries1"), new Vector2(x, y));

        var (min, max) = _p["fries1"].Sprite.Bounds;
        Assert.True(view.Contains(min) && view.Contains(max), $"fries at {min}..{max}");
        var (_, bar) = _p["items_bar"].Sprite.Bounds;
        Assert.True(min.X >= bar.X, $"fries at {min.X}, under the items bar up to {bar.X}");
        var (nextMin, nextMax) = _p["next_button"].Require<BoxCollider>().Bounds;
        Assert.False(min.X < nextMax.X && nextMin.X < max.X && min.Y < nextMax.Y && nextMin.Y < max.Y, "fries under the next button");
        if (staysWhereLetGo)
        {
            Assert.Equal(new Vector2(x, y), _p.XY("fries1"));
        }

        var at = _p.XY("fries1");
        var to = at * 0.7f; // towards the middle of the table
        Drag(at, to);
        Assert.Equal(to, _p.XY("fries1"));
    }

    [Fact]
    public void A_dish_still_on_its_way_when_next_is_tapped_arrives_without_the_serving_drag()
    {
        _p.At(2.5);
        OpenAndClose("fries_button");
        OpenAndClose("fries_button");
        OpenAndClose("fries_button");
        ClosePrompt();
        Assert.True(Enabled("next_button"));
        _p.Tap("drinks_button");
        _p.Wait(0.8);
        _p.Tap("drink3_button");
        _p.Tap("next_button");
        var tapped = _p.World.Time;

        _p.Until(tapped + 1);
        Assert.Equal(new Vector3(1, 1, 1), _p["drink3"].LocalScale);
        Assert.Null(_p["drink3"].Get<Drag>());
        var at = _p.XY("drink3");
        Drag(at, at + Vector2.One);
        Assert.Equal(at, _p.XY("drink3"));
    }

    /// <summary>
    /// A category tapped again while its bar slides back home opens it again where a child sees it: the bar
    /// ends out and shown, the other categories wait, and the next tap is a closing a child sees.
    /// </summary>
    [Theory]
    [InlineData(0.3)]
    [InlineData(0.55)]
    [InlineData(0.7)]
    public void A_category_tapped_again_while_its_bar_closes_opens_a_bar_a_child_sees(double after)
    {
        // Rated already: no prompt comes with the closing to take the taps.
        _p.World.Settings.SetInt(RateMenu.IsRated, 1);
        _p.At(2.5);
        _p.Tap("fries_button");
        _p.Wait(0.8);
        _p.Tap("fries_button");
        var closing = _p.World.Time;
        _p.Until(closing + after);
        _p.Tap("fries_button");
        _p.Wait(1.5);

        Assert.Equal(1, Table.btn);
        Assert.True(_p["fries_bar"].ActiveSelf);
        Assert.Equal(1.036906f, _p["fries_bar"].LocalPosition.X, 3);
        Assert.False(Enabled("drinks_button"));
        Assert.False(Enabled("salad_button"));

        _p.Tap("fries_button");
        _p.Wait(0.8);
        Assert.Equal((0, 2), (Table.btn, Table.count));
        Assert.False(_p["fries_bar"].ActiveSelf);
        Assert.True(Enabled("drinks_button"));
    }
}


using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The serving table shared by both courses: three category buttons slide out their side bars one at a
/// time, each entry sends its dish to the table along its path where it can be dragged about, three
/// closings bring the next button, and its tap starts the meal (bites, sips, home and replay). It sits in
/// the scene data beside the scene's serving script, which opens it from its own start; it answers every
/// handler the two scripts share, and the scripts answer only their own. What differs between the courses
/// is data: the rating prompt, the advertisement calls, the entrance at the meal and the endless first drink.
/// </summary>
public sealed class ServingTable : Component
{
    /// <summary>A category button and its side bar.</summary>
    /// <param name="Others1">One of the other two category buttons, switched off while this bar is out.</param>
    /// <param name="Pager">The bar's pages (an index into <see cref="Menu.Pagers"/>), or -1 for a bar of one page.</param>
    /// <param name="Closed">The completion handler of the bar's way home.</param>
    public sealed record Category(string Button, string Bar, string Others1, string Others2, int Pager, string Closed);

    /// <summary>An entry of a side bar: its button sends its dish to the table along its path.</summary>
    /// <param name="Standing">A bunch that stands up (fries): eaten from the top, so a bite takes what stands above it.</param>
    public sealed record Entry(string Button, string Dish, string Path, bool Drink, bool Standing = false);

    /// <summary>A bar of two pages: its arrows, the entries of each page, and the slots the shown page takes.</summary>
    public sealed record Pager(string Down, string Up, string[] Page1, string[] Page2, Vector3[] Slots);

    /// <summary>
    /// What a table serves, handed in by the serving script: the three categories (in the order of their
    /// handlers), the fourteen entries (in the order of theirs) and the two paged bars.
    /// </summary>
    public sealed record Menu(IReadOnlyList<Category> Categories, IReadOnlyList<Entry> Entries, IReadOnlyList<Pager> Pagers);

    /// <summary>Fries, drinks and salads: what both courses serve.</summary>
    public static readonly Menu Barbecue = new(
        [
            new("fries_button", "fries_bar", "drinks_button", "salad_button", -1, nameof(action1)),
            new("drinks_button", "drinks_bar", "salad_button", "fries_button", 0, nameof(action2)),
            new("salad_button", "salad_bar", "drinks_button", "fries_button", 1, nameof(action3)),
        ],
        [
            new("fries1_button", "fries1", "fries1_path", false, Standing: true),
            new("fries2_button", "fries2", "fries2_path", false, Standing: true),
            .. Enumerable.Range(1, 6).Select(n => new Entry($"drink{n}_button", $"drink{n}", $"drink{n}_path", true)),
            .. Enumerable.Range(1, 6).Select(n => new Entry($"salad{n}_button", $"salad{n}", $"salad{n}_path", false)),
        ],
        [
            new("down_button_1", "up_button_1", ["drink1_button", "drink2_button", "drink3_button"], ["drink4_button", "drink5_button", "drink6_button"],
                [new(-0.0002144575f, 0.9856734f, 0), new(-0.001341105f, 0.05564582f, 0), new(0.01117587f, -0.8872923f, 0)]),
            new("down_button_2", "up_button_2", ["salad1_button", "salad2_button", "salad3_button"], ["salad4_button", "salad5_button", "salad6_button"],
                [new(-0.01807451f, 0.9815285f, 0), new(-0.0006372929f, -0.03f, 0), new(-0.01963639f, -0.94f, 0)]),
        ]);

    private static readonly Vector3[] Parked = [new(-2.2f, 0.9856734f, 0), new(-2.2f, 0.05564582f, 0), new(-2.2f, -0.8872923f, 0)];

    private static readonly string[] Drinks = ["drink1", "drink2", "drink3", "drink4", "drink5", "drink6"];
    private static readonly string[] SipLevels = ["0", "1", "2", "3", "4"];

    private static readonly Row SlideOut = Row.MoveLocal("bar", x: 1.036906f, time: 0.5f, delay: 0.25f, ease: EaseType.easeOutBack);
    private static readonly Row SlideBack = Row.MoveLocal("bar", x: 0.02f, time: 0.5f, delay: 0.25f, ease: EaseType.easeInBack);
    private static readonly Row NextLeaves = Row.Move(NextButton.Name, x: 5.67f, time: 0.75f, ease: EaseType.easeInBack);
    private static readonly Row ItemsBarLeaves = Row.Move("items_bar", x: -5.69f, time: 0.75f, ease: EaseType.easeInBack);

    /// <summary>The sign to tap the food, then home and replay, dropping in; replay's landing switches both on.</summary>
    public static readonly Row[] Entrance =
    [
        Row.Move("tap-to-eat_text", y: 2.53f, time: 0.75f, delay: 1, ease: EaseType.easeOutBack),
        Row.Move("home_button", y: 2.2f, time: 0.75f, delay: 1.5f, ease: EaseType.easeOutBounce),
        Row.Move("replay_button", y: 2.2f, time: 0.75f, delay: 1.5f, ease: EaseType.easeOutBounce, then: nameof(level1)),
    ];

    private static readonly Cue[] MealCues = [Cue.After(1), Cue.Play("button_come"), Cue.After(0.5f), Cue.Play("drop"), Cue.After(0.5f)];

    private readonly int[] _open = new int[3];
    private readonly int[] _sips = new int[6];
    private readonly SceneObject?[] _bars = new SceneObject?[3];

    // Until the script opens the table, what it would serve: the skewer course's table slides into view, its
    // arrows already reachable, before its script is attached.
    private Menu _menu = Barbecue;
    private DragRule _meal = DragRule.FollowAndReturn;
    private bool _mealBegun;

    /// <summary>Whether next has started the meal.</summary>
    public bool MealBegun => _mealBegun;

    // ---- what differs between the courses (scene data) ----

    /// <summary>Every closing shows the rating prompt while the game is unrated.</summary>
    public bool ratingPrompt { get; set; }

    /// <summary>The meal starts with the interstitial, and the items bar leaves as the sign, home and replay come in.</summary>
    public bool mealEntrance { get; set; }

    /// <summary>Home requests an interstitial before the title loads.</summary>
    public bool adOnHome { get; set; }

    /// <summary>"drink1" is on the table from the start and never runs dry.</summary>
    public bool endlessFirstDrink { get; set; }

    /// <summary>The panel of the rating prompt.</summary>
    public SceneObject? ratingMenu { get; set; }

    // ---- state ----

    public int btn { get => _open[0]; set => _open[0] = value; }
    public int btn1 { get => _open[1]; set => _open[1] = value; }
    public int btn2 { get => _open[2]; set => _open[2] = value; }

    /// <summary>Bar closings since the next button was last switched on.</summary>
    public int count { get; set; }

    public int drink1 { get => _sips[0]; set => _sips[0] = value; }
    public int drink2 { get => _sips[1]; set => _sips[1] = value; }
    public int drink3 { get => _sips[2]; set => _sips[2] = value; }
    public int drink4 { get => _sips[3]; set => _sips[3] = value; }
    public int drink5 { get => _sips[4]; set => _sips[4] = value; }
    public int drink6 { get => _sips[5]; set => _sips[5] = value; }

    /// <summary>The food of the meal: every object tagged "eatables" and active when the table opened.</summary>
    public List<SceneObject> eatables { get; private set; } = [];

    public SceneObject? fries_bar => _bars[0];
    public SceneObject? drinks_bar => _bars[1];
    public SceneObject? salad_bar => _bars[2];

    /// <summary>
    /// Sets the table up, from the serving script's start: counters, eatables, controls off, bars put away.
    /// <paramref name="menu"/> is what the bars serve, <paramref name="meal"/> what a touch on the food does
    /// once the meal has begun, <paramref name="plateEaten"/> whether everything on the plate has been eaten:
    /// then the sign to tap the food goes.
    /// </summary>
    public void Open(Menu menu, DragRule meal, Func<bool>? plateEaten = null)
    {
        ArgumentNullException.ThrowIfNull(menu);
        ArgumentNullException.ThrowIfNull(meal);
        if (menu.Categories.Count != _bars.Length || menu.Entries.Count != Arrivals.Length || menu.Pagers.Count != 2)
        {
            throw new ArgumentException($"a table serves {_bars.Length} categories, {Arrivals.Length} entries and 2 paged bars, as its handlers do", nameof(menu));
        }
        _menu = menu;
        _meal = meal;
        _mealBegun = false;
        Array.Clear(_open);
        Array.Clear(_sips);
        count = 0;
        eatables = World.FindWithTag("eatables");
        foreach (var name in new[] { "fries_button", "drinks_button", "salad_button", "home_button", "replay_button" })
        {
            Find(name).Button.Disable();
        }
        NextButton.Hide(World);
        foreach (var drink in Drinks)
        {
            Find(drink).Button.Enabled = endlessFirstDrink && drink == Drinks[0];
        }
        // Each dish draws as one with its food: a served item never shows between another's dish and food.
        foreach (var e in _menu.Entries)
        {
            if (World.FindIncludingInactive(e.Dish)?.Get<Sprite>() is { } look)
            {
                look.DrawsAsOne = true;
            }
        }
        for (var i = 0; i < _menu.Categories.Count; i++)
        {
            var bar = Find(_menu.Categories[i].Bar);
            _bars[i] = bar;
            bar.SetActive(false);
        }
        if (plateEaten != null)
        {
            var sign = Find(Sign);
            StartSequence(Sequence.Named(nameof(SignGoes), SignGoes(sign, sign.WorldPosition.Y, plateEaten)));
        }
    }

    private const string Sign = "tap-to-eat_text";

    /// <summary>
    /// Once the sign to tap the food has come and everything on the plate has been eaten, the sign rises back
    /// out of the view: it never asks a child to eat from an empty plate.
    /// </summary>
    private IEnumerable<float> SignGoes(SceneObject sign, float away, Func<bool> plateEaten)
    {
        var came = false;
        while (!came || World.Tweens.CountOn(sign) > 0 || !plateEaten())
        {
            came |= World.Tweens.CountOn(sign) > 0;
            yield return 0.25f;
        }
        Row.Move(Sign, y: away, time: 0.6f, ease: EaseType.easeInBack).Start(this);
    }

    /// <summary>The items bar has arrived: the categories work.</summary>
    public void action()
    {
        foreach (var c in _menu.Categories)
        {
            Find(c.Button).Button.Enable();
        }
    }

    // ---- categories ----

    public void fries_button() => Toggle(0);
    public void drinks_button() => Toggle(1);
    public void salad_button() => Toggle(2);

    public void action1() => Closed(0);
    public void action2() => Closed(1);
    public void action3() => Closed(2);

    private void Toggle(int i)
    {
        var c = _menu.Categories[i];
        var bar = _bars[i]!;
        _open[i]++;
        if (_open[i] == 1)
        {
            Find(c.Button).Add<ScaleBtnEffect>();
            bar.SetActive(true);
            Find(c.Others1).Button.Disable();
            Find(c.Others2).Button.Disable();
            if (c.Pager >= 0)
            {
                // A bar always opens on its first page with its down arrow working, so no page is ever stuck out of reach.
                FirstPage(_menu.Pagers[c.Pager]);
            }
            SlideOut.Start(this, bar);
        }
        else if (_open[i] == 2)
        {
            _open[i] = 0;
            var button = Find(c.Button);
            Tweens.Stop(button);
            button.SetLocalScale(1, 1);
            (SlideBack with { Then = c.Closed }).Start(this, bar);
            count++;
            next();
        }
    }

    private void Closed(int i)
    {
        if (_open[i] == 1)
        {
            // Tapped again on its way home: the bar opens again, shown, and the other categories keep waiting.
            return;
        }
        _bars[i]!.SetActive(false);
        Find(_menu.Categories[i].Others1).Button.Enable();
        Find(_menu.Categories[i].Others2).Button.Enable();
    }

    /// <summary>After every closing: the third brings the next button; each shows the rating prompt until the game is rated.</summary>
    public void next()
    {
        if (count >= 3)
        {
            count = 0;
            NextButton.Show(World);
        }
        if (!ratingPrompt)
        {
            return;
        }
        if (!World.Settings.HasKey(RateMenu.IsRated))
        {
            World.Settings.SetInt(RateMenu.IsRated, 0);
        }
        if (World.Settings.GetInt(RateMenu.IsRated) == 0)
        {
            ratingMenu?.SetActive(true);
        }
    }

    // ---- entries: each sends its dish to the table once ----

    public void fries1_button() => Serve(0);
    public void fries2_button() => Serve(1);
    public void drink1_button() => Serve(2);
    public void drink2_button() => Serve(3);
    public void drink3_button() => Serve(4);
    public void drink4_button() => Serve(5);
    public void drink5_button() => Serve(6);
    public void drink6_button() => Serve(7);
    public void salad1_button() => Serve(8);
    public void salad2_button() => Serve(9);
    public void salad3_button() => Serve(10);
    public void salad4_button() => Serve(11);
    public void salad5_button() => Serve(12);
    public void salad6_button() => Serve(13);

    public void drag1_1() => Arrived(0);
    public void drag1_2() => Arrived(1);
    public void drag2_1() => Arrived(2);
    public void drag2_2() => Arrived(3);
    public void drag2_3() => Arrived(4);
    public void drag2_4() => Arrived(5);
    public void drag2_5() => Arrived(6);
    public void drag2_6() => Arrived(7);
    public void drag3_1() => Arrived(8);
    public void drag3_2() => Arrived(9);
    public void drag3_3() => Arrived(10);
    public void drag3_4() => Arrived(11);
    public void drag3_5() => Arrived(12);
    public void drag3_6() => Arrived(13);

    /// <summary>The arrival handler of each entry, in the order of the entries.</summary>
    private static readonly string[] Arrivals =
    [
        nameof(drag1_1), nameof(drag1_2),
        nameof(drag2_1), nameof(drag2_2), nameof(drag2_3), nameof(drag2_4), nameof(drag2_5), nameof(drag2_6),
        nameof(drag3_1), nameof(drag3_2), nameof(drag3_3), nameof(drag3_4), nameof(drag3_5), nameof(drag3_6),
    ];

    private void Serve(int i)
    {
        var e = _menu.Entries[i];
        Destroy(Find(e.Button).Button);
        PlaySound("pick_sound");
        Row.Scale(e.Dish, x: 1, y: 1, time: 0.75f, ease: EaseType.easeOutBack, then: Arrivals[i]).Start(this);
        Row.MoveAlong(e.Dish, e.Path, time: 0.5f, delay: 0.1f).Start(this);
    }

    /// <summary>
    /// The dish has grown to its size on the table: from now on it can be dragged, and wherever it is let go it
    /// stays in reach and in sight. One still on its way when the meal began is part of the meal instead.
    /// </summary>
    private void Arrived(int i)
    {
        var dish = Find(_menu.Entries[i].Dish);
        if (!_mealBegun)
        {
            dish.Add<Drag>().Dropped = Settle;
        }
        if (_menu.Entries[i].Drink)
        {
            dish.Require<BoxCollider>().SetSize(1, 1);
        }
    }

    /// <summary>
    /// A dish let go where a finger cannot take it or an eye see it (partly out of the view, on the items bar or
    /// where the next button shows, both drawn over the dishes) goes the shortest way back onto the table's
    /// free area: wholly in the view, to the right of the items bar and clear of the next button.
    /// </summary>
    private void Settle(SceneObject dish)
    {
        if (dish.Get<Sprite>() is not { } look)
        {
            return;
        }
        const float Margin = 0.05f;
        var (min, max) = look.Bounds;
        var view = World.Pointer.View;
        var low = view.Min + new Vector2(Margin);
        var high = view.Max - new Vector2(Margin);
        // Right of the items bar, and of a side bar that stands open beside it (drawn over the dishes too).
        KeepRightOf(World.TryFind("items_bar"), view, Margin, ref low);
        foreach (var side in _bars)
        {
            KeepRightOf(side, view, Margin, ref low);
        }
        var shift = new Vector2(
            min.X < low.X ? low.X - min.X : max.X > high.X ? high.X - max.X : 0,
            min.Y < low.Y ? low.Y - min.Y : max.Y > high.Y ? high.Y - max.Y : 0);
        min += shift;
        max += shift;

        // Clear of the next button's spot too: it shows there over the dishes once three bars have closed.
        if (World.TryFind(NextButton.Name)?.Get<Collider>() is { } next)
        {
            var (nMin, nMax) = next.Bounds;
            if (min.X < nMax.X && nMin.X < max.X && min.Y < nMax.Y && nMin.Y < max.Y)
            {
                Vector2[] ways =
                [
                    new(nMin.X - Margin - max.X, 0), new(nMax.X + Margin - min.X, 0),
                    new(0, nMin.Y - Margin - max.Y), new(0, nMax.Y + Margin - min.Y),
                ];
                var best = Vector2.Zero;
                foreach (var way in ways)
                {
                    var fits = min.X + way.X >= low.X && max.X + way.X <= high.X && min.Y + way.Y >= low.Y && max.Y + way.Y <= high.Y;
                    if (fits && (best == Vector2.Zero || way.LengthSquared() < best.LengthSquared()))
                    {
                        best = way;
                    }
                }
                shift += best;
            }
        }
        if (shift != Vector2.Zero)
        {
            dish.WorldPosition += new Vector3(shift, 0);
        }
    }

    private static void KeepRightOf(SceneObject? bar, ViewArea view, float margin, ref Vector2 low)
    {
        if (bar is not { Exists: true, ActiveInHierarchy: true } || bar.Get<Sprite>() is not { } look)
        {
            return;
        }
        var (barMin, barMax) = look.Bounds;
        if (barMax.Y > view.Min.Y && barMin.Y < view.Max.Y)
        {
            low.X = Math.Max(low.X, barMax.X + margin);
        }
    }

    // ---- pages of the drinks and salad bars ----

    public void down_button_1() => SecondPage(_menu.Pagers[0]);
    public void up_button_1() => FirstPage(_menu.Pagers[0]);
    public void down_button_2() => SecondPage(_menu.Pagers[1]);
    public void up_button_2() => FirstPage(_menu.Pagers[1]);

    private void SecondPage(Pager p)
    {
        Arrow(p.Down, false);
        Arrow(p.Up, true);
        Place(p.Page1, Parked);
        Place(p.Page2, p.Slots);
    }

    private void FirstPage(Pager p)
    {
        Arrow(p.Down, true);
        Arrow(p.Up, false);
        Place(p.Page2, Parked);
        Place(p.Page1, p.Slots);
    }

    private void Arrow(string name, bool on)
    {
        var arrow = Find(name);
        arrow.Button.Enabled = on;
        arrow.Tint = on ? Tints.Shown : Tints.Hidden;
    }

    private void Place(string[] entries, Vector3[] slots)
    {
        for (var row = 0; row < entries.Length; row++)
        {
            Find(entries[row]).LocalPosition = slots[row];
        }
    }

    // ---- the meal ----

    /// <summary>Whether <paramref name="food"/> is a dish of the menu that stands up (fries).</summary>
    private bool Stands(SceneObject food) => _menu.Entries.Any(e => e.Standing && e.Dish == food.Name);

    /// <summary>The table's controls leave, and two seconds later the food can be eaten; the drinks can be sipped at once.</summary>
    public void next_button()
    {
        _mealBegun = true;
        if (mealEntrance)
        {
            ExhibitAds.Instance.ShowAdmobInterstitialAd();
        }
        _bars[1]!.SetActive(false);
        _bars[0]!.SetActive(false);
        _bars[2]!.SetActive(false);
        Find(NextButton.Name).Button.Disable();
        NextLeaves.Start(this);
        if (mealEntrance)
        {
            ItemsBarLeaves.Start(this);
            Row.Play(this, Entrance);
        }
        foreach (var food in eatables)
        {
            if (food.Get<Drag>() is { } drag)
            {
                Destroy(drag);
            }
            if (food.Get<CircleCollider>() is { } collider)
            {
                Destroy(collider);
            }
        }
        foreach (var name in Drinks)
        {
            var drink = Find(name);
            drink.Button.Enable();
            if (drink.Get<Drag>() is { } drag)
            {
                Destroy(drag);
            }
        }
        StartSequence(sound1());
    }

    private IEnumerator<float> sound1() => Sequence.Named(nameof(sound1), Meal());

    private IEnumerable<float> Meal()
    {
        foreach (var wait in SoundCues.Run(this, MealCues))
        {
            yield return wait;
        }
        foreach (var food in eatables)
        {
            food.Add<Drag1>().Rule = Stands(food) ? _meal.EatenFromTheTop() : _meal;
        }
    }

    /// <summary>Replay has landed: home and replay work.</summary>
    public void level1()
    {
        foreach (var name in new[] { "home_button", "replay_button" })
        {
            var button = Find(name);
            button.Button.Enable();
            // A gentle pulse, so the way on is seen once the meal is over.
            if (button.Get<PlayButtonTween>() == null)
            {
                button.Add<PlayButtonTween>();
            }
        }
    }

    public void drink1_button1() => Sip(0);
    public void drink2_button1() => Sip(1);
    public void drink3_button1() => Sip(2);
    public void drink4_button1() => Sip(3);
    public void drink5_button1() => Sip(4);
    public void drink6_button1() => Sip(5);

    /// <summary>Four sips, then a swallow and the drink is finished (the endless first drink only sips).</summary>
    private void Sip(int i)
    {
        if (i == 0 && endlessFirstDrink)
        {
            PlaySound("drink");
            return;
        }
        _sips[i]++;
        var drink = Find(Drinks[i]);
        if (_sips[i] == 5)
        {
            _sips[i] = 0;
            Destroy(drink.Button);
            drink.Sprite.Frame = Drinks[i] + "_empty";
            PlaySound("swallow");
        }
        else
        {
            // Each sip shows the drink a fifth lower.
            drink.Sprite.Frame = Drinks[i] + "_" + SipLevels[_sips[i]];
            PlaySound("drink");
        }
    }

    public void home_button() => Invoke(nameof(level2), 0.25f);
    public void replay_button() => Invoke(nameof(level3), 0.25f);

    public void level2()
    {
        if (adOnHome)
        {
            ExhibitAds.Instance.InitializeAdmobInterstitialAd();
        }
        LoadScene(Scenes.Title);
    }

    public void level3()
    {
        ExhibitAds.Instance.InitializeAdmobInterstitialAd();
        LoadScene(Scenes.DishChoice);
    }
}

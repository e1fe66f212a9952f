using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>The question a grown-up answers before any web page opens, played with taps through the hit testing.</summary>
public sealed class GrownUpCheckTests
{
    /// <summary>Every link out of the game: the title's store link and the rating prompt's store page (the privacy policy is shown in the game).</summary>
    public static TheoryData<string> Links => new() { "store", "rating" };

    private static Player Open(string link, bool check = true)
    {
        var p = new Player(ads: new AdSettings(0, Display: false, VideoInitialized: false), grownUpCheck: check);
        if (link == "rating")
        {
            p.Game.leg = true;
            p.World.LoadScene(5);
            p.Step();
            p.Step();
            p.At(2.5);
            p.Tap("fries_button");
            p.Wait(0.8);
            p.Tap("fries_button");
            p.Wait(0.8);
            Assert.True(p["rating_menu"].ActiveSelf);
        }
        else
        {
            p.At(8);
        }
        return p;
    }

    /// <summary>Taps the control that leads out of the game for this link.</summary>
    private static void Ask(Player p, string link) => p.Tap(link switch
    {
        _ => "rate_button",
    });

    private static string Url(Player p, string link) => link switch
    {
        "store" => BuildSettings.StoreUrl,
        _ => BuildSettings.StorePageUrl + p.World.Platform.AppIdentifier,
    };

    /// <summary>
    /// The log covers the whole run and is not cleared between rounds, so an expected list must
    /// include earlier openings, or the caller must compare counts before and after.
    /// </summary>
    private static List<string> Urls(Player p) => [.. p.Events(EventKind.Url).Select(e => e.Name)];

    private static bool CheckObjectsLeft(Player p) =>
        p.World.Objects.Any(o => o.Name == GrownUpCheck.ObjectName || o.Name.StartsWith("check_", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(Links))]
    public void The_four_numbers_in_order_open_the_link_and_the_panel_goes(string link)
    {
        using var p = Open(link);
        Ask(p, link);
        var check = Assert.IsType<GrownUpCheck>(p.Check);
        var asked = check.Numbers;
        Assert.Equal(GrownUpCheck.Length, asked.Distinct().Count());
        Assert.All(asked, n => Assert.InRange(n, 1, 9));
        Assert.Equal(asked.Select(n => $"number_{n}"), Enumerable.Range(1, GrownUpCheck.Length).Select(i => p[$"check_word{i}"].Require<Text>().Message));
        p.Wait(2);
        Assert.Empty(Urls(p)); // nothing leaves the game by waiting

        foreach (var n in asked.Take(GrownUpCheck.Length - 1))
        {
            p.Tap($"check_{n}");
            Assert.True(p[$"check_{n}"].Tint.W < 1, $"{n} is not marked as tapped");
        }
        Assert.Empty(Urls(p)); // three of four open nothing
        Assert.NotNull(p.Check);
        p.Tap($"check_{asked[^1]}");
        Assert.Equal([Url(p, link)], Urls(p));
        Assert.Null(p.Check);
        Assert.False(CheckObjectsLeft(p));
        Assert.Equal(0, p.World.HandlerFailures);
    }

    /// <summary>Wrong taps at each step of the answer, and the same number twice.</summary>
    public static TheoryData<string, int, bool> Wrongs => new()
    {
        { "store", 0, false }, { "store", 2, false }, { "store", 3, false }, { "store", 1, true }, { "rating", 3, false },
    };

    [Theory]
    [MemberData(nameof(Wrongs))]
    public void A_wrong_tap_at_any_step_closes_the_panel_and_opens_nothing(string link, int rightFirst, bool repeat)
    {
        using var p = Open(link);
        Ask(p, link);
        var asked = p.Check!.Numbers;
        foreach (var n in asked.Take(rightFirst))
        {
            p.Tap($"check_{n}");
        }
        var wrong = repeat ? asked[rightFirst - 1] : Enumerable.Range(1, 9).First(n => n != asked[rightFirst]);
        p.Tap($"check_{wrong}");
        Assert.NotNull(p.World.TryFind("check_panel")); // it wobbles a moment before it goes
        foreach (var n in asked.Skip(rightFirst))
        {
            p.Tap($"check_{n}"); // and the right numbers are too late now
        }
        p.Wait(GrownUpCheck.WrongSeconds);
        Assert.Null(p.Check);
        Assert.False(CheckObjectsLeft(p));
        Assert.Empty(Urls(p));
        Assert.Equal(0, p.World.Settings.GetInt(RateMenu.IsRated, 0));

        Ask(p, link); // the same control still asks, and a grown-up gets through
        p.PassCheck();
        Assert.Equal([Url(p, link)], Urls(p));
    }

    [Fact]
    public void Three_wrong_answers_in_a_row_rest_the_check_behind_a_clock_for_thirty_seconds()
    {
        using var p = Open("store");
        for (var i = 0; i < GrownUpCheck.WrongBeforeRest; i++)
        {
            Ask(p, "store");
            Assert.NotEqual(0, p.Check!.answer);
            if (i == 1)
            {
                p.Tap("check_cancel"); // a cancel between them does not count, nor forgive
                Ask(p, "store");
            }
            p.Tap($"check_{Enumerable.Range(1, 9).First(n => n != p.Check!.Numbers[0])}");
            p.Wait(GrownUpCheck.WrongSeconds);
        }
        Ask(p, "store");
        var check = p.Check!;
        Assert.Equal(0, check.answer);
        Assert.InRange(check.rest, GrownUpCheck.RestSeconds - 1, GrownUpCheck.RestSeconds);
        Assert.DoesNotContain(p.World.Objects, o => o.Name.StartsWith("check_", StringComparison.Ordinal) && o.Get<Button>() is { ItemNumber: > 0 });
        Assert.Null(p.World.TryFind("check_question")); // a picture, no words
        var hand = p["check_clock_hand"];
        var before = hand.Rotation;
        foreach (var corner in new[] { p.World.Pointer.View.Min, p.World.Pointer.View.Max, p.XY("check_clock") })
        {
            p.Tap(corner);
        }
        p.Wait(10);
        Assert.NotNull(p.Check);
        Assert.True(hand.Rotation < before - 100, $"the hand went from {before} to {hand.Rotation}"); // it runs down, a third of a turn in ten seconds

        p.Tap("check_cancel"); // cancel still works, and the rest goes on without the panel
        Ask(p, "store");
        Assert.Equal(0, p.Check!.answer);
        p.Wait(GrownUpCheck.RestSeconds - 10);
        Assert.Null(p.World.TryFind("check_clock")); // over while shown: the question comes
        Assert.NotEqual(0, p.Check!.answer);
        p.PassCheck();
        Assert.Equal([Url(p, "store")], Urls(p));

        // A right answer forgives: two more wrongs do not rest it.
        for (var i = 0; i < GrownUpCheck.WrongBeforeRest - 1; i++)
        {
            Ask(p, "store");
            p.Tap($"check_{Enumerable.Range(1, 9).First(n => n != p.Check!.Numbers[0])}");
            p.Wait(GrownUpCheck.WrongSeconds);
        }
        Ask(p, "store");
        Assert.NotEqual(0, p.Check!.answer);
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void With_the_check_off_the_link_opens_at_the_first_tap(string link)
    {
        using var p = Open(link, check: false);
        Ask(p, link);
        Assert.Equal([Url(p, link)], Urls(p));
        Assert.Null(p.Check);
        Assert.False(CheckObjectsLeft(p));
        // With no check in the way, the rating is stored by the same tap that opens the store
        // page. The other two links leave it at 0.
        Assert.Equal(link == "rating" ? 1 : 0, p.World.Settings.GetInt(RateMenu.IsRated, 0));
    }

    [Fact]
    public void The_nine_buttons_hold_each_number_once_in_a_shuffled_order_and_every_number_is_asked_in_every_place()
    {
        using var p = Open("store");
        var layouts = new HashSet<string>();
        var asked = new int[GrownUpCheck.Length, 10];
        var numberAtSlot = new HashSet<(Vector2, int)>();
        const int trials = 180;
        for (var t = 0; t < trials; t++)
        {
            Ask(p, "store");
            var check = p.Check!;
            for (var i = 0; i < GrownUpCheck.Length; i++)
            {
                asked[i, check.Numbers[i]]++;
            }
            var buttons = p.World.Objects.Where(o => o.Name.StartsWith("check_", StringComparison.Ordinal) && o.Get<Button>() is { ItemNumber: > 0 }).ToList();
            Assert.Equal(Enumerable.Range(1, 9), buttons.Select(b => b.Require<Button>().ItemNumber).Order());
            Assert.All(buttons, b =>
            {
                var n = b.Require<Button>().ItemNumber;
                Assert.Equal($"check_{n}", b.Name);
                Assert.Equal($"number{n}", b.Sprite.Frame);
            });
            foreach (var part in p.World.Objects.Where(o => o.Name.StartsWith("check_", StringComparison.Ordinal)))
            {
                var sprite = part.Sprite;
                Assert.True(p.World.Frames.Has(sprite.Sheet, sprite.Frame), $"{part.Name}: no art for {sprite.Sheet}/{sprite.Frame}");
                if (part.Get<Button>() != null)
                {
                    var size = part.Require<BoxCollider>().Size * part.LossyScale;
                    Assert.True(size.X >= 0.7f && size.Y >= 0.7f, $"{part.Name} hit area {size}");
                }
            }
            var places = buttons.Select(b => (Place: Pointer.TapPoint(b), b.Require<Button>().ItemNumber))
                .OrderByDescending(x => MathF.Round(x.Place.Y, 2)).ThenBy(x => x.Place.X).ToList();
            Assert.Equal(9, places.Select(x => x.Place).Distinct().Count());
            layouts.Add(string.Join("", places.Select(x => x.ItemNumber)));
            foreach (var (place, n) in places)
            {
                numberAtSlot.Add((new Vector2(MathF.Round(place.X, 2), MathF.Round(place.Y, 2)), n));
            }
            p.Tap("check_cancel");
            Assert.Null(p.Check);
        }
        for (var i = 0; i < GrownUpCheck.Length; i++)
        {
            for (var n = 1; n <= 9; n++)
            {
                Assert.InRange(asked[i, n], 8, 40); // 20 expected: every number is asked for at every step
            }
        }
        Assert.Equal(81, numberAtSlot.Count); // every number turned up in every place
        Assert.True(layouts.Count > trials * 9 / 10, $"only {layouts.Count} different orders in {trials}");
    }

    /// <summary>
    /// A child who cannot read, tapping at random, 100,000 times over: each try is a fresh question, tapped until
    /// it closes. The taps find their button through the world's own hit testing (Pointer.HitTest) and go to the
    /// check's answer path; stepping the frames of every tap would take minutes. The rest after three wrong
    /// answers is set aside here, so this is the odds of one question alone.
    /// </summary>
    [Fact]
    public void A_child_tapping_at_random_passes_at_most_once_in_a_thousand_tries()
    {
        using var p = new Player(ads: new AdSettings(0, Display: false, VideoInitialized: false), frames: Player.OwnFrames());
        p.At(8);
        var random = new Random(29);
        const int tries = 100_000;
        var view = p.World.Pointer.View;
        var anywhere = 0;
        var numbersOnly = 0;
        for (var t = 0; t < tries; t++)
        {
            anywhere += RandomTry(p, () => view.Min + new Vector2(random.NextSingle(), random.NextSingle()) * (view.Max - view.Min)) ? 1 : 0;
            numbersOnly += RandomTry(p, () => Pointer.TapPoint(p[$"check_{random.Next(1, 10)}"])) ? 1 : 0;
        }
        // One in 6,561 for taps on the numbers alone (15 expected of 100,000); fewer for taps anywhere, which also hit cancel.
        Assert.True(numbersOnly <= tries / 1000 && anywhere <= tries / 1000, $"passed {numbersOnly} and {anywhere} times in {tries}");
        Assert.InRange(numbersOnly, 3, 40); // the figure is a real measurement: a check that never passed would fail here
        Console.WriteLine($"random child: {numbersOnly} of {tries} tries passed tapping the numbers, {anywhere} tapping anywhere");
    }

    /// <summary>One random child's try at a fresh question: taps from <paramref name="tap"/> until the check closes; true if it passed.</summary>
    private static bool RandomTry(Player p, Func<Vector2> tap)
    {
        GrownUpCheck.ForgetWrongAnswers(p.World);
        var before = p.World.Events.All.Count;
        Ask(p, "store");
        var check = p.Check!;
        for (var taps = 0; taps < 1000 && Shown(p, check); taps++)
        {
            var hit = p.World.Pointer.HitTest(tap());
            if (hit?.Get<Button>() is { Enabled: true } button)
            {
                if (button.ItemNumber > 0)
                {
                    check.pick(button.ItemNumber);
                }
                else
                {
                    check.cancel();
                }
            }
        }
        if (p.Check != null)
        {
            check.close();
        }
        p.Step(); // the panel's objects go
        return p.World.Events.All.Skip(before).Any(e => e.Kind == EventKind.Url);
    }

    private static bool Shown(Player p, GrownUpCheck check) => ReferenceEquals(p.Check, check) && check.answer != 0 && !check.Done;

    [Fact]
    public void The_question_is_in_words_of_the_language_and_in_digits_where_it_has_none()
    {
        string[] words = ["one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];
        var lang = Path.Combine(Repo.Root, "assets", "lang");
        var english = Translation.Load(lang, Translation.EnglishCode, w => Assert.Fail(w));
        Assert.Equal("Tap these numbers in order:", english["check_order"]);
        Assert.Equal(words, Enumerable.Range(1, 9).Select(n => english[$"number_{n}"]));
        Assert.All(Translation.Available(lang), code => Assert.True(GrownUpCheck.HasOwnWords(Translation.Load(lang, code, w => Assert.Fail(w))), code));

        // A language without its own number words: the four are shown as the digits' own pictures.
        using var dir = new TempDir();
        File.Copy(Translation.PathOf(lang, "en"), Translation.PathOf(dir.Path, "en"));
        File.WriteAllText(Translation.PathOf(dir.Path, "xx"), "msgid \"\"\nmsgstr \"Language: xx\\n\"\n\nmsgid \"meal_tap\"\nmsgstr \"Xx!\"\n");
        var bare = Translation.Load(dir.Path, "xx", w => Assert.Fail(w));
        Assert.False(GrownUpCheck.HasOwnWords(bare));
        using var p = new Player(ads: new AdSettings(0, Display: false, VideoInitialized: false), frames: Player.OwnFrames());
        p.World.Frames.Texts.Translation = bare;
        p.At(8);
        Ask(p, "store");
        var asked = p.Check!.Numbers;
        for (var i = 0; i < GrownUpCheck.Length; i++)
        {
            var shown = p[$"check_word{i + 1}"];
            Assert.Null(shown.Get<Text>());
            Assert.Equal(($"{GrownUpCheck.Sheet}", $"number{asked[i]}"), (shown.Sprite.Sheet, shown.Sprite.Frame));
        }
        p.PassCheck();
        Assert.Single(Urls(p));
    }

    [Fact]
    public void The_panel_takes_every_tap_over_the_view_so_nothing_behind_it_reacts()
    {
        using var p = Open("store");
        Ask(p, "store");
        Assert.NotNull(p.Check);
        var view = p.World.Pointer.View;
        Vector2[] corners = [view.Min, view.Max, new(view.Min.X, view.Max.Y), new(view.Max.X, view.Min.Y)];
        foreach (var corner in corners)
        {
            p.Tap(corner);
        }
        foreach (var behind in new[] { "play_button", "privacy", "rate_button" })
        {
            p.Tap(behind); // at the control's own hit area, now under the veil
        }
        p.Tap(new Vector2(-2.8f, -0.5f)); // the panel between the buttons
        // Play needs about 1.1 s to change the scene, as the end of this test shows, so 1.5 s is
        // long enough for a tap that slipped through to show up as scene 1.
        p.Wait(1.5);

        Assert.Equal(0, p.World.CurrentSceneIndex);
        Assert.False(p["privacy_canvas"].ActiveSelf);
        Assert.Empty(Urls(p));
        Assert.Single(p.World.Objects, o => o.Name == GrownUpCheck.ObjectName); // one check at a time
        Assert.NotNull(p.Check);

        p.Tap("check_cancel"); // back to the game: play works again
        p.Tap("play_button");
        p.Wait(1.1);
        Assert.Equal(1, p.World.CurrentSceneIndex);
    }

    [Fact]
    public void Rate_remembers_the_rating_only_once_the_store_page_has_really_opened()
    {
        using var p = Open("rating");
        Ask(p, "rating");
        Assert.Equal(0, p.World.Settings.GetInt(RateMenu.IsRated, -1));
        p.Tap("star4"); // the prompt behind the panel cannot be used meanwhile
        p.Tap("close_button");
        Assert.False(p["star4_lit"].Require<Image>().Enabled);
        Assert.True(p["rating_menu"].ActiveSelf);

        p.Tap("check_cancel");
        Assert.Equal(0, p.World.Settings.GetInt(RateMenu.IsRated, -1));
        Ask(p, "rating");
        p.Tap($"check_{p.Check!.Numbers[0] % 9 + 1}");
        p.Wait(GrownUpCheck.WrongSeconds);
        Assert.Equal(0, p.World.Settings.GetInt(RateMenu.IsRated, -1));
        Assert.Empty(Urls(p));

        // Unrated, the prompt comes back at the next closing.
        p.Tap("close_button");
        p.Tap("fries_button");
        p.Wait(0.8);
        p.Tap("fries_button");
        p.Wait(0.8);
        Assert.True(p["rating_menu"].ActiveSelf);

        Ask(p, "rating");
        p.PassCheck();
        Assert.Equal(1, p.World.Settings.GetInt(RateMenu.IsRated, -1));
        Assert.Single(Urls(p));
        p.Tap("close_button");
        p.Tap("fries_button");
        p.Wait(0.8);
        p.Tap("fries_button");
        p.Wait(0.8);
        Assert.False(p["rating_menu"].ActiveSelf);
    }
}

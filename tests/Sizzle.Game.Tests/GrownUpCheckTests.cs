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

    private static List<string> Urls(Player p) => [.. p.Events(EventKind.Url).Select(e => e.Name)];

    private static bool CheckObjectsLeft(Player p) =>
        p.World.Objects.Any(o => o.Name == GrownUpCheck.ObjectName || o.Name.StartsWith("check_", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(Links))]
    public void The_right_number_opens_the_link_and_the_panel_goes(string link)
    {
        using var p = Open(link);
        Ask(p, link);
        var check = Assert.IsType<GrownUpCheck>(p.Check);
        Assert.InRange(check.answer, 1, 9);
        Assert.Equal($"number_{check.answer}", p["check_question"].Require<Text>().Word);
        p.Wait(2);
        Assert.Empty(Urls(p)); // nothing leaves the game by waiting

        p.PassCheck();
        Assert.Equal([Url(p, link)], Urls(p));
        Assert.Null(p.Check);
        Assert.False(CheckObjectsLeft(p));
        Assert.Equal(0, p.World.HandlerFailures);
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void Every_wrong_number_and_cancel_close_the_panel_and_open_nothing(string link)
    {
        using var p = Open(link);
        var wrongTried = 0;
        for (var n = 1; n <= 9; n++)
        {
            Ask(p, link);
            var answer = p.Check!.answer;
            if (n == answer)
            {
                p.Tap("check_cancel");
            }
            else
            {
                p.Tap($"check_{n}");
                Assert.NotNull(p.World.TryFind("check_panel")); // it wobbles a moment before it goes
                p.Tap($"check_{answer}"); // and the right number is too late now
                p.Wait(GrownUpCheck.WrongSeconds);
                wrongTried++;
            }
            Assert.Null(p.Check);
            Assert.False(CheckObjectsLeft(p), $"panel left after tapping {n} (answer {answer})");
            Assert.Empty(Urls(p));
        }
        Assert.Equal(8, wrongTried);
        Assert.Equal(0, p.World.Settings.GetInt(RateMenu.IsRated, 0));

        Ask(p, link); // the same control still asks, and a grown-up gets through
        p.PassCheck();
        Assert.Equal([Url(p, link)], Urls(p));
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
        Assert.Equal(link == "rating" ? 1 : 0, p.World.Settings.GetInt(RateMenu.IsRated, 0));
    }

    [Fact]
    public void The_nine_buttons_hold_each_number_once_in_a_shuffled_order_and_a_guess_passes_one_time_in_nine()
    {
        using var p = Open("store");
        var layouts = new HashSet<string>();
        var answers = new int[10];
        var numberAtSlot = new HashSet<(Vector2, int)>();
        var centrePasses = 0;
        var sevenPasses = 0;
        const int trials = 180;
        for (var t = 0; t < trials; t++)
        {
            Ask(p, "store");
            var check = p.Check!;
            answers[check.answer]++;
            var buttons = p.World.Objects.Where(o => o.Name.StartsWith("check_", StringComparison.Ordinal) && o.Get<Button>() is { ItemNumber: > 0 }).ToList();
            Assert.Equal(Enumerable.Range(1, 9), buttons.Select(b => b.Require<Button>().ItemNumber).Order());
            Assert.All(buttons, b =>
            {
                var n = b.Require<Button>().ItemNumber;
                Assert.Equal($"check_{n}", b.Name);
                Assert.Equal($"number{n}", b.Sprite.Frame);
            });
            Assert.Equal($"number_{check.answer}", p["check_question"].Require<Text>().Word);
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

            // A child who cannot read: half the time always the middle button, half the time always the 7.
            var before = Urls(p).Count;
            if (t % 2 == 0)
            {
                p.Tap(places[4].Place);
            }
            else
            {
                p.Tap("check_7");
            }
            var passed = Urls(p).Count > before;
            if (t % 2 == 0)
            {
                centrePasses += passed ? 1 : 0;
            }
            else
            {
                sevenPasses += passed ? 1 : 0;
            }
            p.Wait(GrownUpCheck.WrongSeconds);
            Assert.Null(p.Check);
        }
        Assert.All(answers.Skip(1), count => Assert.InRange(count, 8, 40)); // every number is asked for
        Assert.Equal(81, numberAtSlot.Count); // every number turned up in every place
        Assert.True(layouts.Count > trials * 9 / 10, $"only {layouts.Count} different orders in {trials}");
        // One in nine is 10 of 90; a fixed place or a fixed number that came up far more often would show a bias.
        Assert.InRange(centrePasses, 2, 20);
        Assert.InRange(sevenPasses, 2, 20);
    }

    [Fact]
    public void Each_question_names_its_own_number_in_words()
    {
        string[] words = ["one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];
        var english = Translation.Load(Path.Combine(Repo.Root, "assets", "lang"), Translation.EnglishCode, w => Assert.Fail(w));
        for (var n = 1; n <= 9; n++)
        {
            Assert.Equal($"Tap the number {words[n - 1]}", english.Format("check_question", $"number_{n}"));
        }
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
        p.Tap($"check_{p.Check!.answer % 9 + 1}");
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

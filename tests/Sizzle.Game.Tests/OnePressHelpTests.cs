using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// One-press help: each press, a click anywhere or a Select, does the next step the idle hand would show, played
/// through the pointer; a child who can only press makes each dish from the title to the finished meal.
/// </summary>
public sealed class OnePressHelpTests : IDisposable
{
    /// <summary>Far from every control of every scene.</summary>
    private static readonly Vector2 Anywhere = new(-4.4f, 2.3f);

    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));

    public void Dispose() => _p.Dispose();

    private void HelpOn() => GrownUpSettings.Of(_p.World).Set(GrownUpSettings.OnePress, 1);

    /// <summary>A click at <see cref="Anywhere"/>, or a Select from keys, a pad or a switch.</summary>
    private void Press(bool select)
    {
        if (select)
        {
            _p.World.Navigation.Queue(NavCommand.Select);
            _p.Step();
        }
        else
        {
            _p.Session.Down(Anywhere);
            _p.Step();
            _p.Session.Up(Anywhere);
            _p.Step();
        }
    }

    /// <summary>Waits until the step the press started is over, and a moment more, as a child between two presses.</summary>
    private void Settle()
    {
        for (var frames = 0; _p.Session.Help.Playing; frames++)
        {
            Assert.True(frames < 120, "a step went on for two seconds");
            _p.Step();
        }
        _p.Wait(1.2);
    }

    private void ToDishChoice()
    {
        _p.At(8);
        _p.Tap("play_button");
        _p.Until(_p.World.Time + 2);
        Assert.Equal(Scenes.DishChoice, _p.World.CurrentSceneIndex);
    }

    [Theory]
    [InlineData("dish1", Scenes.Skewers)]
    [InlineData("dish2", Scenes.ChickenTable)]
    public void Presses_alone_make_each_dish_from_the_choice_to_the_meal(string dish, int table)
    {
        HelpOn();
        ToDishChoice();
        // The child waits until the hand shows the dish it wants, then presses.
        for (var frames = 0; IdleHint.TargetIn(_p.World)?.Name != dish; frames++)
        {
            Assert.True(frames < 60 * 30, $"the hand never showed {dish}");
            _p.Step();
        }
        var steps = 0;
        for (var presses = 0; !AtMeal(table); presses++)
        {
            Assert.True(presses < 400, $"{presses} presses and no meal: scene {_p.World.CurrentSceneIndex}; {string.Join(" ", _p.Events(EventKind.Scene).Select(e => $"{e.Time:0.0}:{e.Name}"))}");
            Press(select: presses % 2 == 0);
            if (_p.Session.Help.Playing)
            {
                steps++;
                Settle();
            }
            else
            {
                // Nothing to do yet (the food cooks, a set slides in): the child waits a little.
                _p.Wait(0.5);
            }
        }
        Assert.True(steps >= 10, $"{steps} steps");
        Assert.Equal(0, _p.World.HandlerFailures);
        Assert.Empty(_p.Events(EventKind.Sound, "gameover"));
        Assert.False(_p.World.Pointer.IsDown);
    }

    /// <summary>At the table, and eating: a bite or a sip.</summary>
    private bool AtMeal(int table) =>
        _p.World.CurrentSceneIndex == table && (table != Scenes.Skewers || _p.World.TryFind("bbq_xene3")?.Get<bbq_xene6>() != null)
        && _p.Events(EventKind.Sound).Any(e => e.Name is "eating_sound" or "drink" or "swallow" && e.Time > _p.World.SceneOpenedAt);

    [Fact]
    public void A_carried_piece_travels_to_the_skewer_over_frames_and_is_threaded()
    {
        using var skewers = new SkewerPlay();
        var p = skewers.P;
        GrownUpSettings.Of(p.World).Set(GrownUpSettings.OnePress, 1);
        skewers.Open();
        for (var frames = 0; !p.Session.Help.Playing; frames++)
        {
            Assert.True(frames < 60 * 10, "no piece to carry");
            p.World.Navigation.Queue(NavCommand.Select);
            p.Step();
        }
        var carried = new List<Vector2>();
        string? piece = null;
        for (var frames = 0; frames < 120; frames++)
        {
            p.Step();
            if (p.Session.Carried is { } held)
            {
                piece ??= held;
                Assert.Equal(piece, held);
                carried.Add(p.World.Pointer.Position);
            }
        }
        Assert.True(carried.Count >= OnePressHelp.CarryFrames, $"carried {carried.Count} frames");
        // No jump: the finger glides.
        var longest = carried.Zip(carried.Skip(1), Vector2.Distance).Max();
        Assert.True(longest < 0.4f, $"a jump of {longest}");
        Assert.Single(skewers.PiecesOn(1));
        Assert.False(p.World.Pointer.IsDown);
    }

    [Fact]
    public void A_select_with_the_ring_on_another_control_does_the_hands_step_and_not_the_rings_press()
    {
        HelpOn();
        ToDishChoice();
        for (var frames = 0; !_p.Session.Ring.Spots().Exists(s => s.Name == "dish2"); frames++)
        {
            Assert.True(frames < 60 * 10, "the dishes never came");
            _p.Step();
        }
        // The ring is taken to the chicken by Next (the help leaves every command but Select alone)...
        for (var presses = 0; _p.Session.Focus != "dish2"; presses++)
        {
            Assert.True(presses < 20, $"the ring never reached the chicken (on {_p.Session.Focus})");
            _p.World.Navigation.Queue(NavCommand.Next);
            _p.Step();
        }
        // ...and Space (a Select) is the help's: the hand's first dish, the skewers, is pressed, not the ring's.
        _p.World.Navigation.Queue(NavCommand.Select);
        _p.Step();
        Assert.True(_p.Session.Help.Playing, "the help did not take the Select");
        Settle();
        _p.Wait(3);
        Assert.Equal(Scenes.Skewers, _p.World.CurrentSceneIndex);
        Assert.Empty(_p.Events(EventKind.Scene, Scenes.ChickenPieces.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Where_the_hand_has_nothing_to_show_a_press_does_what_it_would_anyway()
    {
        HelpOn();
        _p.At(8);
        // The title has no hand: a press beside Play starts nothing, and the grown-ups' corner stays shut.
        Assert.Null(IdleHint.TargetIn(_p.World));
        var before = _p.World.Pointer.Presses;
        Press(select: false);
        Press(select: true);
        _p.Wait(1);
        Assert.Equal(Scenes.Title, _p.World.CurrentSceneIndex);
        Assert.False(_p.Session.PanelShown);
        Assert.Equal(before + 1, _p.World.Pointer.Presses); // the click reached the pointer, where it was
        // Play itself is pressed as always.
        _p.Tap("play_button");
        _p.Wait(2);
        Assert.Equal(Scenes.DishChoice, _p.World.CurrentSceneIndex);
    }

    [Fact]
    public void Presses_while_a_step_plays_do_nothing_more_and_off_a_press_is_a_plain_tap()
    {
        HelpOn();
        ToDishChoice();
        for (var frames = 0; !_p.Session.Help.Playing; frames++)
        {
            Assert.True(frames < 60 * 10, "the dishes never came");
            _p.Session.Down(Anywhere);
            _p.Step();
            _p.Session.Up(Anywhere);
        }
        // Pressing on while the step plays, on the other dish too.
        for (var i = 0; i < 3; i++)
        {
            _p.Tap("dish2");
            _p.World.Navigation.Queue(NavCommand.Select);
        }
        Settle();
        _p.Wait(3);
        // One dish chosen, the first the hand shows: the skewers.
        Assert.Equal(Scenes.Skewers, _p.World.CurrentSceneIndex);
        Assert.Single(_p.Events(EventKind.Scene, "6"));

        // Off, a press beside the bowls is only that.
        GrownUpSettings.Of(_p.World).Set(GrownUpSettings.OnePress, 0);
        _p.Wait(3);
        for (var i = 0; i < 5; i++)
        {
            Press(select: i % 2 == 0);
            _p.Wait(0.5);
        }
        Assert.False(_p.Session.Help.Playing);
        Assert.Equal(0, _p["skewer1"].ChildCount);
    }

    [Fact]
    public void Once_a_cards_hand_shows_its_close_button_a_press_anywhere_closes_the_card()
    {
        using var p = new Player(ads: new AdSettings(0, Display: true, VideoInitialized: false));
        GrownUpSettings.Of(p.World).Set(GrownUpSettings.OnePress, 1);
        p.At(8);
        p.Tap("play_button");
        for (var frames = 0; !p.Ads.Blocking; frames++)
        {
            Assert.True(frames < 60 * 5, "no card came");
            p.Step();
        }
        // The card's own hand comes after a while: from then on a press anywhere is its close button's.
        for (var frames = 0; !p.Ads.CloseHintShown; frames++)
        {
            Assert.True(frames < 60 * (HouseAds.CloseHintSeconds + 1), "the card's hand never showed");
            p.Step();
        }
        p.Session.Down(Anywhere);
        p.Step();
        p.Session.Up(Anywhere);
        p.Step();
        Assert.False(p.Ads.Blocking);
        Assert.False(p.World.Pointer.IsDown);
    }
}

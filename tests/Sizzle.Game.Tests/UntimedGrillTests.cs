using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// Both grills give the child a few seconds to turn and finish the food before it burns. With a mouse or a
/// finger that stays so; while the child plays with commands (keys, a pad, a switch) or with the one-press help,
/// the done food waits for its tap, and the dish still reaches the table.
/// </summary>
public sealed class UntimedGrillTests : IDisposable
{
    public enum Hand { Mouse, Commands, OnePress }

    private SkewerPlay? _skewers;
    private Player? _chicken;

    public void Dispose()
    {
        _skewers?.Dispose();
        _chicken?.Dispose();
    }

    private Player P => _chicken ?? _skewers!.P;

    /// <summary>The grill of the dish open, seasoned with taps, its first pass begun; returns its passes and its tap target.</summary>
    private (Func<int> Count, string Target) OpenGrill(string dish)
    {
        if (dish == "chicken")
        {
            _chicken = new Player(ads: new AdSettings(0, Display: false, VideoInitialized: false));
            _chicken.Game.Set("thie", true);
            _chicken.World.LoadScene(Scenes.ChickenGrill);
            _chicken.Step();
            _chicken.Step();
            _chicken.At(1.6);
            _chicken.Tap("salt_button");
            _chicken.Wait(3.35);
            _chicken.Tap("pepper_button");
            var script = _chicken["bbq_xene2"].Require<bbq_xene2>();
            for (var frames = 0; script.count == 0; frames++)
            {
                Assert.True(frames < 60 * 10, "the cooking never began");
                _chicken.Step();
            }
            return (() => script.count, "chickenpiece_new_button");
        }
        _skewers = new SkewerPlay();
        _skewers.ToGrill();
        _skewers.Season();
        var grill = _skewers.Grill;
        return (() => grill.count, "stickChangeBTN");
    }

    /// <summary>What the child does now with <paramref name="hand"/>, before waiting for the food.</summary>
    private void Play(Hand hand)
    {
        switch (hand)
        {
            case Hand.Commands:
                // A key the game need not take: the child's hands are on the keys from now on.
                P.World.Navigation.Queue(NavCommand.Next);
                P.Step();
                Assert.True(P.World.Navigation.InUse);
                break;
            case Hand.OnePress:
                GrownUpSettings.Of(P.World).Set(GrownUpSettings.OnePress, 1);
                break;
        }
    }

    /// <summary>The turn or the finish, as the hand does it: a tap, or one press anywhere with the help.</summary>
    private void Press(Hand hand, string target)
    {
        if (hand == Hand.OnePress)
        {
            var anywhere = new Vector2(-4.4f, 2.3f);
            P.Session.Down(anywhere);
            P.Step();
            P.Session.Up(anywhere);
            P.Wait(0.5);
        }
        else
        {
            P.Tap(target);
        }
    }

    private bool Burnt => P.Events(EventKind.Sound, "gameover").Any();

    [Theory]
    [InlineData("chicken", Hand.Mouse)]
    [InlineData("chicken", Hand.Commands)]
    [InlineData("chicken", Hand.OnePress)]
    [InlineData("skewers", Hand.Mouse)]
    [InlineData("skewers", Hand.Commands)]
    [InlineData("skewers", Hand.OnePress)]
    public void The_done_food_burns_for_a_pointer_and_waits_on_both_sides_for_commands_and_one_press(string dish, Hand hand)
    {
        var (count, target) = OpenGrill(dish);
        Play(hand);
        var from = P.World.Time;
        while (!Burnt && P.World.Time < from + 40)
        {
            P.Step();
        }
        if (hand == Hand.Mouse)
        {
            // The mouse's timing as it always was: burnt at the 150th pass, 20.5 s after the first began.
            Assert.True(Burnt);
            Assert.InRange(P.World.Time - from, 20.3, 20.6);
            return;
        }
        Assert.False(Burnt, "burnt while waiting");
        for (var side = 0; side < 2; side++)
        {
            Assert.Equal(119, count());
            Assert.True(P[target].Button.Enabled);
            Assert.Equal(Tints.Shown, P[GrillPasses.Indication].Tint);
            Press(hand, target);
            Assert.True(count() < 119, $"the tap of side {side} did not take");
            if (side == 0)
            {
                // The second side: the child's hands stay where they are, and it waits just as long.
                Play(hand);
                P.Wait(40);
                Assert.False(Burnt, "the second side burnt while waiting");
            }
        }
        Assert.True(P.Events(EventKind.Sound, "excellent").Any());

        // On to the table.
        P.Wait(1.5);
        Press(hand, "next_button");
        for (var frames = 0; !AtTable(dish) && frames < 60 * 10; frames++)
        {
            P.Step();
        }
        Assert.True(AtTable(dish), "the table was not reached");
        Assert.Equal(0, P.World.HandlerFailures);
    }

    private bool AtTable(string dish) => dish == "chicken"
        ? P.Events(EventKind.Scene, Scenes.ChickenTable.ToString(System.Globalization.CultureInfo.InvariantCulture)).Any()
        : P.World.TryFind("bbq_xene3")?.Get<bbq_xene6>() != null;

    [Fact]
    public void A_pointer_press_after_the_commands_hands_the_timing_back_to_the_mouse()
    {
        var (count, _) = OpenGrill("chicken");
        Play(Hand.Commands);
        P.Wait(30);
        Assert.Equal(119, count());
        // A tap beside the food: the mouse is back, and the food cooks on to its burn.
        P.Tap(new Vector2(-4.4f, 2.3f));
        P.Wait(5);
        Assert.True(Burnt);
    }

    [Fact]
    public void A_command_that_presses_through_the_pointer_keeps_the_second_side_waiting()
    {
        var (count, target) = OpenGrill("chicken");
        Play(Hand.Commands);
        P.Wait(30);
        // Select as the focus ring does it: a press of the pointer in the command's own frame.
        var at = P.Session.TapPoint(target)!.Value;
        P.World.Navigation.Queue(NavCommand.Select);
        P.Session.Down(at);
        P.Step();
        P.Session.Up(at);
        P.Step();
        Assert.True(count() < 119);
        P.Wait(40);
        Assert.False(Burnt);
        Assert.Equal(119, count());
    }
}

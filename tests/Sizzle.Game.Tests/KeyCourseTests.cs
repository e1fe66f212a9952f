using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// Both courses from the title to the meal with keys only: a child who follows the idle hand with the ring,
/// Tab to what it shows and Space, and for a piece to carry Space, Tab to where it goes and Space again.
/// </summary>
public sealed class KeyCourseTests
{
    /// <summary>Follows the hand with keys until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    private static void FollowTheHand(KeyPlay k, Func<bool> done, double seconds = 240)
    {
        var p = k.P;
        var until = p.World.Time + seconds;
        while (!done())
        {
            Assert.True(p.World.Time < until, $"stuck in scene {p.World.CurrentSceneIndex} at {p.World.Time:0.0} s; the ring goes round {string.Join(", ", k.Order)}");
            if (IdleHint.In(p.World) is { NextTarget: { } next } hint)
            {
                if (hint.DropFor(next) is { } drop && !IdleHint.Tappable(next))
                {
                    k.Carry(next.Name, drop.Name);
                }
                else
                {
                    k.Choose(next.Name);
                }
            }
            else if (k.Order.Contains("play_button"))
            {
                k.Choose("play_button"); // the title has no hand: play is what a child takes
            }
            p.Wait(0.25);
        }
    }

    private static bool AtMeal(Player p) => p.World.Objects.Any(o => o.Get<ServingTable>() is { MealBegun: true });

    /// <summary>From the title with keys to the dish choice, where the ring can take <paramref name="dish"/>, and takes it.</summary>
    private static void ChooseDish(KeyPlay k, string dish)
    {
        var p = k.P;
        FollowTheHand(k, () => p.World.CurrentSceneIndex == Scenes.DishChoice, seconds: 30);
        k.WaitFor(dish);
        k.Choose(dish);
        p.Wait(1.5); // the choice leaves the scene a second later: no second choice meanwhile
    }

    [Fact]
    public void The_chicken_course_is_played_with_keys_only_to_a_bite_at_the_meal()
    {
        using var p = new Player(ads: new AdSettings(0, Display: false, VideoInitialized: false));
        var k = new KeyPlay(p);
        ChooseDish(k, "dish2");
        FollowTheHand(k, () => AtMeal(p));
        Assert.Equal(Scenes.ChickenTable, p.World.CurrentSceneIndex);
        FollowTheHand(k, () => p.Events(EventKind.Sound, "eating_sound").Any(), seconds: 20);
        // Bite after bite with keys, each where no bite is yet, until the piece is eaten up.
        var food = p["chickenpiece"];
        for (var bite = 2; !DragRule.EatenUp(food); bite++)
        {
            Assert.True(bite <= 40, "forty presses and the chicken is still not eaten");
            k.Choose("chickenpiece");
            Assert.Equal(bite, p.Events(EventKind.Sound, "eating_sound").Count());
        }
    }

    [Fact]
    public void The_skewer_course_is_played_with_keys_only_from_the_title_to_a_bite_at_the_meal()
    {
        using var p = new Player(ads: new AdSettings(0, Display: false, VideoInitialized: false));
        var k = new KeyPlay(p);
        ChooseDish(k, "dish1");
        // The skewers' meal begins as their table slides in.
        FollowTheHand(k, () => p.World.Objects.Any(o => o.Get<bbq_xene6>() != null), seconds: 300);
        Assert.Equal(Scenes.Skewers, p.World.CurrentSceneIndex);
        FollowTheHand(k, () => p.Events(EventKind.Sound, "eating_sound").Any(), seconds: 20);
    }
}

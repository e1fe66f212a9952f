/*
 * Checks that the choices and flags belong to one run: a Player and its world share a single state
 * object, and two Players in one process do not affect each other.
 */
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

public class GameStateTests
{
    [Fact]
    public void The_game_state_is_one_object_per_run_with_every_field_false_at_its_start()
    {
        using var p = new Player();
        var state = p.Game;
        Assert.Same(state, GameManager.Of(p.World));
        Assert.Equal(
            ["thie", "leg", "breast", "isBowl1MeatCreated", "isBowl2MeatCreated", "isBowl3MeatCreated", "isBowl4MeatCreated",
             "isBowl5MeatCreated", "isBowl6MeatCreated", "isFishSelected"],
            GameManager.FieldNames);
        Assert.All(GameManager.FieldNames, f => Assert.False(state.Get(f)));
        state.Set("leg", true);
        Assert.True(p.Game.leg);
        // An unknown field name is refused, so a misspelt piece in a test cannot pass unnoticed.
        Assert.Throws<ArgumentException>(() => state.Set("nothing", true));

        // Another run in the same process starts afresh and shares nothing with this one.
        using var other = new Player();
        Assert.NotSame(state, other.Game);
        Assert.False(other.Game.leg);
    }

    [Fact]
    public void The_game_s_own_code_reaches_the_state_of_the_run_whose_frame_is_running()
    {
        using var a = new Player();
        using var b = new Player();
        a.Game.thie = true;
        b.World.LoadScene(2); // the piece choice clears the choice of its own run only
        b.Step();
        b.Step();
        Assert.True(a.Game.thie);
        Assert.False(b.Game.thie);
        // Instance finds the state through the frame being run; here, between steps, there is
        // none, so it throws.
        Assert.Throws<InvalidOperationException>(() => GameManager.Instance);
    }
}

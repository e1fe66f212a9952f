namespace Sizzle.Game.Tests;

public class GameStateTests
{
    [Fact]
    public void The_game_state_is_one_object_with_every_field_false_at_the_start_of_a_run()
    {
        GameManager.Reset();
        var state = GameManager.Instance;
        Assert.Same(state, GameManager.Instance);
        Assert.Equal(
            ["thie", "leg", "breast", "isBowl1MeatCreated", "isBowl2MeatCreated", "isBowl3MeatCreated", "isBowl4MeatCreated",
             "isBowl5MeatCreated", "isBowl6MeatCreated", "isFishSelected"],
            GameManager.FieldNames);
        Assert.All(GameManager.FieldNames, f => Assert.False(state.Get(f)));
        state.Set("leg", true);
        Assert.True(GameManager.Instance.leg);
        Assert.Throws<ArgumentException>(() => state.Set("nothing", true));
    }
}

using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Engine.Tests;

public class FocusOrderTests
{
    [Fact]
    public void Reading_order_takes_rows_from_the_top_down_each_left_to_right_and_a_slightly_lower_neighbour_stays_in_its_row()
    {
        Vector2[] points =
        [
            new(2, -1),     // 0: bottom row, right
            new(-3, 1),     // 1: top row, left
            new(1, 1.3f),   // 2: top row, right (its row's highest)
            new(-2, -1.2f), // 3: bottom row, left
            new(0, 1.05f),  // 4: top row, between, a little lower than 2
        ];
        Assert.Equal([1, 4, 2, 3, 0], FocusOrder.Reading(points));
        Assert.Empty(FocusOrder.Reading([]));
    }

    public static TheoryData<NavCommand, int> Arrows => new()
    {
        { NavCommand.Right, 1 }, // straight ahead beats the nearer one off to the side
        { NavCommand.Up, 3 },
        { NavCommand.Down, 4 },
        { NavCommand.Left, -1 }, // nothing that way: stay
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void An_arrow_goes_to_the_nearest_place_that_way_straight_ahead_first(NavCommand arrow, int expected)
    {
        Vector2[] points = [Vector2.Zero, new(3, 0), new(1.2f, 1.5f), new(0.2f, 2), new(2, -0.6f)];
        var others = points[1..];
        var found = FocusOrder.Toward(points[0], FocusOrder.Direction(arrow), others);
        Assert.Equal(expected, found < 0 ? -1 : found + 1);
    }

    [Fact]
    public void With_nothing_within_the_cone_an_arrow_takes_the_nearest_ahead()
    {
        // A carried piece with one place far up and to the right: Up still gets there.
        Vector2[] places = [new(3.1f, 1.6f)];
        Assert.Equal(0, FocusOrder.Toward(Vector2.Zero, FocusOrder.Direction(NavCommand.Up), places));
        Assert.Equal(-1, FocusOrder.Toward(Vector2.Zero, FocusOrder.Direction(NavCommand.Down), places));
    }
}

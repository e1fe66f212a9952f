/*
 * Checks how an object's local position and scale are worked out when it changes parent, and when
 * a destroyed child stops counting. SetParent normally keeps the world values and derives the
 * local ones from them, by subtracting the parent's position and dividing by its scale. Destroy
 * takes effect on the parent's child list only when a Step has ended the frame.
 */
using System.Numerics;

namespace Sizzle.Engine.Tests;

public sealed class HierarchyTests
{
    [Fact]
    public void A_new_child_keeps_its_place_and_its_size_in_the_world_unless_told_to_keep_its_local_values()
    {
        var world = Fixture.NewWorld(new CodeScenes());
        var parent = world.Create("parent");
        parent.LocalPosition = new Vector3(1, 1, 0);
        parent.LocalScale = new Vector3(0.5f, 0.25f, 1);
        var piece = world.Create("piece");
        piece.LocalPosition = new Vector3(3, 1, 0);

        piece.SetParent(parent);

        // Local position is (3 - 1) / 0.5 = 4 and (1 - 1) / 0.25 = 0. Local scale is 1 / 0.5 = 2
        // and 1 / 0.25 = 4, which keeps the world size at 1.
        Assert.Equal(new Vector3(4, 0, 0), piece.LocalPosition);
        Assert.Equal(new Vector3(2, 4, 1), piece.LocalScale);
        Assert.Equal(new Vector3(3, 1, 0), piece.WorldPosition);
        Assert.Equal(Vector2.One, piece.LossyScale);

        var kept = world.Create("kept");
        kept.LocalPosition = new Vector3(3, 1, 0);
        kept.SetParent(parent, keepWorldPosition: false);
        Assert.Equal(new Vector3(3, 1, 0), kept.LocalPosition);
        Assert.Equal(Vector3.One, kept.LocalScale);

        // Back to the root, a child takes its world values as its own.
        piece.SetParent(null);
        Assert.Equal(new Vector3(3, 1, 0), piece.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 1), piece.LocalScale);
    }

    [Fact]
    public void Joining_a_parent_flattened_on_one_axis_leaves_that_axis_of_the_scale_alone()
    {
        var world = Fixture.NewWorld(new CodeScenes());
        var parent = world.Create("lamp");
        parent.LocalScale = new Vector3(0, 2, 1);
        var child = world.Create("glow");
        child.LocalScale = new Vector3(3, 3, 1);

        child.SetParent(parent);

        // Dividing by the parent's x scale of 0 has no usable result, so x stays 3. The y axis is
        // still converted, 3 / 2 = 1.5.
        Assert.Equal(new Vector3(3, 1.5f, 1), child.LocalScale);
    }
}

public sealed class DestroyedChildTests
{
    [Fact]
    public void A_destroyed_child_leaves_its_parent_at_the_end_of_the_frame_and_the_last_child_is_then_the_one_before()
    {
        var world = Fixture.NewWorld(new CodeScenes());
        var skewer = world.Create("skewer");
        var first = world.Create("first", skewer);
        var second = world.Create("second", skewer);
        world.Create("inner", second);

        world.Destroy(skewer.GetChild(skewer.ChildCount - 1));
        // The count is still 2 here, so taking the last child again within this frame would give
        // the same, already destroyed one.
        Assert.Equal(2, skewer.ChildCount);
        world.Step();

        Assert.Equal(1, skewer.ChildCount);
        Assert.Same(first, skewer.GetChild(skewer.ChildCount - 1));
        Assert.False(second.Exists);
    }
}

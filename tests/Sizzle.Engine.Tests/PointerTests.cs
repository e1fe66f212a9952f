/*
 * Drives a world with pointer input and checks which object, button or component answers. Events
 * are queued on world.Pointer and take effect when the world is stepped, so the order of queueing
 * and stepping decides which frame sees what; Tap needs no Step after it. Button calls are read
 * back as method names from the Recorder, while the probe components Holds and DragProbe note the
 * raw pointer calls. The closing tests check that HitTest picks objects in the same order as they
 * are drawn.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Engine.Tests;

public class PointerTests
{
    /// <summary>
    /// Both boxes are centred on the origin. The front one reaches 0.5 from it and calls action2,
    /// the back one reaches 1 and calls action1, so the recorded name tells which of them took the
    /// press.
    /// </summary>
    private static (World, SceneObject Back, SceneObject Front, Recorder Script) TwoButtons()
    {
        var (world, holder, script) = Fixture.WithScript();
        var back = world.Box("back", Vector2.Zero, new Vector2(2, 2), order: 1);
        var front = world.Box("front", Vector2.Zero, new Vector2(1, 1), order: 5);
        foreach (var (o, method) in new[] { (back, "action1"), (front, "action2") })
        {
            var b = o.Add<Button>();
            b.Target = holder;
            b.ReleaseMethod = method;
        }
        return (world, back, front, script);
    }

    [Fact]
    public void A_tap_reaches_the_front_most_object_under_the_point()
    {
        var (world, _, _, script) = TwoButtons();
        world.Tap(Vector2.Zero);
        // 0.8 lies beyond the front box's reach of 0.5 but within the back box's reach of 1.
        world.Tap(new Vector2(0.8f, 0.8f));
        Assert.Equal(["action2", "action1"], script.Calls.Select(c => c.Call));
    }

    [Fact]
    public void Release_is_called_only_when_lifted_over_the_button_and_press_on_the_way_down()
    {
        var (world, _, front, script) = TwoButtons();
        front.Button.PressMethod = "pressed";
        world.Pointer.QueueDown(Vector2.Zero);
        world.Step();
        Assert.Equal(["pressed"], script.Calls.Select(c => c.Call));
        world.Pointer.QueueMove(new Vector2(3, 3));
        world.Step();
        // The lift at (3, 3) is clear of the front box, so action2 must stay out of the list,
        // which still holds the one press.
        world.Pointer.QueueUp(new Vector2(3, 3));
        world.Step();
        Assert.Equal(["pressed"], script.Calls.Select(c => c.Call));
    }

    /// <summary>
    /// A control switched off or hidden takes no press: the point goes to what is behind it, so nothing under
    /// a waiting control is out of reach. A visible, working control still covers what is behind it.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, "action2")]
    [InlineData(false, 1f, "action1")]
    [InlineData(true, 0f, "action1")]
    [InlineData(false, 0f, "action1")]
    public void A_switched_off_or_hidden_control_lets_the_press_through_to_what_is_behind(bool enabled, float alpha, string reached)
    {
        var (world, _, front, script) = TwoButtons();
        front.Button.Enabled = enabled;
        // An alpha of 0 counts as hidden, and then the press goes through even though the button
        // is enabled.
        front.Tint = new Vector4(1, 1, 1, alpha);
        world.Tap(Vector2.Zero);
        Assert.Equal([reached], script.Calls.Select(c => c.Call));
    }

    /// <summary>
    /// A disabled button alone would let the tap through to action1. A component that overrides
    /// OnPointerDown keeps its object in the way, so the empty call list matters as much as the one
    /// counted press.
    /// </summary>
    [Fact]
    public void An_object_whose_own_component_takes_the_pointer_is_pressed_even_with_its_button_off()
    {
        var (world, _, front, script) = TwoButtons();
        front.Button.Disable();
        var held = front.Add<Holds>();
        world.Tap(Vector2.Zero);
        Assert.Equal(1, held.Downs);
        Assert.Empty(script.Calls);
    }

    private sealed class Holds : Component
    {
        public int Downs { get; private set; }
        protected internal override void OnPointerDown(Vector2 world) => Downs++;
    }

    [Fact]
    public void A_disabled_collider_lets_the_point_through_to_what_is_behind()
    {
        var (world, _, front, script) = TwoButtons();
        // The button itself stays enabled: without a working collider the point does not find the
        // object at all.
        front.Require<BoxCollider>().Enabled = false;
        world.Tap(Vector2.Zero);
        Assert.Equal(["action1"], script.Calls.Select(c => c.Call));
    }

    [Fact]
    public void A_removed_button_takes_no_tap_even_in_the_frame_it_is_removed()
    {
        var (world, _, front, script) = TwoButtons();
        // Removal counts at once, before any step has run. Unlike a disabled button, a removed one
        // does not open the way to the back button either: action1 is missing from the calls as
        // well.
        world.Destroy(front.Button);
        world.Pointer.QueueDown(Vector2.Zero);
        world.Pointer.QueueUp(Vector2.Zero);
        world.Step();
        Assert.Empty(script.Calls);
        world.Tap(Vector2.Zero);
        Assert.Empty(script.Calls);
    }

    /// <summary>
    /// With item 0 the plain method is called and LastItem stays 0; with item 4 the method receives
    /// the 4.
    /// </summary>
    [Theory]
    [InlineData(0, "action")]
    [InlineData(4, "item")]
    public void The_item_number_is_passed_when_it_is_not_zero(int item, string expectedCall)
    {
        var (world, holder, script) = Fixture.WithScript();
        var o = world.Box("b", Vector2.Zero, Vector2.One);
        var b = o.Add<Button>();
        b.Target = holder;
        b.ReleaseMethod = item == 0 ? "action" : "item";
        b.ItemNumber = item;
        world.Tap(Vector2.Zero);
        Assert.Equal([expectedCall], script.Calls.Select(c => c.Call));
        Assert.Equal(item, script.LastItem);
    }

    [Fact]
    public void Buttons_with_different_item_numbers_each_pass_their_own_in_any_order()
    {
        var (world, holder, script) = Fixture.WithScript();
        // The repeated 5 and 2 show that numbers need not be unique, and the unsorted order that
        // position has no bearing on them.
        var items = new[] { 2, 5, 5, 2, 7 };
        for (var i = 0; i < items.Length; i++)
        {
            // Unit boxes 1.5 apart leave gaps of 0.5, so a tap on one centre cannot touch a
            // neighbour. The tapping loop below must use the same formula.
            var b = world.Box("b" + i, new Vector2(-3 + i * 1.5f, 0), Vector2.One).Add<Button>();
            b.Target = holder;
            b.ReleaseMethod = "item";
            b.ItemNumber = items[i];
        }
        var seen = new List<int>();
        for (var i = 0; i < items.Length; i++)
        {
            world.Tap(new Vector2(-3 + i * 1.5f, 0));
            seen.Add(script.LastItem);
        }
        Assert.Equal(items, seen);
    }

    [Fact]
    public void Drag_is_delivered_every_frame_while_held_and_up_wherever_lifted()
    {
        var world = Fixture.NewWorld();
        var o = world.Box("piece", Vector2.Zero, Vector2.One);
        var drag = o.Add<DragProbe>();
        world.Pointer.QueueDown(Vector2.Zero);
        world.Step();
        world.Pointer.QueueMove(new Vector2(2, 0));
        world.Step();
        // No event is queued for this step, yet the held piece gets another drag at the last
        // position; that is the second 2 in the expected list.
        world.Step();
        world.Pointer.QueueUp(new Vector2(4, 0));
        world.Step();
        Assert.Equal(1, drag.Downs);
        // The frame of the press already delivers a drag, at 0. The frame of the lift delivers
        // none: its position, 4, arrives through the up call.
        Assert.Equal([0f, 2f, 2f], drag.Drags);
        Assert.Equal(4f, drag.UpAt);
    }

    [Fact]
    public void A_held_pointer_released_on_focus_loss_goes_through_the_normal_up()
    {
        var world = Fixture.NewWorld();
        var drag = world.Box("piece", Vector2.Zero, Vector2.One).Add<DragProbe>();
        world.Pointer.QueueDown(Vector2.Zero);
        world.Step();
        // A release carries no position, so the up is reported where the pointer last was, at x =
        // 0.
        world.Pointer.QueueRelease();
        world.Step();
        Assert.False(world.Pointer.IsDown);
        Assert.Equal(0f, drag.UpAt);
    }

    [Fact]
    public void Hit_areas_turn_and_scale_with_their_object()
    {
        var world = Fixture.NewWorld();
        // The bar reaches 1 along x and 0.1 along y. Turned by 90 degrees the two swap, so (0.9,
        // 0) misses and (0, 0.9) hits.
        var o = world.Box("bar", Vector2.Zero, new Vector2(2, 0.2f));
        Assert.Same(o, world.Pointer.HitTest(new Vector2(0.9f, 0)));
        o.Rotation = 90;
        Assert.Null(world.Pointer.HitTest(new Vector2(0.9f, 0)));
        Assert.Same(o, world.Pointer.HitTest(new Vector2(0, 0.9f)));
        // Scale follows the object's own axes: halving its x shortens the turned bar's upward
        // reach from 1 to 0.5, and 0.9 now misses.
        o.LocalScale = new Vector3(0.5f, 1, 1);
        Assert.Null(world.Pointer.HitTest(new Vector2(0, 0.9f)));

        var round = world.Create("round");
        round.SetWorldPosition(5, 0);
        round.Add<CircleCollider>().Radius = 0.5f;
        // Offsets of 0.3 and 0.3 lie about 0.42 from the centre, inside the radius of 0.5. Offsets
        // of 0.4 and 0.4 lie about 0.57 away and miss, though a square of the same width would
        // contain them.
        Assert.Same(round, world.Pointer.HitTest(new Vector2(5.3f, 0.3f)));
        Assert.Null(world.Pointer.HitTest(new Vector2(5.4f, 0.4f)));
    }

    [Theory]
    [InlineData(-5.5f, 0f)]  // left bar
    [InlineData(5.5f, 0f)]   // right bar
    [InlineData(0f, 3f)]     // above
    [InlineData(0f, -2.9f)]  // below
    public void A_press_outside_the_view_reaches_nothing_even_a_control_waiting_there(float x, float y)
    {
        var (world, holder, script) = Fixture.WithScript();
        // With a reach of 7 by 4 the box lies under all four outside points, so a press that gets
        // no answer was stopped by the view's edge and not by a lack of anything to hit.
        var wide = world.Box("wide", Vector2.Zero, new Vector2(14, 8)); // reaches beyond the view on every side
        var b = wide.Add<Button>();
        b.Target = holder;
        b.ReleaseMethod = "action";
        var drag = wide.Add<DragProbe>();
        world.Tap(new Vector2(x, y));
        world.Pointer.QueueDown(new Vector2(x, y));
        // Sliding into the view with the pointer still held must not start a press late: the probe
        // sees no down, drag or up.
        world.Pointer.QueueMove(Vector2.Zero);
        world.Step();
        world.Pointer.QueueUp(Vector2.Zero);
        world.Step();
        Assert.Empty(script.Calls);
        Assert.Equal((0, 0, (float?)null), (drag.Downs, drag.Drags.Count, drag.UpAt));
        Assert.False(world.Pointer.IsDown);

        world.Tap(new Vector2(x * 0.8f, y * 0.8f)); // just inside the edge it is a tap
        Assert.Equal(["action"], script.Calls.Select(c => c.Call));
    }

    [Fact]
    public void A_drag_that_leaves_the_view_is_followed_at_its_edge_and_lifted_there()
    {
        var world = Fixture.NewWorld();
        var probe = world.Box("piece", new Vector2(4, 0), Vector2.One).Add<DragProbe>();
        world.Pointer.QueueDown(new Vector2(4, 0));
        world.Step();
        world.Pointer.QueueMove(new Vector2(7, 1));
        world.Step();
        // Even an infinite position is brought back to the edge, so the up arrives with a finite
        // 4.81.
        world.Pointer.QueueUp(new Vector2(float.PositiveInfinity, 0));
        world.Step();
        Assert.Equal([4f, 4.81f], probe.Drags);
        Assert.Equal(4.81f, probe.UpAt);
        Assert.Equal(ViewArea.Camera.Max.X, world.Pointer.Position.X);
    }

    /// <summary>
    /// A held button draws smaller about its own centre, and so does what it carries (its text): the child's
    /// corner moves toward the button's centre by the press scale, and comes back once the button is let go. A
    /// disabled button, pressed all the same, does not shrink.
    /// </summary>
    [Theory]
    [InlineData(true, 0.93f)]
    [InlineData(false, 1f)]
    public void A_held_button_shrinks_with_what_it_carries_about_its_centre(bool enabled, float expected)
    {
        var (world, holder, _) = Fixture.WithScript();
        // At rest the label's corner is (0.4 + 0.5, 0.2 + 0.25) = (0.9, 0.45) in the button's
        // units, or (1.35, 0.675) from its centre after the 1.5 scale. Held, x becomes -3 + 1.35 *
        // 0.93 = -1.7445.
        var button = world.Box("button", new Vector2(-3, 1), new Vector2(2, 1));
        button.SetLocalScale(1.5f, 1.5f);
        button.Add<Button>().Target = holder;
        button.Button.Enabled = enabled;
        var label = world.Create("label");
        // Without keeping the world position, the label's place is counted in the button's own
        // units and takes on its scale.
        label.SetParent(button, keepWorldPosition: false);
        label.LocalPosition = new Vector3(0.4f, 0.2f, 0);
        var corner = new Vector2(0.5f, 0.25f); // a corner of the label's box, in the label's own units
        // The matrices apply from left to right: first to the world, then the press shrink, which
        // therefore works in world units. Swapping them would shrink about the wrong point.
        Vector2 Drawn(SceneObject o, Vector2 local) =>
            Vector2.Transform(local, o.LocalToWorld * Button.PressTransform(o));
        var labelAtRest = Drawn(label, corner);
        var buttonAtRest = Drawn(button, corner);
        var centre = new Vector2(-3, 1);

        // The press lands off centre on purpose: a shrink about the pointer instead of the
        // button's centre would fail the checks below.
        world.Pointer.QueueDown(new Vector2(-3.2f, 1.1f));
        world.Step();
        Assert.Equal(enabled, button.Button.Pressed);
        foreach (var (o, atRest) in new[] { (label, labelAtRest), (button, buttonAtRest) })
        {
            var held = Drawn(o, corner);
            Assert.Equal(centre.X + (atRest.X - centre.X) * expected, held.X, 1e-4f);
            Assert.Equal(centre.Y + (atRest.Y - centre.Y) * expected, held.Y, 1e-4f);
        }

        world.Pointer.QueueUp(new Vector2(-3.2f, 1.1f));
        world.Step();
        // Compared without a tolerance: after the lift nothing of the shrink may remain.
        Assert.Equal(labelAtRest, Drawn(label, corner));
    }

    /// <summary>
    /// Notes what a component is told about the pointer. Only x is kept for drags and the lift, and
    /// UpAt stays null until an up arrives, which tells "never lifted" from a lift at 0.
    /// </summary>
    public sealed class DragProbe : Component
    {
        public int Downs;
        public List<float> Drags { get; } = [];
        public float? UpAt;
        protected internal override void OnPointerDown(Vector2 world) => Downs++;
        protected internal override void OnPointerDrag(Vector2 world) => Drags.Add(world.X);
        protected internal override void OnPointerUp(Vector2 world) => UpAt = world.X;
    }

    /// <summary>
    /// Two served items overlapping, each a dish with its food on it (the food a step above the dish), the
    /// second one nearer its right. Drawn as one, each item is whole: the second's dish covers the first's food.
    /// </summary>
    private static (World, SceneObject[] Drawn) TwoItems(bool asOne)
    {
        var world = Fixture.NewWorld();
        var parts = new List<SceneObject>();
        foreach (var (name, x) in new[] { ("first", 0f), ("second", 0.6f) })
        {
            var food = world.Box(name, new Vector2(x, 0), new Vector2(1, 1), order: 7);
            // The flag sits on the food, which is the parent; the dish is drawn with it as its
            // child.
            food.Get<Sprite>()!.DrawsAsOne = asOne;
            var dish = world.Box(name + "_dish", new Vector2(x, 0), new Vector2(1.2f, 1.2f), order: 6);
            dish.SetParent(food);
            parts.Add(dish);
            parts.Add(food);
        }
        // A lone sprite between the orders of dish and food, and one above both: outside any item, each keeps its place.
        parts.Add(world.Box("between", new Vector2(5, 5), Vector2.One, order: 6));
        // Orders 6 and 8 lie either side of the foods' 7, which shows where an item drawn as one
        // is placed.
        parts.Add(world.Box("above", new Vector2(5, 5), Vector2.One, order: 8));
        return (world, [.. parts.OrderBy(DrawKey.Of)]);
    }

    [Fact]
    public void An_item_that_draws_as_one_is_never_split_by_another_and_the_pointer_takes_what_is_drawn_in_front()
    {
        var (world, drawn) = TwoItems(asOne: true);
        // Each dish moves up to its food's place at order 7, so "between", at 6, now comes before
        // both items.
        Assert.Equal(["between", "first_dish", "first", "second_dish", "second", "above"], drawn.Select(o => o.Name));
        // Where the first's food and the second's dish overlap, and the second's food does not reach.
        var overlap = new Vector2(0.05f, 0);
        // At x = 0.05 the first food (-0.5 to 0.5) and the second dish (0 to 1.2) overlap, while
        // the second food starts at 0.1.
        Assert.Equal("second_dish", world.Pointer.HitTest(overlap)?.Name);
        Assert.Equal("second", world.Pointer.HitTest(new Vector2(0.6f, 0))?.Name);
        Assert.Equal("first", world.Pointer.HitTest(new Vector2(-0.4f, 0))?.Name);

        // Without: every food above every dish, the two interleaved, and the pointer follows the same order.
        var (apart, interleaved) = TwoItems(asOne: false);
        Assert.Equal(["first_dish", "second_dish", "between", "first", "second", "above"], interleaved.Select(o => o.Name));
        // The same point now gives the first food, since its 7 beats the second dish's 6.
        Assert.Equal("first", apart.Pointer.HitTest(overlap)?.Name);
    }
}

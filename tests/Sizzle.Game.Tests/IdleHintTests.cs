using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>The hand that shows a child who has stopped what to do next, played through the real pointer and step.</summary>
public sealed class IdleHintTests : IDisposable
{
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));

    public void Dispose() => _p.Dispose();

    private SceneObject Hand => _p["idle_hint"];
    private SceneObject Ghost => _p["idle_hint_ghost"];

    // Where the hand's fingertip points: the hand's picture puts it up and to the left of its centre.
    private Vector2 Fingertip => _p.XY("idle_hint") + new Vector2(-0.167f, 0.433f) * Hand.LossyScale.X;

    private void Open(int scene)
    {
        _p.World.LoadScene(scene);
        _p.Step();
        _p.Step();
    }

    /// <summary>Steps until the hand shows (or the time runs out); returns the seconds waited.</summary>
    private double UntilShown(double limit = 30)
    {
        var from = _p.World.Time;
        while (!Hand.ActiveSelf && _p.World.Time - from < limit)
        {
            _p.Step();
        }
        return _p.World.Time - from;
    }

    private string NearestOf(params string[] names) =>
        names.OrderBy(n => Vector2.Distance(Pointer.TapPoint(_p[n]), Fingertip)).First();

    [Theory]
    [InlineData(1, new[] { "dish1", "dish2" })]
    [InlineData(2, new[] { "thie_button", "breast_button", "leg_button" })]
    [InlineData(5, new[] { "fries_button", "drinks_button", "salad_button" })]
    public void After_a_quiet_spell_the_hand_taps_a_choice_the_child_can_make(int scene, string[] choices)
    {
        Open(scene);
        var waited = UntilShown();
        Assert.True(Hand.ActiveSelf, $"no hint in scene {scene} after {waited:F1} s");
        Assert.True(waited >= IdleHint.IdleSeconds, $"the hint came after only {waited:F2} s");
        // Let the hand settle on its target, then its fingertip is on one of the choices' hit areas.
        _p.Wait(0.4);
        var target = NearestOf(choices);
        Assert.True(_p.World.Pointer.IsOver(_p[target], Fingertip), $"the fingertip {Fingertip} is not on {target}");
        Assert.Null(Hand.Get<Collider>());
    }

    [Fact]
    public void The_hand_shows_a_choice_only_once_it_can_be_made_and_then_the_next_step()
    {
        Open(1);
        // The dishes are switched on at the end of the 7 s opening: the quiet spell counts from then.
        var waited = UntilShown();
        Assert.InRange(waited, 7 + IdleHint.IdleSeconds - 0.3, 7 + IdleHint.IdleSeconds + 0.5);

        Open(2);
        _p.Tap("breast_button");
        UntilShown();
        _p.Wait(0.4);
        Assert.Equal("next_button", NearestOf("next_button", "thie_button", "breast_button", "leg_button"));
    }

    [Fact]
    public void A_touch_anywhere_hides_the_hand_at_once_and_the_wait_starts_again()
    {
        Open(5);
        UntilShown();
        _p.Wait(0.5);
        // A press on the empty table (nothing there to tap) still counts as the child acting.
        _p.Session.Down(new Vector2(2.5f, -2.2f));
        _p.Step();
        Assert.False(Hand.ActiveSelf);
        _p.Session.Up(new Vector2(2.5f, -2.2f));
        _p.Step();
        var waited = UntilShown();
        Assert.InRange(waited, IdleHint.IdleSeconds - 0.05, IdleHint.IdleSeconds + 0.3);

        // A click quicker than a frame (down and up seen in the same step) counts as much.
        _p.Wait(0.5);
        _p.Session.Down(new Vector2(2.5f, -2.2f));
        _p.Session.Up(new Vector2(2.5f, -2.2f));
        _p.Step();
        Assert.False(Hand.ActiveSelf);
    }

    [Fact]
    public void A_finger_held_down_keeps_the_hand_away()
    {
        Open(5);
        _p.Session.Down(new Vector2(2.5f, -2.2f));
        _p.Step();
        _p.Wait(20);
        Assert.False(Hand.ActiveSelf);
        _p.Session.Up(new Vector2(2.5f, -2.2f));
        _p.Step();
        Assert.True(UntilShown() < IdleHint.IdleSeconds + 0.3);
    }

    [Fact]
    public void A_tap_where_the_hand_points_reaches_the_control_beneath()
    {
        Open(1);
        UntilShown();
        _p.Wait(0.4);
        var dish = NearestOf("dish1", "dish2");
        _p.Tap(Fingertip);
        _p.Wait(1.2);
        Assert.Equal(dish == "dish1" ? 6 : 2, _p.World.CurrentSceneIndex);
    }
}

public sealed class SkewerIdleHintTests : IDisposable
{
    private readonly SkewerPlay _skewer = new();

    public void Dispose() => _skewer.Dispose();

    [Fact]
    public void In_the_skewer_assembly_the_hand_carries_a_ghost_of_a_bowl_piece_onto_the_skewer()
    {
        _skewer.Open();
        var p = _skewer.P;
        var hand = p["idle_hint"];
        var ghost = p["idle_hint_ghost"];
        while (!hand.ActiveSelf && p.SinceOpen < 30)
        {
            p.Step();
        }
        Assert.True(hand.ActiveSelf);
        var nearestToDrop = float.MaxValue;
        string? carried = null;
        while (hand.ActiveSelf)
        {
            if (ghost.ActiveInHierarchy)
            {
                Assert.InRange(ghost.Tint.W, 0, 0.6f);
                carried = ghost.Sprite.LookOf?.Name;
                nearestToDrop = Math.Min(nearestToDrop, Vector2.Distance(p.XY("idle_hint_ghost"), _skewer.DropArea));
            }
            p.Step();
        }
        Assert.Matches("^bowl[1-6]Meat$", carried);
        Assert.True(nearestToDrop < 0.1f, $"the ghost came no nearer than {nearestToDrop} to the drop area");
        // The hint only shows: nothing was threaded, and the piece is still in its bowl.
        Assert.Equal(0, _skewer.Assembly.stickFilledNumber);
        Assert.Null(ghost.Sprite.LookOf);
        _skewer.Thread(1);
        Assert.Equal(1, _skewer.Assembly.stickFilledNumber);
    }
}

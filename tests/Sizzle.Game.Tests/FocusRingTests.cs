using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// The focus ring as a child with keys plays it: commands through the world's navigation, presses through the
/// real hit testing, time through the fixed step.
/// </summary>
public sealed class FocusRingTests : IDisposable
{
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));
    private readonly KeyPlay _k;

    public FocusRingTests() => _k = new KeyPlay(_p);

    public void Dispose() => _p.Dispose();

    [Fact]
    public void The_ring_goes_round_in_reading_order_with_the_hinted_piece_first_and_wraps_both_ways()
    {
        using var s = new SkewerPlay();
        var k = new KeyPlay(s.P);
        s.Open();
        Assert.Null(k.Focus); // hidden until the first command
        Assert.Equal(["bowl1Meat", "reset_button", "bowl2Meat", "bowl3Meat", "more_button"], k.Order);

        k.Press(NavCommand.Next); // the first command only shows it, on what the idle hand would show
        Assert.Equal("bowl1Meat", k.Focus);
        var seen = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            k.Press(NavCommand.Next);
            seen.Add(k.Focus);
        }
        Assert.Equal(["reset_button", "bowl2Meat", "bowl3Meat", "more_button", "bowl1Meat"], seen);
        k.Press(NavCommand.Previous);
        Assert.Equal("more_button", k.Focus);
        Assert.Equal(0, s.P.World.Pointer.Presses); // moving the ring presses nothing
    }

    [Theory]
    [InlineData("play_button", NavCommand.Down, "rate_button")]
    [InlineData("rate_button", NavCommand.Right, "privacy")]
    [InlineData("rate_button", NavCommand.Up, "play_button")]
    [InlineData("privacy", NavCommand.Right, "grown_ups_button")]
    [InlineData("play_button", NavCommand.Left, "play_button")] // nothing that way: it stays
    [InlineData("grown_ups_button", NavCommand.Down, "grown_ups_button")]
    public void An_arrow_goes_to_the_nearest_that_way_or_stays(string from, NavCommand arrow, string to)
    {
        _p.At(8);
        _k.Reach(from);
        _k.Press(arrow);
        Assert.Equal(to, _k.Focus);
    }

    [Fact]
    public void Select_is_a_tap_through_the_hit_testing_and_a_mouse_press_hides_the_ring_until_the_next_command()
    {
        _p.At(8);
        _k.Choose("grown_ups_button");
        Assert.Equal(1, _p.World.Pointer.Presses);
        Assert.NotNull(_p.Check); // the press reached the corner's button: the check asks its numbers
        Assert.StartsWith("check_", _k.Focus, StringComparison.Ordinal); // the ring is on the check now, nothing behind it

        _p.Tap(new Vector2(-4.7f, 2.6f)); // a mouse click on the veil
        Assert.Null(_k.Focus);
        _k.Press(NavCommand.Next);
        Assert.NotNull(_k.Focus);
    }

    [Fact]
    public void The_grown_up_check_is_answered_with_keys_the_corner_used_and_Back_closes_each_panel()
    {
        _p.At(8);
        _k.Choose("grown_ups_button");
        _k.Press(NavCommand.Back);
        Assert.Null(_p.Check); // Back pressed its cancel button

        _k.Choose("grown_ups_button");
        var asked = _p.Check!.Numbers;
        foreach (var n in asked)
        {
            _k.Choose($"check_{n}");
            if (n != asked[^1])
            {
                // The tapped number dims and takes no more presses: the ring goes to a number beside it, not to cancel.
                Assert.Matches("^check_[1-9]$", _k.Focus);
                Assert.NotEqual($"check_{n}", _k.Focus);
            }
        }
        Assert.NotNull(GrownUpCorner.Shown(_p.World));
        var music = GrownUpSettings.MusicVolume;
        _k.Reach($"corner_{music.Key}");
        _k.Press(NavCommand.Select); // a press on a slider does not jump it to half
        Assert.Equal(100, GrownUpSettings.Of(_p.World)[music]);
        _k.Press(NavCommand.Left);
        _k.Press(NavCommand.Left);
        Assert.Equal(100 - 2 * FocusRing.VolumeStep, GrownUpSettings.Of(_p.World)[music]);
        _k.Press(NavCommand.Right);
        Assert.Equal(100 - FocusRing.VolumeStep, GrownUpSettings.Of(_p.World)[music]);
        _k.Choose($"corner_{GrownUpSettings.GentleGrill.Key}");
        Assert.True(GrownUpSettings.Of(_p.World).IsOn(GrownUpSettings.GentleGrill));

        _k.Press(NavCommand.Back);
        Assert.Null(GrownUpCorner.Shown(_p.World));
        bool Shown(string name) => _p.World.TryFind(name) is { ActiveInHierarchy: true };
        _k.Choose("privacy");
        _k.Choose("privacy_policy");
        Assert.True(Shown(PolicyPanel.ObjectName));
        _k.Press(NavCommand.Back); // the policy's own close first, the notice under it stays
        _p.Step();
        Assert.False(Shown(PolicyPanel.ObjectName));
        Assert.True(Shown("privacy_close"));
        _k.Press(NavCommand.Back);
        _p.Step();
        Assert.False(Shown("privacy_close"));
    }

    [Fact]
    public void A_skewer_piece_is_lifted_carried_into_the_drop_area_threaded_and_let_go_and_Back_puts_one_home()
    {
        using var s = new SkewerPlay();
        var k = new KeyPlay(s.P);
        s.Open();
        k.Choose("bowl1Meat");
        Assert.Equal("bowl1Meat", s.P.Session.Carried);
        Assert.Equal(["bowl1Meat", "Rect"], k.Order); // its places: home, and where the idle hand carries it
        Assert.Equal("bowl1Meat", k.Focus);
        k.Press(NavCommand.Next);
        Assert.Equal("Rect", k.Focus);
        Assert.Equal(["meatInstick11"], s.PiecesOn(1)); // threaded as it reached the drop area, as under a finger
        k.Press(NavCommand.Select);
        Assert.Null(s.P.Session.Carried);
        Assert.False(s.P.World.Pointer.IsDown);

        s.P.Wait(0.3);
        var home = s.P.XY("bowl2Meat");
        k.Choose("bowl2Meat");
        k.Press(NavCommand.Up); // to the drop area: the piece follows the ring, and is threaded there
        Assert.Equal("Rect", k.Focus);
        k.Press(NavCommand.Back);
        s.P.Wait(0.3);
        Assert.Null(s.P.Session.Carried);
        Assert.Equal(home, s.P.XY("bowl2Meat"));
        Assert.Equal(["meatInstick11", "meatInstick12"], s.PiecesOn(1));
    }

    [Fact]
    public void A_dish_is_carried_to_a_table_spot_and_Back_puts_a_lifted_one_where_it_was()
    {
        _p.World.LoadScene(Scenes.ChickenTable);
        _p.Step();
        _p.At(2.5);
        _k.Choose("fries_button");
        _p.Wait(0.8);
        _k.Choose("fries2_button");
        _p.Wait(1);
        var served = _p.XY("fries2");
        _k.Choose("fries2");
        Assert.Equal("fries2", _p.Session.Carried);
        Assert.Equal(["fries2", "spot1", "spot2", "spot3", "spot4", "spot5", "spot6"], _k.Order);
        _k.Reach("spot3");
        _k.Press(NavCommand.Select);
        Assert.Null(_p.Session.Carried);
        var moved = _p.XY("fries2");
        Assert.True(Vector2.Distance(moved, served) > 1, $"fries at {moved}, served at {served}");

        _k.Choose("fries2");
        _k.Reach("spot5");
        Assert.NotEqual(moved, _p.XY("fries2")); // it follows the ring
        _k.Press(NavCommand.Back);
        Assert.Null(_p.Session.Carried);
        Assert.Equal(moved, _p.XY("fries2"));
    }
}

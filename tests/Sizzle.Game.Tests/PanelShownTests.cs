using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>What the session tells a host about a panel over the whole view: whether one is shown, and which orders stand over the view.</summary>
public sealed class PanelShownTests
{
    private static Player AtTitle()
    {
        var p = new Player(ads: new AdSettings(0, Display: false, VideoInitialized: false));
        p.At(8);
        return p;
    }

    [Fact]
    public void The_session_says_a_panel_is_shown_from_the_tap_that_opens_the_check_until_it_goes_however_it_goes()
    {
        using var p = AtTitle();
        Assert.False(p.Session.PanelShown);
        p.Tap("rate_button");
        Assert.True(p.Session.PanelShown);
        p.Tap("check_cancel");
        Assert.False(p.Session.PanelShown);

        // A scene load takes the shown panel with the rest of the scene; a link asks again afterwards.
        p.Tap("rate_button");
        Assert.True(p.Session.PanelShown);
        p.World.LoadScene(p.World.CurrentSceneIndex);
        p.Step();
        Assert.False(p.Session.PanelShown);
        Assert.Null(p.Check);
        p.At(8);
        p.Tap("rate_button");
        Assert.True(p.Session.PanelShown);
        p.PassCheck();
        Assert.False(p.Session.PanelShown);
    }

    [Fact]
    public void A_panel_shown_in_one_run_is_not_shown_in_another()
    {
        using var a = AtTitle();
        using var b = AtTitle();
        a.Tap("rate_button");
        Assert.True(a.Session.PanelShown);
        Assert.False(b.Session.PanelShown);
        Assert.Null(b.Check);
    }

    [Fact]
    public void The_panel_and_everything_on_it_stand_over_the_view_and_its_veil_stretches_with_the_view()
    {
        using var p = AtTitle();
        p.Tap("rate_button");
        var parts = p.World.Objects.Where(o => o.Exists && o.Name.StartsWith("check_", StringComparison.Ordinal) && o.Get<Sprite>() != null).ToList();
        Assert.True(parts.Count > 10, $"{parts.Count} parts of the check drawn");
        foreach (var part in parts)
        {
            var order = part.Get<Sprite>()!.Order;
            if (part.Name == "check_blocker")
            {
                Assert.True(order < Session.UprightFromOrder, "the veil dims the whole view, stretched with it");
            }
            else
            {
                Assert.True(order >= Session.UprightFromOrder, $"{part.Name} (order {order}) is drawn unstretched");
            }
        }
        // Nothing the title draws reaches the panel's orders.
        Assert.All(p.World.Objects.Where(o => o.Exists && !o.Name.StartsWith("check_", StringComparison.Ordinal) && o.Get<Sprite>() != null),
            o => Assert.True(o.Get<Sprite>()!.Order < Session.UprightFromOrder - 1, o.Name));
    }
}

using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// Plays with keys, a pad or a switch, the way such a player does: commands queued on the world's navigation, a
/// frame each, so every press reaches the game through the focus ring and the real hit testing.
/// </summary>
public sealed class KeyPlay(Player p)
{
    public Player P { get; } = p;

    public FocusRing Ring => P.Session.Ring;

    /// <summary>What the ring shows on, or null while it is hidden.</summary>
    public string? Focus => P.Session.Focus;

    /// <summary>The names the ring can stand on now, in its order.</summary>
    public IReadOnlyList<string> Order => [.. Ring.Spots().Select(s => s.Name)];

    /// <summary>One command, then a frame.</summary>
    public void Press(NavCommand command)
    {
        P.World.Navigation.Queue(command);
        P.Step();
    }

    /// <summary>Next until the ring shows on <paramref name="name"/> (failing when it never does), then Select.</summary>
    public void Choose(string name)
    {
        Reach(name);
        Press(NavCommand.Select);
    }

    /// <summary>Next until the ring shows on <paramref name="name"/>; fails when going round once never gets there.</summary>
    public void Reach(string name)
    {
        if (Focus == null)
        {
            Press(NavCommand.Next);
        }
        for (var i = 0; Focus != name; i++)
        {
            Assert.True(i <= Order.Count, $"the ring never reaches {name} at {P.World.Time:0.00} s; it goes round {string.Join(", ", Order)}");
            Press(NavCommand.Next);
        }
    }

    /// <summary>Lifts <paramref name="piece"/> with Select, moves the ring to <paramref name="place"/> and lets go there with Select.</summary>
    public void Carry(string piece, string place)
    {
        Choose(piece);
        Assert.Equal(piece, P.Session.Carried);
        Choose(place);
    }

    /// <summary>Steps until the ring can stand on <paramref name="name"/> (at most <paramref name="seconds"/>).</summary>
    public void WaitFor(string name, double seconds = 15)
    {
        var until = P.World.Time + seconds;
        while (!Order.Contains(name))
        {
            Assert.True(P.World.Time < until, $"{name} never took a press; the ring goes round {string.Join(", ", Order)}");
            P.Step();
        }
    }
}

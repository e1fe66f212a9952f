using Microsoft.Xna.Framework;
using Num = System.Numerics;

namespace Sizzle.Desktop.Rendering;

/// <summary>
/// One frame as it is to be drawn, made once an update after the world steps (<see cref="Compositor.Plan"/>):
/// the back buffer's size, the view and the shake within it, the shown card, the banner, the muted sign, the focus
/// ring and the developers' overlay; the world's draw list is gathered, sorted and placed beside it in the renderer. Whether
/// it would only repeat the frame on screen is known before anything is drawn; the draw then draws this plan.
/// The compositor keeps a second one, the screen as last drawn, to compare with.
/// </summary>
internal sealed class FramePlan
{
    private readonly List<(string Sheet, string Frame, Num.Vector2 Centre)> _card = [];

    /// <summary>The back buffer's size in pixels.</summary>
    public Point Buffer { get; private set; }

    /// <summary>Where the world view sits in the back buffer (without the shake).</summary>
    public ViewTransform View { get; private set; }

    /// <summary>How far the world is moved within the view this frame (the bars stay).</summary>
    public Vector2 Shake { get; private set; }

    public bool Banner { get; private set; }

    public bool Muted { get; private set; }

    /// <summary>True while F3's developers' overlay is drawn on top.</summary>
    public bool Overlay { get; private set; }

    /// <summary>The focus ring's outer rectangle and thickness in back-buffer pixels, while it shows.</summary>
    public (Rectangle Outer, int Thickness)? Ring { get; private set; }

    /// <summary>The shown card's frames in draw order, each with its centre in world units; empty when none.</summary>
    public IReadOnlyList<(string Sheet, string Frame, Num.Vector2 Centre)> Card => _card;

    /// <summary>True when the frame would be exactly the one drawn last, so that it need not be drawn.</summary>
    public bool WouldRepeat { get; internal set; }

    /// <summary>True once the frame has been drawn (or made for a frame drawn since): the next draw needs a new plan.</summary>
    internal bool Used { get; set; } = true;

    internal void Set(Point buffer, ViewTransform view, Vector2 shake, bool banner, bool muted, bool overlay, IReadOnlyList<(string Sheet, string Frame, Num.Vector2 Centre)> card,
        (Rectangle Outer, int Thickness)? ring = null)
    {
        (Buffer, View, Shake, Banner, Muted, Overlay, Ring) = (buffer, view, shake, banner, muted, overlay, ring);
        CopyCard(card);
        WouldRepeat = false;
        Used = false;
    }

    /// <summary>Takes what <paramref name="plan"/> puts on screen (the screen as drawn, for the next frame to be compared with).</summary>
    internal void Take(FramePlan plan) => Set(plan.Buffer, plan.View, plan.Shake, plan.Banner, plan.Muted, plan.Overlay, plan._card, plan.Ring);

    /// <summary>Whether everything but the world is as in <paramref name="other"/>: the view, the card, the banner and the muted sign.</summary>
    internal bool SameAroundWorld(FramePlan other) =>
        View == other.View && Muted == other.Muted && Banner == other.Banner && SameCard(other._card);

    private bool SameCard(List<(string Sheet, string Frame, Num.Vector2 Centre)> card)
    {
        if (card.Count != _card.Count)
        {
            return false;
        }
        for (var i = 0; i < card.Count; i++)
        {
            if (card[i] != _card[i])
            {
                return false;
            }
        }
        return true;
    }

    private void CopyCard(IReadOnlyList<(string Sheet, string Frame, Num.Vector2 Centre)> card)
    {
        if (ReferenceEquals(card, _card))
        {
            return;
        }
        _card.Clear();
        for (var i = 0; i < card.Count; i++)
        {
            _card.Add(card[i]);
        }
    }
}

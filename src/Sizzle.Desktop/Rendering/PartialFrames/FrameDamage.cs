using Microsoft.Xna.Framework;

namespace Sizzle.Desktop.Rendering.PartialFrames;

/// <summary>
/// What changed between the frame drawn last and the one about to be drawn, as a few rectangles of the view:
/// the old and new boxes of every item that moved, changed its frame or colour, came, went or was drawn in
/// another order relative to the rest, and both boxes of every item whose picture changes by itself (particles,
/// bitten food). Everything outside the rectangles would come out exactly as it is, so only they need drawing.
/// Items are given in draw order, each with a key that stays the same from frame to frame (its sprite or effect).
/// </summary>
internal sealed class FrameDamage
{
    /// <summary>More rectangles than this are merged (the pair that wastes least first): each one is a pass.</summary>
    public const int MaxRects = 6;

    /// <summary>Damage over this share of the clip is drawn as a whole frame.</summary>
    public const float MostOfTheView = 0.6f;

    private readonly record struct Entry(object Key, Box Box, Quad Quad, bool Dirty);

    private List<Entry> _now = [];
    private List<Entry> _before = [];
    private Dictionary<object, int> _nowIndex = new(ReferenceEqualityComparer.Instance);
    private Dictionary<object, int> _beforeIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<bool> _matched = [];
    private readonly List<Rectangle> _rects = [];
    private bool _hasBefore;
    private Rectangle _clip;

    /// <summary>The rectangles to draw again this frame (after <see cref="End"/>; empty when nothing changed).</summary>
    public IReadOnlyList<Rectangle> Rects => _rects;

    /// <summary>True when the frame must be drawn whole: no frame before it to build on, or most of it changed.</summary>
    public bool Whole { get; private set; } = true;

    /// <summary>Starts listing a frame; nothing outside <paramref name="clip"/> is ever drawn by these items.</summary>
    public void Begin(Rectangle clip)
    {
        _clip = clip;
        _now.Clear();
        _nowIndex.Clear();
    }

    /// <summary>A sprite as drawn this frame: damaged when its quad, its place in the order, or (when <paramref name="dirty"/>) its picture changed.</summary>
    public void Add(object key, Quad quad, bool dirty) => Add(key, quad.Bounds, quad, dirty);

    /// <summary>An item whose picture changes by itself (particles): its box now and its box before are damaged.</summary>
    public void Add(object key, Box box) => Add(key, box, default, dirty: true);

    private void Add(object key, Box box, Quad quad, bool dirty)
    {
        if (_nowIndex.TryAdd(key, _now.Count))
        {
            _now.Add(new Entry(key, box, quad, dirty));
        }
    }

    /// <summary>The next frame is drawn whole (the picture under it is not the last one listed).</summary>
    public void Forget() => _hasBefore = false;

    /// <summary>
    /// Works out the damage of the frame listed since <see cref="Begin"/> against the one listed before; this
    /// frame becomes the one the next is compared with.
    /// </summary>
    public void End()
    {
        _rects.Clear();
        Whole = !_hasBefore;
        if (!Whole)
        {
            Compare();
            Whole = Area() > MostOfTheView * _clip.Width * _clip.Height;
        }
        if (Whole)
        {
            _rects.Clear();
            _rects.Add(_clip);
        }
        (_now, _before) = (_before, _now);
        (_nowIndex, _beforeIndex) = (_beforeIndex, _nowIndex);
        _hasBefore = true;
    }

    private void Compare()
    {
        _matched.Clear();
        for (var i = 0; i < _before.Count; i++)
        {
            _matched.Add(false);
        }
        // Items kept as they were must keep their order among themselves; one drawn before an item it used to
        // be drawn after is damaged (so what stays undamaged is in the same order as before).
        var lastKept = -1;
        foreach (var now in _now)
        {
            if (!_beforeIndex.TryGetValue(now.Key, out var b))
            {
                Damage(now.Box);
                continue;
            }
            _matched[b] = true;
            var before = _before[b];
            if (now.Dirty || before.Dirty || now.Quad != before.Quad || b < lastKept)
            {
                Damage(now.Box);
                Damage(before.Box);
                continue;
            }
            lastKept = b;
        }
        for (var i = 0; i < _before.Count; i++)
        {
            if (!_matched[i])
            {
                Damage(_before[i].Box);
            }
        }
        while (_rects.Count > MaxRects)
        {
            MergeCheapestPair();
        }
    }

    /// <summary>Adds a box, as whole pixels inside the clip, merged with every rectangle it overlaps or touches.</summary>
    private void Damage(Box box)
    {
        if (box.IsEmpty)
        {
            return;
        }
        var left = (int)MathF.Floor(MathF.Max(box.Left, _clip.Left));
        var top = (int)MathF.Floor(MathF.Max(box.Top, _clip.Top));
        var right = (int)MathF.Ceiling(MathF.Min(box.Right, _clip.Right));
        var bottom = (int)MathF.Ceiling(MathF.Min(box.Bottom, _clip.Bottom));
        if (right <= left || bottom <= top)
        {
            return;
        }
        var rect = new Rectangle(left, top, right - left, bottom - top);
        // A merged rectangle may now reach others: merge until none touches it.
        for (var i = 0; i < _rects.Count;)
        {
            if (Touch(_rects[i], rect))
            {
                rect = Rectangle.Union(_rects[i], rect);
                _rects.RemoveAt(i);
                i = 0;
                continue;
            }
            i++;
        }
        _rects.Add(rect);
    }

    private static bool Touch(Rectangle a, Rectangle b) =>
        a.Left <= b.Right && b.Left <= a.Right && a.Top <= b.Bottom && b.Top <= a.Bottom;

    private void MergeCheapestPair()
    {
        var (bi, bj, best) = (0, 1, long.MaxValue);
        for (var i = 0; i < _rects.Count; i++)
        {
            for (var j = i + 1; j < _rects.Count; j++)
            {
                var waste = AreaOf(Rectangle.Union(_rects[i], _rects[j])) - AreaOf(_rects[i]) - AreaOf(_rects[j]);
                if (waste < best)
                {
                    (bi, bj, best) = (i, j, waste);
                }
            }
        }
        var union = Rectangle.Union(_rects[bi], _rects[bj]);
        _rects.RemoveAt(bj);
        _rects.RemoveAt(bi);
        // The union may overlap a third: merged like any new box.
        Damage(new Box(union.Left, union.Top, union.Right, union.Bottom));
    }

    private long Area()
    {
        long area = 0;
        foreach (var r in _rects)
        {
            area += AreaOf(r);
        }
        return area;
    }

    private static long AreaOf(Rectangle r) => (long)r.Width * r.Height;
}

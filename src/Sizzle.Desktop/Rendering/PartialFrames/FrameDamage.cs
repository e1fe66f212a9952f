using Microsoft.Xna.Framework;

namespace Sizzle.Desktop.Rendering.PartialFrames;

/// <summary>
/// What changed between the frame drawn last and the one about to be drawn, as a few rectangles of the view:
/// the old and new boxes of every item that moved, changed its frame or colour, came, went or was drawn in
/// another order relative to the rest, and both boxes of every item whose picture changes by itself (particles,
/// bitten food). Particles are boxed one by one, so a few sparks far apart are a few small rectangles, not the
/// box around them all. Everything outside the rectangles would come out exactly as it is, so only they need
/// drawing. Items are given in draw order, each with a key that stays the same from frame to frame (its sprite
/// or effect).
/// </summary>
internal sealed class FrameDamage
{
    /// <summary>More rectangles than this are merged (the pair that wastes least first): each one is a pass.</summary>
    public const int MaxRects = 16;

    /// <summary>Damage over this share of the clip is drawn as a whole frame.</summary>
    public const float MostOfTheView = 0.6f;

    /// <summary>An item as listed: a sprite's box and quad, or an effect's particles (<see cref="Count"/> boxes from <see cref="First"/>).</summary>
    private readonly record struct Entry(object Key, Box Box, Quad Quad, bool Dirty, int First = 0, int Count = 0);

    private List<Entry> _now = [];
    private List<Entry> _before = [];
    private List<Box> _nowParts = [];
    private List<Box> _beforeParts = [];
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
        _nowParts.Clear();
        _nowIndex.Clear();
    }

    /// <summary>A sprite as drawn this frame: damaged when its quad, its place in the order, or (when <paramref name="dirty"/>) its picture changed.</summary>
    public void Add(object key, Quad quad, bool dirty) => Add(key, quad.Bounds, quad, dirty);

    /// <summary>
    /// One particle of an item whose picture changes by itself: every box it adds this frame and every one it had
    /// before are damaged. An item's particles are added one after another.
    /// </summary>
    public void Add(object key, Box box)
    {
        if (_now.Count > 0 && ReferenceEquals(_now[^1].Key, key) && _now[^1].Count > 0)
        {
            var last = _now[^1];
            _now[^1] = last with { Count = last.Count + 1 };
            _nowParts.Add(box);
        }
        else if (_nowIndex.TryAdd(key, _now.Count))
        {
            _now.Add(new Entry(key, default, default, Dirty: true, _nowParts.Count, 1));
            _nowParts.Add(box);
        }
    }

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
        (_nowParts, _beforeParts) = (_beforeParts, _nowParts);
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
                Damage(now, _nowParts);
                continue;
            }
            _matched[b] = true;
            var before = _before[b];
            if (now.Dirty || before.Dirty || now.Quad != before.Quad || b < lastKept)
            {
                Damage(now, _nowParts);
                Damage(before, _beforeParts);
                continue;
            }
            lastKept = b;
        }
        for (var i = 0; i < _before.Count; i++)
        {
            if (!_matched[i])
            {
                Damage(_before[i], _beforeParts);
            }
        }
        MergeDownTo(MaxRects);
    }

    /// <summary>
    /// Merges the pair that wastes least until no more than <paramref name="count"/> are left. A union overlapping
    /// a third is cut around it like any new box, unless that has gone on for long: then merged with it.
    /// </summary>
    private void MergeDownTo(int count)
    {
        for (var merges = 0; _rects.Count > count; merges++)
        {
            MergeCheapestPair(strict: merges >= 2 * MaxRects);
        }
    }

    /// <summary>Damages an item's box, or each of its particles' boxes.</summary>
    private void Damage(in Entry entry, List<Box> parts)
    {
        if (entry.Count == 0)
        {
            DamageQuad(entry.Box, entry.Quad);
        }
        for (var i = entry.First; i < entry.First + entry.Count; i++)
        {
            Damage(parts[i]);
        }
    }

    /// <summary>Longer pieces than this many times a turned quad's height are damaged piece by piece along it.</summary>
    private const float SliceAspect = 2f;

    private const int MaxSlices = 8;

    /// <summary>
    /// A sprite's damage. A long thin quad turned off the axes (a skewer at a slant) fills little of its box: it is
    /// damaged as a row of shorter pieces along its length, each boxed on its own.
    /// </summary>
    private void DamageQuad(Box box, Quad quad)
    {
        var u = quad.ColU;
        var length = u.Length();
        var slices = 1;
        if (u.X != 0 && u.Y != 0 && length > 1e-6f)
        {
            var across = MathF.Abs(u.X * quad.ColV.Y - u.Y * quad.ColV.X) / length; // its height square to its length
            slices = (int)Math.Clamp(length / (SliceAspect * MathF.Max(across, 1f)), 1f, MaxSlices);
        }
        if (slices == 1 || box != quad.Bounds)
        {
            Damage(box);
            return;
        }
        var piece = u / slices;
        for (var i = 0; i < slices; i++)
        {
            var centre = quad.Centre + u * ((i + 0.5f) / slices - 0.5f);
            Damage((quad with { Centre = centre, ColU = piece }).Bounds);
        }
    }

    /// <summary>
    /// Adds a box, as whole pixels inside the clip. The rectangles never overlap: one it overlaps or touches is
    /// merged with it when their union wastes little; otherwise the box is cut around it.
    /// </summary>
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
        Damage(new Rectangle(left, top, right - left, bottom - top), 0);
        // Hundreds of sparks would be hundreds of rectangles to merge at the end: kept down as they come.
        if (_rects.Count > 2 * MaxRects)
        {
            MergeDownTo(MaxRects);
        }
    }

    /// <summary>How many times a box may be cut around others, cuts of cuts included, before it is merged instead.</summary>
    private const int MaxCuts = 4;

    private void Damage(Rectangle rect, int cuts)
    {
        if (cuts > MaxCuts)
        {
            Merge(rect);
            return;
        }
        for (var i = 0; i < _rects.Count;)
        {
            var other = _rects[i];
            if (!Touch(other, rect))
            {
                i++;
                continue;
            }
            var overlap = AreaOf(Rectangle.Intersect(other, rect));
            var union = Rectangle.Union(other, rect);
            var separately = AreaOf(other) + AreaOf(rect) - overlap;
            if (AreaOf(union) - separately <= separately / MergeWaste && !OverlapsAnyBut(union, i))
            {
                // A merged rectangle may now reach others: merge until none touches it.
                rect = union;
                _rects.RemoveAt(i);
                i = 0;
                continue;
            }
            if (overlap > 0)
            {
                CutAround(rect, other, cuts + 1);
                return;
            }
            i++;
        }
        _rects.Add(rect);
    }

    /// <summary>
    /// True when <paramref name="rect"/> overlaps a rectangle other than the one at <paramref name="except"/>: a
    /// union that would have to be cut again (the cut pieces merging back into what was cut, for ever).
    /// </summary>
    private bool OverlapsAnyBut(Rectangle rect, int except)
    {
        for (var j = 0; j < _rects.Count; j++)
        {
            if (j != except && rect.Intersects(_rects[j]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A union wasting up to this fraction of the pixels of its two rectangles is one pass instead of two.</summary>
    private const int MergeWaste = 8;

    /// <summary>Adds the parts of <paramref name="rect"/> outside <paramref name="hole"/>: up to four bands.</summary>
    private void CutAround(Rectangle rect, Rectangle hole, int cuts)
    {
        var top = Math.Max(rect.Top, hole.Top);
        var bottom = Math.Min(rect.Bottom, hole.Bottom);
        if (rect.Top < top)
        {
            Damage(new Rectangle(rect.Left, rect.Top, rect.Width, top - rect.Top), cuts);
        }
        if (bottom < rect.Bottom)
        {
            Damage(new Rectangle(rect.Left, bottom, rect.Width, rect.Bottom - bottom), cuts);
        }
        if (rect.Left < hole.Left)
        {
            Damage(new Rectangle(rect.Left, top, hole.Left - rect.Left, bottom - top), cuts);
        }
        if (hole.Right < rect.Right)
        {
            Damage(new Rectangle(hole.Right, top, rect.Right - hole.Right, bottom - top), cuts);
        }
    }

    /// <summary>Adds a rectangle merged with every rectangle it overlaps or touches (so that merging always ends).</summary>
    private void Merge(Rectangle rect)
    {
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

    private void MergeCheapestPair(bool strict)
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
        if (strict)
        {
            Merge(union);
        }
        else
        {
            Damage(union, 0);
        }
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

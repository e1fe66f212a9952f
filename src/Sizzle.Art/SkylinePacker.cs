/*
 * Packs rectangles into one bin whose y grows downward from 0, remembering only the lower outline
 * of what is placed. TryPlace tests each outline segment's left end as a start, picks the one
 * giving the smallest bottom edge, then has Raise rewrite the outline. Space closed in above the
 * outline is not used again, so the order of calls shapes the result.
 */
namespace Sizzle.Art;

/// <summary>Bottom-left skyline packing of rectangles into one fixed-size bin.</summary>
internal sealed class SkylinePacker
{
    /// <summary>
    /// Segments run left to right without gaps or overlaps and their widths add up to Width; Y is
    /// the first free row below each.
    /// </summary>
    private readonly List<(int X, int Y, int Width)> _skyline = [];

    public SkylinePacker(int width, int height)
    {
        Width = width;
        Height = height;
        _skyline.Add((0, 0, width));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rightmost and lowest edge used so far, for trimming the page.</summary>
    public int UsedWidth { get; private set; }
    public int UsedHeight { get; private set; }

    /// <summary>Places a rectangle where its bottom edge ends up lowest (then leftmost); false when it does not fit.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width > Width || height > Height)
        {
            return false;
        }

        var bestIndex = -1;
        var bestBottom = int.MaxValue;
        var bestX = int.MaxValue;
        var bestY = 0;
        for (var i = 0; i < _skyline.Count; i++)
        {
            var left = _skyline[i].X;
            // Starts only grow to the right, so once one overruns the bin the later ones do too.
            if (left + width > Width)
            {
                break;
            }
            // The rectangle rests on the highest skyline segment it spans.
            var top = 0;
            var covered = 0;
            for (var j = i; j < _skyline.Count && covered < width; j++)
            {
                top = Math.Max(top, _skyline[j].Y);
                covered += _skyline[j].Width;
            }
            var bottom = top + height;
            if (bottom > Height)
            {
                // A later start may rest on lower segments and still fit, so the search goes on.
                continue;
            }
            if (bottom < bestBottom || (bottom == bestBottom && left < bestX))
            {
                bestIndex = i;
                bestBottom = bottom;
                bestX = left;
                bestY = top;
            }
        }
        if (bestIndex < 0)
        {
            return false;
        }

        x = bestX;
        y = bestY;
        // In a bin 100 wide, 30x10 goes to (0,0) and leaves (0,10,30),(30,0,70). A 50x20 would
        // then end at 30 from x 0 but at 20 from x 30, so it lands at (30,0).
        Raise(bestIndex, bestX, bestBottom, width);
        UsedWidth = Math.Max(UsedWidth, x + width);
        UsedHeight = Math.Max(UsedHeight, bestBottom);
        return true;
    }

    /// <summary>
    /// Expects x to be the left end of segment index, so only the right side can cut a segment.
    /// </summary>
    private void Raise(int index, int x, int newY, int width)
    {
        var right = x + width;
        var newSkyline = new List<(int X, int Y, int Width)>(_skyline.Count + 2);
        for (var i = 0; i < index; i++)
        {
            newSkyline.Add(_skyline[i]);
        }
        newSkyline.Add((x, newY, width));
        for (var i = index; i < _skyline.Count; i++)
        {
            var (segX, segY, segW) = _skyline[i];
            var segRight = segX + segW;
            if (segRight <= right)
            {
                continue; // fully under the new rectangle
            }
            if (segX < right)
            {
                // Partly covered: the part right of the rectangle keeps its old height.
                newSkyline.Add((right, segY, segRight - right));
            }
            else
            {
                newSkyline.Add((segX, segY, segW));
            }
        }
        // Merge neighbours at the same height to keep the list short.
        _skyline.Clear();
        foreach (var seg in newSkyline)
        {
            if (_skyline.Count > 0 && _skyline[^1].Y == seg.Y && _skyline[^1].X + _skyline[^1].Width == seg.X)
            {
                var last = _skyline[^1];
                _skyline[^1] = (last.X, last.Y, last.Width + seg.Width);
            }
            else
            {
                _skyline.Add(seg);
            }
        }
    }
}

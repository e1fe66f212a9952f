/*
 * Checks which rectangles of the view FrameDamage asks to have drawn again when two frames in a
 * row are listed to it. List plays one frame: it begins it with the view, adds the items in
 * drawing order and ends it, after which Whole and Rects can be read. A test lists a frame before
 * and a frame now to the same FrameDamage, because the answer comes from comparing the two. Table
 * holds small cases with exact rectangles, while the later tests check limits, coverage and
 * overlap where the exact split is not fixed.
 */
using Microsoft.Xna.Framework;
using Sizzle.Desktop.Rendering;
using Sizzle.Desktop.Rendering.PartialFrames;

namespace Sizzle.Desktop.Tests;

/// <summary>What a frame must draw again, from the items drawn in the frame before and in this one.</summary>
public sealed class FrameDamageTests
{
    /// <summary>
    /// The view starts at x = 40, not 0, so a result that forgets the view's offset or its left
    /// edge shows up.
    /// </summary>
    private static readonly Rectangle View = new(40, 0, 1200, 720);

    // A few items, each a 20×20 quad (22×22 with the pixel of soft edge on each side) unless moved.
    private static readonly object A = new(), B = new(), C = new(), Fire = new();

    /// <summary>
    /// A square centred on (x, y). At(100, 100) spans 90 to 110 and, with the soft edge, 89 to 111,
    /// which is where the table's numbers come from. A different frame moves only the source
    /// rectangle, 32 pixels to the right for each step.
    /// </summary>
    private static Quad At(float x, float y, float w = 20, Color? color = null, int frame = 0) =>
        new(null, new Rectangle(frame * 32, 0, 32, 32), new Vector2(x, y), new Vector2(w, 0), new Vector2(0, w), color ?? Color.White);

    /// <summary>An item of a frame: a sprite's quad (bitten: its picture changes by itself), or a box of particles.</summary>
    private sealed record Item(object Key, Quad Quad, bool Bitten = false, Box[]? Particles = null);

    private static Item Sprite(object key, Quad quad, bool bitten = false) => new(key, quad, bitten);

    /// <summary>
    /// Every box goes under the one key Fire, and the quad stays at its default, since List looks
    /// at Particles first.
    /// </summary>
    private static Item Particles(params Box[] boxes) => new(Fire, default, Particles: boxes);

    /// <summary>
    /// Takes edges instead of a size, with right and bottom exclusive: R(89, 89, 111, 111) is 22 by
    /// 22.
    /// </summary>
    private static Rectangle R(int left, int top, int right, int bottom) => new(left, top, right - left, bottom - top);

    /// <summary>
    /// Each row gives the frame before, the frame now and the rectangles expected. Moving from x =
    /// 100 to 105 joins 89–111 and 94–116 into 89–116. Sprites get the extra pixel of soft edge but
    /// particle boxes do not; those are only rounded outwards, so a top of 280.5 becomes 280. In
    /// the last row the sprite would start at x = 34 and is cut at the view's 40.
    /// </summary>
    private static readonly Dictionary<string, (Item[] Before, Item[] Now, Rectangle[] Expected)> Table = new()
    {
        ["nothing changed"] = ([Sprite(A, At(100, 100)), Sprite(B, At(300, 100))], [Sprite(A, At(100, 100)), Sprite(B, At(300, 100))], []),
        ["moved: where it was and where it is"] = ([Sprite(A, At(100, 100)), Sprite(B, At(300, 100))], [Sprite(A, At(100, 100)), Sprite(B, At(400, 300))],
            [R(289, 89, 311, 111), R(389, 289, 411, 311)]),
        ["moved a little: one rectangle"] = ([Sprite(A, At(100, 100))], [Sprite(A, At(105, 100))], [R(89, 89, 116, 111)]),
        ["appeared"] = ([Sprite(A, At(100, 100))], [Sprite(A, At(100, 100)), Sprite(B, At(300, 100))], [R(289, 89, 311, 111)]),
        ["gone"] = ([Sprite(A, At(100, 100)), Sprite(B, At(300, 100))], [Sprite(A, At(100, 100))], [R(289, 89, 311, 111)]),
        ["drawn over what it was under: only the one whose order changed"] = ([Sprite(A, At(100, 100)), Sprite(B, At(105, 100)), Sprite(C, At(600, 600))],
            [Sprite(B, At(105, 100)), Sprite(A, At(100, 100)), Sprite(C, At(600, 600))], [R(89, 89, 111, 111)]),
        ["another frame"] = ([Sprite(A, At(100, 100))], [Sprite(A, At(100, 100, frame: 1))], [R(89, 89, 111, 111)]),
        ["another colour"] = ([Sprite(A, At(100, 100))], [Sprite(A, At(100, 100, color: Color.Red))], [R(89, 89, 111, 111)]),
        ["bitten: its picture changes under the same quad"] = ([Sprite(A, At(100, 100), bitten: true)], [Sprite(A, At(100, 100), bitten: true)], [R(89, 89, 111, 111)]),
        ["no longer bitten: once more"] = ([Sprite(A, At(100, 100), bitten: true)], [Sprite(A, At(100, 100))], [R(89, 89, 111, 111)]),
        ["particles: where they were and where they are"] = ([Particles(new Box(500, 300, 540, 340))], [Particles(new Box(520, 280.5f, 560, 320))],
            [R(520, 280, 560, 320), R(500, 300, 520, 320), R(500, 320, 540, 340)]), // their union less its two empty corners
        ["particles far apart: each where it was and where it is"] = ([Particles(new Box(100, 100, 110, 110), new Box(900, 600, 910, 610))],
            [Particles(new Box(101, 100, 111, 110), new Box(900, 590, 910, 600))], [R(100, 100, 111, 110), R(900, 590, 910, 610)]),
        ["one spark of many gone"] = ([Particles(new Box(100, 100, 110, 110), new Box(900, 600, 910, 610))],
            [Particles(new Box(100, 100, 110, 110))], [R(100, 100, 110, 110), R(900, 600, 910, 610)]),
        ["particles gone"] = ([Sprite(A, At(100, 100)), Particles(new Box(500, 300, 540, 340))], [Sprite(A, At(100, 100))], [R(500, 300, 540, 340)]),
        ["only what lies in the view"] = ([Sprite(A, At(45, 100))], [Sprite(A, At(45, 115))], [R(40, 89, 56, 126)]),
    };

    /// <summary>
    /// Only the names are handed to xUnit, as the rows use the private Item type, which a public
    /// member cannot expose; the test looks its row up by name.
    /// </summary>
    public static TheoryData<string> Cases => [.. Table.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_frame_draws_again_the_old_and_new_places_of_what_changed_and_nothing_else(string what)
    {
        var (before, now, expected) = Table[what];
        var damage = new FrameDamage();
        List(damage, before);
        Assert.True(damage.Whole, "the first frame is drawn whole");
        List(damage, now);
        Assert.False(damage.Whole, what);
        // The order of the rectangles carries no meaning, so both sides are sorted. Rectangles
        // that do not overlap cannot share a top left corner, so the sort has no ties.
        Assert.Equal(expected.OrderBy(r => (r.X, r.Y)), damage.Rects.OrderBy(r => (r.X, r.Y)));
    }

    [Fact]
    public void A_frame_with_most_of_the_view_changed_or_none_before_it_to_build_on_is_drawn_whole()
    {
        var damage = new FrameDamage();
        // With its soft edge this quad covers x 139 to 1141 and the view's full height, about 83 %
        // of the view, so a change of colour alone is enough for a whole frame.
        List(damage, [Sprite(A, At(640, 360, w: 1000))]);
        List(damage, [Sprite(A, At(640, 360, w: 1000, color: Color.Gray))]);
        Assert.True(damage.Whole);
        Assert.Equal([View], damage.Rects);

        // The same items again give no damage, which shows that a frame drawn whole is still
        // remembered as the one to compare with.
        List(damage, [Sprite(A, At(640, 360, w: 1000, color: Color.Gray))]);
        Assert.Equal((false, 0), (damage.Whole, damage.Rects.Count));
        damage.Forget(); // the back buffer no longer holds the frame before
        List(damage, [Sprite(A, At(640, 360, w: 1000, color: Color.Gray))]);
        Assert.True(damage.Whole);
    }

    [Fact]
    public void Many_scattered_changes_come_down_to_a_few_rectangles_that_cover_them_all_without_overlapping()
    {
        var damage = new FrameDamage();
        var keys = Enumerable.Range(0, 40).Select(_ => new object()).ToArray();
        // Ten columns and four rows: item 13 stands at (390, 230 + dy). The keys are the same in
        // both frames, so the items count as moved and not as gone and new.
        Item[] Frame(float dy) => [.. keys.Select((k, i) => Sprite(k, At(60 + i % 10 * 110, 60 + i / 10 * 170 + dy)))];
        List(damage, Frame(0));
        List(damage, Frame(3));
        Assert.False(damage.Whole);
        Assert.InRange(damage.Rects.Count, 1, FrameDamage.MaxRects);
        foreach (var item in Frame(0).Concat(Frame(3)))
        {
            var b = item.Quad.Bounds;
            // Rounded outwards to whole pixels and cut to the view, so a partly covered pixel
            // counts as covered.
            var box = Rectangle.Intersect(R((int)MathF.Floor(b.Left), (int)MathF.Floor(b.Top), (int)MathF.Ceiling(b.Right), (int)MathF.Ceiling(b.Bottom)), View);
            // One rectangle must hold the whole box; being covered by several together would not
            // pass.
            Assert.Contains(damage.Rects, r => r.Contains(box));
        }
        AssertApart(damage.Rects);
    }

    /// <summary>No pixel is in two rectangles: drawn twice, a soft edge would be blended twice.</summary>
    private static void AssertApart(IReadOnlyList<Rectangle> rects)
    {
        // Each pair is compared once. Rectangles that only share an edge do not intersect, so
        // neighbours may touch.
        for (var i = 0; i < rects.Count; i++)
        {
            for (var j = i + 1; j < rects.Count; j++)
            {
                Assert.False(rects[i].Intersects(rects[j]), $"{rects[i]} and {rects[j]} overlap");
            }
        }
    }

    [Fact]
    public void A_long_quad_at_a_slant_is_drawn_again_along_its_length_not_over_its_whole_box()
    {
        // A skewer 900 px long and 40 across, turned 9°: its box is 30 % of the view's height, the skewer a sliver.
        var turn = 9f * MathF.PI / 180f;
        // The two sides are at right angles, 900 and 40 long, and scale grows both about the same
        // centre.
        Quad Skewer(float scale) => new(null, new Rectangle(0, 0, 64, 4), new Vector2(600, 360),
            new Vector2(MathF.Cos(turn), -MathF.Sin(turn)) * 900 * scale, new Vector2(MathF.Sin(turn), MathF.Cos(turn)) * 40 * scale, Color.White);
        var before = Skewer(1f);
        var now = Skewer(1.02f); // it swells a little, as it does while it cooks
        var damage = new FrameDamage();
        List(damage, [Sprite(A, before)]);
        List(damage, [Sprite(A, now)]);

        Assert.False(damage.Whole);
        var box = now.Bounds;
        var drawn = damage.Rects.Sum(r => (long)r.Width * r.Height);
        // The swollen skewer is about 37,000 px in a box of about 170,000, so the limit is near
        // 102,000: room for a stair of rectangles along it, but not for the box. Summing areas is
        // a fair count only because the rectangles do not overlap, which is checked at the end.
        Assert.True(drawn > 0 && drawn < (box.Right - box.Left) * (box.Bottom - box.Top) * 0.6f, $"{drawn} px drawn again in {string.Join(" ", damage.Rects)}");
        // Every pixel of both skewers as drawn is drawn again: points all over each quad lie in a rectangle.
        foreach (var quad in new[] { before, now })
        {
            for (var u = -0.5f; u <= 0.5f; u += 0.05f)
            {
                for (var v = -0.5f; v <= 0.5f; v += 0.25f)
                {
                    // Centre plus fractions from -0.5 to 0.5 of the two sides reaches across the
                    // quad, in steps of about 45 px along it and 10 px across.
                    var at = quad.Centre + quad.ColU * u + quad.ColV * v;
                    Assert.Contains(damage.Rects, r => r.Contains((int)at.X, (int)at.Y));
                }
            }
        }
        AssertApart(damage.Rects);
    }

    /// <summary>
    /// Each half side reaches 5 px in x and y, so 10 together and 11 with the soft edge, giving 89
    /// to 111. Taking the skewed side as it stands would give 94 to 106 across and 84 to 116 down,
    /// too narrow and too tall.
    /// </summary>
    [Fact]
    public void A_skewed_quad_is_bounded_where_it_is_drawn_square_to_its_width()
    {
        // Its height is drawn square to its 45° width, reaching further left than its skewed side does.
        var quad = new Quad(null, new Rectangle(0, 0, 10, 10), new Vector2(100, 100), new Vector2(10, 10), new Vector2(0, 20), Color.White);
        // Drawn: (10, 10) across and (0, 20) taken square to it, (-10, 10); half of each, and the pixel of soft edge.
        Assert.Equal(new Box(89, 89, 111, 111), quad.Bounds);
    }

    /// <summary>
    /// Items are added in the order they are drawn, since a change of order alone is damage too. An
    /// item with particles adds its boxes one by one under the same key, and an empty array adds
    /// nothing.
    /// </summary>
    private static void List(FrameDamage damage, Item[] items)
    {
        damage.Begin(View);
        foreach (var item in items)
        {
            if (item.Particles is { } boxes)
            {
                foreach (var box in boxes)
                {
                    damage.Add(item.Key, box);
                }
            }
            else
            {
                damage.Add(item.Key, item.Quad, item.Bitten);
            }
        }
        damage.End();
    }
}

using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Sizzle.Desktop.Rendering;

/// <summary>
/// The focus ring of keys, pads and switches as drawn over everything (panels and cards too): a thick warm-yellow
/// band between two dark brown lines, so it reads on the sky, on wood and on a dim veil alike. It breathes slowly
/// outward and back (never blinks), and is made of four bars, each its own damaged box as it moves and breathes.
/// </summary>
internal static class FocusRingArt
{
    /// <summary>The band's width and the brown lines' on each side, in world units (the outlines' own width).</summary>
    public const float BandUnits = 0.07f, LineUnits = 0.025f;

    /// <summary>How far the ring stands outside its box, at rest and at the top of a breath, in world units.</summary>
    public const float GapUnits = 0.06f, BreathUnits = 0.05f;

    /// <summary>One slow breath, in world frames.</summary>
    public const int BreathFrames = 96;

    private static readonly Color Line = new(0x4A, 0x2C, 0x1A);
    private static readonly Color Band = new(0xFF, 0xD2, 0x3F);

    /// <summary>The ring's outer rectangle and its thickness in pixels, round a box of the screen at a frame of its breath.</summary>
    public static (Rectangle Outer, int Thickness) Place(Vector2 boxMin, Vector2 boxMax, float pixelsPerUnit, long frame)
    {
        var breath = 0.5f - 0.5f * MathF.Cos(MathF.Tau * (frame % BreathFrames) / BreathFrames);
        var gap = (GapUnits + BreathUnits * breath) * pixelsPerUnit;
        var thickness = Math.Max(6, (int)MathF.Round((BandUnits + 2 * LineUnits) * pixelsPerUnit));
        var min = Vector2.Min(boxMin, boxMax) - new Vector2(gap + thickness);
        var max = Vector2.Max(boxMin, boxMax) + new Vector2(gap + thickness);
        var outer = new Rectangle((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Ceiling(max.X - min.X), (int)MathF.Ceiling(max.Y - min.Y));
        return (outer, thickness);
    }

    /// <summary>The four bars of the ring (top, bottom, left, right): all it draws.</summary>
    public static void Bars(Rectangle outer, int thickness, Span<Rectangle> bars)
    {
        var t = Math.Min(thickness, Math.Min(outer.Width, outer.Height) / 2);
        bars[0] = new Rectangle(outer.Left, outer.Top, outer.Width, t);
        bars[1] = new Rectangle(outer.Left, outer.Bottom - t, outer.Width, t);
        bars[2] = new Rectangle(outer.Left, outer.Top + t, t, outer.Height - 2 * t);
        bars[3] = new Rectangle(outer.Right - t, outer.Top + t, t, outer.Height - 2 * t);
    }

    /// <summary>Draws the ring (the batch begun, a white pixel's texture): brown, then the band inset within it.</summary>
    public static void Draw(SpriteBatch batch, Texture2D pixel, Rectangle outer, int thickness)
    {
        ArgumentNullException.ThrowIfNull(batch);
        var line = Math.Max(2, thickness * 2 / 9);
        Frame(batch, pixel, outer, thickness, Line);
        var band = new Rectangle(outer.Left + line, outer.Top + line, outer.Width - 2 * line, outer.Height - 2 * line);
        Frame(batch, pixel, band, thickness - 2 * line, Band);
    }

    private static void Frame(SpriteBatch batch, Texture2D pixel, Rectangle outer, int thickness, Color color)
    {
        Span<Rectangle> bars = stackalloc Rectangle[4];
        Bars(outer, thickness, bars);
        foreach (var bar in bars)
        {
            if (bar.Width > 0 && bar.Height > 0)
            {
                batch.Draw(pixel, bar, color);
            }
        }
    }
}

using Microsoft.Xna.Framework;

namespace Sizzle.Desktop.Host;

/// <summary>
/// Maps the world view (9.62 × 5.41 units centred on the origin, y up) into a back buffer of any size,
/// keeping its aspect: the view is scaled to fit and centred, with bars on the remaining sides.
/// </summary>
public readonly record struct ViewTransform(float PixelsPerUnit, float OffsetX, float OffsetY, Rectangle ViewRect)
{
    public const float ViewWidth = 9.62f;
    public const float ViewHeight = 5.41f;

    public static ViewTransform Fit(int bufferWidth, int bufferHeight)
    {
        var w = Math.Max(1, bufferWidth);
        var h = Math.Max(1, bufferHeight);
        var scale = Math.Min(w / ViewWidth, h / ViewHeight);
        var viewW = ViewWidth * scale;
        var viewH = ViewHeight * scale;
        var left = (w - viewW) * 0.5f;
        var top = (h - viewH) * 0.5f;
        var rect = new Rectangle(
            (int)MathF.Round(left), (int)MathF.Round(top),
            (int)MathF.Round(viewW), (int)MathF.Round(viewH));
        return new ViewTransform(scale, left + viewW * 0.5f, top + viewH * 0.5f, rect);
    }

    /// <summary>World point to back-buffer pixel (fractional).</summary>
    public Vector2 ToScreen(System.Numerics.Vector2 world) =>
        new(OffsetX + world.X * PixelsPerUnit, OffsetY - world.Y * PixelsPerUnit);

    /// <summary>Back-buffer pixel to world point; points in the bars map through as well.</summary>
    public System.Numerics.Vector2 ToWorld(Vector2 screen) =>
        new((screen.X - OffsetX) / PixelsPerUnit, (OffsetY - screen.Y) / PixelsPerUnit);

    /// <summary>The same view moved by a pixel offset (screen shake); the bars stay put.</summary>
    public ViewTransform Shifted(Vector2 offset) => this with { OffsetX = OffsetX + offset.X, OffsetY = OffsetY + offset.Y };
}

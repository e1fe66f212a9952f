using Microsoft.Xna.Framework;

namespace Sizzle.Desktop.Rendering;

/// <summary>
/// Maps the world view (9.62 × 5.41 units centred on the origin, y up) into a back buffer of any size,
/// keeping its aspect: the view is scaled to fit and centred, with bars on the remaining sides (or stretched within
/// a limit, for the scenes that ask for it). A banner band
/// may be reserved along the bottom of the buffer; the view then fits into the space above it and is never
/// covered by the band.
/// </summary>
public readonly record struct ViewTransform(float PixelsPerUnit, float OffsetX, float OffsetY, Rectangle ViewRect)
{
    public static readonly float ViewWidth = Sizzle.Engine.ViewArea.Camera.Width;
    public static readonly float ViewHeight = Sizzle.Engine.ViewArea.Camera.Height;

    /// <summary>Height of the banner band in world units (the band is as wide as the view).</summary>
    public const float BannerHeight = 0.5f;

    /// <summary>
    /// The band at the bottom of the buffer kept for the banner, as wide as the view and at the view's scale;
    /// empty when no band is reserved.
    /// </summary>
    public Rectangle BannerRect { get; init; }

    /// <summary>Vertical pixels per world unit: the same as <see cref="PixelsPerUnit"/> unless the view is stretched.</summary>
    public float PixelsPerUnitY
    {
        get => _pixelsPerUnitY > 0 ? _pixelsPerUnitY : PixelsPerUnit;
        init => _pixelsPerUnitY = value;
    }

    private readonly float _pixelsPerUnitY;

    public static ViewTransform Fit(int bufferWidth, int bufferHeight) => Fit(bufferWidth, bufferHeight, banner: false);

    /// <summary>
    /// Fits the view into the buffer; with <paramref name="banner"/> a band <see cref="BannerHeight"/> units
    /// tall at the view's own scale is kept free along the bottom edge and the view fits into the rest.
    /// </summary>
    public static ViewTransform Fit(int bufferWidth, int bufferHeight, bool banner)
    {
        var w = Math.Max(1, bufferWidth);
        var h = Math.Max(1, bufferHeight);
        // The band's height depends on the scale, so view and band are fitted as one column.
        var band = banner ? BannerHeight : 0f;
        var scale = Math.Min(w / ViewWidth, h / (ViewHeight + band));
        var viewW = ViewWidth * scale;
        var viewH = ViewHeight * scale;
        var bandH = band * scale;
        var left = (w - viewW) * 0.5f;
        var top = (h - bandH - viewH) * 0.5f;
        var rect = new Rectangle(
            (int)MathF.Round(left), (int)MathF.Round(top),
            (int)MathF.Round(viewW), (int)MathF.Round(viewH));
        var bannerRect = Rectangle.Empty;
        if (banner)
        {
            // The band hugs the bottom edge; it starts below the view's last pixel row, so the two never overlap.
            var bandTop = Math.Max(rect.Bottom, (int)MathF.Round(h - bandH));
            bannerRect = new Rectangle(rect.X, bandTop, rect.Width, Math.Max(0, h - bandTop));
        }
        return new ViewTransform(scale, left + viewW * 0.5f, top + viewH * 0.5f, rect) { BannerRect = bannerRect };
    }

    /// <summary>How much wider (or taller) than round a stretched view may draw round art; past it the view is letterboxed.</summary>
    public const float MaxStretch = 1.15f;

    /// <summary>
    /// Stretches the view to fill the buffer (each axis at its own scale); with <paramref name="banner"/> the band
    /// keeps its height at the horizontal scale and the view fills the rest. One axis is never stretched more
    /// than <see cref="MaxStretch"/> times the other: in a window of a shape further from the view's, the view
    /// fills the buffer along one axis at that limit and is centred with bars along the other, as a fitted one is.
    /// </summary>
    public static ViewTransform Stretch(int bufferWidth, int bufferHeight, bool banner)
    {
        var w = Math.Max(1, bufferWidth);
        var h = Math.Max(1, bufferHeight);
        var scaleX = w / ViewWidth;
        var bandTop = banner ? Math.Max(1, (int)MathF.Round(h - BannerHeight * scaleX)) : h;
        var scaleY = bandTop / ViewHeight;
        if (scaleX > scaleY * MaxStretch)
        {
            // Wider than the limit: the column of view and band fills the height, the width stops at the limit.
            var y = h / (ViewHeight + (banner ? BannerHeight * MaxStretch : 0f));
            return Column(w, h, y * MaxStretch, y, banner);
        }
        if (scaleY > scaleX * MaxStretch)
        {
            // Taller than the limit: the view fills the width, the height stops at the limit.
            return Column(w, h, scaleX, scaleX * MaxStretch, banner);
        }
        var rect = new Rectangle(0, 0, w, bandTop);
        var bannerRect = banner ? new Rectangle(0, bandTop, w, h - bandTop) : Rectangle.Empty;
        return new ViewTransform(scaleX, w * 0.5f, bandTop * 0.5f, rect) { BannerRect = bannerRect, PixelsPerUnitY = scaleY };
    }

    /// <summary>The view at these scales centred in the buffer, with the band below it hugging the bottom edge (as <see cref="Fit(int, int, bool)"/> places them).</summary>
    private static ViewTransform Column(int w, int h, float scaleX, float scaleY, bool banner)
    {
        var viewW = ViewWidth * scaleX;
        var viewH = ViewHeight * scaleY;
        var bandH = banner ? BannerHeight * scaleX : 0f;
        var left = (w - viewW) * 0.5f;
        var top = (h - bandH - viewH) * 0.5f;
        var rect = new Rectangle((int)MathF.Round(left), (int)MathF.Round(top), (int)MathF.Round(viewW), (int)MathF.Round(viewH));
        var bannerRect = Rectangle.Empty;
        if (banner)
        {
            var bandTop = Math.Max(rect.Bottom, (int)MathF.Round(h - bandH));
            bannerRect = new Rectangle(rect.X, bandTop, rect.Width, Math.Max(0, h - bandTop));
        }
        return new ViewTransform(scaleX, left + viewW * 0.5f, top + viewH * 0.5f, rect) { BannerRect = bannerRect, PixelsPerUnitY = scaleY };
    }

    /// <summary>
    /// The same view at one scale, the smaller of its two, centred where it is: what is drawn over a stretched
    /// view (ad cards, the grown-up check) keeps its shape and stays inside it. A fitted view is its own.
    /// </summary>
    public ViewTransform Upright()
    {
        var scale = MathF.Min(PixelsPerUnit, PixelsPerUnitY);
        return this with { PixelsPerUnit = scale, PixelsPerUnitY = scale };
    }

    /// <summary>The banner band's centre as a back-buffer pixel (fractional).</summary>
    public Vector2 BannerScreenCentre => new(OffsetX, BannerRect.Y + BannerRect.Height * 0.5f);

    /// <summary>World point to back-buffer pixel (fractional).</summary>
    public Vector2 ToScreen(System.Numerics.Vector2 world) =>
        new(OffsetX + world.X * PixelsPerUnit, OffsetY - world.Y * PixelsPerUnitY);

    /// <summary>Back-buffer pixel to world point; points in the bars map through as well.</summary>
    public System.Numerics.Vector2 ToWorld(Vector2 screen) =>
        new((screen.X - OffsetX) / PixelsPerUnit, (OffsetY - screen.Y) / PixelsPerUnitY);

    /// <summary>The same view moved by a pixel offset (screen shake); the bars stay put.</summary>
    public ViewTransform Shifted(Vector2 offset) => this with { OffsetX = OffsetX + offset.X, OffsetY = OffsetY + offset.Y };
}

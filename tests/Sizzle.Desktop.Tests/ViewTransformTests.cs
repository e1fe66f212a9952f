/*
 * Checks the arithmetic between world units and window pixels, with no window or graphics device.
 * The theory runs each window size through Stretch and compares the scales, the view and banner
 * rectangles and the round trip of points with one another, not with stored pixel values. The
 * facts then tie Stretch to Fit and Upright, and the default window size to the size the sheets
 * are built for.
 */
using Microsoft.Xna.Framework;
using Sizzle.Desktop.Rendering;

namespace Sizzle.Desktop.Tests;

/// <summary>How the view sits in windows of odd sizes: letterboxed, or stretched (within a limit) over the area above the banner.</summary>
public sealed class ViewTransformTests
{
    /// <summary>
    /// Width, height and whether a banner takes a band at the bottom. The sizes run from far too
    /// tall (640x1136) to far too wide (2560x600), and 1x1 squeezes the whole view into a single
    /// pixel.
    /// </summary>
    public static TheoryData<int, int, bool> Windows => new()
    {
        { 1280, 720, false }, { 1280, 720, true }, { 1100, 720, false }, { 1000, 800, false }, { 1000, 800, true },
        { 640, 1136, true }, { 2560, 600, false }, { 1920, 800, true }, { 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_stretched_view_fills_the_area_above_the_banner_as_far_as_the_limit_lets_it_and_maps_the_pointer_back_exactly(int w, int h, bool banner)
    {
        var view = ViewTransform.Stretch(w, h, banner);
        var rect = view.ViewRect;
        var band = view.BannerRect;
        var above = banner ? band.Y : h;
        // Above 1 the view is widened, below 1 it is heightened: 1000x800 without a banner gives 1
        // / MaxStretch.
        var stretch = view.PixelsPerUnit / view.PixelsPerUnitY;

        Assert.InRange(stretch, 1 / ViewTransform.MaxStretch - 1e-4f, ViewTransform.MaxStretch + 1e-4f);
        // The view fills the area across or down (both within the limit), centred, with the band right below it.
        var fillsAcross = rect.X == 0 && rect.Width == w;
        // Rectangles hold whole pixels, so a pixel of rounding is allowed at the top and bottom.
        var fillsDown = Math.Abs(rect.Y + rect.Height - above) <= 1 && rect.Y <= 1;
        Assert.True(fillsAcross || fillsDown, $"{rect} in {w}x{h}");
        // Short of the limit on either side no bars may remain. The margin here is wider than the
        // 1e-4 above, so a ratio at the limit is not mistaken for a free one.
        if (MathF.Abs(stretch - ViewTransform.MaxStretch) > 1e-3f && MathF.Abs(stretch - 1 / ViewTransform.MaxStretch) > 1e-3f)
        {
            Assert.Equal(new Rectangle(0, 0, w, above), rect);
        }
        Assert.InRange(rect.X + rect.Width / 2f - w / 2f, -1f, 1f);
        Assert.Equal(banner ? h - above : 0, band.Height);
        Assert.True(!banner || (band.X == rect.X && band.Width == rect.Width && band.Y >= rect.Bottom), $"band {band}, view {rect}");
        // The view's corners land on its rectangle's corners, and every pixel maps back to the same world point.
        var topLeft = view.ToScreen(new(-ViewTransform.ViewWidth / 2, ViewTransform.ViewHeight / 2));
        // World y grows upwards and screen y downwards, so the bottom right corner has the
        // negative y.
        var bottomRight = view.ToScreen(new(ViewTransform.ViewWidth / 2, -ViewTransform.ViewHeight / 2));
        Assert.Equal(rect.X, topLeft.X, 1.01f);
        Assert.Equal(rect.Y, topLeft.Y, 1.01f);
        Assert.Equal(rect.Right, bottomRight.X, 1.01f);
        Assert.Equal(rect.Bottom, bottomRight.Y, 1.01f);
        foreach (var world in new System.Numerics.Vector2[] { new(0, 0), new(-4.06f, 0.1f), new(3.9f, 1.3f), new(4.8f, -2.7f) })
        {
            // ToScreen must keep fractions of a pixel: rounded in the 1x1 window, these points
            // would fall together and not come back.
            var back = view.ToWorld(view.ToScreen(world));
            Assert.Equal(world.X, back.X, 4);
            Assert.Equal(world.Y, back.Y, 4);
            // Over the view, at one scale, about the same centre.
            var upright = view.Upright();
            var over = upright.ToWorld(upright.ToScreen(world));
            Assert.Equal(world.X, over.X, 4);
            Assert.Equal(world.Y, over.Y, 4);
        }
    }

    [Fact]
    public void A_fitted_view_keeps_one_scale_and_a_stretched_one_differs_only_in_a_window_of_another_shape()
    {
        var fit = ViewTransform.Fit(1000, 800, banner: false);
        Assert.Equal(fit.PixelsPerUnit, fit.PixelsPerUnitY);
        var same = fit.Upright();
        Assert.Equal((fit.PixelsPerUnit, fit.PixelsPerUnitY, fit.OffsetX, fit.OffsetY, fit.ViewRect), (same.PixelsPerUnit, same.PixelsPerUnitY, same.OffsetX, same.OffsetY, same.ViewRect));
        var stretch = ViewTransform.Stretch(1000, 800, banner: false);
        // The width binds in this window, so the scale across stays as fitted and only the one
        // down grows, up to the limit.
        Assert.Equal(fit.PixelsPerUnit, stretch.PixelsPerUnit, 3);
        Assert.Equal(fit.PixelsPerUnit * ViewTransform.MaxStretch, stretch.PixelsPerUnitY, 3);
        var wide = ViewTransform.Stretch(1280, 720, banner: false);
        Assert.Equal(wide.PixelsPerUnit, wide.PixelsPerUnitY, 1);
        // Over a stretched view: the smaller scale both ways, the same centre, inside the view.
        var over = stretch.Upright();
        Assert.Equal((stretch.PixelsPerUnit, stretch.PixelsPerUnit, stretch.OffsetX, stretch.OffsetY), (over.PixelsPerUnit, over.PixelsPerUnitY, over.OffsetX, over.OffsetY));
    }

    [Fact]
    public void The_shipped_sheets_are_built_for_the_window_the_game_opens_at()
    {
        // In this namespace plain Sizzle means the tests' helper class, so the game's namespaces
        // need global::.
        var window = new global::Sizzle.Desktop.Window.HostOptions();
        Assert.Equal((global::Sizzle.Art.SheetDensity.ShippedWindowWidth, global::Sizzle.Art.SheetDensity.ShippedWindowHeight), (window.WindowWidth, window.WindowHeight));
        Assert.Equal(SheetLibrary.DensityForWindow(window.WindowWidth, window.WindowHeight),
            global::Sizzle.Art.SheetDensity.ForWindow(window.WindowWidth, window.WindowHeight, ViewTransform.ViewWidth, ViewTransform.ViewHeight));
    }
}

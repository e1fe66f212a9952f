using Microsoft.Xna.Framework;
using Sizzle.Desktop.Host;

namespace Sizzle.Desktop.Tests;

/// <summary>How the view sits in windows of odd sizes: letterboxed, or stretched over the whole area above the banner.</summary>
public sealed class ViewTransformTests
{
    public static TheoryData<int, int, bool> Windows => new()
    {
        { 1280, 720, false }, { 1000, 800, false }, { 1000, 800, true }, { 640, 1136, true }, { 2560, 600, false }, { 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_stretched_view_fills_the_area_above_the_banner_and_maps_the_pointer_back_exactly(int w, int h, bool banner)
    {
        var view = ViewTransform.Stretch(w, h, banner);
        var above = banner ? view.BannerRect.Y : h;

        Assert.Equal(new Rectangle(0, 0, w, above), view.ViewRect);
        Assert.Equal(banner ? h - above : 0, view.BannerRect.Height);
        // The view's corners land on the area's corners, and every pixel maps back to the same world point.
        Assert.Equal(new Vector2(0, 0), view.ToScreen(new(-ViewTransform.ViewWidth / 2, ViewTransform.ViewHeight / 2)));
        var corner = view.ToScreen(new(ViewTransform.ViewWidth / 2, -ViewTransform.ViewHeight / 2));
        Assert.Equal(w, corner.X, 3);
        Assert.Equal(above, corner.Y, 3);
        foreach (var world in new System.Numerics.Vector2[] { new(0, 0), new(-4.06f, 0.1f), new(3.9f, 1.3f), new(4.8f, -2.7f) })
        {
            var back = view.ToWorld(view.ToScreen(world));
            Assert.Equal(world.X, back.X, 4);
            Assert.Equal(world.Y, back.Y, 4);
        }
    }

    [Fact]
    public void A_fitted_view_keeps_one_scale_and_a_stretched_one_differs_only_in_a_window_of_another_shape()
    {
        var fit = ViewTransform.Fit(1000, 800, banner: false);
        Assert.Equal(fit.PixelsPerUnit, fit.PixelsPerUnitY);
        var stretch = ViewTransform.Stretch(1000, 800, banner: false);
        Assert.Equal(fit.PixelsPerUnit, stretch.PixelsPerUnit, 3);
        Assert.True(stretch.PixelsPerUnitY > fit.PixelsPerUnitY * 1.2f);
        var wide = ViewTransform.Stretch(1280, 720, banner: false);
        Assert.Equal(wide.PixelsPerUnit, wide.PixelsPerUnitY, 1);
    }
}

using Microsoft.Xna.Framework;

namespace Sizzle.Desktop.Rendering;

/// <summary>
/// Puts a drawn frame on screen: by a swap of the whole buffer (<see cref="SwapPresenter"/>), or by copying only
/// the rectangles drawn (<see cref="PartialFrames.CopyPresenter"/>). The <see cref="Compositor"/> picks one
/// each frame.
/// </summary>
internal interface IPresenter
{
    /// <summary>
    /// Presents the back buffer, at least <paramref name="rects"/> of it (pixels, y down, within
    /// <paramref name="buffer"/>); false when it could not, and the frame is to be swapped instead.
    /// </summary>
    bool Present(IReadOnlyList<Rectangle> rects, Point buffer);
}

/// <summary>Presents by the graphics library's own swap, which shows the whole back buffer and leaves it undefined.</summary>
internal sealed class SwapPresenter(Action swap) : IPresenter
{
    public bool Present(IReadOnlyList<Rectangle> rects, Point buffer)
    {
        swap();
        return true;
    }
}

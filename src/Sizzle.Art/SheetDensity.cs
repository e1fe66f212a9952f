namespace Sizzle.Art;

/// <summary>
/// The densities sheets are built at, in atlas pixels per world unit, and which one a screen needs: the smallest
/// step at or above its pixels per unit, the largest beyond them.
/// </summary>
public static class SheetDensity
{
    private static readonly int[] StepsArray = [120, 140, 160, 200, AtlasBuilder.ArtPixelsPerUnit];

    public static IReadOnlyList<int> Steps => StepsArray;

    /// <summary>The window the shipped sheets are built for: the size the game's window opens at.</summary>
    public const int ShippedWindowWidth = 1280, ShippedWindowHeight = 720;

    /// <summary>The density for a screen with this many pixels per world unit. Runs every frame: allocates nothing.</summary>
    public static int For(float screenPixelsPerUnit)
    {
        foreach (var step in StepsArray)
        {
            if (step >= screenPixelsPerUnit - 0.01f)
            {
                return step;
            }
        }
        return StepsArray[^1];
    }

    /// <summary>The density a window of this size in pixels needs for a view of this size in world units, fitted whole (no banner).</summary>
    public static int ForWindow(int width, int height, float viewWidth, float viewHeight) =>
        For(Math.Min(Math.Max(1, width) / viewWidth, Math.Max(1, height) / viewHeight));
}

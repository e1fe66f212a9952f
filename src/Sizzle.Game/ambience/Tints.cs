using System.Numerics;

namespace Sizzle.Game;

/// <summary>The two tints the scenes switch between.</summary>
public static class Tints
{
    public static readonly Vector4 Hidden = new(1, 1, 1, 0);
    public static readonly Vector4 Shown = new(1, 1, 1, 1);
}

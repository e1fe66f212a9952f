using System.Numerics;

namespace Sizzle.Engine;

/// <summary>The part of the world the camera shows, in world units (x right, y up).</summary>
public readonly record struct ViewArea(Vector2 Min, Vector2 Max)
{
    /// <summary>The camera's view: 9.62 × 5.41 units centred on the origin.</summary>
    public static ViewArea Camera { get; } = Centred(9.62f, 5.41f);

    public static ViewArea Centred(float width, float height) => new(new Vector2(-width / 2, -height / 2), new Vector2(width / 2, height / 2));

    public float Width => Max.X - Min.X;
    public float Height => Max.Y - Min.Y;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>The nearest point of the view (NaN goes to the view's lower edge).</summary>
    public Vector2 Clamp(Vector2 p) => new(ClampAxis(p.X, Min.X, Max.X), ClampAxis(p.Y, Min.Y, Max.Y));

    private static float ClampAxis(float v, float min, float max) => float.IsNaN(v) ? min : Math.Clamp(v, min, max);
}

using System.Numerics;

namespace Sizzle.Engine;

/// <summary>The hit area of an object; only enabled colliders of active objects take the pointer.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>Centre offset in local units.</summary>
    public Vector2 Offset { get; set; }

    public abstract bool Contains(Vector2 world);

    /// <summary>World-space box around the hit area.</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    protected Vector2? ToLocal(Vector2 world) =>
        Matrix3x2.Invert(Owner.LocalToWorld, out var inverse) ? Vector2.Transform(world, inverse) - Offset : null;
}

/// <summary>An axis-aligned box in local space (so it turns and scales with its object).</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    public void SetSize(float x, float y) => Size = new Vector2(x, y);

    public override bool Contains(Vector2 world)
    {
        var local = ToLocal(world);
        return local is { } p && MathF.Abs(p.X) <= Size.X * 0.5f && MathF.Abs(p.Y) <= Size.Y * 0.5f;
    }

    public override (Vector2 Min, Vector2 Max) Bounds => Geometry.TransformedBox(Owner.LocalToWorld, Offset, Size * 0.5f);
}

/// <summary>A circle in local space, the second kind of 2D collider.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override bool Contains(Vector2 world)
    {
        var local = ToLocal(world);
        return local is { } p && p.LengthSquared() <= Radius * Radius;
    }

    public override (Vector2 Min, Vector2 Max) Bounds => Geometry.TransformedBox(Owner.LocalToWorld, Offset, new Vector2(Radius));
}

internal static class Geometry
{
    /// <summary>World box around a local box of half-size <paramref name="half"/> centred at <paramref name="centre"/>.</summary>
    public static (Vector2 Min, Vector2 Max) TransformedBox(Matrix3x2 m, Vector2 centre, Vector2 half)
    {
        var a = Vector2.Transform(centre + new Vector2(-half.X, -half.Y), m);
        var b = Vector2.Transform(centre + new Vector2(half.X, -half.Y), m);
        var c = Vector2.Transform(centre + new Vector2(half.X, half.Y), m);
        var d = Vector2.Transform(centre + new Vector2(-half.X, half.Y), m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}

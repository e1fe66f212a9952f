using System.Numerics;

namespace Sizzle.Engine;

/// <summary>Draws one frame of a sprite sheet with a tint, a sorting order and a sprite scale.</summary>
public sealed class Sprite : Component
{
    public string Sheet { get; set; } = "";
    public string Frame { get; set; } = "";

    /// <summary>RGBA tint, stored unclamped: alpha steps may run past 0..1 and read back as set.</summary>
    public Vector4 Tint { get; set; } = Vector4.One;

    /// <summary>Higher draws in front.</summary>
    public int Order { get; set; }

    /// <summary>
    /// The sprites of this object's children draw as one with it, at its order (their own orders place them
    /// within it): no other sprite comes between the parts of one item, a dish and its food (see <see cref="DrawKey"/>).
    /// </summary>
    public bool DrawsAsOne { get; set; }

    /// <summary>Applied on top of the transform; a negative x mirrors the frame.</summary>
    public Vector3 SpriteScale { get; set; } = Vector3.One;

    /// <summary>
    /// Another object whose sprite's frame (sheet, frame and sprite scale) this one draws, with its own tint and
    /// order: an opaque backing under a look that fades, so what lies behind never shows through the piece.
    /// </summary>
    public SceneObject? LookOf { get; set; }

    /// <summary>The sprite whose frame is drawn: this one, or the one of <see cref="LookOf"/>.</summary>
    public Sprite Look => LookOf is { IsDestroyed: false } other && other.Get<Sprite>() is { } s ? s : this;

    /// <summary>Takes the sheet of another sprite (the frame name is then looked up in it).</summary>
    public void SetSheetFrom(Sprite other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Sheet = other.Sheet;
    }

    /// <summary>Size of the current frame in world units, before any scale (zero when unknown).</summary>
    public Vector2 FrameSize => World.Frames.SizeOf(Look.Sheet, Look.Frame);

    /// <summary>World-space box of the drawn area.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var scale = Look.SpriteScale;
            var half = FrameSize * 0.5f * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            return Geometry.TransformedBox(Owner.LocalToWorld, Vector2.Zero, half);
        }
    }
}

using Microsoft.Xna.Framework.Graphics;
using Sizzle.Engine;

namespace Sizzle.Desktop.Rendering.PartialFrames;

/// <summary>
/// The prepared draw list that a <see cref="StillLayer"/> reads and draws from: its items in draw order (a
/// sprite with its quad, or a particle effect with its box), the opaque cover if one hides what lies under it,
/// and drawing the base and single items into the current target.
/// </summary>
internal interface IStillSource
{
    /// <summary>Items in the draw list.</summary>
    int Count { get; }

    /// <summary>The item that covers the view opaquely (nothing under it is drawn), or -1.</summary>
    int Cover { get; }

    /// <summary>The item's sprite; null for a particle effect.</summary>
    Sprite? SpriteAt(int index);

    Quad QuadAt(int index);

    /// <summary>The box a particle effect's live particles may touch.</summary>
    Box ParticleBoundsAt(int index);

    /// <summary>Whether the sprite is bitten (its picture changes without its quad changing).</summary>
    bool IsCut(Sprite sprite);

    /// <summary>Draws the backing or the cover; the batch must not be begun.</summary>
    int DrawBase(SpriteBatch batch, RasterizerState rasterizer);

    /// <summary>Draws one item's quad; the batch is begun.</summary>
    int DrawItem(SpriteBatch batch, int index);
}

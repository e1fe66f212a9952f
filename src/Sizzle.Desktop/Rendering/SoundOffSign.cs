using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Sizzle.Desktop.Rendering;

/// <summary>The small crossed-out speaker in the view's top right corner while the sound is muted (M).</summary>
public static class SoundOffSign
{
    public const string Sheet = "hud";
    public const string Frame = "sound_off";

    /// <summary>The sign's centre in world units: just inside the view's top right corner.</summary>
    public static readonly System.Numerics.Vector2 Centre = new(ViewTransform.ViewWidth / 2 - 0.45f, ViewTransform.ViewHeight / 2 - 0.45f);

    /// <summary>Draws the sign, within <paramref name="scissor"/> (the view, or the part of it drawn again).</summary>
    public static void Draw(SpriteBatch batch, SpriteRenderer renderer, ViewTransform view, RasterizerState clip, GraphicsDevice device, Rectangle scissor)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(device);
        device.ScissorRectangle = scissor;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, clip);
        renderer.DrawFrame(batch, view, Sheet, Frame, view.ToScreen(Centre));
        batch.End();
    }
}

using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sizzle.Engine;
using Num = System.Numerics;

namespace Sizzle.Desktop.Rendering;

/// <summary>
/// Sprites with holes cut into them (bitten food). Each cut sprite gets a texture of its own, the size of its
/// frame: the frame, with every cutout on it erased by its shape. The texture is kept: a new cutout is erased
/// into it alone, and the whole texture is drawn again only when the frame changes or a cutout goes, so drawing
/// a bitten piece costs one quad however many bites it has, and a new bite costs one more erase.
/// </summary>
internal sealed class CutoutCanvas : IDisposable
{
    /// <summary>
    /// Keeps the destination where the source is clear and erases it where the source is opaque (one for each
    /// canvas: a state object belongs to the first graphics device it is used on).
    /// </summary>
    private readonly BlendState EraseBlend = new()
    {
        ColorSourceBlend = Blend.Zero,
        ColorDestinationBlend = Blend.InverseSourceAlpha,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.InverseSourceAlpha,
    };

    private sealed class Canvas
    {
        public RenderTarget2D? Texture;
        public List<Cutout> Cuts { get; } = [];
        /// <summary>The cutouts erased into the texture, in the order they were erased.</summary>
        public List<Cutout> Drawn { get; } = [];
        public Texture2D? DrawnFrom;
        public Rectangle DrawnSource;
        public Num.Vector3 DrawnScale;
        public bool Seen;
    }

    private readonly GraphicsDevice _device;
    private readonly Dictionary<SceneObject, Canvas> _canvases = [];
    private readonly List<SceneObject> _gone = [];

    public CutoutCanvas(GraphicsDevice device) => _device = device;

    public int Count => _canvases.Count;

    /// <summary>The prepared texture of a cut sprite, or null.</summary>
    public RenderTarget2D? TextureFor(SceneObject owner) => _canvases.TryGetValue(owner, out var c) ? c.Texture : null;

    public bool IsCut(SceneObject owner) => _canvases.ContainsKey(owner);

    /// <summary>Starts a frame's gathering: cutouts are listed again from the scene.</summary>
    public void BeginGather()
    {
        foreach (var canvas in _canvases.Values)
        {
            canvas.Cuts.Clear();
            canvas.Seen = false;
        }
    }

    /// <summary>Notes a cutout found in the scene (it is never drawn itself).</summary>
    public void Add(Cutout cut)
    {
        if (cut.Target is not { Exists: true } target)
        {
            return;
        }
        if (!_canvases.TryGetValue(target, out var canvas))
        {
            canvas = new Canvas();
            _canvases[target] = canvas;
        }
        canvas.Cuts.Add(cut);
        canvas.Seen = true;
    }

    /// <summary>Drops the textures of sprites that lost all their cutouts or left the scene.</summary>
    public void EndGather()
    {
        foreach (var (target, canvas) in _canvases)
        {
            if (!canvas.Seen || !target.Exists)
            {
                canvas.Texture?.Dispose();
                _gone.Add(target);
            }
        }
        foreach (var target in _gone)
        {
            _canvases.Remove(target);
        }
        _gone.Clear();
    }

    /// <summary>
    /// The texture to draw for a cut sprite instead of its frame, redrawn first if its cutouts changed; null for a
    /// sprite without cutouts. Must be called outside a sprite batch: it switches render targets.
    /// </summary>
    public RenderTarget2D? Prepare(SpriteBatch batch, Sprite sprite, Texture2D frame, Rectangle source, Vector2 frameSize, Func<Sprite, (Texture2D, Rectangle, Vector2)?> frameOf)
    {
        if (!_canvases.TryGetValue(sprite.Owner, out var canvas))
        {
            return null;
        }
        var scale = sprite.Look.SpriteScale;
        var sameFrame = canvas.Texture != null && canvas.DrawnFrom == frame && canvas.DrawnSource == source && canvas.DrawnScale == scale
            && canvas.Texture.Width == source.Width && canvas.Texture.Height == source.Height;
        var kept = sameFrame ? KeptCuts(canvas) : 0;
        if (sameFrame && kept == canvas.Cuts.Count)
        {
            return canvas.Texture;
        }
        var previous = _device.GetRenderTargets();
        if (!sameFrame || kept < canvas.Drawn.Count)
        {
            // The frame changed or a cutout went: the frame again, then every cutout.
            if (canvas.Texture == null || canvas.Texture.Width != source.Width || canvas.Texture.Height != source.Height)
            {
                canvas.Texture?.Dispose();
                canvas.Texture = new RenderTarget2D(_device, source.Width, source.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            _device.SetRenderTarget(canvas.Texture);
            _device.Clear(Color.Transparent);
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
            batch.Draw(frame, Vector2.Zero, source, Color.White);
            batch.End();
            canvas.Drawn.Clear();
            kept = 0;
        }
        else
        {
            // Only new cutouts: erased into the kept texture.
            _device.SetRenderTarget(canvas.Texture);
        }
        Erase(batch, sprite, canvas, kept, source, frameSize, scale, frameOf);
        _device.SetRenderTargets(previous);

        canvas.DrawnFrom = frame;
        canvas.DrawnSource = source;
        canvas.DrawnScale = scale;
        return canvas.Texture;
    }

    /// <summary>How many of the erased cutouts still lead the sprite's list, in the same order.</summary>
    private static int KeptCuts(Canvas canvas)
    {
        var n = Math.Min(canvas.Drawn.Count, canvas.Cuts.Count);
        for (var i = 0; i < n; i++)
        {
            if (!ReferenceEquals(canvas.Drawn[i], canvas.Cuts[i]))
            {
                return i;
            }
        }
        return n;
    }

    /// <summary>Erases the sprite's cutouts from index <paramref name="from"/> on into the bound render target.</summary>
    private void Erase(SpriteBatch batch, Sprite sprite, Canvas canvas, int from, Rectangle source, Vector2 frameSize, Num.Vector3 scale, Func<Sprite, (Texture2D, Rectangle, Vector2)?> frameOf)
    {
        batch.Begin(SpriteSortMode.Deferred, EraseBlend, SamplerState.LinearClamp);
        Num.Matrix3x2.Invert(sprite.Owner.LocalToWorld, out var toLocal);
        // Local units to canvas pixels: the frame fills the canvas, mirrored where the sprite is.
        var px = source.Width / (frameSize.X * (scale.X == 0 ? 1 : scale.X));
        var py = source.Height / (frameSize.Y * (scale.Y == 0 ? 1 : scale.Y));
        for (var i = from; i < canvas.Cuts.Count; i++)
        {
            var cut = canvas.Cuts[i];
            canvas.Drawn.Add(cut);
            if (cut.Owner.Get<Sprite>() is not { } shape || frameOf(shape) is not var (texture, shapeSource, shapeSize))
            {
                continue;
            }
            var m = cut.Owner.LocalToWorld * toLocal;
            var centre = new Vector2(source.Width * 0.5f + m.Translation.X * px, source.Height * 0.5f - m.Translation.Y * py);
            var colU = new Vector2(shapeSize.X * m.M11 * px, -shapeSize.X * m.M12 * py);
            var rotation = MathF.Atan2(colU.Y, colU.X);
            var sizeX = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) * shapeSize.X * MathF.Abs(px);
            var sizeY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) * shapeSize.Y * MathF.Abs(py);
            batch.Draw(texture, centre, shapeSource, Color.White, rotation,
                new Vector2(shapeSource.Width * 0.5f, shapeSource.Height * 0.5f),
                new Vector2(sizeX / shapeSource.Width, sizeY / shapeSource.Height), SpriteEffects.None, 0f);
        }
        batch.End();
    }

    public void Dispose()
    {
        EraseBlend.Dispose();
        foreach (var canvas in _canvases.Values)
        {
            canvas.Texture?.Dispose();
        }
        _canvases.Clear();
    }
}

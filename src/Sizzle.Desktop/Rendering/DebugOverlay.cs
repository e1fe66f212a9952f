using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Sizzle.Engine;

namespace Sizzle.Desktop.Rendering;

/// <summary>What the last frame cost: its update and draw time, the device's draw calls and the sprites drawn.</summary>
public readonly record struct FrameStats(double Milliseconds, long DrawCalls, int Sprites);

/// <summary>
/// The developers' and artists' overlay (F3): every live object's name at its position, the hit areas of
/// enabled colliders outlined, and a line with the frame time, draw calls, sprites and objects. Off until
/// toggled; nothing of it is built before it is first shown.
/// </summary>
public sealed class DebugOverlay : IDisposable
{
    /// <summary>The hit-area outline colour; no art uses it, so it stands out on any scene.</summary>
    public static readonly Color HitAreaColor = new(255, 0, 255);
    private static readonly Color LabelBack = new(0, 0, 0, 170);
    private const int MaxLabels = 512;
    private const int StatsEvery = 15; // frames between refreshes of the stats line, so it can be read

    private readonly GraphicsDevice _device;
    private readonly string _fontPath;
    private readonly Dictionary<string, Texture2D> _labels = new(StringComparer.Ordinal);
    private SKTypeface? _typeface;
    private SKFont? _font;
    private SKPaint? _paint;
    private string _statsLine = "";
    private double _sumMilliseconds;
    private int _frames;

    public DebugOverlay(GraphicsDevice device, string fontPath)
    {
        _device = device;
        _fontPath = fontPath;
    }

    public bool Visible { get; private set; }

    public void Toggle() => Visible = !Visible;

    /// <summary>Draws the overlay over the whole back buffer; the batch must not be begun.</summary>
    public void Draw(SpriteBatch batch, Texture2D pixel, ViewTransform view, World world, FrameStats last)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ArgumentNullException.ThrowIfNull(world);
        _sumMilliseconds += last.Milliseconds;
        if (++_frames >= StatsEvery || _statsLine.Length == 0)
        {
            _statsLine = FormattableString.Invariant(
                $"scene {world.CurrentSceneIndex}   frame {_sumMilliseconds / _frames:0.0} ms   draw calls {last.DrawCalls}   sprites {last.Sprites}   objects {world.Objects.Count}");
            _sumMilliseconds = 0;
            _frames = 0;
        }

        var pp = _device.PresentationParameters;
        _device.ScissorRectangle = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var o in world.Objects)
        {
            if (o.ActiveInHierarchy && o.Get<Collider>() is { Enabled: true } collider)
            {
                var (min, max) = collider.Bounds;
                var a = view.ToScreen(min);
                var b = view.ToScreen(max);
                Outline(batch, pixel, Rectangle.Union(new Rectangle((int)a.X, (int)a.Y, 1, 1), new Rectangle((int)b.X, (int)b.Y, 1, 1)));
            }
        }
        foreach (var o in world.Objects)
        {
            if (o.ActiveInHierarchy && (o.Get<Sprite>() != null || o.Get<Collider>() != null))
            {
                var p = o.WorldPosition;
                var at = view.ToScreen(new System.Numerics.Vector2(p.X, p.Y));
                batch.Draw(pixel, new Rectangle((int)at.X - 2, (int)at.Y - 2, 5, 5), HitAreaColor);
                Label(batch, pixel, o.Name, new Vector2(at.X + 4, at.Y + 2));
            }
        }
        Label(batch, pixel, _statsLine, new Vector2(6, 6));
        batch.End();
    }

    private static void Outline(SpriteBatch batch, Texture2D pixel, Rectangle r)
    {
        const int t = 2;
        batch.Draw(pixel, new Rectangle(r.X, r.Y, r.Width, t), HitAreaColor);
        batch.Draw(pixel, new Rectangle(r.X, r.Bottom - t, r.Width, t), HitAreaColor);
        batch.Draw(pixel, new Rectangle(r.X, r.Y, t, r.Height), HitAreaColor);
        batch.Draw(pixel, new Rectangle(r.Right - t, r.Y, t, r.Height), HitAreaColor);
    }

    private void Label(SpriteBatch batch, Texture2D pixel, string text, Vector2 topLeft)
    {
        if (text.Length == 0 || LabelTexture(text) is not { } texture)
        {
            return;
        }
        var x = (int)topLeft.X;
        var y = (int)topLeft.Y;
        batch.Draw(pixel, new Rectangle(x - 2, y - 1, texture.Width + 4, texture.Height + 2), LabelBack);
        batch.Draw(texture, new Vector2(x, y), Color.White);
    }

    /// <summary>The text drawn once in white with the shipped font, kept for the next frames.</summary>
    private Texture2D? LabelTexture(string text)
    {
        if (_labels.TryGetValue(text, out var known))
        {
            return known;
        }
        if (_labels.Count >= MaxLabels)
        {
            ClearLabels();
        }
        _typeface ??= File.Exists(_fontPath) ? SKTypeface.FromFile(_fontPath) : SKTypeface.Default;
        _font ??= new SKFont(_typeface, 14);
        _paint ??= new SKPaint { Color = SKColors.White, IsAntialias = true };
        var width = Math.Clamp((int)MathF.Ceiling(_font.MeasureText(text)) + 2, 1, 4096);
        var height = (int)MathF.Ceiling(_font.Spacing) + 2;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawText(text, 1, -_font.Metrics.Ascent + 1, SKTextAlign.Left, _font, _paint);
        }
        var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        texture.SetData(bitmap.Bytes);
        _labels[text] = texture;
        return texture;
    }

    private void ClearLabels()
    {
        foreach (var t in _labels.Values)
        {
            t.Dispose();
        }
        _labels.Clear();
    }

    public void Dispose()
    {
        ClearLabels();
        _paint?.Dispose();
        _font?.Dispose();
        _typeface?.Dispose();
    }
}

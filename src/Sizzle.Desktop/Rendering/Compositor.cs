using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sizzle.Desktop.Rendering.PartialFrames;
using Sizzle.Desktop.Window;
using Sizzle.Engine;
using Sizzle.Game;

namespace Sizzle.Desktop.Rendering;

/// <summary>
/// Puts a frame together, layer by layer: the bars and the view's backing, the world (<see cref="SpriteRenderer"/>),
/// a shown ad card over the view and the banner in its band, the sign while muted, and the developers' overlay
/// (<see cref="DebugOverlay"/>) on top.
/// </summary>
internal sealed class Compositor : IDisposable
{
    private static readonly Color BarColor = new(0x2B, 0x1A, 0x10);
    private static readonly Color ViewColor = new(0xFF, 0xF3, 0xD6);

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _pixel;
    private readonly RasterizerState _clipToView;
    private readonly DebugOverlay _overlay;
    private FrameStats _lastFrame;
    private readonly FrameDamage _damage = new();
    private readonly List<Rectangle> _drawnRects = [];
    private bool _lastOverlay;
    private Point _lastBuffer;

    /// <summary>
    /// The grown-up check's panel and everything on it are drawn over the view, never stretched with it; the
    /// check's veil, one order below, dims the whole view and stretches with it.
    /// </summary>
    public const int OverViewOrder = GrownUpCheck.Order + 1;

    public Compositor(GraphicsDevice device, World world, HostOptions options)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _pixel = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        // Uploaded the way atlas pages are, so both share one compiled path.
        _pixel.SetData(0, new Rectangle(0, 0, 1, 1), new byte[] { 255, 255, 255, 255 }, 0, 4);
        _clipToView = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        Renderer = new SpriteRenderer(device, world, options.AssetsDirectory, options.AtlasCacheDirectory);
        Renderer.EnsureDensity(ScreenPixelsPerUnit());
        Renderer.UprightFromOrder = OverViewOrder;
        Renderer.Backing = ViewColor;
        _overlay = new DebugOverlay(device, Path.Combine(options.AssetsDirectory, "fonts", "Comfortaa-Bold.ttf"));
    }

    public SpriteRenderer Renderer { get; }

    /// <summary>True while F3 shows the developers' overlay.</summary>
    public bool OverlayVisible => _overlay.Visible;

    public void ToggleOverlay() => _overlay.Toggle();

    /// <summary>
    /// Makes the sheets sharp enough for the back buffer as it is now (before the frame's view is taken); true
    /// when they changed, so that the frame is drawn whole.
    /// </summary>
    public bool EnsureDensity() => Renderer.EnsureDensity(ScreenPixelsPerUnit());

    /// <summary>
    /// The rectangles of the back buffer that the last <see cref="Draw"/> drew (y down): the whole buffer when
    /// it drew the whole frame, none when nothing had changed.
    /// </summary>
    public IReadOnlyList<Rectangle> DrawnRects => _drawnRects;

    /// <summary>True when the last <see cref="Draw"/> drew the whole frame.</summary>
    public bool DrewWhole { get; private set; }

    /// <summary>
    /// True when the frame these would draw is exactly the one drawn last (the world's sprites, the view, the
    /// card, the banner and the muted sign as they were, the developers' overlay off), so it need not be drawn.
    /// </summary>
    public bool WouldRepeat(ViewTransform view, Vector2 shake, HouseAds ads, bool muted)
    {
        if (_overlay.Visible || view != _lastView || muted != _lastMuted || AdOverlay.BannerShown(ads) != _lastBanner || !SameCard(AdOverlay.CardFrames(ads)))
        {
            return false;
        }
        Renderer.Prepare(view.Shifted(shake));
        return Renderer.SameAsLastDrawn;
    }

    private bool SameCard(IReadOnlyList<(string Sheet, string Frame, System.Numerics.Vector2 Centre)> card)
    {
        if (card.Count != _lastCard.Count)
        {
            return false;
        }
        for (var i = 0; i < card.Count; i++)
        {
            if (card[i] != _lastCard[i])
            {
                return false;
            }
        }
        return true;
    }

    private ViewTransform _lastView;
    private bool _lastMuted;
    private bool _lastBanner;
    private readonly List<(string Sheet, string Frame, System.Numerics.Vector2 Centre)> _lastCard = [];

    /// <summary>
    /// Draws the frame into the back buffer. <paramref name="shake"/> moves the world within the view (the bars
    /// stay); <paramref name="frameClock"/> has run since the frame's update began: its time once the game is drawn is
    /// the frame's cost, which the overlay shows a frame later. With <paramref name="onLastFrame"/> (the back
    /// buffer still holds the frame drawn last) only what changed since is drawn (<see cref="DrawnRects"/>),
    /// unless the window, the view, the sheets or anything drawn over the world changed: then the whole frame.
    /// <paramref name="tracksDamage"/> lists what each frame drew, for the next to be compared with; where frames
    /// are never drawn in part (a swap leaves the back buffer undefined) it is not worth the work.
    /// </summary>
    public void Draw(ViewTransform view, Vector2 shake, Session session, bool muted, System.Diagnostics.Stopwatch frameClock, bool tracksDamage = false, bool onLastFrame = false)
    {
        var pp = _device.PresentationParameters;
        var drawsBefore = _device.Metrics.DrawCount; // counted since the last swap, which partial frames do without
        var buffer = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
        var banner = AdOverlay.BannerShown(session.Ads);
        var card = AdOverlay.CardFrames(session.Ads);
        _device.Viewport = new Viewport(0, 0, buffer.X, buffer.Y);

        Renderer.Prepare(view.Shifted(shake));
        if (tracksDamage)
        {
            // Listed every frame, so that the next is compared with this one however this one is drawn.
            _damage.Begin(view.ViewRect);
            Renderer.NoteDamage(_damage);
            _damage.End();
        }
        else
        {
            _damage.Forget();
        }
        var whole = !(tracksDamage && onLastFrame) || _damage.Whole || _overlay.Visible || _lastOverlay || buffer != _lastBuffer
            || view != _lastView || muted != _lastMuted || banner != _lastBanner || !SameCard(card);
        _drawnRects.Clear();
        if (whole)
        {
            _device.Clear(BarColor);
            _device.ScissorRectangle = view.ViewRect;
            Renderer.DrawPrepared(_batch, _clipToView);
            DrawAds(view, card, banner);
            if (muted)
            {
                SoundOffSign.Draw(_batch, Renderer, view, _clipToView, _device, view.ViewRect);
            }
            _drawnRects.Add(new Rectangle(0, 0, buffer.X, buffer.Y));
        }
        else if (_damage.Rects.Count > 0)
        {
            // The rectangles lie inside the view: the bars and the banner's band stay as they are.
            Renderer.DrawPrepared(_batch, _clipToView, _damage.Rects);
            for (var i = 0; i < _damage.Rects.Count; i++)
            {
                var rect = _damage.Rects[i];
                DrawCard(view, card, rect);
                if (muted)
                {
                    SoundOffSign.Draw(_batch, Renderer, view, _clipToView, _device, rect);
                }
                _drawnRects.Add(rect);
            }
        }
        DrewWhole = whole;
        var frame = new FrameStats(frameClock.Elapsed.TotalMilliseconds, _device.Metrics.DrawCount - drawsBefore, Renderer.LastDrawCount);
        if (_overlay.Visible)
        {
            _overlay.Draw(_batch, _pixel, view, session.World, _lastFrame);
        }
        _lastFrame = frame;
        _lastView = view;
        _lastMuted = muted;
        _lastBanner = banner;
        _lastOverlay = _overlay.Visible;
        _lastBuffer = buffer;
        _lastCard.Clear();
        foreach (var part in card)
        {
            _lastCard.Add(part);
        }
    }

    /// <summary>
    /// A shown card over the whole view, at one scale however the view is stretched (the paused game stays under
    /// it as it was), and the banner in its band.
    /// </summary>
    private void DrawAds(ViewTransform view, IReadOnlyList<(string Sheet, string Frame, System.Numerics.Vector2 Centre)> card, bool banner)
    {
        DrawCard(view, card, view.ViewRect);
        if (banner && view.BannerRect.Height > 0)
        {
            _device.ScissorRectangle = view.BannerRect;
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _clipToView);
            Renderer.DrawFrame(_batch, view, AdOverlay.BannerSheet, AdOverlay.BannerFrame, view.BannerScreenCentre);
            _batch.End();
        }
    }

    /// <summary>The shown card's parts, within <paramref name="scissor"/> (part of the view).</summary>
    private void DrawCard(ViewTransform view, IReadOnlyList<(string Sheet, string Frame, System.Numerics.Vector2 Centre)> card, Rectangle scissor)
    {
        if (card.Count == 0)
        {
            return;
        }
        var upright = view.Upright();
        _device.ScissorRectangle = scissor;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _clipToView);
        for (var i = 0; i < card.Count; i++)
        {
            var (sheet, frame, centre) = card[i];
            Renderer.DrawFrame(_batch, upright, sheet, frame, upright.ToScreen(centre));
        }
        _batch.End();
    }

    /// <summary>Back-buffer pixels per world unit with the view filling the buffer (the banner band only makes it smaller).</summary>
    private float ScreenPixelsPerUnit()
    {
        var pp = _device.PresentationParameters;
        return ViewTransform.Fit(pp.BackBufferWidth, pp.BackBufferHeight, banner: false).PixelsPerUnit;
    }

    public void Dispose()
    {
        _overlay.Dispose();
        Renderer.Dispose();
        _pixel.Dispose();
        _batch.Dispose();
        _clipToView.Dispose();
    }
}

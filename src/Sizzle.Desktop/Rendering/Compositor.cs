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
/// (<see cref="DebugOverlay"/>) on top; then presents it. Each update makes the frame's plan once
/// (<see cref="Plan"/>), which tells whether it would only repeat the frame on screen; <see cref="Draw"/> draws
/// that plan, whole or only where it changed, and <see cref="Present"/> puts it on screen by a swap or, where
/// partial frames apply, by copying what was drawn (<see cref="CopyPresenter"/>).
/// </summary>
internal sealed class Compositor : IDisposable
{
    private static readonly Color BarColor = new(0x2B, 0x1A, 0x10);
    private static readonly Color ViewColor = new(0xFF, 0xF3, 0xD6);

    // Presenting by copy keeps the back buffer as the last frame; a swap does not. Every so often a frame is
    // swapped all the same: the graphics library frees what was disposed when it swaps.
    private const int FramesBetweenSwaps = 30;

    private readonly GraphicsDevice _device;
    private readonly World _world;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _pixel;
    private readonly RasterizerState _clipToView;
    private readonly DebugOverlay _overlay;
    private FrameStats _lastFrame;
    private readonly FrameDamage _damage = new();
    private readonly List<Rectangle> _drawnRects = [];
    private readonly Rectangle[] _wholeBuffer = new Rectangle[1];
    private readonly FramePlan _plan = new();
    private readonly FramePlan _drawn = new(); // the screen as last drawn
    private bool _resharpened;
    private long _framesDrawn;
    private readonly SwapPresenter _swap;
    private CopyPresenter? _copy;
    private bool _copyTried;
    private bool _swapThisFrame = true;
    private bool _backBufferHeld;
    private int _sinceSwap;

    /// <param name="swap">Presents the frame by the game loop's own swap.</param>
    public Compositor(GraphicsDevice device, World world, HostOptions options, Action swap)
    {
        _device = device;
        _world = world;
        _swap = new SwapPresenter(swap);
        _batch = new SpriteBatch(device);
        _pixel = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        // Uploaded the way atlas pages are, so both share one compiled path.
        _pixel.SetData(0, new Rectangle(0, 0, 1, 1), new byte[] { 255, 255, 255, 255 }, 0, 4);
        _clipToView = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        Renderer = new SpriteRenderer(device, world, options.AssetsDirectory, options.AtlasCacheDirectory);
        Renderer.EnsureDensity(ScreenPixelsPerUnit());
        Renderer.UprightFromOrder = Session.UprightFromOrder;
        Renderer.Backing = ViewColor;
        AdOverlay.AddTexts(world.Frames.Texts);
        _overlay = new DebugOverlay(device, Path.Combine(options.AssetsDirectory, "fonts", "Comfortaa-Bold.ttf"));
    }

    public SpriteRenderer Renderer { get; }

    /// <summary>True while F3 shows the developers' overlay.</summary>
    public bool OverlayVisible => _overlay.Visible;

    public void ToggleOverlay() => _overlay.Toggle();

    /// <summary>The presenter of partial frames, once the first frame is on screen (null where they do not apply).</summary>
    public CopyPresenter? CopyPresenter => _copy;

    /// <summary>Why frames are not presented by copy, once that was tried and refused (null otherwise).</summary>
    public string? CopyRefused { get; private set; }

    /// <summary>
    /// The rectangles of the back buffer that the last <see cref="Draw"/> drew (y down): the whole buffer when
    /// it drew the whole frame, none when nothing had changed.
    /// </summary>
    public IReadOnlyList<Rectangle> DrawnRects => _drawnRects;

    /// <summary>True when the last <see cref="Draw"/> drew the whole frame.</summary>
    public bool DrewWhole { get; private set; }

    /// <summary>
    /// True when a plan has been made since the last draw and the back buffer is still the size it was made
    /// for: <see cref="Draw"/> may draw it.
    /// </summary>
    public bool HasPlan => !_plan.Used && _plan.Buffer == BufferSize();

    /// <summary>
    /// Makes the frame's plan once the world has stepped: the sheets made sharp enough for the back buffer as
    /// it is now, the world's draw list for <paramref name="view"/> moved by <paramref name="shake"/>, the card,
    /// the banner, the muted sign and the overlay; and whether all that is exactly the frame drawn last (the
    /// overlay off), so that it need not be drawn (<see cref="FramePlan.WouldRepeat"/>).
    /// </summary>
    public FramePlan Plan(ViewTransform view, Vector2 shake, HouseAds ads, bool muted, (Rectangle Outer, int Thickness)? ring = null)
    {
        // Sheets of another density change every quad: the next frame drawn is drawn whole.
        _resharpened |= Renderer.EnsureDensity(ScreenPixelsPerUnit());
        _plan.Set(BufferSize(), view, shake, AdOverlay.BannerShown(ads), muted, _overlay.Visible, AdOverlay.CardFrames(ads), ring);
        Renderer.Prepare(view.Shifted(shake));
        _plan.WouldRepeat = !_plan.Overlay && !_resharpened && _plan.SameAroundWorld(_drawn) && _plan.Ring == _drawn.Ring && Renderer.SameAsLastDrawn;
        return _plan;
    }

    /// <summary>
    /// Draws the plan made last into the back buffer. <paramref name="frameStarted"/> is the timestamp
    /// (<see cref="System.Diagnostics.Stopwatch.GetTimestamp"/>) at which the frame's update began: the time from
    /// it once the game is drawn is the frame's cost, which the overlay shows a frame later. Where partial frames
    /// apply and <paramref name="partialFrames"/> allows them, and the back buffer still holds the frame drawn
    /// last (it was presented by copy), only what changed since is drawn (<see cref="DrawnRects"/>), unless the
    /// window, the view, the sheets or anything drawn over the world changed: then the whole frame.
    /// </summary>
    public void Draw(bool partialFrames, long frameStarted)
    {
        var plan = _plan;
        if (!_copyTried && _framesDrawn > 0)
        {
            _copyTried = true; // after the first frame is on screen, so that it does not wait for this
            _copy = CopyPresenter.TryCreate(out var refused);
            CopyRefused = refused;
        }
        var copying = _copy != null && partialFrames;
        // Drawing into a texture (the still layer, a bitten piece) and back must not clear the back buffer: it holds
        // the bars drawn before, and the frame before when drawn in part (the graphics library clears it on the way
        // back unless told to keep it). Set every frame: a new device or a reset makes new parameters.
        _device.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        _swapThisFrame = !copying || ++_sinceSwap >= FramesBetweenSwaps;
        // What each frame drew is listed for the next to be compared with; where frames are never drawn in part
        // (a swap leaves the back buffer undefined) it is not worth the work.
        var tracksDamage = copying;
        var onLastFrame = copying && _backBufferHeld && !_resharpened;

        var drawsBefore = _device.Metrics.DrawCount; // counted since the last swap, which partial frames do without
        var buffer = plan.Buffer;
        var view = plan.View;
        var card = plan.Card;
        _device.Viewport = new Viewport(0, 0, buffer.X, buffer.Y);
        if (tracksDamage)
        {
            // Listed every frame, so that the next is compared with this one however this one is drawn.
            _damage.Begin(view.ViewRect);
            Renderer.NoteDamage(_damage);
            NoteRing(plan.Ring);
            _damage.End();
        }
        else
        {
            _damage.Forget();
        }
        var whole = !(tracksDamage && onLastFrame) || _damage.Whole || plan.Overlay || _drawn.Overlay || buffer != _drawn.Buffer
            || !plan.SameAroundWorld(_drawn);
        _drawnRects.Clear();
        if (whole)
        {
            _device.Clear(BarColor);
            _device.ScissorRectangle = view.ViewRect;
            Renderer.DrawPrepared(_batch, _clipToView);
            DrawAds(view, card, plan.Banner);
            if (plan.Muted)
            {
                SoundOffSign.Draw(_batch, Renderer, view, _clipToView, _device, view.ViewRect);
            }
            DrawRing(plan.Ring, view.ViewRect);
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
                if (plan.Muted)
                {
                    SoundOffSign.Draw(_batch, Renderer, view, _clipToView, _device, rect);
                }
                DrawRing(plan.Ring, rect);
                _drawnRects.Add(rect);
            }
        }
        DrewWhole = whole;
        var frame = new FrameStats(System.Diagnostics.Stopwatch.GetElapsedTime(frameStarted).TotalMilliseconds, _device.Metrics.DrawCount - drawsBefore, Renderer.LastDrawCount);
        if (plan.Overlay)
        {
            _overlay.Draw(_batch, _pixel, view, _world, _lastFrame);
        }
        _lastFrame = frame;
        _drawn.Take(plan);
        plan.Used = true;
        _resharpened = false;
        _framesDrawn++;
    }

    /// <summary>
    /// Presents the frame drawn last: by copying what it drew where partial frames apply (the whole buffer when
    /// nothing changed: a frame drawn is a frame shown), otherwise, every <see cref="FramesBetweenSwaps"/> frames
    /// and whenever the copy cannot be made, by a swap.
    /// </summary>
    public void Present()
    {
        var buffer = BufferSize();
        IReadOnlyList<Rectangle> rects = _drawnRects;
        if (rects.Count == 0)
        {
            _wholeBuffer[0] = new Rectangle(0, 0, buffer.X, buffer.Y);
            rects = _wholeBuffer;
        }
        IPresenter presenter = _swapThisFrame || _copy == null ? _swap : _copy;
        var copied = presenter != _swap && presenter.Present(rects, buffer);
        if (!copied)
        {
            _sinceSwap = 0;
            _copy?.PresentedWhole();
            _swap.Present(rects, buffer);
        }
        _backBufferHeld = copied;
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
            foreach (var (sheet, frame, centre) in AdOverlay.BannerFrames)
            {
                Renderer.DrawFrame(_batch, view, sheet, frame, view.BannerScreenCentre + new Vector2(centre.X, -centre.Y) * view.PixelsPerUnit);
            }
            _batch.End();
        }
    }

    /// <summary>The ring's key among the frame's damaged items: its four bars, as they are now and were before, are drawn again.</summary>
    private static readonly object RingKey = new();

    private void NoteRing((Rectangle Outer, int Thickness)? ring)
    {
        if (ring is not var (outer, thickness))
        {
            return;
        }
        Span<Rectangle> bars = stackalloc Rectangle[4];
        FocusRingArt.Bars(outer, thickness, bars);
        foreach (var bar in bars)
        {
            _damage.Add(RingKey, new Box(bar.Left, bar.Top, bar.Right, bar.Bottom));
        }
    }

    /// <summary>The focus ring over everything, within <paramref name="scissor"/> (part of the view).</summary>
    private void DrawRing((Rectangle Outer, int Thickness)? ring, Rectangle scissor)
    {
        if (ring is not var (outer, thickness) || !outer.Intersects(scissor))
        {
            return;
        }
        _device.ScissorRectangle = scissor;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, _clipToView);
        FocusRingArt.Draw(_batch, _pixel, outer, thickness);
        _batch.End();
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

    private Point BufferSize()
    {
        var pp = _device.PresentationParameters;
        return new Point(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>Back-buffer pixels per world unit with the view filling the buffer (the banner band only makes it smaller).</summary>
    private float ScreenPixelsPerUnit()
    {
        var pp = _device.PresentationParameters;
        return ViewTransform.Fit(pp.BackBufferWidth, pp.BackBufferHeight, banner: false).PixelsPerUnit;
    }

    public void Dispose()
    {
        _copy?.Dispose();
        _overlay.Dispose();
        Renderer.Dispose();
        _pixel.Dispose();
        _batch.Dispose();
        _clipToView.Dispose();
    }
}

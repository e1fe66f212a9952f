using Sizzle.Game;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Sizzle.Engine;
using Sizzle.Art;
using Num = System.Numerics;

namespace Sizzle.Desktop.Host;

/// <summary>
/// The desktop window around a world: one world step per update at 60 Hz, the mouse or a finger as the
/// pointer (<see cref="PointerInput"/>), the world drawn letterboxed into the window, the house ads' banner
/// and cards, sound, the shake for vibration (<see cref="ScreenShake"/>), screenshots
/// (<see cref="Screenshots"/>), full screen on F11 or Alt+Enter, M to mute and unmute all sound (with a sign
/// while muted), F3 for the developers' overlay (<see cref="DebugOverlay"/>), and a pause while the window is minimised.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    private static readonly Color BarColor = new(0x2B, 0x1A, 0x10);
    private static readonly Color ViewColor = new(0xFF, 0xF3, 0xD6);

    private readonly Task<Prepared> _ready;
    private World _world = null!;
    private Session _session = null!;
    private bool _attached;
    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private PointerInput _pointer = null!;
    private ScreenShake _shake = null!;
    private Screenshots _screenshots = null!;
    private SpriteBatch? _batch;
    private Texture2D? _pixel;
    private SpriteRenderer? _renderer;
    private RasterizerState? _clipToView;
    private bool _resizing;
    private Point _windowedSize;
    private readonly HashSet<Keys> _keysHeld = [];
    private bool _toggleFullScreen;
    private bool _minimized;
    private int _sheetLoads;
    private bool _toggleMute;
    private bool _toggleOverlay;
    private DebugOverlay? _overlay;
    private readonly System.Diagnostics.Stopwatch _frameClock = new();
    private FrameStats _lastFrame;
    private bool _iconTried;

    public DesktopGame(Session session, HostOptions options)
        : this(Task.FromResult(session ?? throw new ArgumentNullException(nameof(session))), options)
    {
    }

    /// <summary>
    /// Opens the window while the session is still being opened (on a worker thread); the game waits for it
    /// only once the graphics device is up, just before the first frame's content loads.
    /// </summary>
    public DesktopGame(Task<Session> opening, HostOptions options)
        : this(StartPreparing(opening, options), options)
    {
    }

    private DesktopGame(Task<Prepared> ready, HostOptions options)
    {
        _ready = ready;
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Math.Max(1, options.WindowWidth),
            PreferredBackBufferHeight = Math.Max(1, options.WindowHeight),
            SynchronizeWithVerticalRetrace = false,
            HardwareModeSwitch = false,
            IsFullScreen = false,
        };
        _windowedSize = new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
        // The first frame is drawn as soon as its update is done, without waiting for the next tick of the
        // clock; from then on the clock runs at the fixed step (the world always steps by its fixed time).
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / World.FramesPerSecond);
        IsMouseVisible = true;
        Window.Title = "Sizzle";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
        if (_ready.IsCompleted)
        {
            Attach();
        }
    }

    /// <summary>What was made ready for the first frame while the window opened.</summary>
    private sealed record Prepared(Session Session, DesktopAudio Audio, PreparedSheet[] Sheets);

    /// <summary>
    /// Starts preparing the first frame (<see cref="Prepare"/>) before the base constructor opens the window, which
    /// takes a while: on a thread of its own as soon as the session is open, or now when it already is.
    /// </summary>
    private static Task<Prepared> StartPreparing(Task<Session> opening, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(opening);
        ArgumentNullException.ThrowIfNull(options);
        return opening.IsCompleted
            ? Task.FromResult(Prepare(opening, options))
            : StartThread.Run("first frame", () => Prepare(opening, options));
    }

    /// <summary>
    /// The sound device and the first scene's clips, and the sheets its first frame shows (at the density the
    /// window's size asks for; see <see cref="SpriteRenderer.Prepare"/>). Nothing else touches the world until this is done.
    /// </summary>
    private static Prepared Prepare(Task<Session> opening, HostOptions options)
    {
        var session = opening.GetAwaiter().GetResult();
        var audio = new DesktopAudio(session.World, Path.Combine(options.AssetsDirectory, "sounds"), options.Silent);
        audio.OpenDevice();
        audio.Prepare();
        var density = SpriteRenderer.DensityFor(ViewTransform.Fit(Math.Max(1, options.WindowWidth), Math.Max(1, options.WindowHeight), banner: false).PixelsPerUnit);
        var sheets = new List<PreparedSheet>();
        foreach (var name in FirstFrameSheets(session))
        {
            try
            {
                if (SpriteRenderer.Prepare(options.AssetsDirectory, options.AtlasCacheDirectory, name, density) is { } sheet)
                {
                    sheets.Add(sheet);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                // not prepared: the first frame loads it, and reports what is wrong
            }
        }
        // The log's console stream opens here too, not with the first frame's first line.
        Console.Error.Flush();
        SpriteRenderer.WarmUp();
        return new Prepared(session, audio, [.. sheets]);
    }

    /// <summary>Takes the opened session and sets up everything that works on its world.</summary>
    private void Attach()
    {
        if (_attached)
        {
            return;
        }
        _attached = true;
        var ready = _ready.GetAwaiter().GetResult();
        var session = ready.Session;
        var world = session.World;
        _session = session;
        _world = world;
        BeforeStep ??= _options.BeforeStep;
        _pointer = new PointerInput(session, p => ScreenToWorld(WindowToBuffer(p)), ScreenToWorld, () => Sdl.WindowId(Window.Handle));
        _shake = new ScreenShake(world.Log);
        _screenshots = new Screenshots(world.Log);
        _screenshots.Saved += path => ScreenshotSaved?.Invoke(path);

        Audio = ready.Audio;
        Platform = new DesktopPlatform(this, world);
        world.Audio = Audio;
        world.Platform = Platform;
    }

    protected override void Initialize()
    {
        Attach();
        base.Initialize();
    }

    /// <summary>The world and session (from construction, or once the graphics device is up when opened beside the window).</summary>
    public World World => _world;
    public Session Session => _session;

    /// <summary>Called in every update just before the world steps; starts as <see cref="HostOptions.BeforeStep"/>.</summary>
    public Action<DesktopGame>? BeforeStep { get; set; }

    /// <summary>True from <see cref="RequestScreenshot"/> until that frame has been drawn and saved.</summary>
    public bool ScreenshotPending => _screenshots.Pending;

    /// <summary>Why the last requested screenshot was not written, or null.</summary>
    public string? ScreenshotError => _screenshots.LastError;

    /// <summary>True when mouse events are taken one by one as they come (false: read once a frame).</summary>
    public bool MouseEventsQueued => _pointer.Queued;

    public HostOptions Options => _options;
    public DesktopAudio Audio { get; private set; } = null!;
    public DesktopPlatform Platform { get; private set; } = null!;

    /// <summary>The renderer (after the graphics device is up, from the first update on).</summary>
    public SpriteRenderer? Renderer => _renderer;

    /// <summary>Frames stepped and bytes allocated while stepping and drawing them (for dumps).</summary>
    public Sizzle.Desktop.Automation.StepMeter Meter { get; } = new();

    /// <summary>True while M has muted the sound (for the rest of the run, until M again).</summary>
    public bool Muted => Audio.Muted;

    /// <summary>True while F3 shows the developers' overlay.</summary>
    public bool OverlayVisible => _overlay?.Visible ?? false;

    /// <summary>Frames drawn since start.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Raised after each frame is drawn (and after a requested screenshot is saved).</summary>
    public event Action? Drawn;

    /// <summary>Raised with the file name once a requested screenshot has been written.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>True while the window is minimised: the world does not step and sound is paused.</summary>
    public bool IsMinimized => _minimized;

    /// <summary>How the world view sits in the back buffer right now (without screen shake), above the banner band when one is shown.</summary>
    public ViewTransform View
    {
        get
        {
            var pp = GraphicsDevice?.PresentationParameters;
            var banner = AdOverlay.BannerShown(_session.Ads);
            var (w, h) = pp == null ? (_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight) : (pp.BackBufferWidth, pp.BackBufferHeight);
            return _session.World.CameraScaling == Sizzle.Engine.CameraScaling.Stretch
                ? ViewTransform.Stretch(w, h, banner)
                : ViewTransform.Fit(w, h, banner);
        }
    }

    /// <summary>A back-buffer pixel as a world point (x right, y up); pixels in the bars map through too.</summary>
    public Num.Vector2 ScreenToWorld(Point screen) => View.ToWorld(new Vector2(screen.X, screen.Y));

    /// <summary>A world point as the nearest back-buffer pixel.</summary>
    public Point WorldToScreen(Num.Vector2 world)
    {
        var p = View.ToScreen(world);
        return new Point((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>Saves the next drawn frame (the whole window, bars included) as a PNG file.</summary>
    public void RequestScreenshot(string pngPath) => _screenshots.Request(pngPath);

    /// <summary>Starts a short decaying screen shake, with a rumble on a connected game pad.</summary>
    public void Shake() => _shake.Start();

    /// <summary>Switches between the window and borderless full screen.</summary>
    public void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            var pp = GraphicsDevice.PresentationParameters;
            _windowedSize = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        _resizing = true;
        try
        {
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    public bool IsFullScreen => _graphics.IsFullScreen;

    /// <summary>Back-buffer pixels per world unit with the view filling the buffer (the banner band only makes it smaller).</summary>
    private float ScreenPixelsPerUnit()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return ViewTransform.Fit(pp.BackBufferWidth, pp.BackBufferHeight, banner: false).PixelsPerUnit;
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _pixel = new Texture2D(GraphicsDevice, 1, 1, false, SurfaceFormat.Color);
        // Uploaded the way atlas pages are, so both share one compiled path.
        _pixel.SetData(0, new Rectangle(0, 0, 1, 1), new byte[] { 255, 255, 255, 255 }, 0, 4);
        _clipToView = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        _renderer = new SpriteRenderer(GraphicsDevice, _world, _options.AssetsDirectory, _options.AtlasCacheDirectory);
        _renderer.EnsureDensity(ScreenPixelsPerUnit());
        _overlay = new DebugOverlay(GraphicsDevice, Path.Combine(_options.AssetsDirectory, "fonts", "Comfortaa-Bold.ttf"));
        // The first scene's art is ready before its first frame, so its clock and its sounds start together.
        PreloadSceneSheets();
        _sheetLoads = _renderer.LoadCount;
        // Loading took its time: the clock starts now, so the world does not race to catch up.
        ResetElapsedTime();
        base.LoadContent();
    }

    private void PreloadSceneSheets()
    {
        _renderer!.UsePrepared(_ready.Result.Sheets);
        foreach (var sheet in FirstFrameSheets(_session))
        {
            _renderer.Preload(sheet);
        }
        _renderer.ForgetPrepared();
    }

    /// <summary>
    /// The sheets of the first frame: the particles', the banner's (shown from the title on; the cards' sheet loads
    /// when the first card opens) and every sheet a sprite of the scene draws from.
    /// </summary>
    private static IEnumerable<string> FirstFrameSheets(Session session)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { SpriteRenderer.ParticleSheet };
        yield return SpriteRenderer.ParticleSheet;
        if (session.Ads.Settings.Display && seen.Add(AdOverlay.BannerSheet))
        {
            yield return AdOverlay.BannerSheet;
        }
        foreach (var o in session.World.Objects)
        {
            if (o.Get<Sizzle.Engine.Sprite>() is { Sheet.Length: > 0 } sprite && seen.Add(sprite.Sheet))
            {
                yield return sprite.Sheet;
            }
        }
    }

    protected override void Update(GameTime gameTime)
    {
        _frameClock.Restart();
        if (!_iconTried && FramesDrawn > 0)
        {
            // After the first frame is on screen, so that it does not wait for the icon.
            _iconTried = true;
            WindowIcon.Apply(GraphicsDevice, Window.Handle, AppContext.BaseDirectory);
        }
        Audio.Update();
        HandleKeys();
        var minimized = Sdl.IsMinimized(Window.Handle);
        if (minimized != _minimized)
        {
            _minimized = minimized;
            if (minimized)
            {
                _pointer.Release();
                Audio.PauseAll();
            }
            else
            {
                Audio.ResumeAll();
            }
        }
        if (_minimized)
        {
            SuppressDraw();
            base.Update(gameTime);
            return;
        }

        _pointer.Update();
        BeforeStep?.Invoke(this);
        Meter.Begin();
        _session.Step();
        _shake.Advance();
        if (_world.Frame % World.FramesPerSecond == 0)
        {
            Audio.Prune();
        }
        base.Update(gameTime);
        Meter.End(stepped: true);
    }

    protected override void Draw(GameTime gameTime)
    {
        Meter.Begin();
        var device = GraphicsDevice;
        var pp = device.PresentationParameters;
        _renderer!.EnsureDensity(ScreenPixelsPerUnit());
        var view = View;
        device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        device.Clear(BarColor);
        device.ScissorRectangle = view.ViewRect;

        _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _clipToView);
        _batch.Draw(_pixel!, view.ViewRect, ViewColor);
        _batch.End();
        _renderer!.Draw(_batch, view.Shifted(_shake.Offset(view, _world.Frame)), _clipToView!);
        DrawAds(view);
        if (Audio.Muted)
        {
            SoundOffSign.Draw(_batch, _renderer, view, _clipToView!, device);
        }
        var frame = new FrameStats(_frameClock.Elapsed.TotalMilliseconds, device.Metrics.DrawCount, _renderer.LastDrawCount);
        if (_overlay!.Visible)
        {
            _overlay.Draw(_batch, _pixel!, view, _world, _lastFrame);
        }
        _lastFrame = frame;

        base.Draw(gameTime);
        FramesDrawn++;
        Meter.End(stepped: false);
        IsFixedTimeStep = true;
        _screenshots.AfterDraw(device);
        // A sheet built during this frame took long: do not make the world race to catch up.
        var loads = _renderer.LoadCount;
        if (loads != _sheetLoads)
        {
            _sheetLoads = loads;
            ResetElapsedTime();
        }
        Drawn?.Invoke();
    }

    /// <summary>A shown card over the whole view (the paused game stays under it as it was), and the banner in its band.</summary>
    private void DrawAds(ViewTransform view)
    {
        var ads = _session.Ads;
        var card = AdOverlay.CardFrames(ads);
        if (card.Count > 0)
        {
            GraphicsDevice.ScissorRectangle = view.ViewRect;
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _clipToView);
            foreach (var (frame, centre) in card)
            {
                _renderer!.DrawFrame(_batch, view, AdOverlay.Sheet, frame, view.ToScreen(centre));
            }
            _batch.End();
        }
        if (AdOverlay.BannerShown(ads) && view.BannerRect.Height > 0)
        {
            GraphicsDevice.ScissorRectangle = view.BannerRect;
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _clipToView);
            _renderer!.DrawFrame(_batch, view, AdOverlay.BannerSheet, AdOverlay.BannerFrame, view.BannerScreenCentre);
            _batch.End();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _pointer?.Release();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _pointer?.Dispose();
            _shake?.StopRumble();
            _overlay?.Dispose();
            _renderer?.Dispose();
            _pixel?.Dispose();
            _batch?.Dispose();
            _clipToView?.Dispose();
            Audio?.Dispose();
        }
        base.Dispose(disposing);
    }

    // ---- window ----

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing || _graphics.IsFullScreen)
        {
            return;
        }
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == bounds.Width && pp.BackBufferHeight == bounds.Height)
        {
            return;
        }
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        _pointer?.Release();
        _keysHeld.Clear();
        base.OnDeactivated(sender, args);
    }

    // Keys come as window events, so a tap shorter than a frame still counts; the toggle itself waits for the update.
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        var fresh = _keysHeld.Add(e.Key);
        var alt = _keysHeld.Contains(Keys.LeftAlt) || _keysHeld.Contains(Keys.RightAlt);
        if (fresh && (e.Key == Keys.F11 || (alt && e.Key == Keys.Enter)))
        {
            _toggleFullScreen = true;
        }
        if (fresh && e.Key == Keys.M)
        {
            _toggleMute = true;
        }
        if (fresh && e.Key == Keys.F3)
        {
            _toggleOverlay = true;
        }
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e) => _keysHeld.Remove(e.Key);

    private void HandleKeys()
    {
        if (_toggleFullScreen)
        {
            _toggleFullScreen = false;
            ToggleFullScreen();
        }
        if (_toggleMute)
        {
            _toggleMute = false;
            Audio.Muted = !Audio.Muted;
        }
        if (_toggleOverlay)
        {
            _toggleOverlay = false;
            _overlay?.Toggle();
        }
    }

    /// <summary>Window pixels to back-buffer pixels (they differ only on scaled displays).</summary>
    private Point WindowToBuffer(Point window)
    {
        var bounds = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        if (bounds.Width <= 0 || bounds.Height <= 0 || (bounds.Width == pp.BackBufferWidth && bounds.Height == pp.BackBufferHeight))
        {
            return window;
        }
        return new Point(window.X * pp.BackBufferWidth / bounds.Width, window.Y * pp.BackBufferHeight / bounds.Height);
    }
}

using Microsoft.Xna.Framework;
using Sizzle.Desktop.Audio;
using Sizzle.Desktop.Automation;
using Sizzle.Desktop.Platform;
using Sizzle.Desktop.Rendering;
using Sizzle.Desktop.Rendering.PartialFrames;
using Sizzle.Desktop.Startup;
using Sizzle.Engine;
using Sizzle.Game;
using Num = System.Numerics;

namespace Sizzle.Desktop.Window;

/// <summary>
/// The game loop of the desktop window around a world: one world step per update at 60 Hz, then a frame drawn.
/// The first frame is made ready while the window opens (<see cref="FirstFrame"/>); the window itself (full
/// screen on F11 or Alt+Enter, resizing, minimising, the keys) is <see cref="HostWindow"/>; the frame is planned,
/// drawn and presented by the <see cref="Compositor"/> (the world letterboxed into the window, the house ads'
/// banner and cards, a sign while M mutes, F3's developers' overlay): a plan once the world has stepped, the
/// frame skipped when the plan would only repeat the one on screen, else drawn and presented. Around them: the mouse or a finger as the pointer
/// (<see cref="PointerInput"/>), game pads as commands (<see cref="PadInput"/>), sound, the shake for vibration (<see cref="ScreenShake"/>), screenshots
/// (<see cref="Screenshots"/>), and a pause while the window is minimised.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    private readonly Task<Session> _opening;
    private Task<FirstFrame.Prepared>? _ready;
    private World _world = null!;
    private Session _session = null!;
    private bool _attached;
    private readonly HostOptions _options;
    private readonly HostWindow _window;
    private PointerInput _pointer = null!;
    private PadInput _pads = null!;
    private ScreenShake _shake = null!;
    private Screenshots _screenshots = null!;
    private Compositor? _compositor;
    private LoadCollector _collector = null!;
    private int _sheetLoads;
    private long _frameStarted; // Stopwatch timestamp at the start of the frame's update
    private TimeSpan _scriptTime;
    private bool _iconTried;
    private readonly FramePacer _pacer;

    // The renderer's and the keyboard's options before their libraries first load (the launcher sets them even
    // earlier, before its threads start; then this finds them set).
    static DesktopGame() => NativeOptions.Apply();

    public DesktopGame(Session session, HostOptions options)
        : this(Task.FromResult(session ?? throw new ArgumentNullException(nameof(session))), options)
    {
    }

    /// <summary>
    /// Opens the window while the session is still being opened (on a worker thread); the game waits for it
    /// only once the graphics device is up, just before the first frame's content loads.
    /// </summary>
    public DesktopGame(Task<Session> opening, HostOptions options)
    {
        _opening = opening ?? throw new ArgumentNullException(nameof(opening));
        _options = options ?? throw new ArgumentNullException(nameof(options));
        var graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Math.Max(1, options.WindowWidth),
            PreferredBackBufferHeight = Math.Max(1, options.WindowHeight),
            SynchronizeWithVerticalRetrace = false,
            HardwareModeSwitch = false,
            IsFullScreen = false,
        };
        _window = new HostWindow(this, graphics);
        _window.MuteToggled += () =>
        {
            Audio.Muted = !Audio.Muted;
            GrownUpSettings.Of(_world).Set(GrownUpSettings.Muted, Audio.Muted ? 1 : 0); // remembered for the next start
        };
        _window.OverlayToggled += () => _compositor?.ToggleOverlay();
        _window.QuitAsked += Quit;
        _window.MinimizedChanged += OnMinimizedChanged;
        // The first frame is drawn as soon as its update is done, without waiting for the next tick of the
        // clock; from then on the clock runs at the fixed step (the world always steps by its fixed time).
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / World.FramesPerSecond);
        _pacer = FramePacer.For(TargetElapsedTime);
        IsMouseVisible = true;
        if (opening.IsCompleted)
        {
            Prepare();
            Attach();
        }
    }

    /// <summary>
    /// Begins making the first frame ready (<see cref="FirstFrame"/>: the sound device, the first scene's clips and
    /// sheets) on a thread of its own, once the window stands on a display: a window that cannot open then reports
    /// only that. Running the game begins it at the latest.
    /// </summary>
    public void Prepare() => _ready ??= FirstFrame.Start(_opening, _options);

    /// <summary>Takes the opened session and sets up everything that works on its world.</summary>
    private void Attach()
    {
        if (_attached)
        {
            return;
        }
        _attached = true;
        Prepare();
        var ready = _ready!.GetAwaiter().GetResult();
        var session = ready.Session;
        var world = session.World;
        _session = session;
        _world = world;
        BeforeStep ??= _options.BeforeStep;
        _pointer = new PointerInput(session, p => ScreenToWorld(_window.WindowToBuffer(p)), TouchToWorld, () => Sdl.WindowId(Window.Handle));
        _pads = new PadInput(world.Navigation, world.Log);
        _shake = new ScreenShake(world.Log);
        _screenshots = new Screenshots(world.Log);
        _screenshots.Saved += path => ScreenshotSaved?.Invoke(path);

        Audio = ready.Audio;
        var choices = GrownUpSettings.Of(world);
        _languageChosen = choices.LanguageCode;
        ApplyChoices(choices);
        choices.Changed += () => ApplyChoices(choices);
        choices.QuitAsked += Quit;
        // Full screen at start, asked for by a grown-up (the child lock asks for it in ApplyChoices); applied in the first update.
        if (choices.IsOn(GrownUpSettings.FullScreen))
        {
            _window.WantFullScreen(true);
        }
        _collector = new LoadCollector(world, Audio.Prune);
        Platform = new DesktopPlatform(this, world);
        world.Audio = Audio;
        world.Platform = Platform;
    }

    /// <summary>
    /// The grown-ups' choices as they are now, at once: the mute and both volumes, the child lock's full screen,
    /// and the language (over the system's; a language given for this run stays).
    /// </summary>
    private void ApplyChoices(GrownUpSettings choices)
    {
        Audio.Muted = choices.IsOn(GrownUpSettings.Muted);
        Audio.MusicVolume = choices[GrownUpSettings.MusicVolume] / 100f;
        Audio.EffectsVolume = choices[GrownUpSettings.EffectsVolume] / 100f;
        var locked = choices.IsOn(GrownUpSettings.ChildLock);
        if (locked && !_window.ChildLock)
        {
            _window.WantFullScreen(true); // the lock, just turned on, plays in full screen
        }
        _window.ChildLock = locked;
        if (choices.LanguageCode != _languageChosen)
        {
            _languageChosen = choices.LanguageCode;
            _world.Frames.Texts.Translation = Languages.Load(Path.Combine(_options.AssetsDirectory, "lang"), _languageChosen, _world.Log.Warning);
        }
    }

    private string? _languageChosen; // the language the launcher started with, then the corner's last choice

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
    public SpriteRenderer? Renderer => _compositor?.Renderer;

    /// <summary>Frames stepped and bytes allocated while stepping and drawing them (for dumps).</summary>
    public Sizzle.Desktop.Automation.StepMeter Meter { get; } = new();

    /// <summary>True while M has muted the sound (for the rest of the run, until M again).</summary>
    public bool Muted => Audio.Muted;

    /// <summary>True while F3 shows the developers' overlay.</summary>
    public bool OverlayVisible => _compositor?.OverlayVisible ?? false;

    /// <summary>Frames drawn since start.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Raised after each frame is drawn (and after a requested screenshot is saved).</summary>
    public event Action? Drawn;

    /// <summary>Raised with the file name once a requested screenshot has been written.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>True while the window is minimised: the world does not step and sound is paused.</summary>
    public bool IsMinimized => _window.IsMinimized;

    /// <summary>How the world view sits in the back buffer right now (without screen shake), above the banner band when one is shown.</summary>
    public ViewTransform View
    {
        get
        {
            var banner = AdOverlay.BannerShown(_session.Ads);
            var (w, h) = _window.BufferSize;
            return _session.World.CameraScaling == Sizzle.Engine.CameraScaling.Stretch
                ? ViewTransform.Stretch(w, h, banner)
                : ViewTransform.Fit(w, h, banner);
        }
    }

    /// <summary>
    /// How the pointer meets the world: through the view, or while an ad card or a panel that covers the view
    /// is shown, through the unstretched view they are drawn with (nothing else takes a tap then).
    /// </summary>
    private ViewTransform PointerView =>
        AdOverlay.CardShown(_session.Ads) || _session.PanelShown ? View.Upright() : View;

    /// <summary>A back-buffer pixel as a world point (x right, y up); pixels in the bars map through too.</summary>
    public Num.Vector2 ScreenToWorld(Point screen) => PointerView.ToWorld(new Vector2(screen.X, screen.Y));

    /// <summary>A finger's place, normalised to the window as SDL reports it (0 to 1 across and down), as a world point.</summary>
    private Num.Vector2 TouchToWorld(Num.Vector2 normalised)
    {
        var (w, h) = _window.BufferSize;
        return PointerView.ToWorld(new Vector2(normalised.X * w, normalised.Y * h));
    }

    /// <summary>
    /// Puts a finger down, moves it or lifts it at a world point, by pushing SDL's own finger event into its
    /// queue, the road a touch screen's events take. False when SDL did not take it.
    /// </summary>
    public bool PushFinger(FingerAction action, int finger, Num.Vector2 world)
    {
        var (w, h) = _window.BufferSize;
        var p = PointerView.ToScreen(world);
        return Sdl.PushFinger(new Sdl.TouchFingerEvent
        {
            Type = action switch { FingerAction.Down => Sdl.FingerDownType, FingerAction.Up => Sdl.FingerUpType, _ => Sdl.FingerMotionType },
            TouchId = ScriptedTouchScreen,
            FingerId = finger,
            X = p.X / w,
            Y = p.Y / h,
            Pressure = 1,
            WindowId = Sdl.WindowId(Window.Handle),
        });
    }

    /// <summary>Commands of the keys of play queued for the world so far.</summary>
    public long KeyCommandsTaken { get; private set; }

    /// <summary>The keys a script presses: SDL's scancode and key code of each (shift+ holds the left Shift with it).</summary>
    private static readonly Dictionary<string, (int Scancode, int Sym)> ScriptKeys = new()
    {
        ["tab"] = (43, '\t'),
        ["space"] = (44, ' '),
        ["enter"] = (40, '\r'),
        ["escape"] = (41, 27),
        ["right"] = (79, 0x4000004F),
        ["left"] = (80, 0x40000050),
        ["down"] = (81, 0x40000051),
        ["up"] = (82, 0x40000052),
    };

    private static readonly (int Scancode, int Sym) LeftShift = (225, 0x400000E1);

    /// <summary>
    /// Presses and releases a key (one of <see cref="Automation.ScriptParser.KeyNames"/>) by pushing SDL's own key
    /// events into its queue, the road the keyboard's take. False when SDL did not take them.
    /// </summary>
    public bool PressKey(string name)
    {
        var shift = name.StartsWith("shift+", StringComparison.Ordinal);
        if (!ScriptKeys.TryGetValue(shift ? name["shift+".Length..] : name, out var key))
        {
            return false;
        }
        var window = Sdl.WindowId(Window.Handle);
        bool Send(uint type, (int Scancode, int Sym) k, ushort mod) => Sdl.PushKey(new Sdl.KeyboardEvent
        {
            Type = type,
            WindowId = window,
            State = (byte)(type == Sdl.KeyDownType ? 1 : 0),
            Scancode = k.Scancode,
            Sym = k.Sym,
            Mod = mod,
        });
        const ushort ShiftMod = 0x1;
        var mod = shift ? ShiftMod : (ushort)0;
        return (!shift || Send(Sdl.KeyDownType, LeftShift, ShiftMod))
            & Send(Sdl.KeyDownType, key, mod)
            & Send(Sdl.KeyUpType, key, mod)
            & (!shift || Send(Sdl.KeyUpType, LeftShift, 0));
    }

    /// <summary>The touch device a script's fingers are on (any id but SDL's made-up ones).</summary>
    private const long ScriptedTouchScreen = 0x51221E;

    /// <summary>A world point as the nearest back-buffer pixel (as the pointer sees it).</summary>
    public Point WorldToScreen(Num.Vector2 world)
    {
        var p = PointerView.ToScreen(world);
        return new Point((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>Saves the next drawn frame (the whole window, bars included) as a PNG file.</summary>
    public void RequestScreenshot(string pngPath) => _screenshots.Request(pngPath);

    /// <summary>Starts a short decaying screen shake, with a rumble on a connected game pad.</summary>
    public void Shake() => _shake.Start();

    /// <summary>Switches between the window and borderless full screen.</summary>
    public void ToggleFullScreen() => _window.ToggleFullScreen();

    public bool IsFullScreen => _window.IsFullScreen;

    protected override void LoadContent()
    {
        _window.FitDrawable();
        _compositor = new Compositor(GraphicsDevice, _world, _options, base.EndDraw);
        FirstFrame.Upload(_compositor.Renderer.Sheets, _ready!.Result);
        _sheetLoads = _compositor.Renderer.Sheets.LoadCount;
        // Loading took its time: the clock starts now, so the world does not race to catch up.
        ResetElapsedTime();
        base.LoadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        _frameStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        _pacer.Updated(_frameStarted);
        _scriptTime = TimeSpan.Zero;
        if (!_iconTried && FramesDrawn > 0)
        {
            // After the first frame is on screen, so that it does not wait for the icon; the start-up profile
            // ends there too.
            _iconTried = true;
            WindowIcon.Apply(GraphicsDevice, Window.Handle, AppContext.BaseDirectory);
            StartupProfile.End();
        }
        Audio.Update();
        _window.Poll();
        if (_window.IsMinimized)
        {
            SuppressDraw();
            base.Update(gameTime);
            Pace();
            return;
        }

        while (_window.TryTakeCommand(out var command))
        {
            _session.World.Navigation.Queue(command);
            KeyCommandsTaken++;
        }
        _pointer.Update();
        _pads.Update();
        var scriptFrom = System.Diagnostics.Stopwatch.GetTimestamp();
        BeforeStep?.Invoke(this);
        _scriptTime = System.Diagnostics.Stopwatch.GetElapsedTime(scriptFrom);
        Meter.Begin();
        _session.Step();
        _shake.Advance();
        if (_world.Frame % World.FramesPerSecond == 0)
        {
            Audio.Prune();
        }
        base.Update(gameTime);
        // Planned inside the measured work: it is the frame's gathering, whether the frame is drawn or skipped.
        var plan = _compositor is { } compositor ? Plan(compositor) : null;
        Meter.End(stepped: true);
        if (plan != null)
        {
            SkipRepeatedFrame(plan);
        }
    }

    /// <summary>The frame's plan, once the world has stepped: the view, its shake, and what is drawn.</summary>
    private FramePlan Plan(Compositor compositor)
    {
        var view = View;
        return compositor.Plan(view, _shake.Offset(view, _world.Frame), _session.Ads, Audio.SoundOff, FocusRingPlace());
    }

    /// <summary>Where the focus ring is drawn this frame: round its box as the pointer sees it (through the unstretched view over a panel or a card).</summary>
    private (Rectangle Outer, int Thickness)? FocusRingPlace()
    {
        if (_session.FocusBox is not var (min, max))
        {
            return null;
        }
        var view = PointerView;
        return FocusRingArt.Place(view.ToScreen(min), view.ToScreen(max), view.PixelsPerUnit, _world.Frame);
    }

    /// <summary>
    /// A frame that would be exactly the one on screen is not drawn (a card over the paused game, a still
    /// scene), up to <see cref="MaxFramesSkipped"/> in a row, so that a window the desktop spoiled is mended soon.
    /// </summary>
    private void SkipRepeatedFrame(FramePlan plan)
    {
        if (FramesDrawn > 0 && !_screenshots.Pending && _skipped < MaxFramesSkipped)
        {
            if (plan.WouldRepeat)
            {
                _skipped++;
                FramesSkipped++;
                SuppressDraw();
                _collector.AfterFrame(); // a frame not drawn is a frame all the same: a load's collection does not wait for a drawn one
                Pace();
                return;
            }
        }
        _skipped = 0;
    }

    private const int MaxFramesSkipped = 30;
    private int _skipped;

    /// <summary>Frames not drawn because they would have been exactly the one on screen.</summary>
    public long FramesSkipped { get; private set; }

    private void OnMinimizedChanged(bool minimized)
    {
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

    /// <summary>
    /// Whether frames may be drawn and presented only where they changed, where that is worth it (a software
    /// renderer under X: <see cref="CopyPresenter"/>); on by default, off draws and swaps every frame whole.
    /// </summary>
    public bool PartialFrames { get; set; } = true;

    /// <summary>The presenter of partial frames, once the first frame is on screen (null where they do not apply).</summary>
    internal CopyPresenter? Presenter => _compositor?.CopyPresenter;

    /// <summary>Why frames are not presented by copy, once that was tried and refused.</summary>
    internal string? CopyRefused => _compositor?.CopyRefused;

    /// <summary>Frames drawn with only their changed rectangles drawn again.</summary>
    public long PartialFramesDrawn { get; private set; }

    protected override void Draw(GameTime gameTime)
    {
        Meter.Begin();
        var compositor = _compositor!;
        if (!compositor.HasPlan)
        {
            Plan(compositor); // no update planned this frame, or the back buffer changed since
        }
        compositor.Draw(PartialFrames, _frameStarted);
        if (!compositor.DrewWhole)
        {
            PartialFramesDrawn++;
        }
        var pixels = Meter.PixelsDrawn ?? 0;
        var drawnRects = compositor.DrawnRects;
        for (var i = 0; i < drawnRects.Count; i++)
        {
            pixels += (long)drawnRects[i].Width * drawnRects[i].Height;
        }
        Meter.PixelsDrawn = pixels;

        base.Draw(gameTime);
        FramesDrawn++;
        Meter.FramesDrawn = FramesDrawn;
        Meter.End(stepped: false);
        // The frame's own work: what a script did before the step (a dump, say) is not the game's.
        Meter.FrameTook((System.Diagnostics.Stopwatch.GetElapsedTime(_frameStarted) - _scriptTime).TotalMilliseconds);
        IsFixedTimeStep = true;
        _screenshots.AfterDraw(GraphicsDevice);
        // A sheet built during this frame took long: do not make the world race to catch up.
        var loads = compositor.Renderer.Sheets.LoadCount;
        Meter.SheetPagesUploadedLater = compositor.Renderer.Sheets.PagesUploadedLater;
        if (loads != _sheetLoads)
        {
            _sheetLoads = loads;
            ResetElapsedTime();
        }
        _collector.AfterFrame();
        Drawn?.Invoke();
    }

    /// <summary>Presents the frame: the compositor copies what it drew where partial frames apply, otherwise swaps.</summary>
    protected override void EndDraw()
    {
        _compositor!.Present();
        Pace();
    }

    /// <summary>
    /// Once a frame is done (presented, or skipped), sleeps to just before the next step instead of the loop's spin
    /// on the clock (<see cref="FramePacer"/>); not before the first frame, which is drawn as soon as it is ready.
    /// </summary>
    private void Pace()
    {
        if (IsFixedTimeStep)
        {
            _pacer.Wait();
        }
    }

    /// <summary>Starts the loop's clock again (the world does not race to catch up after a long frame), and the pacer's grid with it.</summary>
    public new void ResetElapsedTime()
    {
        base.ResetElapsedTime();
        _pacer.Reset(System.Diagnostics.Stopwatch.GetTimestamp());
    }

    /// <summary>Ends the game, also under the child lock (Ctrl+Shift+Q, the corner's Quit, a script's end).</summary>
    public void Quit()
    {
        _quitting = true;
        Exit();
    }

    private bool _quitting;

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (_window.ChildLock && !_quitting)
        {
            // A child's Alt+F4 or a click on the close button: the game stays.
            args.Cancel = true;
            return;
        }
        _pointer?.Release();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _pointer?.Dispose();
            _shake?.StopRumble();
            _compositor?.Dispose();
            Audio?.Dispose();
        }
        base.Dispose(disposing);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        _pointer?.Release();
        _pads?.Release();
        _window.ForgetKeys();
        base.OnDeactivated(sender, args);
    }
}

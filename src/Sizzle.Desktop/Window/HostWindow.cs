using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Sizzle.Engine;

namespace Sizzle.Desktop.Window;

/// <summary>
/// The game's window: its back buffer's size, borderless full screen on F11 or Alt+Enter, resizing by the
/// player, minimising, and the host's own keys (M, F3), which it reports for the game loop to act on. Under the
/// child lock those keys, and a switch out of full screen, work only with Ctrl+Shift held, and Ctrl+Shift+Q asks
/// to quit. The keys of play (Tab, the arrows, Space, Enter, Escape) become the focus ring's commands, under the
/// child lock too: they are the child's, and reach nothing but the game.
/// </summary>
internal sealed class HostWindow
{
    private readonly Microsoft.Xna.Framework.Game _game;
    private readonly GraphicsDeviceManager _graphics;
    private readonly HashSet<Keys> _keysHeld = [];
    private bool _resizing;
    private Point _windowedSize;
    private bool? _fullScreenWanted;
    private bool _toggleMute;
    private bool _toggleOverlay;
    private bool _quit;
    private readonly Queue<NavCommand> _commands = new();
    private Keys? _arrowHeld;
    private long _arrowRepeatsAt;

    /// <summary>The keys of play and what they ask of the focus ring (Shift+Tab goes back).</summary>
    private static readonly Dictionary<Keys, NavCommand> PlayKeys = new()
    {
        [Keys.Tab] = NavCommand.Next,
        [Keys.Up] = NavCommand.Up,
        [Keys.Down] = NavCommand.Down,
        [Keys.Left] = NavCommand.Left,
        [Keys.Right] = NavCommand.Right,
        [Keys.Space] = NavCommand.Select,
        [Keys.Enter] = NavCommand.Select,
        [Keys.Escape] = NavCommand.Back,
    };

    /// <summary>An arrow held down repeats after this long, then at <see cref="ArrowRepeatEvery"/>.</summary>
    private static readonly TimeSpan ArrowRepeatAfter = TimeSpan.FromSeconds(0.45), ArrowRepeatEvery = TimeSpan.FromSeconds(0.18);

    /// <summary>
    /// Opens nothing yet: sets up the window's events (in the game's constructor). The graphics device's manager
    /// is the game's (it disposes it); the window sets its sizes.
    /// </summary>
    public HostWindow(Microsoft.Xna.Framework.Game game, GraphicsDeviceManager graphics)
    {
        _game = game;
        _graphics = graphics;
        _windowedSize = new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
        var window = game.Window;
        window.Title = "Sizzle";
        window.AllowUserResizing = true;
        window.ClientSizeChanged += OnClientSizeChanged;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
    }

    /// <summary>
    /// Makes the first frame fill the window (once the graphics device is up, before anything is drawn). The window
    /// is made at the framework's default size, its OpenGL context is bound to it, and only then is it resized to
    /// the size asked for; on X11 the context's drawable keeps the size it was bound at until the next buffer swap,
    /// so the first frame would be drawn into an 800×480 corner. One swap while the window is still hidden (nothing
    /// is on screen, nothing is presented) makes the drawable take the window's size. True when it swapped.
    /// </summary>
    public bool FitDrawable()
    {
        var handle = _game.Window.Handle;
        return Sdl.VideoDriver == "x11" && Sdl.IsHidden(handle) && Sdl.SwapBuffers(handle);
    }

    /// <summary>The child lock: the host's keys need Ctrl+Shift with them (a child's key presses do nothing).</summary>
    public bool ChildLock { get; set; }

    /// <summary>Asks for full screen (or the window) from the next <see cref="Poll"/> on.</summary>
    public void WantFullScreen(bool on) => _fullScreenWanted = on;

    /// <summary>Raised in <see cref="Poll"/> after Ctrl+Shift+Q was pressed.</summary>
    public event Action? QuitAsked;

    /// <summary>Raised in <see cref="Poll"/> after M was pressed.</summary>
    public event Action? MuteToggled;

    /// <summary>Raised in <see cref="Poll"/> after F3 was pressed.</summary>
    public event Action? OverlayToggled;

    /// <summary>Raised in <see cref="Poll"/> with true when the window was minimised, false when it came back.</summary>
    public event Action<bool>? MinimizedChanged;

    /// <summary>True while the window is minimised.</summary>
    public bool IsMinimized { get; private set; }

    public bool IsFullScreen => _graphics.IsFullScreen;

    /// <summary>The back buffer's size (the size asked for until the graphics device is up).</summary>
    public (int Width, int Height) BufferSize
    {
        get
        {
            var pp = _game.GraphicsDevice?.PresentationParameters;
            return pp == null
                ? (_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight)
                : (pp.BackBufferWidth, pp.BackBufferHeight);
        }
    }

    /// <summary>Once an update: the full-screen switch and the keys pressed since the last one, then the minimised state.</summary>
    public void Poll()
    {
        if (_fullScreenWanted is { } wanted)
        {
            _fullScreenWanted = null;
            if (wanted != _graphics.IsFullScreen)
            {
                ToggleFullScreen();
            }
        }
        if (_quit)
        {
            _quit = false;
            QuitAsked?.Invoke();
        }
        if (_toggleMute)
        {
            _toggleMute = false;
            MuteToggled?.Invoke();
        }
        if (_toggleOverlay)
        {
            _toggleOverlay = false;
            OverlayToggled?.Invoke();
        }
        var minimized = Sdl.IsMinimized(_game.Window.Handle);
        if (minimized != IsMinimized)
        {
            IsMinimized = minimized;
            MinimizedChanged?.Invoke(minimized);
        }
    }

    /// <summary>Switches between the window and borderless full screen.</summary>
    public void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            var pp = _game.GraphicsDevice.PresentationParameters;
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
        Apply();
    }

    /// <summary>Keys held when the window lost the focus will not report their release.</summary>
    public void ForgetKeys()
    {
        _keysHeld.Clear();
        _arrowHeld = null;
    }

    /// <summary>The next command of the keys of play since the last update (a held arrow repeats), if any.</summary>
    public bool TryTakeCommand(out NavCommand command)
    {
        if (_arrowHeld is { } arrow && System.Diagnostics.Stopwatch.GetTimestamp() >= _arrowRepeatsAt)
        {
            _arrowRepeatsAt = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(ArrowRepeatEvery.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
            _commands.Enqueue(PlayKeys[arrow]);
        }
        return _commands.TryDequeue(out command);
    }

    /// <summary>A key of play pressed (not its system repeat): its command, and a held arrow's own repeat begins.</summary>
    private void Play(Keys key, bool shift)
    {
        _commands.Enqueue(key == Keys.Tab && shift ? NavCommand.Previous : PlayKeys[key]);
        if (key is Keys.Up or Keys.Down or Keys.Left or Keys.Right)
        {
            _arrowHeld = key;
            _arrowRepeatsAt = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(ArrowRepeatAfter.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        }
    }

    /// <summary>Window pixels to back-buffer pixels (they differ only on scaled displays).</summary>
    public Point WindowToBuffer(Point window)
    {
        var bounds = _game.Window.ClientBounds;
        var pp = _game.GraphicsDevice.PresentationParameters;
        if (bounds.Width <= 0 || bounds.Height <= 0 || (bounds.Width == pp.BackBufferWidth && bounds.Height == pp.BackBufferHeight))
        {
            return window;
        }
        return new Point(window.X * pp.BackBufferWidth / bounds.Width, window.Y * pp.BackBufferHeight / bounds.Height);
    }

    private void Apply()
    {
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

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing || _graphics.IsFullScreen)
        {
            return;
        }
        var bounds = _game.Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }
        var pp = _game.GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == bounds.Width && pp.BackBufferHeight == bounds.Height)
        {
            return;
        }
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        Apply();
    }

    // Keys come as window events, so a tap shorter than a frame still counts; what they do waits for the update.
    // Each full-screen press flips the state asked for: presses that pile up while a switch is under way (it
    // holds the loop for a while) are all counted, and the window ends as the last one asked.
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        var fresh = _keysHeld.Add(e.Key);
        var alt = _keysHeld.Contains(Keys.LeftAlt) || _keysHeld.Contains(Keys.RightAlt);
        var grownUp = (_keysHeld.Contains(Keys.LeftControl) || _keysHeld.Contains(Keys.RightControl))
            && (_keysHeld.Contains(Keys.LeftShift) || _keysHeld.Contains(Keys.RightShift));
        if (fresh && grownUp && e.Key == Keys.Q)
        {
            _quit = true;
        }
        var control = _keysHeld.Contains(Keys.LeftControl) || _keysHeld.Contains(Keys.RightControl);
        if (fresh && !alt && !control && PlayKeys.ContainsKey(e.Key))
        {
            Play(e.Key, _keysHeld.Contains(Keys.LeftShift) || _keysHeld.Contains(Keys.RightShift));
        }
        if (ChildLock && !grownUp)
        {
            return;
        }
        if (fresh && (e.Key == Keys.F11 || (alt && e.Key == Keys.Enter)))
        {
            _fullScreenWanted = !(_fullScreenWanted ?? _graphics.IsFullScreen);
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

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        _keysHeld.Remove(e.Key);
        if (_arrowHeld == e.Key)
        {
            _arrowHeld = null;
        }
    }
}

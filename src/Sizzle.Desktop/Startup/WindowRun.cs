using Sizzle.Desktop.Automation;
using Sizzle.Desktop.Window;
using Sizzle.Engine;
using Sizzle.Game;

namespace Sizzle.Desktop.Startup;

/// <summary>Runs the game in its window, optionally driven by an automation script.</summary>
internal static class WindowRun
{
    /// <summary>
    /// Opens the window and runs it; <paramref name="checking"/> (null without a script) is the script being
    /// checked meanwhile: the window never shows when it turns out unusable (its reason is already written).
    /// </summary>
    public static int Run(Task<Session> opening, Options options, Task<ScriptSource?>? checking, string assets)
    {
        DesktopGame game;
        XFailures.Install();
        try
        {
            game = new DesktopGame(opening, new HostOptions { AssetsDirectory = assets, WindowWidth = options.WindowWidth, WindowHeight = options.WindowHeight });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            checking?.GetAwaiter().GetResult()?.Dispose();
            Console.Error.WriteLine(DisplayProbe.Problem() ?? DisplayProbe.NotOpened(ex.Message));
            return Launcher.ExitNoDisplay;
        }
        using (game)
        {
            using var script = checking?.GetAwaiter().GetResult();
            if (checking != null && script == null)
            {
                return Launcher.ExitBadInput;
            }
            if (DisplayProbe.OffScreen(Sdl.VideoDriver) is { } offScreen)
            {
                Console.Error.WriteLine(DisplayProbe.Problem() ?? offScreen);
                return Launcher.ExitNoDisplay;
            }
            if (Sdl.CanTellVideoDriver && Sdl.VideoDriver is null)
            {
                // SDL started no window system at all; the game would fail only once it runs, after its first
                // frame's preparation had begun (and reported its own troubles).
                Console.Error.WriteLine(DisplayProbe.Problem() ?? DisplayProbe.NotOpened("no window system started"));
                return Launcher.ExitNoDisplay;
            }
            game.Prepare();
            if (script != null)
            {
                IEnumerator<bool>? frames = null;
                var pad = new VirtualPad();
                var done = false;
                game.BeforeStep = _ =>
                {
                    if (frames == null)
                    {
                        // The session is open by the first update. Scripted runs hand no pages to a browser unless
                        // asked to (--open-links); the "url" events record what would open.
                        if (!options.OpenLinks)
                        {
                            game.World.Platform = new NullPlatform();
                        }
                        frames = new ScriptRunner(game.Session, script.Commands(), new GameScreenshots(game), game.Meter) { DumpNewEventsOnly = options.DumpNewEventsOnly, Window = new GameWindowState(game), Fingers = new GameFingers(game), Keys = new GameKeys(game), Pad = pad }.Frames().GetEnumerator();
                    }
                    done = done || !frames.MoveNext();
                    // A scripted run ends once its commands are done and at least one frame is on screen.
                    if (done && game.FramesDrawn > 0)
                    {
                        game.Quit();
                    }
                };
            }
            try
            {
                game.Run();
            }
            catch (Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException ex)
            {
                Console.Error.WriteLine(DisplayProbe.Problem() ?? DisplayProbe.NoGraphics(ex.Message));
                return Launcher.ExitNoDisplay;
            }
        }
        return Launcher.ExitOk;
    }

    private sealed class GameWindowState(DesktopGame game) : IWindowState
    {
        public bool OverlayVisible => game.OverlayVisible;
        public bool Muted => game.Muted;
        public void Skipped() => game.ResetElapsedTime();
    }

    private sealed class GameFingers(DesktopGame game) : IFingers
    {
        public bool Push(FingerAction action, int finger, System.Numerics.Vector2 world) => game.PushFinger(action, finger, world);
    }

    private sealed class GameKeys(DesktopGame game) : IKeys
    {
        public bool Press(string key) => game.PressKey(key);

        public long Taken => game.KeyCommandsTaken;
    }

    private sealed class GameScreenshots(DesktopGame game) : IScreenshots
    {
        public bool Pending => game.ScreenshotPending;

        public string? Failure => game.ScreenshotError;

        public bool Request(string path)
        {
            game.RequestScreenshot(path);
            return true;
        }
    }
}

/*
 * Builds a DesktopGame around a session that is already open, turns down an off-screen video
 * driver, hooks in the script, then blocks in the game loop until it ends. A failed construction,
 * an off-screen driver and a missing graphics device all return the same no-display code. The
 * script runs inside the loop, through BeforeStep, just ahead of the world's step.
 */
using Sizzle.Desktop.Automation;
using Sizzle.Desktop.Host;
using Sizzle.Engine;
using Sizzle.Game;

namespace Sizzle.Desktop;

/// <summary>Runs the game in its window, optionally driven by an automation script.</summary>
internal static class Window
{
    public static int Run(Session session, Options options, ScriptSource? script, string assets)
    {
        var world = session.World;
        DesktopGame game;
        try
        {
            game = new DesktopGame(session, new HostOptions { AssetsDirectory = assets, WindowWidth = options.WindowWidth, WindowHeight = options.WindowHeight });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"sizzle: no display: the window could not be opened on DISPLAY '{Environment.GetEnvironmentVariable("DISPLAY")}' ({ex.Message}); run with --headless --script FILE to play without a window");
            return Launcher.ExitNoDisplay;
        }
        using (game)
        {
            if (DisplayProbe.OffScreen(Sdl.VideoDriver) is { } offScreen)
            {
                Console.Error.WriteLine(offScreen);
                return Launcher.ExitNoDisplay;
            }
            // Has to follow the constructor, which attaches an open session at once and sets
            // world.Platform itself; set earlier, the null platform would be overwritten.
            if (script != null)
            {
                // Scripted runs never hand pages to a browser; the "url" events record what would open.
                world.Platform = new NullPlatform();
                var frames = new ScriptRunner(session, script.Commands(), new GameScreenshots(game), game.Meter) { DumpNewEventsOnly = options.DumpNewEventsOnly }.Frames().GetEnumerator();
                var done = false;
                game.BeforeStep = _ =>
                {
                    // Once done is set, MoveNext is not called again. With an empty script the
                    // first update sets it while FramesDrawn is still 0, so the game goes on,
                    // draws, and exits from the second update.
                    done = done || !frames.MoveNext();
                    // A scripted run ends once its commands are done and at least one frame is on screen.
                    if (done && game.FramesDrawn > 0)
                    {
                        game.Exit();
                    }
                };
            }
            try
            {
                game.Run();
            }
            catch (Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException ex)
            {
                Console.Error.WriteLine(DisplayProbe.NoGraphics(ex.Message));
                return Launcher.ExitNoDisplay;
            }
        }
        return Launcher.ExitOk;
    }

    private sealed class GameScreenshots(DesktopGame game) : IScreenshots
    {
        public bool Pending => game.ScreenshotPending;

        public string? Error => game.ScreenshotError;

        /// <summary>
        /// True means only that the request was handed on; the file is written after a later draw,
        /// so the outcome shows in Pending and Error.
        /// </summary>
        public bool Request(string path)
        {
            game.RequestScreenshot(path);
            return true;
        }
    }
}

using Sizzle.Desktop;
using Sizzle.Desktop.Automation;
using Sizzle.Engine;
using Sizzle.Game;

return Launcher.Run(args);

namespace Sizzle.Desktop
{
    /// <summary>Starts the game: in a window, or headless for automation.</summary>
    public static class Launcher
    {
        public const int ExitOk = 0, ExitNoDisplay = 1, ExitBadInput = 2, ExitHandlerFailed = 3;

        public static int Run(string[] args) => Run(args, Session.Open);

        /// <summary>Runs with a session of the caller's making (tests open their own scenes this way).</summary>
        internal static int Run(string[] args, Func<WorldOptions, AdSettings, Session> open)
        {
            Options options;
            try
            {
                options = Options.Parse(args);
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine($"sizzle: {ex.Message}");
                return ExitBadInput;
            }
            if (options.Version)
            {
                Console.WriteLine($"Sizzle {Options.VersionText}");
                return ExitOk;
            }
            if (options.Help)
            {
                Console.WriteLine(Options.Usage);
                return ExitOk;
            }

            ScriptSource? script = null;
            if (options.Script != null)
            {
                try
                {
                    script = ScriptSource.Open(options.Script);
                }
                catch (ScriptException ex)
                {
                    Console.Error.WriteLine(ex.Message);
                    return ExitBadInput;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"sizzle: cannot read script {options.Script}: {ex.Message}");
                    return ExitBadInput;
                }
            }
            using var scriptSource = script;

            if (!options.Headless && Host.DisplayProbe.Problem() is { } noDisplay)
            {
                Console.Error.WriteLine(noDisplay);
                return ExitNoDisplay;
            }

            GrownUpCheck.Required = !options.NoGrownUpCheck;
            var assets = Path.Combine(AppContext.BaseDirectory, "assets");
            Session Open() => open(new WorldOptions
            {
                Seed = options.Seed,
                LogSink = (level, message) => Console.Error.WriteLine($"[{EventRecorder.LevelName(level)}] {message}"),
                SettingsStore = new FileSettingsStore(options.DataDir ?? FileSettingsStore.DefaultDirectory),
                Frames = FrameCatalog.FromSpriteFolders(Path.Combine(assets, "sprites")),
                // Only dumps read the event record: a game played without a script keeps none.
                RecordEvents = script != null,
            }, AdSettings.FromBuild(options.Headless, options.NoAds));

            if (!options.Headless)
            {
                // The sound device and the session (settings, frame catalogue, scene 0) open on workers while the
                // window opens.
                Host.DesktopAudio.BeginOpeningDevice();
                return RunWindow(Task.Run(Open), options, scriptSource, assets);
            }

            var session = Open();
            var world = session.World;
            try
            {
                var meter = new StepMeter();
                foreach (var _ in new ScriptRunner(session, script!.Commands(), screenshots: null, meter) { DumpNewEventsOnly = options.DumpNewEventsOnly }.Frames())
                {
                    meter.Begin();
                    session.Step();
                    meter.End(stepped: true);
                }
            }
            catch (ScriptException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return ExitBadInput;
            }
            finally
            {
                world.Shutdown();
            }
            return world.HandlerFailures > 0 ? ExitHandlerFailed : ExitOk;
        }

        private static int RunWindow(Task<Session> opening, Options options, ScriptSource? script, string assets)
        {
            try
            {
                var code = Window.Run(opening, options, script, assets);
                if (code != ExitOk)
                {
                    return code;
                }
            }
            catch (ScriptException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return ExitBadInput;
            }
            finally
            {
                // Also when the window never opened: the session opened all the same and is closed cleanly.
                opening.GetAwaiter().GetResult().World.Shutdown();
            }
            return opening.Result.World.HandlerFailures > 0 ? ExitHandlerFailed : ExitOk;
        }
    }
}

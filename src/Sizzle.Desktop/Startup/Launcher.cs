using Sizzle.Desktop.Audio;
using Sizzle.Desktop.Automation;
using Sizzle.Desktop.Platform;
using Sizzle.Engine;
using Sizzle.Game;

namespace Sizzle.Desktop.Startup;

/// <summary>Starts the game: in a window, or headless for automation.</summary>
public static class Launcher
{
    public const int ExitOk = 0, ExitNoDisplay = 1, ExitBadInput = 2, ExitHandlerFailed = 3;

    public static int Run(string[] args)
    {
        StandardStreams.Guard();
        return Run(args, Session.Open);
    }

    /// <summary>Runs with a session of the caller's making (tests open their own scenes this way).</summary>
    internal static int Run(string[] args, Func<WorldOptions, AdSettings, Session> open)
    {
        if (Parse(args) is not { } options)
        {
            return ExitBadInput;
        }
        if (options.Version || options.Help)
        {
            Console.WriteLine(options.Version ? $"Sizzle {Options.VersionText}" : Options.Usage);
            return ExitOk;
        }
        var assets = AssetFolder.Locate(AppContext.BaseDirectory);
        Session Open() => OpenSession(options, open, assets);
        return options.Headless ? RunHeadless(options, Open) : StartWindow(options, Open, assets);
    }

    /// <summary>The command line's options; null, with the reason written out, when it is bad.</summary>
    private static Options? Parse(string[] args)
    {
        try
        {
            return Options.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"sizzle: {ex.Message}");
            return null;
        }
    }

    /// <summary>Opens the game's session: its log on standard error, its setting, frames, texts and events.</summary>
    private static Session OpenSession(Options options, Func<WorldOptions, AdSettings, Session> open, string assets)
    {
        // Made where the session opens (in a window, on a thread of its own): the console's error stream
        // takes a few milliseconds to set up, which the window need not wait for.
        var errorLines = new LogLineWriter(Console.Error);
        Console.Error.Flush(); // opens the stream now rather than in the first frame that logs
        var frames = FrameCatalog.FromSpriteFolders(Path.Combine(assets, "sprites"));
        var session = open(new WorldOptions
        {
            Seed = options.Seed,
            LogSink = errorLines.Write,
            SettingsStore = new FileSettingsStore(options.DataDir ?? FileSettingsStore.DefaultDirectory),
            Frames = frames,
            // Only dumps read the event record: a game played without a script keeps none.
            RecordEvents = options.Script != null,
        }, AdSettings.FromBuild(options.Headless, options.NoAds));
        GrownUpCheck.Require(session.World, !options.NoGrownUpCheck);
        var choices = GrownUpSettings.Of(session.World);
        options.ApplyTo(choices);
        // The language given for this run, else the grown-ups' saved choice, else the system's.
        frames.Texts.Translation = Languages.Load(Path.Combine(assets, "lang"), options.Language ?? choices.LanguageCode, session.World.Log.Warning);
        return session;
    }

    /// <summary>
    /// In a window, the sound device, the session (settings, frame catalogue, scene 0) and the script's check each
    /// run on a thread of their own while the window opens; it waits for the check before it shows.
    /// </summary>
    private static int StartWindow(Options options, Func<Session> open, string assets)
    {
        // First, while no other thread runs and before the GL library loads.
        var room = LowDisk.Check(Art.AtlasCache.DefaultDirectory);
        NativeOptions.Apply();
        PadMappings.Apply(options.DataDir ?? FileSettingsStore.DefaultDirectory);
        options.ScaleDefaultWindow(WindowScale.ForDisplay);
        if (room)
        {
            StartupProfile.Begin(StartupProfile.DefaultDirectory);
        }
        // The session's thread starts the sound device's, so that the window's thread starts one thread less.
        var opening = StartThread.Run("session", () =>
        {
            DesktopAudio.BeginOpeningDevice();
            return open();
        });
        var checking = options.Script is { } path ? StartThread.Run("script", () => CheckScript(path)) : null;
        // Only where X11 or Wayland decide (Linux, the BSDs); whether a named display answers is asked once
        // a window fails (Window.Run), to word the failure.
        if (DisplayProbe.NoneNamed() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            checking?.GetAwaiter().GetResult()?.Dispose();
            return Abandon(opening, ExitNoDisplay);
        }
        return RunWindow(opening, options, checking, assets);
    }

    /// <summary>Plays the script without a window, stepping the world as fast as it goes.</summary>
    private static int RunHeadless(Options options, Func<Session> open)
    {
        using var script = CheckScript(options.Script!);
        if (script == null)
        {
            return ExitBadInput;
        }
        var session = open();
        var world = session.World;
        try
        {
            var meter = new StepMeter();
            var collector = new LoadCollector(world);
            foreach (var _ in new ScriptRunner(session, script.Commands(), screenshots: null, meter) { DumpNewEventsOnly = options.DumpNewEventsOnly }.Frames())
            {
                meter.Begin();
                session.Step();
                meter.End(stepped: true);
                collector.AfterFrame();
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

    /// <summary>Opens and checks a script; null, with the reason written out, when it cannot run.</summary>
    private static ScriptSource? CheckScript(string path)
    {
        try
        {
            return ScriptSource.Open(path);
        }
        catch (ScriptException ex)
        {
            Console.Error.WriteLine(ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"sizzle: cannot read script {path}: {ex.Message}");
        }
        return null;
    }

    /// <summary>Closes a session opened for a window that will not open, once it is open, and gives <paramref name="code"/>.</summary>
    private static int Abandon(Task<Session> opening, int code)
    {
        opening.GetAwaiter().GetResult().World.Shutdown();
        return code;
    }

    private static int RunWindow(Task<Session> opening, Options options, Task<ScriptSource?>? script, string assets)
    {
        try
        {
            var code = WindowRun.Run(opening, options, script, assets);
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

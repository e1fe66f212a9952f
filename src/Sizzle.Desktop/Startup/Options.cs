/*
 * Turns the command line into one object of choices for the run and applies them. Parse reads the
 * arguments, then checks the combinations that cannot work together, and reports any bad input as
 * an ArgumentException, which the launcher prints before it ends with exit code 2. For a run in a
 * window, ScaleDefaultWindow may then replace the default size, before the session's thread
 * starts. Once the session is open, ApplyTo lays the given choices over its grown-up settings. The
 * setters are private, so the rest of the program only reads the values.
 */
using System.Globalization;

namespace Sizzle.Desktop.Startup;

/// <summary>The command line.</summary>
public sealed class Options
{
    /// <summary>
    /// Null means a played game. Whether the file can be read is not checked here but when the
    /// launcher opens the script. Its presence also decides whether the session records events.
    /// </summary>
    public string? Script { get; private set; }
    /// <summary>
    /// Parse refuses this without a script, and the launcher's headless run relies on that: it uses
    /// Script without a null check.
    /// </summary>
    public bool Headless { get; private set; }
    /// <summary>
    /// The 1 stands only for a scripted run without --seed; Parse replaces it in the other cases.
    /// </summary>
    public int Seed { get; private set; } = 1;
    /// <summary>
    /// Null leaves the choice to the settings store's default folder. The launcher looks for the
    /// pad mappings in the same place.
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>
    /// Used twice: when the session's advertisement settings are built, and in ApplyTo, where it
    /// sets the house cards choice to 0.
    /// </summary>
    public bool NoAds { get; private set; }
    /// <summary>The grown-ups' choices for this run only (never saved): sound off, full screen at start, the child lock, the gentle grill, the one-press help.</summary>
    public bool Mute { get; private set; }
    public bool FullScreen { get; private set; }
    public bool ChildLock { get; private set; }
    public bool GentleGrill { get; private set; }
    /// <summary>One-switch scanning for this run: the seconds between the focus's steps (0 off); null leaves the grown-ups' choice.</summary>
    public int? ScanSeconds { get; private set; }
    public bool OnePress { get; private set; }
    /// <summary>Links open at once, without asking for a grown-up first.</summary>
    public bool NoGrownUpCheck { get; private set; }
    /// <summary>A scripted run in a window hands links to the system's opener, as play does, instead of only recording them.</summary>
    public bool OpenLinks { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>Each dump lists only the events since the previous dump.</summary>
    public bool DumpNewEventsOnly { get; private set; }
    /// <summary>The language asked for on the command line ("de", "pt_BR"), over the system's.</summary>
    public string? Language { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    /// <summary>True when --window set the size; otherwise the default follows the display's scale (<see cref="ScaleDefaultWindow"/>).</summary>
    public bool WindowGiven { get; private set; }

    /// <summary>
    /// Kept in step by hand with the cases and ranges in Parse and with the launcher's exit codes.
    /// The indentation of the closing quotes is stripped from each line, so moving them shifts the
    /// printed text.
    /// </summary>
    public const string Usage = """
        Sizzle: a barbecue cooking game for small children.

        usage: Sizzle [options]
          --script FILE   run the automation commands in FILE ('-' reads standard input), then exit
          --headless      no window and no sound: the same game at the same fixed step, as fast as it goes (needs --script)
          --seed N        seed of the game's random numbers (default 1 with a script; a fresh one each start without)
          --data-dir DIR  where the setting is kept (default %APPDATA%\Sizzle on Windows, ~/Library/Application Support/Sizzle
                          on macOS, $XDG_DATA_HOME/sizzle or ~/.local/share/sizzle elsewhere)
          --no-ads        advertisement calls are made and recorded, nothing is shown
          --no-grown-up-check
                          web links open at once instead of asking a grown-up to tap a number first
          --open-links    a scripted run in a window hands web links to the system's opener (otherwise it only records them)
          --lang CODE     the grown-ups' texts in this language (de, pt-BR, zh-Hant, ...) instead of the system's
          --mute          the sound off
          --full-screen   start in full screen
          --child-lock    full screen, and Alt+F4, F11, M and F3 work only with Ctrl+Shift held; Ctrl+Shift+Q quits
          --gentle-grill  food on the grill never burns
          --one-press     one-press help: any press (a click, a finger, Space, Enter, a pad's A) does the next step
                          the hand would show
                          (these five, --lang and --no-ads are for this run only; the grown-ups' corner saves them)
          --window WxH    size of the window's drawing area in pixels (default 1280x720, larger on a scaled Windows display)
          --dump-events all|new
                          each dump lists every event since start (all, the default) or only those since the previous dump (new)
          --version       the version of the game
          --help          this text

        script commands, one a line ('#' starts a comment):
          wait S | skip S | until KIND N | until overlay|muted on|off | tap NAME | down NAME | down X Y | move X Y | up |
          finger down NAME|X Y [F] | finger move X Y [F] | finger up [F] | key KEY | focus NAME |
          pad attach|detach | pad press|hold|release BUTTON | pad stick X Y | scene N|NAME | set FIELD true|false |
          shot FILE | dump FILE
        how to play (any of these, mixed as a child likes):
          mouse or finger  tap and drag; a second finger or a palm meanwhile is ignored
          keys             Tab and Shift+Tab move the ring, the arrows move it that way, Space or Enter presses (or
                           picks a piece up and puts it down), Escape puts a piece back or closes a panel
          game pad         the D-pad or the left stick move the ring, A presses, B goes back, the shoulders step
          one switch       scanning (the grown-ups' corner, or --scan SECONDS): the ring steps by itself every 1 to
                           5 s and any press selects; two switches: Tab steps, Space selects
          one-press help   (the grown-ups' corner, or --one-press): any press does the next step the hand shows
          With keys, a pad, a switch or one-press help the grill waits for the child.
        keys: M mutes and unmutes the sound, F3 shows the developers' overlay, F11 or Alt+Enter toggles full screen
        exit codes: 0 done, 1 no display, 2 bad command line or script line, 3 a game handler failed
        """;

    /// <summary>Sets the command line's choices on the run's grown-up settings, for this run only.</summary>
    public void ApplyTo(Game.GrownUpSettings settings)
    {
        // Each row holds whether its option was given, the choice it overrides and the value.
        // Scanning tests for null rather than zero, so --scan 0 switches off a saved scan. The
        // whole table is built before any row is tested, so LanguageNumber is called with null
        // when no language was given; pt_BR reaches it as pt-BR.
        ArgumentNullException.ThrowIfNull(settings);
        (bool Given, Game.GrownUpSettings.Choice Choice, int Value)[] given =
        [
            (Mute, Game.GrownUpSettings.Muted, 1),
            (FullScreen, Game.GrownUpSettings.FullScreen, 1),
            (ChildLock, Game.GrownUpSettings.ChildLock, 1),
            (GentleGrill, Game.GrownUpSettings.GentleGrill, 1),
            (OnePress, Game.GrownUpSettings.OnePress, 1),
            (NoAds, Game.GrownUpSettings.HouseCards, 0),
            (ScanSeconds != null, Game.GrownUpSettings.Scanning, ScanSeconds ?? 0),
            (Language != null, Game.GrownUpSettings.Language, Game.GrownUpSettings.LanguageNumber(Language?.Replace('_', '-'))),
        ];
        foreach (var (on, choice, value) in given)
        {
            // A row that was not given writes nothing, so leaving out --mute keeps a saved mute
            // instead of turning the sound on.
            if (on)
            {
                settings.ForThisRun(choice, value);
            }
        }
    }

    /// <summary>The game's version as the build stamped it, e.g. "1.0.0".</summary>
    public static string VersionText
    {
        get
        {
            var assembly = typeof(Options).Assembly;
            var stamped = (Attribute.GetCustomAttribute(assembly, typeof(System.Reflection.AssemblyInformationalVersionAttribute))
                as System.Reflection.AssemblyInformationalVersionAttribute)?.InformationalVersion;
            return stamped ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        }
    }

    /// <summary>Unless --window set the size, the window's size for this display (<see cref="WindowScale.ForDisplay"/>).</summary>
    public void ScaleDefaultWindow(Func<int, int, (int Width, int Height)> forDisplay)
    {
        ArgumentNullException.ThrowIfNull(forDisplay);
        // Works from the current size and leaves WindowGiven as it is, so call it once: a function
        // that doubles would make 2560x1440 of the default, and 5120x2880 on a second call.
        if (!WindowGiven)
        {
            (WindowWidth, WindowHeight) = forDisplay(WindowWidth, WindowHeight);
        }
    }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a one-line reason.</summary>
    public static Options Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new Options();
        // Needed because the value cannot tell: --seed 1 equals the default, yet must not be
        // replaced by a random seed below.
        var seedGiven = false;
        // Value moves i onto the argument it takes, so the loop does not read that argument as an
        // option: in --seed 7 --mute, i goes from 0 to 1 inside Value and then to 2. A repeated
        // option overwrites the earlier one.
        for (var i = 0; i < args.Length; i++)
        {
            // An empty value is no file, folder or number: refused like a missing one.
            string Value() => i + 1 < args.Length && args[i + 1].Length > 0 ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--script": o.Script = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--seed":
                    // A leading sign is allowed, so --seed -5 works. A number too large for an int
                    // fails to parse and is refused, not wrapped.
                    o.Seed = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed : throw new ArgumentException("--seed needs an integer");
                    seedGiven = true;
                    break;
                case "--data-dir": o.DataDir = Value(); break;
                // Kept as typed and not checked against the languages there are.
                case "--lang": o.Language = Value(); break;
                case "--no-ads": o.NoAds = true; break;
                case "--mute": o.Mute = true; break;
                case "--full-screen": o.FullScreen = true; break;
                case "--child-lock": o.ChildLock = true; break;
                case "--gentle-grill": o.GentleGrill = true; break;
                case "--scan":
                    // Only digits parse, so -1 and +3 are refused and the upper bound is the one
                    // range test needed. Zero is stored as 0, not null, and so counts as given.
                    o.ScanSeconds = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var scan) && scan <= Game.GrownUpSettings.MaxScanSeconds
                        ? scan : throw new ArgumentException($"--scan takes whole seconds from 1 to {Game.GrownUpSettings.MaxScanSeconds}, or 0 for no scanning");
                    break;
                case "--one-press": o.OnePress = true; break;
                case "--no-grown-up-check": o.NoGrownUpCheck = true; break;
                case "--open-links": o.OpenLinks = true; break;
                // Only a flag: the arguments after it are still parsed and can still be refused.
                // With --version as well, the launcher prints the version.
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--dump-events":
                    // Exact lower-case words. Writing false for all lets it undo an earlier new on
                    // the same line.
                    o.DumpNewEventsOnly = Value() switch
                    {
                        "all" => false,
                        "new" => true,
                        _ => throw new ArgumentException("--dump-events takes all or new"),
                    };
                    break;
                case "--window":
                    var size = Value().Split('x');
                    // The length test comes first because the next two index the parts. 1280X720
                    // stays one part and 1x2x3 makes three, so both are refused. The limits are
                    // inclusive: 160x90 passes, 159x90 does not.
                    if (size.Length != 2
                        || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < 160 or > 7680 || h is < 90 or > 4320)
                    {
                        throw new ArgumentException("--window needs a size like 1280x720");
                    }
                    (o.WindowWidth, o.WindowHeight) = (w, h);
                    // Marks even an explicit 1280x720 as chosen, which the display's scale then
                    // leaves alone.
                    o.WindowGiven = true;
                    break;
                default: throw new ArgumentException($"unknown option '{args[i]}' (see --help)");
            }
        }
        // Decided after the loop, as are the checks below, because options come in any order and
        // --script may follow the others.
        if (!seedGiven && o.Script == null)
        {
            // Played, not scripted: a fresh seed each start, so that what is drawn at random (the grown-up check's
            // numbers among it) is never the same at every start for a child to learn. Scripts stay repeatable.
            o.Seed = Random.Shared.Next();
        }
        if (o.Headless && o.Script == null)
        {
            throw new ArgumentException("--headless needs --script");
        }
        // A headless run has a script by now, so the first half refuses scripts without a window
        // and the second refuses a played game, which opens links without this option.
        if (o.OpenLinks && (o.Headless || o.Script == null))
        {
            throw new ArgumentException("--open-links is for a scripted run in a window (--script without --headless)");
        }
        return o;
    }
}

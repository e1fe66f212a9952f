using System.Numerics;
using Sizzle.Engine;
using Sizzle.Game;

namespace Sizzle.Desktop.Automation;

/// <summary>Takes screenshots for the runner (only a window can).</summary>
public interface IScreenshots
{
    /// <summary>Asks for the next drawn frame to be saved; returns false when there is no window.</summary>
    bool Request(string path);
    bool Pending { get; }

    /// <summary>Why the last requested screenshot was not written, or null.</summary>
    string? Failure { get; }
}

/// <summary>What a window shows beside the game (read by <c>until overlay</c> and <c>until muted</c>).</summary>
public interface IWindowState
{
    /// <summary>True while F3 shows the developers' overlay.</summary>
    bool OverlayVisible { get; }

    /// <summary>True while M has muted the sound.</summary>
    bool Muted { get; }

    /// <summary>Game time was skipped: the window's clock goes on from now rather than catching up with frames.</summary>
    void Skipped();
}

/// <summary>What a finger on the touch screen does.</summary>
public enum FingerAction { Down, Move, Up }

/// <summary>A window's touch screen, which scripts touch with fingers (only a window has one).</summary>
public interface IFingers
{
    /// <summary>Sends a finger event as the touch screen would, at a world point; false when it was not taken.</summary>
    bool Push(FingerAction action, int finger, Vector2 world);
}

/// <summary>A game pad that scripts plug in and press (only a window has one).</summary>
public interface IPad
{
    bool Attach();
    bool Detach();

    /// <summary>The pad's GUID as mapping lines name it, while it is plugged in.</summary>
    string? MappingId { get; }

    bool Button(string name, bool down);

    /// <summary>Leans the left stick: x right, y up, from -1 to 1.</summary>
    bool Stick(float x, float y);
}

/// <summary>A window's keyboard, whose keys scripts press (only a window has one).</summary>
public interface IKeys
{
    /// <summary>Presses and releases a key as the keyboard would (a name of <see cref="ScriptParser.KeyNames"/>); false when it was not taken.</summary>
    bool Press(string key);

    /// <summary>Commands of the keys of play handed to the game so far (each in the update before its step).</summary>
    long Taken { get; }
}

/// <summary>
/// Runs script commands against a world, through the same input path as the mouse. <see cref="Frames"/>
/// yields once for every frame the host must step (and draw, in a window); the host measures its frames
/// with <paramref name="meter"/>, which dumps report.
/// </summary>
public sealed class ScriptRunner(Session session, IEnumerable<ScriptCommand> commands, IScreenshots? screenshots, StepMeter meter)
{
    private readonly World world = session.World;
    private Vector2 _pointer;
    private readonly Dictionary<int, Vector2> _fingers = [];
    private int _dumpedEvents;

    /// <summary>How long an <c>until</c> waits at the most, in seconds of frames at the fixed step, before the script stops at its line.</summary>
    public const float UntilLimit = 60;

    /// <summary>Each dump lists only the events since the previous one.</summary>
    public bool DumpNewEventsOnly { get; init; }

    /// <summary>The window the game is shown in; null in a headless run.</summary>
    public IWindowState? Window { get; init; }

    /// <summary>The window's touch screen, for <c>finger</c>; null in a headless run.</summary>
    public IFingers? Fingers { get; init; }

    /// <summary>The window's scripted game pad, for <c>pad</c>; null in a headless run.</summary>
    public IPad? Pad { get; init; }

    /// <summary>The window's keyboard, for <c>key</c> and <c>focus</c>; null in a headless run.</summary>
    public IKeys? Keys { get; init; }

    /// <summary>Tab presses that <c>focus</c> tries before it gives up: more than any scene has things to press.</summary>
    public const int FocusLimit = 64;

    /// <summary>
    /// Waits (up to <see cref="UntilLimit"/>) until the named object can take the focus ring, skipping the wait's
    /// frames as <c>skip</c> does, then presses Tab (or, with <c>pad</c>, the pad's right shoulder) until the ring
    /// stands on it: a player who waits for a control and goes to it, without the wait's time in the window. With
    /// <c>switch</c> nothing is pressed: the wait goes on, fast-forwarded, until scanning brings the ring there.
    /// </summary>
    private IEnumerable<bool> FocusOn(ScriptCommand c)
    {
        var name = c.Args[0];
        var way = c.Args.Length > 1 ? c.Args[1] : "tab";
        var left = Timers.FramesFor(UntilLimit);
        for (var presses = 0; session.Focus != name;)
        {
            if (way == "switch" || !session.Ring.Spots().Exists(s => s.Name == name))
            {
                if (left-- == 0)
                {
                    throw new ScriptException(c.Line, way == "switch"
                        ? $"focus {ScriptText.Escaped(name)} switch: scanning did not bring the ring there within {UntilLimit} s (it goes round {ScriptText.Escaped(string.Join(", ", session.Ring.Spots().Select(s => s.Name)))})"
                        : $"focus {ScriptText.Escaped(name)}: nothing of that name took the ring within {UntilLimit} s (it goes round {ScriptText.Escaped(string.Join(", ", session.Ring.Spots().Select(s => s.Name)))})");
                }
                meter.Begin();
                session.Step();
                meter.End(stepped: true);
                Window?.Skipped();
                continue;
            }
            if (presses++ == FocusLimit)
            {
                throw new ScriptException(c.Line, $"focus {ScriptText.Escaped(name)}: the ring never stood on it ({FocusLimit} presses of {(way == "pad" ? "the right shoulder" : "Tab")})");
            }
            foreach (var frame in way == "pad" ? PadNext(c) : Key(c, "tab"))
            {
                yield return frame;
            }
        }
    }

    /// <summary>
    /// The pad's right shoulder pressed until its Next has reached the game (see <see cref="HeldTillTaken"/>), so that
    /// <c>focus</c> does not press again before the ring has moved; then a frame more, so that the release is read
    /// before another press, which would otherwise join this one.
    /// </summary>
    private IEnumerable<bool> PadNext(ScriptCommand c)
    {
        var pad = Pad ?? throw new ScriptException(c.Line, "focus by the pad needs a window");
        if (!pad.Button("rightshoulder", down: true))
        {
            throw new ScriptException(c.Line, "the game pad did not take it (is one plugged in?)");
        }
        foreach (var frame in HeldTillTaken(c, pad, "rightshoulder", framesHeld: 0))
        {
            yield return frame;
        }
        yield return true;
    }

    public IEnumerable<bool> Frames()
    {
        foreach (var c in commands)
        {
            switch (c.Verb)
            {
                case "wait":
                    for (var f = Timers.FramesFor(c.Number(0)) - (c.Number(0) == 0 ? 1 : 0); f > 0; f--)
                    {
                        world.Events.MakeRoom(); // between frames: a long run's record grows outside them
                        yield return true;
                    }
                    break;
                case "skip":
                    foreach (var frame in Skip(c))
                    {
                        yield return frame;
                    }
                    break;
                case "until":
                    foreach (var frame in UntilMet(c))
                    {
                        yield return frame;
                    }
                    break;
                case "tap":
                    foreach (var frame in Tap(c))
                    {
                        yield return frame;
                    }
                    break;
                case "down":
                    _pointer = c.Args.Length == 1 ? PointOf(c, c.Args[0]) : new Vector2(c.Number(0), c.Number(1));
                    session.Down(_pointer);
                    yield return true;
                    break;
                case "move":
                    _pointer = new Vector2(c.Number(0), c.Number(1));
                    session.Move(_pointer);
                    yield return true;
                    break;
                case "up":
                    // Lifted where the script's pointer is, as a mouse is: on the card's close button too.
                    session.Up(_pointer);
                    yield return true;
                    break;
                case "finger":
                    Finger(c);
                    yield return true;
                    break;
                case "pad":
                    foreach (var frame in PadCommand(c))
                    {
                        yield return frame;
                    }
                    break;
                case "key":
                    foreach (var frame in Key(c, c.Args[0]))
                    {
                        yield return frame;
                    }
                    break;
                case "focus":
                    foreach (var frame in FocusOn(c))
                    {
                        yield return frame;
                    }
                    break;
                case "scene":
                    world.LoadScene(SceneTable.IndexOf(c.Args[0]) ?? throw new ScriptException(c.Line, $"no scene '{c.Args[0]}'"));
                    yield return true;
                    break;
                case "set":
                    if (!GameManager.FieldNames.Contains(c.Args[0]))
                    {
                        throw new ScriptException(c.Line, $"GameManager has no field '{c.Args[0]}'");
                    }
                    GameManager.Of(world).Set(c.Args[0], c.Args[1] == "true");
                    break;
                case "shot":
                    foreach (var frame in Shot(c))
                    {
                        yield return frame;
                    }
                    break;
                case "dump":
                    WriteDump(c);
                    break;
            }
        }
    }

    /// <summary>Steps the world here, as fast as it goes and without drawing; the host steps the last frame, so a skip passes exactly the frames a wait of the same time does.</summary>
    private IEnumerable<bool> Skip(ScriptCommand c)
    {
        var skipped = Timers.FramesFor(c.Number(0)) - (c.Number(0) == 0 ? 1 : 0);
        for (var f = skipped; f > 1; f--)
        {
            meter.Begin();
            session.Step();
            meter.End(stepped: true);
        }
        Window?.Skipped();
        if (skipped > 0)
        {
            yield return true;
        }
    }

    /// <summary>Frames until the condition holds, counted in frames, not game time: a shown ad card pauses the game's clock.</summary>
    private IEnumerable<bool> UntilMet(ScriptCommand c)
    {
        var until = Until(c);
        var left = Timers.FramesFor(UntilLimit);
        while (!until())
        {
            if (left-- == 0)
            {
                throw new ScriptException(c.Line, $"until {c.Args[0]} {c.Args[1]}: not within {UntilLimit} s");
            }
            yield return true;
        }
    }

    /// <summary>Frames a key may take to reach the game before the script stops at its line (a slow frame delays SDL's events).</summary>
    public const int KeyLimit = 600;

    /// <summary>
    /// A key pressed and released through the window's keyboard: SDL hands it over with the events of a coming
    /// frame (after a slow frame the loop may step several updates first), and its command reaches the world in
    /// that frame's step, so the script goes on once both have happened.
    /// </summary>
    private IEnumerable<bool> Key(ScriptCommand c, string key)
    {
        var keys = Keys ?? throw new ScriptException(c.Line, $"{c.Verb} needs a window");
        var taken = keys.Taken;
        if (!keys.Press(key))
        {
            throw new ScriptException(c.Line, "the keyboard did not take the key");
        }
        for (var frames = 0; keys.Taken == taken; frames++)
        {
            if (frames == KeyLimit)
            {
                throw new ScriptException(c.Line, $"the key {key} never reached the game");
            }
            yield return true;
        }
        yield return true; // the step that hands it to the game
    }

    private IEnumerable<bool> Tap(ScriptCommand c)
    {
        var point = PointOf(c, c.Args[0]);
        _pointer = point;
        session.Down(point);
        yield return true;
        session.Up(point);
        yield return true;
    }

    /// <summary>
    /// A finger down, moved or lifted through the window's touch screen: the event reaches the game in the
    /// next frame's input, as a real touch does. A finger lifts where it last was.
    /// </summary>
    private void Finger(ScriptCommand c)
    {
        var fingers = Fingers ?? throw new ScriptException(c.Line, "finger needs a window");
        var a = c.Args;
        var action = a[0] switch { "down" => FingerAction.Down, "move" => FingerAction.Move, _ => FingerAction.Up };
        var place = action == FingerAction.Up ? 0 : a.Length >= 3 && IsNumber(a[1]) && IsNumber(a[2]) ? 2 : 1;
        var finger = a.Length > 1 + place ? ScriptParser.FingerNumber(a[^1]) ?? 1 : 1;
        var at = place switch
        {
            2 => new Vector2(c.Number(1), c.Number(2)),
            1 => PointOf(c, a[1]),
            _ => _fingers.GetValueOrDefault(finger, _pointer),
        };
        if (!fingers.Push(action, finger, at))
        {
            throw new ScriptException(c.Line, "the touch screen did not take the finger");
        }
        if (action == FingerAction.Up)
        {
            _fingers.Remove(finger);
        }
        else
        {
            _fingers[finger] = at;
        }
    }

    /// <summary>
    /// The scripted pad plugged in or out, a button pressed (held three frames, as a quick real press is, then let go),
    /// held or let go, the stick leaned: SDL takes each at the next frame's events, as it does a real pad's. A press of
    /// one frame could fall between two reads of the pad when a loaded machine runs two updates for one pump of events.
    /// </summary>
    private IEnumerable<bool> PadCommand(ScriptCommand c)
    {
        var pad = Pad ?? throw new ScriptException(c.Line, "pad needs a window");
        var a = c.Args;
        var done = a[0] switch
        {
            "attach" => pad.Attach(),
            "detach" => pad.Detach(),
            "press" or "hold" => pad.Button(a[1], down: true),
            "release" => pad.Button(a[1], down: false),
            _ => pad.Stick(c.Number(1), c.Number(2)),
        };
        if (!done)
        {
            throw new ScriptException(c.Line, a[0] switch
            {
                "attach" => "SDL did not plug in a virtual game pad",
                "detach" => "no game pad is plugged in",
                _ => "the game pad did not take it (is one plugged in?)",
            });
        }
        if (a[0] == "attach")
        {
            world.Log.Info($"virtual game pad plugged in: {pad.MappingId}");
        }
        yield return true;
        if (a[0] == "press")
        {
            foreach (var frame in HeldTillTaken(c, pad, a[1], framesHeld: 1))
            {
                yield return frame;
            }
        }
    }

    /// <summary>The pad's buttons that give a command.</summary>
    private static readonly HashSet<string> CommandButtons = ["a", "b", "leftshoulder", "rightshoulder", "up", "down", "left", "right"];

    /// <summary>
    /// A pad button, already down for <paramref name="framesHeld"/> frames, held three frames at the least and, for a
    /// button that gives a command, until the game or a shown card has taken it, then let go (and one frame for the
    /// release to be read). After a slow frame the loop runs several updates for one pump of SDL's events: a press
    /// let go within them would never be seen. A card takes a command without the game's count: its A or B closes it
    /// (or first shows the ring on its close); another button is only held the three frames.
    /// </summary>
    private IEnumerable<bool> HeldTillTaken(ScriptCommand c, IPad pad, string button, int framesHeld)
    {
        var given = CommandsGiven();
        var card = session.Ads.Blocking;
        var awake = session.Ring.Awake;
        var waits = CommandButtons.Contains(button) && (!card || button is "a" or "b");
        bool Taken() => card
            ? !session.Ads.Blocking || session.Ring.Awake != awake
            : CommandsGiven() != given || session.Ads.Blocking;
        for (var frames = framesHeld; frames < 3 || (waits && !Taken()); frames++)
        {
            if (frames == KeyLimit)
            {
                pad.Button(button, down: false);
                throw new ScriptException(c.Line, $"the pad's {button} never reached the game");
            }
            yield return true;
        }
        pad.Button(button, down: false);
        yield return true;
    }

    private long CommandsGiven() => Enum.GetValues<NavCommand>().Sum(world.Navigation.Dispatched);

    private static bool IsNumber(string s) =>
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && float.IsFinite(v);

    /// <summary>Frames until the screenshot asked for is written (in a window; a headless run skips it with a note).</summary>
    private IEnumerable<bool> Shot(ScriptCommand c)
    {
        if (screenshots == null || !screenshots.Request(c.Args[0]))
        {
            Console.Error.WriteLine($"line {c.Line}: shot needs a window; skipped in a headless run");
            yield break;
        }
        for (var guard = 0; screenshots.Pending && guard < 600; guard++)
        {
            yield return true;
        }
        if (screenshots.Failure is { } error)
        {
            throw new ScriptException(c.Line, $"cannot write screenshot to {c.Args[0]}: {error}");
        }
    }

    /// <summary>The condition an <c>until</c> line waits for: that many more events of a kind from now on, or a window state.</summary>
    private Func<bool> Until(ScriptCommand c)
    {
        var what = c.Args[0];
        if (ScriptParser.WindowStates.Contains(what))
        {
            var window = Window ?? throw new ScriptException(c.Line, $"until {what} needs a window");
            var on = c.Args[1] == "on";
            return what == "overlay" ? () => window.OverlayVisible == on : () => window.Muted == on;
        }
        var kind = Enum.GetValues<EventKind>().First(k => EventRecorder.KindName(k) == what);
        var wanted = int.Parse(c.Args[1], System.Globalization.CultureInfo.InvariantCulture);
        var events = world.Events.All;
        var seen = events.Count;
        var found = 0;
        return () =>
        {
            for (; seen < events.Count; seen++)
            {
                found += events[seen].Kind == kind ? 1 : 0;
            }
            return found >= wanted;
        };
    }

    private void WriteDump(ScriptCommand c)
    {
        try
        {
            Dump.Append(session, c.Args[0], meter, DumpNewEventsOnly ? _dumpedEvents : 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ScriptException(c.Line, $"cannot write dump to {c.Args[0]}: {ex.Message}");
        }
        _dumpedEvents = world.Events.All.Count;
    }

    private Vector2 PointOf(ScriptCommand c, string name) =>
        session.TapPoint(name) ?? throw new ScriptException(c.Line, name == Session.AdCloseName
            ? "no ad card is shown, so there is no ad_close to tap"
            : $"no object named '{name}' in scene {world.CurrentSceneIndex}");
}

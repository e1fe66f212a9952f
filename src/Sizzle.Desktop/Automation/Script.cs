using System.Globalization;

namespace Sizzle.Desktop.Automation;

/// <summary>One command of an automation script, with the line it came from.</summary>
public sealed record ScriptCommand(int Line, string Verb, string[] Args)
{
    public float Number(int i) => float.Parse(Args[i], NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>A bad script line or an unknown name: reported as "line N: …", exit code 2.</summary>
public sealed class ScriptException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Parses automation scripts: one command a line, '#' starts a comment.
/// wait S | skip S | until KIND N | until overlay|muted on|off | tap NAME | down NAME | down X Y | move X Y | up |
/// finger down NAME|X Y [F] | finger move X Y [F] | finger up [F] | key KEY | focus NAME | pad attach|detach |
/// pad press|hold|release BUTTON | pad stick X Y | scene N|NAME | set FIELD true|false | shot FILE | dump FILE
/// (F: which finger, 1 to 10, the first when left out; KEY: one of <see cref="KeyNames"/>; focus waits until NAME can take
/// the focus ring, then presses Tab until the ring stands on it; BUTTON: a pad's button, a b x y back guide start leftstick
/// rightstick leftshoulder rightshoulder up down left right; X Y of the stick from -1 to 1, y up)
/// </summary>
public static class ScriptParser
{
    /// <summary>The longest line taken, in characters: a longer one is refused before it is read whole.</summary>
    public const int MaxLineLength = 64 * 1024;

    /// <summary>Commands one line at a time, as they are taken: a long script is never held whole, nor an endless line.</summary>
    public static IEnumerable<ScriptCommand> Read(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var lines = new BoundedLines(reader);
        var number = 0;
        while (lines.Next(number + 1) is { } line)
        {
            number++;
            if (number == 1 && line.StartsWith('\uFEFF'))
            {
                line = line[1..]; // a byte-order mark that no decoder took off
            }
            if (ParseLine(number, line) is { } command)
            {
                yield return command;
            }
        }
    }

    public static List<ScriptCommand> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return [.. Read(new StringReader(text))];
    }

    /// <summary>
    /// Lines as <see cref="TextReader.ReadLine"/> splits them ("\n", "\r\n" or a lone "\r"), read a character at
    /// a time so that a line past <see cref="MaxLineLength"/> stops the read there.
    /// </summary>
    private sealed class BoundedLines(TextReader reader)
    {
        private readonly System.Text.StringBuilder _line = new();
        private bool _afterReturn;

        public string? Next(int number)
        {
            _line.Clear();
            while (true)
            {
                var c = reader.Read();
                if (_afterReturn)
                {
                    _afterReturn = false;
                    if (c == '\n')
                    {
                        continue; // the second half of "\r\n"
                    }
                }
                switch (c)
                {
                    case -1:
                        return _line.Length > 0 ? _line.ToString() : null;
                    case '\n':
                        return _line.ToString();
                    case '\r':
                        _afterReturn = true;
                        return _line.ToString();
                }
                if (_line.Length == MaxLineLength)
                {
                    throw new ScriptException(number, "too long");
                }
                _line.Append((char)c);
            }
        }
    }

    private static ScriptCommand? ParseLine(int number, string line)
    {
        var hash = line.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0)
        {
            line = line[..hash];
        }
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0)
        {
            return null;
        }
        // A file name is the rest of the line, so that it may hold spaces.
        var args = parts[0] is "shot" or "dump" && parts.Length > 1 ? [line.Trim()[parts[0].Length..].Trim()] : parts[1..];
        var command = new ScriptCommand(number, parts[0], args);
        Check(command);
        return command;
    }

    private static void Check(ScriptCommand c)
    {
        var n = c.Args.Length;
        switch (c.Verb)
        {
            case "wait":
            case "skip":
                Expect(c, n == 1 && IsNumber(c.Args[0], out var s) && s >= 0 && s <= 86400, $"{c.Verb} takes a number of seconds (0 to 86400)");
                break;
            case "until":
                Expect(c, n == 2 && (WindowStates.Contains(c.Args[0]) ? c.Args[1] is "on" or "off" : EventKinds.Contains(c.Args[0])
                    && int.TryParse(c.Args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= 1),
                    $"until takes an event kind ({string.Join(", ", EventKinds)}) and a count from 1, or overlay or muted and on or off");
                break;
            case "tap":
                Expect(c, n == 1, "tap takes one object name");
                break;
            case "down":
                Expect(c, n == 1 || (n == 2 && IsNumber(c.Args[0], out _) && IsNumber(c.Args[1], out _)), "down takes an object name or X Y");
                break;
            case "move":
                Expect(c, n == 2 && IsNumber(c.Args[0], out _) && IsNumber(c.Args[1], out _), "move takes X Y");
                break;
            case "up":
                Expect(c, n == 0, "up takes nothing");
                break;
            case "finger":
                Expect(c, IsFinger(c.Args), "finger takes down NAME or down X Y, move X Y, or up, then optionally a finger from 1 to 10");
                break;
            case "pad":
                Expect(c, IsPad(c.Args), $"pad takes attach, detach, press BUTTON, hold BUTTON, release BUTTON ({string.Join(' ', Window.VirtualPad.ButtonNames)}) or stick X Y (each from -1 to 1)");
                break;
            case "key":
                Expect(c, n == 1 && KeyNames.Contains(c.Args[0]), $"key takes one of {string.Join(", ", KeyNames)}");
                break;
            case "focus":
                Expect(c, n == 1 || (n == 2 && FocusWays.Contains(c.Args[1])), $"focus takes one object name, then optionally how the ring is moved ({string.Join(", ", FocusWays)})");
                break;
            case "scene":
                Expect(c, n == 1 && Sizzle.Game.SceneTable.IndexOf(c.Args[0]) != null, $"scene takes a scene index or name of the game ({SceneNames})");
                break;
            case "set":
                Expect(c, n == 2 && (c.Args[1] is "true" or "false"), "set takes a field name and true or false");
                break;
            case "shot":
            case "dump":
                Expect(c, n == 1, $"{c.Verb} takes one file name");
                break;
            default:
                throw new ScriptException(c.Line, $"unknown command '{ScriptText.Escaped(c.Verb)}'");
        }
    }

    /// <summary>
    /// How <c>focus</c> moves the ring when a way is named: <c>pad</c> presses the pad's right shoulder instead of
    /// Tab, <c>switch</c> presses nothing and waits for scanning to bring the ring there.
    /// </summary>
    public static IReadOnlyList<string> FocusWays { get; } = ["pad", "switch"];

    /// <summary>The keys that <c>key</c> presses.</summary>
    public static IReadOnlyList<string> KeyNames { get; } = ["tab", "shift+tab", "space", "enter", "escape", "left", "right", "up", "down"];

    /// <summary>The kinds of event that <c>until</c> counts, as dumps name them.</summary>
    public static IReadOnlyList<string> EventKinds { get; } = [.. Enum.GetValues<Sizzle.Engine.EventKind>().Select(Sizzle.Engine.EventRecorder.KindName)];

    /// <summary>The game's scenes as <c>scene</c> takes them: "0 Title, 1 DishChoice, …".</summary>
    private static string SceneNames =>
        string.Join(", ", Sizzle.Game.SceneTable.Scenes.Select(s => $"{s.Index.ToString(CultureInfo.InvariantCulture)} {s.Name}"));

    /// <summary>What a window shows beside the game that <c>until</c> can wait for.</summary>
    public static IReadOnlyList<string> WindowStates { get; } = ["overlay", "muted"];

    private static void Expect(ScriptCommand c, bool ok, string message)
    {
        if (!ok)
        {
            throw new ScriptException(c.Line, message);
        }
    }

    private static bool IsFinger(string[] args)
    {
        if (args.Length == 0)
        {
            return false;
        }
        // The place: none for up, a name or X Y for down, X Y for move.
        var place = args[0] switch
        {
            "up" => 0,
            "down" when args.Length >= 3 && IsNumber(args[1], out _) && IsNumber(args[2], out _) => 2,
            "down" when args.Length >= 2 && !IsNumber(args[1], out _) => 1,
            "move" when args.Length >= 3 && IsNumber(args[1], out _) && IsNumber(args[2], out _) => 2,
            _ => -1,
        };
        return place >= 0 && (args.Length == 1 + place || (args.Length == 2 + place && FingerNumber(args[^1]) != null));
    }

    private static bool IsPad(string[] args) => args switch
    {
        ["attach" or "detach"] => true,
        ["press" or "hold" or "release", var button] => Window.VirtualPad.ButtonNames.Contains(button),
        ["stick", var x, var y] => IsNumber(x, out var sx) && IsNumber(y, out var sy) && Math.Abs(sx) <= 1 && Math.Abs(sy) <= 1,
        _ => false,
    };

    /// <summary>The finger a <c>finger</c> command names last (1 to 10), or null.</summary>
    public static int? FingerNumber(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f is >= 1 and <= 10 ? f : null;

    private static bool IsNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}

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
/// scene N | set FIELD true|false | shot FILE | dump FILE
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
        var command = new ScriptCommand(number, parts[0], parts[1..]);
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
            case "scene":
                Expect(c, n == 1 && int.TryParse(c.Args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index <= 6, "scene takes a scene index from 0 to 6");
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

    /// <summary>The kinds of event that <c>until</c> counts, as dumps name them.</summary>
    public static IReadOnlyList<string> EventKinds { get; } = [.. Enum.GetValues<Sizzle.Engine.EventKind>().Select(Sizzle.Engine.EventRecorder.KindName)];

    /// <summary>What a window shows beside the game that <c>until</c> can wait for.</summary>
    public static IReadOnlyList<string> WindowStates { get; } = ["overlay", "muted"];

    private static void Expect(ScriptCommand c, bool ok, string message)
    {
        if (!ok)
        {
            throw new ScriptException(c.Line, message);
        }
    }

    private static bool IsNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}

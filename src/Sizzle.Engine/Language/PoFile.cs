/*
 * Turns the text of a .po file into a dictionary from message id to translation, and reads single
 * header fields. Parse walks the lines as a small state machine: a keyword line starts a new
 * string, a line opening with a quote extends it, and the next entry or the end of the text stores
 * the finished pair. Unquote decodes the quoted part of both kinds of line. HeaderField scans the
 * raw text by itself, since Parse drops the header entry.
 */
using System.Text;

namespace Sizzle.Engine;

/// <summary>
/// Reads the part of gettext's .po format the game's translation files use: comments, <c>msgctxt</c>,
/// <c>msgid</c> and <c>msgstr</c> with strings continued on the following lines, and the usual escapes.
/// The header (the entry of the empty id) and untranslated entries (an empty <c>msgstr</c>) are left out.
/// Anything else is damage and throws <see cref="FormatException"/> naming the line.
/// </summary>
public static class PoFile
{
    public static Dictionary<string, string> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var messages = new Dictionary<string, string>(StringComparer.Ordinal);
        // Null means the keyword has not been seen in this entry, while an empty string means it
        // was given as "". Finish relies on the difference.
        string? id = null, str = null;
        var target = Target.None;
        StringBuilder? current = null;
        var lineNumber = 0;
        var entryLine = 0;

        void Finish()
        {
            if (id == null && str == null)
            {
                return;
            }
            if (id == null || str == null)
            {
                throw new FormatException($"line {entryLine}: an entry needs both msgid and msgstr");
            }
            // Only pairs with both parts filled reach TryAdd, so repeated untranslated entries
            // pass. Contexts are not part of the key: one msgid translated under two contexts
            // counts as a duplicate.
            if (id.Length > 0 && str.Length > 0 && !messages.TryAdd(id, str))
            {
                throw new FormatException($"line {entryLine}: msgid \"{id}\" is given twice");
            }
            id = str = null;
        }

        // Runs after every string line, so id and str hold the whole text so far whenever Finish
        // is called. Context text is dropped here.
        void Keep()
        {
            if (target == Target.Id)
            {
                id = current!.ToString();
            }
            else if (target == Target.Str)
            {
                str = current!.ToString();
            }
        }

        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            // Trimming also removes the carriage return of CRLF files.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            if (line[0] == '"')
            {
                if (current == null)
                {
                    throw new FormatException($"line {lineNumber}: a string with no keyword before it");
                }
                current.Append(Unquote(line, lineNumber));
                Keep();
                continue;
            }
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space < 0)
            {
                throw new FormatException($"line {lineNumber}: '{line}' has no string");
            }
            var keyword = line[..space];
            var value = Unquote(line[(space + 1)..].Trim(), lineNumber);
            switch (keyword)
            {
                case "msgctxt":
                    Finish();
                    target = Target.Context; // contexts are not used by the game
                    break;
                case "msgid":
                    // After msgctxt the previous entry is already stored.
                    if (target != Target.Context)
                    {
                        Finish();
                    }
                    entryLine = lineNumber;
                    target = Target.Id;
                    break;
                case "msgstr":
                    // The second test rejects a repeated msgstr, which would otherwise overwrite
                    // the first.
                    if (id == null || str != null)
                    {
                        throw new FormatException($"line {lineNumber}: msgstr without a msgid before it");
                    }
                    target = Target.Str;
                    break;
                default:
                    throw new FormatException($"line {lineNumber}: unknown keyword '{keyword}'");
            }
            current = new StringBuilder(value);
            Keep();
        }
        Finish();
        return messages;
    }

    private enum Target { None, Context, Id, Str }

    /// <summary>The header's field of that name ("Language"), or null.</summary>
    public static string? HeaderField(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The opening quote is part of the prefix, so the field must start its own line; case
        // counts, and the first match in the text wins.
        var prefix = $"\"{name}:";
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                var value = line[prefix.Length..].TrimEnd('"');
                // The \n here is a backslash and a letter, as the text is still escaped:
                // "Language: de\n" gives de.
                return value.Replace("\\n", "", StringComparison.Ordinal).Trim();
            }
        }
        return null;
    }

    private static string Unquote(string s, int lineNumber)
    {
        // The length test stops a lone quote from serving as both ends.
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"')
        {
            throw new FormatException($"line {lineNumber}: a string must be in double quotes");
        }
        var b = new StringBuilder(s.Length);
        for (var i = 1; i < s.Length - 1; i++)
        {
            var c = s[i];
            if (c == '"')
            {
                throw new FormatException($"line {lineNumber}: a double quote inside a string must be escaped");
            }
            if (c != '\\')
            {
                b.Append(c);
                continue;
            }
            // In "a\" the backslash would escape the closing quote, so i reaches the last index
            // and the string is refused.
            if (++i >= s.Length - 1)
            {
                throw new FormatException($"line {lineNumber}: a string ends in a lone backslash");
            }
            b.Append(s[i] switch
            {
                'n' => '\n',
                't' => '\t',
                '"' => '"',
                '\\' => '\\',
                _ => throw new FormatException($"line {lineNumber}: unknown escape \\{s[i]}"),
            });
        }
        return b.ToString();
    }
}

using System.Globalization;
using System.Text;

namespace Sizzle.Desktop.Automation;

/// <summary>A script's own text as the game's messages show it.</summary>
public static class ScriptText
{
    /// <summary>
    /// <paramref name="text"/> with what a terminal would act on (control characters, escape sequences, line and
    /// paragraph separators) and backslashes written as escapes, so that a script's bytes only ever show.
    /// </summary>
    public static string Escaped(string text)
    {
        var shown = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c == '\\')
            {
                shown.Append(@"\\");
            }
            else if (char.IsControl(c) || c is '\u2028' or '\u2029' || char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
            {
                shown.Append(c <= 0xFF ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}");
            }
            else
            {
                shown.Append(c);
            }
        }
        return shown.ToString();
    }
}

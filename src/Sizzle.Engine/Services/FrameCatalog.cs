using System.Globalization;
using System.Numerics;

namespace Sizzle.Engine;

/// <summary>
/// Sizes of sprite frames in world units, read from the art's SVG headers (240 px per unit) without
/// drawing anything, so hit areas and bounds are the same with or without a window.
/// </summary>
public sealed class FrameCatalog
{
    public const float PixelsPerUnit = 240f;
    private readonly Dictionary<(string Sheet, string Frame), Vector2> _sizes = [];

    public void Set(string sheet, string frame, Vector2 size) => _sizes[(sheet, frame)] = size;

    public Vector2 SizeOf(string sheet, string frame) => _sizes.TryGetValue((sheet, frame), out var s) ? s : Vector2.Zero;

    public bool Has(string sheet, string frame) => _sizes.ContainsKey((sheet, frame));

    public IEnumerable<(string Sheet, string Frame)> Keys => _sizes.Keys;

    /// <summary>Reads every assets/sprites/SHEET/FRAME.svg below <paramref name="spritesDirectory"/>.</summary>
    public static FrameCatalog FromSpriteFolders(string spritesDirectory)
    {
        var catalog = new FrameCatalog();
        if (!Directory.Exists(spritesDirectory))
        {
            return catalog;
        }
        foreach (var sheetDir in Directory.GetDirectories(spritesDirectory))
        {
            var sheet = System.IO.Path.GetFileName(sheetDir);
            foreach (var file in Directory.GetFiles(sheetDir, "*.svg"))
            {
                if (ReadSvgSize(file) is { } px)
                {
                    catalog.Set(sheet, System.IO.Path.GetFileNameWithoutExtension(file), px / PixelsPerUnit);
                }
            }
        }
        return catalog;
    }

    /// <summary>
    /// The root width and height of an SVG file in pixels, or null when unreadable. Only the opening of the
    /// root element is read (no XML parser), so a catalog of every frame costs a few milliseconds at start.
    /// </summary>
    public static Vector2? ReadSvgSize(string file)
    {
        string head;
        try
        {
            using var reader = new StreamReader(file);
            var buffer = new char[4096];
            head = new string(buffer, 0, reader.ReadBlock(buffer, 0, buffer.Length));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var open = FindRoot(head);
        if (open < 0)
        {
            return null;
        }
        var close = head.IndexOf('>', open);
        if (close < 0)
        {
            return null;
        }
        var tag = head.AsSpan(open, close - open);
        var w = ParseLength(Attribute(tag, "width"));
        var h = ParseLength(Attribute(tag, "height"));
        return w > 0 && h > 0 ? new Vector2(w, h) : null;
    }

    /// <summary>Where the root "&lt;svg" tag starts, past any XML declaration, comments or doctype.</summary>
    private static int FindRoot(string text)
    {
        for (var i = text.IndexOf("<svg", StringComparison.Ordinal); i >= 0; i = text.IndexOf("<svg", i + 4, StringComparison.Ordinal))
        {
            var next = i + 4 < text.Length ? text[i + 4] : '\0';
            var inComment = text.LastIndexOf("<!--", i, StringComparison.Ordinal) > text.LastIndexOf("-->", i, StringComparison.Ordinal);
            if (!inComment && (char.IsWhiteSpace(next) || next == '>' || next == '/'))
            {
                return i;
            }
        }
        return -1;
    }

    private static string? Attribute(ReadOnlySpan<char> tag, string name)
    {
        for (var i = tag.IndexOf(name, StringComparison.Ordinal); i >= 0;)
        {
            var before = i > 0 ? tag[i - 1] : ' ';
            var rest = tag[(i + name.Length)..].TrimStart();
            if (char.IsWhiteSpace(before) && rest.Length > 1 && rest[0] == '=')
            {
                rest = rest[1..].TrimStart();
                if (rest.Length > 0 && rest[0] is '"' or '\'')
                {
                    var end = rest[1..].IndexOf(rest[0]);
                    return end < 0 ? null : rest.Slice(1, end).ToString();
                }
            }
            var next = tag[(i + name.Length)..].IndexOf(name, StringComparison.Ordinal);
            i = next < 0 ? -1 : i + name.Length + next;
        }
        return null;
    }

    private static float ParseLength(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return 0;
        }
        var v = value.Trim();
        if (v.EndsWith("px", StringComparison.Ordinal))
        {
            v = v[..^2];
        }
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
    }
}

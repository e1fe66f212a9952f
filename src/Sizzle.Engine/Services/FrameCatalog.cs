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
    // Concurrent: one catalogue may serve worlds on several threads (the tests' parallel runs), and a text
    // shown in one of them adds its frame while another reads.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Sheet, string Frame), Vector2> _sizes = new();

    /// <summary>The looks of the texts shown (frames of sheet <see cref="Text.Sheet"/>), and their language.</summary>
    public TextFrames Texts { get; } = new();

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
        // One pair of buffers for every file: a catalogue of a few hundred frames leaves no garbage to speak of.
        var bytes = new byte[HeadBytes];
        var chars = new char[HeadBytes];
        foreach (var sheetDir in Directory.GetDirectories(spritesDirectory))
        {
            var sheet = System.IO.Path.GetFileName(sheetDir);
            foreach (var file in Directory.GetFiles(sheetDir, "*.svg"))
            {
                if (ReadSvgSize(file, bytes, chars) is { } px)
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
    public static Vector2? ReadSvgSize(string file) => ReadSvgSize(file, new byte[HeadBytes], new char[HeadBytes]);

    /// <summary>How much of a file's start is read for its root element.</summary>
    private const int HeadBytes = 4096;

    private static Vector2? ReadSvgSize(string file, byte[] bytes, char[] chars)
    {
        var read = 0;
        try
        {
            using var handle = File.OpenHandle(file);
            for (int n; read < bytes.Length && (n = RandomAccess.Read(handle, bytes.AsSpan(read), read)) > 0;)
            {
                read += n;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // UTF-8 never makes more characters than bytes; a character cut at the end only decodes as a replacement.
        ReadOnlySpan<char> head = chars.AsSpan(0, System.Text.Encoding.UTF8.GetChars(bytes.AsSpan(0, read), chars));
        var open = FindRoot(head);
        if (open < 0)
        {
            return null;
        }
        var close = head[open..].IndexOf('>');
        if (close < 0)
        {
            return null;
        }
        var tag = head.Slice(open, close);
        var w = ParseLength(Attribute(tag, "width"));
        var h = ParseLength(Attribute(tag, "height"));
        return w > 0 && h > 0 ? new Vector2(w, h) : null;
    }

    /// <summary>Where the root "&lt;svg" tag starts, past any XML declaration, comments or doctype.</summary>
    private static int FindRoot(ReadOnlySpan<char> text)
    {
        for (var i = text.IndexOf("<svg", StringComparison.Ordinal); i >= 0;)
        {
            var next = i + 4 < text.Length ? text[i + 4] : '\0';
            var before = text[..i];
            var inComment = before.LastIndexOf("<!--", StringComparison.Ordinal) > before.LastIndexOf("-->", StringComparison.Ordinal);
            if (!inComment && (char.IsWhiteSpace(next) || next == '>' || next == '/'))
            {
                return i;
            }
            var further = text[(i + 4)..].IndexOf("<svg", StringComparison.Ordinal);
            i = further < 0 ? -1 : i + 4 + further;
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

using HarfBuzzSharp;
using SkiaSharp;

namespace Sizzle.Art;

/// <summary>One font file, for drawing (Skia) and for shaping (HarfBuzz).</summary>
public sealed class ShapingFont : IDisposable
{
    /// <summary>Shaping runs at this size in pixels; positions scale linearly to any other.</summary>
    internal const float ReferenceSize = 100f;

    private readonly Blob _blob;
    private readonly Face _face;

    public ShapingFont(string file)
    {
        File = file;
        Typeface = SKTypeface.FromFile(file) ?? throw new IOException($"{file} is not a font");
        _blob = Blob.FromFile(file);
        _face = new Face(_blob, 0);
        Shaper = new HarfBuzzSharp.Font(_face);
        Shaper.SetScale((int)(ReferenceSize * 64), (int)(ReferenceSize * 64));
    }

    public string File { get; }
    public SKTypeface Typeface { get; }
    internal HarfBuzzSharp.Font Shaper { get; }

    public bool Has(int codepoint) => Shaper.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0;

    public void Dispose()
    {
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}

/// <summary>
/// The fonts texts are drawn in: one for each script, chosen by the language. Comfortaa (Latin, Cyrillic,
/// Greek, Vietnamese) is every language's own unless the table names another, and what a character the
/// language's font lacks (a name in Latin letters) is drawn in.
/// </summary>
public sealed class TextFonts : IDisposable
{
    public const string Comfortaa = "Comfortaa-Bold.ttf";

    private static readonly Dictionary<string, string> ByLanguage = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ar"] = "NotoSansArabic-Bold.ttf",
        ["fa"] = "NotoSansArabic-Bold.ttf",
        ["he"] = "NotoSansHebrew-Bold.ttf",
        ["hi"] = "NotoSansDevanagari-Bold.ttf",
        ["bn"] = "NotoSansBengali-Bold.ttf",
        ["th"] = "NotoSansThai-Bold.ttf",
        ["ja"] = "NotoSansJP-Bold.otf",
        ["ko"] = "NotoSansKR-Bold.otf",
        ["zh-Hans"] = "NotoSansSC-Bold.otf",
        ["zh-Hant"] = "NotoSansTC-Bold.otf",
    };

    private readonly string _fontsDirectory;
    private readonly Dictionary<string, ShapingFont> _loaded = [];
    private readonly Lock _lock = new();

    public TextFonts(string fontsDirectory) => _fontsDirectory = fontsDirectory;

    /// <summary>The font file a language's texts are drawn in.</summary>
    public static string FileFor(string language) => ByLanguage.GetValueOrDefault(language, Comfortaa);

    /// <summary>Every font file the table names, Comfortaa first.</summary>
    public static IEnumerable<string> Files => ByLanguage.Values.Prepend(Comfortaa).Distinct();

    /// <summary>The language's font; Comfortaa when its file is missing or damaged.</summary>
    public ShapingFont For(string language) => Load(FileFor(language)) ?? Fallback;

    public ShapingFont Fallback => Load(Comfortaa) ?? throw new IOException($"the font {Comfortaa} is missing from {_fontsDirectory}");

    private ShapingFont? Load(string file)
    {
        lock (_lock)
        {
            if (_loaded.TryGetValue(file, out var font))
            {
                return font;
            }
            try
            {
                font = new ShapingFont(Path.Combine(_fontsDirectory, file));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                return null;
            }
            _loaded[file] = font;
            return font;
        }
    }

    public void Dispose()
    {
        foreach (var font in _loaded.Values)
        {
            font.Dispose();
        }
        _loaded.Clear();
    }
}

/// <summary>A stretch of a text in one colour.</summary>
public readonly record struct TextSpan(string Text, SKColor Color);

/// <summary>A shaped run: glyphs of one font and colour, with their pen positions at <see cref="ShapingFont.ReferenceSize"/>.</summary>
public sealed record ShapedRun(ShapingFont Font, SKColor Color, ushort[] Glyphs, SKPoint[] Positions, float Width);

/// <summary>
/// Lays a text out in a box and draws it: shaped by HarfBuzz in the language's font, wrapped at spaces (and
/// between the characters of Chinese and Japanese) into as few lines as the box allows, balanced, and shrunk
/// from its size until every line fits; never cut. Right-to-left languages run their lines from the right.
/// </summary>
public static class TextLayout
{
    /// <summary>The line's height to the text's size.</summary>
    public const float LineHeight = 1.25f;

    /// <summary>It never shrinks below this share of its size; past it, lines are squeezed across instead.</summary>
    private const float SmallestShare = 0.3f;

    /// <summary>The size, in pixels, and the lines a text takes in a box of this many pixels.</summary>
    public static (float Size, List<List<TextSpan>> Lines) Fit(TextFonts fonts, string language, IReadOnlyList<TextSpan> spans, float boxWidth, float boxHeight, float size)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        ArgumentNullException.ThrowIfNull(spans);
        var tokens = Tokens(spans);
        var primary = fonts.For(language);
        var widths = tokens.Select(t => (Whole: Measure(fonts, primary, t.Spans), Bare: Measure(fonts, primary, Trimmed(t.Spans)))).ToArray();
        for (var s = size; ; s *= 0.95f)
        {
            var scale = s / ShapingFont.ReferenceSize;
            var allowed = Math.Max(1, (int)(boxHeight / (s * LineHeight)));
            var widest = widths.Length == 0 ? 0 : widths.Max(w => w.Bare) * scale;
            var last = s * 0.95f < size * SmallestShare;
            if (widest <= boxWidth || last)
            {
                var lines = Wrap(widths, scale, boxWidth);
                if (lines <= allowed || last)
                {
                    // The narrowest width that keeps that many lines: lines of about one length.
                    float low = widest, high = Math.Max(widest, boxWidth);
                    for (var i = 0; i < 16; i++)
                    {
                        var mid = (low + high) / 2;
                        if (Wrap(widths, scale, mid) <= lines)
                        {
                            high = mid;
                        }
                        else
                        {
                            low = mid;
                        }
                    }
                    return (s, Lines(tokens, widths, scale, high));
                }
            }
        }
    }

    /// <summary>Draws a text into a new bitmap of the box's size (premultiplied RGBA).</summary>
    public static SKBitmap Render(TextFonts fonts, string language, bool rightToLeft, IReadOnlyList<TextSpan> spans,
        int width, int height, float size, int align, SKColor outline, float outlineWidth)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        var (s, lines) = Fit(fonts, language, spans, width - outlineWidth, height, size);
        var bitmap = new SKBitmap(new SKImageInfo(Math.Max(1, width), Math.Max(1, height), SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var primary = fonts.For(language);
        using var font = new SKFont(primary.Typeface, s) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var metrics = font.Metrics;
        var lineHeight = s * LineHeight;
        var top = (height - lineHeight * lines.Count) / 2;
        var scale = s / ShapingFont.ReferenceSize;
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outlineWidth, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round, Color = outline };
        for (var i = 0; i < lines.Count; i++)
        {
            var runs = Shape(fonts, primary, lines[i], rightToLeft);
            var lineWidth = runs.Sum(r => r.Width) * scale;
            var left = align switch
            {
                0 => (width - lineWidth) / 2,
                < 0 => rightToLeft ? width - lineWidth - outlineWidth / 2 : outlineWidth / 2,
                _ => rightToLeft ? outlineWidth / 2 : width - lineWidth - outlineWidth / 2,
            };
            var baseline = top + i * lineHeight + (lineHeight - (metrics.Descent - metrics.Ascent)) / 2 - metrics.Ascent;
            var pass = outlineWidth > 0 ? 2 : 1;
            for (var p = 0; p < pass; p++)
            {
                var x = left;
                foreach (var run in runs)
                {
                    using var runFont = new SKFont(run.Font.Typeface, s) { Subpixel = true, Edging = SKFontEdging.Antialias };
                    using var builder = new SKTextBlobBuilder();
                    var positions = run.Positions.Select(q => new SKPoint(q.X * scale, q.Y * scale)).ToArray();
                    builder.AddPositionedRun(run.Glyphs, runFont, positions);
                    using var blob = builder.Build();
                    if (blob != null)
                    {
                        if (p == 0 && pass == 2)
                        {
                            canvas.DrawText(blob, x, baseline, stroke);
                        }
                        else
                        {
                            fill.Color = run.Color;
                            canvas.DrawText(blob, x, baseline, fill);
                        }
                    }
                    x += run.Width * scale;
                }
            }
        }
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// Shapes one line: split into runs of one colour and one font (the language's, or Comfortaa for what it
    /// lacks), each shaped in its script's direction; a right-to-left line puts its runs from the right.
    /// </summary>
    public static List<ShapedRun> Shape(TextFonts fonts, ShapingFont primary, IReadOnlyList<TextSpan> line, bool rightToLeft)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        ArgumentNullException.ThrowIfNull(line);
        var runs = new List<ShapedRun>();
        var fallback = fonts.Fallback;
        foreach (var span in line)
        {
            var start = 0;
            ShapingFont? current = null;
            var text = span.Text;
            for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                var cp = char.ConvertToUtf32(text, i);
                // Marks stay with the run they are in, and so do spaces, but for a right-to-left line's, which
                // go with its own script: a space beside a Latin name then sits between the name and the words.
                var font = IsNeutral(cp) && current != null && !(rightToLeft && cp == ' ') ? current
                    : primary.Has(cp) || !fallback.Has(cp) ? primary : fallback;
                if (current != null && font != current)
                {
                    runs.Add(ShapeRun(current, span.Color, text[start..i]));
                    start = i;
                }
                current = font;
            }
            if (current != null && start < text.Length)
            {
                runs.Add(ShapeRun(current, span.Color, text[start..]));
            }
        }
        if (rightToLeft)
        {
            runs.Reverse();
        }
        return runs;
    }

    private static bool IsNeutral(int cp) => cp is ' ' or '\u00A0' or '\u200C' or '\u200D'
        || char.GetUnicodeCategory(char.ConvertFromUtf32(cp), 0) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;

    private static ShapedRun ShapeRun(ShapingFont font, SKColor color, string text)
    {
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        font.Shaper.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var places = buffer.GlyphPositions;
        var glyphs = new ushort[infos.Length];
        var positions = new SKPoint[infos.Length];
        float x = 0, y = 0;
        for (var i = 0; i < infos.Length; i++)
        {
            glyphs[i] = (ushort)infos[i].Codepoint;
            positions[i] = new SKPoint(x + places[i].XOffset / 64f, y - places[i].YOffset / 64f);
            x += places[i].XAdvance / 64f;
            y -= places[i].YAdvance / 64f;
        }
        return new ShapedRun(font, color, glyphs, positions, x);
    }

    private static float Measure(TextFonts fonts, ShapingFont primary, IReadOnlyList<TextSpan> spans) =>
        Shape(fonts, primary, spans, rightToLeft: false).Sum(r => r.Width);

    private static List<TextSpan> Trimmed(IReadOnlyList<TextSpan> spans)
    {
        var list = spans.ToList();
        if (list.Count > 0)
        {
            list[^1] = list[^1] with { Text = list[^1].Text.TrimEnd(' ') };
        }
        return list;
    }

    /// <summary>The text in pieces a line may break after: words with their space, or single Chinese and Japanese characters.</summary>
    private static List<(List<TextSpan> Spans, bool Joined)> Tokens(IReadOnlyList<TextSpan> spans)
    {
        var tokens = new List<(List<TextSpan> Spans, bool Joined)>();
        var word = new List<TextSpan>();
        var piece = new System.Text.StringBuilder();
        var spaceSeen = false;
        void EndPiece(SKColor color)
        {
            if (piece.Length > 0)
            {
                word.Add(new TextSpan(piece.ToString(), color));
                piece.Clear();
            }
        }
        void EndWord()
        {
            if (word.Count > 0)
            {
                tokens.Add((word, false));
                word = [];
            }
        }
        foreach (var span in spans)
        {
            var text = span.Text;
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (c == ' ')
                {
                    piece.Append(c);
                    spaceSeen = true;
                    continue;
                }
                var breaksBefore = IsIdeographic(c) && !NoBreakBefore(c);
                if (spaceSeen || breaksBefore && (piece.Length > 0 || word.Count > 0))
                {
                    EndPiece(span.Color);
                    EndWord();
                    spaceSeen = false;
                }
                piece.Append(c);
                if (IsIdeographic(c) && i + 1 < text.Length && !NoBreakBefore(text[i + 1]) && text[i + 1] != ' ')
                {
                    EndPiece(span.Color);
                    EndWord();
                }
            }
            EndPiece(span.Color);
        }
        EndWord();
        return tokens;
    }

    private static bool IsIdeographic(char c) => c is >= '\u3000' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    private static bool NoBreakBefore(char c) => "、。，．！？）」』ーっゃゅょッャュョぁぃぅぇぉァィゥェォ：；".Contains(c, StringComparison.Ordinal);

    /// <summary>How many lines the pieces take at this width (greedy).</summary>
    private static int Wrap((float Whole, float Bare)[] widths, float scale, float width)
    {
        var lines = widths.Length == 0 ? 0 : 1;
        float x = 0;
        foreach (var (whole, bare) in widths)
        {
            if (x > 0 && x + bare * scale > width + 0.01f)
            {
                lines++;
                x = 0;
            }
            x += whole * scale;
        }
        return lines;
    }

    private static List<List<TextSpan>> Lines(List<(List<TextSpan> Spans, bool Joined)> tokens, (float Whole, float Bare)[] widths, float scale, float width)
    {
        var lines = new List<List<TextSpan>>();
        var line = new List<TextSpan>();
        float x = 0;
        for (var i = 0; i < tokens.Count; i++)
        {
            if (x > 0 && x + widths[i].Bare * scale > width + 0.01f)
            {
                lines.Add(Trimmed(line));
                line = [];
                x = 0;
            }
            line.AddRange(tokens[i].Spans);
            x += widths[i].Whole * scale;
        }
        if (line.Count > 0)
        {
            lines.Add(Trimmed(line));
        }
        return lines;
    }
}

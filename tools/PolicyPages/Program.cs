// Lays out the privacy policy's text on the pages of the in-game policy panel: headings and paragraphs,
// wrapped to the page's width as the game's font measures them, one SVG per page with its page number.
// usage: PolicyPages TEXT FONT OUTDIR
using System.Globalization;
using System.Security;
using System.Text;
using SkiaSharp;

if (args.Length != 3)
{
    Console.Error.WriteLine("usage: PolicyPages TEXT FONT OUTDIR");
    return 2;
}
var (textPath, fontPath, outDir) = (args[0], args[1], args[2]);

// The page: 8 x 4.3 world units at 240 px a unit, the text inside a margin.
const int Width = 1920, Height = 1032, Margin = 40;
const float BodySize = 42, HeadingSize = 54, LineGap = 1.38f, ParagraphGap = 18, NumberSize = 36;
const int Bottom = Height - 90; // the page number sits below this

// Wrapping is measured with this typeface while the SVG text names its font by family, so line
// widths hold only if both are the same face.
using var typeface = SKTypeface.FromFile(fontPath) ?? throw new FileNotFoundException("no font", fontPath);
using var body = new SKFont(typeface, BodySize);
using var heading = new SKFont(typeface, HeadingSize);

// Blocks: (is heading, text); a null block is a page break.
var blocks = new List<(bool Heading, string Text)?>();
var paragraph = new StringBuilder();
// Joins the lines gathered so far into one block. It runs before a heading or break is added,
// which keeps blocks in source order, and does nothing when no text is pending, so repeated blank
// lines are harmless.
void EndParagraph()
{
    if (paragraph.Length > 0)
    {
        blocks.Add((false, paragraph.ToString()));
        paragraph.Clear();
    }
}
foreach (var raw in File.ReadAllLines(textPath))
{
    var line = raw.Trim();
    // A skipped line does not end the paragraph: text before and after it is joined.
    if (line.StartsWith('#'))
    {
        continue;
    }
    if (line.Length == 0)
    {
        EndParagraph();
    }
    else if (line == "----")
    {
        EndParagraph();
        blocks.Add(null);
    }
    else if (line.StartsWith("= ", StringComparison.Ordinal))
    {
        EndParagraph();
        blocks.Add((true, line[2..].Trim()));
    }
    else
    {
        paragraph.Append(paragraph.Length > 0 ? " " : "").Append(line);
    }
}
// The text may end without a blank line, which would otherwise lose its last paragraph.
EndParagraph();

List<string> Wrap(string text, SKFont font)
{
    var lines = new List<string>();
    var current = "";
    foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
    {
        var tried = current.Length == 0 ? word : current + " " + word;
        // A word wider than the 1840 px line is still accepted when it comes first, so it gets a
        // line of its own and sticks out rather than being split.
        if (font.MeasureText(tried) <= Width - 2 * Margin || current.Length == 0)
        {
            current = tried;
        }
        else
        {
            lines.Add(current);
            current = word;
        }
    }
    if (current.Length > 0)
    {
        lines.Add(current);
    }
    return lines;
}

// Pages of (y, heading, line), baseline positions from the top.
var pages = new List<List<(float Y, bool Heading, string Line)>> { new() };
// Height used so far on the current page, below the top margin; 0 means the page is still empty.
var y = 0f;
foreach (var block in blocks)
{
    if (block is not { } b)
    {
        pages.Add([]);
        y = 0;
        continue;
    }
    var font = b.Heading ? heading : body;
    var size = b.Heading ? HeadingSize : BodySize;
    var wrapped = Wrap(b.Text, font);
    var needed = (y == 0 ? 0 : ParagraphGap) + wrapped.Count * size * LineGap;
    // A block that would cross Bottom moves whole to a new page, unless it already starts one.
    if (y > 0 && Margin + y + needed > Bottom)
    {
        pages.Add([]);
        y = 0;
    }
    if (y > 0)
    {
        y += ParagraphGap;
    }
    foreach (var l in wrapped)
    {
        y += size * LineGap;
        // Only a block that began at the top of a page can get here. The room is 942 - 40 = 902
        // px, or 15 body lines, and failing now leaves the output folder untouched.
        if (Margin + y > Bottom)
        {
            Console.Error.WriteLine($"PolicyPages: a paragraph does not fit on one page: '{b.Text[..Math.Min(40, b.Text.Length)]}…'");
            return 1;
        }
        // y is the bottom of the line's box; the baseline sits half the extra gap above it, so a
        // first body line lands at 40 + 57.96 - 7.98 = 89.98.
        pages[^1].Add((Margin + y - size * (LineGap - 1) / 2, b.Heading, l));
    }
}
// Leading, trailing or doubled breaks leave empty pages, which must go before numbering.
pages.RemoveAll(p => p.Count == 0);

Directory.CreateDirectory(outDir);
// A shorter text makes fewer pages, so leftovers from a longer run would remain beside them.
foreach (var old in Directory.GetFiles(outDir, "page*.svg"))
{
    File.Delete(old);
}
// The invariant culture keeps a decimal point in the SVG numbers on every machine.
string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
for (var i = 0; i < pages.Count; i++)
{
    var svg = new StringBuilder();
    svg.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
    svg.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" version=\"1.1\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\">\n");
    svg.Append("<!-- Made by tools/policy-pages.sh from assets/policy/privacy-policy.txt: change the text there. -->\n");
    foreach (var (ly, isHeading, line) in pages[i])
    {
        var fill = isHeading ? "#C2341F" : "#4A2C1A";
        svg.Append($"<text x=\"{Margin}\" y=\"{F(ly)}\" font-size=\"{F(isHeading ? HeadingSize : BodySize)}\" font-family=\"Comfortaa\" font-weight=\"700\" fill=\"{fill}\">{SecurityElement.Escape(line)}</text>\n");
    }
    svg.Append($"<text x=\"{Width / 2}\" y=\"{Height - 30}\" text-anchor=\"middle\" font-size=\"{F(NumberSize)}\" font-family=\"Comfortaa\" font-weight=\"700\" fill=\"#8A5A2B\">{i + 1} / {pages.Count}</text>\n");
    svg.Append("</svg>\n");
    File.WriteAllText(Path.Combine(outDir, $"page{i + 1}.svg"), svg.ToString());
}
Console.WriteLine($"PolicyPages: {pages.Count} pages in {outDir}");
return 0;

/*
 * Tests what AtlasBuilder draws from SVG text: frame sizes, colours, text, and what it does with
 * broken or missing input. Each test writes SVGs into a TempSheet, builds the sheet and reads
 * single pixels or ink counts back through Pixels, as premultiplied RGBA. Bad input is expected to
 * end up in the sheet's Problems while the build goes on, so the tests check both that list and
 * the frames that were not affected.
 */
using SkiaSharp;
using Sizzle.Art;

namespace Sizzle.Art.Tests;

public class RenderTests
{
    /// <summary>
    /// Premultiplied means each colour channel is scaled by alpha. For #FF8A00 at opacity 0.5,
    /// alpha is 128, red 255 becomes 128 and green 138 becomes 69; with full opacity the channels
    /// are simply the hex digits, as E8 40 2A gives 232, 64, 42.
    /// </summary>
    public static TheoryData<string, int, int, byte, byte, byte, byte> Fills => new()
    {
        // svg, expected frame size, expected premultiplied RGBA at the centre
        { TempSheet.Solid(40, 30, "#E8402A"), 40, 30, 232, 64, 42, 255 },
        { TempSheet.Solid(20, 20, "#FF8A00", 0.5), 20, 20, 128, 69, 0, 128 },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 30 20\"><rect width=\"30\" height=\"20\" fill=\"#FFF3D6\"/></svg>", 30, 20, 255, 243, 214, 255 },
        // The root size decides the frame size, not the viewBox.
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"50\" viewBox=\"0 0 10 5\"><rect width=\"10\" height=\"5\" fill=\"#4FA3E0\"/></svg>", 100, 50, 79, 163, 224, 255 },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"60\" height=\"60\"><circle cx=\"30\" cy=\"30\" r=\"20\" fill=\"#5BC236\"/></svg>", 60, 60, 91, 194, 54, 255 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Frame_has_the_svg_size_and_its_fill_in_premultiplied_rgba(string svg, int width, int height, byte r, byte g, byte b, byte a)
    {
        using var temp = new TempSheet();
        temp.Add("shape", svg);

        var sheet = temp.Build();

        Assert.Empty(sheet.Problems);
        var frame = sheet.Frames["shape"];
        Assert.Equal((width, height), (frame.Width, frame.Height));
        var (pr, pg, pb, pa) = Pixels.Centre(sheet, "shape");
        // Two steps either way leave room for rounding in the renderer. The byte operands are
        // widened to int, so 0 - 2 is -2 and 255 + 2 is 257, and neither bound wraps round.
        Assert.InRange(pr, r - 2, r + 2);
        Assert.InRange(pg, g - 2, g + 2);
        Assert.InRange(pb, b - 2, b + 2);
        Assert.InRange(pa, a - 2, a + 2);
    }

    [Fact]
    public void A_frame_named_with_a_space_builds_and_previews()
    {
        using var temp = new TempSheet();
        // One name is the start of the other and the colours differ, so a lookup that cut the name
        // at the space would find the black frame and fail on colour and size.
        temp.Add("leg 2", TempSheet.Solid(24, 16, "#C98B4F")).Add("leg", TempSheet.Solid(50, 50, "#000000"));

        var sheet = temp.Build();

        Assert.True(sheet.Frames.ContainsKey("leg 2"));
        Assert.Equal((201, 139, 79, 255), Pixels.Centre(sheet, "leg 2"));

        var png = Path.Combine(temp.Root, "leg 2.png");
        AtlasPreview.SaveFramePng(sheet, "leg 2", png);
        using var decoded = SKBitmap.Decode(png);
        Assert.Equal((24, 16), (decoded.Width, decoded.Height));
        Assert.Equal(new SKColor(201, 139, 79, 255), decoded.GetPixel(0, 0));
        // Pixel (23, 15) is the last one of a 24 x 16 frame. With both corners in the frame's own
        // colour, the picture is cut exactly, without padding or a neighbour at its edges.
        Assert.Equal(new SKColor(201, 139, 79, 255), decoded.GetPixel(23, 15));
    }

    /// <summary>
    /// The text starts at x = 10 with its baseline at y = 80, and the tests below rely on both. The
    /// frame is much wider than the word, which leaves empty columns on the right to check.
    /// </summary>
    private static string TextSvg(string family) =>
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"600\" height=\"120\">"
        + $"<text x=\"10\" y=\"80\" font-family=\"{family}\" font-weight=\"700\" font-size=\"64\" fill=\"#4A2C1A\">Sizzle</text></svg>";

    [Fact]
    public void Text_renders_from_the_shipped_font_and_unknown_families_use_it_too()
    {
        using var temp = new TempSheet();
        temp.Add("comfortaa", TextSvg("Comfortaa")).Add("unknown", TextSvg("No Such Family, serif"));

        var sheet = temp.Build();

        Assert.Empty(sheet.Problems);
        // The word has to put ink into columns 0 to 330 and none into 400 to 600; the second count
        // shows that the first is text and not a filled background.
        var textInk = Pixels.Ink(sheet, "comfortaa", 0, 0, 330, 120);
        var emptyInk = Pixels.Ink(sheet, "comfortaa", 400, 0, 600, 120);
        Assert.True(textInk > 2000, $"only {textInk} text pixels");
        Assert.Equal(0, emptyInk);

        // Same face for any family name: the two frames are pixel for pixel the same.
        for (var y = 0; y < 120; y++)
        {
            for (var x = 0; x < 600; x++)
            {
                Assert.Equal(Pixels.At(sheet, "comfortaa", x, y), Pixels.At(sheet, "unknown", x, y));
            }
        }

        // And that face is the shipped file: the ink spans what Skia measures for it.
        using var typeface = SKTypeface.FromFile(Path.Combine(TempSheet.FontsDirectory, "Comfortaa-Bold.ttf"));
        using var font = new SKFont(typeface, 64);
        // The bounds are measured from a text origin of 0, while the SVG starts its text at x =
        // 10, hence the 10 added to both edges below. Four pixels either way allow for
        // antialiasing and small differences in layout.
        font.MeasureText("Sizzle", out var bounds);
        var (left, right) = InkColumns(sheet, "comfortaa");
        Assert.InRange(left, 10 + bounds.Left - 4, 10 + bounds.Left + 4);
        Assert.InRange(right, 10 + bounds.Right - 4, 10 + bounds.Right + 4);
    }

    /// <summary>
    /// Scans every pixel for alpha above zero. Left is the first column with ink and right is one
    /// past the last, so ink in columns 12 to 40 gives (12, 41), which fits an edge measured by
    /// Skia. A frame without ink gives (int.MaxValue, int.MinValue).
    /// </summary>
    private static (int Left, int Right) InkColumns(AtlasSheet sheet, string frame)
    {
        var f = sheet.Frames[frame];
        int left = int.MaxValue, right = int.MinValue;
        for (var y = 0; y < f.Height; y++)
        {
            for (var x = 0; x < f.Width; x++)
            {
                if (Pixels.At(sheet, frame, x, y).A > 0)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x + 1);
                }
            }
        }
        return (left, right);
    }

    /// <summary>
    /// Each pair is a frame name, which also becomes part of the expected problem text, and the
    /// file's content. The cases fail at different points: some cannot be parsed, others parse but
    /// give no usable size.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "not xml", "this is not an svg <<<" },
        { "zero size", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"0\" height=\"0\"><rect width=\"5\" height=\"5\"/></svg>" },
        { "empty", "" },
        { "no size at all", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"5\" height=\"5\"/></svg>" },
        { "cut short", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"40\"><rect width=\"5\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_svg_becomes_a_checker_placeholder_and_a_problem(string frame, string content)
    {
        using var temp = new TempSheet();
        temp.Add(frame, content).Add("good", TempSheet.Solid(30, 30, "#7CCF5A"));

        var sheet = temp.Build();

        var placeholder = sheet.Frames[frame];
        Assert.Equal((64, 64), (placeholder.Width, placeholder.Height));
        // The three points pin down the pattern: magenta at (3, 3), and white after a step of 8
        // pixels to the right or down. A plain magenta square or stripes would fail one of them.
        Assert.Equal((255, 0, 255, 255), Pixels.At(sheet, frame, 3, 3));
        Assert.Equal((255, 255, 255, 255), Pixels.At(sheet, frame, 11, 3));
        Assert.Equal((255, 255, 255, 255), Pixels.At(sheet, frame, 3, 11));
        var problem = Assert.Single(sheet.Problems);
        Assert.StartsWith($"frame {frame}: ", problem, StringComparison.Ordinal);
        Assert.Equal((124, 207, 90, 255), Pixels.Centre(sheet, "good"));
    }

    [Fact]
    public void A_missing_sheet_folder_gives_an_empty_sheet_and_a_problem()
    {
        using var temp = new TempSheet();
        var missing = Path.Combine(temp.Root, "nowhere");

        // Calls the builder directly with a folder that was never made. It must return a sheet
        // without pages or frames that still carries the name, and must not throw.
        var sheet = AtlasBuilder.Build("ghost", missing, TempSheet.FontsDirectory);

        Assert.Equal("ghost", sheet.Name);
        Assert.Empty(sheet.Pages);
        Assert.Empty(sheet.Frames);
        Assert.Contains("ghost", Assert.Single(sheet.Problems), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_font_is_reported_and_shapes_still_render()
    {
        using var temp = new TempSheet();
        temp.Add("shape", TempSheet.Solid(10, 10, "#8FD3FF"));

        // Only the font folder is missing; the sheet's own folder is good. The single problem must
        // concern the font, and the shape, which needs none, must come out in its exact colour.
        var sheet = AtlasBuilder.Build(temp.Name, temp.SheetDirectory, Path.Combine(temp.Root, "no fonts here"));

        Assert.Equal((143, 211, 255, 255), Pixels.Centre(sheet, "shape"));
        Assert.StartsWith("font ", Assert.Single(sheet.Problems), StringComparison.Ordinal);
    }
}

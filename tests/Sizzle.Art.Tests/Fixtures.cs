/*
 * Shared helpers for the art tests: a font set-up that runs when the assembly loads, a temporary
 * sheet folder, pixel reading and comparison, and a page sink that keeps nothing. Tests fill a
 * TempSheet with SVG text, build or load it, and pass the resulting sheet to Pixels. Disposing the
 * TempSheet deletes its whole folder, cache included.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Sizzle.Art;

namespace Sizzle.Art.Tests;

internal static class NoSystemFonts
{
    /// <summary>Points fontconfig at an empty configuration, so only the shipped font can supply glyphs.</summary>
    [ModuleInitializer]
    internal static void Init()
    {
        // The folder has a fixed name and is reused between runs; the file is written again with
        // the same text each time. It is written before the variables name it.
        var dir = Path.Combine(Path.GetTempPath(), "sizzle-art-tests-nofonts");
        Directory.CreateDirectory(dir);
        var conf = Path.Combine(dir, "fonts.conf");
        File.WriteAllText(conf, "<?xml version=\"1.0\"?><fontconfig></fontconfig>");
        Environment.SetEnvironmentVariable("FONTCONFIG_FILE", conf);
        Environment.SetEnvironmentVariable("FONTCONFIG_PATH", dir);
    }
}

/// <summary>A throwaway folder with a sheet of SVG frames and, beside it, a cache folder.</summary>
internal sealed class TempSheet : IDisposable
{
    public TempSheet(string name = "sheet")
    {
        // A new GUID for each instance keeps tests that run side by side out of each other's
        // files.
        Root = Path.Combine(Path.GetTempPath(), "sizzle-art-tests", Guid.NewGuid().ToString("N"));
        Name = name;
        SheetDirectory = Path.Combine(Root, "sprites", name);
        // Named but not created, unlike the sheet folder, so a test that puts files here before
        // the first load must create it.
        CacheDirectory = Path.Combine(Root, "cache");
        Directory.CreateDirectory(SheetDirectory);
    }

    public string Root { get; }
    public string Name { get; }
    public string SheetDirectory { get; }
    public string CacheDirectory { get; }

    public static string FontsDirectory { get; } = Repo.Under("assets", "fonts");

    public TempSheet Add(string frame, string svg)
    {
        // Replaces a frame of the same name, which is how tests change a sheet. Returning this
        // allows calls to be chained.
        File.WriteAllText(Path.Combine(SheetDirectory, frame + ".svg"), svg);
        return this;
    }

    public TempSheet AddBytes(string frame, byte[] bytes)
    {
        // Stores the bytes as they are, so content that is not valid text can be tested.
        File.WriteAllBytes(Path.Combine(SheetDirectory, frame + ".svg"), bytes);
        return this;
    }

    /// <summary>
    /// Builds from the SVG files without touching the cache folder, which makes it the reference
    /// for cached loads.
    /// </summary>
    public AtlasSheet Build(int maxPageSize = 4096) => AtlasBuilder.Build(Name, SheetDirectory, FontsDirectory, maxPageSize);

    public void Dispose()
    {
        try
        {
            // A folder already gone counts as an IOException and is passed over; other kinds of
            // exception still reach the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>An SVG of the given size filled edge to edge with one colour.</summary>
    public static string Solid(int width, int height, string fill, double opacity = 1) =>
        string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\"><rect x=\"0\" y=\"0\" width=\"{width}\" height=\"{height}\" fill=\"{fill}\" fill-opacity=\"{opacity}\"/></svg>");
}

internal static class Pixels
{
    /// <summary>RGBA of one page pixel.</summary>
    public static (byte R, byte G, byte B, byte A) At(AtlasPage page, int x, int y)
    {
        // Rows lie one after another at four bytes a pixel: on a page 100 wide, (3, 2) starts at
        // (2 × 100 + 3) × 4 = 812.
        var i = ((y * page.Width) + x) * 4;
        return (page.Pixels[i], page.Pixels[i + 1], page.Pixels[i + 2], page.Pixels[i + 3]);
    }

    /// <summary>RGBA of a pixel inside a frame, in frame coordinates.</summary>
    public static (byte R, byte G, byte B, byte A) At(AtlasSheet sheet, string frame, int x, int y)
    {
        var f = sheet.Frames[frame];
        return At(sheet.Pages[f.Page], f.X + x, f.Y + y);
    }

    public static (byte R, byte G, byte B, byte A) Centre(AtlasSheet sheet, string frame)
    {
        // Halves round down, so a 50 × 40 frame is read at (25, 20) and a 1 × 1 frame at (0, 0).
        var f = sheet.Frames[frame];
        return At(sheet, frame, f.Width / 2, f.Height / 2);
    }

    /// <summary>Pixels with any coverage inside a rectangle of a frame.</summary>
    public static int Ink(AtlasSheet sheet, string frame, int x0, int y0, int x1, int y1)
    {
        // The right and lower bounds are left out, so 0 to 10 covers ten pixels. The rectangle
        // must lie inside the frame, as At adds the frame's offset without clipping.
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (At(sheet, frame, x, y).A > 0)
                {
                    count++;
                }
            }
        }
        return count;
    }

    public static void AssertSameSheet(AtlasSheet expected, AtlasSheet actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Problems, actual.Problems);
        // Sorted by key because the order in which a dictionary gives its entries is no part of
        // the sheet. Problems above are compared in order.
        Assert.Equal(expected.Frames.OrderBy(p => p.Key, StringComparer.Ordinal), actual.Frames.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(expected.Pages.Count, actual.Pages.Count);
        for (var i = 0; i < expected.Pages.Count; i++)
        {
            Assert.Equal(expected.Pages[i].Width, actual.Pages[i].Width);
            Assert.Equal(expected.Pages[i].Height, actual.Pages[i].Height);
            // Compared as spans with a short message, so a mismatch does not print the pixel
            // arrays.
            Assert.True(expected.Pages[i].Pixels.AsSpan().SequenceEqual(actual.Pages[i].Pixels), $"page {i} pixels differ");
        }
    }
}

/// <summary>Takes pages and drops them, for loads whose layout alone is looked at.</summary>
internal sealed class NoSink : IAtlasPageSink
{
    /// <summary>
    /// One instance is enough, as it holds no state.
    /// </summary>
    public static readonly NoSink Instance = new();

    public void BeginPage(int page, int width, int height)
    {
    }

    public void WriteRows(int page, int y, int rows, ArraySegment<byte> pixels)
    {
    }

    public void Discard()
    {
    }
}

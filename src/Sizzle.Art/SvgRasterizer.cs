using SkiaSharp;
using Svg;
using Svg.Model;
using Svg.Skia;
using Svg.Skia.TypefaceProviders;

namespace Sizzle.Art;

/// <summary>A rendered frame: premultiplied RGBA pixels of Width × Height.</summary>
internal sealed record RasterFrame(string Name, int Width, int Height, byte[] Pixels);

/// <summary>Renders SVG frames at a given scale (1 = the files' own size) with the shipped font standing in for every font family.</summary>
internal sealed class SvgRasterizer : IDisposable
{
    internal const int PlaceholderSize = 64;
    private const int PlaceholderCell = 8;

    // Frames are our own files: static rendering only, nothing fetched from outside the document.
    private static readonly SvgParameters Parameters = new(null, null, null, new SvgDocumentLoadOptions
    {
        ProcessingMode = SvgProcessingMode.SecureStatic,
        ExternalResources = SvgExternalResourcePolicy.SameDocumentAndDataOnly,
    });

    private readonly SKTypeface? _typeface;

    public SvgRasterizer(byte[]? fontBytes)
    {
        if (fontBytes is { Length: > 0 })
        {
            using var data = SKData.CreateCopy(fontBytes);
            _typeface = SKTypeface.FromData(data);
        }
    }

    /// <summary>True when the shipped font loaded; otherwise text falls back to whatever Skia has.</summary>
    public bool HasFont => _typeface is not null;

    public void Dispose() => _typeface?.Dispose();

    /// <summary>
    /// Renders one frame at <paramref name="scale"/>, rounded up to whole pixels that the drawing fills edge to edge
    /// (so a frame drawn at its size in world units lines up at any scale), and scaled down further to fit maxSide
    /// when larger; never throws for bad input.
    /// </summary>
    public RasterFrame Render(string name, byte[]? bytes, int maxSide, List<string> problems, double scale = 1)
    {
        if (bytes is null)
        {
            return Placeholder(name); // unreadable: the reader already reported it
        }
        if (bytes.Length == 0)
        {
            problems.Add($"frame {name}: empty file");
            return Placeholder(name);
        }
        try
        {
            using var svg = new SKSvg();
            if (_typeface is not null)
            {
                svg.Settings.TypefaceProviders?.Clear();
                svg.Settings.TypefaceProviders?.Add(new ShippedTypefaceProvider(_typeface));
            }
            using var stream = new MemoryStream(bytes, writable: false);
            var picture = svg.Load(stream, Parameters);
            if (picture is null)
            {
                problems.Add($"frame {name}: not a readable SVG");
                return Placeholder(name);
            }

            var document = svg.SourceDocument;
            if (document is not null)
            {
                var widthGiven = document.Width.Type != SvgUnitType.Percentage;
                var heightGiven = document.Height.Type != SvgUnitType.Percentage;
                if ((widthGiven && document.Width.Value <= 0) || (heightGiven && document.Height.Value <= 0))
                {
                    problems.Add($"frame {name}: zero width or height");
                    return Placeholder(name);
                }
                // Without a root size the drawing is sized by its viewBox; without either it has no size at all.
                if ((!widthGiven || !heightGiven) && (document.ViewBox.Width <= 0 || document.ViewBox.Height <= 0))
                {
                    problems.Add($"frame {name}: root has no width/height");
                    return Placeholder(name);
                }
            }

            var bounds = picture.CullRect;
            double fullWidth = Math.Ceiling((bounds.Width * scale) - 0.001);
            double fullHeight = Math.Ceiling((bounds.Height * scale) - 0.001);
            if (!double.IsFinite(fullWidth) || !double.IsFinite(fullHeight) || fullWidth < 1 || fullHeight < 1 || bounds.Width <= 0 || bounds.Height <= 0)
            {
                problems.Add($"frame {name}: zero or missing width/height");
                return Placeholder(name);
            }

            int width, height;
            if (fullWidth > maxSide || fullHeight > maxSide)
            {
                var fit = Math.Min(maxSide / fullWidth, maxSide / fullHeight);
                width = (int)Math.Clamp(Math.Floor(fullWidth * fit), 1, maxSide);
                height = (int)Math.Clamp(Math.Floor(fullHeight * fit), 1, maxSide);
                problems.Add($"frame {name}: {fullWidth}x{fullHeight} px is larger than a page allows, scaled down to {width}x{height}");
            }
            else
            {
                width = (int)fullWidth;
                height = (int)fullHeight;
            }

            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale((float)(width / (double)bounds.Width), (float)(height / (double)bounds.Height));
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            return new RasterFrame(name, width, height, CopyPixels(bitmap));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The SVG stack throws a variety of types on malformed input; any of them means "broken frame".
            problems.Add($"frame {name}: {e.GetType().Name}: {e.Message}");
            return Placeholder(name);
        }
    }

    /// <summary>Magenta/white checker that is impossible to mistake for art.</summary>
    public static RasterFrame Placeholder(string name)
    {
        var pixels = new byte[PlaceholderSize * PlaceholderSize * 4];
        for (var y = 0; y < PlaceholderSize; y++)
        {
            for (var x = 0; x < PlaceholderSize; x++)
            {
                var magenta = ((x / PlaceholderCell) + (y / PlaceholderCell)) % 2 == 0;
                var i = ((y * PlaceholderSize) + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = magenta ? (byte)0 : (byte)255;
                pixels[i + 2] = 255;
                pixels[i + 3] = 255;
            }
        }
        return new RasterFrame(name, PlaceholderSize, PlaceholderSize, pixels);
    }

    private static byte[] CopyPixels(SKBitmap bitmap)
    {
        var rowBytes = bitmap.Width * 4;
        var pixels = new byte[rowBytes * bitmap.Height];
        var source = bitmap.GetPixelSpan();
        if (bitmap.RowBytes == rowBytes)
        {
            source[..pixels.Length].CopyTo(pixels);
        }
        else
        {
            for (var y = 0; y < bitmap.Height; y++)
            {
                source.Slice(y * bitmap.RowBytes, rowBytes).CopyTo(pixels.AsSpan(y * rowBytes));
            }
        }
        return pixels;
    }

    /// <summary>Answers every family with the shipped font, so text never depends on system fonts.</summary>
    private sealed class ShippedTypefaceProvider(SKTypeface typeface) : ITypefaceProvider
    {
        public SKTypeface FromFamilyName(string fontFamily, SKFontStyleWeight fontWeight, SKFontStyleWidth fontWidth, SKFontStyleSlant fontStyle) => typeface;
    }
}

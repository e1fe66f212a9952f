/*
 * Encodes atlas pixels as PNG files through Skia: a whole page is passed on as it is, a frame is
 * first cut out of its page into its own buffer, and both end in SavePng.
 */
using SkiaSharp;

namespace Sizzle.Art;

/// <summary>PNG dumps of pages and frames, for looking at what the builder made.</summary>
public static class AtlasPreview
{
    public static void SavePagePng(AtlasPage page, string path)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentException.ThrowIfNullOrEmpty(path);
        SavePng(page.Width, page.Height, page.Pixels, path);
    }

    public static void SaveFramePng(AtlasSheet sheet, string frame, string path)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!sheet.Frames.TryGetValue(frame, out var rect))
        {
            throw new ArgumentException($"Sheet {sheet.Name} has no frame named \"{frame}\".", nameof(frame));
        }
        var page = sheet.Pages[rect.Page];
        var rowBytes = rect.Width * 4;
        var pixels = new byte[rowBytes * rect.Height];
        for (var row = 0; row < rect.Height; row++)
        {
            // Page rows are page.Width pixels apart, the copy's only rect.Width: on a page 100
            // wide, row 2 of a frame at (10, 5) starts at byte ((5 + 2) * 100 + 10) * 4 = 2840.
            page.Pixels.AsSpan((((rect.Y + row) * page.Width) + rect.X) * 4, rowBytes).CopyTo(pixels.AsSpan(row * rowBytes));
        }
        SavePng(rect.Width, rect.Height, pixels, path);
    }

    private static void SavePng(int width, int height, byte[] pixels, string path)
    {
        // Must match the layout of AtlasPage.Pixels; declared as unpremultiplied, translucent
        // pixels would come out too dark.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var image = SKImage.FromPixelCopy(info, pixels) ?? throw new InvalidOperationException("Could not wrap pixels as an image.");
        using var data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding failed.");
        // Opened only once encoding has succeeded, since Create empties an existing file.
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}

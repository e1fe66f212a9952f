using SkiaSharp;
using Svg.Skia;

// Renders an SVG (the game's icon) to square PNG files: IconRender SOURCE.svg OUT.png SIZE [OUT.png SIZE]...
if (args.Length < 3 || args.Length % 2 == 0)
{
    Console.Error.WriteLine("usage: IconRender SOURCE.svg OUT.png SIZE [OUT.png SIZE]...");
    return 2;
}
using var svg = new SKSvg();
using var picture = svg.Load(args[0]);
if (picture is null)
{
    Console.Error.WriteLine($"IconRender: {args[0]} is not a readable SVG");
    return 1;
}
var bounds = picture.CullRect;
for (var i = 1; i < args.Length; i += 2)
{
    if (!int.TryParse(args[i + 1], out var size) || size is < 16 or > 1024)
    {
        Console.Error.WriteLine($"IconRender: size '{args[i + 1]}' is not between 16 and 1024");
        return 2;
    }
    using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(SKColors.Transparent);
        var scale = size / Math.Max(bounds.Width, bounds.Height);
        canvas.Scale(scale);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
    }
    using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
    using var file = File.Create(args[i]);
    data.SaveTo(file);
}
return 0;

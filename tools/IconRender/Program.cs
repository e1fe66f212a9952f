using SkiaSharp;
using Svg.Skia;

// Renders an SVG (the game's icon) to square PNG files: IconRender SOURCE.svg OUT.png SIZE [OUT.png SIZE]...
// or to a Windows icon: IconRender SOURCE.svg OUT.ico SIZE,SIZE,...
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
// IconRender SOURCE.svg OUT.ico 16,32,48,256: a Windows icon holding one PNG image per size.
if (args.Length == 3 && args[1].EndsWith(".ico", StringComparison.OrdinalIgnoreCase))
{
    var sizes = args[2].Split(',').Select(t => int.TryParse(t, out var n) ? n : 0).ToList();
    if (sizes.Exists(n => n is < 16 or > 256))
    {
        Console.Error.WriteLine($"IconRender: sizes '{args[2]}' are not each between 16 and 256");
        return 2;
    }
    File.WriteAllBytes(args[1], Icon(sizes, sizes.ConvertAll(n => Png(picture, bounds, n))));
    return 0;
}
for (var i = 1; i < args.Length; i += 2)
{
    if (!int.TryParse(args[i + 1], out var size) || size is < 16 or > 1024)
    {
        Console.Error.WriteLine($"IconRender: size '{args[i + 1]}' is not between 16 and 1024");
        return 2;
    }
    File.WriteAllBytes(args[i], Png(picture, bounds, size));
}
return 0;

static byte[] Png(SKPicture picture, SKRect bounds, int size)
{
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
    return data.ToArray();
}

// An .ico: a directory of entries, each a PNG image (read by Windows since Vista and by the resource compiler).
static byte[] Icon(List<int> sizes, List<byte[]> images)
{
    using var stream = new MemoryStream();
    using var w = new BinaryWriter(stream);
    w.Write((ushort)0); // reserved
    w.Write((ushort)1); // type: icon
    w.Write((ushort)images.Count);
    var offset = 6 + (16 * images.Count);
    for (var k = 0; k < images.Count; k++)
    {
        w.Write((byte)(sizes[k] % 256)); // width and height; 0 stands for 256
        w.Write((byte)(sizes[k] % 256));
        w.Write((byte)0); // no palette
        w.Write((byte)0);
        w.Write((ushort)1); // colour planes
        w.Write((ushort)32); // bits per pixel
        w.Write(images[k].Length);
        w.Write(offset);
        offset += images[k].Length;
    }
    foreach (var image in images)
    {
        w.Write(image);
    }
    w.Flush();
    return stream.ToArray();
}

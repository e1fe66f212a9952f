using SkiaSharp;
using Svg.Skia;

// Renders an SVG (the game's icon) to square PNG files, or to a Windows .ico holding one PNG image per size:
// IconRender SOURCE.svg OUT.png SIZE [OUT.png SIZE]...   or   IconRender SOURCE.svg OUT.ico 16,32,48,256
if (args.Length < 3 || args.Length % 2 == 0)
{
    Console.Error.WriteLine("usage: IconRender SOURCE.svg OUT.png|OUT.ico SIZE[,SIZE...] [OUT SIZE]...");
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
    var sizes = new List<int>();
    foreach (var text in args[i + 1].Split(','))
    {
        if (!int.TryParse(text, out var size) || size is < 16 or > 1024)
        {
            Console.Error.WriteLine($"IconRender: size '{text}' is not between 16 and 1024");
            return 2;
        }
        sizes.Add(size);
    }
    var ico = args[i].EndsWith(".ico", StringComparison.OrdinalIgnoreCase);
    if (ico ? sizes.Exists(s => s > 256) : sizes.Count != 1)
    {
        Console.Error.WriteLine($"IconRender: '{args[i + 1]}' for {args[i]}: one size for a PNG, sizes up to 256 for an .ico");
        return 2;
    }
    var images = sizes.ConvertAll(size => Render(picture, bounds, size));
    if (ico)
    {
        File.WriteAllBytes(args[i], Icon(sizes, images));
    }
    else
    {
        File.WriteAllBytes(args[i], images[0]);
    }
}
return 0;

static byte[] Render(SKPicture picture, SKRect bounds, int size)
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
        w.Write((byte)(sizes[k] % 256)); // 0 stands for 256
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

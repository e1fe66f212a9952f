using System.Buffers.Binary;
using SkiaSharp;
using Svg.Skia;

// Renders an SVG (the game's icon) to square images: IconRender SOURCE.svg OUT SIZE [OUT SIZE]...
// OUT.png is one PNG of SIZE pixels; OUT.icns (macOS) and OUT.ico (Windows) hold PNGs of every size such a file
// carries, up to SIZE.
const string Usage = "usage: IconRender SOURCE.svg OUT.png|OUT.icns|OUT.ico SIZE [OUT SIZE]...";
if (args.Length < 3 || args.Length % 2 == 0)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
using var svg = new SKSvg();
using var picture = svg.Load(args[0]);
if (picture is null)
{
    Console.Error.WriteLine($"IconRender: {args[0]} is not a readable SVG");
    return 1;
}
var rendered = new Dictionary<int, byte[]>();
byte[] Png(int size)
{
    if (!rendered.TryGetValue(size, out var png))
    {
        rendered[size] = png = Icons.Render(picture, size);
    }
    return png;
}
for (var i = 1; i < args.Length; i += 2)
{
    if (!int.TryParse(args[i + 1], out var size) || size is < 16 or > 1024)
    {
        Console.Error.WriteLine($"IconRender: size '{args[i + 1]}' is not between 16 and 1024");
        return 2;
    }
    var bytes = Path.GetExtension(args[i]).ToLowerInvariant() switch
    {
        ".png" => Png(size),
        ".icns" => Icons.Icns(Png, size),
        ".ico" => Icons.Ico(Png, Math.Min(size, 256)),
        _ => null,
    };
    if (bytes is null)
    {
        Console.Error.WriteLine($"IconRender: '{args[i]}' is not a .png, .icns or .ico file\n{Usage}");
        return 2;
    }
    File.WriteAllBytes(args[i], bytes);
}
return 0;

internal static class Icons
{
    /// <summary>The picture scaled to fill a transparent square of <paramref name="size"/> pixels, as PNG.</summary>
    public static byte[] Render(SKPicture picture, int size)
    {
        var bounds = picture.CullRect;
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

    /// <summary>
    /// The PNG entries of a macOS icon file, by pixel size: 16 and 32 at single density, 32 to 1024 for the
    /// 16 to 512 point icons at double density.
    /// </summary>
    private static readonly (string Type, int Pixels)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256),
        ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>An .icns file: "icns" and its length, then one typed, sized PNG entry per size (all big-endian).</summary>
    public static byte[] Icns(Func<int, byte[]> png, int largest)
    {
        var entries = IcnsEntries.Where(e => e.Pixels <= largest).Select(e => (e.Type, Data: png(e.Pixels))).ToList();
        using var file = new MemoryStream();
        var header = new byte[8];
        void Header(string type, int length)
        {
            for (var c = 0; c < 4; c++)
            {
                header[c] = (byte)type[c];
            }
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), length);
            file.Write(header);
        }
        Header("icns", 8 + entries.Sum(e => 8 + e.Data.Length));
        foreach (var (type, data) in entries)
        {
            Header(type, 8 + data.Length);
            file.Write(data);
        }
        return file.ToArray();
    }

    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>An .ico file of PNG images: a directory of one 16-byte entry per image, then the images (little-endian).</summary>
    public static byte[] Ico(Func<int, byte[]> png, int largest)
    {
        var images = IcoSizes.Where(s => s <= largest).Select(s => (Size: s, Data: png(s))).ToList();
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon
        w.Write((ushort)images.Count);
        var offset = 6 + (16 * images.Count);
        foreach (var (size, data) in images)
        {
            w.Write((byte)(size % 256)); // 0 stands for 256
            w.Write((byte)(size % 256));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(data.Length);
            w.Write(offset);
            offset += data.Length;
        }
        foreach (var (_, data) in images)
        {
            w.Write(data);
        }
        w.Flush();
        return file.ToArray();
    }
}

using SkiaSharp;

// Checks the screenshots a published check took: each is a PNG of WIDTHxHEIGHT that shows a picture (many
// colours, no single colour over most of it), and no shot is the same picture as the one before it (a
// window that stopped drawing). ShotCheck WIDTHxHEIGHT SHOT.png...
if (args.Length < 2 || args[0].Split('x') is not [var ws, var hs] || !int.TryParse(ws, out var width) || !int.TryParse(hs, out var height))
{
    Console.Error.WriteLine("usage: ShotCheck WIDTHxHEIGHT SHOT.png...");
    return 2;
}
var failed = false;
byte[]? previous = null;
foreach (var path in args[1..])
{
    using var bitmap = File.Exists(path) ? SKBitmap.Decode(path) : null;
    if (bitmap == null)
    {
        Console.Error.WriteLine($"ShotCheck: {path} is missing or not an image");
        failed = true;
        previous = null;
        continue;
    }
    var counts = new Dictionary<uint, int>();
    foreach (var pixel in bitmap.Pixels)
    {
        var key = (uint)pixel & 0xFFFFFFu;
        counts[key] = counts.GetValueOrDefault(key) + 1;
    }
    var commonest = counts.Values.Max() / (double)(bitmap.Width * bitmap.Height);
    var bytes = bitmap.Bytes;
    var repeated = previous != null && bytes.AsSpan().SequenceEqual(previous);
    var problem =
        bitmap.Width != width || bitmap.Height != height ? $"is {bitmap.Width}x{bitmap.Height}, not {width}x{height}"
        : counts.Count < 64 ? $"is blank: only {counts.Count} colours"
        : commonest > 0.9 ? $"is blank: one colour covers {commonest:P0} of it"
        : repeated ? "is the same picture as the shot before it"
        : null;
    Console.WriteLine($"ShotCheck: {path}: {bitmap.Width}x{bitmap.Height}, {counts.Count} colours, commonest {commonest:P0}{(problem == null ? "" : $": {problem}")}");
    failed |= problem != null;
    previous = bytes;
}
return failed ? 1 : 0;

using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Sizzle.Engine;

/// <summary>
/// Sizes of sprite frames in world units, read from the art's SVG headers (240 px per unit) without
/// drawing anything, so hit areas and bounds are the same with or without a window.
/// </summary>
public sealed class FrameCatalog
{
    public const float PixelsPerUnit = 240f;
    private readonly Dictionary<(string Sheet, string Frame), Vector2> _sizes = [];

    public void Set(string sheet, string frame, Vector2 size) => _sizes[(sheet, frame)] = size;

    public Vector2 SizeOf(string sheet, string frame) => _sizes.TryGetValue((sheet, frame), out var s) ? s : Vector2.Zero;

    public bool Has(string sheet, string frame) => _sizes.ContainsKey((sheet, frame));

    public IEnumerable<(string Sheet, string Frame)> Keys => _sizes.Keys;

    /// <summary>Reads every assets/sprites/SHEET/FRAME.svg below <paramref name="spritesDirectory"/>.</summary>
    public static FrameCatalog FromSpriteFolders(string spritesDirectory)
    {
        var catalog = new FrameCatalog();
        if (!Directory.Exists(spritesDirectory))
        {
            return catalog;
        }
        foreach (var sheetDir in Directory.GetDirectories(spritesDirectory))
        {
            var sheet = System.IO.Path.GetFileName(sheetDir);
            foreach (var file in Directory.GetFiles(sheetDir, "*.svg"))
            {
                if (ReadSvgSize(file) is { } px)
                {
                    catalog.Set(sheet, System.IO.Path.GetFileNameWithoutExtension(file), px / PixelsPerUnit);
                }
            }
        }
        return catalog;
    }

    /// <summary>The root width and height of an SVG file in pixels, or null when unreadable.</summary>
    public static Vector2? ReadSvgSize(string file)
    {
        try
        {
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element && reader.LocalName == "svg")
                {
                    var w = ParseLength(reader.GetAttribute("width"));
                    var h = ParseLength(reader.GetAttribute("height"));
                    return w > 0 && h > 0 ? new Vector2(w, h) : null;
                }
            }
        }
        catch (Exception ex) when (ex is XmlException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    private static float ParseLength(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return 0;
        }
        var v = value.Trim();
        if (v.EndsWith("px", StringComparison.Ordinal))
        {
            v = v[..^2];
        }
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
    }
}

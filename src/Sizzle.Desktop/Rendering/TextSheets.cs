using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sizzle.Art;
using Sizzle.Engine;
using SkiaSharp;

namespace Sizzle.Desktop.Rendering;

/// <summary>
/// The frames of the text sheet (<see cref="Text.Sheet"/>): each text look the world shows, laid out and drawn
/// from the translation in use at the sheets' density, the first time it is asked for, and kept as a texture
/// of its own until the density or the language changes. The sprite renderer draws them like any other frame.
/// </summary>
public sealed class TextSheets : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly World _world;
    private readonly TextFonts _fonts;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private int _density;
    private Translation? _translation;

    public TextSheets(GraphicsDevice device, World world, string fontsDirectory)
    {
        _device = device;
        _world = world;
        _fonts = new TextFonts(fontsDirectory);
    }

    /// <summary>A text frame's texture, the whole of it, and its box in world units; null (reported once) for a look the world never showed.</summary>
    public (Texture2D Texture, Rectangle Source, Vector2 Size)? Frame(string frame, int density)
    {
        var translation = _world.Frames.Texts.Translation;
        if (density != _density || translation != _translation)
        {
            DisposeTextures();
            _density = density;
            _translation = translation;
        }
        if (_world.Frames.Texts.Find(frame) is not { } look)
        {
            if (_reported.Add(frame))
            {
                _world.Log.Warning($"text frame '{frame}' has no look; it is not drawn");
            }
            return null;
        }
        if (!_textures.TryGetValue(frame, out var texture))
        {
            texture = Draw(look, density);
            _textures[frame] = texture;
        }
        return (texture, texture.Bounds, new Vector2(look.Box.X, look.Box.Y));
    }

    /// <summary>Lays the look out in its box at <paramref name="density"/> pixels a unit and uploads it.</summary>
    private Texture2D Draw(TextLook look, int density)
    {
        var translation = _world.Frames.Texts.Translation;
        var perArtPixel = density / (float)FrameCatalog.PixelsPerUnit;
        var width = Math.Max(1, (int)MathF.Ceiling(look.Box.X * density));
        var height = Math.Max(1, (int)MathF.Ceiling(look.Box.Y * density));
        var align = look.Align switch { TextAlign.Start => -1, TextAlign.End => 1, _ => 0 };
        var outline = look.Outline.Length > 0 && SKColor.TryParse(look.Outline, out var o) ? o : SKColors.Transparent;
        using var bitmap = TextLayout.Render(_fonts, translation.Code, translation.RightToLeft, Spans(look, translation),
            width, height, look.FontSize * perArtPixel, align, outline, outline.Alpha > 0 ? look.OutlineWidth * perArtPixel : 0);
        var texture = new Texture2D(_device, bitmap.Width, bitmap.Height, false, SurfaceFormat.Color);
        texture.SetData(bitmap.Bytes);
        return texture;
    }

    /// <summary>The look's message in the language in use, its word (the part in place of <c>{0}</c>) in the word's colour.</summary>
    public static List<TextSpan> Spans(TextLook look, Translation translation)
    {
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(translation);
        var color = SKColor.TryParse(look.Color, out var c) ? c : SKColors.Black;
        var message = translation[look.Message];
        var at = look.Word.Length > 0 ? message.IndexOf("{0}", StringComparison.Ordinal) : -1;
        if (at < 0)
        {
            return [new TextSpan(message, color)];
        }
        var wordColor = SKColor.TryParse(look.WordColor, out var w) ? w : color;
        List<TextSpan> spans = [new(message[..at], color), new(translation[look.Word], wordColor), new(message[(at + 3)..], color)];
        return spans.Where(s => s.Text.Length > 0).ToList();
    }

    private void DisposeTextures()
    {
        foreach (var texture in _textures.Values)
        {
            texture.Dispose();
        }
        _textures.Clear();
    }

    public void Dispose()
    {
        DisposeTextures();
        _fonts.Dispose();
    }
}

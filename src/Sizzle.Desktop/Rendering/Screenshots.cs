using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sizzle.Engine;

namespace Sizzle.Desktop.Rendering;

/// <summary>Saves a drawn frame (the whole back buffer, bars included) as a PNG file when one is asked for.</summary>
internal sealed class Screenshots(Log log)
{
    private string? _path;

    /// <summary>True from <see cref="Request"/> until the next frame has been drawn and saved (or failed).</summary>
    public bool Pending => _path != null;

    /// <summary>Why the last requested screenshot could not be written, or null when it was.</summary>
    public string? LastError { get; private set; }

    public event Action<string>? Saved;

    public void Request(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        _path = pngPath;
        LastError = null;
    }

    /// <summary>Called once a frame is drawn: saves it if one was asked for.</summary>
    public void AfterDraw(GraphicsDevice device)
    {
        if (_path is not { } path)
        {
            return;
        }
        _path = null;
        var pp = device.PresentationParameters;
        var w = pp.BackBufferWidth;
        var h = pp.BackBufferHeight;
        try
        {
            var pixels = new Color[w * h];
            device.GetBackBufferData(pixels);
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i].A = 255;
            }
            using var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
            texture.SetData(pixels);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            using (var file = File.Create(path))
            {
                texture.SaveAsPng(file, w, h);
            }
            log.Info($"screenshot saved: {path} ({w}x{h})");
            Saved?.Invoke(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            LastError = ex.Message; // the one who asked reports it
        }
    }
}

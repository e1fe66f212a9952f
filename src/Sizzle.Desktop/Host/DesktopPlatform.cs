using System.ComponentModel;
using System.Diagnostics;
using Sizzle.Engine;

namespace Sizzle.Desktop.Host;

/// <summary>Device services on the desktop: the browser, a screen shake for vibration, the mouse pointer.</summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly DesktopGame _game;
    private readonly World _world;

    public DesktopPlatform(DesktopGame game, World world)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(world);
        _game = game;
        _world = world;
    }

    public string AppIdentifier => "org.sizzle.game";

    /// <summary>
    /// Hands an absolute http or https address to the desktop's opener. The address goes as one argument
    /// to xdg-open, never through a shell; anything else is refused. Failures are logged, never thrown.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!Device.IsWebAddress(url))
        {
            _world.Log.Warning($"refused to open '{url}': only http and https addresses are opened");
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open")
            {
                UseShellExecute = false,
                CreateNoWindow = true,
                RedirectStandardInput = false,
                RedirectStandardOutput = false,
                RedirectStandardError = false,
            };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            if (process == null)
            {
                _world.Log.Warning($"could not open '{url}': xdg-open did not start");
            }
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _world.Log.Warning($"could not open '{url}' ({ex.GetType().Name}: {ex.Message})");
        }
    }

    /// <summary>A short screen shake, and a rumble on a connected game pad.</summary>
    public void Vibrate() => _game.Shake();

    public void ShowPointer(bool visible) => _game.IsMouseVisible = visible;
}

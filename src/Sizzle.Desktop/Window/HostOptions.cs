using Sizzle.Desktop.Platform;
namespace Sizzle.Desktop.Window;

/// <summary>How the desktop window runs a world.</summary>
public sealed class HostOptions
{
    /// <summary>The folder holding sprites/, fonts/ and sounds/ (by default the one next to the program).</summary>
    public string AssetsDirectory { get; init; } = AssetFolder.Locate(AppContext.BaseDirectory);

    /// <summary>Called in every update just before the world steps (the automation runner feeds commands here).</summary>
    public Action<DesktopGame>? BeforeStep { get; init; }

    /// <summary>Never open an audio device: every sound is dropped.</summary>
    public bool Silent { get; init; }

    /// <summary>Initial size of the window's drawing area in pixels.</summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>Where built atlases are kept between runs.</summary>
    public string AtlasCacheDirectory { get; init; } = Sizzle.Art.AtlasCache.DefaultDirectory;
}

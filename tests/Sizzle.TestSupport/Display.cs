using System.Diagnostics;

namespace Sizzle.TestSupport;

/// <summary>
/// A private X display for the window tests (Xvfb, no window manager). Xvfb picks a free display number
/// itself and writes it to its standard output once it accepts clients (-displayfd), so two runs never share one.
/// </summary>
public class Display : IDisposable
{
    private readonly Process? _xvfb;

    public Display() : this(1920, 1080)
    {
    }

    private static readonly string[] XvfbPaths = ["/usr/bin/Xvfb", "/usr/local/bin/Xvfb"];

    protected Display(int width, int height)
    {
        var xvfb = XvfbPaths.FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            Name = Environment.GetEnvironmentVariable("DISPLAY")
                ?? throw new InvalidOperationException("the window tests need Xvfb (apt-get install xvfb) or a DISPLAY");
            return;
        }
        Width = width;
        Height = height;
        _xvfb = Process.Start(new ProcessStartInfo(xvfb)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" },
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        _xvfb.ErrorDataReceived += (_, _) => { }; // drained, never read
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out var number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        Name = $":{number}";
    }

    public string Name { get; }

    /// <summary>The environment of a game on this display, with the sound library's settings file and backends.</summary>
    public Dictionary<string, string?> Env(string? alsoftConf = null, string? alsoftDrivers = null) => new()
    {
        ["DISPLAY"] = Name,
        ["ALSOFT_CONF"] = alsoftConf,
        ["ALSOFT_DRIVERS"] = alsoftDrivers,
    };

    /// <summary>Size of the screen (when this display started its own Xvfb).</summary>
    public int Width { get; }
    public int Height { get; }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        _xvfb?.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A display exactly as large as a 1280×720 window, so the window fills it from the top-left corner.</summary>
public sealed class WindowSizedDisplay : Display
{
    public WindowSizedDisplay() : base(1280, 720)
    {
    }
}

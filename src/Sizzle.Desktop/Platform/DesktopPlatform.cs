using System.ComponentModel;
using System.Diagnostics;
using Sizzle.Desktop.Startup;
using Sizzle.Desktop.Window;
using Sizzle.Engine;

namespace Sizzle.Desktop.Platform;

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
    /// Hands an absolute http or https address to the system's opener (see <see cref="OpenerFor"/>); anything
    /// else is refused. Failures are logged, never thrown.
    /// </summary>
    public void OpenUrl(string url)
    {
        var start = OpenerFor(url, CurrentOpener);
        if (start == null)
        {
            _world.Log.Warning($"refused to open '{url}': only http and https addresses are opened");
            return;
        }
        if (!start.UseShellExecute && !Path.IsPathFullyQualified(start.FileName))
        {
            _world.Log.Warning($"could not open '{url}' (no {start.FileName} in the folders of PATH)");
            return;
        }
        try
        {
            using var process = Process.Start(start);
            // The shell's opener may hand the address to a program already running and report no process.
            if (process == null && !start.UseShellExecute)
            {
                _world.Log.Warning($"could not open '{url}': {start.FileName} did not start");
            }
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _world.Log.Warning($"could not open '{url}' ({ex.GetType().Name}: {ex.Message})");
        }
    }

    /// <summary>The systems' own openers of links.</summary>
    internal enum LinkOpener
    {
        /// <summary>The shell's opener (ShellExecute): the address is the file to open; no command line is made.</summary>
        Windows,

        /// <summary>open, with the address as its one argument.</summary>
        MacOS,

        /// <summary>xdg-open (Linux, the BSDs), with the address as its one argument.</summary>
        FreeDesktop,
    }

    internal static LinkOpener CurrentOpener =>
        OperatingSystem.IsWindows() ? LinkOpener.Windows : OperatingSystem.IsMacOS() ? LinkOpener.MacOS : LinkOpener.FreeDesktop;

    /// <summary>
    /// How <paramref name="url"/> is opened by <paramref name="opener"/>; null unless it is an absolute http or
    /// https address. Openers that are programs get the address as one argument, never through a shell, and are
    /// started by the full path found in <paramref name="searchPath"/> (PATH by default; see <see cref="FindProgram"/>);
    /// one found nowhere keeps its bare name, which is never started.
    /// </summary>
    internal static ProcessStartInfo? OpenerFor(string url, LinkOpener opener, string? searchPath = null)
    {
        if (!Device.IsWebAddress(url))
        {
            return null;
        }
        if (opener == LinkOpener.Windows)
        {
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }
        var program = opener == LinkOpener.MacOS ? "open" : "xdg-open";
        var start = new ProcessStartInfo(FindProgram(program, searchPath ?? Environment.GetEnvironmentVariable("PATH")) ?? program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        foreach (var name in NativeEnvironment.SetForThisProcess)
        {
            start.Environment.Remove(name);
        }
        return start;
    }

    /// <summary>
    /// The first executable plain file named <paramref name="name"/> in the absolute folders of
    /// <paramref name="searchPath"/>, by its full path; null when there is none. Empty and relative entries are
    /// passed over, and the current and the game's own folders are never looked in (a program started by its
    /// bare name would be looked for there first).
    /// </summary>
    internal static string? FindProgram(string name, string? searchPath)
    {
        foreach (var folder in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder))
            {
                continue;
            }
            var candidate = Path.Join(folder, name);
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            if (SafeFile.IsPlain(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & anyExecute) != 0))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>A short screen shake, and a rumble on a connected game pad.</summary>
    public void Vibrate() => _game.Shake();

    public void ShowPointer(bool visible) => _game.IsMouseVisible = visible;
}

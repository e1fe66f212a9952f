using System.Diagnostics;
using System.Text.Json;

namespace Sizzle.Desktop.Tests;

/// <summary>Runs the real game binary, as a player or a script would start it.</summary>
public static class Sizzle
{
    public sealed record Result(int Exit, string Out, string Err);

    public static string Binary { get; } = Path.Combine(AppContext.BaseDirectory, "Sizzle.dll");

    public static string Assets { get; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Lets the game on the title build every sheet for the default window in the background into the cache of
    /// <paramref name="env"/>'s XDG_CACHE_HOME (at most 80 s), then stops it; returns the sheets there are and those cached.
    /// </summary>
    public static (List<string?> Sheets, List<string?> Cached) BuildAheadInto(string dataDir, IDictionary<string, string?> env)
    {
        var atlas = Path.Combine(env["XDG_CACHE_HOME"]!, "sizzle", "atlas");
        var sheets = Directory.GetDirectories(Path.Combine(Assets, "sprites")).Select(Path.GetFileName).Order().ToList();
        List<string?> Cached() => Directory.Exists(atlas)
            ? [.. Directory.GetFiles(atlas, "*-140.atlas").Select(f => Path.GetFileName(f)[..Path.GetFileName(f).IndexOf('-', StringComparison.Ordinal)]).Order()]
            : [];

        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Binary, "--script", "-", "--data-dir", dataDir, "--no-ads" })
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        using (var game = System.Diagnostics.Process.Start(psi)!)
        {
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            game.StandardInput.Write("wait 90\n"); // the title, and nothing else asked for
            game.StandardInput.Close();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!Cached().SequenceEqual(sheets) && watch.Elapsed < TimeSpan.FromSeconds(80) && !game.HasExited)
            {
                Thread.Sleep(100);
            }
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        return (sheets, Cached());
    }

    public static Result Run(IEnumerable<string> args, string? stdin = null, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Binary);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null)
            {
                psi.Environment.Remove(k);
            }
            else
            {
                psi.Environment[k] = v;
            }
        }
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        try
        {
            if (stdin != null)
            {
                p.StandardInput.Write(stdin);
            }
            p.StandardInput.Close();
        }
        catch (IOException)
        {
            // The game stopped reading (a script refused part way); what it wrote and its exit tell the rest.
        }
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"sizzle {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, outTask.Result, errTask.Result);
    }

    /// <summary>Runs a script headless in a fresh data folder and returns the dump lines it wrote.</summary>
    public static (Result Result, List<JsonElement> Dumps) Headless(string script, params string[] extra)
    {
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        var text = script.Replace("DUMP", dump, StringComparison.Ordinal);
        var result = Run(["--headless", "--script", "-", "--data-dir", Path.Combine(dir.Path, "data"), .. extra], stdin: text);
        var dumps = File.Exists(dump)
            ? File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];
        return (result, dumps);
    }

    /// <summary>
    /// Runs <paramref name="upToTheCheck"/> (a script whose last step opens the grown-up check), reads the
    /// question's answer from its dump and returns the line that taps that number. The same script with the
    /// same seed asks the same question, so the returned line answers it in a second run.
    /// </summary>
    public static string AnswerLine(string upToTheCheck, params string[] extra)
    {
        var (result, dumps) = Headless(upToTheCheck + "\ndump DUMP", extra);
        if (result.Exit != 0)
        {
            throw new InvalidOperationException($"the run up to the check failed: {result.Err}");
        }
        return $"tap check_{Answer(dumps[^1])}";
    }

    /// <summary>The answer of the grown-up check described in a dump.</summary>
    public static int Answer(JsonElement dump) => dump.GetProperty("scripts").EnumerateArray()
        .Single(s => s.GetProperty("script").GetString() == "GrownUpCheck")
        .GetProperty("fields").GetProperty("answer").GetInt32();
}

public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sizzle-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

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

/// <summary>
/// A small file system of a test's own (tmpfs), for full-disk cases. Mounting needs Linux and the right to mount;
/// tests that need it are marked <see cref="SmallDiskFactAttribute"/> and skipped where that is missing.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<bool> Allowed = new(() =>
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            new SmallDisk(1).Dispose();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    });

    public SmallDisk(int megabytes)
    {
        Directory.CreateDirectory(Path);
        if (Mount("-t", "tmpfs", "-o", $"size={megabytes}m,mode=0700", "tmpfs", Path) != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("mount refused");
        }
    }

    public static bool CanMount => Allowed.Value;

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sizzle-disk-" + Guid.NewGuid().ToString("N"));

    /// <summary>Takes every free byte with one file.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[1 << 16];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // full
        }
    }

    /// <summary>Grows (or shrinks) the file system, keeping what it holds.</summary>
    public void Resize(int megabytes) => Assert.Equal(0, Mount("-o", $"remount,size={megabytes}m", Path));

    public void Dispose()
    {
        Mount(["-l", Path], umount: true);
        try
        {
            Directory.Delete(Path);
        }
        catch (IOException)
        {
        }
    }

    private static int Mount(params string[] args) => Mount(args, umount: false);

    private static int Mount(string[] args, bool umount)
    {
        var psi = new ProcessStartInfo(umount ? "umount" : "mount") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1; // no mount command
        }
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>: skipped where no file system can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.CanMount)
        {
            Skip = "this machine does not let the tests mount a small file system";
        }
    }
}

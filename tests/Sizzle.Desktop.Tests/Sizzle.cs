using System.Diagnostics;
using System.Text.Json;

namespace Sizzle.Desktop.Tests;

/// <summary>Runs the real game binary, as a player or a script would start it.</summary>
public static class Sizzle
{
    public sealed record Result(int Exit, string Out, string Err);

    public static string Binary { get; } = BuiltProgram.Assembly(AppContext.BaseDirectory);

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
        var argv = args.ToList();
        return Start("dotnet", [Binary, .. argv], env, cwd: null, stdin, timeoutSeconds, during: null,
            $"sizzle {string.Join(' ', argv)} did not finish in {timeoutSeconds} s");
    }

    /// <summary>
    /// Starts <paramref name="file"/> with <paramref name="argv"/> (each a whole argument, never shell text) in
    /// <paramref name="env"/> (a null value removes the variable), hands it <paramref name="stdin"/>, calls
    /// <paramref name="during"/> with the running process, and waits for its end: killed and a failure after
    /// <paramref name="timeoutSeconds"/>.
    /// </summary>
    public static Result Start(string file, IEnumerable<string> argv, IDictionary<string, string?>? env, string? cwd, string? stdin,
        int timeoutSeconds, Action<Process>? during, string timedOut)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = cwd ?? "",
        };
        foreach (var a in argv)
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
        during?.Invoke(p);
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{timedOut}: {errTask.Result}");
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
        return string.Join("\n", Numbers(Answer(dumps[^1])).Select(n => $"tap check_{n}"));
    }

    /// <summary>The numbers to tap, in order, of an answer as a dump writes it (7251: seven, two, five, one).</summary>
    public static int[] Numbers(int answer) => [.. answer.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => c - '0')];

    /// <summary>The answer of the grown-up check described in a dump.</summary>
    public static int Answer(JsonElement dump) => dump.GetProperty("scripts").EnumerateArray()
        .Single(s => s.GetProperty("script").GetString() == "GrownUpCheck")
        .GetProperty("fields").GetProperty("answer").GetInt32();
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

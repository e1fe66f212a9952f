using System.Text.Json;

namespace Sizzle.Engine;

/// <summary>Where the persistent integer settings are kept.</summary>
public interface ISettingsStore
{
    /// <summary>Reads all values; a store that cannot be read reports why and returns none.</summary>
    Dictionary<string, int> Load(out string? problem);

    /// <summary>Writes all values; false with a reason when they could not be kept.</summary>
    bool Save(IReadOnlyDictionary<string, int> values, out string? problem);
}

public sealed class MemorySettingsStore : ISettingsStore
{
    private Dictionary<string, int> _values = [];
    public Dictionary<string, int> Load(out string? problem) { problem = null; return new(_values); }
    public bool Save(IReadOnlyDictionary<string, int> values, out string? problem) { problem = null; _values = new(values); return true; }
}

/// <summary>
/// A JSON file of integer values (for example $XDG_DATA_HOME/sizzle/settings.json), written atomically:
/// a temp file in the same folder, flushed to disk, then renamed over the old one.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    public FileSettingsStore(string directory) => FilePath = System.IO.Path.Combine(directory, "settings.json");

    public string FilePath { get; }

    /// <summary>
    /// The system's folder for application data: %APPDATA%\Sizzle on Windows, ~/Library/Application Support/Sizzle
    /// on macOS, elsewhere $XDG_DATA_HOME/sizzle or ~/.local/share/sizzle.
    /// </summary>
    public static string DefaultDirectory => UserFolders.For(UserFolders.Kind.Data);

    /// <summary>The largest settings file read; a real one is a few bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    public Dictionary<string, int> Load(out string? problem)
    {
        problem = null;
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        RemoveStaleTempFiles();
        byte[] bytes;
        try
        {
            switch (FileKind.Of(FilePath))
            {
                case FileKind.Kind.Missing:
                    return values;
                case FileKind.Kind.Regular:
                    break;
                case FileKind.Kind.Unreachable:
                    problem = $"settings file {FilePath} cannot be reached (no permission); using defaults";
                    return values;
                default:
                    problem = $"settings file {FilePath} is not a regular file; using defaults";
                    return values;
            }
            bytes = ReadAtMost(FilePath, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex is FileTooLargeException
                ? $"settings file {FilePath} is larger than {MaxFileBytes / 1024} KB; using defaults"
                : $"settings file {FilePath} could not be read ({ex.GetType().Name}); using defaults";
            return values;
        }
        if (!TryUtf8(bytes, out var utf8))
        {
            problem = $"settings file {FilePath} is not valid UTF-16 text; using defaults";
            return values;
        }
        try
        {
            using var doc = JsonDocument.Parse(utf8);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"settings file {FilePath} is not a JSON object; using defaults";
                return values;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    values[p.Name] = v;
                }
                else
                {
                    problem = $"settings file {FilePath}: '{p.Name}' is not an integer; ignored";
                }
            }
        }
        catch (JsonException ex)
        {
            problem = $"settings file {FilePath} could not be read ({ex.GetType().Name}); using defaults";
            values.Clear();
        }
        return values;
    }

    /// <summary>
    /// The file's text as UTF-8: as it is, after a UTF-8 byte-order mark, or decoded from UTF-16 with its mark
    /// (as some editors save it); false for UTF-16 that does not decode.
    /// </summary>
    internal static bool TryUtf8(byte[] bytes, out ReadOnlyMemory<byte> utf8)
    {
        utf8 = bytes;
        if (bytes is [0xEF, 0xBB, 0xBF, ..])
        {
            utf8 = bytes.AsMemory(3);
            return true;
        }
        var bigEndian = bytes is [0xFE, 0xFF, ..];
        if (!bigEndian && bytes is not [0xFF, 0xFE, ..])
        {
            return true;
        }
        try
        {
            var text = new System.Text.UnicodeEncoding(bigEndian, byteOrderMark: false, throwOnInvalidBytes: true).GetString(bytes, 2, bytes.Length - 2);
            utf8 = System.Text.Encoding.UTF8.GetBytes(text);
            return true;
        }
        catch (ArgumentException)
        {
            return false; // an odd byte at the end or a lone surrogate
        }
    }

    /// <summary>
    /// The temporary file a save of this process writes: named by the process's number and start time, so that
    /// a later start tells a running copy's save from one cut short whose number another process now has.
    /// </summary>
    internal static string TempName(int pid, long startTicks) => $".settings.{pid}-{startTicks}.tmp";

    /// <summary>How long a save takes at most: a temporary file older than this without a known writer is left over.</summary>
    private static readonly TimeSpan SaveTime = TimeSpan.FromMinutes(1);

    private static readonly Lazy<long> OwnStart = new(() => StartTicks(Environment.ProcessId) ?? 0);

    /// <summary>
    /// Removes temporary files left by saves that were cut short; a save still running in another copy of the
    /// game (the same process number and start time) keeps its file. A file named by number only (from an
    /// older build) is kept only while that number runs and the file is younger than a save takes.
    /// </summary>
    private void RemoveStaleTempFiles()
    {
        var dir = System.IO.Path.GetDirectoryName(FilePath)!;
        try
        {
            if (!Directory.Exists(dir))
            {
                return;
            }
            foreach (var temp in Directory.EnumerateFiles(dir, ".settings.*.tmp"))
            {
                if (!IsLeftOver(temp))
                {
                    continue;
                }
                File.Delete(temp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // left for the next start
        }
    }

    private static bool IsLeftOver(string temp)
    {
        var name = System.IO.Path.GetFileName(temp)[".settings.".Length..^".tmp".Length];
        var dash = name.IndexOf('-', StringComparison.Ordinal);
        var styles = System.Globalization.NumberStyles.None;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(dash < 0 ? name : name[..dash], styles, culture, out var pid) || pid == Environment.ProcessId)
        {
            return true;
        }
        var started = StartTicks(pid);
        if (started == null)
        {
            return true; // no such process
        }
        if (dash >= 0 && long.TryParse(name[(dash + 1)..], styles, culture, out var ticks) && started != 0)
        {
            return ticks != started;
        }
        // A running process whose start time is unknown, or a file named by number only: only the file's age tells.
        return DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > SaveTime;
    }

    /// <summary>
    /// When the process started, in a unit of the system's own (on Linux the clock ticks since boot that the
    /// kernel keeps, which every process reads alike); 0 when it runs but its start cannot be read; null when
    /// it does not run.
    /// </summary>
    internal static long? StartTicks(int pid)
    {
        if (OperatingSystem.IsLinux())
        {
            string stat;
            try
            {
                stat = File.ReadAllText($"/proc/{pid}/stat");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return Directory.Exists($"/proc/{pid}") ? 0 : null;
            }
            // After the name in parentheses: the state, then 18 fields, then the start time.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length > 19 && fields[0] is "Z" or "X")
            {
                return null;
            }
            return fields.Length > 19 && long.TryParse(fields[19], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ticks) ? ticks : 0;
        }
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            if (p.HasExited)
            {
                return null;
            }
            try
            {
                return p.StartTime.ToUniversalTime().Ticks;
            }
            catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
            {
                return 0;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The whole file if it holds at most <paramref name="limit"/> bytes; never reads more than one byte beyond.</summary>
    private static byte[] ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var buffer = new byte[limit + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }
        if (total > limit)
        {
            throw new FileTooLargeException();
        }
        return buffer[..total];
    }

    private sealed class FileTooLargeException : IOException;

    public bool Save(IReadOnlyDictionary<string, int> values, out string? problem)
    {
        problem = null;
        var dir = System.IO.Path.GetDirectoryName(FilePath)!;
        var temp = System.IO.Path.Combine(dir, TempName(Environment.ProcessId, OwnStart.Value));
        try
        {
            Directory.CreateDirectory(dir);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToDictionary(kv => kv.Key, kv => kv.Value), EngineJson.Default.DictionaryStringInt32);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"settings could not be saved in {dir} ({ex.GetType().Name}); keeping them for this run only";
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // nothing more to do: the value stays in memory
            }
            return false;
        }
    }
}

/// <summary>The persistent integer settings (the game uses "IsRated").</summary>
public sealed class Settings
{
    private readonly ISettingsStore _store;
    private readonly Log _log;
    private readonly Dictionary<string, int> _values;
    private bool _warnedSave;

    internal Settings(ISettingsStore store, Log log)
    {
        _store = store;
        _log = log;
        _values = store.Load(out var problem);
        if (problem != null)
        {
            log.Warning(problem);
        }
    }

    public IReadOnlyDictionary<string, int> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        if (!_store.Save(_values, out var problem) && !_warnedSave)
        {
            _warnedSave = true;
            _log.Warning(problem ?? "settings could not be saved");
        }
    }
}

/// <summary>
/// What a path names, told apart without opening it: opening a FIFO would wait for a writer, and a device
/// such as /dev/zero never ends. Uses statx of the C library where there is one (it follows links).
/// </summary>
internal static partial class FileKind
{
    public enum Kind { Missing, Regular, Directory, Other, Unreachable }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000, Regular = 0x8000, Folder = 0x4000;
    private const int NoEntry = 2, NotFolder = 20, Access = 13;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [System.Runtime.InteropServices.Out] byte[] buffer);

    private static bool _noStatx = !OperatingSystem.IsLinux();

    public static Kind Of(string path)
    {
        if (!_noStatx)
        {
            try
            {
                var buffer = new byte[256];
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
                {
                    return System.Runtime.InteropServices.Marshal.GetLastPInvokeError() switch
                    {
                        NoEntry or NotFolder => Kind.Missing,
                        Access => Kind.Unreachable,
                        _ => Kind.Other,
                    };
                }
                var mode = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
                return mode switch { Regular => Kind.Regular, Folder => Kind.Directory, _ => Kind.Other };
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _noStatx = true;
            }
        }
        return Directory.Exists(path) ? Kind.Directory : File.Exists(path) ? Kind.Regular : Kind.Missing;
    }
}

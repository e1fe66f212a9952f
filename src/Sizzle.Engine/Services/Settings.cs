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

    /// <summary>$XDG_DATA_HOME/sizzle, or ~/.local/share/sizzle.</summary>
    public static string DefaultDirectory
    {
        get
        {
            var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(data) || !System.IO.Path.IsPathRooted(data))
            {
                data = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }
            return System.IO.Path.Combine(data, "sizzle");
        }
    }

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
        try
        {
            using var doc = JsonDocument.Parse(bytes);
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
    /// Removes temporary files left by saves that were cut short (the process is gone); a save still running
    /// in another copy of the game keeps its file.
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
                var name = System.IO.Path.GetFileName(temp);
                var pid = name[".settings.".Length..^".tmp".Length];
                if (int.TryParse(pid, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
                    && id != Environment.ProcessId && IsRunning(id))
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

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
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
        var temp = System.IO.Path.Combine(dir, $".settings.{Environment.ProcessId}.tmp");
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

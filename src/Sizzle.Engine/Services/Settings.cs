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
        var outcome = SafeFile.ReadSmall(FilePath, MaxFileBytes, out var bytes, out var failure);
        problem = outcome switch
        {
            SafeFile.ReadOutcome.Read or SafeFile.ReadOutcome.Missing => null,
            SafeFile.ReadOutcome.Unreachable => $"settings file {FilePath} cannot be reached (no permission); using defaults",
            SafeFile.ReadOutcome.NotPlain => $"settings file {FilePath} is not a regular file; using defaults",
            SafeFile.ReadOutcome.TooLarge => $"settings file {FilePath} is larger than {MaxFileBytes / 1024} KB; using defaults",
            _ => $"settings file {FilePath} could not be read ({failure?.GetType().Name}); using defaults",
        };
        if (outcome != SafeFile.ReadOutcome.Read)
        {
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

    /// <summary>The temporary file a save of the process tagged <paramref name="tag"/> writes (<see cref="SafeFile.OwnTag"/>).</summary>
    internal static string TempName(string tag) => $".settings.{tag}.tmp";

    internal static string TempName(int pid, long startTicks) => TempName(SafeFile.Tag(pid, startTicks));

    /// <summary>How long a save takes at most: a temporary file older than this without a known writer is left over.</summary>
    private static readonly TimeSpan SaveTime = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Removes temporary files left by saves that were cut short; a save still running in another copy of the
    /// game keeps its file. One whose writer is unknown (a number alone, from an older build, or a start time
    /// that cannot be read) is kept only while it is younger than a save takes.
    /// </summary>
    private void RemoveStaleTempFiles() =>
        SafeFile.RemoveLeftOvers(System.IO.Path.GetDirectoryName(FilePath)!, ".settings.*.tmp", temp =>
        {
            var tag = System.IO.Path.GetFileName(temp).AsSpan()[".settings.".Length..^".tmp".Length];
            if (!SafeFile.TryReadTag(tag, out var pid, out var started) || pid == Environment.ProcessId || SafeFile.WriterGone(pid, started))
            {
                return true;
            }
            return (started is null || SafeFile.StartTicks(pid) == 0) && SafeFile.OlderThan(temp, SaveTime);
        });

    public bool Save(IReadOnlyDictionary<string, int> values, out string? problem)
    {
        problem = null;
        var dir = System.IO.Path.GetDirectoryName(FilePath)!;
        var temp = System.IO.Path.Combine(dir, TempName(SafeFile.OwnTag));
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

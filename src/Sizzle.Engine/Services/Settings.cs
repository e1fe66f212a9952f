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

    public Dictionary<string, int> Load(out string? problem)
    {
        problem = null;
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(FilePath))
            {
                return values;
            }
            var text = File.ReadAllText(FilePath);
            using var doc = JsonDocument.Parse(text);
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
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = $"settings file {FilePath} could not be read ({ex.GetType().Name}); using defaults";
            values.Clear();
        }
        return values;
    }

    public bool Save(IReadOnlyDictionary<string, int> values, out string? problem)
    {
        problem = null;
        var dir = System.IO.Path.GetDirectoryName(FilePath)!;
        var temp = System.IO.Path.Combine(dir, $".settings.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToDictionary(kv => kv.Key, kv => kv.Value));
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

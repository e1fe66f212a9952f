namespace Sizzle.Engine;

public enum EventKind { Sound, SoundStop, Particles, Scene, Ad, Url, Vibrate, Log }

public enum LogLevel { Info, Warning, Error }

/// <summary>Something observable that happened: a sound, a scene load, a log line… (for automation and tests).</summary>
public readonly record struct GameEvent(double Time, EventKind Kind, string Name, LogLevel Level = LogLevel.Info);

/// <summary>Everything observable since start, in order.</summary>
public sealed class EventRecorder
{
    private readonly List<GameEvent> _events = [];
    private readonly bool _enabled;

    internal EventRecorder(bool enabled) => _enabled = enabled;

    public IReadOnlyList<GameEvent> All => _events;

    public void Add(double time, EventKind kind, string name, LogLevel level = LogLevel.Info)
    {
        if (_enabled)
        {
            _events.Add(new GameEvent(time, kind, name, level));
        }
    }

    public static string KindName(EventKind kind) => kind switch
    {
        EventKind.Sound => "sound",
        EventKind.SoundStop => "sound-stop",
        EventKind.Particles => "particles",
        EventKind.Scene => "scene",
        EventKind.Ad => "ad",
        EventKind.Url => "url",
        EventKind.Vibrate => "vibrate",
        _ => "log",
    };

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}

/// <summary>The platform log: information, warning and error lines, recorded as events too.</summary>
public sealed class Log
{
    private readonly World _world;
    private readonly Action<LogLevel, string>? _sink;

    internal Log(World world, Action<LogLevel, string>? sink)
    {
        _world = world;
        _sink = sink;
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        _world.Events.Add(_world.Time, EventKind.Log, message, level);
        _sink?.Invoke(level, message);
    }
}

/// <summary>Seedable random numbers for the game (closed ranges, as scripts expect).</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) => _random = new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        var t = (float)(_random.Next(0, 1 << 24) / (double)((1 << 24) - 1));
        return min + (max - min) * t;
    }

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => _random.Next(min, max);
}

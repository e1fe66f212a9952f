namespace Sizzle.Engine;

public enum EventKind { Sound, SoundStop, Particles, Scene, Ad, Url, Vibrate, Log }

public enum LogLevel { Info, Warning, Error }

/// <summary>Something observable that happened: a sound, a scene load, a log line… (for automation and tests).</summary>
public readonly record struct GameEvent(double Time, EventKind Kind, string Name, LogLevel Level = LogLevel.Info);

/// <summary>
/// Everything observable since start, in order. Kept in blocks of <see cref="BlockSize"/> events that are
/// never moved: the first is made with the recorder, before any frame, and a further one only every
/// <see cref="BlockSize"/> events, so recording allocates nothing frame by frame. A host that calls
/// <see cref="MakeRoom"/> between frames (the script runner does) keeps even that out of them.
/// </summary>
public sealed class EventRecorder
{
    /// <summary>Events a block holds (about 200 KB; a quarter of an hour of cooking logs about 6,000).</summary>
    public const int BlockSize = 8_192;

    private readonly List<GameEvent[]> _blocks = [];
    private readonly bool _enabled;
    private readonly Recorded _all;
    private int _count;

    internal EventRecorder(bool enabled)
    {
        _enabled = enabled;
        _all = new Recorded(this);
        if (enabled)
        {
            _blocks.Add(new GameEvent[BlockSize]);
        }
    }

    public IReadOnlyList<GameEvent> All => _all;

    public void Add(double time, EventKind kind, string name, LogLevel level = LogLevel.Info)
    {
        if (!_enabled)
        {
            return;
        }
        var block = _count / BlockSize;
        if (block == _blocks.Count)
        {
            _blocks.Add(new GameEvent[BlockSize]);
        }
        _blocks[block][_count % BlockSize] = new GameEvent(time, kind, name, level);
        _count++;
    }

    /// <summary>Makes the next block ahead of need once the last one is half full.</summary>
    public void MakeRoom()
    {
        if (_enabled && _blocks.Count * BlockSize - _count < BlockSize / 2)
        {
            _blocks.Add(new GameEvent[BlockSize]);
        }
    }

    /// <summary>The recorded events as a list, without copying them.</summary>
    private sealed class Recorded(EventRecorder recorder) : IReadOnlyList<GameEvent>
    {
        public int Count => recorder._count;

        public GameEvent this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, recorder._count);
                return recorder._blocks[index / BlockSize][index % BlockSize];
            }
        }

        public IEnumerator<GameEvent> GetEnumerator()
        {
            for (var i = 0; i < recorder._count; i++)
            {
                yield return this[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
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

/// <summary>
/// Writes log lines as "[level] message" to a text stream, each in one write and without making a string for
/// the line: a log line a frame costs no allocation. Safe to call from any thread. A line the stream cannot
/// take (a full disk, a closed stream) is dropped and counted: the game goes on without its log.
/// </summary>
public sealed class LogLineWriter(TextWriter writer)
{
    private readonly Lock _gate = new();
    private char[] _line = new char[256];

    /// <summary>Lines dropped so far because the stream could not take them.</summary>
    public int Dropped { get; private set; }

    public void Write(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var name = EventRecorder.LevelName(level);
        lock (_gate)
        {
            var length = name.Length + message.Length + 3 + Environment.NewLine.Length;
            if (_line.Length < length)
            {
                _line = new char[Math.Max(length, _line.Length * 2)];
            }
            var line = _line.AsSpan();
            line[0] = '[';
            name.CopyTo(line[1..]);
            var at = 1 + name.Length;
            line[at++] = ']';
            line[at++] = ' ';
            message.CopyTo(line[at..]);
            at += message.Length;
            Environment.NewLine.CopyTo(line[at..]);
            try
            {
                writer.Write(_line, 0, length);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                Dropped++;
            }
        }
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

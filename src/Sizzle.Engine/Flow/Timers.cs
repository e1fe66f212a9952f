namespace Sizzle.Engine;

/// <summary>
/// Delayed calls and timed sequences. Both belong to the component that started them and die with it.
/// Times are counted in whole frames, so a wait of t seconds resumes in the first frame at or after t.
/// </summary>
public sealed class Timers
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string? Method;                 // delayed call
        public IEnumerator<float>? Sequence;   // timed sequence
        public string Name = "";
        public long DueFrame;
        public bool Dead;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = [];
    private readonly Stack<Entry> _free = new();
    private bool _running;

    internal Timers(World world) => _world = world;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var e in _entries)
            {
                if (!e.Dead)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Frames to wait for <paramref name="seconds"/>: at least one, rounding float noise down.</summary>
    public static long FramesFor(float seconds) =>
        Math.Max(1, (long)Math.Ceiling(seconds * (double)World.FramesPerSecond - 1e-3));

    public void Schedule(Component owner, string method, float seconds)
    {
        var e = Rent(owner);
        e.Method = method;
        e.Name = method;
        e.DueFrame = _world.Frame + FramesFor(seconds);
        _entries.Add(e);
    }

    public void Start(Component owner, string name)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var method = Messages.FindSequenceMethod(owner.GetType(), name);
        if (method == null)
        {
            _world.Messages.Report(new MissingSceneObjectException(_world.CurrentSceneIndex, $"{owner.GetType().Name}.{name}", "sequence"), owner, name);
            return;
        }
        _world.Messages.Guard(owner, (Timers: this, Method: method), static (c, s) =>
        {
            if (s.Method.Invoke(c, null) is IEnumerator<float> sequence)
            {
                s.Timers.Start(c, sequence, s.Method.Name);
            }
        }, name);
    }

    /// <summary>
    /// Starts a sequence: its first step runs now, up to its first wait. It is known (for stopping it, and in
    /// the log) by <paramref name="name"/>, else by the method that made it.
    /// </summary>
    public void Start(Component owner, IEnumerator<float> sequence, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var e = Rent(owner);
        e.Sequence = sequence;
        e.Name = name ?? SequenceName(sequence);
        _entries.Add(e);
        Advance(e);
    }

    /// <summary>Stops the owner's running sequences of that name.</summary>
    public void Stop(Component owner, string name)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && e.Sequence != null && e.Name == name)
            {
                e.Dead = true;
            }
        }
    }

    /// <summary>Stops every delayed call and timed sequence of the owner (a component that starts over).</summary>
    public void Cancel(Component owner) => Forget(owner);

    internal void Forget(Component owner)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner)
            {
                e.Dead = true;
            }
        }
    }

    public bool IsRunning(Component owner, string name)
    {
        foreach (var e in _entries)
        {
            if (!e.Dead && e.Owner == owner && e.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    internal void Run()
    {
        if (_running)
        {
            return;
        }
        _running = true;
        // Entries added while running are due a frame later at the earliest, so a plain count bound is safe.
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Dead || e.DueFrame > _world.Frame)
            {
                continue;
            }
            if (!e.Owner.Exists)
            {
                e.Dead = true;
                continue;
            }
            if (e.Method != null)
            {
                e.Dead = true;
                if (!_world.Messages.Call(e.Owner, e.Method))
                {
                    _world.Messages.Report(new MissingSceneObjectException(_world.CurrentSceneIndex, $"{e.Owner.GetType().Name}.{e.Method}", "method"), e.Owner, e.Method);
                }
            }
            else
            {
                Advance(e);
            }
        }
        var write = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Dead)
            {
                Return(e);
            }
            else
            {
                _entries[write++] = e;
            }
        }
        _entries.RemoveRange(write, _entries.Count - write);
        _running = false;
    }

    private void Advance(Entry e)
    {
        bool more;
        try
        {
            more = e.Sequence!.MoveNext();
        }
        catch (Exception ex)
        {
            more = false;
            e.Dead = true;
            _world.Messages.Report(ex, e.Owner, e.Name);
        }
        if (!more || e.Dead)
        {
            e.Dead = true;
            return;
        }
        e.DueFrame = _world.Frame + FramesFor(e.Sequence!.Current);
    }

    private Entry Rent(Component owner)
    {
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Method = null;
        e.Sequence = null;
        e.Dead = false;
        return e;
    }

    private void Return(Entry e)
    {
        e.Owner = null!;
        e.Sequence = null;
        e.Method = null;
        _free.Push(e);
    }

    /// <summary>
    /// The method that made a sequence, read from the iterator the compiler built for it: "&lt;light&gt;d__7" is
    /// made by <c>light</c>, "&lt;&lt;Start&gt;g__blink|3_0&gt;d" by the local function <c>blink</c> in <c>Start</c>.
    /// A sequence of any other kind is known by its class.
    /// </summary>
    internal static string SequenceName(IEnumerator<float> sequence)
    {
        if (sequence is Sequence.NamedSequence named)
        {
            return named.Name;
        }
        var type = sequence.GetType().Name;
        var local = type.IndexOf(">g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            var from = local + ">g__".Length;
            var bar = type.IndexOf('|', from);
            return bar > from ? type[from..bar] : type;
        }
        var close = type.IndexOf('>', StringComparison.Ordinal);
        return type.StartsWith('<') && close > 1 ? type[1..close] : type;
    }
}

namespace Sizzle.Engine;

/// <summary>What a key, a game pad's button or stick, or a switch asks for.</summary>
public enum NavCommand
{
    Next,
    Previous,
    Up,
    Down,
    Left,
    Right,
    Select,
    Back,
}

/// <summary>
/// Commands from keys, pads and switches. The host queues them as they come (like the pointer's events); each
/// frame, before the pointer's events, they are handed to the handlers the game added, the newest first: the
/// first that takes a command ends its road (a panel over the scene takes what it needs before the scene).
/// </summary>
public sealed class Navigation
{
    private readonly World _world;
    private readonly Queue<NavCommand> _queue = new();
    private readonly List<Func<NavCommand, bool>> _handlers = [];
    private readonly long[] _dispatched = new long[Enum.GetValues<NavCommand>().Length];

    internal Navigation(World world) => _world = world;

    /// <summary>The frame that last dispatched a command (0: none yet).</summary>
    public long LastCommandFrame { get; private set; }

    /// <summary>
    /// Whether the child is playing with keys, a pad or a switch rather than a pointer: a command came later than
    /// the pointer's last press.
    /// </summary>
    public bool InUse => LastCommandFrame > _world.Pointer.LastPressFrame;

    public void Queue(NavCommand command) => _queue.Enqueue(command);

    /// <summary>Commands queued and not yet handed to the handlers (they go in the next step).</summary>
    public int Pending => _queue.Count;

    /// <summary>How many of <paramref name="command"/> have been handed to the handlers since the world began (for dumps).</summary>
    public long Dispatched(NavCommand command) => _dispatched[(int)command];

    public void AddHandler(Func<NavCommand, bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    public void RemoveHandler(Func<NavCommand, bool> handler) => _handlers.Remove(handler);

    /// <summary>
    /// Takes the oldest queued command without handing it to anyone: for a host that shows something over the
    /// world while it waits (an ad card), which answers the commands itself.
    /// </summary>
    public bool TryTake(out NavCommand command) => _queue.TryDequeue(out command);

    internal void Dispatch()
    {
        while (_queue.Count > 0)
        {
            var command = _queue.Dequeue();
            LastCommandFrame = _world.Frame;
            _dispatched[(int)command]++;
            for (var i = _handlers.Count - 1; i >= 0; i--)
            {
                if (i < _handlers.Count && _handlers[i](command))
                {
                    break;
                }
            }
        }
    }
}

using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// One-switch scanning: while it is on, the focus steps by itself, a Next every few seconds of game time, so
/// that a child who can only press waits for the ring to reach what they want and presses. The wait counts from
/// the last command (the scanner's own step, a press, a key), so after a Select the ring rests its full time on
/// what comes next. Counted in world frames: the same run steps the same way every time.
/// </summary>
public sealed class Scanner
{
    private readonly World _world;
    private long _from = -1; // the frame the current wait began; -1 while scanning is off

    public Scanner(World world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>The seconds between steps; 0 is off.</summary>
    public int Seconds { get; set; }

    public bool On => Seconds > 0;

    /// <summary>Called just before each world step: queues the step when its time has come.</summary>
    public void BeforeStep()
    {
        if (!On)
        {
            _from = -1;
            return;
        }
        var navigation = _world.Navigation;
        var coming = _world.Frame + 1;
        if (_from < 0 || navigation.Pending > 0)
        {
            // Just turned on, or a command goes in this step: the wait starts again with it.
            _from = coming;
            return;
        }
        _from = Math.Max(_from, navigation.LastCommandFrame);
        if (coming - _from >= (long)Seconds * World.FramesPerSecond)
        {
            navigation.Queue(NavCommand.Next);
            _from = coming;
        }
    }
}

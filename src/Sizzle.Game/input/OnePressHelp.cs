using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// One-press help, a grown-ups' choice: with it on, one press (Space, Enter, a pad's A, a click or a finger
/// anywhere) does the next step the idle hand would show: a tap on its control, or its piece carried to where
/// it goes. The step is played by the pointer's own road, a press, a short carry and a lift over some frames,
/// so the real hit testing and drag rules act on it. Where the hand has nothing to show (a scene without one,
/// a panel open) a press does what it would do anyway; the grown-ups' corner is never pressed for the child.
/// The session owns it: it takes the child's presses first and feeds the step to the pointer frame by frame.
/// </summary>
public sealed class OnePressHelp
{
    /// <summary>Frames a press is held before it moves or lifts: long enough to be seen, short for the child.</summary>
    public const int HoldFrames = 6;

    /// <summary>Frames a carried piece takes from where it lies to where it goes.</summary>
    public const int CarryFrames = 36;

    private readonly Session _session;
    private IEnumerator<bool>? _step;
    private bool _swallowing;
    private bool _cardPress;

    public OnePressHelp(Session session)
    {
        _session = session ?? throw new ArgumentNullException(nameof(session));
        World.Navigation.AddHandler(Command);
    }

    private World World => _session.World;

    public bool On => GrownUpSettings.Of(World).IsOn(GrownUpSettings.OnePress);

    /// <summary>True while a step is being played.</summary>
    public bool Playing => _step != null;

    /// <summary>A press of the child's. True when the help takes it (it then never reaches the pointer).</summary>
    public bool TakeDown()
    {
        if (!On)
        {
            return false;
        }
        if (_session.Ads.Blocking)
        {
            // The card's close button, once its own hand shows it.
            if (!_session.Ads.CloseHintShown)
            {
                return false;
            }
            _session.Ads.PointerDown(HouseAds.ClosePoint);
            _cardPress = true;
            _swallowing = true;
            return true;
        }
        if (Playing || Begin())
        {
            _swallowing = true;
            return true;
        }
        return false;
    }

    /// <summary>A move of the child's: the help keeps the moves of a press it took.</summary>
    public bool TakeMove() => _swallowing;

    /// <summary>A lift of the child's: the help keeps the lift of a press it took.</summary>
    public bool TakeUp()
    {
        if (!_swallowing)
        {
            return false;
        }
        _swallowing = false;
        if (_cardPress)
        {
            _cardPress = false;
            _session.Ads.PointerUp(HouseAds.ClosePoint);
        }
        return true;
    }

    /// <summary>The window lost the pointer: a press the help took is over.</summary>
    public void Forget()
    {
        _swallowing = false;
        _cardPress = false;
    }

    /// <summary>Before a world step: the frame's part of the step being played goes to the pointer.</summary>
    public void Tick()
    {
        if (_step != null && !_step.MoveNext())
        {
            _step = null;
        }
    }

    /// <summary>Select, while the help is on and has a step to do, does it (a second Select meanwhile waits for it).</summary>
    private bool Command(NavCommand command) => command == NavCommand.Select && On && (Playing || Begin());

    private bool Begin()
    {
        if (_session.PanelShown || IdleHint.TakeNextIn(World) is not { } next || next.Target.Name == GrownUpCorner.ButtonName)
        {
            return false;
        }
        // Played from the next tick on: its press reaches the pointer in the coming step.
        _step = (next.Drop is { } drop ? Carry(next.Target, drop) : Press(next.Target)).GetEnumerator();
        return true;
    }

    private IEnumerable<bool> Press(SceneObject target)
    {
        var at = Pointer.TapPoint(target);
        World.Pointer.QueueDown(at);
        yield return true;
        for (var i = 0; i < HoldFrames; i++)
        {
            World.Pointer.QueueMove(at);
            yield return true;
        }
        World.Pointer.QueueUp(at);
    }

    private IEnumerable<bool> Carry(SceneObject piece, SceneObject drop)
    {
        var from = Pointer.TapPoint(piece);
        World.Pointer.QueueDown(from);
        yield return true;
        for (var i = 0; i < HoldFrames; i++)
        {
            World.Pointer.QueueMove(from);
            yield return true;
        }
        var to = from;
        for (var i = 1; i <= CarryFrames; i++)
        {
            var x = (float)i / CarryFrames;
            to = drop.Exists ? Pointer.TapPoint(drop) : to;
            World.Pointer.QueueMove(Vector2.Lerp(from, to, x * x * (3 - 2 * x)));
            yield return true;
        }
        for (var i = 0; i < HoldFrames; i++)
        {
            World.Pointer.QueueMove(to);
            yield return true;
        }
        World.Pointer.QueueUp(to);
    }
}

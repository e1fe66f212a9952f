using Microsoft.Xna.Framework.Input;
using Sizzle.Engine;

namespace Sizzle.Desktop.Window;

/// <summary>
/// Game pads (SDL's game controllers, as MonoGame's <see cref="GamePad"/> reads them) as commands, read once an
/// update: the D-pad or the left stick moves (one step a push, repeated while held), A selects, B goes back, the
/// shoulders step back and on. Start, Back and the rest do nothing: a pad never leaves a scene by itself. Every
/// pad plugged in counts, plugged in or out while the game runs; a button already held when a pad arrives
/// waits for its release.
/// </summary>
internal sealed class PadInput
{
    /// <summary>A stick counts as pushed past this much of its way, and let go below the second (so it does not flicker at the edge).</summary>
    private const float PushedAt = 0.5f, ReleasedAt = 0.3f;

    /// <summary>A held direction repeats after this many updates, then every so many.</summary>
    private const int FirstRepeat = 36, NextRepeats = 18;

    /// <summary>The buttons that give a command, and the command each gives.</summary>
    private static readonly (Buttons Button, NavCommand Command)[] Presses =
    [
        (Buttons.A, NavCommand.Select),
        (Buttons.B, NavCommand.Back),
        (Buttons.LeftShoulder, NavCommand.Previous),
        (Buttons.RightShoulder, NavCommand.Next),
    ];

    /// <summary>What the host reads of one pad between updates.</summary>
    private sealed class Seen
    {
        public bool Connected;
        public Buttons Held;
        public NavCommand? Direction;
        public int HeldFor;
    }

    private readonly Navigation _navigation;
    private readonly Log _log;
    private readonly Seen[] _pads;

    public PadInput(Navigation navigation, Log log)
    {
        _navigation = navigation;
        _log = log;
        _pads = new Seen[GamePad.MaximumGamePadCount];
        for (var i = 0; i < _pads.Length; i++)
        {
            _pads[i] = new Seen();
        }
    }

    /// <summary>Pads connected at the last update.</summary>
    public int Connected { get; private set; }

    /// <summary>Reads every pad and queues what they ask for since the last update.</summary>
    public void Update()
    {
        var connected = 0;
        for (var i = 0; i < _pads.Length; i++)
        {
            var state = GamePad.GetState(i, GamePadDeadZone.None);
            var seen = _pads[i];
            if (state.IsConnected != seen.Connected)
            {
                seen.Connected = state.IsConnected;
                _log.Info(state.IsConnected ? $"game pad {i + 1} connected: {GamePad.GetCapabilities(i).DisplayName}" : $"game pad {i + 1} gone");
                // What a pad holds as it arrives is where it starts from: nothing is pressed by plugging it in.
                seen.Held = state.IsConnected ? HeldButtons(state) : 0;
                seen.Direction = state.IsConnected ? DirectionOf(state, null) : null;
                seen.HeldFor = 0;
            }
            if (!state.IsConnected)
            {
                continue;
            }
            connected++;
            Read(state, seen);
        }
        Connected = connected;
    }

    /// <summary>Forgets what is held (focus lost): nothing repeats, and a button still down counts only once let go.</summary>
    public void Release()
    {
        foreach (var seen in _pads)
        {
            seen.HeldFor = int.MinValue / 2;
        }
    }

    private void Read(GamePadState state, Seen seen)
    {
        var held = HeldButtons(state);
        foreach (var (button, command) in Presses)
        {
            if ((held & button) != 0 && (seen.Held & button) == 0)
            {
                _navigation.Queue(command);
            }
        }
        seen.Held = held;

        var direction = DirectionOf(state, seen.Direction);
        if (direction != seen.Direction)
        {
            seen.Direction = direction;
            seen.HeldFor = 0;
            if (direction is { } pushed)
            {
                _navigation.Queue(pushed);
            }
        }
        else if (direction is { } still && ++seen.HeldFor >= FirstRepeat && (seen.HeldFor - FirstRepeat) % NextRepeats == 0)
        {
            _navigation.Queue(still);
        }
    }

    private static Buttons HeldButtons(GamePadState state)
    {
        Buttons held = 0;
        foreach (var (button, _) in Presses)
        {
            if (state.IsButtonDown(button))
            {
                held |= button;
            }
        }
        return held;
    }

    /// <summary>
    /// The way the pad points: the D-pad if it is pressed, else the left stick past its dead zone, along the axis it
    /// leans on most. A stick already pointing keeps its way until it falls back under the lower mark.
    /// </summary>
    private static NavCommand? DirectionOf(GamePadState state, NavCommand? before)
    {
        var pad = state.DPad;
        if (pad.Up == ButtonState.Pressed)
        {
            return NavCommand.Up;
        }
        if (pad.Down == ButtonState.Pressed)
        {
            return NavCommand.Down;
        }
        if (pad.Left == ButtonState.Pressed)
        {
            return NavCommand.Left;
        }
        if (pad.Right == ButtonState.Pressed)
        {
            return NavCommand.Right;
        }
        var stick = state.ThumbSticks.Left; // y up
        var along = before switch
        {
            NavCommand.Up => stick.Y,
            NavCommand.Down => -stick.Y,
            NavCommand.Left => -stick.X,
            NavCommand.Right => stick.X,
            _ => 0f,
        };
        if (along >= ReleasedAt && stick.Length() >= ReleasedAt)
        {
            return before;
        }
        if (stick.Length() < PushedAt)
        {
            return null;
        }
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? stick.X > 0 ? NavCommand.Right : NavCommand.Left
            : stick.Y > 0 ? NavCommand.Up : NavCommand.Down;
    }
}

using System.Globalization;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The cook passes of the <see cref="Grill"/>, the same for the chicken and the skewers. Passes follow each other
/// without a gap: each counts, writes the count to the log, waits (0.1 s while the food is done, else
/// 0.15 s) and does its band's step. The marker on the meter changes frame at 50, 80 and 120; the tap
/// window opens at the dish's pass and closes at 120; at 150 the food burns. The dish adds its own looks
/// for each pass, its own turn and finish, and what follows a burn. With the grown-ups' gentle grill the food
/// stays done: the passes rest at the last one before it would be overdone, the tap window open, until the tap;
/// so they do while the child plays with keys, a pad or a switch, or with the one-press help.
/// </summary>
public sealed class GrillPasses
{
    public const string Indication = "indication";
    public const string FirstMarker = "bar";
    public const string SecondMarker = "bar1";
    private const int Browning = 50;
    private const int Done = 80;
    private const int Overdone = 120;
    private const int Burnt = 150;
    private static readonly string[] Numbers = Enumerable.Range(0, Burnt + 1).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly Row MarkerSlide = Row.MoveLocal(SecondMarker, x: 1.77f, y: 0.357f, time: 22);

    private readonly Component _script;
    private readonly string _tapTarget;
    private readonly int _tapOpens;
    private readonly bool _showFirstMarker;
    private readonly Action<int> _look;
    private readonly Func<IEnumerable<float>> _afterBurn;

    /// <summary>Whether the tap target is a control of its own, shown switched off (greyed) while it does not work.</summary>
    public bool SwitchedOffLook { get; init; }

    /// <summary>The grey of a control that does not work yet.</summary>
    public static readonly System.Numerics.Vector4 SwitchedOff = new(0.55f, 0.55f, 0.55f, 1);

    /// <param name="script">The grill: it owns the "cook" sequence and receives the completions.</param>
    /// <param name="tapTarget">The control that turns and finishes the food.</param>
    /// <param name="tapOpens">The pass from whose end the food may be tapped (50 or 80).</param>
    /// <param name="showFirstMarker">Whether heating up shows the first marker again (after a restart it was hidden).</param>
    /// <param name="look">The dish's own step for a pass, given the new count; it reads <see cref="Side"/>.</param>
    /// <param name="afterBurn">The steps after the burn cue: a timed sequence's waits and acts.</param>
    public GrillPasses(Component script, string tapTarget, int tapOpens, bool showFirstMarker, Action<int> look, Func<IEnumerable<float>> afterBurn)
    {
        _script = script;
        _tapTarget = tapTarget;
        _tapOpens = tapOpens;
        _showFirstMarker = showFirstMarker;
        _look = look;
        _afterBurn = afterBurn;
    }

    /// <summary>Passes on the current side.</summary>
    public int Count { get; set; }

    /// <summary>Taps on the done food so far: 0 first side, 1 second side, 2 finished.</summary>
    public int Side { get; set; }

    private string Marker => Side == 0 ? FirstMarker : SecondMarker;

    private World World => _script.World;

    /// <summary>
    /// A grill's start: no passes and no taps yet, the hint and the tap target off, the meter hidden. Returns the
    /// meter, which the script keeps (a hidden object cannot be found by name).
    /// </summary>
    public SceneObject Open()
    {
        Count = 0;
        Side = 0;
        // The meter may come hidden in the scene data, so that a set sliding in shows it as its start will.
        var meter = World.FindIncludingInactive("level") ?? World.Find("level");
        meter.SetActive(false);
        CloseTap();
        return meter;
    }

    /// <summary>Heating up: the meter appears, then the first marker starts its slide and the first pass begins.</summary>
    public IEnumerable<float> HeatUp(SceneObject meter)
    {
        ArgumentNullException.ThrowIfNull(meter);
        yield return 1.25f;
        meter.SetActive(true);
        World.Find(SecondMarker).Tint = Tints.Hidden;
        yield return 0.25f;
        if (_showFirstMarker)
        {
            World.Find(FirstMarker).Tint = Tints.Shown;
        }
        (MarkerSlide with { Object = FirstMarker }).Start(_script);
        World.Timers.Start(_script, Cook);
    }

    /// <summary>The name of the pass sequence: it is started and stopped by it.</summary>
    public const string Cook = "cook";

    /// <summary>
    /// One pass after another until the burn. Running the next pass in place is the same as starting it
    /// afresh by name at the end of this one, and allocates nothing.
    /// </summary>
    public IEnumerable<float> Passes()
    {
        while (true)
        {
            if (Count >= Overdone - 1 && Rests())
            {
                yield return 0.1f;
                continue;
            }
            Count++;
            World.Log.Info(Count - 1 < Numbers.Length ? Numbers[Count - 1] : (Count - 1).ToString(CultureInfo.InvariantCulture));
            yield return Count is >= Done and < Overdone ? 0.1f : 0.15f;

            switch (Count)
            {
                case < Browning:
                    break;
                case < Done:
                    SetMarker("2");
                    if (_tapOpens <= Browning) OpenTap();
                    break;
                case < Overdone:
                    SetMarker("3");
                    if (_tapOpens <= Done) OpenTap();
                    break;
                case < Burnt:
                    CloseTap();
                    SetMarker("4");
                    break;
            }
            _look(Count);
            if (Count >= Burnt)
            {
                World.Find("gameover").Require<SoundSource>().Play();
                Tweens.Stop(World.Find(Marker));
                foreach (var wait in _afterBurn())
                {
                    yield return wait;
                }
                yield break;
            }
        }
    }

    /// <summary>
    /// Whether the passes rest at the last one before the food would be overdone, the tap window open: always with
    /// the gentle grill; and while the child plays with keys, a pad or a switch, or with the one-press help, where
    /// the tap cannot come as quickly as a mouse's. A rest that ends (the mouse is back) goes on cooking.
    /// </summary>
    private bool Rests()
    {
        var choices = GrownUpSettings.Of(World);
        return choices.IsOn(GrownUpSettings.GentleGrill)
            || (Count == Overdone - 1 && (ByCommand() || choices.IsOn(GrownUpSettings.OnePress)));
    }

    /// <summary>
    /// The child plays with commands: one came after the pointer's last press, or in that press's own frame (a
    /// command that presses a control for the child does it through the pointer).
    /// </summary>
    private bool ByCommand()
    {
        var commands = World.Navigation;
        return commands.InUse || (commands.LastCommandFrame > 0 && commands.LastCommandFrame == World.Pointer.LastPressFrame);
    }

    /// <summary>
    /// The tap on the done food: the count starts again and the window closes. The first tap turns the food
    /// (a cheer, the second marker takes over, <paramref name="turn"/>, then the passes again); the second
    /// finishes it (a bigger cheer, the marker stops, <paramref name="finish"/>).
    /// </summary>
    public void Tap(Action turn, Action finish)
    {
        ArgumentNullException.ThrowIfNull(turn);
        ArgumentNullException.ThrowIfNull(finish);
        Count = 0;
        Side++;
        CloseTap();
        World.Timers.Stop(_script, Cook);
        if (Side == 1)
        {
            Play("great");
            World.Find(FirstMarker).Tint = Tints.Hidden;
            World.Find(SecondMarker).Tint = Tints.Shown;
            MarkerSlide.Start(_script);
            turn();
            World.Timers.Start(_script, Cook);
        }
        else
        {
            Play("excellent");
            Tweens.Stop(World.Find(SecondMarker));
            finish();
        }
    }

    private void Play(string cheer)
    {
        World.Find(cheer).Require<SoundSource>().Play();
        World.Find("task_particles").Require<ParticleEffect>().Play();
    }

    private void SetMarker(string frame) => World.Find(Marker).Sprite.Frame = frame;

    private void OpenTap()
    {
        World.Find(Indication).Tint = Tints.Shown;
        var target = World.Find(_tapTarget);
        var wasOff = !target.Button.Enabled;
        target.Button.Enable();
        if (SwitchedOffLook && wasOff)
        {
            // Its moment: full colour, a pop and a pulse that lasts while it works.
            target.Tint = Tints.Shown;
            World.Find("button_come").Require<SoundSource>().Play();
            Tweens.ScaleTo(target, x: 1.15f, y: 1.15f).Time(0.4f).Ease(EaseType.easeInOutSine).Loop(LoopType.pingPong).Start();
        }
    }

    private void CloseTap()
    {
        World.Find(Indication).Tint = Tints.Hidden;
        var target = World.Find(_tapTarget);
        target.Button.Disable();
        if (SwitchedOffLook)
        {
            Tweens.Stop(target);
            target.SetLocalScale(1, 1);
            target.Tint = SwitchedOff;
        }
    }

    /// <summary>Adds <paramref name="step"/> to a sprite's alpha, unclamped; red, green and blue are written as 1.</summary>
    public static void Fade(SceneObject look, float step)
    {
        ArgumentNullException.ThrowIfNull(look);
        look.Tint = new System.Numerics.Vector4(1, 1, 1, look.Tint.W + step);
    }
}

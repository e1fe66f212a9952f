using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The grill shared by both courses. It sits in the scene data beside the grill script, which opens it from
/// its own start and hands it what differs per dish; from then on it answers every handler the two grills
/// share: the shakers (salt, then pepper), the heating, the cook passes, the tap on the done food, the next
/// button's arrival and the way on to the serving table. Its delayed calls and timed sequences are its own,
/// so opening it again (the skewer grill starts over after a burn) begins from a clean grill.
/// </summary>
public sealed class Grill : Component
{
    public const string Salt = "salt_button";
    public const string Pepper = "pepper_button";

    /// <summary>The lamps of a grill: both strips in full, the sign blinking with the first.</summary>
    private static readonly LightChase FirstStrip = new([LightChase.A, LightChase.B, LightChase.C], "", led: true, ledOff: "LED_off");
    private static readonly LightChase SecondStrip = new([LightChase.C, LightChase.B, LightChase.A], "_1", led: false);

    /// <summary>The cues of a grill's opening: a whoosh as the food drops, a pop as the shakers arrive.</summary>
    private static readonly Cue[] Sound = [Cue.After(0.25f), Cue.Play("whip_woop"), Cue.After(0.5f), Cue.Play("button_come")];

    /// <summary>What one dish does its own way.</summary>
    /// <param name="TapTarget">The control that turns and finishes the food.</param>
    /// <param name="TapOpens">The pass from whose end the food may be tapped (50 or 80).</param>
    /// <param name="ShowFirstMarker">Whether heating up shows the first marker again (after a restart it was hidden).</param>
    /// <param name="Look">The dish's own step for a pass, given the new count.</param>
    /// <param name="AfterBurn">The steps after the burn cue: a timed sequence's waits and acts.</param>
    /// <param name="Turn">The first tap on the done food, after the cheer.</param>
    /// <param name="Finish">The second tap, after the bigger cheer.</param>
    /// <param name="Next">The scene the dish goes on to from <see cref="level1"/>.</param>
    /// <param name="SwitchedOffLook">The tap target is a control of its own: greyed while it does not work, popping when it does.</param>
    public sealed record Dish(string TapTarget, int TapOpens, bool ShowFirstMarker, Action<int> Look,
        Func<IEnumerable<float>> AfterBurn, Action Turn, Action Finish, int Next, bool SwitchedOffLook = false);

    private readonly ShakerRun _shakers;
    private GrillPasses? _passes;
    private Dish? _dish;

    public Grill() => _shakers = new ShakerRun(this, tilt: 135, shakeSeconds: 0.75f, removeButton: false);

    /// <summary>The doneness meter, hidden until the food starts cooking (kept: a hidden object cannot be found).</summary>
    public SceneObject? level;

    /// <summary>Cook passes on the current side.</summary>
    internal int Count
    {
        get => _passes?.Count ?? 0;
        set => Passes.Count = value;
    }

    /// <summary>Taps on the done food: 0 first side, 1 second side, 2 finished.</summary>
    internal int Side
    {
        get => _passes?.Side ?? 0;
        set => Passes.Side = value;
    }

    private GrillPasses Passes => _passes ?? throw new InvalidOperationException("The grill has not been opened.");

    /// <summary>
    /// The grill's start, from the script's: whatever the grill still had under way stops, no passes and no taps
    /// yet, the meter hidden, the flags and lamps going, the shakers and the next button waiting.
    /// </summary>
    public void Open(Dish dish)
    {
        ArgumentNullException.ThrowIfNull(dish);
        World.Timers.Cancel(this);
        _dish = dish;
        _passes = new GrillPasses(this, dish.TapTarget, dish.TapOpens, dish.ShowFirstMarker, dish.Look, dish.AfterBurn) { SwitchedOffLook = dish.SwitchedOffLook };
        level = _passes.Open();

        Flags.Flutter(this);
        StartSequence(light());
        StartSequence(light1());

        Find(Salt).Button.Disable();
        Find(Pepper).Button.Disable();
        NextButton.Hide(World);
        StartSequence(sound());
    }

    /// <summary>The food has left the grill: its lamps and whatever else it had under way stop.</summary>
    public void Close() => World.Timers.Cancel(this);

    /// <summary>Calls one of the grill's handlers <paramref name="seconds"/> from now.</summary>
    public void Later(string method, float seconds) => Invoke(method, seconds);

    // ---- seasoning: salt, then pepper ----

    /// <summary>The pepper shaker has risen: the salt works.</summary>
    public void action1() => ShakerRun.Offer(World, Salt);

    public void salt_button() => _shakers.FlyOver(Salt, "path1", nameof(salt_1));
    public void pepper_button() => _shakers.FlyOver(Pepper, "path2", nameof(pepper_1));

    public void salt_1() => _shakers.Shake(Salt, "salt_particles", nameof(salt_2));
    public void pepper_1() => _shakers.Shake(Pepper, "pepper_particles", nameof(pepper_2));

    public void salt_2() => _shakers.FlyBack(Salt, "path1_1", nameof(button_1));

    /// <summary>The pepper flies back while the grill heats up.</summary>
    public void pepper_2()
    {
        _shakers.FlyBack(Pepper, "path2_1", null);
        StartSequence(action2());
    }

    /// <summary>The salt is back: the pepper works.</summary>
    public void button_1() => ShakerRun.Offer(World, Pepper);

    // ---- cooking ----

    public IEnumerator<float> action2() => Sequence.Named(nameof(action2), Passes.HeatUp(level!));

    public IEnumerator<float> cook() => Sequence.Named(GrillPasses.Cook, Passes.Passes());

    /// <summary>
    /// The tap on the done food turns it, or, on the second side, finishes it. A tap before the grill has opened
    /// (the skewer grill's button can be reached while its set slides in) finds nothing to turn.
    /// </summary>
    public void chickenpiece_new_button() => _passes?.Tap(_dish!.Turn, _dish.Finish);

    // ---- leaving ----

    public void next() => NextButton.Show(World);

    /// <summary>On to the dish's next scene, with an interstitial requested.</summary>
    public void level1()
    {
        ExhibitAds.Instance.InitializeAdmobInterstitialAd();
        LoadScene((_dish ?? throw new InvalidOperationException("The grill has not been opened.")).Next);
    }

    private IEnumerator<float> light() => Sequence.Named(nameof(light), FirstStrip.Run(this));
    private IEnumerator<float> light1() => Sequence.Named(nameof(light1), SecondStrip.Run(this));
    private IEnumerator<float> sound() => Sequence.Named(nameof(sound), SoundCues.Run(this, Sound));
}

using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The grown-ups' corner: a small button in the title's bottom right corner opens the grown-up check, and once
/// it is answered one panel of the grown-ups' choices, each an icon with a short line: the music's and the
/// effects' volumes (sliders), house cards, the language (the system's or one of the game's), full screen at
/// start, the child lock (with its way out written under it), the gentle grill, the one-press help, one-switch
/// scanning (off, or the seconds between steps as a number, a tap taking it on by one), back to the defaults, Quit
/// and close. Every change goes to <see cref="GrownUpSettings"/> at once, which saves it and has the host apply it.
/// The panel is built when it opens, covers the whole view like the check, and nothing behind it takes a tap.
/// </summary>
public sealed class GrownUpCorner : Component
{
    public const string ObjectName = "grown_ups_corner";
    public const string ButtonName = "grown_ups_button";

    /// <summary>The sprite sheet of the button's and the panel's art.</summary>
    public const string Sheet = "corner";

    /// <summary>The check's layer: the two are never shown together (the check closes before the panel opens).</summary>
    public const int Order = GrownUpCheck.Order;

    /// <summary>Where the button sits on the title, out of the way of play: the bottom right corner of the view.</summary>
    public static readonly Vector2 ButtonAt = new(4.5f, -2.32f);

    /// <summary>A slider's track, in panel units: from off at its left end to full at its right.</summary>
    public const float TrackLeft = -2.9f, TrackLength = 2.5f;

    /// <summary>One on-or-off row: its choice, icon, line and height on the panel's right half.</summary>
    private sealed record Toggle(GrownUpSettings.Choice Choice, string Icon, string Message, float Y);

    private static readonly Toggle[] Toggles =
    [
        new(GrownUpSettings.HouseCards, "cards", "corner_cards", 1.6f),
        new(GrownUpSettings.FullScreen, "full_screen", "corner_full_screen", 0.9f),
        new(GrownUpSettings.ChildLock, "lock", "corner_lock", 0.2f),
        new(GrownUpSettings.GentleGrill, "gentle", "corner_gentle", -0.75f),
        // The language's next arrow again: the next step, and the corner's sheet (the title's button) as it was.
        new(GrownUpSettings.OnePress, "next", "corner_one_press", -1.38f),
    ];

    /// <summary>The two sliders: their choice, icon and height on the panel's left half.</summary>
    private static readonly (GrownUpSettings.Choice Choice, string Icon, float Y)[] Sliders =
    [
        (GrownUpSettings.MusicVolume, "music", 1.55f),
        (GrownUpSettings.EffectsVolume, "effects", 0.7f),
    ];

    /// <summary>The slider's line above its track.</summary>
    private static string SliderMessage(string icon) => $"corner_{icon}";

    /// <summary>A switch's hit area: as wide as a finger, no taller than its row, so two rows never share a point.</summary>
    private static readonly Vector2 KnobHit = new(0.9f, 0.6f);

    private const float LanguageY = -0.15f, DefaultsY = -1.0f, QuitY = -1.85f, ScanY = -2.01f;

    /// <summary>
    /// The scanning row's switch, and the seconds on its knob while it is on: the check's number art, made the
    /// knob's size and put over it.
    /// </summary>
    private const string ScanKnob = "corner_scanning", ScanSeconds = "corner_scanning_seconds";
    private const float ScanNumberScale = 0.26f;
    private static readonly Vector2 ScanNumberAt = new(0.183f, -0.013f);

    private SceneObject _panel = null!;
    private bool _gone;

    /// <summary>The corner's panel on screen in this world, if it is open.</summary>
    public static GrownUpCorner? Shown(World world) =>
        Run.Of(world, static _ => new Latest()).Corner is { _gone: false, Exists: true } corner ? corner : null;

    private sealed class Latest
    {
        public GrownUpCorner? Corner;
    }

    /// <summary>Puts the corner's button on the scene of <paramref name="script"/>; its tap calls the script's <paramref name="handler"/>.</summary>
    public static SceneObject AddButton(Component script, string handler)
    {
        ArgumentNullException.ThrowIfNull(script);
        // Apart from the scene's numbering: the title's and the later scenes' particles stay as they were.
        var button = script.World.CreateApart(ButtonName);
        button.SetLocalPosition(ButtonAt.X, ButtonAt.Y);
        button.Add(new Sprite { Sheet = Sheet, Frame = "button", Order = 30 });
        button.Add(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        button.Add(new Button { Target = script.Owner, ReleaseMethod = handler });
        return button;
    }

    /// <summary>Asks for a grown-up, then opens the panel (once; a second request while one is shown is ignored).</summary>
    public static void Ask(Component from)
    {
        ArgumentNullException.ThrowIfNull(from);
        var world = from.World;
        GrownUpCheck.Ask(from, () =>
        {
            if (Shown(world) == null)
            {
                world.Create(ObjectName).Add(new GrownUpCorner());
            }
        });
    }

    private GrownUpSettings Choices => GrownUpSettings.Of(World);

    protected override void Awake()
    {
        Run.Of(World, static _ => new Latest()).Corner = this;
        var veil = Part("corner_blocker", Owner, Vector2.Zero, GrownUpCheck.Sheet, "dim", 0);
        veil.SetLocalScale(9.8f, 5.6f);
        veil.Add(new BoxCollider { Size = Vector2.One });
        _panel = Part("corner_panel", Owner, Vector2.Zero, Sheet, "panel", 1);
        Tap(Part("corner_close", _panel, new Vector2(4.0f, 2.1f), GrownUpCheck.Sheet, "cancel", 2), 0.9f, nameof(close));

        foreach (var (choice, icon, y) in Sliders)
        {
            Part($"corner_icon_{icon}", _panel, new Vector2(-3.75f, y), Sheet, icon, 2);
            Line($"corner_{icon}_line", new Vector2(TrackLeft + TrackLength / 2, y + 0.33f), new Vector2(TrackLength, 0.3f), SliderMessage(icon));
            var track = Part($"corner_{choice.Key}", _panel, new Vector2(TrackLeft + TrackLength / 2, y), Sheet, "track", 2);
            track.Add(new BoxCollider { Size = new Vector2(TrackLength + 0.5f, 0.7f) });
            track.Add(new VolumeSlider { Choice = choice });
            Part($"corner_{choice.Key}_knob", _panel, new Vector2(KnobX(Choices[choice]), y), Sheet, "knob", 3);
        }

        Part("corner_language_icon", _panel, new Vector2(-3.75f, LanguageY), Sheet, "language", 2);
        Tap(Part("corner_language_back", _panel, new Vector2(-3.0f, LanguageY), Sheet, "back", 2), 0.6f, nameof(language), -1);
        Line("corner_language_name", new Vector2(-1.65f, LanguageY), new Vector2(2.0f, 0.45f), LanguageMessage());
        Tap(Part("corner_language_next", _panel, new Vector2(-0.3f, LanguageY), Sheet, "next", 2), 0.6f, nameof(language), 1);

        Row("corner_defaults", "defaults", "corner_defaults", new Vector2(-3.75f, DefaultsY), nameof(defaults));
        Row("corner_quit", "quit", "corner_quit", new Vector2(-3.75f, QuitY), nameof(quit));

        for (var i = 0; i < Toggles.Length; i++)
        {
            var t = Toggles[i];
            Part($"corner_icon_{t.Icon}", _panel, new Vector2(0.45f, t.Y), Sheet, t.Icon, 2);
            Line($"corner_{t.Icon}_line", new Vector2(1.95f, t.Y), new Vector2(2.3f, 0.45f), t.Message);
            var knob = Part($"corner_{t.Choice.Key}", _panel, new Vector2(3.75f, t.Y), Sheet, SwitchFrame(t.Choice), 2);
            Tap(knob, KnobHit, nameof(toggle), i + 1);
        }
        // Its icon is in the check's sheet, with the numbers on its knob: the corner's own sheet, which the title's
        // button is drawn from, stays as it was.
        Part("corner_icon_scan", _panel, new Vector2(0.45f, ScanY), GrownUpCheck.Sheet, "scan", 2);
        Line("corner_scan_line", new Vector2(1.95f, ScanY), new Vector2(2.3f, 0.45f), "corner_scan");
        var scan = Part(ScanKnob, _panel, new Vector2(3.75f, ScanY), Sheet, "switch_off", 2);
        Tap(scan, KnobHit, nameof(scanning));
        Part(ScanSeconds, scan, ScanNumberAt, GrownUpCheck.Sheet, "number1", 3).SetLocalScale(ScanNumberScale, ScanNumberScale);
        ShowScanning();

        // The way out of the child lock, under its row.
        Line("corner_lock_out", new Vector2(2.3f, -0.25f), new Vector2(3.4f, 0.36f), "corner_lock_out");
    }

    private string SwitchFrame(GrownUpSettings.Choice choice) => Choices.IsOn(choice) ? "switch_on" : "switch_off";

    private string LanguageMessage() => Choices.LanguageCode == null ? "corner_system" : "language_name";

    public static float KnobX(int volume) => TrackLeft + TrackLength * volume / 100f;

    /// <summary>An on-or-off row was tapped (its number from 1): the choice flips, saved and applied at once.</summary>
    public void toggle(int row)
    {
        var t = Toggles[row - 1];
        Choices.Set(t.Choice, Choices.IsOn(t.Choice) ? 0 : 1);
        Refresh();
    }

    /// <summary>Scanning one step on: off, then a step every 1, 2, … seconds, then off again.</summary>
    public void scanning()
    {
        Choices.Set(GrownUpSettings.Scanning, (Choices[GrownUpSettings.Scanning] + 1) % (GrownUpSettings.MaxScanSeconds + 1));
        Refresh();
    }

    /// <summary>The scanning switch as the choice is: off, or on with the seconds on its knob.</summary>
    private void ShowScanning()
    {
        var seconds = Choices[GrownUpSettings.Scanning];
        Find(ScanKnob).Sprite.Frame = seconds == 0 ? "switch_off" : "switch_on";
        var number = World.FindIncludingInactive(ScanSeconds)!;
        number.SetActive(seconds > 0);
        number.Sprite.Frame = $"number{Math.Max(1, seconds)}";
    }

    /// <summary>The language one step on (or back): the system's, then each of the game's in turn.</summary>
    public void language(int step)
    {
        var count = GrownUpSettings.LanguageCodes.Count + 1;
        Choices.Set(GrownUpSettings.Language, ((Choices[GrownUpSettings.Language] + step) % count + count) % count);
        Refresh();
    }

    /// <summary>A slider was moved: the volume it now stands at.</summary>
    internal void SetVolume(GrownUpSettings.Choice choice, int volume)
    {
        if (Choices[choice] != volume)
        {
            Choices.Set(choice, volume);
        }
        var knob = Find($"corner_{choice.Key}_knob");
        knob.SetLocalPosition(KnobX(volume), knob.LocalPosition.Y);
    }

    public void defaults()
    {
        Choices.Reset();
        Refresh();
    }

    public void quit() => Choices.AskToQuit();

    public void close()
    {
        _gone = true;
        Destroy(Owner);
    }

    /// <summary>Every control shows its choice again (after a change, or back to the defaults).</summary>
    private void Refresh()
    {
        foreach (var (choice, _, _) in Sliders)
        {
            var knob = Find($"corner_{choice.Key}_knob");
            knob.SetLocalPosition(KnobX(Choices[choice]), knob.LocalPosition.Y);
        }
        foreach (var t in Toggles)
        {
            Find($"corner_{t.Choice.Key}").Sprite.Frame = SwitchFrame(t.Choice);
        }
        ShowScanning();
        var name = Find("corner_language_name");
        if (name.Require<Text>().Message != LanguageMessage())
        {
            Destroy(name);
            Line("corner_language_name", new Vector2(-1.65f, LanguageY), new Vector2(2.0f, 0.45f), LanguageMessage());
        }
    }

    private void Row(string name, string icon, string message, Vector2 at, string handler)
    {
        var row = Part(name, _panel, at, Sheet, icon, 2);
        Line($"{name}_line", at + new Vector2(1.65f, 0), new Vector2(2.5f, 0.45f), message);
        // The whole row takes the tap: the icon and its line.
        row.Add(new BoxCollider { Size = new Vector2(3.4f, 0.7f), Offset = new Vector2(1.35f, 0) });
        row.Add(new Button { Target = Owner, ReleaseMethod = handler });
    }

    private void Line(string name, Vector2 at, Vector2 box, string message)
    {
        var line = World.Create(name, _panel);
        line.SetLocalPosition(at.X, at.Y);
        line.Add(new Text { Message = message, Box = box, FontSize = 64, Align = "start", Order = Order + 2 });
    }

    private void Tap(SceneObject part, float size, string handler, int item = 0) => Tap(part, new Vector2(size, size), handler, item);

    private void Tap(SceneObject part, Vector2 size, string handler, int item = 0)
    {
        part.Add(new BoxCollider { Size = size });
        part.Add(new Button { Target = Owner, ReleaseMethod = handler, ItemNumber = item });
    }

    private SceneObject Part(string name, SceneObject parent, Vector2 at, string sheet, string frame, int order)
    {
        var o = World.Create(name, parent);
        o.SetLocalPosition(at.X, at.Y);
        o.Add(new Sprite { Sheet = sheet, Frame = frame, Order = Order + order });
        return o;
    }
}

/// <summary>A volume slider's track: a press or a drag along it sets the volume where the finger is, from off to full.</summary>
public sealed class VolumeSlider : Component
{
    public GrownUpSettings.Choice Choice { get; set; } = GrownUpSettings.MusicVolume;

    protected override void OnPointerDown(Vector2 world) => Slide(world);

    protected override void OnPointerDrag(Vector2 world) => Slide(world);

    /// <summary>The volume up or down by <paramref name="by"/> (keys and pads), within off and full.</summary>
    public void Step(int by)
    {
        var volume = Math.Clamp(GrownUpSettings.Of(World)[Choice] + by, Choice.Min, Choice.Max);
        GrownUpCorner.Shown(World)?.SetVolume(Choice, volume);
    }

    private void Slide(Vector2 world)
    {
        Matrix3x2.Invert(Owner.Parent!.LocalToWorld, out var toPanel);
        var local = Vector2.Transform(world, toPanel);
        var volume = (int)MathF.Round(Math.Clamp((local.X - GrownUpCorner.TrackLeft) / GrownUpCorner.TrackLength, 0, 1) * 100);
        GrownUpCorner.Shown(World)?.SetVolume(Choice, volume);
    }
}

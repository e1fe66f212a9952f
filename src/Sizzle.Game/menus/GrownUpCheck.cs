using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// Asks for a grown-up before a web page or the grown-ups' corner opens: "Tap these numbers in order", then
/// four different numbers written in words of the family's language (in digits where the language has no
/// words of its own), over the nine numbers in a random order. A reader answers at once; a child tapping at
/// random gets through about once in 6,561 tries. Every right tap dims its number; a wrong one wobbles the
/// panel and it goes with nothing opened, as does cancel. After three wrong answers in a row the check rests
/// for <see cref="RestSeconds"/>: asked for meanwhile it shows a clock running down in place of the numbers.
/// The panel covers the whole view, so nothing behind it takes a tap.
/// </summary>
public sealed class GrownUpCheck : Component
{
    /// <summary>The object that carries the check while it is shown.</summary>
    public const string ObjectName = "grown_up_check";

    /// <summary>The sprite sheet of the panel's art.</summary>
    public const string Sheet = "check";

    /// <summary>Above everything a scene draws: the rating prompt and the privacy notice sit well below this.</summary>
    public const int Order = 500;

    /// <summary>How long a wrong answer wobbles the panel before it goes.</summary>
    public const float WrongSeconds = 0.4f;

    /// <summary>How many numbers are asked for, in order.</summary>
    public const int Length = 4;

    /// <summary>Wrong answers in a row that make the check rest.</summary>
    public const int WrongBeforeRest = 3;

    /// <summary>How long it rests.</summary>
    public const float RestSeconds = 30;

    // Where the nine number buttons sit on the panel: three rows of three, read left to right, top to bottom.
    private static readonly Vector2[] Slots =
    [
        new(-1.25f, 0.55f), new(0, 0.55f), new(1.25f, 0.55f),
        new(-1.25f, -0.6f), new(0, -0.6f), new(1.25f, -0.6f),
        new(-1.25f, -1.75f), new(0, -1.75f), new(1.25f, -1.75f),
    ];

    private const float NumberSize = 1.1f;

    /// <summary>A right tap leaves its number this faint.</summary>
    private static readonly Vector4 Tapped = new(1, 1, 1, 0.35f);

    private Action? _passed;
    private SceneObject? _panel;
    private SceneObject? _clock;
    private bool _done;
    private bool _gone;
    private int _next;

    private sealed class Switch
    {
        public bool On = true;
    }

    /// <summary>The run's count of wrong answers in a row, and when a rest ends (world seconds).</summary>
    private sealed class Gate
    {
        public int WrongInARow;
        public double RestUntil = double.NegativeInfinity;
    }

    /// <summary>
    /// Whether links ask first in the run of <paramref name="world"/>. On unless the player's command line
    /// turned it off; one switch for the whole run, like the game state.
    /// </summary>
    public static bool IsRequired(World world) => Run.Of(world, static _ => new Switch()).On;

    public static void Require(World world, bool on) => Run.Of(world, static _ => new Switch()).On = on;

    /// <summary>The numbers to tap, as the digits of one number read left to right (7251: seven, two, five, one); 0 while resting.</summary>
    public int answer;

    /// <summary>Whether this check has had its answer (right, wrong or cancel) and takes no more taps.</summary>
    public bool Done => _done || _gone;

    /// <summary>Seconds the check still rests when it opened; 0 when it asks at once.</summary>
    public float rest;

    /// <summary>The numbers to tap, in order.</summary>
    public IReadOnlyList<int> Numbers => answer == 0 ? [] : [.. answer.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => c - '0')];

    /// <summary>Seconds the run's check still rests, 0 when it would ask at once.</summary>
    public static float RestLeft(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return (float)Math.Max(0, Run.Of(world, static _ => new Gate()).RestUntil - world.Time);
    }

    /// <summary>Forgets the run's wrong answers and ends its rest (the odds test measures one question at a time).</summary>
    internal static void ForgetWrongAnswers(World world)
    {
        var gate = Run.Of(world, static _ => new Gate());
        gate.WrongInARow = 0;
        gate.RestUntil = double.NegativeInfinity;
    }

    /// <summary>
    /// Opens <paramref name="url"/> once a grown-up has answered (at once when the check is off), then calls
    /// <paramref name="opened"/>. While a check is shown, another request is ignored.
    /// </summary>
    public static void OpenLink(Component from, string url, Action? opened = null)
    {
        ArgumentNullException.ThrowIfNull(from);
        var world = from.World;
        Ask(from, () => Open(world, url, opened));
    }

    /// <summary>
    /// Calls <paramref name="passed"/> once a grown-up has answered (at once when the check is off). While a
    /// check is shown, another request is ignored.
    /// </summary>
    public static void Ask(Component from, Action passed)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(passed);
        var world = from.World;
        if (!IsRequired(world))
        {
            passed();
            return;
        }
        if (Shown(world) != null)
        {
            return;
        }
        world.Create(ObjectName).Add(new GrownUpCheck { _passed = passed });
    }

    /// <summary>The check on screen in this world, if there is one (the host asks at every pointer event).</summary>
    public static GrownUpCheck? Shown(World world) =>
        Run.Of(world, static _ => new Latest()).Check is { _gone: false, Exists: true } check ? check : null;

    /// <summary>The check opened last in a run: it notes itself there as it is attached, so asking needs no search.</summary>
    private sealed class Latest
    {
        public GrownUpCheck? Check;
    }

    /// <summary>Hands the address on; the follow-up runs only when it really went to the browser.</summary>
    private static void Open(World world, string url, Action? opened)
    {
        Device.OpenUrl(world, url); // anything but a web address is refused and logged there
        if (Device.IsWebAddress(url))
        {
            opened?.Invoke();
        }
    }

    /// <summary>
    /// Four different numbers from one to nine, each order equally likely, and the nine in a uniform shuffle
    /// for the buttons, so no place or number favours a guess.
    /// </summary>
    private static (int[] Asked, int[] Layout) Draw(GameRandom random)
    {
        int[] layout = [1, 2, 3, 4, 5, 6, 7, 8, 9];
        for (var i = 8; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (layout[i], layout[j]) = (layout[j], layout[i]);
        }
        int[] pool = [1, 2, 3, 4, 5, 6, 7, 8, 9];
        for (var i = 0; i < Length; i++)
        {
            var j = random.Range(i, 9);
            (pool[i], pool[j]) = (pool[j], pool[i]);
        }
        return (pool[..Length], layout);
    }

    /// <summary>Builds the panel as soon as the check is attached, so the very next tap meets it.</summary>
    protected override void Awake()
    {
        Run.Of(World, static _ => new Latest()).Check = this;

        // A dim veil over the whole view (and a little past it) that takes every tap the panel does not.
        var blocker = Part("check_blocker", Owner, Vector2.Zero, "dim", 0);
        blocker.SetLocalScale(9.8f, 5.6f);
        blocker.Add(new BoxCollider { Size = Vector2.One });

        _panel = Part("check_panel", Owner, Vector2.Zero, "panel", 1);
        var cancel = Part("check_cancel", _panel, new Vector2(3.05f, 1.85f), "cancel", 2);
        cancel.Add(new BoxCollider { Size = new Vector2(0.9f, 0.9f) });
        cancel.Add(new Button { Target = Owner, ReleaseMethod = nameof(this.cancel) });

        rest = RestLeft(World);
        if (rest > 0)
        {
            ShowClock(rest);
        }
        else
        {
            ShowQuestion();
        }
    }

    /// <summary>The rest, as a picture: a clock whose hand sweeps once round and then the question comes.</summary>
    private void ShowClock(float seconds)
    {
        _clock = Part("check_clock", _panel!, new Vector2(0, -0.2f), "clock", 2);
        var hand = Part("check_clock_hand", _clock, Vector2.Zero, "clock_hand", 3);
        // The hand stands where the time left puts it and goes round to twelve as the rest runs out.
        hand.Rotation = -360f * (1 - seconds / RestSeconds);
        Tweens.RotateTo(hand, z: -360f).Time(seconds).Ease(EaseType.linear).Start();
        Invoke(nameof(rested), seconds);
    }

    /// <summary>The rest is over while the panel is up: the clock gives way to a question.</summary>
    public void rested()
    {
        if (_done || _clock == null)
        {
            return;
        }
        Destroy(_clock);
        _clock = null;
        rest = 0;
        ShowQuestion();
    }

    private void ShowQuestion()
    {
        var (asked, layout) = Draw(World.Random);
        answer = 0;
        foreach (var n in asked)
        {
            answer = answer * 10 + n;
        }
        var translation = World.Frames.Texts.Translation;
        var words = HasOwnWords(translation);
        var question = World.Create("check_question", _panel);
        question.SetLocalPosition(-0.35f, 2.0f);
        question.Add(new Text { Message = "check_order", Box = new Vector2(5.6f, 0.5f), FontSize = 80, Order = Order + 2 });
        for (var i = 0; i < Length; i++)
        {
            // The four asked for in a row under the line, left to right (right to left where the language reads so).
            var column = translation.RightToLeft ? Length - 1 - i : i;
            var at = new Vector2(-2.55f + 1.4f * column, 1.42f);
            if (words)
            {
                var word = World.Create($"check_word{i + 1}", _panel);
                word.SetLocalPosition(at.X, at.Y);
                word.Add(new Text { Message = $"number_{asked[i]}", Box = new Vector2(1.3f, 0.5f), FontSize = 80, Color = "#E8402A", Order = Order + 2 });
            }
            else
            {
                var digit = Part($"check_word{i + 1}", _panel!, at, $"number{asked[i]}", 2);
                digit.SetLocalScale(0.42f, 0.42f);
            }
        }
        for (var i = 0; i < 9; i++)
        {
            var n = layout[i];
            var number = Part($"check_{n}", _panel!, Slots[i], $"number{n}", 2);
            number.Add(new BoxCollider { Size = new Vector2(NumberSize, NumberSize) });
            number.Add(new Button { Target = Owner, ReleaseMethod = nameof(pick), ItemNumber = n });
        }
    }

    /// <summary>
    /// Whether the language writes the question and its nine numbers in its own words; one that does not (English
    /// aside) shows digits, which need no language.
    /// </summary>
    public static bool HasOwnWords(Translation translation)
    {
        ArgumentNullException.ThrowIfNull(translation);
        if (translation.Code == Translation.EnglishCode)
        {
            return true;
        }
        for (var n = 1; n <= 9; n++)
        {
            if (!translation.Messages.ContainsKey($"number_{n}"))
            {
                return false;
            }
        }
        return translation.Messages.ContainsKey("check_order");
    }

    private SceneObject Part(string name, SceneObject parent, Vector2 at, string frame, int order)
    {
        var o = World.Create(name, parent);
        o.SetLocalPosition(at.X, at.Y);
        o.Add(new Sprite { Sheet = Sheet, Frame = frame, Order = Order + order });
        return o;
    }

    /// <summary>
    /// A number was tapped: the next one asked for dims, and the last opens what waited; any other closes the
    /// check after a wobble, and the third such in a row makes the next check rest.
    /// </summary>
    public void pick(int number)
    {
        if (_done || answer == 0)
        {
            return;
        }
        var gate = Run.Of(World, static _ => new Gate());
        var asked = Numbers;
        if (number == asked[_next])
        {
            Find($"check_{number}").Tint = Tapped;
            if (++_next < asked.Count)
            {
                return;
            }
            _done = true;
            gate.WrongInARow = 0;
            SetButtons(enabled: false);
            close();
            _passed?.Invoke();
            return;
        }
        _done = true;
        SetButtons(enabled: false);
        if (++gate.WrongInARow >= WrongBeforeRest)
        {
            gate.WrongInARow = 0;
            gate.RestUntil = World.Time + RestSeconds;
        }
        Tweens.ShakeScale(_panel!, x: 0.04f, y: 0.04f).Time(WrongSeconds).Start();
        Invoke(nameof(close), WrongSeconds);
    }

    /// <summary>Back to the game with nothing opened.</summary>
    public void cancel()
    {
        if (_done)
        {
            return;
        }
        _done = true;
        SetButtons(enabled: false);
        close();
    }

    public void close()
    {
        _gone = true;
        Destroy(Owner);
    }

    private void SetButtons(bool enabled)
    {
        foreach (var part in _panel!.Children)
        {
            if (part.Get<Button>() is { } button)
            {
                button.Enabled = enabled;
            }
        }
    }
}

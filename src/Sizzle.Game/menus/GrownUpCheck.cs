using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// Asks for a grown-up before a web page opens: "Tap the number seven", written in words, over the nine
/// numbers in a random order. A reader answers at once; a child who cannot read gets through one time in
/// nine. The right number opens the page and the panel goes; a wrong number wobbles the panel and it goes
/// with nothing opened, as does cancel. The panel covers the whole view, so nothing behind it takes a tap.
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

    // Where the nine number buttons sit on the panel: three rows of three, read left to right, top to bottom.
    private static readonly Vector2[] Slots =
    [
        new(-1.25f, 0.72f), new(0, 0.72f), new(1.25f, 0.72f),
        new(-1.25f, -0.45f), new(0, -0.45f), new(1.25f, -0.45f),
        new(-1.25f, -1.62f), new(0, -1.62f), new(1.25f, -1.62f),
    ];

    private const float NumberSize = 1.1f;

    private string _url = "";
    private Action? _opened;
    private SceneObject? _panel;
    private bool _done;
    private bool _gone;

    private sealed class Switch
    {
        public bool On = true;
    }

    /// <summary>
    /// Whether links ask first in the run of <paramref name="world"/>. On unless the player's command line
    /// turned it off; one switch for the whole run, like the game state.
    /// </summary>
    public static bool IsRequired(World world) => Run.Of(world, static _ => new Switch()).On;

    public static void Require(World world, bool on) => Run.Of(world, static _ => new Switch()).On = on;

    /// <summary>The number the question asks for (1 to 9).</summary>
    public int answer;

    /// <summary>
    /// Opens <paramref name="url"/> once a grown-up has answered (at once when the check is off), then calls
    /// <paramref name="opened"/>. While a check is shown, another request is ignored.
    /// </summary>
    public static void OpenLink(Component from, string url, Action? opened = null)
    {
        ArgumentNullException.ThrowIfNull(from);
        var world = from.World;
        if (!IsRequired(world))
        {
            Open(world, url, opened);
            return;
        }
        if (Shown(world) != null)
        {
            return;
        }
        world.Create(ObjectName).Add(new GrownUpCheck { _url = url, _opened = opened });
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

    /// <summary>Builds the panel as soon as the check is attached, so the very next tap meets it.</summary>
    protected override void Awake()
    {
        Run.Of(World, static _ => new Latest()).Check = this;
        var random = World.Random;
        answer = random.Range(1, 10);
        // The numbers in their places on the panel: a uniform shuffle, so no place favours the answer.
        int[] layout = [1, 2, 3, 4, 5, 6, 7, 8, 9];
        for (var i = 8; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (layout[i], layout[j]) = (layout[j], layout[i]);
        }

        // A dim veil over the whole view (and a little past it) that takes every tap the panel does not.
        var blocker = Part("check_blocker", Owner, Vector2.Zero, "dim", 0);
        blocker.SetLocalScale(9.8f, 5.6f);
        blocker.Add(new BoxCollider { Size = Vector2.One });

        _panel = Part("check_panel", Owner, Vector2.Zero, "panel", 1);
        // The question in the family's language, its number word in red.
        var question = World.Create("check_question", _panel);
        question.SetLocalPosition(-0.35f, 1.81f);
        question.Add(new Text { Message = "check_question", Word = $"number_{answer}", Box = new Vector2(5.6f, 0.7f), FontSize = 100, Order = Order + 2 });
        for (var i = 0; i < 9; i++)
        {
            var n = layout[i];
            var number = Part($"check_{n}", _panel, Slots[i], $"number{n}", 2);
            number.Add(new BoxCollider { Size = new Vector2(NumberSize, NumberSize) });
            number.Add(new Button { Target = Owner, ReleaseMethod = nameof(pick), ItemNumber = n });
        }
        var cancel = Part("check_cancel", _panel, new Vector2(3.05f, 1.85f), "cancel", 2);
        cancel.Add(new BoxCollider { Size = new Vector2(0.9f, 0.9f) });
        cancel.Add(new Button { Target = Owner, ReleaseMethod = nameof(this.cancel) });
    }

    private SceneObject Part(string name, SceneObject parent, Vector2 at, string frame, int order)
    {
        var o = World.Create(name, parent);
        o.SetLocalPosition(at.X, at.Y);
        o.Add(new Sprite { Sheet = Sheet, Frame = frame, Order = Order + order });
        return o;
    }

    /// <summary>A number was tapped: the right one opens the page, any other closes the check after a wobble.</summary>
    public void pick(int number)
    {
        if (_done)
        {
            return;
        }
        _done = true;
        SetButtons(enabled: false);
        if (number == answer)
        {
            close();
            Open(World, _url, _opened);
            return;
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

using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>Every decorative effect plays somewhere in the game: each row reaches its moment as a player does.</summary>
public sealed class EffectPlacementTests : IDisposable
{
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Jumps straight to the scene, then takes one step for the load and one for the opening.
    /// </summary>
    private void Open(int scene)
    {
        _p.World.LoadScene(scene);
        _p.Step();
        _p.Step();
    }

    /// <summary>One row an effect: where it plays and on which object.</summary>
    public static TheoryData<string, string, string> Rows => new()
    {
        { nameof(ArrowEffect), "serving table, the bars' page arrows", "down_button_1" },
        { nameof(BlinkEffect), "chicken grill, the sparkles", "sparkle1" },
        { nameof(ButtonEffect), "title, the privacy button after the opening", "privacy" },
        { nameof(DownArrowEffect), "dish choice, the pennants", "flag1" },
        { nameof(LeftArrowEffect), "chicken grill, the hint hand", "indication" },
        { nameof(PlayButtonTween), "serving table, the next button", "next_button" },
        { nameof(Rotation), "piece choice, the pinwheel", "pinwheel" },
        { nameof(ScaleBtnEffect), "seasoning, the salt shaker once it works", "salt_button" },
        { nameof(SlideEffect), "piece choice, the next button swinging in", "next_button" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_effect_plays_on_its_object(string effect, string where, string name)
    {
        // Must come before the lookup, since the object belongs to the scene that this call opens.
        Reach(effect);
        var o = _p[name];
        Assert.True(o.Components.Any(c => c.GetType().Name == effect), $"{effect} is not on {name} ({where})");
        Assert.True(o.ActiveInHierarchy, $"{name} is not shown ({where})");
        var before = (o.LocalPosition, o.LocalScale, o.Rotation, o.Tint);
        var end = _p.World.Time + 1.5;
        // Ends at the first change. The slowest starter is the blink, whose random wait is at most
        // one second, so 1.5 s is enough.
        while (_p.World.Time < end && before == (o.LocalPosition, o.LocalScale, o.Rotation, o.Tint))
        {
            _p.Step();
        }
        Assert.NotEqual(before, (o.LocalPosition, o.LocalScale, o.Rotation, o.Tint));
    }

    /// <summary>Every pennant by scene: its cord must lie along the top light string, between two sockets.</summary>
    public static TheoryData<int, string> Pennants => new()
    {
        { 0, "flag1" }, { 0, "flag2" }, { 1, "flag1" }, { 1, "flag2" }, { 4, "flag1" }, { 4, "flag2" },
        { 5, "flag1" }, { 5, "flag2" }, { 6, "flag1" }, { 6, "flag2" }, { 6, "pennant1" }, { 6, "pennant2" },
    };

    [Theory]
    [MemberData(nameof(Pennants))]
    public void A_pennant_hangs_by_its_cord_from_the_light_string_between_two_lamps_and_clear_of_the_panels(int scene, string name)
    {
        Open(scene);
        _p.At(4); // the dish choice's panels have come in
        // The flag's drawing: 216 × 288 px at 240 px a unit, anchored at its centre; its cord runs 94 px either side
        // of the middle, 114 px above the centre, and its tip is 126 px below.
        var flag = _p[name];
        var at = flag.LocalPosition; // the sets of scene 6 hang their strings where the lamps are once they are in view
        var size = flag.LocalScale;
        var cord = at.Y + (114 / 240f * size.Y);
        var half = 94 / 240f * Math.Abs(size.X);
        Assert.InRange(cord, 2.5f, 2.6f); // the string runs from 2.6 at the sockets down to about 2.5 between them
        var lamps = Enumerable.Range(1, 13).Select(n => _p[$"light{n}"].LocalPosition.X).ToList();
        Assert.All(lamps, x => Assert.True(Math.Abs(x - at.X) >= half - 0.03f, $"{name}'s cord crosses the lamp at x = {x}"));
        if (scene == 1)
        {
            var tip = at.Y - (126 / 240f * size.Y);
            foreach (var panel in new[] { "left_part", "right_part" })
            {
                var (min, max) = _p[panel].Sprite.Bounds;
                Assert.False(at.X > min.X && at.X < max.X && tip < max.Y, $"{name}'s tip at {tip} lies over {panel}'s frame (top {max.Y})");
            }
        }
    }

    /// <summary>
    /// The cases match the effect names in the rows, so a new row needs a case here; without one
    /// the player would stay at the title.
    /// </summary>
    private void Reach(string effect)
    {
        switch (effect)
        {
            case nameof(ArrowEffect):
                Open(5);
                _p.At(3);
                // The bars and their page arrows come with the drinks, so the arrow has to be
                // called up by a tap.
                _p.Tap("drinks_button");
                _p.Wait(1);
                break;
            case nameof(BlinkEffect):
            case nameof(LeftArrowEffect):
                Open(4);
                _p.At(1);
                break;
            case nameof(ButtonEffect):
                // No scene is opened here because a new Player starts at the title, and the
                // privacy button moves only after the opening.
                _p.At(9);
                break;
            case nameof(DownArrowEffect):
                Open(1);
                _p.At(7.5);
                break;
            case nameof(PlayButtonTween):
                Open(5);
                _p.At(1);
                break;
            case nameof(Rotation):
                Open(2);
                _p.At(0.5);
                break;
            case nameof(ScaleBtnEffect):
                Open(3);
                // Waits for the button to work, not for a fixed time; the ten-second limit lets a
                // salt shaker that never works fail the test instead of hanging it.
                while (_p.SinceOpen < 10 && !_p["salt_button"].Button.Enabled)
                {
                    _p.Step();
                }
                break;
            case nameof(SlideEffect):
                Open(2);
                _p.At(0.5);
                _p.Tap("leg_button");
                // Read straight after the tap, so the button already stands at its starting angle
                // before the swing moves it.
                Assert.Equal(NextButton.SwingFrom, _p["next_button"].Rotation, 3);
                break;
        }
    }

    /// <summary>How far the object is turned from upright, in degrees (a turn ending at 360 is upright too).</summary>
    private static float Upright(SceneObject o) => MathF.Abs(MathF.IEEERemainder(o.Rotation, 360));

    [Fact]
    public void The_next_button_swings_upright_once_and_works_all_the_while()
    {
        Open(2);
        _p.At(0.5);
        _p.Tap("leg_button");
        var next = _p["next_button"];
        // Taps are accepted from the first frame, while the button is still turned.
        Assert.True(next.Button.Enabled);
        _p.Wait(1.5);
        Assert.Equal(0f, Upright(next), 2);
        // The effect takes itself off the button when it has finished, so finding it again after
        // the second choice would mean a new swing.
        Assert.Null(next.Get<SlideEffect>());
        Assert.True(SlideEffect.Done(_p.World).Value);
        // A second choice changes the piece but does not swing the shown button again.
        _p.Tap("thie_button");
        Assert.Equal(0f, Upright(next), 2);
        Assert.Null(next.Get<SlideEffect>());
    }
}

using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// One-switch scanning, played through the session as the host does: time through the fixed step, presses
/// through the pointer's road. A handler of the test's own stands for the focus ring and notes each command.
/// </summary>
public sealed class ScanningTests : IDisposable
{
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));
    private readonly List<(long Frame, NavCommand Command)> _seen = [];

    public ScanningTests()
    {
        _p.World.Navigation.AddHandler(c =>
        {
            _seen.Add((_p.World.Frame, c));
            return true;
        });
        _p.At(8); // the title's opening is over: play works
    }

    public void Dispose() => _p.Dispose();

    private void Scan(int seconds) => GrownUpSettings.Of(_p.World).Set(GrownUpSettings.Scanning, seconds);

    private List<long> Steps => [.. _seen.Where(s => s.Command == NavCommand.Next).Select(s => s.Frame)];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_focus_steps_every_chosen_number_of_seconds_of_game_time(int seconds)
    {
        Scan(seconds);
        _p.Step();
        var on = _p.World.Frame;
        _p.Wait(3 * seconds + 0.5);

        var every = seconds * World.FramesPerSecond;
        Assert.Equal([on + every, on + 2 * every, on + 3 * every], Steps);
        Assert.Equal(0, _p.World.CurrentSceneIndex);
    }

    [Fact]
    public void A_click_anywhere_is_the_switch_it_selects_instead_of_tapping_and_the_wait_starts_again()
    {
        Scan(2);
        _p.Wait(1.5);
        Assert.Empty(Steps);
        // On the play button itself: a switch press, not a tap, so the game does not start.
        _p.Tap("play_button");
        var pressed = Assert.Single(_seen);
        Assert.Equal(NavCommand.Select, pressed.Command);
        _p.Wait(4.2);
        Assert.Equal(0, _p.World.CurrentSceneIndex);
        Assert.Equal([pressed.Frame + 120, pressed.Frame + 240], Steps);
        // A held press that drags: still one press, and nothing is dragged.
        _p.Drag(new System.Numerics.Vector2(-3, 1), new System.Numerics.Vector2(2, -1));
        Assert.Equal(2, _seen.Count(s => s.Command == NavCommand.Select));
        Assert.False(_p.World.Pointer.IsDown);
    }

    [Fact]
    public void A_key_or_pad_select_also_starts_the_wait_again()
    {
        Scan(3);
        _p.Wait(2);
        _p.World.Navigation.Queue(NavCommand.Select);
        _p.Step();
        var selected = _p.World.Frame;
        _p.Wait(3.5);
        Assert.Equal([selected + 180], Steps);
    }

    [Fact]
    public void With_scanning_off_nothing_moves_by_itself_and_a_tap_is_a_tap()
    {
        _p.Wait(12);
        Assert.Empty(_seen);
        Scan(1);
        _p.Wait(2.5);
        Assert.Equal(2, Steps.Count);
        Scan(0);
        _p.Wait(5);
        Assert.Equal(2, Steps.Count);
        _p.Tap("play_button");
        _p.Wait(1);
        Assert.Equal(1, _p.World.CurrentSceneIndex);
    }

    [Fact]
    public void Over_the_grown_ups_panels_the_pointer_is_a_grown_ups_and_taps()
    {
        Scan(2);
        // The focus ring opens the corner (here the test's handler taps its button for it).
        _p.World.Navigation.AddHandler(c =>
        {
            if (c == NavCommand.Select)
            {
                GrownUpCorner.Ask(_p.World.Find(GrownUpCorner.ButtonName).Get<Button>()!);
            }
            return c == NavCommand.Select;
        });
        _p.Tap("play_button");
        Assert.NotNull(_p.Check);
        _p.PassCheck();
        Assert.NotNull(GrownUpCorner.Shown(_p.World));
        // A grown-up's tap on the panel changes a choice; its close closes it.
        _p.Tap($"corner_{GrownUpSettings.GentleGrill.Key}");
        Assert.True(GrownUpSettings.Of(_p.World).IsOn(GrownUpSettings.GentleGrill));
        _p.Tap("corner_close");
        _p.Step();
        Assert.Null(GrownUpCorner.Shown(_p.World));
        // Back on the title, a click is the switch again: it selects (the corner, once more), it does not play.
        _p.Tap("play_button");
        Assert.NotNull(_p.Check);
        Assert.Equal(0, _p.World.CurrentSceneIndex);
    }
}

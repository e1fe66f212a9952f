using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>The grown-ups' corner as a grown-up uses it: the button, the check, then the panel's controls through the real hit testing.</summary>
public sealed class GrownUpCornerTests : IDisposable
{
    private readonly Player _p = new(ads: new AdSettings(0, Display: false, VideoInitialized: false));

    public void Dispose() => _p.Dispose();

    private GrownUpSettings Choices => GrownUpSettings.Of(_p.World);

    /// <summary>On the title, through the check, to the open panel.</summary>
    private void OpenCorner()
    {
        _p.At(8); // the opening is over: play works
        _p.Tap(GrownUpCorner.ButtonName);
        Assert.NotNull(_p.Check);
        Assert.Null(GrownUpCorner.Shown(_p.World));
        _p.PassCheck();
        Assert.NotNull(GrownUpCorner.Shown(_p.World));
    }

    /// <summary>A point of a slider's track, from its left end (0) to its right (1), in world units.</summary>
    private Vector2 Along(GrownUpSettings.Choice choice, float share)
    {
        var track = _p[$"corner_{choice.Key}"].WorldPosition;
        return new Vector2(track.X + (share - 0.5f) * GrownUpCorner.TrackLength, track.Y);
    }

    [Fact]
    public void The_button_sits_in_a_corner_away_from_play_and_opens_nothing_without_the_check()
    {
        _p.At(8);
        var button = _p[GrownUpCorner.ButtonName].Require<Collider>().Bounds;
        var play = _p["play_button"].Require<Collider>().Bounds;
        Assert.True(button.Min.X > 4 && button.Max.Y < -2, $"button at {button}");
        Assert.True(Vector2.Distance((button.Min + button.Max) / 2, (play.Min + play.Max) / 2) > 6, "the button is near play");

        _p.Tap(GrownUpCorner.ButtonName);
        _p.Tap("check_cancel");
        Assert.Null(_p.Check);
        Assert.Null(GrownUpCorner.Shown(_p.World));
        // A wrong number closes the check with nothing opened.
        _p.Tap(GrownUpCorner.ButtonName);
        _p.Tap($"check_{Enumerable.Range(1, 9).First(n => n != _p.Check!.Numbers[0])}");
        _p.Wait(1);
        Assert.Null(GrownUpCorner.Shown(_p.World));
    }

    [Fact]
    public void Each_switch_flips_its_choice_at_once_and_shows_it_and_nothing_behind_the_panel_takes_a_tap()
    {
        OpenCorner();
        Assert.True(_p.Session.PanelShown);
        // Play's place is under the panel now: a tap there meets the panel's own parts.
        Assert.StartsWith("corner_", _p.World.Pointer.HitTest(_p.Session.TapPoint("play_button")!.Value)?.Name, StringComparison.Ordinal);
        Assert.Equal("corner_blocker", _p.World.Pointer.HitTest(new Vector2(-4.7f, 2.6f))?.Name);

        GrownUpSettings.Choice[] switches = [GrownUpSettings.HouseCards, GrownUpSettings.FullScreen, GrownUpSettings.ChildLock, GrownUpSettings.GentleGrill, GrownUpSettings.OnePress];
        foreach (var choice in switches)
        {
            var was = Choices.IsOn(choice);
            _p.Tap($"corner_{choice.Key}");
            Assert.True(!was == Choices.IsOn(choice), $"{choice.Key} did not flip; a tap there meets {_p.World.Pointer.HitTest(_p.Session.TapPoint($"corner_{choice.Key}")!.Value)?.Name}");
            Assert.Equal(was ? "switch_off" : "switch_on", _p[$"corner_{choice.Key}"].Sprite.Frame);
        }
        Assert.Equal((0, 1, 1, 1, 1), (Choices[GrownUpSettings.HouseCards], Choices[GrownUpSettings.FullScreen], Choices[GrownUpSettings.ChildLock], Choices[GrownUpSettings.GentleGrill], Choices[GrownUpSettings.OnePress]));
        // The lock's way out is written on the panel, in every language with the keys to hold.
        var lockOut = _p["corner_lock_out"].Require<Text>().Message;
        var langs = Path.Combine(Repo.Root, "assets", "lang");
        Assert.All(Translation.Available(langs), code => Assert.Contains("+Q", Translation.Load(langs, code, _ => { }).Format(lockOut, ""), StringComparison.Ordinal));

        _p.Tap("corner_defaults");
        Assert.All(GrownUpSettings.All, c => Assert.Equal(c.Default, Choices[c]));
        Assert.All(switches, c => Assert.Equal(c.Default == 1 ? "switch_on" : "switch_off", _p[$"corner_{c.Key}"].Sprite.Frame));

        _p.Tap("corner_close");
        _p.Step();
        Assert.Null(GrownUpCorner.Shown(_p.World));
        Assert.False(_p.Session.PanelShown);
        _p.Tap("play_button"); // the title takes taps again
        _p.Wait(1.2);
        Assert.Equal(Scenes.DishChoice, _p.World.CurrentSceneIndex);
    }

    [Fact]
    public void A_slider_follows_the_finger_from_off_to_full_and_its_knob_shows_where_it_stands()
    {
        OpenCorner();
        var music = GrownUpSettings.MusicVolume;
        _p.Session.Down(Along(music, 0.9f));
        _p.Step();
        Assert.Equal(90, Choices[music]);
        _p.Session.Move(Along(music, 0.5f));
        _p.Step();
        _p.Session.Move(Along(music, -0.3f)); // past the end: off
        _p.Step();
        Assert.Equal(0, Choices[music]);
        _p.Session.Move(Along(music, 0.25f));
        _p.Step();
        _p.Session.Up(Along(music, 0.25f));
        _p.Step();
        Assert.Equal(25, Choices[music]);
        Assert.Equal(100, Choices[GrownUpSettings.EffectsVolume]); // the other slider is left alone
        var knob = _p[$"corner_{music.Key}_knob"].WorldPosition.X;
        Assert.Equal(Along(music, 0.25f).X, knob, 0.01f);

        _p.Tap(Along(GrownUpSettings.EffectsVolume, 1.2f));
        Assert.Equal(100, Choices[GrownUpSettings.EffectsVolume]);
        _p.Tap(Along(GrownUpSettings.EffectsVolume, 0));
        Assert.Equal(0, Choices[GrownUpSettings.EffectsVolume]);
    }

    [Fact]
    public void The_language_steps_through_the_system_s_and_every_one_of_the_game_s_and_quit_asks_the_host()
    {
        OpenCorner();
        Assert.Equal("corner_system", _p["corner_language_name"].Require<Text>().Message);
        _p.Tap("corner_language_next");
        Assert.Equal("en", Choices.LanguageCode);
        Assert.Equal("language_name", _p["corner_language_name"].Require<Text>().Message);
        _p.Tap("corner_language_back");
        Assert.Null(Choices.LanguageCode);
        _p.Tap("corner_language_back"); // round to the last
        Assert.Equal(GrownUpSettings.LanguageCodes[^1], Choices.LanguageCode);
        _p.Tap("corner_language_next");
        Assert.Null(Choices.LanguageCode);
        Assert.Equal("corner_system", _p["corner_language_name"].Require<Text>().Message);

        var asked = 0;
        Choices.QuitAsked += () => asked++;
        _p.Tap("corner_quit");
        Assert.Equal(1, asked);
    }

    [Fact]
    public void The_scanning_switch_steps_off_then_one_to_five_seconds_shows_the_number_and_the_game_scans_at_once()
    {
        OpenCorner();
        var seconds = _p.World.FindIncludingInactive("corner_scanning_seconds")!;
        var shown = new List<(int, string, bool, string)>();
        for (var i = 0; i <= GrownUpSettings.MaxScanSeconds; i++)
        {
            shown.Add((Choices[GrownUpSettings.Scanning], _p["corner_scanning"].Sprite.Frame, seconds.ActiveInHierarchy, seconds.Sprite.Frame));
            _p.Tap("corner_scanning");
        }
        Assert.Equal(
            [(0, "switch_off", false, "number1"), (1, "switch_on", true, "number1"), (2, "switch_on", true, "number2"),
             (3, "switch_on", true, "number3"), (4, "switch_on", true, "number4"), (5, "switch_on", true, "number5")],
            shown);
        Assert.Equal(0, Choices[GrownUpSettings.Scanning]); // round to off again

        // Chosen on the panel, scanning steps from then on, and off the panel a tap is the switch's.
        _p.Tap("corner_scanning");
        _p.Tap("corner_scanning");
        var steps = 0;
        _p.World.Navigation.AddHandler(c => c == NavCommand.Next && ++steps > 0);
        _p.Wait(4.1);
        Assert.Equal(2, steps);
        _p.Tap("corner_close");
        _p.Step();
        _p.Tap(GrownUpCorner.ButtonName); // off the panel a pointer is the switch now: this selects, it opens nothing
        Assert.Null(_p.Check);
    }
}

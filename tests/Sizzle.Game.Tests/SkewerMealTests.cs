/*
 * Checks the table phase, from the skewers' drop to the last bite and the ways out to other
 * scenes. ToTable plays everything before it and sets TableStarted, so it must come first; AtTable
 * then steps to a moment counted from that start. The tests tap skewers, drinks and corner buttons
 * and read the outcome from PiecesOn, the event log and positions. Earlier phases' events stay in
 * the log, so a count either includes them or is compared with one taken before the tap.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>The skewer meal in scene 6, reached by threading, grilling and sliding the table in.</summary>
public sealed class SkewerMealTests : IDisposable
{
    private readonly SkewerPlay _s = new();
    private Player P => _s.P;

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_table_opens_with_the_interstitial_drops_the_skewers_onto_the_plate_and_brings_the_sign_home_and_replay_at_once()
    {
        _s.ToTable();
        Assert.Equal(2, _s.Count(EventKind.Ad, "ShowAdmobInterstitialAd"));
        Assert.Null(P["bbq_xene5"].Get<bbq_xene5>());
        Assert.False(P["home_button"].Button.Enabled);
        Assert.False(P["next_button"].Button.Enabled);
        Assert.False(P["drinks_button"].Button.Enabled);
        Assert.True(P["drink1"].Button.Enabled);
        Assert.False(P["drink2"].Button.Enabled);
        Assert.False(P["drinks_bar"].ActiveSelf);
        Assert.Equal(new Vector3(6.45f, 6.47f, 0), _s.Skewer(1).LocalPosition);

        // Pins the start of the drop: skewer 1 has not moved at 1.08 s, the sound has come by 1.13
        // s, and the skewer lies on the plate at 1.7 s.
        _s.AtTable(1.08);
        Assert.Equal(new Vector3(6.45f, 6.47f, 0), _s.Skewer(1).LocalPosition);
        Assert.Empty(P.Events(EventKind.Sound, "button_come11"));
        _s.AtTable(1.13);
        Assert.Single(P.Events(EventKind.Sound, "button_come11"));

        _s.AtTable(1.7);
        Assert.Equal(new Vector3(9.14f, 0.46f, 0), _s.Skewer(1).LocalPosition);
        Assert.Equal(new Vector3(8.75f, -0.17f, 0), _s.Skewer(2).LocalPosition);
        var plateEnd = P.World.Path("plate_path")[^1];
        Assert.Equal(new Vector2(plateEnd.X, plateEnd.Y), P.XY("plate")); // at the end of its path
        Assert.False(P["replay_button"].Button.Enabled);

        _s.AtTable(2.27);
        Assert.Equal(2.53f, P.XY("tap-to-eat_text").Y, 4);
        Assert.Equal(P.XY("replay_button").Y, P.XY("home_button").Y, 4);
        foreach (var corner in new[] { "home_button", "replay_button" })
        {
            var (_, top) = P[corner].Sprite.Bounds;
            Assert.InRange(top.Y, 2.705f - 0.2f, 2.705f - 0.06f); // near the view's top edge, clear of it
        }
        Assert.True(P["home_button"].Button.Enabled);
        Assert.True(P["replay_button"].Button.Enabled);
        Assert.NotNull(_s.Skewer(1).Get<Button>());
    }

    [Fact]
    public void Each_press_eats_the_piece_threaded_last_also_while_the_skewer_drops_and_an_empty_skewer_stays_silent()
    {
        _s.ToTable();
        var threaded = _s.PiecesOn(1).ToList();
        Assert.Equal(11, threaded.Count);

        // 1.3 s lies inside the drop, between 1.08 s and 1.7 s, so this tap lands on a moving
        // skewer.
        _s.AtTable(1.3);
        _s.Tap("skewer1");
        P.Step();
        Assert.Equal(threaded.Take(10), _s.PiecesOn(1));
        Assert.Single(P.Events(EventKind.Sound, "eating_sound"));

        _s.AtTable(2);
        // Ten more taps, each taking the last child: what remains is a prefix of the threading
        // order, from nine pieces down to none. With the bite during the drop that makes eleven
        // sounds.
        for (var left = 9; left >= 0; left--)
        {
            _s.Tap("skewer1");
            P.Step();
            Assert.Equal(threaded.Take(left), _s.PiecesOn(1));
        }
        Assert.Equal(11, _s.Count(EventKind.Sound, "eating_sound"));
        Assert.Equal(["meatInstick221"], _s.PiecesOn(2));

        // The empty skewer makes no sound, so the count stays at 11; the fish on skewer 2 then
        // brings it to 12.
        _s.Tap("skewer1");
        P.Step();
        Assert.Equal(11, _s.Count(EventKind.Sound, "eating_sound"));

        _s.Tap("skewer2");
        P.Step();
        Assert.Empty(_s.PiecesOn(2));
        Assert.Equal(12, _s.Count(EventKind.Sound, "eating_sound"));
        Assert.DoesNotContain(P.Events(EventKind.Particles), e => e.Time >= _s.TableStarted);
    }

    /// <summary>
    /// The taps begin right after the start, with no wait for the drop; eight sips leave the button
    /// in place and the drink1 counter at 0.
    /// </summary>
    [Fact]
    public void The_first_drink_sips_without_limit_from_the_start_and_the_others_wait()
    {
        _s.ToTable();
        for (var i = 0; i < 8; i++)
        {
            _s.Tap("drink1");
        }
        Assert.Equal(8, _s.Count(EventKind.Sound, "drink"));
        Assert.Empty(P.Events(EventKind.Sound, "swallow"));
        Assert.NotNull(P["drink1"].Get<Button>());
        Assert.Equal(0, P["bbq_xene3"].Require<ServingTable>().drink1);
    }

    /// <summary>
    /// The scene is still 6 at 0.2 s, and the title, scene 0, has loaded by 0.25 s plus two frames;
    /// the interstitial requests must equal the count taken before the tap.
    /// </summary>
    [Fact]
    public void Home_loads_the_title_without_an_ad_call_and_replay_requests_an_interstitial_before_the_dish_choice()
    {
        _s.ToTable();
        _s.AtTable(2.3);
        var requests = _s.Count(EventKind.Ad, "InitializeAdmobInterstitialAd");
        _s.Tap("home_button");
        var tapped = P.World.Time;
        P.Until(tapped + 0.2);
        Assert.Equal(6, P.World.CurrentSceneIndex);
        P.Until(tapped + 0.25 + 2.0 / 60);
        Assert.Equal(0, P.World.CurrentSceneIndex);
        Assert.Equal(requests, _s.Count(EventKind.Ad, "InitializeAdmobInterstitialAd"));
    }

    [Fact]
    public void Replay_requests_an_interstitial_and_loads_the_dish_choice()
    {
        _s.ToTable();
        _s.AtTable(2.3);
        var requests = _s.Count(EventKind.Ad, "InitializeAdmobInterstitialAd");
        _s.Tap("replay_button");
        P.Wait(0.25 + 2.0 / 60);
        Assert.Equal(1, P.World.CurrentSceneIndex);
        Assert.Equal(requests + 1, _s.Count(EventKind.Ad, "InitializeAdmobInterstitialAd"));
    }

    [Fact]
    public void The_table_chase_leaves_the_lamps_it_does_not_drive_as_the_grill_left_them()
    {
        _s.ToTable();
        string[] untouched = ["light10", "light11", "light13"];
        var left = untouched.Select(n => P[n].LocalScale).ToList();
        var changes = new Dictionary<string, int>();
        var last = new Dictionary<string, Vector3>();
        // Three seconds are compared frame by frame, because a lamp that changed and came back
        // would look untouched at the end; the first frame only records the scales.
        for (var frame = 0; frame < 60 * 3; frame++)
        {
            P.Step();
            foreach (var lamp in Enumerable.Range(1, 13).Select(n => $"light{n}"))
            {
                var scale = P[lamp].LocalScale;
                if (last.TryGetValue(lamp, out var before) && before != scale)
                {
                    changes[lamp] = changes.GetValueOrDefault(lamp) + 1;
                }
                last[lamp] = scale;
            }
        }
        Assert.Equal(left, untouched.Select(n => P[n].LocalScale));
        Assert.DoesNotContain(changes.Keys, untouched.Contains);
        // Two lamps that must change show that the chase was running; without them a stopped chase
        // would pass.
        Assert.Contains("light12", changes.Keys);
        Assert.Contains("light7", changes.Keys);
    }

    [Fact]
    public void The_sign_to_eat_goes_once_both_skewers_are_eaten_and_not_before()
    {
        _s.ToTable();
        _s.AtTable(2.5);
        Assert.Equal(2.53f, P.XY("tap-to-eat_text").Y, 3);
        while (_s.PiecesOn(1).Count > 0)
        {
            _s.Tap("skewer1");
            P.Step();
        }
        // The loop below leaves one piece. With the fish alone on skewer 2, left is 1 and the loop
        // makes no taps, so the fish itself is the last piece.
        var left = _s.PiecesOn(2).Count;
        for (var i = 0; i < left - 1; i++)
        {
            _s.Tap("skewer2");
            P.Step();
        }
        // Two seconds give the sign time to leave, so its staying means that one remaining piece
        // holds it.
        P.Wait(2);
        Assert.Equal(2.53f, P.XY("tap-to-eat_text").Y, 3); // one piece left
        _s.Tap("skewer2");
        P.Wait(2);
        Assert.True(P.XY("tap-to-eat_text").Y > P.World.Pointer.View.Max.Y + 0.5f, $"the sign stays at {P.XY("tap-to-eat_text")} over an empty plate");
    }
}

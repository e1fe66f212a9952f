/*
 * Plays scene 6 in a running game world by simulated presses, moves and taps, then reads back
 * positions, child pieces, component state and recorded events. The tests share one helper, _s,
 * which wraps the player P. A test normally calls Open first, because pieces cannot be dragged
 * until the bowls have come in, and then Thread, Drag or Tap. World state changes only as time is
 * stepped, so the waits between an action and its check are part of the test. Exact coordinates
 * tell whether an object is parked off view or has arrived.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>Threading the skewers in scene 6, played with drags from the bowls into the drop area.</summary>
public sealed class SkewerAssemblyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so
    /// pieces, flags and event counts start afresh and Dispose ends that one world.
    /// </summary>
    private readonly SkewerPlay _s = new();
    private Player P => _s.P;

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_scene_opens_with_skewer_1_turning_in_then_the_bowls_and_only_then_pieces_can_be_taken()
    {
        // Both flags are set before the load, so the later False checks prove that the scene
        // clears them; untouched flags could be false anyway.
        P.Game.isBowl3MeatCreated = true;
        P.Game.isFishSelected = true;
        P.World.LoadScene(6);
        P.Step();
        P.Step();
        Assert.False(P.Game.isBowl3MeatCreated);
        Assert.False(P.Game.isFishSelected);
        Assert.Null(P["bbq_xene5"].Get<bbq_xene5>());
        Assert.Null(P["bbq_xene3"].Get<bbq_xene6>());

        // Too early: the piece has no drag yet and stays in its bowl.
        var home = P.XY("bowl2Meat");
        Assert.Equal(home, _s.HeldOver(2, _s.DropArea));
        Assert.Empty(_s.PiecesOn(1));

        // At 1.55 the skewer is in place while the bowls are still below -3; by 3.1 they have
        // arrived too. The turn ends on 360, not 0, because it is a full circle.
        P.At(1.55);
        Assert.Equal(new Vector2(-0.28f, 1.741517f), P.XY("skewer1"));
        Assert.Equal(360f, _s.Skewer(1).Rotation, 3);
        Assert.True(P.XY("bowl1").Y < -3);
        P.At(3.1);
        Assert.Equal(new Vector2(-2.703326f, -0.4054055f), P.XY("bowl1"));
        Assert.Equal(new Vector2(4.413231f, -0.27f), P.XY("more_button"));

        // The same bowl that gave nothing before the opening ended now gives its piece, so the
        // earlier refusal came from the timing.
        _s.Thread(2);
        Assert.Equal(["meatInstick11"], _s.PiecesOn(1));
    }

    [Fact]
    public void Each_kind_of_piece_slides_from_the_tip_to_its_place_with_its_look_tag_and_order_and_none_ends_a_sliver_or_mirrored()
    {
        _s.Open();
        (string Frame, string Tag)[] kinds =
            [("meat 2 front", "meat1"), ("meat 1 front", "meat2"), ("kabab front", "meat3"), ("fish meat front", "meat4"), ("meat ball front", "meat5")];
        for (var bowl = 1; bowl <= 5; bowl++)
        {
            _s.Thread(bowl);
        }

        // Names are built from the skewer number followed by the piece number, so meatInstick13 is
        // the third piece on skewer 1.
        Assert.Equal(["meatInstick11", "meatInstick12", "meatInstick13", "meatInstick14", "meatInstick15"], _s.PiecesOn(1));
        Assert.Equal(5, _s.Count(EventKind.Sound, "meatPouringSound"));
        for (var i = 0; i < 5; i++)
        {
            var piece = _s.Skewer(1).GetChild(i);
            Assert.Equal(kinds[i], (piece.Sprite.Frame, piece.Tag));
            Assert.Equal(11, piece.Sprite.Order);
            Assert.Equal("skewer", piece.Sprite.Sheet);
            // Places are 0.45 apart from -1.03, so the fifth piece (i = 4) lies at 0.77.
            Assert.Equal(-1.03f + 0.45f * i, piece.LocalPosition.X, 4);
            Assert.Equal(new Vector2(-0.04f, 1), new Vector2(piece.LocalPosition.Y, piece.LocalPosition.Z));
            // Drawn in the world about as tall as its frame and squeezed, never flat or flipped, along the stick.
            var size = piece.LossyScale;
            Assert.Equal(1f, size.Y, 3);
            Assert.InRange(size.X, 0.5f, 0.95f);
        }
        // After five pieces the filled count is 5, while meatNum and xPos already describe the
        // next piece: number 6, at -1.03 + 2.25 = 1.22.
        Assert.Equal(5, _s.Assembly.stickFilledNumber);
        Assert.Equal(6, _s.Assembly.meatNum);
        Assert.Equal(-1.03f + 0.45f * 5, _s.Assembly.xPos, 4);
    }

    /// <summary>
    /// Follows one gesture frame by frame. Pressing alone leaves the piece visible; entering the
    /// drop area creates the piece on the skewer, hides the one in hand and switches its drag off
    /// for a moment. The drag is on again before the pointer is released, yet the piece goes home
    /// only on release.
    /// </summary>
    [Fact]
    public void A_new_piece_starts_at_the_tip_and_the_piece_in_hand_vanishes_and_goes_home()
    {
        _s.Open();
        var at = _s.PieceAt(1);
        P.Session.Down(at);
        P.Step();
        Assert.Equal(1f, P["bowl1Meat"].Tint.W);
        P.Session.Move(_s.DropArea);
        P.Step();
        var piece = _s.Skewer(1).GetChild(0);
        // Compared to one decimal only, which leaves room for the slide to have begun within the
        // same frame.
        Assert.Equal(4.09f, piece.LocalPosition.X, 1);
        Assert.Equal(0f, P["bowl1Meat"].Tint.W);
        Assert.False(P["bowl1Meat"].Require<Drag1>().Enabled);
        P.Wait(0.12);
        Assert.True(P["bowl1Meat"].Require<Drag1>().Enabled);
        P.Session.Up(_s.DropArea);
        P.Step();
        Assert.Equal(at, P.XY("bowl1Meat"));
        Assert.False(P.Game.isBowl1MeatCreated);
        P.Wait(0.2);
        Assert.Equal(-1.03f, piece.LocalPosition.X, 4);
    }

    [Fact]
    public void In_and_out_of_the_drop_area_in_one_gesture_places_one_piece_and_the_next_gesture_places_the_next()
    {
        _s.Open();
        var drop = _s.DropArea;
        var away = _s.PieceAt(3);
        // Sixty points: six rounds of two in the drop area and eight back at the bowl. Placing on
        // each entry could give up to six pieces, so a single one shows that the limit is per
        // gesture.
        var path = Enumerable.Range(0, 6).SelectMany(_ => new[] { drop, drop, away, away, away, away, away, away, away, away }).ToArray();
        _s.Drag(3, path);
        Assert.Single(_s.PiecesOn(1));
        Assert.Equal(1, _s.Count(EventKind.Sound, "meatPouringSound"));

        _s.Drag(3, drop);
        Assert.Equal(["meatInstick11", "meatInstick12"], _s.PiecesOn(1));
    }

    /// <summary>
    /// The bool says whether a piece is expected. Points are named, not given as numbers, because
    /// the bounds can be read only once the scene is open.
    /// </summary>
    public static TheoryData<string, bool> Edges => new()
    {
        { "left edge", false }, { "right edge", false }, { "bottom edge", false }, { "top edge", false },
        { "just inside the left edge", true }, { "just inside the top edge", true },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_piece_held_exactly_on_an_edge_of_the_drop_area_is_outside(string where, bool placed)
    {
        _s.Open();
        var (min, max) = P["Rect"].Sprite.Bounds;
        // The other coordinate stays in the middle, so only the edge under test can decide the
        // result.
        var mid = (min + max) * 0.5f;
        // The last arm serves "just inside the top edge", and would also silently take any
        // misspelt name.
        var point = where switch
        {
            "left edge" => new Vector2(min.X, mid.Y),
            "right edge" => new Vector2(max.X, mid.Y),
            "bottom edge" => new Vector2(mid.X, min.Y),
            "top edge" => new Vector2(mid.X, max.Y),
            "just inside the left edge" => new Vector2(min.X + 0.01f, mid.Y),
            _ => new Vector2(mid.X, max.Y - 0.01f),
        };

        _s.Drag(1, point, point);

        Assert.Equal(placed ? 1 : 0, _s.PiecesOn(1).Count);
    }

    [Fact]
    public void The_eleventh_piece_is_placed_and_the_twelfth_refused_with_a_buzz_and_a_dull_drum_and_the_next_skewer_button_shows()
    {
        _s.Open();
        for (var i = 0; i < 10; i++)
        {
            // Ten turns take bowls 1 to 5 twice. Bowl 6 is left out because its fish would clear
            // the skewer.
            _s.Thread(1 + i % 5);
        }
        Assert.Equal(new Vector2(6.01f, 2.6f), P.XY("nextStickBTN"));
        _s.Thread(2);
        Assert.Equal(11, _s.PiecesOn(1).Count);
        Assert.Equal("meatInstick111", _s.PiecesOn(1)[^1]);
        // The eleventh place is -1.03 + 0.45 * 10 = 3.47.
        Assert.Equal(3.47f, _s.Skewer(1).GetChild(10).LocalPosition.X, 4);
        Assert.Equal(0, _s.Count(EventKind.Vibrate));

        _s.Tap("more_button");
        P.Wait(0.6);
        // Counted after the bowls have paged, so that sounds from the button do not mix with those
        // of the refusal.
        var sounds = _s.Count(EventKind.Sound);
        _s.Drag(4, _s.DropArea);

        Assert.Equal(11, _s.PiecesOn(1).Count);
        Assert.Equal(1, _s.Count(EventKind.Vibrate));
        // The refusal is heard, not only felt: one dull drum and nothing else.
        Assert.Equal(sounds + 1, _s.Count(EventKind.Sound));
        Assert.Equal(1, _s.Count(EventKind.Sound, "dum"));
        Assert.Equal(new Vector2(4.31f, 2.6f), P.XY("nextStickBTN"));
        // A refused piece is hidden just like a placed one, and is then found at home again.
        Assert.Equal(0f, P["bowl4Meat"].Tint.W);
        P.Wait(0.2);
        // Refused pieces go back to their own bowl's home spot.
        Assert.Equal(new Vector3(-0.122272f, 0.5079966f, 0), P["bowl4Meat"].LocalPosition);
    }

    [Fact]
    public void The_fish_clears_the_skewer_lies_alone_in_the_middle_and_refuses_every_further_piece()
    {
        _s.Open();
        _s.Thread(1);
        _s.Thread(2);
        _s.Thread(3);
        _s.Thread(6);

        // The fish has its own numbering: 211 here is the fish on skewer 1, not an eleventh piece
        // on skewer 2. On skewer 2 it is called meatInstick221.
        Assert.Equal(["meatInstick211"], _s.PiecesOn(1));
        // Children stand in the order they were added, so the newest is the last.
        var fish = _s.Skewer(1).GetChild(_s.Skewer(1).ChildCount - 1);
        Assert.Equal(("fish 1", "meat6"), (fish.Sprite.Frame, fish.Tag));
        Assert.Equal(1.58f, fish.LocalPosition.X, 4);
        Assert.Equal(Vector2.One, fish.LossyScale);
        Assert.True(P.Game.isFishSelected);
        // Clearing also puts the next place back at the start of the stick, although the fish
        // itself lies at 1.58.
        Assert.Equal(-1.03f, _s.Assembly.xPos, 4);

        _s.Thread(5);
        _s.Thread(6);
        Assert.Equal(["meatInstick211"], _s.PiecesOn(1));
        Assert.Equal(2, _s.Count(EventKind.Vibrate));
        // Three pieces and the fish make four sounds; the two refusals add vibrations only.
        Assert.Equal(4, _s.Count(EventKind.Sound, "meatPouringSound"));
    }

    [Fact]
    public void A_fish_on_a_full_skewer_is_refused_like_any_other_piece()
    {
        _s.Open();
        // Fill leaves eleven pieces without a refusal, so the fish is the first to be turned away.
        // Its flag must stay false, and the pieces must not be cleared.
        _s.Fill();
        _s.Thread(6);
        Assert.Equal(11, _s.PiecesOn(1).Count);
        Assert.Equal(1, _s.Count(EventKind.Vibrate));
        Assert.False(P.Game.isFishSelected);
    }

    [Fact]
    public void Reset_on_a_full_skewer_takes_the_next_skewer_button_away_with_the_pieces_until_the_skewer_is_full_again()
    {
        _s.Open();
        _s.Fill();
        _s.Thread(1);
        Assert.Equal(new Vector2(4.31f, 2.6f), P.XY("nextStickBTN"));

        _s.Tap("reset_button");
        P.Step();
        Assert.Empty(_s.PiecesOn(1));
        Assert.Equal(new Vector2(6.01f, 2.6f), P.XY("nextStickBTN"));
        Assert.False(P.World.Pointer.View.Contains(Pointer.TapPoint(P["nextStickBTN"])));

        // Where it stood a tap does nothing: skewer 1 stays.
        P.Tap(new Vector2(4.31f - 0.42f, 2.6f - 0.3f));
        P.Wait(1.6);
        Assert.Equal(new Vector2(-0.28f, 1.741517f), P.XY("skewer1"));
        Assert.Equal(0, _s.Count(EventKind.Sound, "excellent"));

        // Full again, it is back.
        _s.Fill();
        Assert.Equal(new Vector2(4.31f, 2.6f), P.XY("nextStickBTN"));
        _s.Tap("reset_button");
        P.Step();

        // Numbering starts again after a reset.
        _s.Thread(5);
        Assert.Equal(["meatInstick11"], _s.PiecesOn(1));
    }

    [Fact]
    public void Skewer_2_comes_in_after_the_first_leaves_numbers_its_pieces_from_1_and_after_it_nothing_can_be_dragged()
    {
        _s.Open();
        _s.Fill();
        _s.Thread(3);
        _s.Tap("nextStickBTN");
        Assert.Equal(new Vector2(6.01f, 2.6f), P.XY("nextStickBTN"));
        Assert.Equal(1, _s.Count(EventKind.Sound, "excellent"));
        Assert.Equal(1, _s.Count(EventKind.Particles, "task_particles111"));
        // Reset and the six drags are off while the skewers change, so nothing can alter either
        // skewer on the way.
        Assert.False(P["reset_button"].Button.Enabled);
        Assert.All(Enumerable.Range(1, 6), n => Assert.Null(P[$"bowl{n}Meat"].Get<Drag1>()));
        // The change takes two stages of about 1.5 seconds: first skewer 1 leaves with its pieces
        // still on it, then skewer 2 comes in and reset works again.
        P.Wait(1.55);
        Assert.Equal(new Vector2(-0.28f, 5.71f), P.XY("skewer1"));
        Assert.Equal(11, _s.PiecesOn(1).Count);
        P.Wait(1.55);
        Assert.Equal(new Vector2(-0.28f, 1.741517f), P.XY("skewer2"));
        Assert.Equal(2, _s.Assembly.skewerNumber);
        Assert.True(P["reset_button"].Button.Enabled);

        for (var i = 0; i < 10; i++)
        {
            _s.Thread(1);
        }
        Assert.Equal("meatInstick21", _s.PiecesOn(2)[0]);
        Assert.Equal("meatInstick210", _s.PiecesOn(2)[^1]);
        _s.Thread(2);
        Assert.Equal(11, _s.PiecesOn(2).Count);
        _s.NextSkewer();
        // Taken after both skewers are done, so a later rise could come only from the drag below.
        var buzzes = _s.Count(EventKind.Vibrate);

        Assert.Equal(new Vector2(3.86f, 2.58641f), P.XY("next_button11"));
        Assert.Equal(new Vector2(-2.869287f, 4.45f), P.XY("reset_button"));
        var home = P.XY("bowl2Meat");
        Assert.Equal(home, _s.HeldOver(2, _s.DropArea));
        Assert.Equal(11, _s.PiecesOn(2).Count);
        Assert.Equal(buzzes, _s.Count(EventKind.Vibrate)); // not even refused: nothing reached the skewer

        // The page buttons still swap the bowl row.
        _s.Tap("more_button");
        P.Wait(0.6);
        Assert.Equal(new Vector2(-2.703326f, -0.4054055f), P.XY("bowl4"));
        Assert.Equal(new Vector2(-4.413231f, -0.3f), P.XY("less_button"));
        _s.Tap("less_button");
        P.Wait(0.6);
        Assert.Equal(new Vector2(-2.703326f, -0.4054055f), P.XY("bowl1"));
    }

    /// <summary>
    /// The slide lasts 1.5 seconds and moves the screens by 9.62. The grill's script is absent
    /// halfway and present at the end, when the skewer scene's own script is gone. The skewers stay
    /// children of skewer_xene and leave view with it.
    /// </summary>
    [Fact]
    public void The_grill_button_slides_the_grill_into_view_and_hands_over_with_both_skewers_kept_in_the_assembly_set()
    {
        _s.ThreadBoth();

        _s.Tap("next_button11");
        var tapped = P.World.Time;
        Assert.Equal(new Vector3(-2.649288f, -6.23f, 0), P["bowl5"].LocalPosition);
        Assert.Equal(new Vector3(-2.649288f, -6.23f, 0), P["more_button"].LocalPosition);
        // Half of 9.62 is 4.81, so the range accepts an even slide and some easing around it.
        P.Until(tapped + 0.75);
        Assert.InRange(P.XY("skewer_xene").X, -6, -3.5);
        Assert.Null(P["bbq_xene5"].Get<bbq_xene5>());

        // Two frames of 1/60 second are added so that the handover after the slide has run.
        P.Until(tapped + 1.5 + 2.0 / 60);
        Assert.Equal(new Vector2(-9.62f, 0), P.XY("skewer_xene"));
        Assert.Equal(Vector2.Zero, P.XY("bbq_xene5"));
        Assert.Equal(new Vector2(9.62f, 0), P.XY("bbq_xene3"));
        Assert.Null(P["skewer_xene"].Get<skewer_xene>());
        Assert.NotNull(P["bbq_xene5"].Get<bbq_xene5>());
        Assert.Same(P["skewer_xene"], _s.Skewer(1).Parent);
        Assert.Equal(11, _s.PiecesOn(1).Count);
        Assert.Equal(["meatInstick221"], _s.PiecesOn(2));
        P.Step();
        Assert.Single(P.Events(EventKind.Ad, "ShowAdmobInterstitialAd"));
    }

    /// <summary>
    /// Bowl number, then the piece's home relative to its bowl. Local values hold wherever the bowl
    /// has been moved.
    /// </summary>
    public static TheoryData<int, float, float> Homes() => new()
    {
        { 2, -0.002164632f, 0.489707f },
        { 3, -0.03757429f, 0.3903732f },
        { 4, -0.122272f, 0.5079966f },
        { 5, 0.1068096f, 0.2399917f },
        { 6, 0.2627668f, 0.2440069f },
    };

    /// <summary>Let go a frame after it was threaded, a bowl's next piece is back in its own bowl, not in another bowl's spot.</summary>
    [Theory]
    [MemberData(nameof(Homes))]
    public void A_piece_let_go_just_after_it_was_threaded_is_back_in_its_own_bowl(int bowl, float x, float y)
    {
        _s.Open();
        _s.Thread(bowl);
        Assert.Single(_s.PiecesOn(1));
        P.Wait(0.3);
        Assert.Equal(new Vector3(x, y, 0), P[$"bowl{bowl}Meat"].LocalPosition);
    }

    /// <summary>
    /// A piece taken up while the bowls page away comes back to its own bowl when let go, wherever the bowls
    /// have gone meanwhile, and its bowl gives pieces again.
    /// </summary>
    [Fact]
    public void A_piece_held_while_the_bowls_page_comes_back_to_its_own_bowl()
    {
        _s.Open();
        _s.Tap("more_button");
        // One step starts the paging, so the piece is picked up from a bowl that is already
        // moving.
        P.Step();
        var at = _s.PieceAt(3);
        P.Session.Down(at);
        P.Step();
        P.Wait(0.7); // the bowls end their slide while the piece is held
        // Released at the old spot, which the bowl has left; only a return relative to the bowl
        // gives the right local position.
        P.Session.Up(at);
        P.Step();
        Assert.Equal(new Vector3(-0.03757429f, 0.3903732f, 0), P["bowl3Meat"].LocalPosition);

        _s.Tap("less_button");
        P.Wait(0.6);
        Assert.Equal(new Vector3(-0.03757429f, 0.3903732f, 0), P["bowl3Meat"].LocalPosition);
        _s.Thread(3);
        Assert.Equal(["meatInstick11"], _s.PiecesOn(1));
    }

    /// <summary>The next-skewer button shows as soon as the skewer is full: at its eleventh piece, or with the fish.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_next_skewer_button_shows_as_soon_as_the_skewer_is_full(bool fish)
    {
        _s.Open();
        // Stops one short of full: ten ordinary pieces, or any two before the fish, which fills
        // the skewer whatever was on it.
        for (var i = 0; i < (fish ? 2 : 10); i++)
        {
            _s.Thread(1 + i % 5);
        }
        Assert.Equal(new Vector2(6.01f, 2.6f), P.XY("nextStickBTN"));
        _s.Thread(fish ? 6 : 1);
        Assert.Equal(new Vector2(4.31f, 2.6f), P.XY("nextStickBTN"));
        // No refusal was needed to bring the button in, and the tap below shows that it works at
        // once.
        Assert.Equal(0, _s.Count(EventKind.Vibrate));

        _s.Tap("nextStickBTN");
        P.Wait(1.6);
        Assert.Equal(new Vector2(-0.28f, 5.71f), P.XY("skewer1"));
    }
}


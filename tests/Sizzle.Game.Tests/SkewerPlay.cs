using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// Plays the skewer scene with drags through the real hit testing and time through the fixed step: pieces
/// are taken from their bowls with the finger and carried into the drop area.
/// </summary>
public sealed class SkewerPlay : IDisposable
{
    public SkewerPlay(AdSettings? ads = null) => P = new Player(ads: ads ?? new AdSettings(0, Display: false, VideoInitialized: false));

    public Player P { get; }
    public World World => P.World;

    public void Dispose() => P.Dispose();

    public skewer_xene Assembly => P["skewer_xene"].Require<skewer_xene>();

    /// <summary>Opens scene 6 and waits until the bowls have arrived and the pieces can be taken.</summary>
    public void Open()
    {
        World.LoadScene(6);
        P.Step();
        P.Step();
        P.At(3.1);
    }

    /// <summary>The centre of the drop area, in the world.</summary>
    public Vector2 DropArea
    {
        get
        {
            var (min, max) = P["Rect"].Sprite.Bounds;
            return (min + max) * 0.5f;
        }
    }

    /// <summary>Where the finger goes down on a bowl's piece: exactly on it, so the piece then sits under the finger.</summary>
    public Vector2 PieceAt(int bowl) => P.XY($"bowl{bowl}Meat");

    /// <summary>One gesture: down on the piece, then through <paramref name="points"/> a frame each, then up where it ends.</summary>
    public void Drag(int bowl, params Vector2[] points)
    {
        var at = PieceAt(bowl);
        P.Session.Down(at);
        P.Step();
        foreach (var point in points)
        {
            P.Session.Move(point);
            P.Step();
            at = point;
        }
        P.Session.Up(at);
        P.Step();
    }

    /// <summary>Where the piece of <paramref name="bowl"/> is while the finger holds it over <paramref name="point"/>; then lets go.</summary>
    public Vector2 HeldOver(int bowl, Vector2 point)
    {
        var at = PieceAt(bowl);
        P.Session.Down(at);
        P.Step();
        P.Session.Move(point);
        P.Step();
        var held = P.XY($"bowl{bowl}Meat");
        P.Session.Up(point);
        P.Step();
        return held;
    }

    /// <summary>Carries a piece of <paramref name="bowl"/> into the drop area, lets go, and waits until it is back home and takeable.</summary>
    public void Thread(int bowl)
    {
        if (bowl >= 4 && P.XY("bowl4").X > 0)
        {
            Tap("more_button");
            P.Wait(0.6);
        }
        else if (bowl <= 3 && P.XY("bowl1").X < -5)
        {
            Tap("less_button");
            P.Wait(0.6);
        }
        Drag(bowl, DropArea);
        P.Wait(0.25);
    }

    public SceneObject Skewer(int n) => P[$"skewer{n}"];

    public IReadOnlyList<string> PiecesOn(int skewer) => Skewer(skewer).Children.Where(c => c.Exists).Select(c => c.Name).ToList();

    public int Count(EventKind kind, string? name = null) => P.Events(kind, name).Count();

    /// <summary>Fills the current skewer with eleven pieces, one from each bowl in turn.</summary>
    public void Fill()
    {
        for (var i = 0; i < 11; i++)
        {
            Thread(1 + i % 5);
        }
    }

    /// <summary>
    /// Sends the full current skewer off and waits until the next one is ready (or the grill button shows). One
    /// more piece is tried first, as a child does, and refused.
    /// </summary>
    public void NextSkewer()
    {
        Thread(1);
        Tap("nextStickBTN");
        P.Wait(3.1);
    }

    /// <summary>
    /// Threads both skewers (eleven pieces of bowls 1 to 5 on the first, the fish on the second unless
    /// <paramref name="fishOnSecond"/> is false), taps the grill button and returns when the grill script has
    /// started; <see cref="GrillStarted"/> is the time of its start.
    /// </summary>
    public void ToGrill(bool fishOnSecond = true)
    {
        ThreadBoth(fishOnSecond);
        Tap("next_button11");
        WaitForGrillStart();
    }

    /// <summary>Opens the scene and threads both skewers (the fish on the second unless told otherwise), up to the grill button.</summary>
    public void ThreadBoth(bool fishOnSecond = true)
    {
        Open();
        Fill();
        NextSkewer();
        if (fishOnSecond)
        {
            Thread(6);
        }
        else
        {
            Fill();
        }
        NextSkewer();
    }

    public double GrillStarted { get; private set; }

    /// <summary>Steps until a grill script starts (it shows the interstitial first thing).</summary>
    public void WaitForGrillStart() => GrillStarted = WaitForInterstitial("the grill");

    /// <summary>Steps until the next phase's script starts and shows the interstitial; returns that time.</summary>
    private double WaitForInterstitial(string phase)
    {
        var shown = Count(EventKind.Ad, "ShowAdmobInterstitialAd");
        for (var frames = 0; Count(EventKind.Ad, "ShowAdmobInterstitialAd") == shown; frames++)
        {
            Assert.True(frames < 60 * 30, $"{phase} never started");
            P.Step();
        }
        return World.Time;
    }

    /// <summary>Grills both skewers, turning and finishing them in time, and slides the table in; returns when the meal script has started.</summary>
    public void ToTable(bool fishOnSecond = true)
    {
        ToGrill(fishOnSecond);
        GrillToTable();
    }

    /// <summary>From the grill's start: seasons, turns and finishes in time, taps next and returns when the meal script has started.</summary>
    public void GrillToTable()
    {
        Season();
        EndOfPass(85);
        Tap("stickChangeBTN");
        EndOfPass(85);
        Tap("stickChangeBTN");
        Tap("next_button");
        TableStarted = WaitForInterstitial("the table");
    }

    public double TableStarted { get; private set; }

    /// <summary>Steps until <paramref name="seconds"/> after the meal script started.</summary>
    public void AtTable(double seconds) => P.Until(TableStarted + seconds);

    /// <summary>Steps until <paramref name="seconds"/> after the grill script started.</summary>
    public void AtGrill(double seconds) => P.Until(GrillStarted + seconds);

    public bbq_xene5 Grill => P["bbq_xene5"].Require<bbq_xene5>();

    /// <summary>Salt, then pepper, each tapped as soon as it invites a tap; returns when the first pass begins.</summary>
    public void Season()
    {
        AtGrill(1.55);
        Tap("salt_button");
        P.Wait(3.35);
        Tap("pepper_button");
        for (var frames = 0; Grill.count == 0; frames++)
        {
            Assert.True(frames < 60 * 10, "the cooking never began");
            P.Step();
        }
    }

    /// <summary>Into the grill, seasoned, both sides cooked to pass 90 and turned: the skewers done, next to come.</summary>
    public void CookBothSides()
    {
        ToGrill();
        Season();
        EndOfPass(90);
        Tap("stickChangeBTN");
        EndOfPass(90);
        Tap("stickChangeBTN");
    }

    /// <summary>Steps until pass <paramref name="pass"/> of the current side has ended (its step done).</summary>
    public void EndOfPass(int pass)
    {
        for (var frames = 0; Grill.count <= pass; frames++)
        {
            Assert.True(frames < 60 * 30, $"pass {pass} never ended (at {Grill.count})");
            P.Step();
        }
    }

    /// <summary>The frames of every piece, skewer 1's first, in threading order.</summary>
    public IReadOnlyList<string> Looks() =>
        [.. Enumerable.Range(1, 2).SelectMany(n => Skewer(n).Children).Where(c => c.Exists).Select(c => c.Sprite.Frame)];

    /// <summary>A tap on a control that the player can see: its hit area's centre lies in the view.</summary>
    public void Tap(string name)
    {
        var at = P.Session.TapPoint(name) ?? throw new KeyNotFoundException(name);
        Assert.True(MathF.Abs(at.X) < 4.81f && MathF.Abs(at.Y) < 2.705f, $"{name} is out of view at {at}");
        P.Tap(at);
    }
}

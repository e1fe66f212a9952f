using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// Plays the real game headless, the way a player does: taps at an object's hit area through the
/// pointer path, and time through the fixed step.
/// </summary>
public sealed class Player : IDisposable
{
    private static readonly Lazy<FrameCatalog> Frames = new(OwnFrames);

    /// <summary>A fresh catalogue of the game's frames.</summary>
    public static FrameCatalog OwnFrames() => FrameCatalog.FromSpriteFolders(Path.Combine(Repo.Root, "assets", "sprites"));

    /// <param name="frames">A catalogue of the test's own, for a test that changes its language (the shared one is read by every test at once).</param>
    public Player(int seed = 1, bool strict = true, AdSettings? ads = null, bool grownUpCheck = true, FrameCatalog? frames = null)
    {
        Session = Session.Open(new WorldOptions { Seed = seed, Strict = strict, Frames = frames ?? Frames.Value }, ads ?? new AdSettings(0, true, false));
        GrownUpCheck.Require(World, grownUpCheck);
    }

    public Session Session { get; }
    public World World => Session.World;

    /// <summary>The game state of this run.</summary>
    public GameManager Game => GameManager.Of(World);

    /// <summary>The ad facade of this run.</summary>
    public ExhibitAds Exhibit => ExhibitAds.Of(World);

    /// <summary>The offline ads of this run: a shown card pauses the game, as the host does.</summary>
    public HouseAds Ads => Session.Ads;

    /// <summary>One frame: the card on screen if there is one, else the game.</summary>
    public void Step() => Session.Step();

    /// <summary>A press at <paramref name="from"/>, one move to <paramref name="to"/> and the release there, a frame each.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Session.Down(from);
        Step();
        Session.Move(to);
        Step();
        Session.Up(to);
        Step();
    }

    public void Dispose() => World.Shutdown();

    public SceneObject this[string name] => World.FindIncludingInactive(name) ?? throw new KeyNotFoundException(name);

    /// <summary>Steps until the game clock reads <paramref name="time"/> seconds.</summary>
    public void Until(double time)
    {
        while (World.Time + 1e-9 < time)
        {
            if (Ads.Blocking)
            {
                throw new InvalidOperationException($"an ad card covers the game at {World.Time:F3}s: close it first");
            }
            Step();
        }
    }

    /// <summary>Steps until <paramref name="seconds"/> after the current scene opened.</summary>
    public void At(double seconds) => Until(World.SceneOpenedAt + seconds);

    /// <summary>Seconds since the current scene opened.</summary>
    public double SinceOpen => World.Time - World.SceneOpenedAt;

    public void Wait(double seconds) => Until(World.Time + seconds);

    /// <summary>Down, then up in the next frame, at the centre of the object's hit area.</summary>
    public void Tap(string name) => Tap(Session.TapPoint(name) ?? throw new KeyNotFoundException(name));

    /// <summary>Down, then up in the next frame, at a world point; a shown ad card takes it first.</summary>
    public void Tap(Vector2 at)
    {
        Session.Down(at);
        Step();
        Session.Up(at);
        Step();
    }

    /// <summary>Steps until <paramref name="until"/>, checking at every frame that a tap at the centre or just inside any corner of the object's hit area reaches it.</summary>
    public void AssertTakesTapsUntil(string name, double until)
    {
        var target = this[name];
        for (; World.Time < until; Step())
        {
            var (min, max) = target.Require<Collider>().Bounds;
            const float In = 0.05f;
            foreach (var at in new[] { (min + max) * 0.5f, min + new Vector2(In), max - new Vector2(In), new Vector2(min.X + In, max.Y - In), new Vector2(max.X - In, min.Y + In) })
            {
                Assert.True(ReferenceEquals(target, World.Pointer.HitTest(at)), $"at {World.Time:0.000} s a tap at {at} reaches {World.Pointer.HitTest(at)?.Name ?? "nothing"}, not {name}");
            }
        }
    }

    /// <summary>The grown-up check on screen, if any.</summary>
    public GrownUpCheck? Check => GrownUpCheck.Shown(World);

    /// <summary>Answers the check on screen as a reading grown-up does: taps the numbers it asks for, in order.</summary>
    public void PassCheck()
    {
        var check = Check ?? throw new InvalidOperationException("no grown-up check is shown");
        foreach (var n in check.Numbers)
        {
            Tap($"check_{n}");
        }
    }

    public IEnumerable<GameEvent> Events(EventKind kind, string? name = null) =>
        World.Events.All.Where(e => e.Kind == kind && (name == null || e.Name == name));

    public Vector2 XY(string name)
    {
        var p = this[name].WorldPosition;
        return new Vector2(p.X, p.Y);
    }
}

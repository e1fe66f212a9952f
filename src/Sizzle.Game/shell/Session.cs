using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// One run of the game as a host drives it: the world and the offline ads. While an ad card covers the
/// screen the world is paused and the pointer goes to the card; otherwise frames and input go to the world.
/// Hosts, automation and tests all play through this, so they behave alike.
/// </summary>
public sealed class Session
{
    public const string AdCloseName = "ad_close";

    public Session(World world, HouseAds ads)
    {
        World = world;
        Ads = ads;
        Help = new OnePressHelp(this);
    }

    /// <summary>The one-press help: it takes the child's presses first while it is on.</summary>
    public OnePressHelp Help { get; }

    public World World { get; }
    public HouseAds Ads { get; }

    /// <summary>
    /// True while a panel of the game covers the whole view and takes every tap (the grown-up check, the grown-ups' corner): it is
    /// drawn unstretched, so the pointer meets it through the unstretched view.
    /// </summary>
    public bool PanelShown => GrownUpCheck.Shown(World) != null || GrownUpCorner.Shown(World) != null;

    /// <summary>
    /// Sprites of this order and above are drawn over the view at one scale, never stretched with it (the
    /// covering panel and what is on it; its veil, one order below, dims the whole view and stretches with it).
    /// </summary>
    public const int UprightFromOrder = GrownUpCheck.Order + 1;

    /// <summary>Opens the game: the first scene is loaded, its scripts start on the first frame.</summary>
    public static Session Open(WorldOptions options, AdSettings ads)
    {
        var world = SizzleGame.Create(options, ads, out var house);
        return new Session(world, house);
    }

    /// <summary>One fixed step: the shown card if there is one, else the game.</summary>
    public void Step()
    {
        if (Ads.Blocking)
        {
            Ads.Tick(World.FrameTime);
        }
        else
        {
            Help.Tick();
            World.Step();
        }
    }

    public void Down(Vector2 point)
    {
        if (Help.TakeDown())
        {
            return;
        }
        if (Ads.Blocking)
        {
            Ads.PointerDown(point);
        }
        else
        {
            World.Pointer.QueueDown(point);
        }
    }

    public void Move(Vector2 point)
    {
        if (!Ads.Blocking && !Help.TakeMove())
        {
            World.Pointer.QueueMove(point);
        }
    }

    public void Up(Vector2 point)
    {
        if (Help.TakeUp())
        {
            return;
        }
        if (Ads.Blocking)
        {
            Ads.PointerUp(point);
        }
        // The game hears the lift too, so a finger held when a card appeared is not left down.
        World.Pointer.QueueUp(point);
    }

    /// <summary>Lifts a held pointer where it is (focus lost, window minimised).</summary>
    public void Release()
    {
        Help.Forget();
        World.Pointer.QueueRelease();
    }

    /// <summary>
    /// The name of what the idle hand points at now: the card's close button while its hand shows, else the
    /// scene's hint target; null while no hand shows.
    /// </summary>
    public string? Hint => Ads.CloseHintShown ? AdCloseName : IdleHint.TargetIn(World)?.Name;

    /// <summary>The name of the piece the pointer carries now (held by a drag), or null.</summary>
    public string? Carried =>
        World.Pointer is { IsDown: true, Captured: { } held } && (held.Get<Drag>() is { Exists: true } || held.Get<Drag1>() is { Exists: true }) ? held.Name : null;

    /// <summary>Where a finger would tap the named thing: the ad card's close button, or an object's hit area.</summary>
    public Vector2? TapPoint(string name)
    {
        if (name == AdCloseName)
        {
            return Ads.Blocking ? HouseAds.ClosePoint : null;
        }
        var obj = World.TryFind(name) ?? World.FindIncludingInactive(name);
        return obj == null ? null : Pointer.TapPoint(obj);
    }
}

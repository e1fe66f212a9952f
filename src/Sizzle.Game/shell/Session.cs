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

    private GrownUpSettings? _choices;
    private bool _switchHeld; // a press that scanning took as a switch's: its drag and lift go nowhere

    public Session(World world, HouseAds ads)
    {
        World = world;
        Ads = ads;
        Scanner = new Scanner(world);
        // The ring's handler before the help's (the world made the ring already; asked here so that the order does
        // not hang on that): handlers are asked newest first, so with the help on its step is done for a Select
        // before the ring would press what it stands on.
        FocusRing.Of(world);
        Help = new OnePressHelp(this);
    }

    /// <summary>The one-press help: it takes the child's presses first while it is on.</summary>
    public OnePressHelp Help { get; }

    public World World { get; }
    public HouseAds Ads { get; }

    /// <summary>One-switch scanning, as the grown-ups chose it (or the command line for this run).</summary>
    public Scanner Scanner { get; }

    /// <summary>
    /// True when a press of the mouse or a finger is a switch's press rather than a tap: scanning is on, and no
    /// grown-ups' panel is shown (a grown-up answers the check and changes the choices with a pointer as always).
    /// </summary>
    private bool PressIsSwitch => ScanSeconds > 0 && !PanelShown;

    /// <summary>The grown-ups' scanning choice as it is now (read at every step and press, so a change counts at once).</summary>
    private int ScanSeconds => (_choices ??= GrownUpSettings.Of(World))[GrownUpSettings.Scanning];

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

    /// <summary>The run's focus ring of keys, pads and switches.</summary>
    public FocusRing Ring => FocusRing.Of(World);

    /// <summary>One fixed step: the shown card if there is one, else the game (and scanning's step when it is due).</summary>
    public void Step()
    {
        Scanner.Seconds = ScanSeconds;
        if (Ads.Blocking)
        {
            CardCommands();
            Ads.Tick(World.FrameTime);
        }
        else
        {
            Scanner.BeforeStep();
            Help.Tick();
            World.Step();
        }
    }

    /// <summary>
    /// While a card covers the game the ring stands on its close button: the first command shows it there, and
    /// Select or Back then taps it.
    /// </summary>
    private void CardCommands()
    {
        while (World.Navigation.TryTake(out var command))
        {
            if (Ring.Awake && command is NavCommand.Select or NavCommand.Back)
            {
                Ads.PointerDown(HouseAds.ClosePoint);
                Ads.PointerUp(HouseAds.ClosePoint);
            }
            Ring.Wake();
        }
    }

    /// <summary>The name of what the focus ring shows on (the card's close button while a card shows), or null while it is hidden.</summary>
    public string? Focus => Ads.Blocking ? (Ring.Awake ? AdCloseName : null) : Ring.FocusName;

    /// <summary>The box the focus ring goes round, in world units, while it shows.</summary>
    public (Vector2 Min, Vector2 Max)? FocusBox
    {
        get
        {
            if (Ads.Blocking)
            {
                var r = new Vector2(HouseAds.CloseRadius);
                return Ring.Awake ? (HouseAds.ClosePoint - r, HouseAds.ClosePoint + r) : null;
            }
            return Ring.Shown && Ring.Current is { } stop ? (stop.Min, stop.Max) : null;
        }
    }

    public void Down(Vector2 point)
    {
        if (Help.TakeDown())
        {
            return;
        }
        if (PressIsSwitch && !World.Pointer.IsDown)
        {
            // A click or a touch anywhere is the switch: it selects what the ring is on (a card's close while a card shows).
            World.Navigation.Queue(NavCommand.Select);
            _switchHeld = true;
        }
        else if (Ads.Blocking)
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
        if (!Ads.Blocking && !_switchHeld && !Help.TakeMove())
        {
            World.Pointer.QueueMove(point);
        }
    }

    public void Up(Vector2 point)
    {
        if (_switchHeld)
        {
            _switchHeld = false;
            return;
        }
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
        _switchHeld = false;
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

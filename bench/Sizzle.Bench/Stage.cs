using System.Numerics;
using Sizzle.Engine;
using Sizzle.TestSupport;
using Sizzle.Game;

namespace Sizzle.Bench;

/// <summary>
/// Plays the game headless into the steady state of a scene, as a player would: taps through the real hit
/// testing, time through the fixed step. Ads load at once and show no cards, so every frame is a game frame.
/// </summary>
public sealed class Stage
{
    /// <summary>The steady states the frame benchmarks measure, by name.</summary>
    public static readonly string[] Names =
    [
        "0 title", "1 dish choice", "2 piece choice", "3 seasoning", "4 grill cooking", "5 serving table", "5 meal",
        "6 threading", "6 grill cooking", "6 meal",
    ];

    private static readonly Lazy<FrameCatalog> Frames = new(() => FrameCatalog.FromSpriteFolders(Path.Combine(Repo.Root, "assets", "sprites")));

    private bbq_xene2? _grill;
    private bbq_xene5? _skewerGrill;

    private Stage(Session session) => Session = session;

    public Session Session { get; }
    public World World => Session.World;

    /// <summary>The scene the state belongs to; a frame that left it is no longer a steady frame of it.</summary>
    public int Scene { get; private set; }

    public static Stage Open(string name, bool recordEvents = false)
    {
        var session = Session.Open(new WorldOptions { Seed = 1, RecordEvents = recordEvents, Frames = Frames.Value }, new AdSettings(0, false, false));
        var stage = new Stage(session);
        stage.Reach(name);
        stage.Scene = stage.World.CurrentSceneIndex;
        return stage;
    }

    private void Reach(string name)
    {
        switch (name)
        {
            case "0 title":
                Run(12);
                break;
            case "1 dish choice":
                Load(1);
                Run(10);
                break;
            case "2 piece choice":
                Load(2);
                Run(1);
                Tap("thie_button");
                Run(4); // the next button pulses
                break;
            case "3 seasoning":
                GameManager.Of(World).thie = true;
                Load(3);
                Run(4); // the salt waits for its tap
                break;
            case "4 grill cooking":
                GameManager.Of(World).thie = true;
                Load(4);
                Run(1.7);
                Tap("salt_button");
                Run(3.4);
                Tap("pepper_button");
                Run(4);
                _grill = World.Find("bbq_xene2").Require<bbq_xene2>();
                if (_grill.count == 0)
                {
                    throw new InvalidOperationException("the grill did not start cooking");
                }
                break;
            case "5 serving table":
                GameManager.Of(World).leg = true;
                Load(5);
                Run(4);
                break;
            case "5 meal":
                StartMeal();
                break;
            case "6 threading":
                Load(6);
                Run(3.2);
                Thread(1);
                Thread(2);
                Run(1);
                break;
            case "6 grill cooking":
                ToSkewerGrill();
                break;
            case "6 meal":
                ToSkewerGrill();
                for (var side = 0; side < 2; side++)
                {
                    while (_skewerGrill!.count < 85)
                    {
                        Session.Step();
                    }
                    Tap("stickChangeBTN");
                }
                _skewerGrill = null;
                Tap("next_button");
                Run(4);
                break;
            default:
                throw new ArgumentException($"no stage named '{name}'", nameof(name));
        }
    }

    /// <summary>
    /// The chicken meal after next: fries and a drink served, every bar closed once, the food edible.
    /// Each closing brings up the rating prompt over a dim that takes every tap, so it is closed each time,
    /// as a player has to before the next bar. The interstitial of next is closed at once.
    /// </summary>
    private void StartMeal()
    {
        GameManager.Of(World).leg = true;
        Load(5);
        Run(2.5);
        Tap("fries_button");
        Run(0.8);
        Tap("fries1_button");
        Tap("fries_button");
        CloseRatingPrompt();
        Run(0.8);
        Tap("drinks_button");
        Run(0.8);
        Tap("drink2_button");
        Tap("drinks_button");
        CloseRatingPrompt();
        Run(0.8);
        Tap("salad_button");
        Run(0.8);
        Tap("salad_button");
        CloseRatingPrompt();
        Run(0.8);
        Tap("next_button");
        Run(3);
        if (Piece.Get<Drag1>() is null)
        {
            throw new InvalidOperationException("the meal did not begin: the chicken piece takes no bites");
        }
    }

    /// <summary>Closes the rating prompt by its close button, once it has come up after a bar's closing.</summary>
    private void CloseRatingPrompt()
    {
        Run(0.1);
        if (World.TryFind("close_button") == null)
        {
            throw new InvalidOperationException("no rating prompt came up after a bar closed");
        }
        Tap("close_button");
    }

    /// <summary>Both skewers threaded (eleven pieces each, by drags), grilled, salted and peppered, cooking.</summary>
    private void ToSkewerGrill()
    {
        Load(6);
        Run(3.2);
        for (var skewer = 0; skewer < 2; skewer++)
        {
            // Eleven pieces, one refused so the next-skewer button comes out, then the next skewer.
            for (var piece = 0; piece < 12; piece++)
            {
                Thread(1 + piece % 3);
            }
            Tap("nextStickBTN");
            Run(3.2);
        }
        Tap("next_button11");
        Run(3.2);
        Tap("salt_button");
        Run(3.4);
        Tap("pepper_button");
        Run(4);
        _skewerGrill = World.Find("bbq_xene5").Require<bbq_xene5>();
        if (_skewerGrill.count == 0 || World.Find("skewer2").ChildCount != 11)
        {
            throw new InvalidOperationException("the skewer grill did not start cooking two full skewers");
        }
    }

    /// <summary>A drag from a bowl's piece into the drop area, let go there; then the piece is back home.</summary>
    private void Thread(int bowl)
    {
        var piece = World.Find($"bowl{bowl}Meat").WorldPosition;
        var (min, max) = World.Find("Rect").Sprite.Bounds;
        Session.Down(new Vector2(piece.X, piece.Y));
        Session.Step();
        Session.Move((min + max) * 0.5f);
        Session.Step();
        Session.Up((min + max) * 0.5f);
        Session.Step();
        Run(0.6);
    }

    /// <summary>The meal's chicken piece, as the player sees it.</summary>
    public SceneObject Piece => World.Find("chickenpiece");

    /// <summary>Where a finger bites the piece.</summary>
    public Vector2 PiecePoint => Session.TapPoint("chickenpiece") ?? throw new InvalidOperationException("no chicken piece");

    /// <summary>One steady frame. The grill's piece is kept from burning by winding its pass counter back.</summary>
    public void Frame()
    {
        if (_grill is { count: >= 140 })
        {
            _grill.count = 60;
        }
        if (_skewerGrill is { count: >= 140 })
        {
            _skewerGrill.count = 90;
        }
        Session.Step();
    }

    /// <summary>Throws when the benchmarked frames left the state they were meant to measure.</summary>
    public void CheckStillSteady()
    {
        if (World.CurrentSceneIndex != Scene || Session.Ads.Blocking)
        {
            throw new InvalidOperationException($"the frames left scene {Scene} (now {World.CurrentSceneIndex}, card shown: {Session.Ads.Blocking})");
        }
    }

    private void Load(int scene)
    {
        World.LoadScene(scene);
        Session.Step();
    }

    public void Run(double seconds)
    {
        for (var f = 0; f < seconds * World.FramesPerSecond; f++)
        {
            Session.Step();
        }
    }

    public void Tap(string name) => Tap(Session.TapPoint(name) ?? throw new InvalidOperationException($"no {name} in scene {World.CurrentSceneIndex}"));

    public void Tap(Vector2 at)
    {
        Session.Down(at);
        Session.Step();
        Session.Up(at);
        Session.Step();
    }
}

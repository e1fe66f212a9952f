using System.Globalization;
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// Threading the skewers. Skewer 1 flies in with a full turn and the bowls follow; pieces are dragged out of
/// the six bowls (two pages of three) into the drop area, and each one dragged in puts a new piece at the tip
/// that slides along the skewer to its place. A skewer takes eleven pieces, or the fish alone; more are
/// refused with a buzz. The next-skewer button sends the full skewer up and brings skewer 2; after it the
/// grill button slides the grill into view and hands the scene over to the grill script.
/// </summary>
public sealed class skewer_xene : Component
{
    private const int Pieces = 11;
    private const float FirstX = -1.03f;
    private const float Step = 0.45f;
    private const string NextStick = "nextStickBTN";
    private const string Reset = "reset_button";

    /// <summary>Where the next-skewer button waits, out of sight, while the skewer is not full.</summary>
    private static readonly Vector2 NextStickAway = new(6.01f, 2.6f);

    /// <summary>What each bowl threads: its piece, the look on the skewer, its tag, and how much the piece is squeezed on.</summary>
    private sealed record Bowl(string Piece, string Frame, string Tag, float Squeeze, Vector3 Home, string Returned)
    {
        public bool IsFish => Tag == "meat6";
    }

    private static readonly Bowl[] Bowls =
    [
        new("bowl1Meat", "meat 2 front", "meat1", 0.4f, new(-0.0462625f, 0.5f, 0), nameof(bowl1MeatAction2)),
        new("bowl2Meat", "meat 1 front", "meat2", 0.4f, new(-0.002164632f, 0.489707f, 0), nameof(bowl2MeatAction2)),
        new("bowl3Meat", "kabab front", "meat3", 0.8f, new(-0.03757429f, 0.3903732f, 0), nameof(bowl3MeatAction2)),
        new("bowl4Meat", "fish meat front", "meat4", 0.4f, new(-0.122272f, 0.5079966f, 0), nameof(bowl4MeatAction2)),
        new("bowl5Meat", "meat ball front", "meat5", 0.5f, new(0.1068096f, 0.2399917f, 0), nameof(bowl5MeatAction2)),
        new("bowl6Meat", "fish 1", "meat6", 0f, new(0.2627668f, 0.2440069f, 0), nameof(bowl6MeatAction2)),
    ];

    private static readonly string[] BowlNames = ["bowl1", "bowl2", "bowl3", "bowl4", "bowl5", "bowl6"];
    private static readonly string[] BowlFlags = [.. Enumerable.Range(1, 6).Select(n => $"isBowl{n}MeatCreated")];
    private static readonly float[] Page1 = [-2.703326f, -0.1055653f, 2.625273f, 7.19f, 9.91f, 12.67f];
    private static readonly float[] Page2 = [-12.8f, -10.2f, -7.5f, -2.703326f, -0.1055653f, 2.625273f];
    private const float BowlRow = -0.4054055f;

    /// <summary>Where a new piece appears on the skewer: at its tip, in front of the stick.</summary>
    private static readonly Vector3 Tip = new(4.09f, -0.04f, 1);
    private const float FishX = 1.58f;

    private static readonly Row[] SkewerArrives =
    [
        Row.Move("skewer", x: -0.28f, y: 1.741517f, time: 1.5f, ease: EaseType.easeOutBack),
        Row.Rotate("skewer", 720, time: 1.5f, ease: EaseType.easeOutElastic),
    ];

    private static readonly Row[] BowlsArrive =
    [
        Row.Move("bowl1", x: -2.703326f, y: BowlRow, time: 1.5f, ease: EaseType.easeOutBack),
        Row.Move("bowl2", x: -0.1055653f, y: BowlRow, time: 1.5f, ease: EaseType.easeOutBack),
        Row.Move("bowl3", x: 2.625273f, y: BowlRow, time: 1.5f, ease: EaseType.easeOutBack, then: nameof(Action2)),
    ];

    private static readonly Row SkewerLeaves = Row.Move("skewer", x: -0.28f, y: 5.71f, time: 1.5f, then: nameof(action2));

    private static readonly Row[] SetsSlide =
    [
        Row.Move("skewer_xene", x: -9.62f, y: 0, time: 1.5f),
        Row.Move("bbq_xene5", x: 0, y: 0, time: 1.5f, then: nameof(cookingSceneAction)),
    ];

    private static readonly string[] Hidden = ["bowl4", "bowl5", "bowl6", NextStick, "more_button"];

    /// <summary>Local x to which the next piece slides.</summary>
    public float xPos;

    /// <summary>Number of the next piece, used in its name.</summary>
    public int meatNum;

    /// <summary>The skewer being threaded: 1 or 2.</summary>
    public int skewerNumber;

    /// <summary>Pieces on the current skewer.</summary>
    public int stickFilledNumber;

    /// <summary>New pieces are drawn at this sorting order plus one.</summary>
    public int order;

    /// <summary>What each bowl's piece does with the finger: it follows, and is threaded in the drop area.</summary>
    private readonly DragRule[] _threads;

    public skewer_xene() => _threads = [.. Enumerable.Range(0, Bowls.Length).Select(Threads)];

    private GameManager Game => GameManager.Instance;

    private string Skewer => skewerNumber == 1 ? "skewer1" : "skewer2";

    private bool Full => stickFilledNumber >= Pieces || Game.isFishSelected;

    protected override void Start()
    {
        order = 10;
        xPos = FirstX;
        meatNum = 1;
        skewerNumber = 1;
        stickFilledNumber = 0;
        foreach (var flag in BowlFlags)
        {
            Game.Set(flag, false);
        }
        Game.isFishSelected = false;
        (SkewerArrives[0] with { Object = Skewer }).Start(this);
        (SkewerArrives[1] with { Object = Skewer, Then = nameof(Action1) }).Start(this);
    }

    /// <summary>Skewer 1 is in: the first page of bowls comes in.</summary>
    public void Action1() => Row.Play(this, BowlsArrive);

    /// <summary>Ready to play: the page button shows and the pieces can be taken.</summary>
    public void Action2()
    {
        Find("more_button").SetLocalPosition(4.413231f, -0.27f);
        GivePieces();
    }

    public void more_buttonAction()
    {
        MoveBowls(Page2);
        Find("less_button").SetLocalPosition(-4.413231f, -0.3f);
        Find("more_button").SetLocalPosition(5.63f, -0.27f);
    }

    public void less_buttonAction()
    {
        MoveBowls(Page1);
        Find("less_button").SetLocalPosition(-5.81f, -0.3f);
        Find("more_button").SetLocalPosition(4.413231f, -0.27f);
    }

    private void MoveBowls(float[] page)
    {
        for (var i = 0; i < BowlNames.Length; i++)
        {
            Row.Move(BowlNames[i], x: page[i], y: BowlRow, time: 0.5f, ease: EaseType.easeOutBack).Start(this);
        }
    }

    // ---- threading: a piece dragged into the drop area ----

    public void bowl1MeatAction() => Place(0);
    public void bowl2MeatAction() => Place(1);
    public void bowl3MeatAction() => Place(2);
    public void bowl4MeatAction() => Place(3);
    public void bowl5MeatAction() => Place(4);
    public void bowl6MeatAction() => Place(5);

    public void bowl1MeatAction2() => Returned(0);
    public void bowl2MeatAction2() => Returned(1);
    public void bowl3MeatAction2() => Returned(2);
    public void bowl4MeatAction2() => Returned(3);
    public void bowl5MeatAction2() => Returned(4);
    public void bowl6MeatAction2() => Returned(5);

    /// <summary>
    /// The rule of bowl <paramref name="n"/>'s piece: in hand it shows; each step of the drag that takes it
    /// strictly inside the drop area "Rect" offers it to the skewer; let go, it is back in its bowl, which may
    /// give a piece again.
    /// </summary>
    private DragRule Threads(int n) => new(
        Follows: true,
        Pressed: static (drag, _) => drag.Owner.Tint = Tints.Shown,
        Moved: (_, to) =>
        {
            if (!Exists)
            {
                return;
            }
            var (min, max) = Find("Rect").Sprite.Bounds;
            if (min.X < to.X && to.X < max.X && min.Y < to.Y && to.Y < max.Y)
            {
                Place(n);
            }
        },
        Released: drag =>
        {
            // Back in its own bowl, wherever the bowls went while it was held.
            drag.Owner.LocalPosition = Bowls[n].Home;
            Game.Set(BowlFlags[n], false);
        });

    /// <summary>One piece per gesture: threads it, or refuses it with a buzz when the skewer is full.</summary>
    private void Place(int n)
    {
        var bowl = Bowls[n];
        if (Game.Get(BowlFlags[n]))
        {
            return;
        }
        if (Full)
        {
            Game.Set(BowlFlags[n], true);
            Device.Vibrate(World);
            PlaySound("dum");
            PutBack(bowl);
            Find(NextStick).SetLocalPosition(4.31f, 2.6f);
            return;
        }
        if (bowl.IsFish)
        {
            // The fish takes the skewer for itself.
            ResetButtonAction();
        }
        PlaySound("meatPouringSound");
        if (bowl.IsFish)
        {
            Game.isFishSelected = true;
        }
        Game.Set(BowlFlags[n], true);
        var inHand = PutBack(bowl);

        var name = string.Create(CultureInfo.InvariantCulture, $"meatInstick{(bowl.IsFish ? "2" : "")}{skewerNumber}{meatNum}");
        var piece = World.Create(name);
        var sprite = piece.Add<Sprite>();
        sprite.SetSheetFrom(inHand.Sprite);
        sprite.Frame = bowl.Frame;
        sprite.Order = order + 1;
        piece.SetParent(Find(Skewer));
        piece.LocalPosition = Tip;
        piece.Tag = bowl.Tag;

        Row.MoveLocal(name, x: bowl.IsFish ? FishX : xPos, time: 0.2f).Start(this, piece);
        if (!bowl.IsFish)
        {
            Row.Scale(name, x: piece.LocalScale.X - bowl.Squeeze, time: 0.2f, ease: EaseType.easeOutBack).Start(this, piece);
            xPos += Step;
        }
        meatNum++;
        stickFilledNumber++;
        if (Full)
        {
            // A full skewer shows its way on at once: a child who stops at the eleventh piece is not stuck.
            Find(NextStick).SetLocalPosition(4.31f, 2.6f);
        }
    }

    /// <summary>
    /// The piece in hand vanishes and slides home, and cannot be dragged until it is there. Home is its own
    /// bowl's spot: a piece let go during the slide must not end in another bowl's spot.
    /// </summary>
    private SceneObject PutBack(Bowl bowl)
    {
        var inHand = Find(bowl.Piece);
        inHand.Require<Drag1>().Enabled = false;
        inHand.Tint = Tints.Hidden;
        Row.MoveLocal(bowl.Piece, x: bowl.Home.X, y: bowl.Home.Y, time: 0.1f, then: bowl.Returned).Start(this, inHand);
        return inHand;
    }

    private void Returned(int n)
    {
        if (Find(Bowls[n].Piece).Get<Drag1>() is { } drag)
        {
            drag.Enabled = true;
        }
    }

    /// <summary>Empties the current skewer.</summary>
    public void ResetButtonAction()
    {
        Game.isFishSelected = false;
        var skewer = Find(Skewer);
        for (var i = skewer.ChildCount - 1; i >= 0; i--)
        {
            Destroy(skewer.GetChild(i));
        }
        xPos = FirstX;
        meatNum = 1;
        stickFilledNumber = 0;
        // The next-skewer button goes with the pieces: on an empty skewer it would do nothing.
        Find(NextStick).SetLocalPosition(NextStickAway.X, NextStickAway.Y);
    }

    // ---- the next skewer, and the grill ----

    /// <summary>A full skewer goes up and out with a cheer; the pieces go back to their bowls.</summary>
    public void scalingFunction()
    {
        if (!Full)
        {
            return;
        }
        Find(NextStick).SetLocalPosition(NextStickAway.X, NextStickAway.Y);
        xPos = FirstX;
        meatNum = 1;
        Find(Reset).Button.Disable();
        foreach (var bowl in Bowls)
        {
            var piece = Find(bowl.Piece);
            if (piece.Get<Drag1>() is { } drag)
            {
                Destroy(drag);
            }
            piece.LocalPosition = bowl.Home;
        }
        foreach (var flag in BowlFlags)
        {
            Game.Set(flag, false);
        }
        (SkewerLeaves with { Object = Skewer }).Start(this);
        PlayParticles("task_particles111");
        PlaySound("excellent");
    }

    /// <summary>The full skewer has gone: skewer 2 comes in, or after it the grill button shows.</summary>
    public void action2()
    {
        if (skewerNumber == 2)
        {
            Find("next_button11").SetLocalPosition(3.86f, 2.58641f);
            Find(Reset).SetLocalPosition(-2.869287f, 4.45f);
            return;
        }
        skewerNumber++;
        (SkewerArrives[0] with { Object = Skewer }).Start(this);
        (SkewerArrives[1] with { Object = Skewer, Then = nameof(action3) }).Start(this);
    }

    /// <summary>Skewer 2 is in place: the pieces can be taken again.</summary>
    public void action3()
    {
        stickFilledNumber = 0;
        GivePieces();
        Find(Reset).Button.Enable();
        Game.isFishSelected = false;
    }

    private void GivePieces()
    {
        for (var i = 0; i < Bowls.Length; i++)
        {
            Find(Bowls[i].Piece).Add<Drag1>().Rule = _threads[i];
        }
    }

    /// <summary>The grill button: what would show through is put away, and the grill slides into view.</summary>
    public void nextLevelBTNAction()
    {
        foreach (var name in Hidden)
        {
            Find(name).SetLocalPosition(-2.649288f, -6.23f);
        }
        Row.Play(this, SetsSlide);
    }

    /// <summary>The grill is in view: it takes over.</summary>
    public void cookingSceneAction()
    {
        Destroy(this);
        Find("bbq_xene5").Add<bbq_xene5>();
    }
}

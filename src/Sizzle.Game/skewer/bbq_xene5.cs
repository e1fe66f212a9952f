using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The skewer grill: both threaded skewers drop onto the grill and sizzle, salt and pepper are shaken over
/// them, then they cook pass by pass, every piece changing its whole look by the bowl it came from. While
/// they are done the turn button works: the first tap turns them, the second finishes them and the next
/// button shows at once, sliding the serving table into view. Waiting too long burns them and the grill
/// starts again from the drop, without leaving the scene.
/// </summary>
public sealed class bbq_xene5 : Component
{
    private const string TurnButton = "stickChangeBTN";
    private static readonly string[] Skewers = ["skewer1", "skewer2"];

    private enum Look { Raw, Medium, Done, Burnt }

    /// <summary>Every look of a piece, by the tag of the bowl it came from: raw, medium, done, burnt.</summary>
    private static readonly Dictionary<string, string[]> Looks = new(StringComparer.Ordinal)
    {
        ["meat1"] = ["meat 2 front", "meatafterburnM", "meatafterburn", "meatafterburnB"],
        ["meat2"] = ["meat 1 front", "meat1afterburnM", "meat1afterburn", "meat1afterburnB"],
        ["meat3"] = ["kabab front", "kababafterburnM", "kababafterburn", "kababafterburnB"],
        ["meat4"] = ["fish meat front", "fishmeatafterburnM", "fishmeatafterburn", "fishmeatafterburnB"],
        ["meat5"] = ["meat ball front", "meatballafterburnM", "meatballafterburn", "meatballafterburnB"],
        ["meat6"] = ["fish in plate", "fishafterburnM", "fishafterburn", "fishafterburnB"],
    };

    private static readonly Row[] Opening =
    [
        Row.Rotate("skewer1", -9, time: 0.001f),
        Row.Rotate("skewer2", -9, time: 0.001f),
        Row.MoveLocal("skewer1", x: 9.03f, y: 0.43f, time: 1, ease: EaseType.easeOutBounce),
        Row.MoveLocal("skewer2", x: 8.31f, y: -0.42f, time: 1, ease: EaseType.easeOutBounce, then: nameof(action)),
        Row.Move(Grill.Salt, y: 0.33f, time: 1, delay: 0.5f, ease: EaseType.easeInOutBack),
        Row.Move(Grill.Pepper, y: 0.33f, time: 1, delay: 0.5f, ease: EaseType.easeInOutBack, then: nameof(Grill.action1)),
    ];

    private static readonly Row[] Sizzle =
    [
        Row.ShakeScale("skewer1", x: 0.05f, y: 0.05f, time: 1, loop: LoopType.pingPong),
        Row.ShakeScale("skewer2", x: 0.05f, y: 0.05f, time: 1, loop: LoopType.pingPong),
    ];

    /// <summary>Turning: each skewer jumps up, hangs a moment and drops back with a bounce.</summary>
    private static readonly Row[] Hop =
    [
        Row.MoveLocal("skewer1", x: 9.03f, y: 1.42f, time: 0.2f),
        Row.MoveLocal("skewer1", x: 9.03f, y: 0.43f, time: 0.2f, delay: 0.4f, ease: EaseType.easeOutBounce),
        Row.MoveLocal("skewer2", x: 8.31f, y: 0.57f, time: 0.2f),
        Row.MoveLocal("skewer2", x: 8.31f, y: -0.42f, time: 0.2f, delay: 0.4f, ease: EaseType.easeOutBounce),
    ];

    private static readonly Row[] SetsSlide =
    [
        Row.Move("bbq_xene5", x: -9.62f, y: 0, time: 1.5f),
        Row.Move("bbq_xene3", x: 0, y: 0, time: 1.5f, then: nameof(cookingSceneAction1)),
    ];

    /// <summary>The grill beside this script: it answers the shakers, the passes, the tap and the way on.</summary>
    private Grill Grill => Owner.Require<Grill>();

    /// <summary>Cook passes on the current side.</summary>
    public int count { get => Grill.Count; set => Grill.Count = value; }

    /// <summary>Taps on the turn button: 0 first side, 1 second side, 2 finished.</summary>
    public int chickenpiece { get => Grill.Side; set => Grill.Side = value; }

    protected override void Start()
    {
        ExhibitAds.Instance.ShowAdmobInterstitialAd();
        PlaySound("coal_fire");
        // Its way on (level1, which no control of this scene reaches) leads to the chicken table, as it always has.
        Grill.Open(new Grill.Dish(TurnButton, TapOpens: 80, ShowFirstMarker: true, Cooked, Burn, Turn, Finish, Next: Scenes.ChickenTable, SwitchedOffLook: true));
        SetLook(Look.Raw);

        // Back to the start, also when the grill starts again after a burn.
        Find(Grill.Salt).SetLocalPosition(3.28f, -4.03f);
        Find(Grill.Pepper).SetLocalPosition(4.29f, -4.03f);
        Find("skewer1").SetLocalPosition(9.14f, 5.93f);
        Find("skewer2").SetLocalPosition(8.42f, 5.08f);
        foreach (var skewer in Skewers)
        {
            Find(skewer).SetLocalScale(0.8f, 0.8f);
        }

        Row.Play(this, Opening);
    }

    /// <summary>The skewers have landed: they sizzle until they are done.</summary>
    public void action() => Row.Play(this, Sizzle);

    /// <summary>The look of both skewers after a pass: medium from 50, done from 80, burnt from 120.</summary>
    private void Cooked(int pass)
    {
        switch (pass)
        {
            case < 50:
                break;
            case < 80:
                SetLook(Look.Medium);
                break;
            case < 120:
                SetLook(Look.Done);
                break;
            case < 150:
                SetLook(Look.Burnt);
                break;
        }
    }

    /// <summary>Every piece of skewer 1, then of skewer 2, takes the look of its bowl; anything else is left alone.</summary>
    private void SetLook(Look look)
    {
        foreach (var name in Skewers)
        {
            var skewer = Find(name);
            for (var i = 0; i < skewer.ChildCount; i++)
            {
                var piece = skewer.GetChild(i);
                if (Looks.TryGetValue(piece.Tag, out var frames))
                {
                    piece.Sprite.Frame = frames[(int)look];
                }
            }
        }
    }

    /// <summary>Burnt: the markers go back to the start and a fresh grill script takes over from the drop.</summary>
    private IEnumerable<float> Burn()
    {
        yield return 1.5f;
        foreach (var name in new[] { GrillPasses.FirstMarker, GrillPasses.SecondMarker })
        {
            var marker = Find(name);
            marker.Sprite.Frame = "1";
            marker.SetLocalPosition(-1.8f, 0.357f);
        }
        Destroy(this);
        Find("bbq_xene5").Add<bbq_xene5>();
    }

    private void Turn()
    {
        SetLook(Look.Raw);
        Row.Play(this, Hop);
    }

    private void Finish()
    {
        foreach (var skewer in Skewers)
        {
            Tweens.Stop(Find(skewer));
        }
        Grill.next();
    }

    /// <summary>The skewers wait above the plate while the serving table slides into view; the lit lamps leave with the grill's strings.</summary>
    public void next_button()
    {
        Find("skewer1").SetLocalPosition(6.45f, 6.47f);
        Find("skewer2").SetLocalPosition(6.06f, 5.84f);
        LightChase.HangOn(World, Find("bbq_xene5"));
        Row.Play(this, SetsSlide);
    }

    /// <summary>The serving table is in view: it takes over, its strings carry the lamps, and the fire goes quiet.</summary>
    public void cookingSceneAction1()
    {
        Grill.Close();
        LightChase.HangOn(World, Find("bbq_xene3"));
        Destroy(this);
        Find("bbq_xene3").Add<bbq_xene6>();
        StopSound("coal_fire");
    }
}

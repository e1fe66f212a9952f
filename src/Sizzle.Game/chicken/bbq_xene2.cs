using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The chicken grill: the seasoned piece drops onto the grill and sizzles, salt and pepper are shaken over
/// it, then it cooks pass by pass while its raw look fades into the cooked one and, later, the burnt one.
/// While it is done a tap turns it (the second side cooks the same way) and a second tap finishes it;
/// waiting too long burns it and the grill starts again.
/// </summary>
public sealed class bbq_xene2 : Component
{
    private const string Raw = "chickenpiece";
    private const string Cooked = "chickenpiece_new_button";
    private const string Burnt = "chickenpiece_bad";

    /// <summary>
    /// The looks of each piece and where its cooked look sits on the raw one, by the flag that chose it. The piece
    /// comes seasoned from the plate, so every look shows its salt and pepper.
    /// </summary>
    private static readonly (string Flag, string Raw, string Cooked, string Burnt, Vector3 Scale, Vector3 Position, float Rotation)[] Pieces =
    [
        (nameof(GameManager.thie), "cd", "leg 1", "1_0001_Hue_Saturation-3-copy", new(1, 1, 0), new(0.003325693f, 0.01873481f, 0), -1.975f),
        (nameof(GameManager.leg), "bbq v", "leg 2 1", "1_0002_Hue_Saturation-3-copy-2", new(1, 1, 0), new(0.003325693f, 0.01873481f, 0), -1.975f),
        (nameof(GameManager.breast), "bbq scene copy", "breast part", "1_0000_Hue_Saturation-3", new(1.2f, 1.15f, 0), new(-0.01462341f, -0.1248574f, 0), -20.7842f),
    ];

    private static readonly Row[] Opening =
    [
        Row.Move(Raw, y: -0.209f, time: 1, ease: EaseType.easeOutBounce, then: nameof(action)),
        Row.Move("salt_button", y: 0.33f, time: 1, delay: 0.5f, ease: EaseType.easeInOutBack),
        Row.Move("pepper_button", y: 0.33f, time: 1, delay: 0.5f, ease: EaseType.easeInOutBack, then: nameof(Grill.action1)),
    ];

    private static readonly Row Sizzle = Row.ShakeScale(Raw, x: 0.05f, y: 0.05f, time: 1, loop: LoopType.pingPong);
    private static readonly Row Hop = Row.MoveAlong(Raw, "path3", time: 0.35f);
    private static readonly Row ScaleUp = Row.Scale(Cooked, x: 1.25f, y: 1.25f, time: 1.25f, then: nameof(Grill.next));

    /// <summary>The grill beside this script: it answers the shakers, the passes, the tap and the way on.</summary>
    private Grill Grill => Owner.Require<Grill>();

    /// <summary>Cook passes on the current side.</summary>
    public int count { get => Grill.Count; set => Grill.Count = value; }

    /// <summary>Taps on the done piece: 0 first side, 1 second side, 2 finished.</summary>
    public int chickenpiece { get => Grill.Side; set => Grill.Side = value; }

    protected override void Start()
    {
        ExhibitAds.Instance.ShowVideoAdvertisement();
        Grill.Open(new Grill.Dish(Cooked, TapOpens: 50, ShowFirstMarker: false, Look, Burn, Turn, Finish, Next: Scenes.ChickenTable));
        foreach (var name in new[] { Cooked, Burnt })
        {
            Find(name).Tint = Tints.Hidden;
        }

        foreach (var piece in Pieces)
        {
            if (!GameManager.Instance.Get(piece.Flag))
            {
                continue;
            }
            Find(Raw).Sprite.Frame = piece.Raw;
            var cooked = Find(Cooked);
            cooked.Sprite.Frame = piece.Cooked;
            cooked.LocalScale = piece.Scale;
            cooked.LocalPosition = piece.Position;
            cooked.Rotation = piece.Rotation;
            Find(Burnt).Sprite.Frame = piece.Burnt;
        }

        Row.Play(this, Opening);
    }

    /// <summary>The piece has landed: it sizzles until it is done.</summary>
    public void action() => Sizzle.Start(this);

    /// <summary>The looks of one pass: raw fades into cooked, then cooked into burnt; the second side is mirrored.</summary>
    private void Look(int pass)
    {
        var raw = Find(Raw);
        var cooked = Find(Cooked);
        if (pass < 50 && chickenpiece == 1)
        {
            raw.Sprite.SpriteScale = new Vector3(-1, 1, 1);
            raw.Tint = Tints.Shown;
            if (GameManager.Instance.breast)
            {
                cooked.Rotation = 20;
            }
            cooked.Sprite.SpriteScale = new Vector3(-1, 1, 1);
        }
        switch (pass)
        {
            case < 80:
                GrillPasses.Fade(raw, -0.015f);
                GrillPasses.Fade(cooked, 0.015f);
                break;
            case < 120:
                GrillPasses.Fade(cooked, -0.005f);
                GrillPasses.Fade(Find(Burnt), 0.005f);
                break;
            case < 150:
                GrillPasses.Fade(cooked, -0.025f);
                GrillPasses.Fade(Find(Burnt), 0.025f);
                break;
        }
    }

    /// <summary>Burnt: the piece goes up in smoke and the grill starts again from the drop.</summary>
    private IEnumerable<float> Burn()
    {
        foreach (var name in new[] { Raw, Cooked, Burnt })
        {
            Find(name).Sprite.Frame = "prtcle";
        }
        yield return 1.5f;
        LoadScene(Scenes.ChickenGrill);
    }

    private void Turn()
    {
        Hop.Start(this);
        Find(Cooked).Tint = Tints.Hidden;
        Find(Burnt).Tint = Tints.Hidden;
    }

    private void Finish()
    {
        Tweens.Stop(Find(Raw));
        ScaleUp.Start(this);
    }

    /// <summary>Scene 5 follows a second after the tap.</summary>
    public void next_button() => Grill.Later(nameof(Grill.level1), 1);
}

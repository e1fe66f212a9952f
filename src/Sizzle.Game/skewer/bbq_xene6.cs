using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The skewer meal: the plate comes in, the grilled skewers drop onto it, and the sign, home and replay come
/// in at once. Every press on a skewer eats its last piece; the first drink can be sipped from the start, as
/// often as the player likes. The shared serving table on the same object does the rest.
/// </summary>
public sealed class bbq_xene6 : Component
{
    private static readonly Row[] Opening =
    [
        Row.MoveAlong("plate", "plate_path", time: 1),
        Row.MoveLocal("skewer1", x: 9.14f, y: 0.46f, time: 0.5f, delay: 1.15f, ease: EaseType.easeOutBounce),
        Row.MoveLocal("skewer2", x: 8.75f, y: -0.17f, time: 0.5f, delay: 1.15f, ease: EaseType.easeOutBounce),
    ];

    private static readonly Cue[] Sound = [Cue.After(1.1f), Cue.Play("button_come11")];

    private static readonly LightChase FirstStrip = new([[1, 4, 7], [2, 5, 8], LightChase.C], "", led: false);
    private static readonly LightChase SecondStrip = new([LightChase.C, LightChase.B, LightChase.A], "_1", led: false);

    protected override void Start()
    {
        ExhibitAds.Instance.ShowAdmobInterstitialAd();
        Owner.Require<ServingTable>().Open(ServingTable.Barbecue, meal: DragRule.FollowAndReturn, plateEaten: () => Find("skewer1").ChildCount == 0 && Find("skewer2").ChildCount == 0);
        Find("skewer1").SetLocalPosition(6.45f, 6.47f);
        Find("skewer2").SetLocalPosition(6.06f, 5.84f);
        Row.Play(this, Opening);
        Flags.Flutter(this);
        StartSequence(light());
        StartSequence(light1());
        StartSequence(sound());
        Row.Play(this, ServingTable.Entrance);
        Eats("skewer1", nameof(stick1BtnAction));
        Eats("skewer2", nameof(stick2BtnAction));
    }

    /// <summary>A press on the skewer calls <paramref name="method"/> here.</summary>
    private void Eats(string skewer, string method)
    {
        var button = Find(skewer).Add<Button>();
        button.Target = Owner;
        button.PressMethod = method;
    }

    public void stick1BtnAction() => EatLast("skewer1");
    public void stick2BtnAction() => EatLast("skewer2");

    /// <summary>The piece threaded last goes, with a munch; an empty skewer does nothing.</summary>
    private void EatLast(string name)
    {
        var skewer = Find(name);
        if (skewer.ChildCount > 0)
        {
            Destroy(skewer.GetChild(skewer.ChildCount - 1));
            PlaySound("eating_sound");
        }
    }

    /// <summary>A fries dish put back on the table (reached only if a control is bound to it).</summary>
    public void frisBTnAction() => Find("fries2").SetLocalPosition(6.57f, 0.4477773f);

    private IEnumerator<float> light() => Sequence.Named(nameof(light), FirstStrip.Run(this));
    private IEnumerator<float> light1() => Sequence.Named(nameof(light1), SecondStrip.Run(this));
    private IEnumerator<float> sound() => Sequence.Named(nameof(sound), SoundCues.Run(this, Sound));
}

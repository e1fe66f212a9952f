using Sizzle.Engine;
using Sizzle.Game;
using Num = System.Numerics;

namespace Sizzle.Desktop.Rendering;

/// <summary>
/// What the house ads put on screen, from the state of <see cref="HouseAds"/>: the banner strip in its own band
/// below the view, and a shown card over the whole view with its close button (and a countdown on a video card).
/// Nothing is drawn when the run does not display ads.
/// </summary>
public static class AdOverlay
{
    /// <summary>The cards, their close button and countdown digits.</summary>
    public const string Sheet = "ads";

    /// <summary>The banner strip has a sheet of its own: it shows from the title on, the cards only later.</summary>
    public const string BannerSheet = "banner";
    public const string BannerFrame = "ad_banner";
    public const string CardFrame = "ad_card";
    public const string VideoFrame = "video_card";
    public const string CloseFrame = "ad_close";

    /// <summary>The hand that shows a child the card's close button: the same picture as the scenes' idle hand.</summary>
    public const string HandSheet = IdleHint.HandSheet;
    public const string HandFrame = IdleHint.HandFrame;

    /// <summary>Where the countdown digit of a video card sits, in world units.</summary>
    public static readonly Num.Vector2 CountdownPoint = new(0f, -1.2f);

    // The words on the cards and the banner, laid out by the text sheet in the language in use, each with its
    // centre in world units (on the card, or from the banner's centre).
    private static readonly (TextLook Look, Num.Vector2 Centre)[] CardTexts =
    [
        (new("card_more", "", new(3.45f, 0.42f), 80, TextAlign.Center, "#4A2C1A", "", "", 0), new(0.731f, 0.618f)),
        (new("card_in", "", new(3.45f, 0.42f), 88, TextAlign.Center, "#E8402A", "", "", 0), new(0.731f, 0.193f)),
    ];

    private static readonly (TextLook Look, Num.Vector2 Centre)[] VideoTexts =
    [
        (new("card_tv", "", new(2.6f, 0.6f), 96, TextAlign.Center, "#FFF3D6", "", "#4A2C1A", 16), new(-2.444f, 1.559f)),
    ];

    private static readonly (TextLook Look, Num.Vector2 Centre) BannerText =
        (new("banner_line", "", new(3.4f, 0.42f), 58, TextAlign.Center, "#4A2C1A", "", "", 0), new(0f, -0.005f));

    /// <summary>Makes the cards' and the banner's words known to the text sheet, so that it can draw them.</summary>
    public static void AddTexts(TextFrames texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var (look, _) in CardTexts.Concat(VideoTexts).Append(BannerText))
        {
            texts.Add(look.Frame, look);
        }
    }

    /// <summary>The banner's frames in draw order, each with its sheet and its centre in world units from the band's centre.</summary>
    public static IReadOnlyList<(string Sheet, string Frame, Num.Vector2 Centre)> BannerFrames { get; } =
        [(BannerSheet, BannerFrame, Num.Vector2.Zero), (Text.Sheet, BannerText.Look.Frame, BannerText.Centre)];

    /// <summary>Whether the banner band is reserved and drawn.</summary>
    public static bool BannerShown(HouseAds ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        return ads.Displays && ads.Banner == BannerState.shown;
    }

    /// <summary>Whether a card covers the view.</summary>
    public static bool CardShown(HouseAds ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        return ads.Displays && ads.Blocking;
    }

    /// <summary>The frames of the shown card in draw order, each with its sheet and its centre in world units; empty when none is shown.</summary>
    public static IReadOnlyList<(string Sheet, string Frame, Num.Vector2 Centre)> CardFrames(HouseAds ads)
    {
        if (!CardShown(ads))
        {
            return [];
        }
        List<(string, string, Num.Vector2)> parts = ads.VideoLeft is { } left
            ? [(Sheet, VideoFrame, Num.Vector2.Zero), (Sheet, CountdownFrame(left), CountdownPoint), (Sheet, CloseFrame, HouseAds.ClosePoint)]
            : [(Sheet, CardFrame, Num.Vector2.Zero), (Sheet, CloseFrame, HouseAds.ClosePoint)];
        foreach (var (look, centre) in ads.VideoLeft != null ? VideoTexts : CardTexts)
        {
            parts.Insert(1, (Text.Sheet, look.Frame, centre));
        }
        if (ads.CloseHint is { } into)
        {
            parts.Add((HandSheet, HandFrame, HandCentre(into)));
        }
        return parts;
    }

    /// <summary>
    /// Where the hand's picture stands <paramref name="into"/> (0 to 1) through one showing: it comes in from
    /// below and to the left, then presses the close button twice with its fingertip.
    /// </summary>
    public static Num.Vector2 HandCentre(float into)
    {
        var come = 1 - Math.Clamp(into / 0.2f, 0, 1);
        var beat = Math.Clamp((into - 0.2f) / 0.2f, 0, 4);
        var down = (int)beat % 2 == 0 ? MathF.Sin(MathF.PI * (beat % 1)) : 0;
        var tip = HouseAds.ClosePoint + new Num.Vector2(-0.3f, -0.3f) * come + new Num.Vector2(0, -0.06f) * down;
        return tip - IdleHint.Fingertip;
    }

    /// <summary>The digit for the seconds left, counted up to whole seconds and kept within the drawn digits 1 to 5.</summary>
    public static string CountdownFrame(float secondsLeft)
    {
        var whole = float.IsFinite(secondsLeft) ? (int)MathF.Ceiling(Math.Clamp(secondsLeft, 1f, 5f)) : 1;
        return "count" + whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

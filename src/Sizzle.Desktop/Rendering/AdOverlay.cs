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

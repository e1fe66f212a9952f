using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The rating prompt: a row of stars that light up to the one tapped, a rate button that opens the game's
/// store page, and a close button. Once rated, the serving table never shows it again.
/// </summary>
public sealed class RateMenu : Component
{
    /// <summary>The one setting the game keeps: 1 once the player has pressed rate.</summary>
    public const string IsRated = "IsRated";

    /// <summary>The prompt's panel.</summary>
    public SceneObject? menu { get; set; }

    /// <summary>The star slots from left to right; the first child of each is its lit image.</summary>
    public SceneObject? Stars { get; set; }

    /// <summary>Lights stars 1 to <paramref name="i"/> and puts out the others.</summary>
    public void SelectStars(int i)
    {
        var stars = Stars!;
        for (var k = 0; k < stars.ChildCount; k++)
        {
            stars.GetChild(k).GetChild(0).Require<Image>().Enabled = false;
        }
        for (var k = 0; k < i; k++)
        {
            stars.GetChild(k).GetChild(0).Require<Image>().Enabled = true;
        }
    }

    public void closeRateMenu() => menu!.SetActive(false);

    /// <summary>
    /// Opens the game's page in the store once a grown-up has answered the check, and only then remembers
    /// the rating: a cancelled or failed check leaves the prompt to come back.
    /// </summary>
    public void Rate() =>
        GrownUpCheck.OpenLink(this, BuildSettings.StorePageUrl + Uri.EscapeDataString(World.Platform.AppIdentifier),
            () => World.Settings.SetInt(IsRated, 1));
}

using System.Text.RegularExpressions;

namespace Sizzle.Art.Tests;

/// <summary>The drinks bar's buttons show the drink the table gets: the same colours, label and all.</summary>
public partial class DrinkButtonTests
{
    private static string Serving =>
        Path.Combine(Path.GetDirectoryName(TempSheet.FontsDirectory)!, "sprites", "serving");

    [GeneratedRegex("fill=\"(#[0-9A-Fa-f]{6})\"")]
    private static partial Regex Fill();

    private static SortedSet<string> Fills(string svg) =>
        new(Fill().Matches(svg).Select(m => m.Groups[1].Value.ToUpperInvariant()));

    public static TheoryData<string> Drinks => new() { "drink1", "drink2", "drink3", "drink4", "drink5", "drink6" };

    [Theory]
    [MemberData(nameof(Drinks))]
    public void A_drink_button_paints_its_drink_in_the_drinks_own_colours(string drink)
    {
        var art = File.ReadAllText(Path.Combine(Serving, drink + ".svg"));
        var button = File.ReadAllText(Path.Combine(Serving, drink + "_button.svg"));
        // the drink sits in the button's card as one scaled group
        var group = Regex.Match(button, "<g transform=\"translate\\([^)]*\\) scale\\([^)]*\\)\">(.*)</g>", RegexOptions.Singleline);
        Assert.True(group.Success, $"{drink}_button has no drink in its card");

        Assert.Equal(Fills(art), Fills(group.Groups[1].Value));
    }
}

using System.Text;
using Sizzle.Game;

namespace Sizzle.Desktop.Tests;

/// <summary>How a player without a pointer moves the focus ring and presses.</summary>
public enum RingWay
{
    /// <summary>Tab to a control, Space to press it.</summary>
    Keys,

    /// <summary>The pad's right shoulder to a control, A to press it.</summary>
    Pad,

    /// <summary>Scanning (<c>--scan</c>) brings the ring round; the one switch presses: a finger anywhere, Space or pad A in turn.</summary>
    Switch,
}

/// <summary>
/// Both courses as a list of controls, from the title to a bite at the meal, played by whichever way moves the
/// ring. A line "NAME" goes to that control and presses it; "press" presses where the ring stands; a line with a
/// space is a script line as it is.
/// </summary>
public static class RingCourses
{
    // The title's play, then the house card over the dish choice closed (the ring stands on its close).
    private static readonly string[] ToDishChoice = ["skip 8", "play_button", "wait 1.1", Session.AdCloseName, "skip 6"];

    /// <summary>The chicken course: pieces, seasoning, grill, three bars at the table, then the meal.</summary>
    public static readonly string[] Chicken =
    [
        .. ToDishChoice, "dish2", "leg_button", "next_button",
        "salt_button", "pepper_button", "chickenpiece_button", .. Enumerable.Repeat("press", 10), "next_button",
        "salt_button", "pepper_button", "chickenpiece_new_button", "wait 1", "chickenpiece_new_button", "next_button",
        .. Enumerable.Repeat<string[]>(["fries_button", "fries_button", "close_button"], 3).SelectMany(x => x),
        "next_button", Session.AdCloseName, // the meal's card
        "chickenpiece", "wait 0.3", "dump DUMP",
    ];

    /// <summary>The skewer course: the fish carried onto each skewer in two steps, the grill, and a bite at the meal.</summary>
    public static readonly string[] Skewers =
    [
        .. ToDishChoice, "dish1", "more_button",
        "bowl6Meat", "Rect", "nextStickBTN",
        "bowl6Meat", "Rect", "nextStickBTN", "next_button11",
        Session.AdCloseName, // the grill's card
        // No card at the meal: the grill's was too lately shown (one that did show would end by itself).
        "salt_button", "pepper_button", "stickChangeBTN", "wait 0.5", "stickChangeBTN", "next_button",
        "skewer1", "wait 0.3", "dump DUMP",
    ];

    /// <summary>A finger on the empty grass: with scanning on it is the switch, wherever it lands.</summary>
    public const string FingerAnywhere = "finger down 3 -2\nfinger up\n";

    /// <summary>The switch presses a one-switch player takes turns with.</summary>
    /// <remarks>In this order the first card (the second press) is closed by a finger.</remarks>
    public static readonly string[] Switches = ["key space\n", FingerAnywhere, "pad press a\n"];

    /// <summary>The command-line options a way needs.</summary>
    public static string[] Options(RingWay way) => way == RingWay.Switch ? ["--scan", "1"] : [];

    /// <summary>The script that plays <paramref name="steps"/> by <paramref name="way"/>.</summary>
    public static string Script(RingWay way, IEnumerable<string> steps)
    {
        var text = new StringBuilder(way == RingWay.Keys ? "" : "pad attach\n");
        var presses = 0;
        string Press() => way switch
        {
            RingWay.Keys => "key space\n",
            RingWay.Pad => "pad press a\n",
            _ => Switches[presses++ % Switches.Length],
        };
        foreach (var step in steps)
        {
            if (step.Contains(' ', StringComparison.Ordinal))
            {
                text.Append(step).Append('\n');
                continue;
            }
            if (step != "press")
            {
                text.Append("focus ").Append(step).Append(way switch { RingWay.Pad => " pad", RingWay.Switch => " switch", _ => "" }).Append('\n');
            }
            text.Append(Press());
        }
        return text.ToString();
    }
}

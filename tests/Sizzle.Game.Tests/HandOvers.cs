namespace Sizzle.Game.Tests;

/// <summary>Scripts no scene data places: the skewer course attaches them to a set of its scene when it hands over.</summary>
internal static class HandOvers
{
    public static readonly (Type Script, int Scene, string Set)[] All =
    [
        (typeof(bbq_xene5), 6, "bbq_xene5"),
        (typeof(bbq_xene6), 6, "bbq_xene3"),
    ];

    /// <summary>The scripts that join the object named <paramref name="set"/> of scene <paramref name="scene"/> later.</summary>
    public static IEnumerable<Type> To(int scene, string set) => All.Where(h => h.Scene == scene && h.Set == set).Select(h => h.Script);
}

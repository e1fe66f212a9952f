using System.Reflection;

namespace Sizzle.Game;

/// <summary>Addresses and identifiers fixed when the game is built (see Sizzle.Game.csproj; the store's addresses are in Directory.Build.props).</summary>
public static class BuildSettings
{
    public static string StoreUrl => Read(nameof(StoreUrl));

    /// <summary>The store page of an app, up to and including the query key that takes the app's identifier.</summary>
    public static string StorePageUrl => Read(nameof(StorePageUrl));

    /// <summary>The video service's game identifier.</summary>
    public static string VideoGameId => Read(nameof(VideoGameId));

    /// <summary>How long an offline ad takes to load, in seconds.</summary>
    public static double AdLoadSeconds =>
        double.TryParse(Read(nameof(AdLoadSeconds)), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 1.5;

    /// <summary>Whether the platform's own configuration initialises the video service (the game never does).</summary>
    public static bool VideoAdsInitialized => Read(nameof(VideoAdsInitialized)) == "true";

    private static string Read(string key) =>
        typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value ?? "";
}

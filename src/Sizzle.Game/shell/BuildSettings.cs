using System.Reflection;

namespace Sizzle.Game;

/// <summary>Addresses and identifiers fixed when the game is built (see Sizzle.Game.csproj).</summary>
public static class BuildSettings
{
    public static string PrivacyPolicyUrl => Read(nameof(PrivacyPolicyUrl));
    public static string StoreUrl => Read(nameof(StoreUrl));

    private static string Read(string key) =>
        typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value ?? "";
}

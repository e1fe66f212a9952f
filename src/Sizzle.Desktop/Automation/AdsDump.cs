/*
 * Writes four properties on the ads into the JSON object the caller already has open;
 * Dump.WriteState opens and closes it.
 */
using System.Text.Json;
using Sizzle.Game;

namespace Sizzle.Desktop.Automation;

/// <summary>The ad facade's state in a dump line.</summary>
public static class AdsDump
{
    public static void Write(Utf8JsonWriter w, HouseAds ads)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(ads);
        w.WriteString("banner", ads.Banner.ToString());
        w.WriteString("interstitial", ads.Interstitial.ToString());
        // VideoLeft is tested first, so "ready" means initialized with no video showing.
        w.WriteString("video", ads.VideoLeft != null ? "shown" : ads.IsInitialized ? "ready" : "none");
        w.WriteBoolean("display", ads.Displays);
    }
}

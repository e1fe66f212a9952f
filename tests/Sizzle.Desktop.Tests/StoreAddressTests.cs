using System.Diagnostics;
using System.Xml.Linq;
using Sizzle.Game;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// The store's addresses live once, in Directory.Build.props: the game's links and the Linux AppStream metadata
/// (filled by tools/desktop/metainfo.sh, as publishing fills it) name the same page.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // runs the shell script that publishing runs
public sealed class StoreAddressTests
{
    private static string Property(string name) =>
        XDocument.Load(Repo.Under("Directory.Build.props")).Descendants(name).Single().Value;

    [Fact]
    public void TheGameAndTheMetadataNameTheAddressesOfTheBuildSettings()
    {
        Assert.Equal(Property("SizzleStoreUrl"), BuildSettings.StoreUrl);
        Assert.Equal(Property("SizzleStorePageUrl"), BuildSettings.StorePageUrl);
        Assert.StartsWith("https://", BuildSettings.StoreUrl, StringComparison.Ordinal);

        using var dir = new TempDir("sizzle-metainfo-");
        var xml = Path.Combine(dir.Path, "org.sizzle.game.metainfo.xml");
        var psi = new ProcessStartInfo(Repo.Under("tools", "desktop", "metainfo.sh")) { ArgumentList = { "1.2.3", "2026-01-02", xml }, RedirectStandardError = true };
        using (var p = Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err);
        }
        var component = XDocument.Load(xml).Root!;
        Assert.Equal(BuildSettings.StoreUrl, component.Elements("url").Single(u => (string?)u.Attribute("type") == "homepage").Value);
        Assert.Equal("1.2.3", component.Descendants("release").Single().Attribute("version")!.Value);
    }
}

/*
 * Tests that AtlasCache can serve sheets from a second, shipped folder before it builds anything
 * into its own. The first test builds the game's real sheets into such a folder and reads them
 * through a cache whose own folder does not exist; the second changes a source after shipping and
 * expects a rebuild into the own cache. NoSink takes the pages where only the layout matters, and
 * AssertSameSheet compares pixels against a fresh build.
 */
using Sizzle.Art;

namespace Sizzle.Art.Tests;

/// <summary>Sheets built when the game is published and shipped in its assets folder.</summary>
public class ShippedTests
{
    /// <summary>
    /// The assets folder is the parent of the fonts folder, and the sprites folder read below lies
    /// beside the fonts.
    /// </summary>
    private static string RepositoryAssets => Path.GetDirectoryName(TempSheet.FontsDirectory)!;

    [Fact]
    public void The_shipped_sheets_of_the_game_are_exactly_what_its_svgs_give_and_serve_a_new_install_unchanged()
    {
        using var temp = new TempSheet();
        var shipped = Path.Combine(temp.Root, "shipped");

        Assert.Empty(ShippedSheets.Build(RepositoryAssets, shipped, 140));

        var own = Path.Combine(temp.Root, "new install cache");
        var cache = new AtlasCache(own, shipped);
        foreach (var folder in Directory.GetDirectories(Path.Combine(RepositoryAssets, "sprites")))
        {
            var name = Path.GetFileName(folder);
            // The reference is built straight from the SVGs, past both caches, with the same
            // arguments as the loads, so a stale or damaged shipped file would show up as a
            // difference.
            var fresh = AtlasBuilder.Build(name, folder, TempSheet.FontsDirectory, 4096, 140);
            var layout = cache.LoadInto(name, folder, TempSheet.FontsDirectory, 140, NoSink.Instance, wanted: null);
            Assert.True(layout.FromCache, $"{name} was built, not read from the shipped folder");
            Pixels.AssertSameSheet(fresh, cache.Load(name, folder, TempSheet.FontsDirectory, 140));
            using var prepared = cache.Prepare(name, folder, TempSheet.FontsDirectory, 140);
            Assert.True(prepared.HasCheckedFile, $"{name}: the shipped file did not pass the check ahead");
            Assert.False(cache.BuildAhead(name, folder, TempSheet.FontsDirectory, 140), $"{name} was built ahead though shipped");
        }
        Assert.False(Directory.Exists(own)); // nothing built, nothing written
    }

    public static TheoryData<string> Ways => new() { "loaded", "prepared ahead" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_shipped_sheet_whose_svgs_changed_since_is_passed_over_and_the_sheet_built_into_the_own_cache(string way)
    {
        using var temp = new TempSheet("title");
        temp.Add("button", TempSheet.Solid(50, 40, "#5BC236")).Add("leg", TempSheet.Solid(20, 30, "#EFA58A"));
        var shipped = Path.Combine(temp.Root, "shipped");
        // Here the folder to be shipped is the cache's own one, so a plain Load fills it. The
        // cache under test gets the same folder as its second argument.
        new AtlasCache(shipped).Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 140);
        var shippedFile = Assert.Single(Directory.GetFiles(shipped));
        var before = File.ReadAllBytes(shippedFile);
        // The size stays 50 x 40 and only the colour changes, so the shipped file still has the
        // right layout and must be turned down for its content.
        temp.Add("button", TempSheet.Solid(50, 40, "#E8402A"));
        var cache = new AtlasCache(temp.CacheDirectory, shipped);

        AtlasLayout layout;
        if (way == "loaded")
        {
            layout = cache.LoadInto(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 140, NoSink.Instance, wanted: null);
        }
        else
        {
            using var prepared = cache.Prepare(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 140);
            Assert.False(prepared.HasCheckedFile);
            // The load has to stay inside this block, since prepared is disposed at its end. A
            // failed check ahead is no error: the load falls back to building.
            layout = cache.LoadInto(prepared, NoSink.Instance, wanted: null);
        }

        Assert.False(layout.FromCache);
        Assert.False(cache.BuildAhead(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 140)); // the own cache serves it now
        var sheet = cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 140);
        Assert.Equal((232, 64, 42, 255), Pixels.Centre(sheet, "button"));
        Pixels.AssertSameSheet(AtlasBuilder.Build(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 4096, 140), sheet);
        // One file in the own cache shows that the rebuilt sheet was written there, beside the
        // untouched shipped one.
        Assert.Single(Directory.GetFiles(temp.CacheDirectory, "*.atlas"));
        Assert.Equal(before, File.ReadAllBytes(shippedFile)); // the shipped folder is only read
    }
}

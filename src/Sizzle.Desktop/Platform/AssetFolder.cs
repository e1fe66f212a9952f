namespace Sizzle.Desktop.Platform;

/// <summary>
/// Finds the game's art, sounds and font: the assets folder beside the program, or, when the program is the one
/// in a macOS app bundle (Sizzle.app/Contents/MacOS), the bundle's Contents/Resources/assets.
/// </summary>
internal static class AssetFolder
{
    public static string Locate(string programDirectory)
    {
        var beside = Path.Combine(programDirectory, "assets");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        var program = Path.TrimEndingDirectorySeparator(programDirectory);
        var contents = Path.GetDirectoryName(program);
        if (Path.GetFileName(program) == "MacOS" && contents != null && Path.GetFileName(contents) == "Contents")
        {
            var bundled = Path.Combine(contents, "Resources", "assets");
            if (Directory.Exists(bundled))
            {
                return bundled;
            }
        }
        return beside; // missing: each part reports the file it could not find
    }
}

namespace Sizzle.Desktop.Startup;

/// <summary>
/// Game pads SDL does not know by itself: a grown-up may put a mapping file (SDL's game-controller lines) in the
/// game's data folder, and SDL reads it as it starts, through SDL_GAMECONTROLLERCONFIG_FILE. Only a plain file
/// there is used, not a link, a folder or a device; a value the player set themselves, even empty, is left as it is.
/// </summary>
internal static class PadMappings
{
    public const string FileName = "gamecontrollerdb.txt";
    public const string Variable = "SDL_GAMECONTROLLERCONFIG_FILE";

    /// <summary>The mapping file in <paramref name="dataFolder"/>, or null when there is none fit to use.</summary>
    public static string? Find(string dataFolder)
    {
        var path = Path.GetFullPath(Path.Combine(dataFolder, FileName));
        try
        {
            if (new FileInfo(path).LinkTarget != null)
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return SafeFile.IsPlain(path) ? path : null;
    }

    /// <summary>Points SDL at the data folder's mapping file, if there is one; before SDL starts, while no other thread runs.</summary>
    public static void Apply(string dataFolder)
    {
        if (Environment.GetEnvironmentVariable(Variable) == null && Find(dataFolder) is { } path)
        {
            NativeEnvironment.Set(Variable, path);
        }
    }
}

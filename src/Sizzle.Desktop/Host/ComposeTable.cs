namespace Sizzle.Desktop.Host;

/// <summary>
/// The keyboard libraries under X11 and Wayland read the locale's compose table when a window opens its input
/// method: thousands of lines of key sequences for typing accented letters, parsed on every start before the
/// window shows (about 12 ms here, a tenth of the start). The game takes no typed text, only single keys, so it
/// points the table at an empty file (XCOMPOSEFILE, which both libraries read) unless the player set one. A
/// browser the game opens a link in starts without it (<see cref="NativeEnvironment.SetForThisProcess"/>).
/// </summary>
internal static class ComposeTable
{
    public const string Variable = "XCOMPOSEFILE";
    public const string Empty = "/dev/null";

    /// <summary>What to set <see cref="Variable"/> to, or null to leave it as it is.</summary>
    public static string? Choice(bool composeSystem, string? current) => composeSystem && current is null ? Empty : null;

    /// <summary>Before the window opens and before any other thread starts.</summary>
    public static void Apply()
    {
        var composeSystem = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        if (Choice(composeSystem, Environment.GetEnvironmentVariable(Variable)) is { } value)
        {
            NativeEnvironment.Set(Variable, value);
        }
    }
}

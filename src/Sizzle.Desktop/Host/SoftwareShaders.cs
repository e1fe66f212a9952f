namespace Sizzle.Desktop.Host;

/// <summary>
/// Mesa's software renderer (llvmpipe, the renderer of machines without a graphics driver) runs LLVM's optimiser
/// over every shader pipeline it builds, even one whose machine code it then finds in its cache. For this game's
/// one simple sprite pipeline that is most of what a first start waits for before its first frame (about 45 ms of
/// 90 on a new install, 13 ms on later starts) and 2 MB of memory; unoptimised, the pipeline draws exactly the same
/// pixels for a few percent more processor time while the title idles. So the game asks for it unoptimised, where
/// Mesa is the system's graphics library (Linux, the BSDs) and the player has not set the option themselves.
/// Graphics drivers for real hardware do not read it.
/// </summary>
internal static class SoftwareShaders
{
    public const string Variable = "GALLIVM_PERF";
    public const string Unoptimised = "nopt";

    /// <summary>What to set <see cref="Variable"/> to, or null to leave it as it is.</summary>
    public static string? Choice(bool mesaSystem, string? current) => mesaSystem && current is null ? Unoptimised : null;

    /// <summary>Before the graphics library loads and before any other thread starts.</summary>
    public static void Apply()
    {
        var mesaSystem = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        if (Choice(mesaSystem, Environment.GetEnvironmentVariable(Variable)) is { } value)
        {
            NativeEnvironment.Set(Variable, value);
        }
    }
}

namespace Sizzle.Desktop.Host;

/// <summary>
/// Mesa's software renderer (llvmpipe, what draws on a machine without a graphics driver) runs LLVM's optimiser
/// over every pipeline it builds, even one whose machine code it then finds in its cache. For this game's simple
/// sprite pipeline that is about half of what a first start waits for before its first frame (45 ms of 90 here),
/// 13 ms of a later start and 2 MB; unoptimised, the pipeline draws exactly the same pixels for a few percent more
/// processor time while the title idles. So the game asks for unoptimised pipelines where Mesa is the system's
/// graphics library (Linux, the BSDs), unless the player set the option. Drivers for real graphics hardware do
/// not read it.
/// </summary>
internal static class SoftwareRenderer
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

namespace Sizzle.Desktop.Startup;

/// <summary>
/// Options the game sets for the native libraries it draws and reads keys through, where the system's own libraries
/// read them (Linux and the BSDs), each only when the player has not set it: before those libraries load and before
/// any other thread starts (<see cref="NativeEnvironment"/>). Programs the game starts, a browser for a link, get the
/// player's environment without them (<see cref="NativeEnvironment.SetForThisProcess"/>).
/// </summary>
internal static class NativeOptions
{
    /// <summary>A variable and the game's value for it.</summary>
    public sealed record Option(string Variable, string Value)
    {
        /// <summary>What to set the variable to, or null to leave it as it is (another system, or the player's own value, even empty).</summary>
        public string? Choice(bool applies, string? current) => applies && current is null ? Value : null;
    }

    /// <summary>
    /// Mesa's software renderer (llvmpipe, what draws on a machine without a graphics driver) runs LLVM's optimiser
    /// over every pipeline it builds, even one whose machine code it then finds in its cache: for this game's simple
    /// sprite pipeline about half of what a first start waits for before its first frame (45 ms of 90 here), 13 ms
    /// of a later start and 2 MB. Unoptimised, the pipeline draws exactly the same pixels for a few percent more
    /// processor time while the title idles. Drivers for real graphics hardware do not read it.
    /// </summary>
    public static readonly Option SoftwareRenderer = new("GALLIVM_PERF", "nopt");

    /// <summary>
    /// The keyboard libraries under X11 and Wayland read the locale's compose table when a window opens its input
    /// method: thousands of lines of key sequences for typing accented letters, parsed on every start before the
    /// window shows (about 12 ms here, a tenth of the start). The game takes no typed text, only single keys, so
    /// the table is an empty file (XCOMPOSEFILE, which both libraries read).
    /// </summary>
    public static readonly Option ComposeTable = new("XCOMPOSEFILE", "/dev/null");

    /// <summary>
    /// Mesa's software renderer draws with one thread per processor (15 here). The game redraws only what changed,
    /// a sixth of the view or less in most scenes: handing those few rectangles out to 15 threads and waking them
    /// every frame cost more than the drawing. Four (or fewer, on fewer processors) took a quarter to a third off
    /// the processor time of the scenes that draw most, at 60 frames a second and with the slowest frames under
    /// 11 ms; two saved no more and let the slowest frames grow. The same pixels either way.
    /// </summary>
    public static readonly Option RendererThreads = new("LP_NUM_THREADS",
        Math.Min(4, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static IReadOnlyList<Option> All { get; } = [SoftwareRenderer, ComposeTable, RendererThreads];

    /// <summary>Sets every option that applies here and that the player left unset.</summary>
    public static void Apply()
    {
        var applies = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        foreach (var option in All)
        {
            if (option.Choice(applies, Environment.GetEnvironmentVariable(option.Variable)) is { } value)
            {
                NativeEnvironment.Set(option.Variable, value);
            }
        }
    }
}

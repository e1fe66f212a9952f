using System.Runtime.InteropServices;

namespace Sizzle.Desktop.Platform;

/// <summary>
/// The Windows build under Wine. Wine 8 (Debian's) crashes the .NET runtime when it frees the code of a
/// reflection invoke stub, a method the runtime compiles for a property setter or method called through
/// reflection often enough: "Internal CLR error (0x80131506)" in DynamicResolver+DestroyScout.Finalize().
/// The scene loader and the message calls use reflection, and building sheets on a cold art cache makes
/// enough garbage for the stubs to be collected. Under Wine, reflection calls are interpreted instead, so no
/// stub is ever compiled or freed. tools/wine-repro shows the fault in twenty lines; real Windows never
/// meets it (the runtime's own mapping of executable memory is what Wine mishandles).
/// </summary>
internal static class Wine
{
    private const string InterpretedInvoke = "Switch.System.Reflection.ForceInterpretedInvoke";

    /// <summary>True in a Windows process that Wine runs (its ntdll exports wine_get_version).</summary>
    public static bool Running =>
        OperatingSystem.IsWindows()
        && NativeLibrary.TryLoad("ntdll.dll", out var ntdll)
        && NativeLibrary.TryGetExport(ntdll, "wine_get_version", out _);

    /// <summary>Under Wine, makes reflection calls interpreted. Call first thing, before any reflection call reads the switch.</summary>
    public static void AvoidCompiledInvokeStubs()
    {
        if (Running)
        {
            AppContext.SetSwitch(InterpretedInvoke, true);
        }
    }
}

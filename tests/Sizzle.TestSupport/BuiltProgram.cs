namespace Sizzle.TestSupport;

/// <summary>The game's program as the build names it: the one place its name is written for the tests and the benchmarks.</summary>
public static class BuiltProgram
{
    public const string Name = "Sizzle";

    /// <summary>The program's assembly in <paramref name="folder"/> (a test's own output folder holds a copy).</summary>
    public static string Assembly(string folder) => Path.Combine(folder, Name + ".dll");
}

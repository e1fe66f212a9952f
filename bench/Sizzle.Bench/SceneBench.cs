using BenchmarkDotNet.Attributes;

namespace Sizzle.Bench;

/// <summary>
/// One whole steady frame of each scene, reached by real taps and waits: lamps chasing, flags, effects,
/// the grill cooking (its piece kept from burning), the serving table and the meal; each played plainly and
/// as a script plays it (every event recorded). The allocation column must read zero in every row.
/// </summary>
[MemoryDiagnoser]
public class SceneBench
{
    private Stage _stage = null!;

    [ParamsSource(nameof(States))]
    public string State { get; set; } = "";

    public static IEnumerable<string> States => Stage.Names;

    /// <summary>Played as a script plays it: every event recorded.</summary>
    [Params(false, true)]
    public bool Scripted { get; set; }

    [GlobalSetup]
    public void Setup() => _stage = Stage.Open(State, recordEvents: Scripted);

    [GlobalCleanup]
    public void Cleanup() => _stage.CheckStillSteady();

    [Benchmark]
    public void SteadyFrame() => _stage.Frame();
}

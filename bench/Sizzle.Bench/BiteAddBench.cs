using BenchmarkDotNet.Attributes;

namespace Sizzle.Bench;

/// <summary>
/// A frame of the chicken meal in which one more bite is taken, on a piece already bitten 0 or 5,000 times:
/// the new bite alone is erased into the piece's kept texture, so the frame should cost about the same
/// however many bites came before (earlier, every bite was drawn again: 49 ms at 5,000).
/// </summary>
[MemoryDiagnoser]
public class BiteAddBench : IDisposable
{
    private Stage _stage = null!;
    private DrawRig? _rig;

    [Params(0, 5_000)]
    public int Bites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _stage = Stage.Open("5 meal");
        BiteBench.Bite(_stage, Bites);
        _stage.Run(3);
        _rig = new DrawRig(_stage.World);
        _rig.Draw();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _rig?.Dispose();
        _rig = null;
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void BiteFrame()
    {
        BiteBench.Bite(_stage, 1);
        _stage.Frame();
        _rig!.Draw();
    }
}

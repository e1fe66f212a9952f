using BenchmarkDotNet.Attributes;
using Sizzle.Engine;
using Sizzle.Game;

namespace Sizzle.Bench;

/// <summary>
/// One whole frame of the title scene once its opening is over (lamps chasing, flags, steak and kebab
/// shaking, fire burning, the privacy wobble): the allocation column must read zero.
/// </summary>
[MemoryDiagnoser]
public class TitleBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = SizzleGame.Create(new WorldOptions { Seed = 1 });
        for (var f = 0; f < 60 * 12; f++)
        {
            _world.Step();
        }
    }

    [Benchmark]
    public void TitleFrame() => _world.Step();
}

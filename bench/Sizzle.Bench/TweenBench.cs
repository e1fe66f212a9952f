using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sizzle.Engine;

namespace Sizzle.Bench;

/// <summary>One frame of the tween runner with 10,000 tweens running (divide by 10,000 for the cost of one).</summary>
[MemoryDiagnoser]
public class TweenBench
{
    public const int Tweens = 10_000;
    private World _world = null!;

    private sealed class NoScenes : ISceneSource
    {
        public SceneData? Get(int index) => null;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new NoScenes(), new WorldOptions { RecordEvents = false });
        var kinds = 0;
        for (var i = 0; i < Tweens; i++)
        {
            var o = _world.Create("o" + i);
            // A mix of the game's kinds, all endless so the count stays at 10,000.
            switch (kinds++ % 4)
            {
                case 0:
                    Sizzle.Engine.Tweens.MoveTo(o, new Vector3(i % 7, i % 5, 0)).Time(0.7f).Ease(EaseType.easeOutSine).Loop(LoopType.pingPong).Start();
                    break;
                case 1:
                    Sizzle.Engine.Tweens.ScaleTo(o, x: 1.06f, y: 1.06f).Time(0.5f).Ease(EaseType.easeOutElastic).Loop(LoopType.pingPong).Start();
                    break;
                case 2:
                    Sizzle.Engine.Tweens.RotateTo(o, z: -5).Speed(45).Ease(EaseType.linear).Loop(LoopType.pingPong).Start();
                    break;
                default:
                    Sizzle.Engine.Tweens.ShakeScale(o, x: 0.03f, y: 0.03f).Time(1).Loop(LoopType.pingPong).Start();
                    break;
            }
        }
        for (var f = 0; f < 120; f++)
        {
            _world.Step();
        }
        if (_world.Tweens.Count != Tweens)
        {
            throw new InvalidOperationException($"expected {Tweens} tweens, have {_world.Tweens.Count}");
        }
    }

    [Benchmark(OperationsPerInvoke = Tweens)]
    public void TweenUpdate() => _world.Tweens.Run();
}

/// <summary>
/// Starting many tweens at once, each on an object of its own: the requests and the frame in which they all
/// begin. A start looks only at its own object's tweens, so the cost grows with the count, not its square.
/// </summary>
[MemoryDiagnoser]
public class TweenStartBench
{
    private World _world = null!;
    private SceneObject[] _objects = [];

    [Params(10_000, 100_000)]
    public int Tweens { get; set; }

    [IterationSetup]
    public void Setup() => (_world, _objects) = Build(Tweens);

    [Benchmark]
    public void StartAll() => StartAll(_world, _objects);

    public static (World World, SceneObject[] Objects) Build(int count)
    {
        var world = new World(new NoScenes(), new WorldOptions { RecordEvents = false });
        var objects = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            objects[i] = world.Create("o" + i);
        }
        return (world, objects);
    }

    /// <summary>One move requested on every object, then the step in which they all begin.</summary>
    public static void StartAll(World world, SceneObject[] objects)
    {
        for (var i = 0; i < objects.Length; i++)
        {
            Sizzle.Engine.Tweens.MoveTo(objects[i], x: i % 7).Time(0.5f).Ease(EaseType.linear).Start();
        }
        world.Step();
        if (world.Tweens.Count != objects.Length)
        {
            throw new InvalidOperationException($"expected {objects.Length} tweens, have {world.Tweens.Count}");
        }
    }

    private sealed class NoScenes : ISceneSource
    {
        public SceneData? Get(int index) => null;
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sizzle.Engine;
using Sizzle.TestSupport;

namespace Sizzle.Bench;

/// <summary>
/// How a frame's cost grows with the number of drawn sprites: every sprite has a tween of its own running
/// (a move, a turn or a pulse), so the update is the whole fixed step headless and the draw is the game's
/// renderer into a real graphics device, presented and finished. Both columns should grow in step with the
/// count, and the allocation column must read zero.
/// </summary>
[MemoryDiagnoser]
public class SpriteBench : IDisposable
{
    private World _world = null!;
    private DrawRig? _rig;

    [Params(100, 1_000, 10_000)]
    public int Sprites { get; set; }

    private sealed class NoScenes : ISceneSource
    {
        public SceneData? Get(int index) => null;
    }

    public static World Build(int count)
    {
        var frames = FrameCatalog.FromSpriteFolders(Path.Combine(Repo.Root, "assets", "sprites"));
        var world = new World(new NoScenes(), new WorldOptions { RecordEvents = false, Frames = frames });
        string[] looks = ["star", "spark", "flame", "smoke", "crumb"];
        var columns = (int)MathF.Ceiling(MathF.Sqrt(count * 16f / 9f));
        var rows = (count + columns - 1) / columns;
        for (var i = 0; i < count; i++)
        {
            var o = world.Create("s" + i);
            var sprite = o.Add<Sprite>();
            sprite.Sheet = "particles";
            sprite.Frame = looks[i % looks.Length];
            sprite.Order = i % 7;
            // A grid over the view, each sprite about a cell across.
            var cell = 9.2f / columns;
            o.LocalPosition = new Vector3(-4.6f + cell * (i % columns + 0.5f), 2.6f - 5.2f / rows * (i / columns + 0.5f), 0);
            o.LocalScale = new Vector3(cell * 1.6f, cell * 1.6f, 1);
            switch (i % 3)
            {
                case 0:
                    Tweens.MoveTo(o, y: o.LocalPosition.Y + cell).Time(0.8f + i % 5 * 0.1f).Ease(EaseType.easeInOutSine).Loop(LoopType.pingPong).Start();
                    break;
                case 1:
                    Tweens.RotateTo(o, z: 90).Time(1.1f).Ease(EaseType.linear).Loop(LoopType.pingPong).Start();
                    break;
                default:
                    Tweens.ScaleTo(o, x: cell * 2f, y: cell * 2f).Time(0.6f).Ease(EaseType.easeOutSine).Loop(LoopType.pingPong).Start();
                    break;
            }
        }
        for (var f = 0; f < 3; f++)
        {
            world.Step();
        }
        return world;
    }

    [GlobalSetup(Target = nameof(Update))]
    public void SetupUpdate() => _world = Build(Sprites);

    [GlobalSetup(Target = nameof(Draw))]
    public void SetupDraw()
    {
        _world = Build(Sprites);
        _rig = new DrawRig(_world);
        _rig.Draw(); // sheets load on first use
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _rig?.Dispose();
        _rig = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>The fixed step: tweens of every sprite advance.</summary>
    [Benchmark]
    public void Update() => _world.Step();

    /// <summary>Every sprite drawn, presented and finished.</summary>
    [Benchmark]
    public void Draw() => _rig!.Draw();
}

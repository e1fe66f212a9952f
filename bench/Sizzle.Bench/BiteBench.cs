using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sizzle.Engine;

namespace Sizzle.Bench;

/// <summary>
/// A whole frame of the chicken meal (the fixed step, then the scene drawn in a real window, presented and
/// finished) with the chicken piece bitten 0, 1,000 or 5,000 times by real taps. A bitten piece is drawn from a
/// texture of its own, so 1,000 bites should cost at most a fifth more than none, and nothing is allocated.
/// <see cref="BiteFrame"/> takes one more bite in the frame: the new bite alone is erased into the kept
/// texture, so it should cost about the same however many bites came before (every bite was once drawn again:
/// 49 ms at 5,000).
/// </summary>
[MemoryDiagnoser]
public class BiteBench : IDisposable
{
    private Stage _stage = null!;
    private DrawRig? _rig;

    [Params(0, 1_000, 5_000)]
    public int Bites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _stage = Stage.Open("5 meal");
        Bite(_stage, Bites);
        _stage.Run(3); // the crumbs settle
        _rig = new DrawRig(_stage.World);
        _rig.Draw(); // sheets load and the bitten piece's texture is drawn once
    }

    /// <summary>Taps the chicken piece <paramref name="count"/> times at seeded points of its hit area.</summary>
    public static void Bite(Stage stage, int count)
    {
        var piece = stage.Piece;
        var (min, max) = piece.Require<Collider>().Bounds;
        var random = new Random(1);
        var before = Marks(stage.World, piece);
        for (var i = 0; i < count; i++)
        {
            var at = new Vector2(
                min.X + (max.X - min.X) * (0.2f + 0.6f * random.NextSingle()),
                min.Y + (max.Y - min.Y) * (0.2f + 0.6f * random.NextSingle()));
            stage.Tap(at);
        }
        if (Marks(stage.World, piece) - before != count)
        {
            throw new InvalidOperationException($"{count} taps on the piece left {Marks(stage.World, piece) - before} bite marks");
        }
    }

    private static int Marks(World world, SceneObject piece) => world.Objects.Count(o => o.Get<Cutout>() is { } c && c.Target == piece);

    [GlobalCleanup]
    public void Dispose()
    {
        _stage.CheckStillSteady();
        _rig?.Dispose();
        _rig = null;
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void MealFrame()
    {
        _stage.Frame();
        _rig!.Draw();
    }

    [Benchmark]
    public void BiteFrame()
    {
        Bite(_stage, 1);
        _stage.Frame();
        _rig!.Draw();
    }
}

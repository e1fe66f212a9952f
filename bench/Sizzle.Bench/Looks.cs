using System.Diagnostics;
using System.Globalization;

namespace Sizzle.Bench;

/// <summary>
/// Quick looks without the harness, before or beside a long run: bytes per steady frame of every state,
/// pictures of what the drawing benchmarks draw, and the bitten meal against the unbitten one drawn in turns
/// in one process (so a busy machine slows both alike).
/// </summary>
public static class Looks
{
    /// <summary>Runs a look named by the first argument; false when there is none of that name.</summary>
    public static bool Run(string[] args)
    {
        var look = args.FirstOrDefault();
        if (look is not ("alloc" or "sprites" or "bites" or "newbite" or "tweens"))
        {
            return false; // harness options
        }
        var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        switch (look)
        {
            case "alloc":
                Alloc(count > 0 ? count : 3600);
                return true;
            case "sprites":
                Sprites(count > 0 ? count : 1000);
                return true;
            case "bites":
                Bites(count > 0 ? count : 1000);
                return true;
            case "newbite":
                NewBite(count > 0 ? count : 5000);
                return true;
            case "tweens":
                TweenStarts(count > 0 ? count : 10_000);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Bytes allocated per frame over <paramref name="frames"/> frames of each steady state, played plainly and
    /// as a script plays it (every event recorded).
    /// </summary>
    private static void Alloc(int frames)
    {
        foreach (var (name, scripted) in Stage.Names.SelectMany(n => new[] { (n, false), (n, true) }))
        {
            var stage = Stage.Open(name, recordEvents: scripted);
            stage.Run(2); // warm up
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < frames; f++)
            {
                stage.Frame();
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            stage.CheckStillSteady();
            Console.WriteLine($"{name,-16} {(scripted ? "scripted" : "plain"),-9}{bytes / (double)frames,10:0.00} B/frame ({bytes} B in {frames} frames)");
        }
    }

    /// <summary>The time to start <paramref name="count"/> tweens on objects of their own (best of three).</summary>
    private static void TweenStarts(int count)
    {
        var best = double.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var (world, objects) = TweenStartBench.Build(count);
            var clock = Stopwatch.StartNew();
            TweenStartBench.StartAll(world, objects);
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count} tweens started: {best:0.0} ms"));
    }

    /// <summary>A picture of <paramref name="count"/> sprites, and their draw time and bytes per frame.</summary>
    private static void Sprites(int count)
    {
        using var rig = new DrawRig(SpriteBench.Build(count));
        rig.Draw();
        var picture = Path.Combine(Path.GetTempPath(), $"sizzle-sprites-{count}.png");
        rig.Save(picture);
        var (ms, bytes) = Measure(600, rig.Draw);
        Console.WriteLine($"{count} sprites: {ms:0.000} ms/frame, {bytes:0.0} B/frame, {rig.Renderer.LastDrawCount} drawn; picture {picture}");
    }

    /// <summary>A frame with one more bite, on the piece bitten <paramref name="bites"/> times already.</summary>
    private static void NewBite(int bites)
    {
        var stage = Stage.Open("5 meal");
        BiteBench.Bite(stage, bites);
        stage.Run(3);
        using var rig = new DrawRig(stage.World);
        rig.Draw();
        var (ms, _) = Measure(100, () =>
        {
            BiteBench.Bite(stage, 1);
            stage.Frame();
            rig.Draw();
        });
        Console.WriteLine($"one more bite after {bites}: {ms:0.000} ms/frame");
    }

    /// <summary>The meal unbitten and bitten <paramref name="bites"/> times, a frame of each in turn, and a picture of each.</summary>
    private static void Bites(int bites)
    {
        var plain = Stage.Open("5 meal");
        var bitten = Stage.Open("5 meal");
        BiteBench.Bite(bitten, bites);
        plain.Run(3);
        bitten.Run(3);
        using var rig = new DrawRig(plain.World);
        using var bittenRenderer = rig.RendererFor(bitten.World);
        rig.Draw(rig.Renderer);
        rig.Draw(bittenRenderer);
        rig.Save(Path.Combine(Path.GetTempPath(), "sizzle-bites-0.png"));
        rig.Save(Path.Combine(Path.GetTempPath(), $"sizzle-bites-{bites}.png"), bittenRenderer);
        var clockPlain = new Stopwatch();
        var clockBitten = new Stopwatch();
        long bytesPlain = 0, bytesBitten = 0;
        const int Frames = 2000;
        for (var f = 0; f < Frames; f++)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            clockPlain.Start();
            plain.Frame();
            rig.Draw(rig.Renderer);
            clockPlain.Stop();
            var mid = GC.GetAllocatedBytesForCurrentThread();
            clockBitten.Start();
            bitten.Frame();
            rig.Draw(bittenRenderer);
            clockBitten.Stop();
            bytesPlain += mid - at;
            bytesBitten += GC.GetAllocatedBytesForCurrentThread() - mid;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"meal frames in turn: 0 bites {clockPlain.Elapsed.TotalMilliseconds / Frames:0.000} ms ({bytesPlain / (double)Frames:0.0} B), {bites} bites {clockBitten.Elapsed.TotalMilliseconds / Frames:0.000} ms ({bytesBitten / (double)Frames:0.0} B), ratio {clockBitten.Elapsed / clockPlain.Elapsed:0.000}"));
        plain.CheckStillSteady();
        bitten.CheckStillSteady();
    }

    private static (double Milliseconds, double Bytes) Measure(int frames, Action frame)
    {
        for (var f = 0; f < frames / 10; f++)
        {
            frame();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            frame();
        }
        clock.Stop();
        return (clock.Elapsed.TotalMilliseconds / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
    }
}

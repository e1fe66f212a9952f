using BenchmarkDotNet.Running;
using Sizzle.Bench;

if (args is ["alloc", ..])
{
    // A quick look without the harness: bytes allocated per frame over a minute of each steady state.
    var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3600;
    foreach (var name in Stage.Names)
    {
        var stage = Stage.Open(name, recordEvents: args.Contains("events"));
        stage.Run(2); // warm up
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++)
        {
            stage.Frame();
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        stage.CheckStillSteady();
        Console.WriteLine($"{name,-16} {bytes / (double)frames,10:0.00} B/frame ({bytes} B in {frames} frames)");
    }
    return;
}

if (args is ["bites", ..])
{
    // The meal bitten 0 and N times: a rough time per frame and a picture of each.
    var n = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000;
    foreach (var bites in new[] { 0, n })
    {
        var stage = Stage.Open("5 meal");
        BiteBench.Bite(stage, bites);
        stage.Run(3);
        using var rig = new DrawRig(stage.World);
        rig.Draw();
        rig.Save(Path.Combine(Path.GetTempPath(), $"sizzle-bites-{bites}.png"));
        for (var f = 0; f < 100; f++)
        {
            stage.Frame();
            rig.Draw();
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var step = new System.Diagnostics.Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 600; f++)
        {
            step.Start();
            stage.Frame();
            step.Stop();
            rig.Draw();
        }
        Console.WriteLine($"{bites} bites: {clock.Elapsed.TotalMilliseconds / 600:0.000} ms/frame (step {step.Elapsed.TotalMilliseconds / 600:0.000}), {(GC.GetAllocatedBytesForCurrentThread() - before) / 600.0:0.0} B/frame, drawn {rig.Renderer.LastDrawCount}");
    }
    return;
}

if (args is ["look", ..])
{
    // Saves what the drawing benchmarks draw, and a rough time per frame, to look at before a long run.
    var n = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000;
    using var rig = new DrawRig(SpriteBench.Build(n));
    rig.Draw();
    rig.Save(Path.Combine(Path.GetTempPath(), $"sizzle-sprites-{n}.png"));
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var f = 0; f < 1000; f++)
    {
        rig.Draw();
    }
    Console.WriteLine($"{n} sprites: {clock.Elapsed.TotalMilliseconds / 1000:0.000} ms/frame, {(GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0:0.0} B/frame, middle {rig.ReadMiddle()}, drawn {rig.Renderer.LastDrawCount}");
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(TweenBench).Assembly).Run(args);

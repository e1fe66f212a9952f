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

BenchmarkSwitcher.FromAssembly(typeof(TweenBench).Assembly).Run(args);

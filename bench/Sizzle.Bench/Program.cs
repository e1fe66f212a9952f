using BenchmarkDotNet.Running;
using Sizzle.Bench;

// `alloc [FRAMES]`, `sprites [COUNT]`, `bites [COUNT]` and `newbite [COUNT]` are quick looks (see Looks); anything else goes to
// the harness, e.g. `--filter '*SceneBench*'`. SpriteBench.Draw and BiteBench open a window: they need DISPLAY.
if (!Looks.Run(args))
{
    BenchmarkSwitcher.FromAssembly(typeof(TweenBench).Assembly).Run(args);
}

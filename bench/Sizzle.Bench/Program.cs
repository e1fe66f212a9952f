using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Sizzle.Bench.TweenBench).Assembly).Run(args);

using BenchmarkDotNet.Running;

// Anchored on a benchmark type: the content tools referenced here have a Program of their own.
BenchmarkSwitcher.FromAssembly(typeof(Vestra.Bench.Engine.FrameBenchmarks).Assembly).Run(args);

using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Solvarin.Benchmarks.MidGame).Assembly).Run(args);

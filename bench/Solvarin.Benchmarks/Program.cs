using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

// The targets are medians, so the median is always shown.
var config = ManualConfig.Create(DefaultConfig.Instance).AddColumn(StatisticColumn.Median);
BenchmarkSwitcher.FromAssembly(typeof(Solvarin.Benchmarks.MidGame).Assembly).Run(args, config);

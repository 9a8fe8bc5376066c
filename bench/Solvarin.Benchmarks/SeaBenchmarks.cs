/*
 * Sums the island counts and returns the total, so the runtime cannot drop the generation as dead
 * code; OperationsPerInvoke divides by the same constant that bounds the loop.
 */
using BenchmarkDotNet.Attributes;
using Solvarin.Core;

namespace Solvarin.Benchmarks;

/// <summary>Generating the expedition seas 1 to 100; the figure is per sea.</summary>
[MemoryDiagnoser]
public class SeaBenchmarks
{
    private const int Seas = 100;

    [Benchmark(Description = "Archipelago.Create, per sea of 1-100", OperationsPerInvoke = Seas)]
    public int Create()
    {
        var islands = 0;
        for (var level = 1; level <= Seas; level++)
        {
            islands += Archipelago.Create(level).Islands.Count;
        }

        return islands;
    }
}

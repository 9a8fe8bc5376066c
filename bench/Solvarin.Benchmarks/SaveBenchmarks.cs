using BenchmarkDotNet.Attributes;
using Solvarin.Core;

namespace Solvarin.Benchmarks;

/// <summary>
/// One save followed by one load of a record with 60 memories, on real files in a scratch data directory. The
/// save is durable (flushed to the device), so the figure depends on the disk.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class SaveBenchmarks
{
    private string folder = "";
    private PlayerSave record = null!;
    private SaveStore store = null!;

    [GlobalSetup]
    public void Build()
    {
        folder = Directory.CreateTempSubdirectory("solvarin-bench-").FullName;
        store = new SaveStore(folder);
        var brain = MidGame.Taught(60);
        record = new PlayerSave { Brain = brain, LastLesson = brain.Memories[^1].Label, Introduced = true };
        if (!store.Save(record))
        {
            throw new InvalidOperationException("The scratch save failed: " + store.Warning);
        }

        Console.WriteLine($"// {brain.Memories.Count} memories, {new FileInfo(store.FilePath).Length} bytes");
    }

    [GlobalCleanup]
    public void Remove() => Directory.Delete(folder, recursive: true);

    [Benchmark(Description = "store.Save + Load, 60 memories")]
    public PlayerSave SaveAndLoad()
    {
        if (!store.Save(record))
        {
            throw new InvalidOperationException("Save failed: " + store.Warning);
        }

        return store.Load();
    }
}

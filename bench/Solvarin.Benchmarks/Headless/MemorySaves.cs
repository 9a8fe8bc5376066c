using Solvarin.Core;
using Solvarin.Game;

namespace Solvarin.Benchmarks.Headless;

/// <summary>A save backend that keeps the record in memory, so frames never wait on a disk.</summary>
public sealed class MemorySaves : ISaveBackend
{
    public string Warning => "";

    public PlayerSave Load() => new() { Brain = Learner.NewCompanion() };

    public bool Save(PlayerSave save) => true;
}

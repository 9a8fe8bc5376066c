using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>Reads the companion of a save file. Only reads: a file that cannot be used is reported, never touched.</summary>
public static class SavedCompanion
{
    /// <summary>The saved companion, or null with <paramref name="problem"/> set.</summary>
    public static Companion? Read(string path, out string problem)
    {
        var state = SaveStore.ReadRecord(path, out var data);
        problem = state switch
        {
            SaveStore.RecordState.Valid when data?.Brain is not null => "",
            SaveStore.RecordState.Missing => $"save file not found: {path}",
            SaveStore.RecordState.NewerVersion => $"save file {path} was written by a newer version; it was left untouched",
            _ => $"save file {path} could not be read (damaged or not a save); it was left untouched",
        };
        return problem.Length == 0 ? data!.Brain : null;
    }
}

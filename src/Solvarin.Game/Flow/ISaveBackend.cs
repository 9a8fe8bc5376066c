namespace Solvarin.Game;

/// <summary>Where the controller loads and writes the save record (the save store, or memory in tests).</summary>
public interface ISaveBackend
{
    PlayerSave Load();

    /// <summary>True when the record is safely written, or handed to a writer that will write it (a later
    /// failure raises <see cref="WriteFailed"/>); otherwise false with <see cref="Warning"/> set.</summary>
    bool Save(PlayerSave save);

    /// <summary>The player-facing text of the last problem; empty when there is none.</summary>
    string Warning { get; }

    /// <summary>Waits until every record handed to <see cref="Save"/> is written; false with
    /// <see cref="Warning"/> set when the last write failed.</summary>
    bool Flush() => true;

    /// <summary>Raised, on the writing thread, when a write that <see cref="Save"/> accepted fails.</summary>
    event Action? WriteFailed
    {
        add { }
        remove { }
    }
}

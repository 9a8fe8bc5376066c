namespace Solvarin.Game;

/// <summary>Where the controller loads and writes the save record (the save store, or memory in tests).</summary>
public interface ISaveBackend
{
    PlayerSave Load();

    /// <summary>True when the record is safely written; otherwise false with <see cref="Warning"/> set.</summary>
    bool Save(PlayerSave save);

    /// <summary>The player-facing text of the last problem; empty when there is none.</summary>
    string Warning { get; }
}

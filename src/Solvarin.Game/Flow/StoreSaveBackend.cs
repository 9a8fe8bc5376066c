namespace Solvarin.Game;

/// <summary>The real save file through a <see cref="SaveStore"/> of its own.</summary>
public sealed class StoreSaveBackend(SaveStore store) : ISaveBackend
{
    /// <summary>The store in the usual data directory.</summary>
    public StoreSaveBackend() : this(new SaveStore())
    {
    }

    public SaveStore Store { get; } = store;

    public PlayerSave Load() => Store.Load();

    public bool Save(PlayerSave save) => Store.Save(save);

    public string Warning => Store.Warning;
}

namespace Solvarin.Game;

/// <summary>The real save file through <see cref="SaveStore"/>.</summary>
public sealed class StoreSaveBackend : ISaveBackend
{
    public PlayerSave Load() => SaveStore.Load();

    public bool Save(PlayerSave save) => SaveStore.Save(save);

    public string Warning => SaveStore.Warning;
}

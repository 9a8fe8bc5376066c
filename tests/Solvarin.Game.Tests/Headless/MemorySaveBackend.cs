using Solvarin.Core;
using Solvarin.Game;

namespace Solvarin.Game.Tests.Headless;

/// <summary>A save record kept in memory, so screen tests never touch the player's files.</summary>
public sealed class MemorySaveBackend : ISaveBackend
{
    public const string FailureWarning = "保存できませんでした。空き容量を確認してください。";

    public MemorySaveBackend(PlayerSave? initial = null) => Record = initial ?? new PlayerSave { Brain = Learner.NewCompanion() };

    /// <summary>The record handed out by <see cref="Load"/>.</summary>
    public PlayerSave Record { get; }

    /// <summary>Make every save fail with <see cref="FailureWarning"/>.</summary>
    public bool Fail { get; set; }

    public int Saves { get; private set; }

    public string Warning { get; private set; } = "";

    public PlayerSave Load() => Record;

    public bool Save(PlayerSave save)
    {
        Saves++;
        Warning = Fail ? FailureWarning : "";
        return !Fail;
    }
}

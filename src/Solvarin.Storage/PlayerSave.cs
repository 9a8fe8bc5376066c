using Solvarin.Core;

namespace Solvarin;

/// <summary>
/// Everything the game remembers between runs. The field names are the keys of the save file and the
/// declaration order is the order they are written in, so neither may change.
/// </summary>
public sealed class PlayerSave
{
    public int Version = 1;

    /// <summary>The player's companion; missing only until the store sets it.</summary>
    public Companion? Brain;

    public int Arena;
    public bool Sound = true;
    public string LastLesson = "";
    public bool Introduced;
    public int PracticeAttempts;
    public int ExpeditionCleared;
    public int ExpeditionAttempts;
    public int ExpeditionWins;
    public int CoopMatches;
    public int CoopWins;
}

namespace Solvarin.Sim;

/// <summary>A game's result from the companion's side.</summary>
public enum GameResult
{
    Win,
    Draw,
    Loss,
}

namespace Solvarin.Sim;

/// <summary>How one game ended for the companion: the result, its final <c>Score</c> and the match time.</summary>
public readonly record struct Outcome(GameResult Result, float Score, float Time);

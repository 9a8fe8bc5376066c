namespace Solvarin.Core;

/// <summary>Who holds an island or sent a fleet; as a winner, <see cref="Neutral"/> is a draw.</summary>
public enum Side
{
    Neutral = 0,
    Player = 1,
    Enemy = 2,
}

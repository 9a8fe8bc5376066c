using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>An order sent to the room server and not yet answered.</summary>
public sealed class PendingOnlineOrder(Move move, Match? scene, bool human)
{
    /// <summary>The move sent.</summary>
    public Move Move = move;

    /// <summary>For the player's own order, the snapshot as it was when the order was made; none for the companion's.</summary>
    public Match? Scene = scene;

    /// <summary>True for the player's own order.</summary>
    public bool Human = human;
}

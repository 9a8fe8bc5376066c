namespace Solvarin.Core;

/// <summary>Both sides commanded by their records alone, as in an AI-against-AI game.</summary>
public sealed class RecordSides(Companion player, Companion enemy) : IBattleSides
{
    public Companion Player { get; } = player ?? throw new ArgumentNullException(nameof(player));

    public Companion Enemy { get; } = enemy ?? throw new ArgumentNullException(nameof(enemy));

    public IReadOnlyList<Move>? Decide(Match match, Side side) =>
        Learner.Decide(match, side, side == Side.Player ? Player : Enemy);
}

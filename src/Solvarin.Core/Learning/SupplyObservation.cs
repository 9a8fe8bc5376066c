namespace Solvarin.Core;

/// <summary>
/// One side's view of the supply lines of a large sea: distance of each island to the front and the
/// troops under way. Built once per decision and then only read.
/// </summary>
public sealed class SupplyObservation
{
    private const int MinimumIslands = 14;

    private readonly int[] frontDistance;
    private readonly float[] friendlyIncoming;
    private readonly float[] enemyIncoming;
    private readonly float[,] travelling;
    private readonly Side side;

    /// <summary>An observation for <paramref name="side"/> on a large expedition sea; null on every other sea.</summary>
    public static SupplyObservation? Create(Match match, Side side)
    {
        ArgumentNullException.ThrowIfNull(match);
        return match.ExpeditionLevel > 0 && match.Islands.Count >= MinimumIslands ? new SupplyObservation(match, side) : null;
    }

    public SupplyObservation(Match match, Side observer)
    {
        ArgumentNullException.ThrowIfNull(match);
        side = observer;
        var n = match.Islands.Count;
        frontDistance = TacticalRival.FrontierDistances(match, observer);
        friendlyIncoming = new float[n];
        enemyIncoming = new float[n];
        travelling = new float[n, n];

        foreach (var fleet in match.Fleets)
        {
            if (fleet.From < 0 || fleet.From >= n || fleet.To < 0 || fleet.To >= n)
                continue;
            if (fleet.Owner == observer)
            {
                friendlyIncoming[fleet.To] += fleet.Amount;
                travelling[fleet.From, fleet.To] += fleet.Amount;
            }
            else if (fleet.Owner != Side.Neutral)
            {
                enemyIncoming[fleet.To] += fleet.Amount;
            }
        }
    }

    /// <summary>Writes the three supply features of a send between two of the observer's islands.</summary>
    public void Write(Match match, Move move, float[] features)
    {
        if (move.Hold || !Within(move.From) || !Within(move.To))
            return;
        var source = match.Islands[move.From];
        var target = match.Islands[move.To];
        if (target.Owner != side)
            return;

        features[DecisionFeature.FrontProgress] = Match.Clamp(frontDistance[move.From] - frontDistance[move.To], -1f, 1f);
        var capacity = target.Capacity;
        var room = Match.Clamp((capacity - target.Troops - friendlyIncoming[move.To] + enemyIncoming[move.To]) / MathF.Max(1f, capacity), 0f, 1f);
        features[DecisionFeature.DestinationRoom] = 2f * room - 1f;
        var sent = MathF.Max(1f, MathF.Min(source.Troops - 1f, source.Troops * move.Ratio));
        features[DecisionFeature.Counterflow] = Match.Clamp(travelling[move.To, move.From] / sent, 0f, 1f);
    }

    /// <summary>Positive when the move carries troops toward the front.</summary>
    public int FrontProgress(Move move) =>
        Within(move.From) && Within(move.To) ? frontDistance[move.From] - frontDistance[move.To] : 0;

    /// <summary>True when the observer already has troops under way the opposite way on this route.</summary>
    public bool HasCounterflow(Move move) =>
        Within(move.From) && Within(move.To) && travelling[move.To, move.From] > 0f;

    private bool Within(int id) => id >= 0 && id < frontDistance.Length;
}

namespace Solvarin.Core;

/// <summary>
/// The forecasting opponent of the endless expedition: a stateless planner that reads a match
/// and returns a few orders. Forecasting helpers and the turn itself live in partial files.
/// </summary>
public static partial class TacticalRival
{
    /// <summary>Troops landing on an island some seconds from now.</summary>
    public readonly record struct Arrival(float Time, float Amount, Side Owner);

    /// <summary>Owner and garrison an island is expected to have at a forecast moment.</summary>
    public readonly record struct Forecast(Side Owner, float Troops);

    /// <summary>An island that could send to the target under consideration.</summary>
    public sealed class Source
    {
        public Island Island;
        public float Budget;

        /// <summary>Travel time in seconds to the target.</summary>
        public float Distance;

        public Source(Island island, float budget, float distance)
        {
            Island = island;
            Budget = budget;
            Distance = distance;
        }
    }

    /// <summary>An island to defend or take, with its urgency.</summary>
    public sealed class Target
    {
        public Island Island;
        public float Priority;

        public Target(Island island, float priority)
        {
            Island = island;
            Priority = priority;
        }
    }
}

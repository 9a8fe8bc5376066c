/*
 * Turns a received snapshot into a Match for one side, throwing the snapshot's FormatException at
 * the first value that breaks a rule. ToMatch checks the header, builds a symmetric route matrix
 * from the edges, converts the islands, confirms that they are all connected, and then adds the
 * fleets, which need the finished matrix. The snapshot is only read, so it can be converted again
 * for the other side.
 */
using Solvarin.Core;

namespace Solvarin.Online;

public sealed partial class OnlineMatch
{
    private const int FewestIslands = 7;
    private const int MostIslands = 13;
    private const int MostFleets = 256;
    /// <summary>
    /// One route per unordered pair of islands: 13 * 12 / 2 = 78.
    /// </summary>
    private const int MostEdges = MostIslands * (MostIslands - 1) / 2;

    /// <summary>
    /// Validates this snapshot and builds an independent match seen by <paramref name="localSide"/>:
    /// the local player is always <see cref="Side.Player"/>; side 2 sees the board turned half a turn.
    /// </summary>
    public Match ToMatch(int localSide, OnlineEdge[]? edges)
    {
        Require(localSide is 1 or 2);
        Require(Finite(Time) && Time >= 0f && Time <= 90.1f && Winner is >= 0 and <= 2 && Arena == 0);
        Require(Islands is not null);
        var n = Islands!.Length;
        // Bounding the count here also bounds the n-by-n matrix allocated below.
        Require(n is >= FewestIslands and <= MostIslands && n % 2 == 1);
        Require(Fleets is not null && edges is not null);
        Require(Fleets!.Length <= MostFleets && edges!.Length is >= 1 and <= MostEdges);

        var routes = new bool[n, n];
        foreach (var edge in edges!)
        {
            Require(edge is not null);
            var from = edge!.from;
            var to = edge.to;
            // Both directions are marked for each edge, so this refuses a repeat in either order:
            // after 2-5, both 2-5 and 5-2 fail. The ids are checked first because they index the
            // matrix.
            Require(ValidId(from) && ValidId(to) && from != to && !routes[from, to]);
            routes[from, to] = true;
            routes[to, from] = true;
        }

        var turned = localSide == 2;
        var islands = new List<Island>(n);
        for (var i = 0; i < n; i++)
        {
            var source = Islands[i];
            Require(source is not null);
            // Ids must equal array positions, since edges, fleets and the matrix all use an id as
            // an index.
            Require(source!.Id == i && source.Owner is >= 0 and <= 2 && source.Kind is >= 0 and <= 2);
            Require(Finite(source.X) && Finite(source.Y) && source.X is >= 0f and <= 1f && source.Y is >= 0f and <= 1f);
            Require(Finite(source.Troops) && Finite(source.Capacity) && Finite(source.Production));
            Require(source.Production is >= 0f and <= 20f);
            Require(source.Troops >= 0f && source.Troops <= source.Capacity && source.Capacity is >= 1f and <= 1000f);
            // Islands 0 and 1 must be homes; later ones may be of any accepted kind.
            Require(i > 1 || source.Kind == (int)IslandKind.Home);
            islands.Add(new Island
            {
                Id = source.Id,
                X = turned ? 1f - source.X : source.X,
                Y = turned ? 1f - source.Y : source.Y,
                Owner = Remap(source.Owner, localSide),
                Kind = (IslandKind)source.Kind,
                Troops = source.Troops,
                Capacity = source.Capacity,
                Production = source.Production,
            });
        }

        Require(ReachesAll(routes, n));

        var match = new Match(Seed, 0, islands, routes)
        {
            Arena = 0,
            Time = Time,
            Finished = Finished,
            Winner = Remap(Winner, localSide),
        };

        foreach (var fleet in Fleets)
        {
            Require(fleet is not null);
            // A fleet must travel along a listed route and belong to a player; neutral fleets are
            // refused.
            Require(ValidId(fleet!.From) && ValidId(fleet.To) && routes[fleet.From, fleet.To] && fleet.Owner is 1 or 2);
            Require(Finite(fleet.Amount) && fleet.Amount > 0f && fleet.Amount <= 1000f);
            Require(Finite(fleet.Progress) && fleet.Progress is >= 0f and <= 1f);
            Require(Finite(fleet.Duration) && fleet.Duration > 0f && fleet.Duration <= 30f);
            match.Fleets.Add(new Fleet
            {
                From = fleet.From,
                To = fleet.To,
                Owner = Remap(fleet.Owner, localSide),
                Amount = fleet.Amount,
                Progress = fleet.Progress,
                Duration = fleet.Duration,
            });
        }

        return match;
    }

    /// <summary>Owners as seen by <paramref name="side"/>: side 2 swaps 1 and 2; neutral stays.</summary>
    public static Side Remap(int owner, int side) => (Side)(side == 2 && owner != 0 ? 3 - owner : owner);

    // Breadth-first walk from island 0 over the route matrix.
    private static bool ReachesAll(bool[,] routes, int n)
    {
        // Islands are marked when queued, not when dequeued, so each enters the queue at most once
        // and reached counts distinct islands.
        var seen = new bool[n];
        var queue = new Queue<int>(n);
        seen[0] = true;
        queue.Enqueue(0);
        var reached = 1;
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            for (var b = 0; b < n; b++)
            {
                if (routes[a, b] && !seen[b])
                {
                    seen[b] = true;
                    reached++;
                    queue.Enqueue(b);
                }
            }
        }

        return reached == n;
    }
}

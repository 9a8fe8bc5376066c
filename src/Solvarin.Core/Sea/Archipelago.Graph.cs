/*
 * Answers questions about the route network, held as a square matrix where edges[i, j] marks a
 * route from i to j. Reachable searches breadth-first and ignores lengths, while PathDistance runs
 * Dijkstra's algorithm with the straight distance between islands as each route's cost. The
 * methods read the matrix without changing it, and island indexes must match its rows.
 */
namespace Solvarin.Core;

public static partial class Archipelago
{
    /// <summary>True when routes lead from one island to the other; an island reaches itself.</summary>
    public static bool Reachable(bool[,] edges, int from, int to)
    {
        if (from == to)
        {
            return true;
        }

        var n = edges.GetLength(0);
        var seen = new bool[n];
        var queue = new Queue<int>();
        seen[from] = true;
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var island = queue.Dequeue();
            for (var next = 0; next < n; next++)
            {
                if (!edges[island, next] || seen[next])
                {
                    continue;
                }

                if (next == to)
                {
                    return true;
                }

                // Marking on entry rather than on removal keeps an island from being queued twice
                // when several routes lead to it.
                seen[next] = true;
                queue.Enqueue(next);
            }
        }

        return false;
    }

    /// <summary>Number of routes at the island.</summary>
    public static int Degree(bool[,] edges, int island)
    {
        var degree = 0;
        for (var i = 0; i < edges.GetLength(1); i++)
        {
            if (edges[island, i])
            {
                degree++;
            }
        }

        return degree;
    }

    /// <summary>Length of the shortest way along routes; +∞ when there is none.</summary>
    public static float PathDistance(IReadOnlyList<Island> islands, bool[,] edges, int from, int to)
    {
        var n = islands.Count;
        var distance = new float[n];
        var visited = new bool[n];
        Array.Fill(distance, float.PositiveInfinity);
        distance[from] = 0f;
        while (true)
        {
            var nearest = -1;
            for (var i = 0; i < n; i++)
            {
                // A linear scan replaces a priority queue; on equal distances the lower index
                // wins.
                if (!visited[i] && (nearest < 0 || distance[i] < distance[nearest]))
                {
                    nearest = i;
                }
            }

            // Either every island is settled or the rest cannot be reached, so the target keeps
            // its infinity.
            if (nearest < 0 || float.IsPositiveInfinity(distance[nearest]))
            {
                break;
            }

            // The nearest unvisited distance is final because route lengths are not negative, so
            // the search can stop here.
            if (nearest == to)
            {
                break;
            }

            visited[nearest] = true;
            for (var next = 0; next < n; next++)
            {
                if (edges[nearest, next] && !visited[next])
                {
                    // With 0.3 to the nearest island and a 0.2 route onward, a neighbour at 0.6
                    // drops to 0.5.
                    var through = distance[nearest] + Distance(islands[nearest], islands[next]);
                    if (through < distance[next])
                    {
                        distance[next] = through;
                    }
                }
            }
        }

        return distance[to];
    }
}

namespace Solvarin.Core.Tests.Simulation;

/// <summary>Small hand-made seas for rule tests.</summary>
internal static class Seas
{
    public static Island Island(int id, float x, float y, Side owner, float troops,
        IslandKind kind = IslandKind.Normal, float capacity = 65f, float production = 0f) => new()
        {
            Id = id,
            X = x,
            Y = y,
            Owner = owner,
            Kind = kind,
            Troops = troops,
            Capacity = capacity,
            Production = production,
        };

    /// <summary>Builds a match from islands (ids must equal positions) and routes given as pairs.</summary>
    public static Match Build(IEnumerable<Island> islands, params (int A, int B)[] routes)
    {
        List<Island> list = [.. islands];
        var edges = new bool[list.Count, list.Count];
        foreach ((var a, var b) in routes)
        {
            edges[a, b] = true;
            edges[b, a] = true;
        }

        return new Match(7, 0, list, edges);
    }

    /// <summary>
    /// Two homes far apart with no growth, plus the given extra islands starting at id 2; every extra island is
    /// joined to both homes.
    /// </summary>
    public static Match Duel(params Island[] extra)
    {
        List<Island> islands =
        [
            Island(0, 0.5f, 0.1f, Side.Player, 40f, IslandKind.Home, 90f),
            Island(1, 0.5f, 0.9f, Side.Enemy, 40f, IslandKind.Home, 90f),
        ];
        var routes = new List<(int, int)> { (0, 1) };
        foreach (var island in extra)
        {
            island.Id = islands.Count;
            islands.Add(island);
            routes.Add((0, island.Id));
            routes.Add((1, island.Id));
        }

        return Build(islands, [.. routes]);
    }

    /// <summary>Puts a fleet one step from arriving at <paramref name="to"/>.</summary>
    public static void Arriving(Match match, Side owner, int to, float amount) =>
        match.Fleets.Add(new Fleet
        {
            From = owner == Side.Player ? 0 : 1,
            To = to,
            Owner = owner,
            Amount = amount,
            Progress = 0.999f,
            Duration = 1f,
        });

    /// <summary>Routes of a match as "a-b" pairs with a &lt; b, in order.</summary>
    public static List<string> Routes(Match match)
    {
        var routes = new List<string>();
        var n = match.Islands.Count;
        for (var a = 0; a < n; a++)
        {
            for (var b = a + 1; b < n; b++)
            {
                if (match.Connected(a, b))
                {
                    routes.Add($"{a}-{b}");
                }
            }
        }

        return routes;
    }
}

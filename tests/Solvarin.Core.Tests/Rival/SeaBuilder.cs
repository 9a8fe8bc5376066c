using Solvarin.Core;

namespace Solvarin.Core.Tests.Rival;

/// <summary>Builds small hand-made seas for rival and feature tests.</summary>
internal sealed class SeaBuilder
{
    private readonly List<Island> islands = [];
    private readonly List<(int A, int B)> routes = [];

    public SeaBuilder Island(float x, float y, Side owner, float troops, IslandKind kind = IslandKind.Normal,
        float capacity = 65f, float production = 1.25f)
    {
        islands.Add(new Island
        {
            Id = islands.Count,
            X = x,
            Y = y,
            Owner = owner,
            Kind = kind,
            Troops = troops,
            Capacity = capacity,
            Production = production,
        });
        return this;
    }

    public SeaBuilder Route(int a, int b)
    {
        routes.Add((a, b));
        return this;
    }

    /// <summary>Adds neutral filler islands, joined to nothing, until the sea has <paramref name="count"/> islands.</summary>
    public SeaBuilder PadTo(int count)
    {
        while (islands.Count < count)
            Island(0.02f * islands.Count, 0.99f, Side.Neutral, 3f);
        return this;
    }

    public Match Build(int expeditionLevel = 0)
    {
        var n = islands.Count;
        var edges = new bool[n, n];
        foreach (var (a, b) in routes)
        {
            edges[a, b] = true;
            edges[b, a] = true;
        }
        return new Match(1, expeditionLevel, islands, edges);
    }

    /// <summary>A home pair far apart so that the match has its two homes; further islands follow from id 2.</summary>
    public static SeaBuilder WithHomes(float playerTroops = 34f, float enemyTroops = 34f) => new SeaBuilder()
        .Island(0.5f, 0.05f, Side.Player, playerTroops, IslandKind.Home, 90f, 2.2f)
        .Island(0.5f, 0.95f, Side.Enemy, enemyTroops, IslandKind.Home, 90f, 2.2f);

    public static Fleet AddFleet(Match match, int from, int to, Side owner, float amount, float progress = 0f)
    {
        var fleet = new Fleet { From = from, To = to, Owner = owner, Amount = amount, Progress = progress, Duration = 1f };
        match.Fleets.Add(fleet);
        return fleet;
    }

    /// <summary>Adds a fleet that lands <paramref name="seconds"/> from now (up to float rounding).</summary>
    public static Fleet AddLanding(Match match, int from, int to, Side owner, float amount, float seconds)
    {
        var travel = TacticalRival.Travel(match.Islands[from], match.Islands[to]);
        return AddFleet(match, from, to, owner, amount, 1f - seconds / travel);
    }

    public static void AtTick(Match match, int tick) => match.Time = tick * Match.StepSeconds;
}

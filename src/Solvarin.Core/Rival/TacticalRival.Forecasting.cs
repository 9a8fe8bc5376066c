namespace Solvarin.Core;

public static partial class TacticalRival
{
    // Events of one forecast live on the stack when there are few fleets.
    private const int StackEvents = 64;
    private const float GroupWindow = 0.001f;
    private const float NeedHorizon = 5f;
    private const float NeedMargin = 2f;

    /// <summary>Seconds a fleet sent from one island to the other would travel.</summary>
    public static float Travel(Island? from, Island? to) => Match.TripSeconds(from, to);

    /// <summary>Seconds until the fleet lands, from the two positions rather than its stored duration.</summary>
    public static float Remaining(Match match, Fleet fleet) =>
        Travel(IslandAt(match, fleet.From), IslandAt(match, fleet.To)) * (1f - fleet.Progress);

    /// <summary>Troops per second the island grows for the given owner, bloom bonus included.</summary>
    public static float Production(Match match, Island island, Side owner)
    {
        if (owner == Side.Neutral)
            return 0f;
        var blooms = 0;
        foreach (var other in match.Islands)
        {
            if (other.Kind == IslandKind.Bloom && other.Owner == owner)
                blooms++;
        }
        return (blooms * 0.15f + 1f) * island.Production;
    }

    public static Side Other(Side side) => side == Side.Player ? Side.Enemy : Side.Player;

    /// <summary>Sort comparison putting the larger value first, the smaller id on equal values.</summary>
    public static int Order(float a, float b, int aId, int bId)
    {
        var byValue = b.CompareTo(a);
        return byValue != 0 ? byValue : aId.CompareTo(bId);
    }

    /// <summary>Owner and garrison of the island after <paramref name="horizon"/> seconds, seen by <paramref name="side"/>.</summary>
    public static Forecast Project(Match match, Island island, Side side, float horizon, IReadOnlyList<Arrival>? planned)
    {
        var count = 0;
        foreach (var fleet in match.Fleets)
        {
            if (fleet.To == island.Id)
                count++;
        }
        count += planned?.Count ?? 0;
        var buffer = count <= StackEvents ? stackalloc Arrival[StackEvents] : new Arrival[count];

        var used = 0;
        foreach (var fleet in match.Fleets)
        {
            if (fleet.To != island.Id)
                continue;
            var time = Remaining(match, fleet);
            if (time <= horizon)
                buffer[used++] = new Arrival(time, fleet.Amount, fleet.Owner);
        }
        if (planned != null)
        {
            for (var i = 0; i < planned.Count; i++)
            {
                if (planned[i].Time <= horizon)
                    buffer[used++] = planned[i];
            }
        }
        var events = buffer[..used];
        SortByTime(events);

        var owner = island.Owner;
        var troops = island.Troops;
        var last = 0f;
        var result = owner;
        var start = 0f;
        var other = Other(side);
        var k = 0;
        while (k < events.Length)
        {
            start = events[k].Time;
            if (owner != Side.Neutral)
                troops = MathF.Min(island.Capacity, troops + (start - last) * Production(match, island, owner));

            // The group's first event always joins it, so odd times cannot stall the walk.
            var friendly = 0f;
            var hostile = 0f;
            do
            {
                if (events[k].Owner == side)
                    friendly += events[k].Amount;
                else
                    hostile += events[k].Amount;
                k++;
            }
            while (k < events.Length && events[k].Time - start < GroupWindow);
            var balance = friendly - hostile;

            if (owner == side)
            {
                troops += balance;
                if (troops < 0f)
                {
                    troops = -troops;
                    result = other;
                }
                else
                {
                    result = side;
                }
            }
            else if (owner != Side.Neutral)
            {
                troops = troops + hostile - friendly;
                result = owner;
                if (troops < 0f)
                {
                    result = side;
                    troops = -troops;
                }
            }
            else if (troops < balance)
            {
                result = side;
                troops = balance - troops;
            }
            else if (troops < -balance)
            {
                result = other;
                troops = -balance - troops;
            }
            else
            {
                result = Side.Neutral;
                troops -= MathF.Abs(balance);
            }

            troops = MathF.Min(island.Capacity, troops);
            owner = result;
            last = start;
        }

        if (result != Side.Neutral)
            troops = MathF.Min(island.Capacity, troops + (horizon - start) * Production(match, island, result));
        return new Forecast(result, troops);
    }

    /// <summary>Troops the island must hold now to survive the hostile fleets landing within 5 s.</summary>
    public static float IncomingNeed(Match match, Island island, Side side)
    {
        var need = 0f;
        var growth = -1f;
        foreach (var hostile in match.Fleets)
        {
            if (hostile.To != island.Id || hostile.Owner == side)
                continue;
            var landing = Remaining(match, hostile);
            if (!(landing <= NeedHorizon))
                continue;

            var surplus = 0f;
            foreach (var fleet in match.Fleets)
            {
                if (fleet.To != island.Id || !(Remaining(match, fleet) <= landing + GroupWindow))
                    continue;
                if (fleet.Owner != side)
                    surplus += fleet.Amount;
                else
                    surplus -= fleet.Amount;
            }
            if (growth < 0f)
                growth = Production(match, island, side);
            need = MathF.Max(need, surplus - landing * growth + NeedMargin);
        }
        return MathF.Max(0f, need);
    }

    /// <summary>Seconds until <paramref name="side"/> first loses the island to fleets under way; +∞ if never.</summary>
    public static float FirstLossTime(Match match, Island island, Side side)
    {
        var best = float.PositiveInfinity;
        foreach (var fleet in match.Fleets)
        {
            if (fleet.To != island.Id || fleet.Owner == side)
                continue;
            var landing = Remaining(match, fleet);
            if (!(landing < best))
                continue;
            if (Project(match, island, side, landing, null).Owner != side)
                best = landing;
        }
        return best;
    }

    /// <summary>
    /// Route hops from each island of <paramref name="side"/> to the nearest island it does not own:
    /// 0 for islands it does not own, n + 1 where no such island can be reached.
    /// </summary>
    public static int[] FrontierDistances(Match match, Side side)
    {
        var n = match.Islands.Count;
        var values = new int[n];
        // Each island enters the queue at most once: unit hops relax in breadth-first order.
        var queue = n <= 256 ? stackalloc int[n] : new int[n];
        int head = 0, tail = 0;
        for (var i = 0; i < n; i++)
        {
            if (match.Islands[i].Owner == side)
                values[i] = n + 1;
            else
                queue[tail++] = i;
        }
        while (head < tail)
        {
            var u = queue[head++];
            for (var v = 0; v < n; v++)
            {
                if (match.Connected(u, v) && values[u] + 1 < values[v])
                {
                    values[v] = values[u] + 1;
                    queue[tail++] = v;
                }
            }
        }
        return values;
    }

    internal static Island? IslandAt(Match match, int id) =>
        id >= 0 && id < match.Islands.Count ? match.Islands[id] : null;

    // Stable: events of equal time keep their collection order, which fixes the float sums of a group.
    private static void SortByTime(Span<Arrival> events)
    {
        for (var i = 1; i < events.Length; i++)
        {
            var item = events[i];
            var j = i - 1;
            while (j >= 0 && events[j].Time > item.Time)
            {
                events[j + 1] = events[j];
                j--;
            }
            events[j + 1] = item;
        }
    }
}

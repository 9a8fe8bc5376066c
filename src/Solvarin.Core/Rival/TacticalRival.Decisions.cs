/*
 * Works out the orders one side gives in its turn; it only reads the match and returns the moves
 * as a list. Decide checks Acting, then creates three arrays (budget, used, planned) that run
 * through Defend, Attack and Supply in that order, so earlier passes get first claim on sources
 * and on the order limit. Every order goes through Launch, which marks the source used and records
 * the landing, so that Supply's forecasts count troops already on order. The arrays are filled by
 * list position and read by island id, so the two must match.
 */
namespace Solvarin.Core;

public static partial class TacticalRival
{
    private const string DefendReason = "近づく兵団から島を守る";
    private const string AttackReason = "兵力を集めて攻める";
    private const string ExpandReason = "必要な兵をそろえて島を広げる";
    private const string SupplyReason = "後方の兵を前線へ集める";

    // Ticks at the start of each period in which the rival may act.
    private const int ActingWindow = 20;
    /// <summary>
    /// Floor for three values in Supply: the source's budget, the free room at the destination and
    /// the amount finally sent.
    /// </summary>
    private const float SupplyMinimum = 7f;

    /// <summary>0, 1 or 2: how early, how often and how many orders the rival gives on small seas.</summary>
    public static int Strength(int level) => level <= 3 ? 0 : level <= 8 ? 1 : 2;

    /// <summary>0 values free and bloom islands, 1 the opponent's islands and home, 2 keeps larger garrisons.</summary>
    public static int Style(int level) => (Math.Max(1, level) - 1) % 3;

    /// <summary>The troops a source keeps back this turn.</summary>
    public static float Reserve(Match match, Island source, Side side, int style)
    {
        // Only garrisons of the opposing side joined by a route count; neutral neighbours do not
        // raise the reserve.
        var strongest = 0f;
        var n = match.Islands.Count;
        for (var i = 0; i < n; i++)
        {
            var other = match.Islands[i];
            if (other.Owner != side && other.Owner != Side.Neutral && match.Connected(source.Id, i))
                strongest = MathF.Max(strongest, other.Troops);
        }
        var baseline = source.Kind == IslandKind.Home ? 5f : 2f;
        var share = style == 2 ? 0.22f : 0.12f;
        // Facing a garrison of 50, a home in style 2 keeps 5 + 0.22 × 50 = 16 and another island
        // in style 0 keeps 2 + 0.12 × 50 = 8, unless fleets about to land demand more.
        return MathF.Max(baseline + share * strongest, IncomingNeed(match, source, side));
    }

    /// <summary>Troops an own island may spare this turn: at most 80 % of its garrison, never its reserve.</summary>
    internal static float Budget(Match match, Island island, Side side, int style) =>
        MathF.Max(0f, MathF.Min(island.Troops * 0.8f, island.Troops - Reserve(match, island, side, style)));

    /// <summary>The unused islands of <paramref name="side"/> that can send to the target, best first.</summary>
    public static List<Source> Sources(Match match, Side side, Island target, float[] budget, bool[] used)
    {
        var sources = new List<Source>();
        foreach (var island in match.Islands)
        {
            var id = island.Id;
            // The budget test is negated so that NaN is refused too. Its floor of 2 matches the
            // smallest order Launch accepts.
            if (island.Owner != side || used[id] || !(budget[id] >= 2f) || !match.CanSend(id, target.Id, side))
                continue;
            sources.Add(new Source(island, budget[id], Travel(island, target)));
        }
        // Weighs troops against travel time, which Distance holds in seconds: 20 troops at 10 s
        // score 20 / 2.5 = 8, while 12 at 2 s score 12 / 1.3 = 9.2 and go first. Ids settle ties,
        // so the unstable sort still gives a fixed order.
        sources.Sort(static (a, b) =>
            Order(a.Budget / (a.Distance * 0.15f + 1f), b.Budget / (b.Distance * 0.15f + 1f), a.Island.Id, b.Island.Id));
        return sources;
    }

    /// <summary>Adds an order for about <paramref name="desired"/> troops and records its landing; false when none could be given.</summary>
    public static bool Launch(Match match, Side side, Island source, Island target, float desired, string reason,
        List<Move> orders, bool[] used, List<Arrival>[] planned)
    {
        if (!(desired >= 2f) || used[source.Id] || !match.CanSend(source.Id, target.Id, side))
            return false;

        // Rounds the share up to a step of 1/200 so that rounding does not undershoot the wish: 7
        // of 30 troops gives 47/200 = 0.235, or 7.05 troops. The upper clamp can still make the
        // order smaller than desired.
        var ratio = Match.Clamp(MathF.Ceiling(desired / source.Troops * 200f) / 200f, 0.05f, 0.8f);
        if (IsExpeditionSea(match))
        {
            // Large seas use the same three shares as everyone else's candidates.
            ratio = ratio <= GameRules.SmallShare ? GameRules.SmallShare : ratio <= GameRules.MiddleShare ? GameRules.MiddleShare : GameRules.LargeShare;
        }
        // At least one troop stays behind whatever the share, so a nearly empty source fails the
        // next test instead of being stripped.
        var amount = MathF.Min(source.Troops - 1f, ratio * source.Troops);
        if (!(amount >= 2f))
            return false;

        orders.Add(new Move { From = source.Id, To = target.Id, Ratio = ratio, Hold = false, Reason = reason });
        used[source.Id] = true;
        planned[target.Id].Add(new Arrival(Travel(source, target), amount, side));
        return true;
    }

    /// <summary>Whether the rival of <paramref name="level"/> takes its turn at this moment of the match.</summary>
    public static bool Acting(Match match, Side side, int level)
    {
        ArgumentNullException.ThrowIfNull(match);
        var (first, period, _) = Pace(match, side, level);
        var tick = match.ClockTick;
        // With first 40 and period 40 this holds for ticks 40 to 59, 80 to 99 and so on. A period
        // as long as the window makes it hold at every tick from first on.
        return tick >= first && (tick - first) % period < ActingWindow;
    }

    /// <summary>The rival's whole turn: defence, then attack and expansion, then supply of the front.</summary>
    public static List<Move> Decide(Match? match, Side side, int level)
    {
        var orders = new List<Move>();
        // Must come before Acting, which throws on a null match; here null just gives an empty
        // list.
        if (match == null || match.Finished || side == Side.Neutral)
            return orders;
        if (!Acting(match, side, level))
            return orders;
        var limit = Pace(match, side, level).Limit;

        var style = Style(level);
        var n = match.Islands.Count;
        // Budgets are set once for the turn. Islands of other owners keep 0, which fails the
        // minimum in Sources and Supply.
        var budget = new float[n];
        var used = new bool[n];
        var planned = new List<Arrival>[n];
        for (var i = 0; i < n; i++)
        {
            planned[i] = [];
            var island = match.Islands[i];
            if (island.Owner == side)
                budget[i] = Budget(match, island, side, style);
        }

        Defend(match, side, limit, budget, used, planned, orders);
        Attack(match, side, style, limit, budget, used, planned, orders);
        Supply(match, side, limit, budget, used, planned, orders);
        return orders;
    }

    private static void Defend(Match match, Side side, int limit, float[] budget, bool[] used, List<Arrival>[] planned, List<Move> orders)
    {
        var targets = new List<Target>();
        foreach (var island in match.Islands)
        {
            if (island.Owner != side)
                continue;
            var need = IncomingNeed(match, island, side);
            // Urgency is the shortfall: need 18 against 12 troops gives 6, while a home short by
            // only 1 gets 101 and comes first.
            if (need > island.Troops)
                targets.Add(new Target(island, need - island.Troops + (island.Kind == IslandKind.Home ? 100f : 0f)));
        }
        targets.Sort(static (a, b) => Order(a.Priority, b.Priority, a.Island.Id, b.Island.Id));

        foreach (var target in targets)
        {
            if (orders.Count >= limit)
                break;
            var island = target.Island;
            var sources = Sources(match, side, island, budget, used);
            // Asks for 3 troops beyond the shortfall, so need 18 against 12 becomes 9.
            var need = MathF.Max(2f, IncomingNeed(match, island, side) - island.Troops + 3f);
            var deadline = FirstLossTime(match, island, side);
            // Help that lands after the loss is no help.
            for (var k = sources.Count - 1; k >= 0; k--)
            {
                // The deadline is infinite when the forecast shows no loss, and then no source is
                // dropped. Walking backwards keeps the remaining indexes valid during removal.
                if (sources[k].Distance > deadline)
                    sources.RemoveAt(k);
            }
            // Replaces the best-first order with nearest first, so the sum below and Gather both
            // start with the help that lands soonest.
            sources.Sort(static (a, b) =>
            {
                var byDistance = a.Distance.CompareTo(b.Distance);
                return byDistance != 0 ? byDistance : a.Island.Id.CompareTo(b.Island.Id);
            });
            // All or nothing: if the sources that still fit the limit cannot cover the need, none
            // is spent and they stay free for later targets.
            if (SumBudgets(sources, limit - orders.Count, out _) < need)
                continue;
            Gather(match, side, island, sources, need, DefendReason, limit, used, planned, orders);
        }
    }

    private static void Attack(Match match, Side side, int style, int limit, float[] budget, bool[] used, List<Arrival>[] planned, List<Move> orders)
    {
        var targets = new List<Target>();
        foreach (var island in match.Islands)
        {
            if (island.Owner == side)
                continue;
            var sources = Sources(match, side, island, budget, used);
            if (sources.Count == 0)
                continue;
            // Ranking assumes the best source alone, so its travel time sets the moment of the
            // forecast.
            var horizon = sources[0].Distance;
            var forecast = Project(match, island, side, horizon, planned[island.Id]);
            if (forecast.Owner == side)
                continue;

            var owned = island.Owner != Side.Neutral;
            var value = (owned ? 27f : 22f) + 4f * island.Production;
            if (island.Kind == IslandKind.Home)
                value += style == 1 ? 95f : 75f;
            else if (island.Kind == IslandKind.Bloom)
                value += style == 0 ? 17f : 8f;
            if (style == 0 && !owned)
                value += 7f;
            else if (style == 1 && owned)
                value += 8f;
            // Gain per cost: an opponent's plain island with production 1 in style 1 is worth 27 +
            // 4 + 8 = 39; at 4 s and 12 forecast troops it scores 39 / 29, about 1.34.
            targets.Add(new Target(island, value / (horizon * 3f + MathF.Max(0f, forecast.Troops) + 5f)));
        }
        targets.Sort(static (a, b) => Order(a.Priority, b.Priority, a.Island.Id, b.Island.Id));

        foreach (var target in targets)
        {
            if (orders.Count >= limit)
                break;
            var island = target.Island;
            // Asked again because orders for better targets may have used up sources found during
            // ranking.
            var sources = Sources(match, side, island, budget, used);
            if (sources.Count == 0)
                continue;
            var available = SumBudgets(sources, limit - orders.Count, out var farthest);
            // Looks ahead to the landing of the slowest source counted, when an owned target has
            // had the longest time to grow.
            var forecast = Project(match, island, side, farthest, planned[island.Id]);
            if (forecast.Owner == side)
                continue;

            var owned = island.Owner != Side.Neutral;
            // A neutral island forecast at 12 troops needs 14.5, a home 17.
            var need = (island.Kind == IslandKind.Home ? 5f : 2.5f) + forecast.Troops;
            // Several sources land at different times, so the owner regrows in between.
            if (sources.Count > 1 && owned)
                need += 0.6f * island.Production;
            if (available < need)
                continue;
            Gather(match, side, island, sources, need, owned ? AttackReason : ExpandReason, limit, used, planned, orders);
        }
    }

    private static void Supply(Match match, Side side, int limit, float[] budget, bool[] used, List<Arrival>[] planned, List<Move> orders)
    {
        // Distance 1 is an own island next to one not owned; 2 or more lies behind the front and
        // may supply.
        var front = FrontierDistances(match, side);
        foreach (var source in match.Islands)
        {
            if (orders.Count >= limit)
                break;
            var s = source.Id;
            // Front-line islands keep their troops.
            if (source.Owner != side || used[s] || !(budget[s] >= SupplyMinimum) || front[s] < 2)
                continue;

            Island? best = null;
            var bestScore = 0f;
            var bestTroops = 0f;
            foreach (var y in match.Islands)
            {
                // The destination must be strictly nearer the front, so two islands cannot swap
                // troops.
                if (y.Owner != side || front[y.Id] >= front[s] || !match.CanSend(s, y.Id, side))
                    continue;
                var travel = Travel(source, y);
                var forecast = Project(match, y, side, travel, planned[y.Id]);
                if (forecast.Owner != side)
                    continue;
                var room = y.Capacity - forecast.Troops;
                if (!(room >= SupplyMinimum))
                    continue;
                // Each second of travel costs 4 troops of room: 30 at 4 s scores 14 and loses to
                // 22 at 1 s with 18. Scores may be negative, hence the separate null test for the
                // first candidate.
                var score = room - 4f * travel;
                if (best == null || score > bestScore)
                {
                    best = y;
                    bestScore = score;
                    bestTroops = forecast.Troops;
                }
            }
            if (best == null)
                continue;
            // Fills to 2 below capacity: budget 12, capacity 40 and forecast 30 send 8.
            var amount = MathF.Min(budget[s], MathF.Max(0f, best.Capacity - bestTroops - 2f));
            if (amount >= SupplyMinimum)
                Launch(match, side, source, best, amount, SupplyReason, orders, used, planned);
        }
    }

    // Sends from the sources in order until the need is covered or the order list is full.
    private static void Gather(Match match, Side side, Island target, List<Source> sources, float need, string reason,
        int limit, bool[] used, List<Arrival>[] planned, List<Move> orders)
    {
        // A need of 14.5 with budgets 9 and 8 asks for 9, then 5.5. A remainder under 2 is left
        // unsent, and a source Launch refuses leaves the need unchanged for the next.
        foreach (var source in sources)
        {
            if (need <= 0f || orders.Count >= limit)
                break;
            var desired = MathF.Min(source.Budget, need);
            if (desired < 2f)
                continue;
            if (Launch(match, side, source.Island, target, desired, reason, orders, used, planned))
                need -= desired;
        }
    }

    /// <summary>
    /// Counts only the first sources in their present order, so the list must already be sorted as
    /// Gather will walk it. With none to take, both results are 0.
    /// </summary>
    private static float SumBudgets(List<Source> sources, int count, out float farthest)
    {
        var sum = 0f;
        farthest = 0f;
        var take = Math.Min(Math.Max(0, count), sources.Count);
        for (var i = 0; i < take; i++)
        {
            sum += sources[i].Budget;
            farthest = MathF.Max(farthest, sources[i].Distance);
        }
        return sum;
    }

    private static bool IsExpeditionSea(Match match) => match.ExpeditionLevel > 0 && GameRules.IsLargeSea(match.Islands.Count);

    private static (int First, int Period, int Limit) Pace(Match match, Side side, int level)
    {
        if (IsExpeditionSea(match))
        {
            var owned = 0;
            foreach (var island in match.Islands)
            {
                if (island.Owner == side)
                    owned++;
            }
            // One order per owned island never cuts a turn short, since each island sends at most
            // once.
            return (20, 20, owned);
        }
        switch (Strength(level))
        {
            case 0:
                // Level 1 starts at tick 180 with period 160, level 3 at 100 with period 80.
                // Strength 0 ends at level 3, which keeps both values positive.
                var step = 40 * Math.Max(1, level);
                return (220 - step, 200 - step, 1);
            case 1:
                return (40, 40, 2);
            default:
                // Cycles in blocks of three levels: 9 to 11 take the first row, 12 to 14 the
                // second, 15 to 17 the third, and 18 starts over.
                return ((level - 9) / 3 % 3) switch
                {
                    0 => (20, 40, 2),
                    1 => (20, 60, 3),
                    _ => (20, 40, 3),
                };
        }
    }
}

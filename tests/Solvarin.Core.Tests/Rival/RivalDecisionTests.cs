/*
 * Checks how the tactical rival turns a sea into orders, from its timing down to single launches.
 * Decide is tested as a whole: when it acts, how many orders it gives, and whether it defends,
 * expands or supplies the front. Reserve, Budget, Sources and Launch are also called directly,
 * since they settle how much an island may send, who sends it and at what share. The seas are
 * built by hand so that few moves are open, and the clock is set before Decide because the tick
 * controls whether it acts at all.
 */
using Solvarin.Core;
using static Solvarin.Core.TacticalRival;

namespace Solvarin.Core.Tests.Rival;

public class RivalDecisionTests
{
    /// <summary>
    /// These must match the rival's Reason texts character for character; the tests use them to
    /// tell which kind of decision produced an order.
    /// </summary>
    private const string Defend = "近づく兵団から島を守る";
    private const string Expand = "必要な兵をそろえて島を広げる";
    private const string Supply = "後方の兵を前線へ集める";

    [Theory]
    [InlineData(-3, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(3, 0, 2)]
    [InlineData(4, 1, 0)]
    [InlineData(8, 1, 1)]
    [InlineData(9, 2, 2)]
    [InlineData(1000000, 2, 0)]
    public void StrengthAndStyleFollowTheLevel(int level, int strength, int style)
    {
        // Strength steps up at level 4 and again by level 9, then stays at 2 however high the
        // level goes.
        Assert.Equal(strength, Strength(level));
        // Style cycles through 0, 1 and 2 from level 1, as (level - 1) % 3: level 8 gives 7 % 3 =
        // 1. Levels below 1 count as level 1.
        Assert.Equal(style, Style(level));
    }

    // The first chapter's arena with a nearly empty island next to a strong enemy home: the rival always has a move.
    private static Match EagerArena(int tick)
    {
        // Seed 2041 is what the chapter formula arena * 137 + 2041 gives for arena 0.
        var match = new Match(0, 2041);
        match.Islands[1].Troops = 80f;
        match.Islands[3].Troops = 1f;
        match.Islands[2].Troops = 1f;
        match.Islands[5].Troops = 1f;
        SeaBuilder.AtTick(match, tick);
        return match;
    }

    [Theory]
    [InlineData(1, 179, false)]
    [InlineData(1, 180, true)]
    [InlineData(1, 199, true)]
    [InlineData(1, 200, false)]
    [InlineData(1, 339, false)]
    [InlineData(1, 340, true)]
    [InlineData(1, 500, true)]
    [InlineData(2, 139, false)]
    [InlineData(2, 140, true)]
    [InlineData(2, 260, true)]
    [InlineData(3, 100, true)]
    [InlineData(3, 180, true)]
    [InlineData(5, 39, false)]
    [InlineData(5, 40, true)]
    [InlineData(5, 60, false)]
    [InlineData(5, 80, true)]
    [InlineData(9, 20, true)]
    [InlineData(9, 40, false)]
    [InlineData(9, 60, true)]
    [InlineData(12, 60, false)]
    [InlineData(12, 80, true)]
    [InlineData(15, 60, true)]
    public void SmallSeasActOnlyInTheFirstTwentyTicksOfEachPeriod(int level, int tick, bool acts)
    {
        // A move is open at any tick here, so an empty list means the rival is waiting. Level 1
        // first acts at ticks 180 to 199 and again from 340, a period of 160; the rows for higher
        // levels start sooner and repeat faster.
        var orders = Decide(EagerArena(tick), Side.Enemy, level);
        Assert.Equal(acts, orders.Count > 0);
    }

    [Theory]
    [InlineData(1, 180, 1)]
    [InlineData(5, 40, 2)]
    [InlineData(12, 20, 3)]
    public void SmallSeasCapTheOrders(int level, int tick, int limit)
    {
        // Cheap neutral targets and three strong enemy islands, 1, 3 and 5, offer more moves than
        // the lower levels may use, so there it is the cap that sets the count.
        var match = EagerArena(tick);
        foreach (var island in match.Islands)
        {
            if (island.Owner == Side.Neutral)
                island.Troops = 1f;
        }
        match.Islands[1].Owner = Side.Enemy;
        match.Islands[3].Owner = Side.Enemy;
        match.Islands[3].Troops = 60f;
        match.Islands[5].Owner = Side.Enemy;
        match.Islands[5].Troops = 60f;

        var orders = Decide(match, Side.Enemy, level);

        Assert.Equal(limit, orders.Count);
        // An island may send only once per decision, so the senders must all differ.
        Assert.Equal(orders.Count, orders.Select(o => o.From).Distinct().Count());
    }

    // Fifteen islands on an expedition sea: an enemy island with neutral neighbours.
    private static Match ExpeditionSea(int tick)
    {
        var match = SeaBuilder.WithHomes()
            .Island(0.5f, 0.6f, Side.Enemy, 40f)
            .Island(0.4f, 0.5f, Side.Neutral, 3f)
            .Island(0.6f, 0.5f, Side.Neutral, 3f)
            .Route(1, 2).Route(2, 3).Route(2, 4).Route(1, 4)
            .PadTo(15)
            .Build(expeditionLevel: 1);
        // The clock goes in after the build, because Decide reads the tick from the match time.
        SeaBuilder.AtTick(match, tick);
        return match;
    }

    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    [InlineData(21, true)]
    [InlineData(57, true)]
    [InlineData(1001, true)]
    public void ExpeditionSeasActAtEveryCallFromTickTwenty(int tick, bool acts)
    {
        var orders = Decide(ExpeditionSea(tick), Side.Enemy, 1);

        // From tick 20 on there is no waiting between periods: ticks such as 21 and 57, which fit
        // no round interval, still give orders.
        Assert.Equal(acts, orders.Count > 0);
        Assert.True(orders.Count <= 2);
        // Expedition orders use one of three fixed shares rather than a finely rounded one.
        Assert.All(orders, o => Assert.Contains(o.Ratio, new[] { 0.3f, 0.55f, 0.8f }));
    }

    [Fact]
    public void NothingForAMissingOrFinishedMatchOrTheNeutralSide()
    {
        Assert.Empty(Decide(null, Side.Enemy, 1));
        Assert.Empty(Decide(ExpeditionSea(40), Side.Neutral, 1));
        // The enemy would act on this sea at tick 40, so the finished flag alone accounts for the
        // empty result.
        var finished = ExpeditionSea(40);
        finished.Finished = true;
        Assert.Empty(Decide(finished, Side.Enemy, 1));
    }

    [Fact]
    public void ReserveKeepsAShareOfTheStrongestHostileNeighbour()
    {
        // The home's only route leads to a friendly island, so no hostile neighbour adds to the
        // reserve and the base values show: 5 for a home, 2 for another island.
        var match = SeaBuilder.WithHomes(enemyTroops: 20f)
            .Island(0.5f, 0.8f, Side.Enemy, 20f)
            .Island(0.2f, 0.9f, Side.Player, 50f)
            .Island(0.8f, 0.9f, Side.Player, 30f)
            .Route(1, 2)
            .Build();
        var home = match.Islands[1];
        Assert.Equal(5f, Reserve(match, home, Side.Enemy, 2));
        Assert.Equal(2f, Reserve(match, match.Islands[2], Side.Enemy, 0));
        Assert.Equal(15f, Budget(match, home, Side.Enemy, 0));
        // A reserve of 2 would leave 18, but the budget stops at 16, which is 0.8 of the 20
        // troops. The home's 20 - 5 = 15 lies below that ceiling.
        Assert.Equal(16f, Budget(match, match.Islands[2], Side.Enemy, 0));

        match = SeaBuilder.WithHomes(enemyTroops: 20f)
            .Island(0.5f, 0.8f, Side.Enemy, 20f)
            .Island(0.2f, 0.9f, Side.Player, 50f)
            .Island(0.8f, 0.9f, Side.Player, 30f)
            .Route(1, 3).Route(1, 4).Route(1, 2)
            .Build();
        home = match.Islands[1];
        // Only the stronger neighbour counts, 50 and not 50 + 30. The last argument picks the
        // share, 0.22 for 2 and 0.12 for 1, giving 16 and 11.
        Assert.Equal(5f + 0.22f * 50f, Reserve(match, home, Side.Enemy, 2));
        Assert.Equal(16f, Reserve(match, home, Side.Enemy, 2), 4);
        Assert.Equal(5f + 0.12f * 50f, Reserve(match, home, Side.Enemy, 1));

        // A threat larger than the share sets the reserve.
        SeaBuilder.AddLanding(match, 3, 1, Side.Player, 40f, 2f);
        // The need replaces the share and is not added to it. With the home's production of 2.2 it
        // comes to about 40 - 2 * 2.2 + 2 = 37.6.
        Assert.Equal(IncomingNeed(match, home, Side.Enemy), Reserve(match, home, Side.Enemy, 0));
        Assert.True(IncomingNeed(match, home, Side.Enemy) > 30f);
    }

    [Fact]
    public void SourcesAreUnusedSendersWithBudgetBestValueFirst()
    {
        var match = SeaBuilder.WithHomes()
            .Island(0.5f, 0.5f, Side.Neutral, 5f)
            .Island(0.5f, 0.6f, Side.Enemy, 30f)
            .Island(0.5f, 0.9f, Side.Enemy, 30f)
            .Island(0.4f, 0.5f, Side.Enemy, 30f)
            .Island(0.6f, 0.5f, Side.Enemy, 30f)
            .Island(0.3f, 0.5f, Side.Enemy, 3f)
            .Route(2, 3).Route(2, 4).Route(2, 5).Route(2, 6).Route(2, 7)
            .Build();
        var budget = new float[match.Islands.Count];
        // Budgets are indexed by island id. Island 4 has twice the budget of island 3 but lies 0.4
        // away instead of 0.1, and still comes first.
        budget[3] = 10f;
        budget[4] = 20f;
        budget[5] = 10f;
        budget[6] = 1.5f;
        // Island 7 has a good budget but only 3 troops, so the troop minimum is tested apart from
        // the budget.
        budget[7] = 10f;
        var used = new bool[match.Islands.Count];
        used[5] = true;

        var sources = Sources(match, Side.Enemy, match.Islands[2], budget, used);

        // Island 7 holds too few troops to send, 6 has too small a budget, 5 is used.
        Assert.Equal([4, 3], sources.Select(s => s.Island.Id));
        Assert.Equal(20f, sources[0].Budget);
        Assert.Equal(Travel(match.Islands[4], match.Islands[2]), sources[0].Distance);
    }

    private static (Match Match, bool[] Used, List<Arrival>[] Planned, List<Move> Orders) LaunchPad(int expeditionLevel = 0)
    {
        // Islands 2 and 3 are the launch pair. Padding to 4 adds nothing on a plain sea, as the
        // homes and this pair already make four.
        var match = SeaBuilder.WithHomes()
            .Island(0.5f, 0.5f, Side.Enemy, 4f)
            .Island(0.5f, 0.4f, Side.Neutral, 5f)
            .Route(2, 3)
            .PadTo(expeditionLevel > 0 ? 14 : 4)
            .Build(expeditionLevel);
        var n = match.Islands.Count;
        var planned = new List<Arrival>[n];
        for (var i = 0; i < n; i++)
            planned[i] = [];
        // Launch writes into these collections, so tests that make several calls on one set see
        // the effects build up.
        return (match, new bool[n], planned, []);
    }

    [Fact]
    public void LaunchRoundsTheShareUpAndRecordsTheLanding()
    {
        var (match, used, planned, orders) = LaunchPad();
        var source = match.Islands[2];
        var target = match.Islands[3];

        // A force of 1.5 is too small to launch. The refusal must leave the source unused and
        // record nothing, or the next call would fail.
        Assert.False(Launch(match, Side.Enemy, source, target, 1.5f, "r", orders, used, planned));
        Assert.True(Launch(match, Side.Enemy, source, target, 3f, "r", orders, used, planned));

        var move = Assert.Single(orders);
        Assert.Equal((2, 3, 0.75f, false, "r"), (move.From, move.To, move.Ratio, move.Hold, move.Reason));
        Assert.True(used[2]);
        // The landing is stored under the target's id with the troops really sent, 0.75 * 4 = 3,
        // so later forecasts can count it.
        Assert.Equal(new Arrival(Travel(source, target), 3f, Side.Enemy), Assert.Single(planned[3]));

        // A used source gives no second order.
        Assert.False(Launch(match, Side.Enemy, source, target, 3f, "r", orders, used, planned));
        Assert.Single(orders);
    }

    [Fact]
    public void LaunchNeedsARouteAndAnIslandOfTheSide()
    {
        var (match, used, planned, orders) = LaunchPad();
        // Island 2 belongs to the enemy, so the player cannot launch from it; the next call has
        // the right side but no route from 2 to 0.
        Assert.False(Launch(match, Side.Player, match.Islands[2], match.Islands[3], 3f, "r", orders, used, planned));
        Assert.False(Launch(match, Side.Enemy, match.Islands[2], match.Islands[0], 3f, "r", orders, used, planned));
        Assert.Empty(orders);
    }

    [Theory]
    [InlineData(2f, 0.55f)]
    [InlineData(2.4f, 0.8f)]
    public void LaunchOnExpeditionSeasUsesTheCandidateShares(float desired, float share)
    {
        var (match, used, planned, orders) = LaunchPad(expeditionLevel: 3);
        match.Islands[2].Troops = 4f;
        // The wanted share is raised to the next candidate: 2 of 4 is 0.5 and becomes 0.55, while
        // 2.4 of 4 is 0.6 and becomes 0.8.
        Assert.True(Launch(match, Side.Enemy, match.Islands[2], match.Islands[3], desired, "r", orders, used, planned));
        Assert.Equal(share, orders[0].Ratio);

        var (big, bigUsed, bigPlanned, bigOrders) = LaunchPad(expeditionLevel: 3);
        big.Islands[2].Troops = 40f;
        Assert.True(Launch(big, Side.Enemy, big.Islands[2], big.Islands[3], 4f, "r", bigOrders, bigUsed, bigPlanned));
        Assert.Equal(0.3f, bigOrders[0].Ratio);
        // Only 4 were asked for, but 0.3 is the smallest share, so 0.3 * 40 = 12 leave and the
        // plan must hold 12.
        Assert.Equal(12f, bigPlanned[3][0].Amount);
    }

    // Enemy island 2 (5 troops) is threatened by a player fleet; island 3 could help; island 4 is a free neutral.
    private static Match Threatened(float landing, float helperDistance)
    {
        var match = SeaBuilder.WithHomes()
            .Island(0.5f, 0.5f, Side.Enemy, 5f)
            .Island(0.5f + helperDistance, 0.5f, Side.Enemy, 40f)
            .Island(0.5f + helperDistance, 0.6f, Side.Neutral, 2f)
            .Route(2, 3).Route(3, 4).Route(0, 2)
            .Build();
        SeaBuilder.AddLanding(match, 0, 2, Side.Player, 20f, landing);
        SeaBuilder.AtTick(match, 20);
        return match;
    }

    [Fact]
    public void DefenceSendsWhatTheThreatenedIslandNeedsFromTheNearestSource()
    {
        var match = Threatened(4f, 0.1f);
        var island = match.Islands[2];
        // IncomingNeed leaves out the garrison, so it is subtracted here, and 3 more are sent as a
        // margin.
        var need = IncomingNeed(match, island, Side.Enemy) - island.Troops + 3f;

        var orders = Decide(match, Side.Enemy, 9);

        var defence = orders[0];
        Assert.Equal((3, 2, Defend), (defence.From, defence.To, defence.Reason));
        // The share is rounded up to the next 1/200, so rounding never sends too few. A need of 15
        // from 40 troops would give 75/200.
        Assert.Equal(MathF.Ceiling(need / 40f * 200f) / 200f, defence.Ratio);
        // The helper is used, so island 4 is not taken this turn.
        Assert.DoesNotContain(orders.Skip(1), o => o.From == 3);
    }

    [Fact]
    public void HelpThatWouldLandTooLateIsNotSentAndTheBudgetStaysFree()
    {
        // Help over a distance of 0.1 takes 0.1 * 5 + 1.05 = 1.55 s, too late for a landing in 1 s
        // but in time for the 4 s used above.
        var match = Threatened(1f, 0.1f);

        var orders = Decide(match, Side.Enemy, 9);

        Assert.DoesNotContain(orders, o => o.Reason == Defend);
        var expansion = Assert.Single(orders);
        Assert.Equal((3, 4, Expand), (expansion.From, expansion.To, expansion.Reason));
    }

    [Fact]
    public void ExpansionSendsTheForecastGarrisonPlusAMargin()
    {
        var match = SeaBuilder.WithHomes()
            .Island(0.5f, 0.6f, Side.Enemy, 40f)
            .Island(0.5f, 0.5f, Side.Neutral, 10f)
            .Route(2, 3)
            .Build();
        // Tick 20 is one at which level 9 acts; at tick 40 the list would be empty whatever the
        // sea looks like.
        SeaBuilder.AtTick(match, 20);

        var move = Assert.Single(Decide(match, Side.Enemy, 9));

        Assert.Equal((2, 3, Expand), (move.From, move.To, move.Reason));
        // 63/200 of 40 troops is 12.6, sent against a garrison of 10 that does not grow while
        // neutral.
        Assert.Equal(63f / 200f, move.Ratio);

        // Island 2 is the only one with a route here, and its 40 troops cannot beat 50, so no
        // partial attack is sent.
        match.Islands[3].Troops = 50f;
        Assert.Empty(Decide(match, Side.Enemy, 9));
    }

    [Fact]
    public void RearIslandsSupplyTheFront()
    {
        // 2 (rear) - 3 (front) - 4 (a strong player island nobody attacks).
        var match = SeaBuilder.WithHomes()
            .Island(0.5f, 0.8f, Side.Enemy, 40f)
            .Island(0.5f, 0.6f, Side.Enemy, 10f)
            .Island(0.5f, 0.4f, Side.Player, 60f)
            .Route(2, 3).Route(3, 4)
            .Build();
        SeaBuilder.AtTick(match, 20);

        var move = Assert.Single(Decide(match, Side.Enemy, 9));

        Assert.Equal((2, 3, Supply), (move.From, move.To, move.Reason));
        // The rear island touches no hostile one and gives 0.8 of its troops, 32 of 40. Even then
        // the front would hold 42 against 60, so no attack follows.
        Assert.Equal(0.8f, move.Ratio);
    }
}

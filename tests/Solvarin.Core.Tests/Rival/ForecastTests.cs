/*
 * Pins down the arithmetic the tactical rival uses to look ahead: travel times, production, the
 * projected owner and garrison of an island, the help it needs and its distance from the front.
 * Sea builds one small map whose island 2 is the subject and whose island 3 launches the fleets.
 * Project combines fleets already in the match with planned arrivals passed as a list, while
 * IncomingNeed and FirstLossTime read only the match. Many expected values are exact, so a change
 * in rounding or formula shows up here.
 */
using Solvarin.Core;
using static Solvarin.Core.TacticalRival;

namespace Solvarin.Core.Tests.Rival;

public class ForecastTests
{
    // Player home 0, enemy home 1, island 2 under test, island 3 a far sender for fleets.
    private static Match Sea(Side owner, float troops, float capacity = 65f) => SeaBuilder.WithHomes()
        .Island(0.5f, 0.5f, owner, troops, capacity: capacity)
        .Island(0.1f, 0.5f, Side.Enemy, 20f)
        .Route(2, 3)
        .Build();

    [Fact]
    public void TravelRemainingProductionAndOther()
    {
        var match = Sea(Side.Neutral, 0f);
        var a = match.Islands[2];
        var b = match.Islands[3];
        // Travel is distance times 5 plus 1.05, here 0.4 * 5 + 1.05 = 3.05; a missing island
        // counts as a distance of 1, giving 6.05.
        Assert.Equal(0.4f * 5f + 1.05f, Travel(a, b), 5);
        Assert.Equal(6.05f, Travel(a, null));

        var fleet = SeaBuilder.AddFleet(match, 3, 2, Side.Enemy, 5f, 0.75f);
        // The absurd duration shows that Remaining works from Travel and progress instead: 3.05 *
        // 0.25 = 0.7625.
        fleet.Duration = 99f;
        Assert.Equal(Travel(b, a) * 0.25f, Remaining(match, fleet));

        Assert.Equal(0f, Production(match, a, Side.Neutral));
        Assert.Equal(1.25f, Production(match, a, Side.Enemy));
        // An enemy Bloom island lifts production by 15% for the enemy wherever it is asked, 1.25
        // to 1.4375, and leaves the player's rate alone.
        match.Islands[3].Kind = IslandKind.Bloom;
        Assert.Equal(1.15f * 1.25f, Production(match, a, Side.Enemy));
        Assert.Equal(1.25f, Production(match, a, Side.Player));

        Assert.Equal(Side.Enemy, Other(Side.Player));
        Assert.Equal(Side.Player, Other(Side.Enemy));
    }

    [Fact]
    public void OrderPutsLargerFirstThenSmallerId()
    {
        // The arguments are two amounts and then their two ids; a negative result puts the first
        // pair in front.
        Assert.True(Order(5f, 3f, 7, 2) < 0);
        Assert.True(Order(3f, 5f, 2, 7) > 0);
        Assert.True(Order(5f, 5f, 2, 7) < 0);
        Assert.True(Order(5f, 5f, 7, 2) > 0);
        Assert.Equal(0, Order(5f, 5f, 4, 4));
    }

    [Theory]
    [InlineData(65f, 15f)]
    [InlineData(12f, 12f)]
    public void ProjectWithoutEventsOnlyGrows(float capacity, float expected)
    {
        // Growth is 10 + 4 * 1.25 = 15, cut to the capacity of 12 in the second row.
        var match = Sea(Side.Enemy, 10f, capacity);
        var forecast = Project(match, match.Islands[2], Side.Player, 4f, null);
        Assert.Equal(new Forecast(Side.Enemy, expected), forecast);
    }

    [Fact]
    public void ProjectOfNeutralIslandNeedsAStrictlyLargerSurplus()
    {
        var match = Sea(Side.Neutral, 8f);
        var island = match.Islands[2];

        // Equal forces leave the island neutral with 0 troops, and it stays at 0 because neutral
        // islands do not grow.
        var tie = Project(match, island, Side.Player, 6f, [new Arrival(2f, 8f, Side.Player)]);
        Assert.Equal(new Forecast(Side.Neutral, 0f), tie);

        // 9 against 8 leaves 1, which then grows for the 4 s left before the horizon.
        var taken = Project(match, island, Side.Player, 6f, [new Arrival(2f, 9f, Side.Player)]);
        Assert.Equal(new Forecast(Side.Player, 1f + 4f * 1.25f), taken);

        // An arrival exactly on the horizon still counts, with no time left to grow: 11 - 8 = 3.
        var lost = Project(match, island, Side.Player, 2f, [new Arrival(2f, 11f, Side.Enemy)]);
        Assert.Equal(new Forecast(Side.Enemy, 3f), lost);
    }

    [Fact]
    public void ProjectIgnoresEventsBeyondTheHorizon()
    {
        var match = Sea(Side.Player, 10f);
        var forecast = Project(match, match.Islands[2], Side.Player, 1f, [new Arrival(1.5f, 50f, Side.Enemy)]);
        Assert.Equal(new Forecast(Side.Player, 11.25f), forecast);
    }

    [Theory]
    [InlineData(0.0005f, Side.Neutral, 5f)]
    [InlineData(0.002f, Side.Enemy, 5.12f)]
    public void EventsWithinAMillisecondAreFoughtTogether(float gap, Side owner, float troops)
    {
        var match = Sea(Side.Neutral, 5f);
        // The later arrival is listed first, so Project has to order events by time itself. At a
        // gap of 0.0005 s the two tens cancel out and the neutral 5 remain; at 0.002 s the enemy
        // ends with about 4.9975 and regrows for 0.098 s to 5.12.
        var plan = new List<Arrival> { new(1f + gap, 10f, Side.Enemy), new(1f, 10f, Side.Player) };

        var forecast = Project(match, match.Islands[2], Side.Player, 1.1f, plan);

        Assert.Equal(owner, forecast.Owner);
        // Apart, the player takes it with 5 and then loses it to the later 10 and regrows for the rest of the horizon.
        Assert.Equal(troops, forecast.Troops, 3);
    }

    [Fact]
    public void ProjectOfOwnIslandLosesAndKeepsAnExactTie()
    {
        var match = Sea(Side.Player, 10f);
        var island = match.Islands[2];
        // A horizon of 0 rules out growth, yet arrivals at time 0 are still fought. The owner
        // holds on a tie, even with nobody left.
        Assert.Equal(new Forecast(Side.Player, 0f), Project(match, island, Side.Player, 0f, [new Arrival(0f, 10f, Side.Enemy)]));
        Assert.Equal(new Forecast(Side.Enemy, 2f), Project(match, island, Side.Player, 0f, [new Arrival(0f, 12f, Side.Enemy)]));
        // Seen from the enemy, the same island is hostile: the enemy takes it only with more than 10.
        Assert.Equal(new Forecast(Side.Enemy, 2f), Project(match, island, Side.Enemy, 0f, [new Arrival(0f, 12f, Side.Enemy)]));
        Assert.Equal(new Forecast(Side.Player, 0f), Project(match, island, Side.Enemy, 0f, [new Arrival(0f, 10f, Side.Enemy)]));
    }

    [Fact]
    public void ProjectCountsFleetsAndPlannedArrivalsTogether()
    {
        var match = Sea(Side.Neutral, 10f);
        var island = match.Islands[2];
        // The fleet cuts the garrison from 10 to 6 at 1 s, so the planned 7 take the island with 1
        // at 1.5 s. Neither would be enough alone.
        SeaBuilder.AddLanding(match, 3, 2, Side.Enemy, 4f, 1f);

        var forecast = Project(match, island, Side.Enemy, 2f, [new Arrival(1.5f, 7f, Side.Enemy)]);

        Assert.Equal(Side.Enemy, forecast.Owner);
        Assert.Equal(1f + 0.5f * 1.25f, forecast.Troops, 4);
    }

    [Fact]
    public void IncomingNeedIgnoresFriendlyAndDistantFleets()
    {
        var match = Sea(Side.Player, 10f);
        var island = match.Islands[2];
        SeaBuilder.AddLanding(match, 3, 2, Side.Player, 30f, 2f);
        // 5.5 s is longer than the 3.05 s trip, so AddLanding starts this fleet with a progress
        // below zero.
        SeaBuilder.AddLanding(match, 3, 2, Side.Enemy, 30f, 5.5f);
        Assert.Equal(0f, IncomingNeed(match, island, Side.Player));
    }

    [Fact]
    public void IncomingNeedIsTheHostileSurplusLessGrowthPlusTwo()
    {
        var match = Sea(Side.Player, 10f);
        var island = match.Islands[2];
        var hostile = SeaBuilder.AddLanding(match, 3, 2, Side.Enemy, 20f, 3f);
        var landing = Remaining(match, hostile);
        Assert.Equal(3f, landing, 4);
        // The island's own 10 troops are not subtracted: 20 - 3 * 1.25 + 2 = 18.25. Callers have
        // to take the garrison off themselves.
        Assert.Equal(20f - landing * 1.25f + 2f, IncomingNeed(match, island, Side.Player));

        SeaBuilder.AddLanding(match, 3, 2, Side.Player, 5f, 1f);
        Assert.Equal(20f - 5f - landing * 1.25f + 2f, IncomingNeed(match, island, Side.Player), 4);

        // A friendly fleet landing after the hostile one does not help.
        var late = Sea(Side.Player, 10f);
        SeaBuilder.AddLanding(late, 3, 2, Side.Enemy, 20f, 3f);
        SeaBuilder.AddLanding(late, 3, 2, Side.Player, 5f, 4f);
        Assert.Equal(20f - landing * 1.25f + 2f, IncomingNeed(late, late.Islands[2], Side.Player), 4);
    }

    [Fact]
    public void FirstLossTimeIsTheFirstLandingThatTakesTheIsland()
    {
        var match = Sea(Side.Player, 10f);
        var island = match.Islands[2];
        Assert.Equal(float.PositiveInfinity, FirstLossTime(match, island, Side.Player));

        SeaBuilder.AddLanding(match, 3, 2, Side.Enemy, 5f, 1f);
        Assert.Equal(float.PositiveInfinity, FirstLossTime(match, island, Side.Player));

        // The first 5 meet 11.25 troops and fail; the remaining 6.25 grow to 7.5 by the second
        // landing, where 15 are enough.
        var second = SeaBuilder.AddLanding(match, 3, 2, Side.Enemy, 15f, 2f);
        Assert.Equal(Remaining(match, second), FirstLossTime(match, island, Side.Player));
    }

    [Fact]
    public void FrontierDistancesCountHopsToTheNearestIslandNotOwned()
    {
        // A chain 0 - 2 - 3 - 4 - 1 of player islands ending at the enemy home, and a cut-off pair 5 - 6.
        var match = SeaBuilder.WithHomes()
            .Island(0.5f, 0.2f, Side.Player, 5f)
            .Island(0.5f, 0.4f, Side.Player, 5f)
            .Island(0.5f, 0.6f, Side.Player, 5f)
            .Island(0.1f, 0.1f, Side.Player, 5f)
            .Island(0.1f, 0.3f, Side.Player, 5f)
            .Route(0, 2).Route(2, 3).Route(3, 4).Route(4, 1).Route(5, 6)
            .Build();

        // Island 1 is the enemy's and counts 0, and the hops grow along the chain back to 0.
        // Islands 5 and 6 reach no front and get 8, one more than the seven islands. No island is
        // neutral, so for that side each one is itself not owned and scores 0.
        Assert.Equal([4, 0, 3, 2, 1, 8, 8], FrontierDistances(match, Side.Player));
        Assert.Equal([0, 0, 0, 0, 0, 0, 0], FrontierDistances(match, Side.Neutral));
    }
}

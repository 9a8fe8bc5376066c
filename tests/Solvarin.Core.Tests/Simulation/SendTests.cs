/*
 * Pins the rules by which a match accepts or refuses a move: how a ratio turns into troops, which
 * moves are turned down, how long a source must wait between sends and what a hold does. The usual
 * sea comes from WithSource, a duel whose homes produce nothing, so garrisons do not drift while a
 * rule is tested. A test then calls CanSend or Send and reads the outcome from the returned bool,
 * the fleet list and the source's garrison.
 */
namespace Solvarin.Core.Tests.Simulation;

public class SendTests
{
    /// <summary>Player home (id 0) with the given troops, joined to a neutral island 2.</summary>
    private static Match WithSource(float troops)
    {
        // Duel replaces the id 0 given here with 2, the next free position, and joins the island
        // to both homes.
        var match = Seas.Duel(Seas.Island(0, 0.5f, 0.5f, Side.Neutral, 5f));
        match.Islands[0].Troops = troops;
        return match;
    }

    /// <summary>
    /// The ratio is held between 0.05 and 0.95, rounded to a whole number of 1/200 and multiplied
    /// by the garrison, and the result is cut so that one troop stays. With 100 troops, 0.0525
    /// becomes 10/200 and sends 5; with 10 troops, 0.95 would give 9.5, but only 9 leave.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.05f, 0.2f)]
    [InlineData(10f, 0.95f, 9f)] // the source always keeps one troop
    [InlineData(10f, 1f, 9f)]
    [InlineData(100f, 0.01f, 5f)] // below the least share
    [InlineData(100f, 1f, 95f)]
    [InlineData(100f, 0.0525f, 5f)] // 200-fold exactly 10.5: halves go to the even 10
    [InlineData(100f, 0.0575f, 6f)] // 200-fold exactly 11.5: to the even 12
    [InlineData(100f, 0.3f, 30f)]
    public void RatioIsQuantisedToTwoHundredths(float troops, float ratio, float expected)
    {
        var match = WithSource(troops);
        Assert.True(match.Send(new Move(0, 2, ratio), Side.Player));
        var fleet = Assert.Single(match.Fleets);
        Assert.Equal(expected, fleet.Amount, 0.0001f);
        // No tolerance here: the garrison must shrink by the very float the fleet carries.
        Assert.Equal(troops - fleet.Amount, match.Islands[0].Troops);
        Assert.Equal((0, 2, Side.Player, 0f), (fleet.From, fleet.To, fleet.Owner, fleet.Progress));
        Assert.Equal(Match.TripSeconds(match.Islands[0], match.Islands[2]), fleet.Duration);
    }

    [Fact]
    public void AFartherIslandTakesLongerAndEvenANearOneTakesOverASecond()
    {
        // Arena 0, seed 1: the player's home is joined to islands 2, 4 and 5 at three distances.
        var match = new Match(0, 1);
        var home = match.Islands[0];
        var trips = new[] { 2, 4, 5 }
            .Select(to => (Distance: Match.Distance(home, match.Islands[to]), Seconds: Match.TripSeconds(home, match.Islands[to])))
            .OrderBy(trip => trip.Distance)
            .ToList();

        // The trips are sorted by distance, so their times must already rise. Equal times would
        // pass this line, hence the strict comparison of nearest and farthest after it.
        Assert.Equal(trips.Select(t => t.Seconds).Order(), trips.Select(t => t.Seconds));
        Assert.True(trips[0].Seconds < trips[2].Seconds);
        Assert.All(trips, trip => Assert.True(trip.Seconds > 1f));
        // Even a distance of zero costs more than a second, so the trip time cannot simply be
        // proportional to distance.
        Assert.True(Match.TripSeconds(home, home) > 1f);
    }

    [Fact]
    public void FourTroopsAtTheLeastShareLeaveThreePointEight()
    {
        var match = WithSource(4f);
        Assert.True(match.Send(new Move(0, 2, 0.05f), Side.Player));
        Assert.Equal(0.2f, match.Fleets[0].Amount);
        Assert.Equal(3.8f, match.Islands[0].Troops);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void InvalidRatiosAreRefusedWithoutChange(float ratio)
    {
        var match = WithSource(20f);
        Assert.False(match.Send(new Move(0, 2, ratio), Side.Player));
        Assert.Empty(match.Fleets);
        Assert.Equal(20f, match.Islands[0].Troops);
        // A refused send must not start the source's waiting time either.
        Assert.True(match.CanSend(0, 2, Side.Player));
    }

    /// <summary>
    /// The rows fit the sea built in the test below. Routes 1 to 2 and 2 to 0 exist, so those rows
    /// fail on ownership; island 3 is joined only to 2, so 0 to 3 fails for want of a route.
    /// </summary>
    public static TheoryData<string, int, int, Side> Refusals => new()
    {
        { "unknown source", 9, 2, Side.Player },
        { "negative source", -1, 2, Side.Player },
        { "unknown target", 0, 9, Side.Player },
        { "negative target", 0, -3, Side.Player },
        { "to itself", 0, 0, Side.Player },
        { "wrong owner", 1, 2, Side.Player },
        { "neutral side", 0, 2, Side.Neutral },
        { "neutral source", 2, 0, Side.Enemy },
        { "no route", 0, 3, Side.Player },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void BadMovesAreRefusedNotThrown(string why, int from, int to, Side side)
    {
        // Garrisons of 40 rule out a shortage of troops as the reason for a refusal.
        var match = Seas.Build(
            [
                Seas.Island(0, 0.5f, 0.1f, Side.Player, 40f, IslandKind.Home),
                Seas.Island(1, 0.5f, 0.9f, Side.Enemy, 40f, IslandKind.Home),
                Seas.Island(2, 0.5f, 0.5f, Side.Neutral, 40f),
                Seas.Island(3, 0.2f, 0.5f, Side.Neutral, 40f),
            ],
            (0, 2), (1, 2), (2, 3));
        Assert.False(match.CanSend(from, to, side), why);
        Assert.False(match.Send(new Move(from, to, 0.5f), side), why);
        Assert.Empty(match.Fleets);
    }

    [Fact]
    public void NullMovesAndFinishedMatchesAreRefused()
    {
        var match = WithSource(20f);
        Assert.False(match.Send(null, Side.Player));
        match.Finished = true;
        Assert.False(match.CanSend(0, 2, Side.Player));
        Assert.False(match.Send(new Move(0, 2, 0.5f), Side.Player));
        // A hold is otherwise open to the owner at any time, but a finished match refuses it too.
        Assert.False(match.Send(new Move(0, 0, 0f, hold: true), Side.Player));
    }

    [Fact]
    public void TooFewTroopsCannotSend()
    {
        // Just under the limit: a garrison of 4 may send, as the ratio cases show.
        var match = WithSource(3.9f);
        Assert.False(match.CanSend(0, 2, Side.Player));
        Assert.False(match.Send(new Move(0, 2, 0.95f), Side.Player));
        // Comparisons with NaN are false, so a check written only as "fewer than 4" would let this
        // garrison through.
        match.Islands[0].Troops = float.NaN;
        Assert.False(match.Send(new Move(0, 2, 0.95f), Side.Player));
    }

    [Fact]
    public void SourceWaitsThirtySixTicksButMayAlwaysHold()
    {
        var match = WithSource(80f);
        Assert.True(match.Send(new Move(0, 2, 0.05f), Side.Player));
        // Covers ticks 1 to 35, in which the source still waits; the 36th step, after the loop,
        // frees it. At 30 ticks per second that is 1.2 s.
        for (var tick = 1; tick < 36; tick++)
        {
            match.Step();
            Assert.Equal(tick, match.Tick);
            Assert.False(match.CanSend(0, 2, Side.Player));
            Assert.False(match.Send(new Move(0, 2, 0.05f), Side.Player));
            // Neither this hold nor the refused send above may restart the wait, or the source
            // would not be free after the loop.
            Assert.True(match.Send(new Move(0, 0, 0f, hold: true), Side.Player));
        }

        match.Step();
        Assert.True(match.CanSend(0, 2, Side.Player));
        Assert.True(match.Send(new Move(0, 2, 0.05f), Side.Player));
    }

    [Fact]
    public void HoldNeedsAnOwnIslandAndChangesNothing()
    {
        var match = WithSource(20f);
        Assert.False(match.Send(new Move(1, 1, 0f, hold: true), Side.Player));
        Assert.False(match.Send(new Move(2, 2, 0f, hold: true), Side.Player));
        Assert.False(match.Send(new Move(7, 7, 0f, hold: true), Side.Player));
        // A hold looks only at the source: the other target and the NaN ratio, which would sink a
        // normal send, do not matter.
        Assert.True(match.Send(new Move(0, 2, float.NaN, hold: true), Side.Player));
        Assert.Empty(match.Fleets);
        Assert.Equal(20f, match.Islands[0].Troops);
        Assert.True(match.CanSend(0, 2, Side.Player));
    }
}

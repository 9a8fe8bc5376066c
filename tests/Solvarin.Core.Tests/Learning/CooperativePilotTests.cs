/*
 * Checks how CooperativePilot keeps the companion off islands the player has just touched. Reserve
 * records a touch with its match time, IsReserved reads it back, and Decide returns the
 * companion's moves without those from reserved islands. Reservations hang on the pilot's own
 * clock, LastTime, which moves with valid times and clears the table when it runs backwards. Each
 * test builds a fresh pilot, so no reservation carries over between tests.
 */
using Solvarin.Core;

namespace Solvarin.Core.Tests.Learning;

public class CooperativePilotTests
{
    /// <summary>
    /// The window includes its start and excludes its end: a touch at 10 holds at 12.49 and is gone
    /// at 12.5. A query at 9.99, before the touch, is not reserved either.
    /// </summary>
    [Theory]
    [InlineData(10.0f, true)]
    [InlineData(12.49f, true)]
    [InlineData(12.5f, false)]
    [InlineData(9.99f, false)]
    public void TouchReservesForTwoAndAHalfMatchSeconds(float time, bool reserved)
    {
        var pilot = new CooperativePilot();
        pilot.Reserve(3, 10f);
        Assert.Equal(reserved, pilot.IsReserved(3, time));
        Assert.False(pilot.IsReserved(4, 10f));
    }

    [Fact]
    public void LaterTouchRenewsTheReservation()
    {
        var pilot = new CooperativePilot();
        pilot.Reserve(3, 10f);
        // The second touch replaces the first instead of adding an entry, so the end moves from
        // 12.5 to 13.5 and the count stays 1.
        pilot.Reserve(3, 11f);
        Assert.True(pilot.IsReserved(3, 13.49f));
        Assert.False(pilot.IsReserved(3, 13.5f));
        Assert.Equal(1, pilot.ReservationCount);
    }

    [Fact]
    public void ClockGoingBackDropsEveryReservation()
    {
        var pilot = new CooperativePilot();
        pilot.Reserve(3, 10f);
        pilot.Reserve(5, 10.5f);
        // Time 5 is behind the latest touch at 10.5, so islands 3 and 5 are dropped before island
        // 4 is stored. That leaves a count of 1, not 0 or 3.
        pilot.Reserve(4, 5f);
        Assert.False(pilot.IsReserved(3, 10.5f));
        Assert.False(pilot.IsReserved(5, 10.5f));
        Assert.True(pilot.IsReserved(4, 5f));
        Assert.Equal(1, pilot.ReservationCount);

        pilot.ObserveClock(1f);
        Assert.Equal(0, pilot.ReservationCount);
        Assert.Equal(1f, pilot.LastTime);
    }

    [Theory]
    [InlineData(-1, 10f)]
    [InlineData(2, -1f)]
    [InlineData(2, float.NaN)]
    [InlineData(2, float.PositiveInfinity)]
    public void InvalidTouchChangesNothing(int id, float time)
    {
        var pilot = new CooperativePilot();
        pilot.Reserve(id, time);
        Assert.Equal(0, pilot.ReservationCount);
        // LastTime is -1 until a valid time arrives, so a rejected touch must not advance the
        // clock either.
        Assert.Equal(-1f, pilot.LastTime);
        Assert.False(pilot.IsReserved(id, time));
    }

    [Fact]
    public void InvalidTimesNeitherReserveNorClearAnything()
    {
        var pilot = new CooperativePilot();
        pilot.Reserve(2, 4f);
        pilot.ObserveClock(float.NaN);
        pilot.Reserve(2, float.NegativeInfinity);
        Assert.True(pilot.IsReserved(2, 4f));
        Assert.False(pilot.IsReserved(2, float.NaN));
        Assert.False(pilot.IsReserved(-2, 4f));
        Assert.Equal(4f, pilot.LastTime);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(12.5f, true)]
    [InlineData(-0.001f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.NegativeInfinity, false)]
    [InlineData(float.PositiveInfinity, false)]
    public void ValidTimeIsFiniteAndNotNegative(float time, bool valid) =>
        Assert.Equal(valid, CooperativePilot.ValidTime(time));

    [Fact]
    public void WithoutReservationsDecideIsTheCompanionsOwnDecision()
    {
        var match = new Match(0, 1);
        var brain = Learner.NewCompanion();
        var expected = Learner.Decide(match, Side.Player, brain.Clone());

        var moves = new CooperativePilot().Decide(match, brain);

        Assert.Equal(Describe(expected), Describe(moves));
    }

    [Fact]
    public void ReservedIslandIsLeftToThePlayerUntilItExpires()
    {
        var match = new Match(0, 1);
        match.Islands[2].Owner = Side.Player;
        match.Islands[3].Owner = Side.Player;
        var brain = Learner.NewCompanion();
        var pilot = new CooperativePilot();
        // This reservation ends at 11.5 and the next at 12.5. At time 10 both hold, leaving island
        // 2 alone to move; at 12.6 both have expired.
        pilot.Reserve(3, 9f);
        pilot.Reserve(0, 10f);

        match.Time = 10f;
        var expected = Learner.Decide(match, Side.Player, brain.Clone()).Where(m => m.From == 2).ToList();
        Assert.Equal(Describe(expected), Describe(pilot.Decide(match, brain)));
        Assert.Equal(2, pilot.ReservationCount);

        match.Time = 12.6f;
        Assert.Equal([0, 2, 3], pilot.Decide(match, brain).Select(m => m.From));
        Assert.Equal(0, pilot.ReservationCount);
    }

    [Fact]
    public void IslandLostWhileReservedLosesItsReservation()
    {
        var match = new Match(0, 1);
        var pilot = new CooperativePilot();
        pilot.Reserve(0, 0f);
        pilot.Reserve(2, 0f);
        // Three ways to lose a reservation: island 0 is captured below, island 2 is not the
        // player's, and island 40 does not exist. Decide prunes them although their time has not
        // run out.
        pilot.Reserve(40, 0f);
        match.Islands[0].Owner = Side.Enemy;

        pilot.Decide(match, Learner.NewCompanion());

        Assert.Equal(0, pilot.ReservationCount);
    }

    [Fact]
    public void DecideRefusesMissingInputsAndLeavesTheLiveRecordAlone()
    {
        var match = new Match(0, 1);
        var pilot = new CooperativePilot();
        Assert.Empty(pilot.Decide(null, Learner.NewCompanion()));
        Assert.Empty(pilot.Decide(match, null));
        match.Time = float.NaN;
        Assert.Empty(pilot.Decide(match, Learner.NewCompanion()));
        Assert.Equal(-1f, pilot.LastTime);

        match.Time = 0f;
        var brain = Learner.NewCompanion();
        // A NaN weight would spoil the scores, yet moves must still come back while the caller's
        // NaN stays. Both hold only if Decide repairs a working copy of the record.
        brain.Weights[DecisionFeature.OwnTarget] = float.NaN;
        Assert.NotEmpty(pilot.Decide(match, brain));
        Assert.True(float.IsNaN(brain.Weights[DecisionFeature.OwnTarget]));
    }

    private static string[] Describe(List<Move> moves) =>
        moves.Select(m => $"{m.From}>{m.To}:{m.Ratio}:{m.Hold}:{m.Reason}").ToArray();
}

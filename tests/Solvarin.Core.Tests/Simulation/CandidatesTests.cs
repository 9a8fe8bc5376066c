/*
 * Checks the list of moves a side may choose from: for each island it owns a hold comes first,
 * then three shares for each connected neighbour if the island can send. The cases narrow this
 * list through the side, a finished match, too few troops, missing routes and the wait after a
 * send. The order matters, since the tests compare it exactly.
 */
namespace Solvarin.Core.Tests.Simulation;

public class CandidatesTests
{
    [Fact]
    public void NeutralSideAndFinishedMatchHaveNone()
    {
        Match match = new(0, 1);
        Assert.Empty(match.Candidates(Side.Neutral));
        match.Finished = true;
        Assert.Empty(match.Candidates(Side.Player));
    }

    [Fact]
    public void AWeakIslandOnlyHolds()
    {
        var match = Seas.Duel();
        // Three troops are below the four needed to send, so the route to the enemy home adds
        // nothing.
        match.Islands[0].Troops = 3f;
        var hold = Assert.Single(match.Candidates(Side.Player));
        Assert.Equal((0, 0, true, 0f, "兵力をためる"), (hold.From, hold.To, hold.Hold, hold.Ratio, hold.Reason));
    }

    [Fact]
    public void HoldThenThreeSharesPerNeighbourInIdOrder()
    {
        var match = Seas.Duel(
            Seas.Island(0, 0.3f, 0.5f, Side.Neutral, 5f),
            Seas.Island(0, 0.7f, 0.5f, Side.Neutral, 5f));
        match.Islands[1].Owner = Side.Player; // stays a player island: the match is never stepped here
        // Building again keeps the islands but replaces the routes of Duel: island 0 reaches only
        // 2 and 3, and island 1 reaches nobody and can only hold.
        var unconnected = Seas.Build([.. match.Islands], (0, 2), (0, 3));

        var moves = unconnected.Candidates(Side.Player);
        Assert.Equal(
            ["0>0 hold", "0>2 0.3", "0>2 0.55", "0>2 0.8", "0>3 0.3", "0>3 0.55", "0>3 0.8", "1>1 hold"],
            moves.Select(m => m.Hold ? $"{m.From}>{m.To} hold" : $"{m.From}>{m.To} {m.Ratio}"));
        Assert.All(moves.Where(m => !m.Hold), m => Assert.Null(m.Reason));
    }

    [Fact]
    public void RightAfterASendTheSourceOnlyHoldsForThirtySixTicks()
    {
        Match match = new(0, 2041);
        Assert.Equal(1 + 3 * 3, match.Candidates(Side.Player).Count); // home: routes 0-2, 0-3, 0-4
        Assert.True(match.Send(new Move(0, 2, 0.3f), Side.Player));
        // The check comes before each step, so it covers ticks 0 to 35; the sends return once tick
        // 36 is reached.
        for (var tick = 0; tick < 36; tick++)
        {
            Assert.Single(match.Candidates(Side.Player));
            match.Step();
        }

        Assert.Equal(10, match.Candidates(Side.Player).Count);
    }

    [Fact]
    public void CandidatesAreFreshAndLeaveTheMatchAlone()
    {
        Match match = new(3, 9);
        var first = match.Candidates(Side.Enemy);
        // Entry 0 is a hold with ratio 0. If moves were cached, the 0.9 would show up in the
        // second list.
        first[0].Ratio = 0.9f;
        var second = match.Candidates(Side.Enemy);
        Assert.NotSame(first, second);
        Assert.Equal(0f, second[0].Ratio);
        Assert.Empty(match.Fleets);
        Assert.All(second, m => Assert.True(m.Hold || match.CanSend(m.From, m.To, Side.Enemy)));
    }
}

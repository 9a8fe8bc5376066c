/*
 * Checks that RoomMessage.ToMatch turns a received board into a Match seen from the local side,
 * and that it refuses inconsistent boards. State builds a valid message, Mutate applies one named
 * change to it, and the test then expects either a conversion or, through AssertInvalid, the
 * common error. Because the base state is valid, a rejection can be traced to the named change.
 * Each test builds its own state, so changing it in place affects no other test.
 */
using Solvarin.Core;

namespace Solvarin.Online.Tests;

public sealed class SnapshotConversionTests
{
    private const string Invalid = "受信した盤面を確認できませんでした。";

    // A ring of n islands: 0 and 1 are the homes, 2 is a bloom island, the rest ordinary.
    internal static RoomMessage State(int n = 7, int fleets = 1)
    {
        var islands = new OnlineIsland[n];
        for (int i = 0; i < n; i++)
        {
            // The positions stay within 0 to 1 for every size used here: i % 10 limits X to 0.9,
            // and Y reaches 0.7 for the fifteenth island. A size is therefore never rejected
            // because of a coordinate.
            islands[i] = new OnlineIsland
            {
                Id = i,
                Owner = i switch { 0 => 1, 1 => 2, _ => 0 },
                Kind = i < 2 ? 0 : i == 2 ? 2 : 1,
                X = 0.1f * (i % 10),
                Y = i == 0 ? 0.9f : 0.05f * i,
                Troops = 10,
                Capacity = 65,
                Production = 1.25f,
            };
        }

        var edges = new OnlineEdge[n];
        for (int i = 0; i < n; i++)
        {
            // The modulo closes the ring: with seven islands the last edge runs from 6 to 0. Each
            // island has two routes, so losing one edge still leaves the board connected.
            edges[i] = new OnlineEdge { from = i, to = (i + 1) % n };
        }

        var moving = new OnlineFleet[fleets];
        for (int i = 0; i < fleets; i++)
        {
            // Fleets use the existing route from 0 to 1 and alternate between owners 1 and 2.
            moving[i] = new OnlineFleet { From = 0, To = 1, Owner = 1 + (i % 2), Amount = 5, Progress = 0.5f, Duration = 2 };
        }

        return new RoomMessage
        {
            type = "state",
            phase = "playing",
            edges = edges,
            match = new OnlineMatch { Time = 12.5f, Winner = 1, Seed = 42, Islands = islands, Fleets = moving },
        };
    }

    [Fact]
    public void ConvertsForSideOneAsItStands()
    {
        RoomMessage state = State();
        Match match = state.ToMatch(1);

        Assert.Equal(7, match.Islands.Count);
        Assert.Equal((0, 42, 0, 12.5f, false, Side.Player), (match.Arena, match.Seed, match.ExpeditionLevel, match.Time, match.Finished, match.Winner));
        Island home = match.Islands[0];
        Assert.Equal((0, 0f, 0.9f, Side.Player, IslandKind.Home, 10f, 65f, 1.25f), (home.Id, home.X, home.Y, home.Owner, home.Kind, home.Troops, home.Capacity, home.Production));
        Assert.Equal(IslandKind.Bloom, match.Islands[2].Kind);
        // Edges are listed in one direction only, yet routes work both ways; 6 to 0 is the edge
        // that closes the ring.
        Assert.True(match.Connected(0, 1) && match.Connected(1, 0) && match.Connected(6, 0));
        Assert.False(match.Connected(0, 2));
        Fleet fleet = Assert.Single(match.Fleets);
        Assert.Equal((0, 1, Side.Player, 5f, 0.5f, 2f), (fleet.From, fleet.To, fleet.Owner, fleet.Amount, fleet.Progress, fleet.Duration));

        // Independent of the records it came from.
        state.match!.Islands![0].Troops = 99;
        Assert.Equal(10f, match.Islands[0].Troops);
    }

    [Fact]
    public void SideTwoSwapsOwnersAndTurnsTheBoard()
    {
        RoomMessage state = State();
        state.match!.Islands![3].X = 0.2f;
        state.match.Islands[3].Y = 0.9f;
        state.match.Islands[3].Owner = 1;
        Match match = state.ToMatch(2);

        Island turned = match.Islands[3];
        // The expected values repeat the float subtraction because the comparison is exact: 1f -
        // 0.9f is not the same float as 0.1f.
        Assert.Equal((1f - 0.2f, 1f - 0.9f, Side.Enemy), (turned.X, turned.Y, turned.Owner));
        Assert.Equal(Side.Enemy, match.Islands[0].Owner);
        Assert.Equal(Side.Player, match.Islands[1].Owner);
        Assert.Equal(Side.Neutral, match.Islands[4].Owner);
        Assert.Equal(Side.Enemy, match.Winner);
        Assert.Equal(Side.Enemy, match.Fleets[0].Owner);
        // Turning the board moves positions but keeps ids, so routes stay the same.
        Assert.True(match.Connected(3, 4));
    }

    /// <summary>
    /// The result is relative to the viewer: an owner equal to the local side is Player, the other
    /// side is Enemy, and 0 stays Neutral for both.
    /// </summary>
    [Theory]
    [InlineData(0, 1, Side.Neutral)]
    [InlineData(1, 1, Side.Player)]
    [InlineData(2, 1, Side.Enemy)]
    [InlineData(0, 2, Side.Neutral)]
    [InlineData(1, 2, Side.Enemy)]
    [InlineData(2, 2, Side.Player)]
    public void RemapSwapsOnlyForSideTwo(int owner, int side, Side expected)
    {
        Assert.Equal(expected, OnlineMatch.Remap(owner, side));
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(13, 256)]
    [InlineData(9, 0)]
    public void AcceptsSizesAndFleetBounds(int islands, int fleets)
    {
        Match match = State(islands, fleets).ToMatch(1);
        Assert.Equal((islands, fleets), (match.Islands.Count, match.Fleets.Count));
    }

    /// <summary>
    /// Sizes 6 and 8 are even neighbours of accepted ones, while 5 and 15 are odd but outside the
    /// range. In the last row 13 islands are fine, so only the fleet count, one above 256, is
    /// wrong.
    /// </summary>
    [Theory]
    [InlineData(6, 0)]
    [InlineData(8, 0)]
    [InlineData(15, 0)]
    [InlineData(5, 0)]
    [InlineData(13, 257)]
    public void RejectsSizesAndFleetBounds(int islands, int fleets)
    {
        AssertInvalid(State(islands, fleets));
    }

    [Theory]
    [InlineData("troops equal to capacity")]
    [InlineData("production 20")]
    [InlineData("capacity 1")]
    [InlineData("capacity 1000")]
    [InlineData("time 90.1")]
    [InlineData("time 0")]
    [InlineData("progress 0")]
    [InlineData("progress 1")]
    [InlineData("duration 30")]
    [InlineData("amount 1000")]
    [InlineData("position at corners")]
    [InlineData("78 edges")]
    [InlineData("finished draw")]
    public void AcceptsBoundaryValues(string change)
    {
        // Thirteen islands have 13 * 12 / 2 = 78 distinct pairs; seven would give just 21.
        RoomMessage state = State(change == "78 edges" ? 13 : 7);
        Mutate(state, change);
        // There is nothing to assert: ToMatch throws on an invalid board, so returning is the
        // success.
        state.ToMatch(2);
    }

    [Theory]
    [InlineData("local side 0")]
    [InlineData("local side 3")]
    [InlineData("time 90.2")]
    [InlineData("time negative")]
    [InlineData("time NaN")]
    [InlineData("time infinite")]
    [InlineData("winner 3")]
    [InlineData("winner -1")]
    [InlineData("arena 1")]
    [InlineData("no islands")]
    [InlineData("no fleets")]
    [InlineData("no edges")]
    [InlineData("0 edges")]
    [InlineData("79 edges")]
    [InlineData("null edge")]
    [InlineData("edge out of range")]
    [InlineData("edge negative")]
    [InlineData("edge to itself")]
    [InlineData("edge listed twice")]
    [InlineData("edge listed reversed")]
    [InlineData("null island")]
    [InlineData("id out of place")]
    [InlineData("owner 3")]
    [InlineData("kind 3")]
    [InlineData("kind -1")]
    [InlineData("island 0 not home")]
    [InlineData("island 1 not home")]
    [InlineData("x NaN")]
    [InlineData("y infinite")]
    [InlineData("x above 1")]
    [InlineData("y below 0")]
    [InlineData("troops NaN")]
    [InlineData("troops above capacity")]
    [InlineData("troops negative")]
    [InlineData("capacity 0.5")]
    [InlineData("capacity 1001")]
    [InlineData("capacity NaN")]
    [InlineData("production above 20")]
    [InlineData("production negative")]
    [InlineData("production NaN")]
    [InlineData("disconnected island")]
    [InlineData("null fleet")]
    [InlineData("fleet without route")]
    [InlineData("fleet out of range")]
    [InlineData("fleet neutral")]
    [InlineData("fleet owner 3")]
    [InlineData("amount 0")]
    [InlineData("amount 1001")]
    [InlineData("amount NaN")]
    [InlineData("progress above 1")]
    [InlineData("progress negative")]
    [InlineData("duration 0")]
    [InlineData("duration 30.1")]
    [InlineData("duration NaN")]
    public void RejectsInvalidSnapshots(string change)
    {
        // 78 edges already join every pair of 13 islands, so the 79th is necessarily a repeat.
        RoomMessage state = State(change is "79 edges" ? 13 : 7);
        // The two side cases leave the message valid and vary just the argument; Mutate does
        // nothing for them.
        int side = change switch { "local side 0" => 0, "local side 3" => 3, _ => 1 };
        Mutate(state, change);
        AssertInvalid(state, side);
    }

    [Fact]
    public void StateWithoutMatchHasItsOwnError()
    {
        // A missing board has its own message, distinct from the one for a board that fails
        // validation.
        var error = Assert.Throws<FormatException>(() => new RoomMessage { type = "state" }.ToMatch(1));
        Assert.Equal("対戦の盤面がありません。", error.Message);
    }

    [Fact]
    public void ReadTextConvertsLikeRecordsBuiltInCode()
    {
        // Goes through real JSON text, so the names and number formats used by Write have to suit
        // Read as well as the validation.
        RoomMessage state = RoomMessage.Read(State().Write());
        Assert.Equal(7, state.ToMatch(2).Islands.Count);
    }

    /// <summary>
    /// Throws demands exactly FormatException, so a NullReferenceException or an index error from a
    /// careless check fails the test. The message is the same for every rule, so it does not show
    /// which rule rejected the board.
    /// </summary>
    private static void AssertInvalid(RoomMessage state, int side = 1)
    {
        var error = Assert.Throws<FormatException>(() => state.ToMatch(side));
        Assert.Equal(Invalid, error.Message);
    }

    /// <summary>
    /// Edits the message in place. It needs at least one fleet and five islands, because the fleet
    /// is read up front and several cases touch islands[4].
    /// </summary>
    private static void Mutate(RoomMessage state, string change)
    {
        OnlineMatch m = state.match!;
        OnlineIsland[] islands = m.Islands!;
        // The same object that the array holds, so changes to it reach the message.
        OnlineFleet fleet = m.Fleets![0];
        int n = islands.Length;
        switch (change)
        {
            case "troops equal to capacity": islands[3].Troops = islands[3].Capacity; break;
            case "production 20": islands[3].Production = 20; break;
            // Troops start at 10 and have to come down too, or they would exceed the capacity.
            case "capacity 1": islands[3].Capacity = 1; islands[3].Troops = 1; break;
            case "capacity 1000": islands[3].Capacity = 1000; break;
            case "time 90.1": m.Time = 90.1f; break;
            case "time 0": m.Time = 0; break;
            case "progress 0": fleet.Progress = 0; break;
            case "progress 1": fleet.Progress = 1; break;
            case "duration 30": fleet.Duration = 30; break;
            case "amount 1000": fleet.Amount = 1000; break;
            case "position at corners": islands[3].X = 0; islands[3].Y = 1; islands[4].X = 1; islands[4].Y = 0; break;
            case "78 edges": state.edges = AllPairs(n, 78); break;
            case "finished draw": m.Finished = true; m.Winner = 0; break;
            case "local side 0" or "local side 3": break;
            // With 90.1 accepted above, the time limit lies between these two values.
            case "time 90.2": m.Time = 90.2f; break;
            case "time negative": m.Time = -0.01f; break;
            // Every ordered comparison with NaN is false, so a check for "below the minimum or
            // above the maximum" would let it through. That is why each float field has a NaN
            // case.
            case "time NaN": m.Time = float.NaN; break;
            case "time infinite": m.Time = float.PositiveInfinity; break;
            case "winner 3": m.Winner = 3; break;
            case "winner -1": m.Winner = -1; break;
            case "arena 1": m.Arena = 1; break;
            case "no islands": m.Islands = null; break;
            case "no fleets": m.Fleets = null; break;
            case "no edges": state.edges = null; break;
            case "0 edges": state.edges = []; break;
            case "79 edges": state.edges = [.. AllPairs(n, 78), new OnlineEdge { from = 0, to = 1 }]; break;
            case "null edge": state.edges = [.. state.edges!, null!]; break;
            // Ids run from 0 to n - 1, so n is the first one outside. The edge 2 to 3 is lost, but
            // the rest of the ring still connects all islands, leaving the range as the fault.
            case "edge out of range": state.edges![2].to = n; break;
            case "edge negative": state.edges![2].from = -1; break;
            case "edge to itself": state.edges = [.. state.edges!, new OnlineEdge { from = 3, to = 3 }]; break;
            case "edge listed twice": state.edges = [.. state.edges!, new OnlineEdge { from = 2, to = 3 }]; break;
            // The ring already has 2 to 3, and the reverse counts as the same route.
            case "edge listed reversed": state.edges = [.. state.edges!, new OnlineEdge { from = 3, to = 2 }]; break;
            case "null island": islands[4] = null!; break;
            // An island's Id must equal its index in the array.
            case "id out of place": islands[4].Id = 5; break;
            case "owner 3": islands[4].Owner = 3; break;
            case "kind 3": islands[4].Kind = 3; break;
            case "kind -1": islands[4].Kind = -1; break;
            // Kinds 1 and 2 are valid elsewhere; they are wrong here because islands 0 and 1 must
            // be homes.
            case "island 0 not home": islands[0].Kind = 1; break;
            case "island 1 not home": islands[1].Kind = 2; break;
            case "x NaN": islands[4].X = float.NaN; break;
            case "y infinite": islands[4].Y = float.NegativeInfinity; break;
            case "x above 1": islands[4].X = 1.0001f; break;
            case "y below 0": islands[4].Y = -0.0001f; break;
            case "troops NaN": islands[4].Troops = float.NaN; break;
            case "troops above capacity": islands[4].Troops = islands[4].Capacity + 0.01f; break;
            case "troops negative": islands[4].Troops = -0.01f; break;
            // Troops drop to 0 so that they stay within the capacity and only the capacity itself
            // is out of range.
            case "capacity 0.5": islands[4].Capacity = 0.5f; islands[4].Troops = 0; break;
            case "capacity 1001": islands[4].Capacity = 1001; break;
            case "capacity NaN": islands[4].Capacity = float.NaN; break;
            case "production above 20": islands[4].Production = 20.001f; break;
            case "production negative": islands[4].Production = -0.001f; break;
            case "production NaN": islands[4].Production = float.NaN; break;
            case "disconnected island":
                // Drop both routes of island 3 and join 2 to 4 instead, so only island 3 is cut off.
                state.edges = [.. state.edges!.Where(e => e.from != 3 && e.to != 3), new OnlineEdge { from = 2, to = 4 }];
                break;
            case "null fleet": m.Fleets = [fleet, null!]; break;
            // In the ring, island 0 is joined only to 1 and 6, so 3 is a valid island without a
            // route from 0.
            case "fleet without route": fleet.To = 3; break;
            case "fleet out of range": fleet.To = n; break;
            // Owner 0 is valid for an island but not for a fleet, which must belong to a side.
            case "fleet neutral": fleet.Owner = 0; break;
            case "fleet owner 3": fleet.Owner = 3; break;
            case "amount 0": fleet.Amount = 0; break;
            case "amount 1001": fleet.Amount = 1001; break;
            case "amount NaN": fleet.Amount = float.NaN; break;
            case "progress above 1": fleet.Progress = 1.0001f; break;
            case "progress negative": fleet.Progress = -0.0001f; break;
            case "duration 0": fleet.Duration = 0; break;
            case "duration 30.1": fleet.Duration = 30.1f; break;
            case "duration NaN": fleet.Duration = float.NaN; break;
            // A misspelt case name fails the test here instead of converting an unchanged board.
            default: throw new ArgumentException("unknown change " + change);
        }
    }

    /// <summary>
    /// Lists each unordered pair once, smaller id first, beginning with 0 and 1. Take returns fewer
    /// without complaint when n has less than count pairs, so the caller has to choose n large
    /// enough.
    /// </summary>
    private static OnlineEdge[] AllPairs(int n, int count)
    {
        var edges = new List<OnlineEdge>();
        for (int a = 0; a < n; a++)
        {
            for (int b = a + 1; b < n; b++)
            {
                edges.Add(new OnlineEdge { from = a, to = b });
            }
        }

        return [.. edges.Take(count)];
    }
}

/*
 * Checks the co-op battle's signal, which tells the player where the companion has just sent
 * troops and how long ago. A launch through the session, or through RecordCoopOrder with human set
 * to false, links the order to the newest fleet and starts the signal's age. That age decides the
 * wording and ends the signal after 4.5 s of match time, while the link to the fleet lasts until
 * the fleet is gone. The tests set the match clock directly, so no frames run in between.
 */
using Solvarin.Core;
using Solvarin.Game.Tests.Storage;

namespace Solvarin.Game.Tests.Screens;

public sealed class CoopSignalTests : IDisposable
{
    private readonly ScreenHarness h = new();

    public void Dispose() => h.Dispose();

    // A co-op battle on the first endless sea, with a send from the player's home ready to go.
    private (Match world, Move move) CoopWithOrder()
    {
        h.Game.StartExpedition(1, teaching: false, teaming: true);
        var world = h.Game.World!;
        // The move comes from the match's own candidates, so its route is valid; a hold is skipped
        // because it launches nothing.
        var move = world.Candidates(Side.Player).First(m => !m.Hold && m.From == 0);
        world.Islands[0].Troops = 40f;
        return (world, move);
    }

    [Fact]
    public void ACompanionLaunchStaysFreshForFourAndAHalfSeconds()
    {
        var (world, move) = CoopWithOrder();
        // A start away from zero, so an age measured from the beginning of the match instead of
        // from the launch would fail.
        world.Time = 10f;
        h.Game.Battle!.Session.Send(Side.Player, [move]);
        var fleet = world.Fleets[^1];
        Assert.True(h.Game.Battle!.IsCoopCompanionFleet(fleet));

        var name = h.Game.Save.Brain!.Name;
        var where = BattleScreen.CoopDestination(world.Islands[move.To]);
        // The text shows whole troops, cut down from the fleet's fractional amount.
        var troops = (int)MathF.Floor(fleet.Amount);

        // 0.4 s after the launch is less than a whole second, so the text says "launched" without
        // an age.
        world.Time = 10.4f;
        Assert.True(h.Game.Battle!.CoopSignalFresh);
        Assert.Equal(name + " → " + where + "へ " + troops + "兵（出撃済み）", h.Game.Battle!.CoopSignalText);

        // 2.7 s is cut to 2, not rounded to 3.
        world.Time = 12.7f;
        Assert.Equal(name + " → " + where + "へ " + troops + "兵（2秒前の出撃）", h.Game.Battle!.CoopSignalText);
        // The highlight repeats the route of the accepted launch but carries its own fixed reason,
        // not the one the AI gave for the move.
        var highlight = h.Game.Battle!.CoopLatestCompanionMove!;
        Assert.Equal((move.From, move.To, false), (highlight.From, highlight.To, highlight.Hold));
        Assert.Equal("受理済みの相棒の出撃", highlight.Reason);

        world.Time = 14.49f;
        Assert.True(h.Game.Battle!.CoopSignalFresh);
        // The limit is exclusive: at 4.49 s the signal is still fresh, at exactly 4.5 s the text
        // is empty and the highlight is null.
        world.Time = 14.5f;
        Assert.False(h.Game.Battle!.CoopSignalFresh);
        Assert.Equal("", h.Game.Battle!.CoopSignalText);
        Assert.Null(h.Game.Battle!.CoopLatestCompanionMove);
    }

    // Launch steps where the float clock once read a hair short of a whole second after them.
    [Theory]
    [InlineData(90)]
    [InlineData(356)]
    [InlineData(832)]
    public void AgeAndFreshnessTurnOnTheExactStep(int launchStep)
    {
        var (world, move) = CoopWithOrder();
        world.Time = launchStep * Match.StepSeconds;
        h.Game.Battle!.Session.Send(Side.Player, [move]);
        Assert.EndsWith("（出撃済み）", h.Game.Battle!.CoopSignalText);

        // 29 steps are about 0.97 s, still under a second; the 30th completes it and the wording
        // must change on that step.
        world.Time = (launchStep + 29) * Match.StepSeconds;
        Assert.EndsWith("（出撃済み）", h.Game.Battle!.CoopSignalText);
        world.Time = (launchStep + 30) * Match.StepSeconds;
        Assert.EndsWith("（1秒前の出撃）", h.Game.Battle!.CoopSignalText);
        world.Time = (launchStep + 90) * Match.StepSeconds;
        Assert.EndsWith("（3秒前の出撃）", h.Game.Battle!.CoopSignalText);
        // 4.5 s are 135 steps, so step 134 is the last fresh one.
        world.Time = (launchStep + 134) * Match.StepSeconds;
        Assert.True(h.Game.Battle!.CoopSignalFresh);
        world.Time = (launchStep + 135) * Match.StepSeconds;
        Assert.False(h.Game.Battle!.CoopSignalFresh);
    }

    [Fact]
    public void APlayerLaunchIsKnownButNeverTheCompanionsLatest()
    {
        var (world, move) = CoopWithOrder();
        Assert.True(world.Send(move, Side.Player));
        // The same record as for the companion, but marked as the player's, so it must neither
        // start the signal nor tag the fleet.
        h.Game.Battle!.RecordCoopOrder(move, human: true);
        Assert.False(h.Game.Battle!.CoopSignalFresh);
        Assert.False(h.Game.Battle!.IsCoopCompanionFleet(world.Fleets[^1]));
        h.Game.Battle!.UpdateBattleLabels();
        Assert.True(h.ShowsText("ルカ：次の一手を見ています。"));
    }

    [Fact]
    public void ArrivedFleetsAreForgottenButTheSignalMayStayFresh()
    {
        var (world, move) = CoopWithOrder();
        h.Game.Battle!.Session.Send(Side.Player, [move]);
        var fleet = world.Fleets[^1];
        // Taking the fleet out of the match stands for its arrival; RefreshCoopSignals then
        // forgets it. Freshness hangs on the launch time alone, so it survives.
        world.Fleets.Remove(fleet); // arrived
        h.Game.Battle!.RefreshCoopSignals();
        Assert.False(h.Game.Battle!.IsCoopCompanionFleet(fleet));
        Assert.True(h.Game.Battle!.CoopSignalFresh);
    }

    [Fact]
    public void ALastFleetThatDoesNotMatchTheOrderIsNotRecorded()
    {
        var (world, move) = CoopWithOrder();
        Assert.True(world.Send(move, Side.Player));
        // A fleet already under way cannot be the one this order has just launched, although its
        // route matches.
        world.Fleets[^1].Progress = 0.1f;
        h.Game.Battle!.RecordCoopOrder(move, human: false);
        Assert.False(h.Game.Battle!.CoopSignalFresh);
        Assert.False(h.Game.Battle!.IsCoopCompanionFleet(world.Fleets[^1]));
    }

    [Fact]
    public void OutsideCoopNothingIsRecorded()
    {
        // Without teaming the companion commands alone. The launch is still counted in the usual
        // label, but no co-op signal or fleet mark may appear.
        h.Game.StartExpedition(1, teaching: false);
        var world = h.Game.World!;
        world.Islands[0].Troops = 40f;
        var move = world.Candidates(Side.Player).First(m => !m.Hold && m.From == 0);
        h.Game.Battle!.Session.Send(Side.Player, [move]);
        h.Game.Battle!.UpdateBattleLabels();
        Assert.NotNull(h.Host.TextStartingWith("相棒が自分で判断した出撃： 1 回\n"));
        Assert.False(h.Game.Battle!.CoopSignalFresh);
        Assert.Equal("", h.Game.Battle!.CoopSignalText);
        Assert.False(h.Game.Battle!.IsCoopCompanionFleet(world.Fleets[^1]));
    }

    /// <summary>
    /// The rows at 0.36 and 0.64 pin the edges of the middle band; 0.2 lies west and 0.7 east.
    /// Resource islands and homes are named by kind, and ordinary islands by owner.
    /// </summary>
    [Theory]
    [InlineData(0.2f, IslandKind.Bloom, Side.Neutral, "西側の資源島")]
    [InlineData(0.5f, IslandKind.Home, Side.Enemy, "中央の本拠地")]
    [InlineData(0.7f, IslandKind.Normal, Side.Player, "東側の味方の島")]
    [InlineData(0.36f, IslandKind.Normal, Side.Enemy, "中央の相手の島")]
    [InlineData(0.64f, IslandKind.Normal, Side.Neutral, "中央の中立島")]
    public void DestinationsNameSideAndKind(float x, IslandKind kind, Side owner, string text) =>
        Assert.Equal(text, BattleScreen.CoopDestination(new Island { X = x, Y = 0.5f, Kind = kind, Owner = owner }));
}

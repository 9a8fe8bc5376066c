/*
 * Checks DecisionComparison, which shows the player in words how two companion records would act
 * on the same island. Compare takes one decision per record through DecideSource, puts each into
 * words with Describe and reports whether the action differs. LaunchRatio and SameAction set what
 * counts as a difference: the share that really leaves the island, not the raw ratio. The tests
 * also hold it to being a pure reading, so neither the match nor the records may change.
 */
using Solvarin.Core;
using static Solvarin.Core.Tests.Learning.Moves;

namespace Solvarin.Core.Tests.Learning;

public class DecisionComparisonTests
{
    /// <summary>
    /// The middle band on each axis takes in 0.4 and 0.6, while 0.39 and 0.61 fall outside it. A
    /// larger y is higher on the map. The percentage is the launched share, so a ratio of 0.99
    /// reads as 95% and 0.01 as 5%.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.8f, Side.Enemy, IslandKind.Home, 0.3f, "左上の相手の本拠地へ30%送る")]
    [InlineData(0.5f, 0.5f, Side.Neutral, IslandKind.Bloom, 0.55f, "中央の白い資源島へ55%送る")]
    [InlineData(0.5f, 0.5f, Side.Neutral, IslandKind.Bloom, 0.99f, "中央の白い資源島へ95%送る")]
    [InlineData(0.2f, 0.5f, Side.Player, IslandKind.Normal, 0.8f, "中央左の味方の島へ80%送る")]
    [InlineData(0.7f, 0.5f, Side.Enemy, IslandKind.Normal, 0.675f, "中央右の相手の島へ67.5%送る")]
    [InlineData(0.5f, 0.2f, Side.Player, IslandKind.Home, 0.01f, "下の味方の本拠地へ5%送る")]
    [InlineData(0.5f, 0.61f, Side.Neutral, IslandKind.Normal, 0.3f, "上の白い島へ30%送る")]
    [InlineData(0.61f, 0.39f, Side.Enemy, IslandKind.Normal, 0.3f, "右下の相手の島へ30%送る")]
    [InlineData(0.4f, 0.6f, Side.Neutral, IslandKind.Normal, 0.3f, "中央の白い島へ30%送る")]
    public void DescribeNamesPlaceOwnerKindAndLaunchedShare(float x, float y, Side owner, IslandKind kind, float ratio, string text)
    {
        var match = new Match(0, 1);
        // Place, owner and kind are overwritten on one existing island, so the text depends on the
        // inline data and not on the generated map.
        var target = match.Islands[2];
        target.X = x;
        target.Y = y;
        target.Owner = owner;
        target.Kind = kind;
        var move = new Move { From = 0, To = 2, Ratio = ratio };
        Assert.Equal(text, DecisionComparison.Describe(match, Side.Player, move));
    }

    [Fact]
    public void DescribeOfHoldsMissingMovesAndMissingTargets()
    {
        var match = new Match(0, 1);
        Assert.Equal("今は判断する手がない", DecisionComparison.Describe(match, Side.Player, null));
        Assert.Equal("兵を送り出さず、待つ", DecisionComparison.Describe(match, Side.Player, new Move { From = 0, To = 0, Hold = true }));
        // A hold is worded without looking at the match, so a null match still gives the waiting
        // text. A send needs its target, so a null match and an unknown island 99 share one
        // answer.
        Assert.Equal("兵を送り出さず、待つ", DecisionComparison.Describe(null, Side.Player, new Move { From = 0, To = 0, Hold = true }));
        Assert.Equal("送り先の島がない", DecisionComparison.Describe(match, Side.Player, new Move { From = 0, To = 99, Ratio = 0.3f }));
        Assert.Equal("送り先の島がない", DecisionComparison.Describe(null, Side.Player, new Move { From = 0, To = 2, Ratio = 0.3f }));
    }

    /// <summary>
    /// The cases fit a clamp to 0.05–0.95 with rounding to steps of 0.005: 0.502 becomes 0.5 and
    /// 0.0575 becomes 0.06. Negative ratios land on the lower bound.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.502f, 0.5f)]
    [InlineData(0.99f, 0.95f)]
    [InlineData(1f, 0.95f)]
    [InlineData(0.01f, 0.05f)]
    [InlineData(-3f, 0.05f)]
    [InlineData(0.0575f, 0.06f)]
    public void LaunchRatioIsTheShareASendLaunches(float ratio, float launched) =>
        Assert.Equal(launched, DecisionComparison.LaunchRatio(ratio));

    /// <summary>
    /// Holds compare by island and ignore the ratio. Sends compare by launched share, so 0.5 equals
    /// 0.502 and 0.95 equals 1, while 0.51 is a different action. Null matches nothing but null.
    /// </summary>
    public static TheoryData<Move?, Move?, bool> Actions => new()
    {
        { null, null, true },
        { null, Hold(0), false },
        { Hold(0), null, false },
        { Hold(0), new Move { From = 0, To = 0, Hold = true, Ratio = 0.55f }, true },
        { Hold(0), Hold(2), false },
        { Hold(0), Send(0, 2, 0.3f), false },
        { Send(0, 2, 0.5f), Send(0, 2, 0.502f), true },
        { Send(0, 2, 0.5f), Send(0, 2, 0.51f), false },
        { Send(0, 2, 0.95f), Send(0, 2, 1f), true },
        { Send(0, 2, 0.3f), Send(0, 4, 0.3f), false },
        { Send(0, 2, 0.3f), Send(2, 2, 0.3f), false },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void SameActionComparesSourceKindTargetAndLaunchedShare(Move? a, Move? b, bool same)
    {
        Assert.Equal(same, DecisionComparison.SameAction(a, b));
        // Swapping the arguments must give the same answer, which covers the null cases from both
        // sides.
        Assert.Equal(same, DecisionComparison.SameAction(b, a));
    }

    [Fact]
    public void CopyIsANewMoveWithTheSameFields()
    {
        var move = new Move { From = 3, To = 5, Ratio = 0.8f, Hold = false, Reason = "近くの島から広げる" };
        var copy = DecisionComparison.Copy(move);
        // A new object matters because a caller may change the copy without touching the move it
        // came from.
        Assert.NotSame(move, copy);
        Assert.Equal((3, 5, 0.8f, false, "近くの島から広げる"), (copy.From, copy.To, copy.Ratio, copy.Hold, copy.Reason));
    }

    [Fact]
    public void IdenticalCompanionsDecideTheSame()
    {
        var match = new Match(0, 1);
        var before = Learner.NewCompanion();
        var after = before.Clone();

        var comparison = DecisionComparison.Compare(match, Side.Player, before, after, 0);

        Assert.Equal(0, comparison.SourceId);
        Assert.NotNull(comparison.Before);
        Assert.False(comparison.Changed);
        Assert.Equal(comparison.BeforeAction, comparison.AfterAction);
        Assert.Equal(DecisionComparison.Describe(match, Side.Player, comparison.Before), comparison.BeforeAction);
    }

    [Fact]
    public void CompareShowsWhatALessonChangedAndTouchesNothing()
    {
        var match = new Match(0, 1);
        var before = Learner.NewCompanion();
        var after = Learner.NewCompanion();
        // A Hold weight of 7 lifts waiting above the sends, so the two records must disagree on
        // island 0. The NaN set next is a marker: it survives only if the repair happens on a
        // copy.
        after.Weights[DecisionFeature.Hold] = 7f;
        after.Weights[DecisionFeature.OwnTarget] = float.NaN;

        var comparison = DecisionComparison.Compare(match, Side.Player, before, after, 0);

        Assert.True(comparison.Changed);
        Assert.False(comparison.Before!.Hold);
        Assert.True(comparison.After!.Hold);
        Assert.Equal("兵を送り出さず、待つ", comparison.AfterAction);
        Assert.NotEqual(comparison.BeforeAction, comparison.AfterAction);
        // Both records were judged on copies; the scene was not stepped or sent to.
        Assert.True(float.IsNaN(after.Weights[DecisionFeature.OwnTarget]));
        Assert.Empty(match.Fleets);
        // The home garrison is still 34, so the chosen send was described and not carried out.
        Assert.Equal(34f, match.Islands[0].Troops);
    }

    [Fact]
    public void IslandTheSideDoesNotOwnHasNoDecision()
    {
        var match = new Match(0, 1);
        var brain = Learner.NewCompanion();
        // Island 1 exists but is not the player's, and 99 is not on the map. Both give null
        // instead of throwing.
        Assert.Null(DecisionComparison.DecideSource(match, Side.Player, brain, 1));
        Assert.Null(DecisionComparison.DecideSource(match, Side.Player, brain, 99));

        // With no decision on either side, null equals null, so Changed is false and both texts
        // say there is no move.
        var comparison = DecisionComparison.Compare(match, Side.Player, brain, brain, 2);
        Assert.Null(comparison.Before);
        Assert.False(comparison.Changed);
        Assert.Equal("今は判断する手がない", comparison.BeforeAction);
    }

    [Fact]
    public void DecideSourceReturnsACopyOfTheIslandsDecision()
    {
        var match = new Match(0, 1);
        var brain = Learner.NewCompanion();
        // The expected move is decided on a clone because Learner.Decide can repair the record it
        // is given.
        var decided = Learner.Decide(match, Side.Player, brain.Clone()).Single(m => m.From == 0);

        var move = DecisionComparison.DecideSource(match, Side.Player, brain, 0)!;

        Assert.True(DecisionComparison.SameAction(decided, move));
        Assert.Equal(decided.Reason, move.Reason);
    }

    [Fact]
    public void CompareNamesTheFirstMissingArgument()
    {
        var match = new Match(0, 1);
        var brain = Learner.NewCompanion();
        // Several arguments are null at once, so the reported name proves the order of the checks:
        // match, then beforeBrain, then afterBrain.
        Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => DecisionComparison.Compare(null!, Side.Player, null!, null!, 0)).ParamName);
        Assert.Equal("beforeBrain", Assert.Throws<ArgumentNullException>(() => DecisionComparison.Compare(match, Side.Player, null!, null!, 0)).ParamName);
        Assert.Equal("afterBrain", Assert.Throws<ArgumentNullException>(() => DecisionComparison.Compare(match, Side.Player, brain, null!, 0)).ParamName);
    }
}

/*
 * Pins down how BattleReview samples a running match, which sampled scene it suggests afterwards,
 * and how it scores a position. Most tests set the match clock by hand and call Record, so no
 * battle is simulated and each expected time can be worked out on paper.
 */
using Solvarin.Core;

namespace Solvarin.Core.Tests.Learning;

public class BattleReviewTests
{
    [Fact]
    public void SamplesAreKeptAboutTwoSecondsApart()
    {
        var review = new BattleReview();
        var match = new Match(0, 1);
        foreach (var time in new[] { 0f, 1.0f, 2.5f, 3.0f, 4.499f, 4.5f })
        {
            match.Time = time;
            review.Record(match);
        }
        // 0 and 2.5 kept; 1.0 and 3.0 too early; 4.499 reaches 2.5 + 2 − 0.001.
        Assert.Equal(3, review.Count);
    }

    /// <summary>
    /// Offers come 2 s apart, so none is refused for its spacing and only the cap can hold 120
    /// offers down to 91.
    /// </summary>
    [Fact]
    public void SamplingStopsAtNinetyOneSamples()
    {
        var review = new BattleReview();
        var match = new Match(0, 1);
        for (var i = 0; i < 120; i++)
        {
            match.Time = i * 2f;
            review.Record(match);
        }
        Assert.Equal(91, review.Count);
    }

    /// <summary>
    /// Record skips a null or finished match without throwing, and Suggest returns null when there
    /// is no sample.
    /// </summary>
    [Fact]
    public void MissingOrFinishedMatchIsIgnored()
    {
        var review = new BattleReview();
        review.Record(null);
        var match = new Match(0, 1) { Finished = true };
        review.Record(match);
        Assert.Equal(0, review.Count);
        Assert.Null(review.Suggest(null));
    }

    [Fact]
    public void SamplesAreIndependentCopies()
    {
        var review = new BattleReview();
        var match = new Match(0, 1);
        review.Record(match);
        // These changes come after Record, so the 34 troops and the player's ownership below can
        // only come from the stored copy.
        match.Islands[0].Troops = 1f;
        match.Islands[0].Owner = Side.Enemy;

        var scene = review.Suggest(null)!;
        Assert.NotSame(match, scene);
        Assert.Equal(34f, scene.Islands[0].Troops);
        Assert.Equal(Side.Player, scene.Islands[0].Owner);
        Assert.NotSame(scene, review.Suggest(null));
    }

    [Fact]
    public void SuggestPicksTheEarliestMomentBeforeTheSteepestFall()
    {
        var review = new BattleReview();
        var match = new Match(0, 1);
        // Samples every 2 s up to 20 s; the player's home drops from 34 to 10 troops at 10 s.
        for (var i = 0; i <= 10; i++)
        {
            match.Time = i * 2f;
            // At a weight of 0.12 per troop, as in the balance test, losing 24 troops lowers the
            // balance by 2.88.
            match.Islands[0].Troops = match.Time >= 10f ? 10f : 34f;
            review.Record(match);
        }

        // The samples at 4, 6 and 8 s all see the whole fall within their next three; the earliest wins.
        Assert.Equal(4f, review.Suggest(new Match(0, 1) { Time = 30f })!.Time);
        // An end at 30 s rules out none of the samples, so leaving the end match out gives the
        // same moment.
        Assert.Equal(4f, review.Suggest(null)!.Time);
    }

    /// <summary>
    /// With an end at 10 s the latest candidate is 4 s, whose next three samples stop at 10 s; no
    /// fall is seen and the earliest sample wins. With an end at 11 s, 11 − 5 = 6 still counts. An
    /// end at 1 s is too close even to the first sample, yet a scene comes back, the one at 0 s,
    /// and not null.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(11f, 6f)]
    [InlineData(1f, 0f)]
    public void SuggestLeavesOutTheLastFiveSeconds(float endTime, float expected)
    {
        var review = new BattleReview();
        var match = new Match(0, 1);
        for (var i = 0; i <= 6; i++)
        {
            match.Time = i * 2f;
            match.Islands[0].Troops = match.Time >= 12f ? 4f : 34f;
            review.Record(match);
        }
        // Only the sample at 6 s sees the fall at 12 s; it counts once it lies 5 s before the end.
        Assert.Equal(expected, review.Suggest(new Match(0, 1) { Time = endTime })!.Time);
    }

    [Fact]
    public void BalanceCountsPlayerAgainstEveryoneElse()
    {
        var match = new Match(0, 1);
        Assert.Equal(0f, BattleReview.Balance(match));

        match.Islands[1].Owner = Side.Neutral;
        // The player's home alone: 3 × 2.2 + 8 + 0.12 × 34 + 25.
        Assert.Equal(3f * 2.2f + 8f + 0.12f * 34f + 25f, BattleReview.Balance(match));

        // The two homes cancel out again, which leaves the fleets: 1.2 − 0.6 = 0.6. The neutral
        // fleet counts against the player, although the neutral island above counted for nothing.
        match.Islands[1].Owner = Side.Enemy;
        match.Fleets.Add(new Fleet { From = 0, To = 2, Owner = Side.Player, Amount = 10f, Duration = 1f });
        match.Fleets.Add(new Fleet { From = 2, To = 0, Owner = Side.Neutral, Amount = 5f, Duration = 1f });
        Assert.Equal(0.12f * 10f - 0.12f * 5f, BattleReview.Balance(match), 5);
    }
}

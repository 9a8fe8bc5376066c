/*
 * Tests the practice step, in which a companion's weights are nudged at random, both versions play
 * the same seeded trial games, and the candidate wins only by scoring clearly better without
 * losing its taught decisions. The practice tests rebuild the result from outside: weights from
 * the same random seed, scores from TrialMatch, the verdict from PreservesTeaching and the margin.
 * The later tests feed PreservesTeaching hand-built memories that isolate a single weight, then a
 * companion with real lessons.
 */
using System.Text.Json;
using Solvarin.Core;

namespace Solvarin.Core.Tests.Learning;

public class PracticeTests
{
    /// <summary>
    /// Without IncludeFields the serializer writes public properties only, and a change in a public
    /// field would slip past the snapshot comparisons.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private static string Snapshot(object value) => JsonSerializer.Serialize(value, value.GetType(), Json);

    // A companion with a few lessons: holds and sends from its home on arena 0, seed 1.
    private static Companion Taught()
    {
        var brain = Learner.NewCompanion();
        var match = new Match(0, 1);
        Learner.Teach(match, Side.Player, brain, new Move { From = 0, To = 4, Ratio = 0.8f });
        Learner.Teach(match, Side.Player, brain, new Move { From = 0, To = 0, Hold = true });
        Learner.Teach(match, Side.Player, brain, new Move { From = 0, To = 2, Ratio = 0.3f });
        brain.Matches = 7;
        brain.Wins = 3;
        brain.Generation = 4;
        brain.UnlockedArena = 2;
        return brain;
    }

    [Fact]
    public void PracticeIsRepeatableAndLeavesItsInputAlone()
    {
        var current = Taught();
        var untouched = current.Clone();

        var first = Learner.Practice(current, 1, 7);
        var second = Learner.Practice(current, 1, 7);

        Assert.Equal(Snapshot(untouched), Snapshot(current));
        Assert.Equal(Snapshot(first), Snapshot(second));
        Assert.Equal(8, first.Games);
        Assert.NotSame(current, first.Candidate);
    }

    [Fact]
    public void CandidateIsTheCurrentRecordWithItsWeightsNudged()
    {
        var current = Taught();

        var report = Learner.Practice(current, 0, 12345);

        var candidate = report.Candidate!;
        var random = new SeedRandom(12345);
        var expected = (float[])current.Weights.Clone();
        // Slot 0 is neither nudged nor given a draw, so starting at 0 would shift the random
        // numbers of the later slots. A draw of 0.75 gives (0.75 - 0.5) * 0.18 = +0.045. The
        // comparison is exact, so draw order and float arithmetic must match Practice.
        for (var i = 1; i < expected.Length; i++)
            expected[i] = Math.Clamp(expected[i] + (random.NextFloat() - 0.5f) * 0.18f, -7f, 7f);
        Assert.Equal(expected, candidate.Weights);
        Assert.Equal(current.RatioWeights, candidate.RatioWeights);
        Assert.Equal(current.Generation + 1, candidate.Generation);
        Assert.Equal((current.Lessons, current.Matches, current.Wins, current.UnlockedArena, current.Name),
            (candidate.Lessons, candidate.Matches, candidate.Wins, candidate.UnlockedArena, candidate.Name));
        Assert.Equal(Snapshot(current.Memories), Snapshot(candidate.Memories));
        // Equal content but separate objects: a shared memory would let a change to the candidate
        // reach the current record.
        Assert.NotSame(current.Memories[0], candidate.Memories[0]);
    }

    /// <summary>
    /// Adding 1 to int.MaxValue would wrap to a negative generation, so the counter stays at its
    /// maximum. Two weights start on the bounds, where a nudge outwards has to be clamped.
    /// </summary>
    [Fact]
    public void GenerationSaturatesAndWeightsStayInBounds()
    {
        var current = Learner.NewCompanion();
        current.Generation = int.MaxValue;
        current.Weights[DecisionFeature.HostileTarget] = 7f;
        current.Weights[DecisionFeature.BloomTarget] = -7f;
        var report = Learner.EvaluateCandidate(current, current, 0, [1]);
        Assert.Equal(4, report.Games);

        var candidate = Learner.Practice(current, 0, 3).Candidate!;
        Assert.Equal(int.MaxValue, candidate.Generation);
        Assert.All(candidate.Weights, w => Assert.InRange(w, -7f, 7f));
    }

    [Fact]
    public void ScoresAreTheMeansOfRealTrialGamesOnBothSidesOfBothSeas()
    {
        var current = Taught();
        const int seed = 1;

        var report = Learner.Practice(current, 2, seed);

        var seeds = new[] { seed ^ 0x051E23A1, seed ^ 0x017B952F };
        var c = current.Clone();
        var k = report.Candidate!.Clone();
        float before = 0f, after = 0f;
        foreach (var s in seeds)
        {
            foreach (var side in new[] { Side.Player, Side.Enemy })
            {
                // Float addition depends on order and the means are compared exactly, so summing
                // in another order than the evaluation does could fail in the last bits.
                before += Learner.TrialMatch(c, 2, s, side);
                after += Learner.TrialMatch(k, 2, s, side);
            }
        }
        Assert.Equal(before / 4f, report.BeforeScore);
        Assert.Equal(after / 4f, report.AfterScore);
        Assert.Equal(8, report.Games);
        Assert.Equal(Learner.PreservesTeaching(c, k), report.TeachingPreserved);
        var expectedAccepted = report.TeachingPreserved && report.AfterScore > report.BeforeScore + 0.025f;
        Assert.Equal(expectedAccepted, report.Accepted);
        // A lost lesson is reported ahead of the score, so a candidate that fails on both counts
        // gets the teaching message.
        Assert.Equal(
            !report.TeachingPreserved ? "教わった判断が崩れたため、今の相棒を残しました"
            : report.Accepted ? "同じ条件の腕試しで改善を確認。教わった戦い方も残っています"
            : "今回の腕試しでは改善を確認できず、今の相棒を残しました",
            report.Summary);
    }

    [Fact]
    public void IdenticalCandidateIsNeverAccepted()
    {
        var current = Taught();

        var report = Learner.EvaluateCandidate(current, current.Clone(), 3, [5, 6]);

        Assert.Equal(report.BeforeScore, report.AfterScore);
        Assert.True(report.TeachingPreserved);
        Assert.False(report.Accepted);
        Assert.Equal(8, report.Games);
        Assert.Equal("今回の腕試しでは改善を確認できず、今の相棒を残しました", report.Summary);
    }

    /// <summary>
    /// The gain has to be greater than 0.025: 0.5 to 0.53 passes, while 0.5 to 0.525 only equals
    /// the margin and fails. A gain of 0.4 does not make up for a lost lesson. Judge writes
    /// Accepted and Summary into the report it is given.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.53f, true, true)]
    [InlineData(0.5f, 0.525f, true, false)]
    [InlineData(0.5f, 0.5f, true, false)]
    [InlineData(0.5f, 0.9f, false, false)]
    public void AcceptanceNeedsMoreThanAQuarterPointAndEveryLesson(float before, float after, bool preserved, bool accepted)
    {
        var report = new TrialReport { BeforeScore = before, AfterScore = after, TeachingPreserved = preserved };
        Learner.Judge(report);
        Assert.Equal(accepted, report.Accepted);
        Assert.Equal(
            !preserved ? "教わった判断が崩れたため、今の相棒を残しました"
            : accepted ? "同じ条件の腕試しで改善を確認。教わった戦い方も残っています"
            : "今回の腕試しでは改善を確認できず、今の相棒を残しました",
            report.Summary);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EvaluationNeedsSeeds(bool empty)
    {
        var brain = Learner.NewCompanion();
        // Assert.Throws demands the exact type, so a null list must raise ArgumentException itself
        // and not the derived ArgumentNullException. The message is matched by its start because
        // .NET appends the parameter name.
        var error = Assert.Throws<ArgumentException>(() => Learner.EvaluateCandidate(brain, brain, 0, empty ? [] : null));
        Assert.Equal("seeds", error.ParamName);
        Assert.StartsWith("評価用seedが必要です", error.Message);
    }

    /// <summary>
    /// The same damaged companion is passed as both arguments. NaN becomes 0 and the short ratio
    /// array gets its full length in the returned Candidate, while the caller's object stays as it
    /// was.
    /// </summary>
    [Fact]
    public void EvaluationRepairsOnlyItsOwnCopies()
    {
        var current = Learner.NewCompanion();
        current.Weights[DecisionFeature.OwnHome] = float.NaN;
        current.RatioWeights = [0.1f, 0.2f];

        var report = Learner.EvaluateCandidate(current, current, 0, [9]);

        Assert.True(float.IsNaN(current.Weights[DecisionFeature.OwnHome]));
        Assert.Equal(2, current.RatioWeights.Length);
        Assert.Equal(0f, report.Candidate!.Weights[DecisionFeature.OwnHome]);
        Assert.Equal(Learner.RatioFeatureCount, report.Candidate.RatioWeights.Length);
        Assert.Throws<ArgumentNullException>(() => Learner.Practice(null!, 0, 1));
    }

    [Fact]
    public void TrialMatchIsAWholeGameAgainstTheChapterRival()
    {
        var brain = Learner.NewCompanion();
        var score = Learner.TrialMatch(brain, 0, 99, Side.Player);
        Assert.InRange(score, 0f, 1f);
        Assert.Equal(score, Learner.TrialMatch(brain.Clone(), 0, 99, Side.Player));
        Assert.Throws<ArgumentOutOfRangeException>(() => Learner.TrialMatch(brain, 0, 99, Side.Neutral));
    }

    /// <summary>
    /// With no memories there is nothing to lose, so even a candidate with its weights all at -7
    /// passes. A null list counts as empty.
    /// </summary>
    [Fact]
    public void CompanionWithoutLessonsAlwaysKeepsItsTeaching()
    {
        var current = Learner.NewCompanion();
        var candidate = Learner.NewCompanion();
        for (var i = 0; i < candidate.Weights.Length; i++)
            candidate.Weights[i] = -7f;
        Assert.True(Learner.PreservesTeaching(current, candidate));
        current.Memories = null!;
        Assert.True(Learner.PreservesTeaching(current, candidate));
    }

    /// <summary>
    /// The memory's features hold a single 1 and its comparison vector is zero, so the hold weight
    /// alone is the margin of the lesson. From the current 0, a fall to -0.075 is tolerated and one
    /// to -0.076 is not, while a rise passes.
    /// </summary>
    [Theory]
    [InlineData(-0.07f, true)]
    [InlineData(-0.075f, true)]
    [InlineData(-0.076f, false)]
    [InlineData(3f, true)]
    public void DecisionTestToleratesASmallDrop(float candidateWeight, bool preserved)
    {
        var current = Learner.NewCompanion();
        current.Weights[DecisionFeature.Hold] = 0f;
        current.Memories.Add(Memory(hold: true, unit: 1));
        var candidate = current.Clone();
        candidate.Weights[DecisionFeature.Hold] = candidateWeight;
        Assert.Equal(preserved, Learner.PreservesTeaching(current, candidate));
    }

    /// <summary>
    /// Features equal to their comparison cancel out under whatever weights, and the sixteen-slot
    /// and null vectors must let the lesson pass without an exception. The memories are holds,
    /// which keeps the quantity test out.
    /// </summary>
    [Fact]
    public void MemoryWithEqualOrUnknownVectorsNeverFails()
    {
        var current = Learner.NewCompanion();
        var equal = Memory(hold: true, unit: 3);
        equal.ComparisonFeatures = (float[])equal.Features.Clone();
        var legacy = Memory(hold: true, unit: 3);
        legacy.Features = new float[16];
        legacy.Features[3] = 1f;
        legacy.ComparisonFeatures = new float[16];
        var missing = Memory(hold: true, unit: 3);
        missing.ComparisonFeatures = null!;
        current.Memories.AddRange([equal, legacy, missing]);
        var candidate = current.Clone();
        candidate.Weights[DecisionFeature.HostileTarget] = -7f;
        Assert.True(Learner.PreservesTeaching(current, candidate));
    }

    /// <summary>
    /// Decision weights stay equal, so only the predicted share can fail the lesson. What counts is
    /// how much further from the taught share the candidate lands than the current companion. For
    /// the 0.9 lesson a bias of 0.8 moves the prediction from 0.5 towards the target, so that large
    /// shift passes.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.05f, false)]
    [InlineData(false, 0.5f, 0.03f, true)]
    [InlineData(false, 0.5f, 0f, true)]
    [InlineData(false, 0.9f, 0.8f, true)]
    [InlineData(true, 0.5f, 0.8f, true)]
    public void QuantityTestChecksOnlySendLessons(bool hold, float taughtRatio, float candidateBias, bool preserved)
    {
        var current = Learner.NewCompanion();
        current.RatioWeights = [0f, 0f, 0f, 0f, 0f, 0f];
        var memory = Memory(hold, unit: 1);
        memory.Ratio = taughtRatio;
        memory.QuantityFeatures = [1f, 0f, 0f, 0f, 0f, 0f];
        current.Memories.Add(memory);
        var candidate = current.Clone();
        // Bias 0 predicts 0.5 exactly; 0.05 moves it 0.0125 away from a 0.5 lesson, 0.03 only 0.0075.
        candidate.RatioWeights[QuantityFeature.Bias] = candidateBias;
        Assert.Equal(preserved, Learner.PreservesTeaching(current, candidate));
    }

    [Fact]
    public void QuantityTestSkipsMemoriesWithoutSixQuantityFeatures()
    {
        var current = Learner.NewCompanion();
        var memory = Memory(hold: false, unit: 1);
        memory.Ratio = 0.5f;
        memory.QuantityFeatures = [1f, 0f, 0f];
        current.Memories.Add(memory);
        var candidate = current.Clone();
        // A bias of 6 would push the prediction far from the taught 0.5, but three features cannot
        // be matched with six ratio weights.
        candidate.RatioWeights[QuantityFeature.Bias] = 6f;
        Assert.True(Learner.PreservesTeaching(current, candidate));
    }

    [Fact]
    public void TaughtCompanionKeepsItsLessonsUnderItsOwnWeights()
    {
        var current = Taught();
        Assert.True(Learner.PreservesTeaching(current, current.Clone()));
        var broken = current.Clone();
        // Negating the weights reverses the ranking that the lessons built up, so at least one
        // taught decision has to fail.
        for (var i = 0; i < broken.Weights.Length; i++)
            broken.Weights[i] = -broken.Weights[i];
        Assert.False(Learner.PreservesTeaching(current, broken));
    }

    /// <summary>
    /// Builds a lesson whose score margin is just the weight in slot unit. Ratio keeps its default,
    /// so quantity tests set it together with the quantity features. Version 1 is the value Teach
    /// stamps on its own memories.
    /// </summary>
    private static TeachingMemory Memory(bool hold, int unit)
    {
        var features = new float[Learner.FeatureCount];
        features[unit] = 1f;
        return new TeachingMemory
        {
            Label = "test",
            Hold = hold,
            Features = features,
            ComparisonFeatures = new float[Learner.FeatureCount],
            QuantityFeatures = new float[Learner.RatioFeatureCount],
            DecisionEvidenceVersion = 1,
        };
    }
}

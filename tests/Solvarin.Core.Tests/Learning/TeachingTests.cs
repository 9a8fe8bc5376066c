/*
 * Checks what a lesson does to a companion: Learner.Teach can shift its weights toward the taught
 * move, records a TeachingMemory with the evidence and counts the lesson, or returns null and
 * teaches nothing. The tests ask DecisionComparison.DecideSource for the island's choice before
 * and after, and compare weights with a fresh record or with an update written out by hand. Where
 * those sums matter, the EveryPass rule switches off the early stop and the pull to the defaults,
 * so that eight plain passes remain. Scene builds a new match per call, and Threatened adds an
 * enemy fleet to the match it is given.
 */
using Solvarin.Core;
using static Solvarin.Core.Tests.Learning.Moves;

namespace Solvarin.Core.Tests.Learning;

public class TeachingTests
{
    // Arena 0, seed 1: the player's home (id 0, 34 troops) has routes to islands 2, 4 and 5.
    private static Match Scene() => new(0, 1);

    /// <summary>
    /// Hides the Hold of the imported Moves class, as a class's own members come before names from
    /// a static using, while Send still comes from there. The share of 0.55 has no meaning for a
    /// hold and lets a test see that the memory stores 0 instead.
    /// </summary>
    private static Move Hold(int from) => new() { From = from, To = from, Hold = true, Ratio = 0.55f };

    // The update passes alone: all eight run, nothing fades first, and a send moves every weight.
    private static readonly LessonRule EveryPass = LessonRule.Shipped with
    {
        Stop = LessonStop.Never,
        StopHolds = false,
        SendsMoveHoldWeights = true,
        PullToDefaults = 0f,
        Passes = 8,
    };

    // A companion that has learned something already, so that a pull toward the defaults would show.
    private static Companion Taught()
    {
        var brain = Learner.NewCompanion();
        brain.Weights[DecisionFeature.BloomTarget] += 0.4f;
        brain.Weights[DecisionFeature.Closeness] -= 0.3f;
        brain.RatioWeights[0] += 0.2f;
        return brain;
    }

    [Fact]
    public void ReteachingTheIslandsOwnChoiceChangesNoWeightButIsRemembered()
    {
        var match = Scene();
        var brain = Taught();
        var choice = DecisionComparison.DecideSource(match, Side.Player, brain, 0)!;
        Assert.False(choice.Hold);
        // The arrays are copied because kept references would be compared with themselves if the
        // lesson writes in place. Equality is exact, so neither a pass nor the pull may leave a
        // mark when the island already makes the taught move.
        var weights = (float[])brain.Weights.Clone();
        var ratios = (float[])brain.RatioWeights.Clone();

        var memory = Learner.Teach(match, Side.Player, brain, Send(choice.From, choice.To, choice.Ratio))!;

        Assert.Equal(weights, brain.Weights);
        Assert.Equal(ratios, brain.RatioWeights);
        Assert.Equal(memory.Before, memory.After);
        Assert.False(memory.DecisionChanged);
        Assert.Equal(1, brain.Lessons);
        Assert.Same(memory, Assert.Single(brain.Memories));
    }

    [Fact]
    public void HoldOnAnIslandThatAlreadyHoldsChangesNoWeight()
    {
        var match = Scene();
        match.Islands[0].Troops = 5f;
        var brain = Learner.NewCompanion();
        // Five troops still allow a send, and an untaught companion does send here. This first
        // lesson turns the choice to a hold, which the next line confirms. The second lesson then
        // finds nothing to change, but the count still rises to 2.
        Learner.Teach(match, Side.Player, brain, Hold(0));
        Assert.True(DecisionComparison.DecideSource(match, Side.Player, brain, 0)!.Hold);
        var weights = (float[])brain.Weights.Clone();

        var memory = Learner.Teach(match, Side.Player, brain, Hold(0))!;

        Assert.Equal(weights, brain.Weights);
        Assert.Equal(memory.Before, memory.After);
        Assert.Equal(2, brain.Lessons);
    }

    /// <summary>
    /// None of these may be what an untaught companion picks, which the test checks first;
    /// otherwise there would be no choice to flip. The first field names the case in failure
    /// messages.
    /// </summary>
    public static TheoryData<string, Move> Flips => new()
    {
        { "another island, a small share", Send(0, 2, 0.3f) },
        { "another share of the chosen route", Send(0, 5, 0.8f) },
        { "another island, a large share", Send(0, 2, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void LessonThatFlipsTheChoiceStopsAtThePassThatFlipsIt(string why, Move taught)
    {
        var match = Scene();
        Assert.False(Learner.Equivalent(DecisionComparison.DecideSource(match, Side.Player, Learner.NewCompanion(), 0), taught), why);
        var brain = Learner.NewCompanion();

        var memory = Learner.Teach(match, Side.Player, brain, taught)!;

        // The island now makes the taught move, and one pass fewer would not have got it there.
        Assert.True(Learner.Equivalent(DecisionComparison.DecideSource(match, Side.Player, brain, 0), taught), why);
        Assert.True(memory.DecisionChanged, why);
        // Finds how many passes the lesson took by replaying it on new companions with the stop
        // off and 1, 2, 3 or more passes, until the weights match exactly. If the lesson stopped
        // after 3, the replay with 3 matches, and the one with 2 must not yet make the taught
        // move. First throws if no count up to the shipped limit matches.
        var passes = Enumerable.Range(1, LessonRule.Shipped.Passes).First(n =>
        {
            var shorter = Learner.NewCompanion();
            Learner.Teach(match, Side.Player, shorter, taught, LessonRule.Shipped with { Passes = n, Stop = LessonStop.Never });
            return shorter.Weights.AsSpan().SequenceEqual(brain.Weights) && shorter.RatioWeights.AsSpan().SequenceEqual(brain.RatioWeights);
        });
        var before = Learner.NewCompanion();
        Learner.Teach(match, Side.Player, before, taught, LessonRule.Shipped with { Passes = passes - 1, Stop = LessonStop.Never });
        Assert.False(Learner.Equivalent(DecisionComparison.DecideSource(match, Side.Player, before, 0), taught), why);
    }

    [Fact]
    public void ALessonTheIslandDoesNotFollowFirstLetsTheOlderHabitsFade()
    {
        var match = Scene();
        var taught = Send(0, 2, 0.3f);
        var brain = Taught();
        var before = brain.Clone();
        Assert.False(Learner.Equivalent(DecisionComparison.DecideSource(match, Side.Player, brain, 0), taught));

        // With no passes, only the pull is left: every weight 30 % of the way back to its default.
        Learner.Teach(match, Side.Player, brain, taught, LessonRule.Shipped with { Passes = 0 });

        var defaults = Learner.NewCompanion();
        // A weight that starts 0.4 above its default ends 0.4 - 0.4 * 0.3 = 0.28 above it, and one
        // that equals its default stays. The comparison is exact, so the order of these operations
        // matters.
        for (var i = 0; i < Learner.FeatureCount; i++)
            Assert.Equal(before.Weights[i] + (defaults.Weights[i] - before.Weights[i]) * 0.3f, brain.Weights[i]);
        for (var j = 0; j < Learner.RatioFeatureCount; j++)
            Assert.Equal(before.RatioWeights[j] + (defaults.RatioWeights[j] - before.RatioWeights[j]) * 0.3f, brain.RatioWeights[j]);

        // The whole lesson then still makes the taught move the island's choice.
        var whole = Taught();
        Learner.Teach(match, Side.Player, whole, taught);
        Assert.True(Learner.Equivalent(DecisionComparison.DecideSource(match, Side.Player, whole, 0), taught));
    }

    [Fact]
    public void SendLessonLeavesTheWeightsOnlyHoldsHave()
    {
        var match = Scene();
        var brain = Learner.NewCompanion();
        var fresh = Learner.NewCompanion().Weights;

        Learner.Teach(match, Side.Player, brain, Send(0, 4, 0.3f));

        foreach (var slot in (int[])[DecisionFeature.Hold, DecisionFeature.SmallGarrison, DecisionFeature.HoldThreat])
            Assert.Equal(fresh[slot], brain.Weights[slot]);
        Assert.NotEqual(fresh, brain.Weights);
    }

    [Fact]
    public void HoldOnAnIslandThatCannotSendLeavesTheWeightsAndIsStillRemembered()
    {
        var match = Scene();
        // Three troops are too few to send, so the hold is the island's single alternative. Its
        // probability is 1 before and after, there is nothing to compare it with, and the
        // comparison features stay at zero.
        match.Islands[0].Troops = 3f;
        var brain = Learner.NewCompanion();
        // 9 lies outside the range of -7 to 7. It ends at 7 and not nearer to its default, which
        // shows that the pull did not run.
        brain.Weights[DecisionFeature.NeutralTarget] = 9f;
        var ratios = (float[])brain.RatioWeights.Clone();

        var memory = Learner.Teach(match, Side.Player, brain, Hold(0))!;

        var expected = Learner.NewCompanion().Weights;
        expected[2] = 7f; // out of bounds: only clamped
        Assert.Equal(expected, brain.Weights);
        Assert.Equal(ratios, brain.RatioWeights);
        Assert.Equal(1f, memory.Before);
        Assert.Equal(1f, memory.After);
        Assert.All(memory.ComparisonFeatures, value => Assert.Equal(0f, value));
        Assert.Equal(Learner.FeatureCount, memory.ComparisonFeatures.Length);
        Assert.True(memory.Hold);
        Assert.Equal(0f, memory.Ratio);
        Assert.Equal((0, 0), (memory.From, memory.To));
        Assert.Equal("兵力をためて、好機を待つ", memory.Label);
        Assert.Equal("兵を送り出さず、待つ", memory.BeforeAction);
        Assert.False(memory.DecisionChanged);
        // It holds already: nothing for the player to be told.
        Assert.Null(Learner.HoldNotLearnedText(memory));
        Assert.Equal(1, brain.Lessons);
        Assert.Same(memory, Assert.Single(brain.Memories));
    }

    [Fact]
    public void TaughtHoldKeepsTheMovesOwnTarget()
    {
        var memory = Learner.Teach(Scene(), Side.Player, Learner.NewCompanion(), new Move { From = 0, To = 4, Hold = true })!;
        Assert.Equal((0, 4), (memory.From, memory.To));
        Assert.True(memory.Hold);
    }

    [Fact]
    public void AlternativesAreTheIslandsCandidatesPlusAnUnlistedShare()
    {
        var match = Scene();
        var own = match.Candidates(Side.Player).Where(m => m.From == 0).ToList();
        // Three routes with three shares each, plus one hold.
        Assert.Equal(10, own.Count);

        var listed = Learner.Alternatives(match, Side.Player, Send(0, 2, 0.55f));
        Assert.Equal(Signature(own), Signature(listed));

        // A share of 0.5 is not among the listed 0.3, 0.55 and 0.8, so the taught move is added as
        // an eleventh entry: last in the list, and the very object that was passed in. Without it
        // the softmax sum would lack the taught move's own term.
        var chosen = Send(0, 2, 0.5f);
        var extended = Learner.Alternatives(match, Side.Player, chosen);
        Assert.Equal(11, extended.Count);
        Assert.Same(chosen, extended[^1]);
        Assert.Equal(Signature(own), Signature(extended.Take(10)));
    }

    /// <summary>
    /// Shares 0.0005 apart count as the same and 0.0015 apart do not. Two holds on one island are
    /// the same whatever their target and share, while a hold and a send with equal fields differ.
    /// Both directions are asked, since the order of the arguments must not matter.
    /// </summary>
    [Theory]
    [InlineData(0, 2, false, 0.55f, 0, 2, false, 0.5505f, true)]
    [InlineData(0, 2, false, 0.55f, 0, 2, false, 0.5515f, false)]
    [InlineData(0, 2, false, 0.55f, 0, 4, false, 0.55f, false)]
    [InlineData(0, 0, true, 0f, 0, 3, true, 0.8f, true)]
    [InlineData(0, 0, true, 0f, 2, 2, true, 0f, false)]
    [InlineData(0, 0, true, 0f, 0, 0, false, 0f, false)]
    public void EquivalentMovesShareSourceKindTargetAndRatio(int f1, int t1, bool h1, float r1, int f2, int t2, bool h2, float r2, bool equivalent)
    {
        var a = new Move { From = f1, To = t1, Hold = h1, Ratio = r1 };
        var b = new Move { From = f2, To = t2, Hold = h2, Ratio = r2 };
        Assert.Equal(equivalent, Learner.Equivalent(a, b));
        Assert.Equal(equivalent, Learner.Equivalent(b, a));
    }

    [Fact]
    public void SendLessonRaisesTheTaughtMoveAndRecordsItsEvidence()
    {
        var match = Scene();
        var brain = Learner.NewCompanion();
        var chosen = Send(0, 5, 0.3f);
        var alternatives = Learner.Alternatives(match, Side.Player, chosen);
        var before = DecisionComparison.DecideSource(match, Side.Player, brain, 0);
        var features = Learner.Features(match, Side.Player, chosen, null);
        // The taught share of 0.3 is one of the ten listed moves, so the comparison is the mean
        // over the other nine. The sums run in list order, since the arrays are compared exactly.
        var others = alternatives.Where(a => !Learner.Equivalent(a, chosen)).ToList();
        var comparison = new float[Learner.FeatureCount];
        foreach (var other in others)
        {
            var f = Learner.Features(match, Side.Player, other, null);
            for (var i = 0; i < comparison.Length; i++)
                comparison[i] += f[i];
        }
        for (var i = 0; i < comparison.Length; i++)
            comparison[i] /= others.Count;

        var memory = Learner.Teach(match, Side.Player, brain, chosen)!;

        var after = DecisionComparison.DecideSource(match, Side.Player, brain, 0);
        Assert.True(memory.After > memory.Before);
        Assert.InRange(memory.Before, 0f, 1f);
        Assert.InRange(memory.After, 0f, 1f);
        Assert.Equal(Learner.Probability(match, Side.Player, brain, chosen, alternatives), memory.After);
        Assert.Equal(features, memory.Features);
        Assert.Equal(comparison, memory.ComparisonFeatures);
        Assert.Equal(Learner.QuantityFeatures(match, Side.Player, chosen), memory.QuantityFeatures);
        Assert.Equal(Learner.Label(match, Side.Player, chosen, null), memory.Label);
        Assert.Equal((0, 5, 0.3f, false, 1), (memory.From, memory.To, memory.Ratio, memory.Hold, memory.DecisionEvidenceVersion));
        Assert.Equal(DecisionComparison.Describe(match, Side.Player, before), memory.BeforeAction);
        Assert.Equal(DecisionComparison.Describe(match, Side.Player, after), memory.AfterAction);
        Assert.Equal(!DecisionComparison.SameAction(before, after), memory.DecisionChanged);
        Assert.All(brain.Weights, w => Assert.InRange(w, -7f, 7f));
        // The scene itself is untouched.
        Assert.Empty(match.Fleets);
        Assert.Equal(34f, match.Islands[0].Troops);
        // A real send would put the island on cooldown, so a send that is still allowed shows that
        // teaching did not carry the move out.
        Assert.True(match.CanSend(0, 5, Side.Player));
    }

    [Fact]
    public void DecisionChangedMarksALessonThatTurnedTheIslandsChoice()
    {
        // 24 enemy troops on their way give a hold something to learn from; in the calm scene the
        // same lesson changes no weight. The island's own choice is taught first to show that a
        // lesson by itself does not set DecisionChanged.
        var match = Threatened(Scene(), 24f);
        var brain = Learner.NewCompanion();
        var first = DecisionComparison.DecideSource(match, Side.Player, brain, 0)!;
        Assert.False(first.Hold);

        // Teaching what it already does keeps its choice.
        var same = Learner.Teach(match, Side.Player, brain, first)!;
        Assert.False(same.DecisionChanged);
        Assert.Equal(same.BeforeAction, same.AfterAction);

        var changed = Learner.Teach(match, Side.Player, brain, Hold(0))!;
        Assert.True(changed.DecisionChanged);
        Assert.Equal("兵を送り出さず、待つ", changed.AfterAction);
        Assert.NotEqual(changed.BeforeAction, changed.AfterAction);
        Assert.Null(Learner.HoldNotLearnedText(changed));
    }

    [Fact]
    public void HoldOnACalmFullHomeChangesNoWeightAndSaysSo()
    {
        // The home is full and nothing is coming: the hold looks like every other hold to the features.
        var match = Scene();
        var brain = Learner.NewCompanion();
        var before = DecisionComparison.DecideSource(match, Side.Player, brain, 0)!;
        Assert.False(before.Hold);

        var memory = Learner.Teach(match, Side.Player, brain, Hold(0))!;

        // A hold lesson may move three situation weights, and in a calm, full home the features in
        // those slots do not set the hold apart from the sends. The difference that drives the
        // update is zero, so the weights stay as they were.
        Assert.Equal(Learner.NewCompanion().Weights, brain.Weights);
        Assert.Equal(memory.Before, memory.After);
        Assert.False(memory.DecisionChanged);
        Assert.Equal(DecisionComparison.Describe(match, Side.Player, before), memory.AfterAction);
        Assert.True(Learner.HoldNotLearned(memory));
        Assert.Equal("この場面の「待つ」はほかと見分けがつかず、判断は変わらなかった。\n今：" + memory.AfterAction, Learner.HoldNotLearnedText(memory));
        // The lesson is still counted and kept.
        Assert.Equal(1, brain.Lessons);
        Assert.Same(memory, Assert.Single(brain.Memories));
    }

    public static TheoryData<string, float, float> HoldSituations => new()
    {
        // name, home garrison, enemy troops coming to it
        { "weak home", 5f, 0f },
        { "threatened home", 34f, 24f },
    };

    [Theory]
    [MemberData(nameof(HoldSituations))]
    public void HoldOnAWeakOrThreatenedIslandMovesOnlyItsSituationWeightsAndTurnsIt(string name, float troops, float coming)
    {
        var match = Scene();
        match.Islands[0].Troops = troops;
        if (coming > 0f)
            Threatened(match, coming);
        var brain = Learner.NewCompanion();
        Assert.False(DecisionComparison.DecideSource(match, Side.Player, brain, 0)!.Hold);
        var expected = ReferenceHoldLesson(match, Learner.NewCompanion());

        var memory = Learner.Teach(match, Side.Player, brain, Hold(0), EveryPass)!;

        // The reference works partly in double, so it can differ from the lesson in the last
        // digits, and 1e-4 allows for that. The slots a hold lesson may not touch are compared
        // exactly afterwards.
        for (var i = 0; i < Learner.FeatureCount; i++)
            Assert.True(MathF.Abs(expected[i] - brain.Weights[i]) < 1e-4f, $"{name}: weight {i} is {brain.Weights[i]}, expected {expected[i]}");
        var fresh = Learner.NewCompanion().Weights;
        for (var i = 0; i < Learner.FeatureCount; i++)
        {
            if (!Learner.HoldLessonMoves(i))
                Assert.Equal(fresh[i], brain.Weights[i]);
        }
        Assert.True(memory.DecisionChanged, name);
        Assert.Equal("兵を送り出さず、待つ", memory.AfterAction);
        Assert.True(memory.After > memory.Before, name);
        Assert.False(Learner.HoldNotLearned(memory));
    }

    [Fact]
    public void HoldLessonsMoveOnlyTheSituationSlots()
    {
        int[] moving = [DecisionFeature.SmallGarrison, DecisionFeature.HoldThreat, DecisionFeature.SourceThreat];
        for (var i = 0; i < Learner.FeatureCount; i++)
            Assert.Equal(moving.Contains(i), Learner.HoldLessonMoves(i));
    }

    // Eight softmax steps at rate 0.48 over the island's moves, written out for the three situation slots only.
    private static float[] ReferenceHoldLesson(Match match, Companion brain)
    {
        int[] slots = [DecisionFeature.SmallGarrison, DecisionFeature.HoldThreat, DecisionFeature.SourceThreat];
        var alternatives = Learner.Alternatives(match, Side.Player, Hold(0));
        var x = Learner.Features(match, Side.Player, Hold(0), null);
        for (var pass = 0; pass < 8; pass++)
        {
            // Scores are taken anew in each pass, since the pass before moved the weights. The
            // features stay the same, as the match does not change.
            var scores = alternatives.Select(a => (double)Learner.ActionScore(match, Side.Player, brain, a, null)).ToArray();
            var top = scores.Max();
            var odds = scores.Select(v => Math.Exp(v - top)).ToArray();
            var total = odds.Sum();
            var step = new float[Learner.FeatureCount];
            foreach (var i in slots)
            {
                // Each step is 0.48 times the hold's feature minus the mean of that feature over
                // the island's moves, weighted by their probabilities. With ten moves at equal
                // odds and a feature that is 1 for the hold and 0 for the rest, the mean is 0.1
                // and the step 0.9 * 0.48 = 0.432. As the hold grows likelier, the mean nears its
                // feature and the steps shrink.
                var mean = 0.0;
                for (var k = 0; k < alternatives.Count; k++)
                    mean += odds[k] * Learner.Features(match, Side.Player, alternatives[k], null)[i];
                step[i] = (float)((x[i] - mean / total) * 0.48);
            }
            foreach (var i in slots)
                brain.Weights[i] = Math.Clamp(brain.Weights[i] + step[i], -7f, 7f);
        }
        return brain.Weights;
    }

    // An enemy fleet halfway from the enemy home to the player's home.
    private static Match Threatened(Match match, float amount)
    {
        // Adding the fleet directly skips the checks of Send and leaves the enemy home's garrison
        // as it was.
        match.Fleets.Add(new Fleet { From = 1, To = 0, Owner = Side.Enemy, Amount = amount, Progress = 0.5f, Duration = 5f });
        return match;
    }

    [Fact]
    public void LessonTheCompanionAlreadyFollowsChangesLittle()
    {
        // Threatened, so that the unlikely hold has situation weights to move.
        var match = Threatened(Scene(), 24f);
        var probe = Learner.NewCompanion();
        var alternatives = Learner.Alternatives(match, Side.Player, Hold(0));
        var odds = alternatives.Select(m => Learner.Probability(match, Side.Player, probe, m, alternatives)).ToList();
        // The favourite and the outsider are the moves the untaught companion finds likeliest and
        // least likely. The comparison below is strict, so the outsider's lesson has to move some
        // weight; a hold taught in the calm scene would move none and fail it.
        var favourite = alternatives[odds.IndexOf(odds.Max())];
        var outsider = alternatives[odds.IndexOf(odds.Min())];

        var followed = Change(match, favourite);
        var surprising = Change(match, outsider);

        Assert.True(followed < surprising * 0.5f, $"{followed} vs {surprising}; odds {string.Join(", ", odds)}");
    }

    /// <summary>
    /// Teaches a new companion on each call, so that one measurement does not carry over to the
    /// next. The sum of absolute differences covers the decision weights and leaves out the share
    /// weights.
    /// </summary>
    private static float Change(Match match, Move move)
    {
        var brain = Learner.NewCompanion();
        var before = (float[])brain.Weights.Clone();
        Learner.Teach(match, Side.Player, brain, move);
        return before.Zip(brain.Weights, (a, b) => MathF.Abs(a - b)).Sum();
    }

    [Fact]
    public void ShareAboveTheLaunchLimitTrainsTowardNinetyFivePercent()
    {
        var match = Scene();
        var atOne = Learner.NewCompanion();
        var atLimit = Learner.NewCompanion();
        var memory = Learner.Teach(match, Side.Player, atOne, Send(0, 2, 1f), EveryPass)!;
        Learner.Teach(match, Side.Player, atLimit, Send(0, 2, 0.95f), EveryPass);

        Assert.Equal(1f, memory.Ratio);
        // The quantity model sees only the clamped share, so both lessons train it alike.
        Assert.Equal(atLimit.RatioWeights, atOne.RatioWeights);
        var untaught = Learner.PredictQuantity(Learner.NewCompanion(), memory.QuantityFeatures);
        var taught = Learner.PredictQuantity(atOne, memory.QuantityFeatures);
        Assert.True(taught > untaught);
        Assert.True(taught <= 0.95f);
    }

    [Fact]
    public void QuantityDeltaRuleRunsOncePerPass()
    {
        var match = Scene();
        var brain = Learner.NewCompanion();
        var chosen = Send(0, 2, 0.8f);
        var qf = Learner.QuantityFeatures(match, Side.Player, chosen);
        var expected = Learner.NewCompanion();
        // In each pass the prediction is made once and used for all the share weights. The first
        // 0.8 is the taught share, the second the rate: a prediction of 0.55 and a feature of 1
        // add (0.8 - 0.55) * 0.8 = 0.2. The result is clamped to the range -6 to 6.
        for (var pass = 0; pass < 8; pass++)
        {
            var q = Learner.PredictQuantity(expected, qf);
            for (var j = 0; j < qf.Length; j++)
                expected.RatioWeights[j] = Math.Clamp(expected.RatioWeights[j] + (0.8f - q) * 0.8f * qf[j], -6f, 6f);
        }

        Learner.Teach(match, Side.Player, brain, chosen, EveryPass);

        Assert.Equal(expected.RatioWeights, brain.RatioWeights);
    }

    /// <summary>
    /// The first five fail on the share, which must be above 0 and at most 1; a share of exactly 1
    /// is accepted. The others fail on the route, the target, the source or a missing move. A hold
    /// is checked as well: its island must exist and belong to the side.
    /// </summary>
    public static TheoryData<string, Move?> Refused => new()
    {
        { "ratio 0", Send(0, 2, 0f) },
        { "negative ratio", Send(0, 2, -0.3f) },
        { "ratio NaN", Send(0, 2, float.NaN) },
        { "ratio infinite", Send(0, 2, float.PositiveInfinity) },
        { "ratio above 1", Send(0, 2, 1.01f) },
        { "no route", Send(0, 1, 0.3f) },
        { "same island", Send(0, 0, 0.3f) },
        { "unknown target", Send(0, 40, 0.3f) },
        { "not our island", Send(2, 0, 0.3f) },
        { "hold on their island", Hold(1) },
        { "unknown source", Hold(40) },
        { "no move", null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void LessonThatCannotBeCarriedOutTeachesNothing(string why, Move? move)
    {
        var brain = Learner.NewCompanion();
        Assert.Null(Learner.Teach(Scene(), Side.Player, brain, move));
        AssertUntaught(brain, why);
    }

    [Fact]
    public void LessonsRefusedByTheSceneTeachNothing()
    {
        var weak = Scene();
        weak.Islands[0].Troops = 3.9f;
        var finished = Scene();
        finished.Finished = true;
        var cooling = Scene();
        Assert.True(cooling.Send(Send(0, 2, 0.3f), Side.Player));

        // One brain takes all four refusals, so a single check covers them: 3.9 troops, a finished
        // match, an island cooling down after a real send, and the neutral side. A finished match
        // refuses even a hold.
        var brain = Learner.NewCompanion();
        Assert.Null(Learner.Teach(weak, Side.Player, brain, Send(0, 2, 0.3f)));
        Assert.Null(Learner.Teach(finished, Side.Player, brain, Hold(0)));
        Assert.Null(Learner.Teach(cooling, Side.Player, brain, Send(0, 4, 0.3f)));
        Assert.Null(Learner.Teach(Scene(), Side.Neutral, brain, Hold(2)));
        AssertUntaught(brain, "scene");

        // A hold needs none of the send checks: cooldown and a small garrison are fine.
        Assert.NotNull(Learner.Teach(cooling, Side.Player, brain, Hold(0)));
        Assert.NotNull(Learner.Teach(weak, Side.Player, brain, Hold(0)));
    }

    [Fact]
    public void SixtyFirstLessonDropsTheOldest()
    {
        var match = Scene();
        var brain = Learner.NewCompanion();
        var memories = new List<TeachingMemory>();
        for (var i = 0; i < 61; i++)
            memories.Add(Learner.Teach(match, Side.Player, brain, i % 2 == 0 ? Hold(0) : Send(0, 2, 0.3f))!);

        Assert.Equal(61, brain.Lessons);
        Assert.Equal(60, brain.Memories.Count);
        Assert.Equal(memories.Skip(1), brain.Memories);
    }

    [Fact]
    public void LoadedRecordOverTheWindowIsTrimmedAndLessonsSaturate()
    {
        var brain = Learner.NewCompanion();
        brain.Lessons = int.MaxValue;
        var seed = Learner.Teach(Scene(), Side.Player, brain, Hold(0))!;
        // The seed memory and 69 clones make 70. The next lesson brings 71, and all 11 surplus
        // entries must go in that one lesson, with the newest kept last. The lesson count sits at
        // int.MaxValue and must stay there, as adding one could wrap to a negative number.
        for (var i = 0; i < 69; i++)
            brain.Memories.Insert(0, seed.Clone());

        var last = Learner.Teach(Scene(), Side.Player, brain, Hold(0))!;

        Assert.Equal(int.MaxValue, brain.Lessons);
        Assert.Equal(60, brain.Memories.Count);
        Assert.Same(last, brain.Memories[^1]);
    }

    [Fact]
    public void TeachRepairsTheRecordAndNeedsOne()
    {
        Assert.Equal("brain", Assert.Throws<ArgumentNullException>(() => Learner.Teach(Scene(), Side.Player, null!, Hold(0))).ParamName);

        var brain = Learner.NewCompanion();
        brain.RatioWeights = [1f];
        brain.Weights[DecisionFeature.HostileTarget] = float.NaN;
        // There is no route from 0 to 1, so the lesson is refused, yet the record has been
        // repaired afterwards: a refusal does not skip the repair.
        Assert.Null(Learner.Teach(Scene(), Side.Player, brain, Send(0, 1, 0.3f)));
        Assert.Equal(Learner.RatioFeatureCount, brain.RatioWeights.Length);
        Assert.Equal(0f, brain.Weights[DecisionFeature.HostileTarget]);
    }

    /// <summary>
    /// Holds for a brain that started at the defaults and had no accepted lesson; one taught
    /// earlier would fail here. The weights are compared exactly, so even a slight pull or a single
    /// pass would show.
    /// </summary>
    private static void AssertUntaught(Companion brain, string why)
    {
        var fresh = Learner.NewCompanion();
        Assert.True(fresh.Weights.SequenceEqual(brain.Weights), why);
        Assert.True(fresh.RatioWeights.SequenceEqual(brain.RatioWeights), why);
        Assert.Equal(0, brain.Lessons);
        Assert.Empty(brain.Memories);
    }

    /// <summary>
    /// Turns each move into text with its four fields, so that lists built by separate calls are
    /// compared by content and order rather than by object.
    /// </summary>
    private static string[] Signature(IEnumerable<Move> moves) =>
        moves.Select(m => $"{m.From}>{m.To}:{m.Ratio}:{m.Hold}").ToArray();
}

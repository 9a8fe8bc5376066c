/*
 * Pins down how Learner turns a match, a side and a brain into orders, along with the scores,
 * softmax probabilities, labels, names and briefs around them. Twins and LabelSea build small seas
 * in which islands 0 and 1 are the homes and added islands take the next ids in the order of the
 * Island calls. The clock is set directly, since the chapter rivals act by tick, and weights are
 * edited on a new record to push a choice one way. Tests share no state. The Japanese texts are
 * compared exactly, so rewording one in Learner breaks a test here.
 */
using Solvarin.Core;
using Solvarin.Core.Tests.Rival;
using static Solvarin.Core.Tests.Learning.Moves;

namespace Solvarin.Core.Tests.Learning;

public class PolicyTests
{
    // The first chapter's arena with a strong enemy home and weak neutral neighbours: its rival wants to send.
    private static Match EagerArena(float time)
    {
        // Island 1 is the enemy's home. With 80 troops there and 1 on each neutral island a send
        // beats a hold, so an empty answer in the clock tests comes from the clock and not from
        // the position.
        var match = new Match(0, 2041);
        match.Islands[1].Troops = 80f;
        foreach (var island in match.Islands)
        {
            if (island.Owner == Side.Neutral)
                island.Troops = 1f;
        }
        match.Time = time;
        return match;
    }

    /// <summary>
    /// The rows fit a window of 20 ticks that opens at tick 100 and again after each 80 ticks: 119
    /// is 19 ticks in and acts, 120 is 20 in and waits, 179 is 79 in and waits, 180 opens the next
    /// window, and 260 = 100 + 2 * 80 the one after.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    [InlineData(119, true)]
    [InlineData(120, false)]
    [InlineData(179, false)]
    [InlineData(180, true)]
    [InlineData(260, true)]
    public void ChapterOneRivalActsOnItsClock(int tick, bool acts)
    {
        var orders = Learner.Decide(EagerArena(tick * Match.StepSeconds), Side.Enemy, Learner.Rival(0));
        Assert.Equal(acts, orders.Count == 1);
        Assert.True(orders.Count <= 1);
    }

    [Fact]
    public void ChapterOneRivalWaitsAtThreeSeconds()
    {
        // 3 s is tick 90 after rounding, before the 100-tick opening.
        Assert.Empty(Learner.Decide(EagerArena(3.0f), Side.Enemy, Learner.Rival(0)));
        Assert.Single(Learner.Decide(EagerArena(100 * Match.StepSeconds), Side.Enemy, Learner.Rival(0)));
    }

    /// <summary>
    /// Ticks 0 to 19 are the opening, in which nothing is sent. From tick 20 on the test asks at
    /// multiples of 20 and expects orders each time, even at 120, where the chapter 1 rival waits.
    /// Islands 3 and 5 join the home so that there are three sources.
    /// </summary>
    [Fact]
    public void ChapterSixRivalActsAtEveryRequestAndSendsEveryBestMove()
    {
        var rival = Learner.Rival(5);
        var match = EagerArena(0f);
        match.Islands[3].Owner = Side.Enemy;
        match.Islands[3].Troops = 60f;
        match.Islands[5].Owner = Side.Enemy;
        match.Islands[5].Troops = 60f;

        for (var tick = 0; tick < 20; tick++)
        {
            SeaBuilder.AtTick(match, tick);
            Assert.Empty(Learner.Decide(match, Side.Enemy, rival));
        }
        for (var tick = 20; tick <= 200; tick += 20)
        {
            SeaBuilder.AtTick(match, tick);
            var orders = Learner.Decide(match, Side.Enemy, rival);
            Assert.Equal(3, orders.Count);
            Assert.All(orders, o => Assert.False(o.Hold));
            Assert.Equal(3, orders.Select(o => o.From).Distinct().Count());
        }
    }

    // Two enemy islands in mirror positions, each next to its own weak neutral island: equal scores.
    private static Match Twins(float troops)
    {
        // Ids go by call order: 2 and 3 are the enemy twins, 4 and 5 their neutral neighbours. The
        // home, island 1, has 3 troops and no route, so a hold is its one move.
        var match = SeaBuilder.WithHomes(enemyTroops: 3f)
            .Island(0.3f, 0.6f, Side.Enemy, troops)
            .Island(0.7f, 0.6f, Side.Enemy, troops)
            .Island(0.3f, 0.5f, Side.Neutral, 2f)
            .Island(0.7f, 0.5f, Side.Neutral, 2f)
            .Route(2, 4).Route(3, 5)
            .Build();
        SeaBuilder.AtTick(match, 100);
        return match;
    }

    [Fact]
    public void ChapterRivalSendsTheBestNonHoldMoveAndTheLowerIslandOnATie()
    {
        // Chapter 1 gives one order for the whole side, so the twins compete. At 40 troops each
        // they score alike and the lower id decides.
        var match = Twins(40f);
        var move = Assert.Single(Learner.Decide(match, Side.Enemy, Learner.Rival(0)));
        Assert.Equal((2, 4, false), (move.From, move.To, move.Hold));
        Assert.Equal("近くの島から広げる", move.Reason);

        // With a weaker twin the stronger one wins instead.
        match.Islands[2].Troops = 30f;
        Assert.Equal(3, Assert.Single(Learner.Decide(match, Side.Enemy, Learner.Rival(0))).From);

        // Chapter 5 sends up to three: both twins, the better first.
        var both = Learner.Decide(match, Side.Enemy, Learner.Rival(4));
        Assert.Equal([3, 2], both.Select(o => o.From));
    }

    [Fact]
    public void ChapterRivalWhoseBestMovesAreHoldsSendsNothing()
    {
        // Three troops are too few to send, which leaves a hold as the best move of each island,
        // and the rivals drop holds from their orders. Both rivals act at tick 100, so neither
        // answer is empty because of the clock.
        var match = Twins(3f);
        Assert.Empty(Learner.Decide(match, Side.Enemy, Learner.Rival(0)));
        Assert.Empty(Learner.Decide(match, Side.Enemy, Learner.Rival(5)));
    }

    [Fact]
    public void CompanionGivesOneMovePerIslandHoldsIncludedWithLabels()
    {
        // The scene that silences a rival gives a companion three moves, because its holds are
        // kept. Island 3 gets 40 troops so that the list mixes two holds with a send, in order of
        // island id.
        var match = Twins(3f);
        match.Islands[3].Troops = 40f;

        var moves = Learner.Decide(match, Side.Enemy, Learner.NewCompanion());

        Assert.Equal([1, 2, 3], moves.Select(m => m.From));
        Assert.True(moves[0].Hold);
        Assert.True(moves[1].Hold);
        Assert.Equal("兵力をためて、好機を待つ", moves[1].Reason);
        Assert.Equal((5, false, "近くの島から広げる"), (moves[2].To, moves[2].Hold, moves[2].Reason));
    }

    [Fact]
    public void HoldWinsWhenItOutscoresEverySend()
    {
        var match = Twins(40f);
        var brain = Learner.NewCompanion();
        // 7 is the upper bound that lessons clamp a decision weight to, so this is the strongest
        // lean to holding that a lesson can leave. It lifts the hold above the sends of both
        // twins.
        brain.Weights[DecisionFeature.Hold] = 7f;
        var moves = Learner.Decide(match, Side.Enemy, brain);
        Assert.All(moves, m => Assert.True(m.Hold));
        Assert.Equal(3, moves.Count);
    }

    [Fact]
    public void AnIslandWhoseEveryCandidateScoresNaNGetsNoMove()
    {
        var match = Twins(40f);
        // NaN troops turn the island's scores into NaN, which does not compare as greater than
        // anything, so no best move is found. The island is left out without a fallback hold, and
        // islands 1 and 3 are decided as usual.
        match.Islands[2].Troops = float.NaN;
        var moves = Learner.Decide(match, Side.Enemy, Learner.NewCompanion());
        Assert.Equal([1, 3], moves.Select(m => m.From));
    }

    [Fact]
    public void DecideIsDeterministicAndLeavesTheMatchAlone()
    {
        var match = new Match(5, 2726);
        for (var i = 0; i < 200; i++)
            match.Step();
        var copy = match.Clone();

        var first = Learner.Decide(match, Side.Player, Learner.NewCompanion());
        var second = Learner.Decide(copy, Side.Player, Learner.NewCompanion());

        Assert.Equal(first.Select(m => (m.From, m.To, m.Ratio, m.Hold, m.Reason)), second.Select(m => (m.From, m.To, m.Ratio, m.Hold, m.Reason)));
        Assert.Equal(match.Islands.Select(i => i.Troops), copy.Islands.Select(i => i.Troops));
        Assert.Empty(match.Fleets);
    }

    [Fact]
    public void DecideRepairsTheRecordAndNeedsOne()
    {
        var error = Assert.Throws<ArgumentNullException>(() => Learner.Decide(new Match(0, 1), Side.Player, null));
        Assert.Equal("brain", error.ParamName);
        Assert.Equal("brain", Assert.Throws<ArgumentNullException>(() => Learner.Style(null)).ParamName);

        // The repair writes to the record that was passed in: after Decide the caller's own object
        // has 19 decision weights and 6 share weights, whether an array was too short or null.
        var broken = Learner.NewCompanion();
        broken.Weights = new float[3];
        broken.RatioWeights = null!;
        Assert.NotEmpty(Learner.Decide(new Match(0, 1), Side.Player, broken));
        Assert.Equal(19, broken.Weights.Length);
        Assert.Equal(6, broken.RatioWeights.Length);
    }

    [Fact]
    public void FinishedMatchOrNeutralSideGetsNothing()
    {
        var match = new Match(0, 1);
        Assert.Empty(Learner.Decide(match, Side.Neutral, Learner.NewCompanion()));
        match.Finished = true;
        Assert.Empty(Learner.Decide(match, Side.Player, Learner.NewCompanion()));
    }

    [Fact]
    public void ExpeditionRivalDelegatesToTheTacticalRival()
    {
        var match = SeaBuilder.WithHomes()
            .Island(0.5f, 0.6f, Side.Enemy, 40f)
            .Island(0.4f, 0.5f, Side.Neutral, 3f)
            .Route(1, 2).Route(2, 3)
            .PadTo(15)
            .Build(expeditionLevel: 7);
        SeaBuilder.AtTick(match, 33);

        var mine = Learner.Decide(match, Side.Enemy, Learner.ExpeditionRival(7));
        var theirs = TacticalRival.Decide(match, Side.Enemy, 7);

        Assert.NotEmpty(mine);
        Assert.Equal(theirs.Select(m => (m.From, m.To, m.Ratio, m.Reason)), mine.Select(m => (m.From, m.To, m.Ratio, m.Reason)));
        // The tactical rival is reached without a repair, so a broken table does not matter.
        var rival = Learner.ExpeditionRival(7);
        rival.Weights = null!;
        Assert.NotEmpty(Learner.Decide(match, Side.Enemy, rival));
        // Weights that are still null are the proof: the path a companion takes would have filled
        // the array in.
        Assert.Null(rival.Weights);
    }

    [Fact]
    public void OfARoutesThreeSharesTheOneNearestThePredictedShareScoresHighest()
    {
        var match = Twins(40f);
        var brain = Learner.NewCompanion();
        // One prediction q judges all three shares, although it is read from a send of 0.55. The
        // halfway points are 0.425 and 0.675, so a q of 0.4 favours 0.3, a q of 0.5 favours 0.55
        // and a q of 0.7 favours 0.8.
        var q = Learner.PredictQuantity(brain, Learner.QuantityFeatures(match, Side.Enemy, Send(2, 4, 0.55f)));
        float Score(float share) => Learner.ActionScore(match, Side.Enemy, brain, Send(2, 4, share), null);

        var shares = new[] { 0.3f, 0.55f, 0.8f };
        var nearest = shares.OrderBy(share => MathF.Abs(share - q)).First();
        Assert.Equal(nearest, shares.OrderByDescending(Score).First());
        // The farther a share lies from the prediction, the lower it scores.
        var byDistance = shares.OrderBy(share => MathF.Abs(share - q)).Select(Score).ToList();
        Assert.Equal(byDistance.OrderDescending(), byDistance);
    }

    [Fact]
    public void AHoldIsScoredByItsOwnSituationAloneAndSendsByWhereTheyGo()
    {
        var match = Twins(40f);
        var brain = Learner.NewCompanion();
        var hold = new Move { From = 2, To = 2, Hold = true };
        var send = Send(2, 4, 0.55f);
        // Both scores are taken before the weights change, because the record is edited in place.
        // The hold is then compared for exact equality, so even a small term that depends on one
        // of the edited weights would show.
        var holdBefore = Learner.ActionScore(match, Side.Enemy, brain, hold, null);
        var sendBefore = Learner.ActionScore(match, Side.Enemy, brain, send, null);

        // Weights of targets and shares never reach a hold; they do reach a send.
        brain.Weights[DecisionFeature.NeutralTarget] += 1f;
        brain.Weights[DecisionFeature.HostileTarget] += 1f;
        brain.Weights[DecisionFeature.OwnTarget] += 1f;
        brain.RatioWeights[QuantityFeature.Bias] += 2f;
        Assert.Equal(holdBefore, Learner.ActionScore(match, Side.Enemy, brain, hold, null));
        Assert.NotEqual(sendBefore, Learner.ActionScore(match, Side.Enemy, brain, send, null));

        // A higher hold weight makes every hold more likely.
        brain.Weights[DecisionFeature.Hold] += 1f;
        Assert.True(Learner.ActionScore(match, Side.Enemy, brain, hold, null) > holdBefore);
    }

    [Fact]
    public void ThePredictedShareIsBetweenNoneAndAllAndGrowsWithItsWeights()
    {
        var brain = Learner.NewCompanion();
        float[] features = [1f, 0.5f, 0.5f, 1f, 1f, 0f];
        brain.RatioWeights = new float[6];
        Assert.Equal(0.5f, Learner.PredictQuantity(brain, features));

        var shares = new List<float>();
        foreach (var bias in new[] { -100f, -2f, 0f, 2f, 100f, 1000f })
        {
            brain.RatioWeights[QuantityFeature.Bias] = bias;
            shares.Add(Learner.PredictQuantity(brain, features));
        }
        Assert.All(shares, share => Assert.InRange(share, 0f, 1f));
        Assert.Equal(shares.Order(), shares);
        // Staying strictly below 1 at a bias of 100 asks for a bound on the weighted sum, since a
        // plain logistic curve already rounds to 1 in float there. The order check above allows
        // equal neighbours, which 100 and 1000 need.
        Assert.True(shares[0] > 0f && shares[^1] < 1f);
        // Beyond a point the share no longer grows: huge weights cannot push it to all or none.
        Assert.Equal(shares[^2], shares[^1]);
    }

    [Fact]
    public void ProbabilityIsTheSoftmaxShare()
    {
        var match = Twins(40f);
        var brain = Learner.NewCompanion();
        var a = Send(2, 4);
        var b = Send(3, 5);

        // A move that is its own single alternative has probability e^0 / e^0 = 1. The twins score
        // alike, so the two of them split it into exactly 0.5.
        Assert.Equal(1f, Learner.Probability(match, Side.Enemy, brain, a, [a]));
        Assert.Equal(0.5f, Learner.Probability(match, Side.Enemy, brain, a, [a, b]));

        var hold = new Move { From = 2, To = 2, Hold = true };
        var sa = Learner.ActionScore(match, Side.Enemy, brain, a, null);
        var sh = Learner.ActionScore(match, Side.Enemy, brain, hold, null);
        // The larger score is subtracted first, so the larger exponential is e^0 = 1 and high
        // scores cannot overflow. With scores 2 and 1 the shares would be 1 / 1.368 = 0.731 and
        // 0.269. The casts to float matter, because the result is compared exactly.
        var m = MathF.Max(sa, sh);
        var ea = (float)Math.Exp(sa - m);
        var eh = (float)Math.Exp(sh - m);
        Assert.Equal(eh / (ea + eh), Learner.Probability(match, Side.Enemy, brain, hold, [a, hold]));
    }

    [Fact]
    public void ProbabilityOfAMoveOutsideItsAlternativesStaysAProbability()
    {
        var match = Twins(40f);
        var brain = Learner.NewCompanion();
        var hold = new Move { From = 2, To = 2, Hold = true };
        // The send's own term is missing from the sum over the alternatives, so a plain quotient
        // could exceed 1: a send one point above the hold would give e^1 / 1 = 2.72. The expected
        // answer is 1, and so it is for an empty list, where the sum would be zero.
        var p = Learner.Probability(match, Side.Enemy, brain, Send(2, 4), [hold]);
        Assert.Equal(1f, p);
        Assert.Equal(1f, Learner.Probability(match, Side.Enemy, brain, hold, []));
    }

    [Fact]
    public void PreferenceIsTheShareAmongTheIslandsOwnMoves()
    {
        var match = Twins(40f);
        var brain = Learner.NewCompanion();
        var send = Send(2, 4, 0.3f);
        var island = match.Candidates(Side.Enemy).Where(m => m.From == 2).ToList();

        Assert.Equal(4, island.Count);
        Assert.Equal(Learner.Probability(match, Side.Enemy, brain, send, island), Learner.Preference(match, Side.Enemy, brain, send));
        var total = island.Sum(m => Learner.Preference(match, Side.Enemy, brain, m));
        Assert.Equal(1f, total, 5);

        // A hold on a lone island is its only choice.
        Assert.Equal(1f, Learner.Preference(match, Side.Enemy, brain, new Move { From = 1, To = 1, Hold = true }));
    }

    [Fact]
    public void PreferenceOfAnIllegalMoveIsZero()
    {
        // The zeros cover, in order, no move, the neutral side, a send from another side's island,
        // a missing route, an unknown island and a hold on another side's island. A missing brain
        // is a caller's mistake and throws instead.
        var match = Twins(40f);
        var brain = Learner.NewCompanion();
        Assert.Equal(0f, Learner.Preference(match, Side.Enemy, brain, null));
        Assert.Equal(0f, Learner.Preference(match, Side.Neutral, brain, Send(2, 4)));
        Assert.Equal(0f, Learner.Preference(match, Side.Player, brain, Send(2, 4)));
        Assert.Equal(0f, Learner.Preference(match, Side.Enemy, brain, Send(2, 5)));
        Assert.Equal(0f, Learner.Preference(match, Side.Enemy, brain, Send(9, 4)));
        Assert.Equal(0f, Learner.Preference(match, Side.Player, brain, new Move { From = 2, To = 2, Hold = true }));
        Assert.Equal("brain", Assert.Throws<ArgumentNullException>(() => Learner.Preference(match, Side.Enemy, null, Send(2, 4))).ParamName);
    }

    /// <summary>
    /// Island 3 is the hub: it reaches the own islands 2 and 7, the bloom island 4, the enemy
    /// island 5, the free island 6 and the enemy home 1. Island 2 touches own islands alone, while
    /// 7 also touches the free island 6; the labels call the first the rear and the second a
    /// neighbour.
    /// </summary>
    private static Match LabelSea(int expeditionLevel) => SeaBuilder.WithHomes()
        .Island(0.5f, 0.2f, Side.Player, 40f)
        .Island(0.5f, 0.3f, Side.Player, 40f)
        .Island(0.5f, 0.5f, Side.Neutral, 5f, IslandKind.Bloom)
        .Island(0.6f, 0.5f, Side.Enemy, 5f)
        .Island(0.4f, 0.5f, Side.Neutral, 5f)
        .Island(0.6f, 0.3f, Side.Player, 40f)
        .Route(0, 2).Route(2, 3).Route(3, 4).Route(3, 5).Route(3, 6).Route(3, 1).Route(3, 7).Route(7, 6)
        .PadTo(14)
        .Build(expeditionLevel);

    /// <summary>
    /// The level changes the text of a send to an own island: 2 to 3 reads as guarding a friend at
    /// level 0 and as supplying the front at level 5. Target 40 does not exist, and the label falls
    /// back to a general one instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2, true, "兵力をためて、好機を待つ")]
    [InlineData(0, 2, 40, false, "島へ進む")]
    [InlineData(0, 2, 3, false, "仲間の島を守る")]
    [InlineData(5, 2, 3, false, "前線へ兵を届ける")]
    [InlineData(5, 3, 2, false, "後方の味方の島へ兵を送る")]
    [InlineData(5, 3, 7, false, "隣の味方の島へ兵を送る")]
    [InlineData(5, 3, 4, false, "資源の島を先に育てる")]
    [InlineData(5, 3, 1, false, "相手の本拠地へ踏み込む")]
    [InlineData(0, 3, 5, false, "相手の前線を押し返す")]
    [InlineData(0, 3, 6, false, "近くの島から広げる")]
    public void LabelsExplainTheMove(int expeditionLevel, int from, int to, bool hold, string text)
    {
        var match = LabelSea(expeditionLevel);
        var supply = SupplyObservation.Create(match, Side.Player);
        Assert.Equal(text, Learner.Label(match, Side.Player, new Move { From = from, To = to, Hold = hold, Ratio = 0.3f }, supply));
    }

    [Fact]
    public void CounterflowLabelComesAfterFrontProgress()
    {
        var match = LabelSea(5);
        SeaBuilder.AddFleet(match, 7, 3, Side.Player, 5f);
        var supply = SupplyObservation.Create(match, Side.Player);
        Assert.Equal("来ている味方の兵と逆向きに送る", Learner.Label(match, Side.Player, Send(3, 7), supply));
        // Now 2 to 3 also runs against a friendly fleet, yet it brings troops to the front, and
        // that label wins. The observation is created again so that it takes in the new fleet.
        SeaBuilder.AddFleet(match, 3, 2, Side.Player, 5f);
        supply = SupplyObservation.Create(match, Side.Player);
        Assert.Equal("前線へ兵を届ける", Learner.Label(match, Side.Player, Send(2, 3), supply));
    }

    [Theory]
    [InlineData(0, "", "まだ、あなたの戦い方を知らない")]
    [InlineData(1, "", "島を広げる、堅実な相棒")]
    [InlineData(1, "wait", "好機を待つ、慎重な相棒")]
    [InlineData(1, "guard", "仲間を守る、頼もしい相棒")]
    [InlineData(1, "push", "前線を押す、勇敢な相棒")]
    [InlineData(1, "bloom", "資源を育てる、先を読む相棒")]
    [InlineData(70, "wait", "好機を待つ、慎重な相棒")]
    public void StyleReadsTheWeights(int lessons, string lean, string text)
    {
        var brain = Learner.NewCompanion();
        brain.Lessons = lessons;
        switch (lean)
        {
            case "wait": brain.Weights[DecisionFeature.Hold] = 2f; break;
            case "guard": brain.Weights[DecisionFeature.OwnTarget] = 2f; break;
            case "push": brain.Weights[DecisionFeature.HostileTarget] = 1.5f; break;
            case "bloom": brain.Weights[DecisionFeature.NeutralTarget] = 0.2f; brain.Weights[DecisionFeature.BloomTarget] = 1.4f; break;
        }
        Assert.Equal(text, Learner.Style(brain));
    }

    /// <summary>
    /// The arena index is clamped to the range 0 to 5 and the chapter is the index plus one, so -4
    /// gives chapter 1 and 9 gives chapter 6.
    /// </summary>
    [Theory]
    [InlineData(-4, 1, "ナギ")]
    [InlineData(0, 1, "ナギ")]
    [InlineData(1, 2, "フウ")]
    [InlineData(2, 3, "ハヤテ")]
    [InlineData(3, 4, "イワ")]
    [InlineData(4, 5, "ミナモ")]
    [InlineData(5, 6, "カガリ")]
    [InlineData(9, 6, "カガリ")]
    public void ChapterRivalsAreNamedAndMarked(int arena, int chapter, string name)
    {
        var rival = Learner.Rival(arena);
        Assert.Equal((chapter, name, 0, 2), (rival.RivalChapter, rival.Name, rival.ExpeditionLevel, rival.Schema));
    }

    [Fact]
    public void EachChapterRivalLeansItsOwnWayFromTheDefaults()
    {
        // The enemy's island 2 is joined to a free island 3 and to the player's island 4.
        var match = SeaBuilder.WithHomes(enemyTroops: 3f)
            .Island(0.5f, 0.6f, Side.Enemy, 40f)
            .Island(0.3f, 0.5f, Side.Neutral, 4f)
            .Island(0.7f, 0.5f, Side.Player, 4f)
            .Route(2, 3).Route(2, 4)
            .Build();
        SeaBuilder.AtTick(match, 100);
        var fresh = Learner.NewCompanion();
        // How much more a record likes move a than move b.
        float Preference(Companion brain, Move a, Move b) =>
            Learner.ActionScore(match, Side.Enemy, brain, a, null) - Learner.ActionScore(match, Side.Enemy, brain, b, null);
        float Share(Companion brain) => Learner.PredictQuantity(brain, Learner.QuantityFeatures(match, Side.Enemy, Send(2, 4, 0.55f)));
        var free = Send(2, 3);
        var hostile = Send(2, 4);
        var hold = new Move { From = 2, To = 2, Hold = true };

        // ナギ spreads to free islands and keeps away from the player's; カガリ presses harder and sends more.
        Assert.True(Preference(Learner.Rival(0), free, hostile) > Preference(fresh, free, hostile));
        Assert.True(Preference(Learner.Rival(5), hostile, hold) > Preference(fresh, hostile, hold));
        Assert.True(Share(Learner.Rival(5)) > Share(fresh));
        Assert.True(Share(Learner.Rival(0)) < Share(fresh));
        // イワ guards: a threat on its own islands weighs more, and it waits more readily.
        var iwa = Learner.Rival(3);
        Assert.True(iwa.Weights[DecisionFeature.TargetThreat] > fresh.Weights[DecisionFeature.TargetThreat]);
        Assert.True(iwa.Weights[DecisionFeature.Hold] > fresh.Weights[DecisionFeature.Hold]);
        // No two chapter rivals play alike.
        var rivals = Enumerable.Range(0, 6).Select(arena => string.Join(",", Learner.Rival(arena).Weights.Concat(Learner.Rival(arena).RatioWeights))).ToList();
        Assert.Equal(6, rivals.Distinct().Count());
    }

    /// <summary>
    /// The level is clamped to 1 to 1000000 before the style is picked, and the rows fit styles
    /// that repeat after three levels. 1000000 leaves 1 when divided by 3, as level 1 does. An
    /// unclamped 2000000 would leave 2 and take the name of level 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "潮読みのセナ")]
    [InlineData(1, 1, "潮読みのセナ")]
    [InlineData(2, 2, "先手のレイ")]
    [InlineData(5, 5, "先手のレイ")]
    [InlineData(6, 6, "守りのツムギ")]
    [InlineData(1000000, 1000000, "潮読みのセナ")]
    [InlineData(2000000, 1000000, "潮読みのセナ")]
    public void ExpeditionRivalsAreNamedByStyle(int level, int stored, string name)
    {
        var rival = Learner.ExpeditionRival(level);
        Assert.Equal((stored, name, 0), (rival.ExpeditionLevel, rival.Name, rival.RivalChapter));
    }

    [Theory]
    [InlineData(-2, "援軍を読み、資源と空いた島へ必要な兵を集める。")]
    [InlineData(1, "援軍を読み、資源と空いた島へ必要な兵を集める。")]
    [InlineData(2, "援軍を読み、兵力を合わせて相手の拠点を狙う。")]
    [InlineData(6, "近づく兵団を迎え撃ち、守りながら前線へ兵を送る。")]
    public void ExpeditionBriefsFollowTheStyle(int level, string text)
    {
        Assert.Equal(text, Learner.ExpeditionBrief(level));
    }
}

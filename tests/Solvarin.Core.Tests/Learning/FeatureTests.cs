/*
 * Pins down the numbers the learner sees for a move: the decision features, the quantity features
 * and the supply entries at indexes 16 to 18. Each test builds a small sea with SeaBuilder, adds
 * fleets by hand and compares whole vectors or single entries with values worked out from those
 * troops. Homes take indexes 0 and 1, so islands added by a test start at 2. The supply entries
 * need a SupplyObservation, which the tests create again after changing troops or fleets.
 */
using Solvarin.Core;
using Solvarin.Core.Tests.Rival;
using static Solvarin.Core.Tests.Learning.Moves;

namespace Solvarin.Core.Tests.Learning;

public class FeatureTests
{
    /// <summary>
    /// Expected values go into a zeroed vector of full length, so entries not listed are checked to
    /// be zero as well. A call with no pairs demands an all-zero vector.
    /// </summary>
    private static void OnlyAt(float[] features, params (int Index, float Value)[] expected)
    {
        var want = new float[Learner.FeatureCount];
        foreach (var (index, value) in expected)
            want[index] = value;
        Assert.Equal(want, features);
    }

    [Fact]
    public void HoldOfASmallGarrisonWithNoFleets()
    {
        var match = SeaBuilder.WithHomes().Island(0.5f, 0.5f, Side.Player, 3f).Build();
        OnlyAt(Learner.Features(match, Side.Player, Hold(2), null), (0, 1f), (1, 1f), (14, 0.75f));
    }

    [Fact]
    public void MissingIslandsGiveEmptyOrBiasOnlyVectors()
    {
        var match = SeaBuilder.WithHomes().Build();
        // Island 7 does not exist, and without a source even the bias stays 0. With a valid source
        // and a missing target, as in the send to 9 below, the bias alone is set.
        OnlyAt(Learner.Features(match, Side.Player, Send(7, 1), null));
        OnlyAt(Learner.Features(match, Side.Player, Hold(-1), null));
        OnlyAt(Learner.Features(match, Side.Player, Send(0, 9), null), (0, 1f));
        Assert.Equal(new float[6], Learner.QuantityFeatures(match, Side.Player, Send(0, 9)));
        Assert.Equal(new float[6], Learner.QuantityFeatures(match, Side.Player, Hold(4)));
    }

    [Fact]
    public void SendToAnUnownedBloomIsland()
    {
        var match = SeaBuilder.WithHomes()
            .Island(0.5f, 0.3f, Side.Player, 20f)
            .Island(0.5f, 0.5f, Side.Neutral, 10f, IslandKind.Bloom, production: 2.8f)
            .Route(2, 3)
            .Build();
        // The first two fleets change the target's defence: 10 troops plus 4 enemy minus 2 own
        // gives 12, so entry 9 is (20 - 12) / 35. The third heads for the source and feeds entry
        // 12 as 5 / (20 + 5).
        SeaBuilder.AddFleet(match, 1, 3, Side.Enemy, 4f);
        SeaBuilder.AddFleet(match, 0, 3, Side.Player, 2f);
        SeaBuilder.AddFleet(match, 1, 2, Side.Enemy, 5f);

        var x = Learner.Features(match, Side.Player, Send(2, 3), null);

        var source = match.Islands[2];
        var target = match.Islands[3];
        OnlyAt(x,
            (0, 1f), (2, 1f), (5, 1f),
            (8, 20f / 65f),
            (9, (20f - (10f + 4f - 2f)) / 35f),
            (10, 1f - Match.Distance(source, target)),
            (12, 5f / 25f),
            (13, 2.8f / 3f));
        Assert.Equal(12f, Learner.EffectiveDefense(match, target, Side.Player));
    }

    [Fact]
    public void SendsToHomes()
    {
        var match = SeaBuilder.WithHomes()
            .Island(0.5f, 0.8f, Side.Player, 80f)
            .Route(2, 1).Route(2, 0)
            .Build();
        // This enemy fleet threatens the player's home. The expected 20 / 39 is the incoming force
        // over the garrison of 34 plus 5, and it shows in entry 11 for the send home but not for
        // the attack.
        SeaBuilder.AddFleet(match, 1, 0, Side.Enemy, 20f);

        var attack = Learner.Features(match, Side.Player, Send(2, 1), null);
        Assert.Equal((1f, 1f, 0f, 0f), (attack[3], attack[6], attack[4], attack[7]));
        Assert.Equal(1f, attack[9]);
        Assert.Equal(2.2f / 3f, attack[13]);
        Assert.Equal(0f, attack[11]);

        var home = Learner.Features(match, Side.Player, Send(2, 0), null);
        Assert.Equal((0f, 0f, 1f, 1f), (home[3], home[6], home[4], home[7]));
        Assert.Equal((0f, 0f), (home[9], home[13]));
        Assert.Equal(20f / 39f, home[11]);
    }

    [Fact]
    public void ThreatIsClampedToZeroToTwo()
    {
        var match = SeaBuilder.WithHomes().Island(0.5f, 0.5f, Side.Player, 10f).Build();
        var island = match.Islands[2];
        Assert.Equal(0f, Learner.Threat(match, island, Side.Player));

        SeaBuilder.AddFleet(match, 1, 2, Side.Enemy, 30f);
        // Threat is net incoming troops over garrison plus 5. Here 30 / 15 is exactly 2; the
        // second fleet would make it 60 / 15 = 4, which is cut back to 2.
        Assert.Equal(2f, Learner.Threat(match, island, Side.Player));
        SeaBuilder.AddFleet(match, 1, 2, Side.Enemy, 30f);
        Assert.Equal(2f, Learner.Threat(match, island, Side.Player));

        // With 100 friendly troops against 60 hostile the net threat is negative and clamps to 0.
        // Seen from the enemy side, the same fleets leave an effective defence of 50.
        SeaBuilder.AddFleet(match, 0, 2, Side.Player, 100f);
        Assert.Equal(0f, Learner.Threat(match, island, Side.Player));
        Assert.Equal(10f + 100f - 60f, Learner.EffectiveDefense(match, island, Side.Enemy));

        // Small garrisons are judged against at least 5.
        var small = SeaBuilder.WithHomes().Island(0.5f, 0.5f, Side.Player, 0f).Build();
        SeaBuilder.AddFleet(small, 1, 2, Side.Enemy, 4f);
        Assert.Equal(0.8f, Learner.Threat(small, small.Islands[2], Side.Player));
    }

    [Fact]
    public void QuantityFeaturesOfSendsAndHolds()
    {
        var match = SeaBuilder.WithHomes()
            .Island(0.5f, 0.3f, Side.Player, 26f)
            .Island(0.5f, 0.5f, Side.Neutral, 13f)
            .Route(2, 3)
            .Build();
        SeaBuilder.AddFleet(match, 1, 2, Side.Enemy, 6.2f);

        // Garrisons of 26 and 13 give 0.4 and 0.2, which fits a capacity of 65, and the threat is
        // 6.2 / (26 + 5).
        Assert.Equal([1f, 0.4f, 0.2f, 1f, 1f, 6.2f / 31f], Learner.QuantityFeatures(match, Side.Player, Send(2, 3)));
        Assert.Equal([1f, 0.4f, 0.4f, 0f, 0f, 6.2f / 31f], Learner.QuantityFeatures(match, Side.Player, Hold(2)));
        // A hold is measured on its source, so the missing target 99 does no harm and 0.4 repeats.
        // For the enemy side the fleet is friendly, so the last entry is 0.
        Assert.Equal([1f, 0.4f, 0.4f, 0f, 1f, 0f], Learner.QuantityFeatures(match, Side.Enemy, new Move { From = 2, To = 99, Hold = true }));
    }

    [Fact]
    public void SupplyObservationExistsOnlyOnLargeExpeditionSeas()
    {
        // Both conditions are needed: an expedition level and at least 14 islands. Thirteen
        // islands at level 4 fail, and so do twenty islands without a level.
        Assert.Null(SupplyObservation.Create(new Match(3, 77), Side.Player));
        Assert.Null(SupplyObservation.Create(SeaBuilder.WithHomes().PadTo(13).Build(expeditionLevel: 4), Side.Player));
        Assert.Null(SupplyObservation.Create(SeaBuilder.WithHomes().PadTo(20).Build(), Side.Player));
        Assert.NotNull(SupplyObservation.Create(SeaBuilder.WithHomes().PadTo(14).Build(expeditionLevel: 4), Side.Player));
    }

    // Player chain 0 - 2 - 3 - 4 with 4 touching a neutral island 5, padded to a large expedition sea.
    private static Match SupplySea(int expeditionLevel = 2) => SeaBuilder.WithHomes()
        .Island(0.5f, 0.2f, Side.Player, 40f)
        .Island(0.5f, 0.3f, Side.Player, 40f)
        .Island(0.5f, 0.4f, Side.Player, 20f, capacity: 40f)
        .Island(0.5f, 0.5f, Side.Neutral, 5f)
        .Island(0.6f, 0.3f, Side.Player, 40f)
        .Route(0, 2).Route(2, 3).Route(3, 4).Route(4, 5).Route(3, 6).Route(6, 5)
        .PadTo(14)
        .Build(expeditionLevel);

    /// <summary>
    /// Progress is the drop in route steps to the front. Islands 4 and 6 touch the neutral island,
    /// 3 is one step back and 2 is two, so 2 to 3 gains 1, 3 to 2 loses 1 and 6 to 4 changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 1f)]
    [InlineData(3, 2, -1f)]
    [InlineData(3, 4, 1f)]
    [InlineData(6, 4, 0f)]
    public void FrontProgressFeatureOnLargeSeas(int from, int to, float expected)
    {
        var match = SupplySea();
        var supply = SupplyObservation.Create(match, Side.Player)!;
        var move = Send(from, to);

        Assert.Equal(expected, Learner.Features(match, Side.Player, move, supply)[16]);
        Assert.Equal(MathF.Sign(expected), MathF.Sign(supply.FrontProgress(move)));
        // Without an observation the entry must be 0, so small seas score as if the supply
        // features did not exist.
        Assert.Equal(0f, Learner.Features(match, Side.Player, move, null)[16]);
    }

    [Fact]
    public void RoomFeatureCountsTroopsUnderWay()
    {
        var match = SupplySea();
        var supply = SupplyObservation.Create(match, Side.Player)!;
        // Island 4: capacity 40 with 20 troops.
        Assert.Equal(0f, Learner.Features(match, Side.Player, Send(3, 4), supply)[17]);

        // The player's 25 on the way bring 20 up to 45, beyond the capacity of 40, so the entry
        // drops from 0 to its floor of -1. An empty island with no fleets gives +1.
        SeaBuilder.AddFleet(match, 3, 4, Side.Player, 25f);
        SeaBuilder.AddFleet(match, 5, 4, Side.Enemy, 5f);
        supply = SupplyObservation.Create(match, Side.Player)!;
        Assert.Equal(-1f, Learner.Features(match, Side.Player, Send(3, 4), supply)[17]);

        match.Islands[4].Troops = 0f;
        match.Fleets.Clear();
        supply = SupplyObservation.Create(match, Side.Player)!;
        Assert.Equal(1f, Learner.Features(match, Side.Player, Send(3, 4), supply)[17]);
    }

    [Fact]
    public void CounterflowFeatureComparesWithWhatTheMoveWouldSend()
    {
        var match = SupplySea();
        var supply = SupplyObservation.Create(match, Side.Player)!;
        Assert.Equal(0f, Learner.Features(match, Side.Player, Send(2, 3, 0.3f), supply)[18]);
        Assert.False(supply.HasCounterflow(Send(2, 3)));

        // The send would launch 0.3 of 40, that is 12 troops. Twenty friendly troops coming the
        // other way exceed that, so the entry is capped at 1; the enemy's 50 are not counted.
        SeaBuilder.AddFleet(match, 3, 2, Side.Player, 20f);
        SeaBuilder.AddFleet(match, 3, 2, Side.Enemy, 50f);
        supply = SupplyObservation.Create(match, Side.Player)!;
        Assert.Equal(1f, Learner.Features(match, Side.Player, Send(2, 3, 0.3f), supply)[18]);
        Assert.True(supply.HasCounterflow(Send(2, 3)));

        // A negative fleet trims the friendly counterflow from 20 to 6, and 6 / 12 gives the
        // expected 0.5.
        SeaBuilder.AddFleet(match, 3, 2, Side.Player, -14f);
        supply = SupplyObservation.Create(match, Side.Player)!;
        Assert.Equal(0.5f, Learner.Features(match, Side.Player, Send(2, 3, 0.3f), supply)[18]);
    }

    [Fact]
    public void SupplyFeaturesStayZeroForHoldsAndSendsToOthers()
    {
        var match = SupplySea();
        // This fleet runs against the send from 4 to 5, so the zeros below prove that supply
        // entries are skipped when the target is not the side's own.
        SeaBuilder.AddFleet(match, 5, 4, Side.Player, 20f);
        var supply = SupplyObservation.Create(match, Side.Player)!;

        Assert.Equal([0f, 0f, 0f], Learner.Features(match, Side.Player, Send(4, 5), supply)[16..]);
        Assert.Equal([0f, 0f, 0f], Learner.Features(match, Side.Player, Hold(4), supply)[16..]);

        var features = new float[Learner.FeatureCount];
        supply.Write(match, Send(4, 5), features);
        // Island numbers outside the sea must leave the array untouched instead of raising an
        // index error.
        supply.Write(match, Send(40, 50), features);
        Assert.Equal(new float[Learner.FeatureCount], features);
        Assert.Equal(0, supply.FrontProgress(Send(-1, 50)));
        Assert.False(supply.HasCounterflow(Send(-1, 50)));
    }
}

/*
 * Fixes the shape of a companion record and the rules for copying, upgrading, repairing and
 * serializing it. A current record has schema 2 and 19 decision weights; a legacy one has schema 1
 * and 16. UpgradeLegacyFeatures converts a known legacy layout or refuses without changing
 * anything, while Ensure also replaces tables it cannot use. The tests build records with Vector
 * and Memory, whose rising values show where each element ended up.
 */
using System.Text.Json;
using Solvarin.Core;

namespace Solvarin.Core.Tests.Learning;

public class CompanionRecordTests
{
    /// <summary>
    /// Indexed by DecisionFeature. The first 16 places are those a legacy record also has; the last
    /// three are the values an upgrade fills in.
    /// </summary>
    private static readonly float[] ExpectedWeights =
        [0f, -0.35f, 0.9f, 0.45f, -1.6f, 0.5f, 0.85f, 0.15f, 0.2f, 1.35f, 0.4f, 3.2f, -2.2f, 0.4f, 1.8f, 0.35f, 0.2f, 0.15f, -0.35f];

    /// <summary>
    /// Indexed by QuantityFeature; a table of any other length than these six is replaced by
    /// Ensure.
    /// </summary>
    private static readonly float[] ExpectedRatioWeights = [0.05f, 0.15f, -0.05f, 0.05f, 0.05f, -0.1f];

    /// <summary>
    /// Each element differs from its neighbours, so a shifted or cut copy shows: Vector(16, 1f)
    /// runs from 1 to 16.
    /// </summary>
    private static float[] Vector(int length, float start)
    {
        var v = new float[length];
        for (var i = 0; i < length; i++)
            v[i] = start + i;
        return v;
    }

    /// <summary>
    /// The two lengths are separate because one memory can mix a 19-long vector with a 16-long one.
    /// Starting at 1 and at 100 keeps the two vectors apart if they are ever swapped.
    /// </summary>
    private static TeachingMemory Memory(int features, int comparison) => new()
    {
        Label = "島へ進む",
        Features = Vector(features, 1f),
        ComparisonFeatures = Vector(comparison, 100f),
        QuantityFeatures = Vector(6, 0f),
    };

    [Fact]
    public void NewCompanionHasTheDefaultsAndOwnArrays()
    {
        var a = Learner.NewCompanion();
        var b = Learner.NewCompanion();

        Assert.Equal(2, a.Schema);
        Assert.Equal("ルカ", a.Name);
        Assert.Equal(ExpectedWeights, a.Weights);
        Assert.Equal(ExpectedRatioWeights, a.RatioWeights);
        Assert.Empty(a.Memories);
        Assert.Equal(0, a.Lessons + a.Matches + a.Wins + a.Generation + a.UnlockedArena + a.RivalChapter + a.ExpeditionLevel);

        // Writing into one companion must not reach another, nor the defaults that the next
        // NewCompanion starts from; a shared array would fail one of the checks below.
        a.Weights[DecisionFeature.Bias] = 5f;
        a.RatioWeights[QuantityFeature.Bias] = 5f;
        Assert.Equal(0f, b.Weights[DecisionFeature.Bias]);
        Assert.Equal(0.05f, b.RatioWeights[QuantityFeature.Bias]);
        Assert.Equal(0f, Learner.NewCompanion().Weights[DecisionFeature.Bias]);
    }

    /// <summary>
    /// Each position is a chapter, and int.MaxValue in the sixth amounts to no order limit. The
    /// length of RivalOrderLimits also sets how many chapters the tournament and the solo
    /// evaluation play, so a longer table means more games.
    /// </summary>
    [Fact]
    public void ChapterTablesHoldTheClockOfEachChapter()
    {
        Assert.Equal([100, 60, 40, 20, 20, 20], Learner.RivalOpeningTicks.ToArray());
        Assert.Equal([80, 60, 40, 40, 40, 20], Learner.RivalDecisionTicks.ToArray());
        Assert.Equal([1, 1, 1, 2, 3, int.MaxValue], Learner.RivalOrderLimits.ToArray());
    }

    [Fact]
    public void CloneIsDeepAndDropsNullMemories()
    {
        var source = Learner.NewCompanion();
        source.Name = "ミオ";
        source.Lessons = 3;
        source.Matches = 7;
        source.Wins = 4;
        source.Generation = 2;
        source.UnlockedArena = 1;
        source.RivalChapter = 4;
        source.ExpeditionLevel = 9;
        source.Memories.Add(Memory(19, 19));
        // The null sits between two real memories, so dropping it moves the 16-long memory from
        // index 2 to index 1 in the copy.
        source.Memories.Add(null!);
        source.Memories.Add(Memory(16, 16));
        source.Memories[0].BeforeAction = "前";
        source.Memories[0].DecisionChanged = true;

        var copy = source.Clone();

        Assert.Equal(2, copy.Memories.Count);
        Assert.Equal((3, 7, 4, 2, 1, 4, 9, "ミオ"),
            (copy.Lessons, copy.Matches, copy.Wins, copy.Generation, copy.UnlockedArena, copy.RivalChapter, copy.ExpeditionLevel, copy.Name));
        Assert.Equal("前", copy.Memories[0].BeforeAction);
        Assert.True(copy.Memories[0].DecisionChanged);
        Assert.Equal(16, copy.Memories[1].Features.Length);

        // From here on only the copy changes; each check on the source below would fail if that
        // array, label or list were shared.
        copy.Weights[DecisionFeature.HostileTarget] = 6f;
        copy.RatioWeights[QuantityFeature.SourceFill] = 6f;
        copy.Memories[0].Features[0] = 99f;
        copy.Memories[0].ComparisonFeatures[0] = 99f;
        copy.Memories[0].QuantityFeatures[0] = 99f;
        copy.Memories[0].Label = "別";
        copy.Memories.RemoveAt(1);

        Assert.Equal(0.45f, source.Weights[DecisionFeature.HostileTarget]);
        Assert.Equal(0.15f, source.RatioWeights[QuantityFeature.SourceFill]);
        Assert.Equal(1f, source.Memories[0].Features[0]);
        Assert.Equal(100f, source.Memories[0].ComparisonFeatures[0]);
        Assert.Equal(0f, source.Memories[0].QuantityFeatures[0]);
        Assert.Equal("島へ進む", source.Memories[0].Label);
        // The source still holds its null entry, so Clone filters the copy and leaves the original
        // list alone.
        Assert.Equal(3, source.Memories.Count);
    }

    /// <summary>
    /// Clone repairs only the list. Missing weight tables stay null in the copy, and filling them
    /// in is left to Ensure.
    /// </summary>
    [Fact]
    public void CloneKeepsMissingArraysMissingAndGivesAMissingListAnEmptyOne()
    {
        var source = new Companion { Weights = null!, RatioWeights = null!, Memories = null! };

        var copy = source.Clone();

        Assert.Null(copy.Weights);
        Assert.Null(copy.RatioWeights);
        Assert.NotNull(copy.Memories);
        Assert.Empty(copy.Memories);
    }

    [Fact]
    public void SchemaOneRecordUpgradesWithDefaultSupplyWeightsAndPaddedMemories()
    {
        var brain = new Companion { Schema = 1, Weights = Vector(16, 0.5f) };
        brain.Memories.Add(Memory(16, 16));
        // Already current in one vector and legacy in the other, so each vector has to be judged
        // by its own length.
        brain.Memories.Add(Memory(19, 16));
        var current = brain.Memories[1].Features;

        Assert.True(Learner.UpgradeLegacyFeatures(brain));

        Assert.Equal(2, brain.Schema);
        Assert.Equal(19, brain.Weights.Length);
        for (var i = 0; i < 16; i++)
            Assert.Equal(0.5f + i, brain.Weights[i]);
        // New weights take the defaults, whereas the new places in memory vectors below are filled
        // with zeros.
        Assert.Equal([0.2f, 0.15f, -0.35f], brain.Weights[DecisionFeature.FrontProgress..]);
        foreach (var memory in brain.Memories)
        {
            Assert.Equal(19, memory.Features.Length);
            Assert.Equal(19, memory.ComparisonFeatures.Length);
            Assert.Equal([0f, 0f, 0f], memory.ComparisonFeatures[16..]);
        }
        Assert.Equal(16f, brain.Memories[0].Features[15]);
        Assert.Equal([0f, 0f, 0f], brain.Memories[0].Features[16..]);
        // A vector that already has 19 elements is kept as the same array, not copied.
        Assert.Same(current, brain.Memories[1].Features);
    }

    /// <summary>
    /// True means that the record is now in the current layout, not that something was changed; a
    /// current record keeps its very arrays.
    /// </summary>
    [Fact]
    public void CurrentRecordUpgradesToItselfUnchanged()
    {
        var brain = Learner.NewCompanion();
        brain.Memories.Add(Memory(19, 19));
        var weights = brain.Weights;
        var features = brain.Memories[0].Features;

        Assert.True(Learner.UpgradeLegacyFeatures(brain));
        Assert.Same(weights, brain.Weights);
        Assert.Same(features, brain.Memories[0].Features);
        Assert.Equal(ExpectedWeights, brain.Weights);
    }

    /// <summary>
    /// Each name selects a case in the switch below, which spoils one part of a legacy record that
    /// would otherwise upgrade.
    /// </summary>
    public static TheoryData<string> UnknownLayouts => ["schema3", "schema0", "weights18", "noWeights", "comparison17", "features0", "nullMemory", "nullFeatures"];

    [Theory]
    [MemberData(nameof(UnknownLayouts))]
    public void UnknownLayoutIsLeftUntouched(string layout)
    {
        var brain = new Companion { Schema = 1, Weights = Vector(16, 1f) };
        brain.Memories.Add(Memory(16, 16));
        brain.Memories.Add(Memory(16, 16));
        switch (layout)
        {
            case "schema3": brain.Schema = 3; break;
            case "schema0": brain.Schema = 0; break;
            case "weights18": brain.Weights = Vector(18, 1f); break;
            case "noWeights": brain.Weights = null!; break;
            // The memory cases spoil the second memory, not the first. An upgrade that converted
            // as it went would already have padded the first one, so the checks at the end require
            // the whole record to be examined before anything is written.
            case "comparison17": brain.Memories[1].ComparisonFeatures = Vector(17, 1f); break;
            case "features0": brain.Memories[1].Features = []; break;
            case "nullMemory": brain.Memories[1] = null!; break;
            case "nullFeatures": brain.Memories[1].Features = null!; break;
        }
        var schema = brain.Schema;
        var weights = brain.Weights;
        var first = brain.Memories[0].Features;

        Assert.False(Learner.UpgradeLegacyFeatures(brain));
        Assert.Equal(schema, brain.Schema);
        Assert.Same(weights, brain.Weights);
        Assert.Same(first, brain.Memories[0].Features);
        Assert.Equal(16, first.Length);
    }

    /// <summary>
    /// A missing record is refused, but a missing memory list is no obstacle: the weights are
    /// upgraded and the list stays null.
    /// </summary>
    [Fact]
    public void UpgradeOfAMissingRecordOrListIsHandled()
    {
        Assert.False(Learner.UpgradeLegacyFeatures(null));
        var brain = new Companion { Schema = 1, Weights = Vector(16, 1f), Memories = null! };
        Assert.True(Learner.UpgradeLegacyFeatures(brain));
        Assert.Null(brain.Memories);
    }

    /// <summary>
    /// Only lengths 16 and 19 are known. PadFeatures returns a current vector as it is and extends
    /// a legacy one with zeros, so padded[15] is still 16 and padded[18] is 0.
    /// </summary>
    [Fact]
    public void KnownAndPaddedFeatureVectors()
    {
        Assert.False(Learner.KnownFeatureVector(null));
        Assert.False(Learner.KnownFeatureVector(new float[18]));
        Assert.True(Learner.KnownFeatureVector(new float[16]));
        Assert.True(Learner.KnownFeatureVector(new float[19]));

        var current = new float[19];
        Assert.Same(current, Learner.PadFeatures(current));
        var padded = Learner.PadFeatures(Vector(16, 1f));
        Assert.Equal(19, padded.Length);
        Assert.Equal(16f, padded[15]);
        Assert.Equal(0f, padded[18]);
    }

    [Fact]
    public void EnsureFailsForAMissingRecordNamingBrain()
    {
        var error = Assert.Throws<ArgumentNullException>(() => Learner.Ensure(null));
        Assert.Equal("brain", error.ParamName);
    }

    [Fact]
    public void EnsureZeroesNonFiniteWeightsAndKeepsTheRest()
    {
        var brain = Learner.NewCompanion();
        brain.Weights[DecisionFeature.OwnTarget] = float.NaN;
        brain.Weights[DecisionFeature.AttackMargin] = float.PositiveInfinity;
        brain.RatioWeights[QuantityFeature.TargetFill] = float.NegativeInfinity;

        Learner.Ensure(brain);

        // Copied first, because the expected table is static and shared with the other tests.
        // Places 4 and 9 are OwnTarget and AttackMargin, spoiled above.
        var expected = (float[])ExpectedWeights.Clone();
        expected[4] = 0f;
        expected[9] = 0f;
        Assert.Equal(expected, brain.Weights);
        Assert.Equal([0.05f, 0.15f, 0f, 0.05f, 0.05f, -0.1f], brain.RatioWeights);
    }

    /// <summary>
    /// Eighteen weights fit neither layout, so the defaults replace them, as they do for a ratio
    /// table of five. Schema 7 is left as it was: Ensure repairs the tables without claiming a
    /// version for the record.
    /// </summary>
    [Fact]
    public void EnsureReplacesWrongTablesAndMissingParts()
    {
        var brain = new Companion { Schema = 7, Weights = Vector(18, 1f), RatioWeights = new float[5], Memories = null! };

        Learner.Ensure(brain);

        Assert.Equal(ExpectedWeights, brain.Weights);
        Assert.Equal(ExpectedRatioWeights, brain.RatioWeights);
        Assert.NotNull(brain.Memories);
        Assert.Equal(7, brain.Schema);

        var missing = new Companion { Weights = null!, RatioWeights = null! };
        Learner.Ensure(missing);
        Assert.Equal(ExpectedWeights, missing.Weights);
        Assert.Equal(ExpectedRatioWeights, missing.RatioWeights);
    }

    /// <summary>
    /// The bias of 1 shows that the old weights were upgraded and not replaced, since the default
    /// bias is 0; Counterflow is one of the three added places.
    /// </summary>
    [Fact]
    public void EnsureUpgradesALegacyRecord()
    {
        var brain = new Companion { Schema = 1, Weights = Vector(16, 1f) };
        Learner.Ensure(brain);
        Assert.Equal(2, brain.Schema);
        Assert.Equal(1f, brain.Weights[DecisionFeature.Bias]);
        Assert.Equal(-0.35f, brain.Weights[DecisionFeature.Counterflow]);
    }

    [Fact]
    public void JsonKeysFollowTheDeclaredOrderAndMissingKeysKeepDefaults()
    {
        // System.Text.Json leaves out public fields unless IncludeFields is set, for writing as
        // well as for reading.
        var options = new JsonSerializerOptions { IncludeFields = true };
        var brain = Learner.NewCompanion();
        brain.Memories.Add(Memory(19, 19));

        using var doc = JsonDocument.Parse(JsonSerializer.Serialize(brain, options));
        // The lists are exact, so a key that is added, renamed or moved fails here and has to be
        // weighed against saves already written.
        Assert.Equal(["Schema", "Name", "Weights", "RatioWeights", "Lessons", "Matches", "Wins", "Generation", "UnlockedArena", "Memories", "RivalChapter", "ExpeditionLevel"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["Label", "From", "To", "Before", "After", "Features", "Ratio", "QuantityFeatures", "ComparisonFeatures", "Hold", "DecisionEvidenceVersion", "BeforeAction", "AfterAction", "DecisionChanged"],
            doc.RootElement.GetProperty("Memories")[0].EnumerateObject().Select(p => p.Name));

        // Only Lessons is given; schema, name and weights must come from the defaults a new
        // Companion starts with, which lets a record lacking newer keys still load.
        var read = JsonSerializer.Deserialize<Companion>("{\"Lessons\":2}", options)!;
        Assert.Equal((2, 2, "ルカ"), (read.Lessons, read.Schema, read.Name));
        Assert.Equal(ExpectedWeights, read.Weights);
    }
}

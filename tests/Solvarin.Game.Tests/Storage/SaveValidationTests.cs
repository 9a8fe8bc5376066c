/*
 * Checks the rules by which SaveStore judges a record, first through its small predicates for
 * names, vectors and probabilities, then through Valid on whole records. Breakages holds one small
 * change per rule, each applied to a fresh record that was valid a moment before. The last test
 * goes the other way and pushes many fields to their limits at once. Together they pin many bounds
 * from both sides, so a limit that moves by one should fail a test.
 */
namespace Solvarin.Game.Tests.Storage;

public sealed class SaveValidationTests
{
    /// <summary>
    /// The longest accepted name has 12 characters (相棒 six times) and the 13th makes it invalid.
    /// Blanks around a name are allowed, but a name of blanks alone is not, and neither are control
    /// characters or the Unicode line and paragraph separators.
    /// </summary>
    [Theory]
    [InlineData("ルカ", true)]
    [InlineData("相棒相棒相棒相棒相棒相棒", true)]
    [InlineData("相棒相棒相棒相棒相棒相棒相", false)]
    [InlineData(" ルカ ", true)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("ル\nカ", false)]
    [InlineData("ル\tカ", false)]
    [InlineData("ル\u2028カ", false)]
    [InlineData("ル\u2029カ", false)]
    [InlineData("ル\u007Fカ", false)]
    public void NameRule(string? name, bool valid) => Assert.Equal(valid, SaveStore.ValidName(name));

    [Fact]
    public void NameRuleForSurrogates()
    {
        // Lone surrogates cannot live in attribute data, so these are built here.
        Assert.True(SaveStore.ValidName("星\uD83C\uDF1F"));
        // Six surrogate pairs take 12 UTF-16 units, the same length as the longest name accepted
        // in NameRule.
        Assert.True(SaveStore.ValidName(string.Concat(Enumerable.Repeat("\uD83C\uDF1F", 6))));
        // The four broken forms are a high surrogate at the end, a high one before an ordinary
        // character, a low one with nothing before it, and a pair in reverse order.
        Assert.False(SaveStore.ValidName("星\uD83C"));
        Assert.False(SaveStore.ValidName("\uD83C星"));
        Assert.False(SaveStore.ValidName("\uDF1F星"));
        Assert.False(SaveStore.ValidName("\uDF1F\uD83C"));
    }

    [Fact]
    public void VectorsAndProbabilities()
    {
        // The bound of 1000 is inclusive in both directions.
        Assert.True(SaveStore.FiniteVector([1000f, -1000f, 0f], 3));
        // Floats just above 1000 lie about 0.00006 apart, so this literal stays above the limit
        // and does not round back to it.
        Assert.False(SaveStore.FiniteVector([1000.0001f, 0f, 0f], 3));
        Assert.False(SaveStore.FiniteVector([float.PositiveInfinity, 0f, 0f], 3));
        Assert.False(SaveStore.FiniteVector([float.NaN, 0f, 0f], 3));
        Assert.False(SaveStore.FiniteVector([0f, 0f], 3));
        // Null is refused even when the expected length is zero.
        Assert.False(SaveStore.FiniteVector(null, 0));
        Assert.True(SaveStore.ValidMemoryFeatures(new float[16]));
        Assert.True(SaveStore.ValidMemoryFeatures(new float[19]));
        // Only the exact lengths count: 17 lies between the two accepted ones and still fails.
        Assert.False(SaveStore.ValidMemoryFeatures(new float[17]));
        Assert.True(SaveStore.Probability(0f));
        Assert.True(SaveStore.Probability(1f));
        // This literal becomes the first float above 1, and -float.Epsilon below is the closest
        // one under 0, so the range allows no tolerance.
        Assert.False(SaveStore.Probability(1.0000001f));
        Assert.False(SaveStore.Probability(-float.Epsilon));
        // Comparisons with NaN are false, so a check that only looked for values below 0 or above
        // 1 would let it through.
        Assert.False(SaveStore.Probability(float.NaN));
    }

    /// <summary>
    /// Each change gets a record with two memories and two lessons. Some cases set further fields
    /// so that only the named rule is broken: "61 memories" adds 59 to the existing 2 and raises
    /// Lessons to 61, and "cleared beyond the last sea" raises wins and attempts equally to keep
    /// their order intact.
    /// </summary>
    public static TheoryData<string, Action<PlayerSave>> Breakages => new()
    {
        { "version 0", s => s.Version = 0 },
        { "version 2", s => s.Version = 2 },
        { "no companion", s => s.Brain = null },
        { "schema 3", s => s.Brain!.Schema = 3 },
        { "16 weights at schema 2", s => s.Brain!.Weights = new float[16] },
        { "19 weights at schema 1", s => s.Brain!.Schema = 1 },
        { "5 ratio weights", s => s.Brain!.RatioWeights = new float[5] },
        { "infinite ratio weight", s => s.Brain!.RatioWeights[2] = float.NegativeInfinity },
        { "no memory list", s => s.Brain!.Memories = null! },
        { "61 memories", s => { s.Brain!.Memories.AddRange(Enumerable.Range(0, 59).Select(i => StoreFolder.Memory("追加" + i))); s.Brain.Lessons = 61; } },
        { "fewer lessons than memories", s => s.Brain!.Lessons = 1 },
        { "null memory", s => s.Brain!.Memories[0] = null! },
        { "empty label", s => s.Brain!.Memories[0].Label = "" },
        { "label of 161", s => s.Brain!.Memories[0].Label = new string('あ', 161) },
        { "evidence version 2", s => s.Brain!.Memories[0].DecisionEvidenceVersion = 2 },
        { "evidence 1 without before", s => s.Brain!.Memories[0].BeforeAction = "" },
        { "evidence 1 with after of 161", s => s.Brain!.Memories[0].AfterAction = new string('い', 161) },
        { "after above 1", s => s.Brain!.Memories[0].After = 1.0000001f },
        { "negative ratio", s => s.Brain!.Memories[0].Ratio = -0.5f },
        { "17 features", s => s.Brain!.Memories[0].Features = new float[17] },
        { "feature 1000.5", s => s.Brain!.Memories[0].ComparisonFeatures[3] = 1000.5f },
        { "5 quantity features", s => s.Brain!.Memories[0].QuantityFeatures = new float[5] },
        { "bad name", s => s.Brain!.Name = "ル\u2028カ" },
        { "last lesson of 161", s => s.LastLesson = new string('う', 161) },
        { "negative lessons", s => { s.Brain!.Memories.Clear(); s.Brain.Lessons = -1; } },
        { "negative matches", s => s.Brain!.Matches = -1 },
        { "wins above matches", s => { s.Brain!.Matches = 3; s.Brain.Wins = 4; } },
        { "negative generation", s => s.Brain!.Generation = -1 },
        { "arena 6 unlocked", s => s.Brain!.UnlockedArena = 6 },
        { "arena beyond unlocked", s => { s.Brain!.UnlockedArena = 2; s.Arena = 3; } },
        { "negative arena", s => s.Arena = -1 },
        { "negative practice", s => s.PracticeAttempts = -1 },
        { "cleared beyond the last sea", s => { s.ExpeditionCleared = 1000001; s.ExpeditionWins = 1000001; s.ExpeditionAttempts = 1000001; } },
        { "cleared above wins", s => { s.ExpeditionCleared = 2; s.ExpeditionWins = 1; s.ExpeditionAttempts = 5; } },
        { "wins above attempts", s => { s.ExpeditionWins = 3; s.ExpeditionAttempts = 2; } },
        { "negative coop", s => s.CoopMatches = -1 },
        { "coop wins above matches", s => { s.CoopMatches = 1; s.CoopWins = 2; } },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void EachBrokenRuleMakesTheRecordInvalid(string rule, Action<PlayerSave> breakIt)
    {
        var record = StoreFolder.Record(lessons: 2);
        // Without this check a fault in the shared record would make every case pass for the wrong
        // reason. The rule text is the failure message and names the case.
        Assert.True(SaveStore.Valid(record), rule);

        breakIt(record);

        Assert.False(SaveStore.Valid(record), rule);
    }

    [Fact]
    public void RecordsAtTheEdgesOfTheRulesAreValid()
    {
        // Sixty memories is the most a record may hold, since 61 is among the breakages.
        var record = StoreFolder.Record(lessons: 60);
        var brain = record.Brain!;
        // Lessons may not fall below the number of memories but can exceed it up to the largest
        // int.
        brain.Lessons = int.MaxValue;
        // Equality is allowed: wins may match matches, just as the arena may match the highest one
        // unlocked.
        brain.Matches = brain.Wins = int.MaxValue;
        brain.UnlockedArena = record.Arena = 5;
        // A negative chapter, like the level of 99 below, does not make a record invalid.
        brain.RivalChapter = -4;
        brain.ExpeditionLevel = 99;
        record.LastLesson = new string('え', 160);
        // One million is the highest cleared count accepted; 1000001 fails even with wins and
        // attempts to match.
        record.ExpeditionCleared = record.ExpeditionWins = record.ExpeditionAttempts = 1000000;
        record.CoopMatches = record.CoopWins = 9;
        var old = brain.Memories[0];
        // Evidence version 0 allows both action texts to be empty, whereas version 1 requires the
        // one for before.
        old.DecisionEvidenceVersion = 0;
        old.BeforeAction = old.AfterAction = "";
        old.Label = new string('お', 160);
        old.Before = 0f;
        old.After = 1f;
        // A memory may keep 16 features although the companion around it is at schema 2, where 16
        // weights are refused.
        old.Features = new float[16];
        old.ComparisonFeatures = new float[16];

        Assert.True(SaveStore.Valid(record));
        Assert.False(SaveStore.Valid(null));
    }
}

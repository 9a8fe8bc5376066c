/*
 * Pins down the JSON save file: the exact keys and bytes that Save writes, and how ReadRecord
 * judges whatever it finds on disk. Tests place text, bytes or a record straight into a
 * StoreFolder, so they can present files that Save itself would refuse to write. ReadRecord
 * answers with Valid, NewerVersion or Invalid and gives out the record, while Load goes further by
 * upgrading old layouts, setting a warning and keeping a recovery copy of a damaged file.
 */
using System.Text;
using System.Text.Json;

namespace Solvarin.Game.Tests.Storage;

public sealed class SaveFormatTests
{
    /// <summary>
    /// These three lists are compared as sequences, so adding, removing, renaming or moving a saved
    /// field fails the layout test until the matching list is changed too.
    /// </summary>
    private static readonly string[] SaveKeys =
    [
        "Version", "Brain", "Arena", "Sound", "LastLesson", "Introduced", "PracticeAttempts",
        "ExpeditionCleared", "ExpeditionAttempts", "ExpeditionWins", "CoopMatches", "CoopWins",
    ];

    private static readonly string[] CompanionKeys =
    [
        "Schema", "Name", "Weights", "RatioWeights", "Lessons", "Matches", "Wins", "Generation",
        "UnlockedArena", "Memories", "RivalChapter", "ExpeditionLevel",
    ];

    private static readonly string[] MemoryKeys =
    [
        "Label", "From", "To", "Before", "After", "Features", "Ratio", "QuantityFeatures",
        "ComparisonFeatures", "Hold", "DecisionEvidenceVersion", "BeforeAction", "AfterAction", "DecisionChanged",
    ];

    [Fact]
    public void SavedFileIsIndentedUtf8WithTheKeysInDeclarationOrderAndNoNulls()
    {
        using var folder = new StoreFolder();
        var record = StoreFolder.Record(lessons: 1);
        // Nulls are forced past the compiler here and below; the file must hold empty strings in
        // their place, with the keys still present.
        record.LastLesson = null!;
        var memory = record.Brain!.Memories[0];
        memory.DecisionEvidenceVersion = 0;
        memory.BeforeAction = null!;
        memory.AfterAction = null!;

        Assert.True(folder.Store.Save(record));

        var bytes = folder.Bytes(folder.File)!;
        // A brace as the very first byte means that no byte order mark is written.
        Assert.Equal((byte)'{', bytes[0]);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("\n", text);
        Assert.Contains("\"ルカ\"", text);
        // This searches the whole text, so a null under any key fails the test.
        Assert.DoesNotContain("null", text);
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        // EnumerateObject follows the order in the file, which makes this a check of order as well
        // as of names.
        Assert.Equal(SaveKeys, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(CompanionKeys, root.GetProperty("Brain").EnumerateObject().Select(p => p.Name));
        var written = root.GetProperty("Brain").GetProperty("Memories")[0];
        Assert.Equal(MemoryKeys, written.EnumerateObject().Select(p => p.Name));
        Assert.Equal("", root.GetProperty("LastLesson").GetString());
        Assert.Equal("", written.GetProperty("BeforeAction").GetString());
        Assert.Equal(JsonValueKind.Array, written.GetProperty("Features").ValueKind);
    }

    [Fact]
    public void EveryFloatReadsBackToTheSameBits()
    {
        using var folder = new StoreFolder();
        // The fixed seed makes each run draw the same values, so a failure can be repeated.
        var random = new Random(2041);
        var record = StoreFolder.Record(lessons: 1);
        var weights = record.Brain!.Weights;
        // Values that text conversion easily spoils: negative zero, the smallest subnormals,
        // fractions without an exact binary form, both limits of ±1000 with the nearest float
        // below 1000, and the smallest normal number.
        float[] edges = [0f, -0f, float.Epsilon, -float.Epsilon, 1000f, -1000f, 0.1f, 1f / 3f, 999.99994f, 1.17549435E-38f];
        edges.CopyTo(weights, 0);
        for (var i = edges.Length; i < weights.Length; i++)
        {
            // Random bit patterns cover every exponent, subnormals included.
            float value;
            do
            {
                // Next() yields only non-negative integers, so the sign bit is drawn separately
                // and shifted into the top position.
                value = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            }
            while (!float.IsFinite(value) || MathF.Abs(value) > 1000f);
            weights[i] = value;
        }

        record.Brain.Memories[0].Before = BitConverter.Int32BitsToSingle(0x3EAAAAAB);
        Assert.True(folder.Store.Save(record));

        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out var loaded));
        // Bits are compared because == treats 0f and -0f as equal and would hide a lost sign.
        Assert.Equal(weights.Select(BitConverter.SingleToInt32Bits), loaded!.Brain!.Weights.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(0x3EAAAAAB, BitConverter.SingleToInt32Bits(loaded.Brain.Memories[0].Before));
    }

    [Fact]
    public void UnknownKeysAreIgnoredAndMissingKeysKeepTheDefaults()
    {
        using var folder = new StoreFolder();
        // Extra holds nested data, so an unknown key has to be skipped together with its whole
        // value.
        folder.Put(folder.File, "{\"Brain\":{\"Name\":\"ミナ\",\"Extra\":{\"deep\":[1,2,3]}},\"Later\":true}");

        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out var loaded));

        // None of these keys is in the file; the values come from the defaults of a new record,
        // including its 19 weights.
        Assert.Equal(1, loaded!.Version);
        Assert.True(loaded.Sound);
        Assert.Equal("", loaded.LastLesson);
        Assert.Equal("ミナ", loaded.Brain!.Name);
        Assert.Equal(19, loaded.Brain.Weights.Length);
        Assert.Empty(loaded.Brain.Memories);

        // Covers two repairs on reading: null strings become empty ones, and a memory with 16
        // features is extended to 19.
        folder.Put(folder.File, "{\"Brain\":{\"Lessons\":1,\"Memories\":[{\"Label\":\"教え\",\"Features\":[" + string.Join(",", new int[16])
            + "],\"ComparisonFeatures\":[" + string.Join(",", new int[19]) + "],\"QuantityFeatures\":[0,0,0,0,0,0],\"BeforeAction\":null}]},\"LastLesson\":null}");
        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out loaded));
        Assert.Equal("", loaded!.LastLesson);
        Assert.Equal("", loaded.Brain!.Memories[0].BeforeAction);
        Assert.Equal(19, loaded.Brain.Memories[0].Features.Length);
    }

    [Fact]
    public void LegacyFileLoadsUpgradedAndTheNextSaveWritesTheCurrentLayout()
    {
        using var folder = new StoreFolder();
        var record = StoreFolder.Record();
        // The old layout has Schema 1 with 16 weights, and 16 features per memory. It is put on
        // disk directly, since the store's own Save writes the current layout.
        record.Brain!.Schema = 1;
        record.Brain.Weights = Enumerable.Range(0, 16).Select(i => i / 10f).ToArray();
        record.Brain.Memories.Add(StoreFolder.Memory("古い教え", features: 16));
        record.Brain.Lessons = 1;
        folder.Put(folder.File, record);

        var loaded = folder.Store.Load();

        // An upgrade is not damage, so the player gets no warning.
        Assert.Equal("", folder.Store.Warning);
        Assert.Equal(2, loaded.Brain!.Schema);
        // The 16 old weights, 0 to 1.5, stay in place and three fixed values are appended, which
        // makes 19.
        Assert.Equal([.. record.Brain.Weights, 0.2f, 0.15f, -0.35f], loaded.Brain.Weights);
        Assert.Equal(19, loaded.Brain.Memories[0].Features.Length);
        Assert.True(folder.Store.Save(loaded));
        // The file is parsed afresh, so this checks what was written and not just the upgraded
        // object in memory.
        using var document = JsonDocument.Parse(folder.Bytes(folder.File));
        var brain = document.RootElement.GetProperty("Brain");
        Assert.Equal(2, brain.GetProperty("Schema").GetInt32());
        Assert.Equal(19, brain.GetProperty("Weights").GetArrayLength());
        Assert.Equal(19, brain.GetProperty("Memories")[0].GetProperty("ComparisonFeatures").GetArrayLength());
    }

    [Fact]
    public void FileOfExactlyTheLimitIsReadAndOneByteMoreIsDamagedUnparsed()
    {
        using var folder = new StoreFolder();
        var json = SaveStore.Serialize(StoreFolder.Record(lessons: 3));
        var exact = new byte[SaveStore.MaximumSaveBytes];
        // Spaces after the closing brace are legal JSON, so the padding changes the size and
        // nothing else.
        Array.Fill(exact, (byte)' ');
        json.CopyTo(exact, 0);
        folder.Put(folder.File, exact);

        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out var loaded));
        Assert.Equal(3, loaded!.Brain!.Lessons);

        // One more space is still well-formed JSON; only the size limit can turn this file down.
        folder.Put(folder.File, [.. exact, (byte)' ']);
        Assert.Equal(SaveStore.RecordState.Invalid, SaveStore.ReadRecord(folder.File, out loaded));
        Assert.Null(loaded);
        // Load handles the same refusal for the player: it sets the warning and leaves a single
        // copy of the damaged file.
        folder.Store.Load();
        Assert.Equal(StoreFolder.Unreadable, folder.Store.Warning);
        Assert.Single(folder.RecoveryCopies(folder.File));
    }

    /// <summary>
    /// A Version above 1 or a Schema above 2 gives NewerVersion even when other values have the
    /// wrong type, since a later layout may differ. The text must still be complete: the same start
    /// without its closing brace is Invalid. Only a Schema directly inside Brain counts, so the 9
    /// within Weights is ignored and that file is Invalid for its contents. A repeated key is
    /// refused even when both values are equal, as are comments, trailing commas and trailing text.
    /// A leading byte order mark is accepted.
    /// </summary>
    public static TheoryData<string, SaveStore.RecordState> Files => new()
    {
        { "{\"Version\":2}", SaveStore.RecordState.NewerVersion },
        { "{\"Version\":2,\"Arena\":\"far\",\"Brain\":[]}", SaveStore.RecordState.NewerVersion },
        { "{\"Version\":1,\"Brain\":{\"Schema\":3}}", SaveStore.RecordState.NewerVersion },
        { "{\"Brain\":{\"Schema\":3,\"Weights\":{\"map\":1}}}", SaveStore.RecordState.NewerVersion },
        { "{\"Brain\":{\"Weights\":{\"Schema\":1},\"Name\":7,\"Schema\":4}}", SaveStore.RecordState.NewerVersion },
        { "{\"Brain\":{\"Weights\":{\"Schema\":9}},\"Arena\":\"x\"}", SaveStore.RecordState.Invalid },
        { "{\"Version\":2,\"Arena\":\"far\"", SaveStore.RecordState.Invalid },
        { "{\"Version\":0,\"Brain\":{}}", SaveStore.RecordState.Invalid },
        { "{\"Version\":1}", SaveStore.RecordState.Invalid },
        { "{\"Version\":1,\"Brain\":null}", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{\"Schema\":1}}", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{\"Weights\":[1,2]}}", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{},\"Arena\":1}", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{\"Name\":\"   \"}}", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{\"Memories\":[null]}}", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{\"Name\":\"\\ud800\"}}", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{},\"Arena\":0.5}", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{},\"Sound\":\"yes\"}", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{}} trailing", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{},}", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{}/* note */}", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{},\"Arena\":0,\"Arena\":0}", SaveStore.RecordState.Invalid },
        { "{\"Brain\":{\"Name\":\"ルカ\",\"Name\":\"ミナ\"}}", SaveStore.RecordState.Invalid },
        { "[{\"Brain\":{}}]", SaveStore.RecordState.Invalid },
        { "null", SaveStore.RecordState.Invalid },
        { "", SaveStore.RecordState.Invalid },
        { "\uFEFF{\"Brain\":{}}", SaveStore.RecordState.Valid },
        { "{\"Brain\":{}}", SaveStore.RecordState.Valid },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void EveryFileEndsInAClearState(string text, SaveStore.RecordState expected)
    {
        using var folder = new StoreFolder();
        folder.Put(folder.File, text);

        // Any exception would fail the case, so each of these texts must come back as a state.
        Assert.Equal(expected, SaveStore.ReadRecord(folder.File, out _));
    }

    [Fact]
    public void InvalidUtf8AndDeepNestingAreDamageNotExceptions()
    {
        using var folder = new StoreFolder();
        var name = Encoding.UTF8.GetBytes("{\"Brain\":{\"Name\":\"ル\"}}");
        folder.Put(folder.File, name);
        // The intact file is shown to be valid first, so the missing byte alone explains the next
        // result.
        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out _));

        // The last byte of ル cut off: a replacement character must not sneak in as the name.
        var broken = name.Where((_, i) => i != 19).ToArray();
        // ル takes up bytes 18 to 20; without byte 19 two are left, which is not a complete UTF-8
        // sequence.
        folder.Put(folder.File, broken);
        Assert.Equal(SaveStore.RecordState.Invalid, SaveStore.ReadRecord(folder.File, out _));

        // The same kind of record in little-endian UTF-16 with its byte order mark: only UTF-8 is
        // read.
        folder.Put(folder.File, [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("{\"Brain\":{}}")]);
        Assert.Equal(SaveStore.RecordState.Invalid, SaveStore.ReadRecord(folder.File, out _));

        // Deep enough to exhaust the stack of a reader that recurses once per bracket, and .NET
        // cannot catch a stack overflow, so the whole test run would end.
        const int depth = 200000;
        folder.Put(folder.File, "{\"Brain\":{},\"Deep\":" + new string('[', depth) + new string(']', depth) + "}");
        Assert.Equal(SaveStore.RecordState.Invalid, SaveStore.ReadRecord(folder.File, out _));
        // The same nesting after a higher Version must still be recognised as a newer file, so the
        // version check has to get through it as well.
        folder.Put(folder.File, "{\"Version\":2,\"Deep\":" + new string('[', depth) + new string(']', depth) + "}");
        Assert.Equal(SaveStore.RecordState.NewerVersion, SaveStore.ReadRecord(folder.File, out _));
    }

    /// <summary>
    /// Each case breaks one rule and keeps the other value good: Before must lie from 0 to 1, and a
    /// feature from -1000 to 1000. The first two miss by a tiny amount, which shows that nothing is
    /// rounded or clamped into range, and NaN fails too.
    /// </summary>
    [Theory]
    [InlineData(1.0000001f, 0f)]
    [InlineData(-0.0000001f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.5f, 1000.5f)]
    [InlineData(0.5f, -1000.5f)]
    public void OutOfRangeMemoryValueDamagesTheWholeFile(float before, float feature)
    {
        using var folder = new StoreFolder();
        var record = StoreFolder.Record(lessons: 2);
        // The bad value goes into the second of two memories, so one bad entry condemns the file
        // even though the first is good.
        record.Brain!.Memories[1].Before = before;
        record.Brain.Memories[1].Features[4] = feature;
        // Serialised without the store, so its checks cannot stop the bad record. The named
        // literals option is needed for NaN, which JsonSerializer otherwise refuses to write.
        folder.Put(folder.File, Encoding.UTF8.GetBytes(
            JsonSerializer.Serialize(record, new JsonSerializerOptions { IncludeFields = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals })));

        Assert.Equal(SaveStore.RecordState.Invalid, SaveStore.ReadRecord(folder.File, out _));
    }
}

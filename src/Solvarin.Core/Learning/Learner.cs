namespace Solvarin.Core;

/// <summary>
/// All companion logic: the record's defaults and repair, the decision features, the policy,
/// teaching and practice. Split into partial files by concern.
/// </summary>
public static partial class Learner
{
    /// <summary>Decision features of a schema-1 record and of legacy memories.</summary>
    public const int LegacyFeatureCount = 16;

    /// <summary>Decision features of the current layout.</summary>
    public const int FeatureCount = 19;

    /// <summary>Quantity features.</summary>
    public const int RatioFeatureCount = 6;

    internal const int LegacySchema = 1;
    internal const int CurrentSchema = 2;
    internal const string DefaultName = "ルカ";

    /// <summary>Ticks a chapter rival waits before its first order, by RivalChapter − 1.</summary>
    public static ReadOnlySpan<int> RivalOpeningTicks => [100, 60, 40, 20, 20, 20];

    /// <summary>Ticks between a chapter rival's decisions, by RivalChapter − 1.</summary>
    public static ReadOnlySpan<int> RivalDecisionTicks => [80, 60, 40, 40, 40, 20];

    /// <summary>Most orders a chapter rival sends at once, by RivalChapter − 1.</summary>
    public static ReadOnlySpan<int> RivalOrderLimits => [1, 1, 1, 2, 3, int.MaxValue];

    private static ReadOnlySpan<float> DefaultWeightTable =>
    [
        0f, -0.35f, 0.9f, 0.45f, -1.6f, 0.5f, 0.85f, 0.15f, 0.2f, 1.35f,
        0.4f, 3.2f, -2.2f, 0.4f, 1.8f, 0.35f, 0.2f, 0.15f, -0.35f,
    ];

    private static ReadOnlySpan<float> DefaultRatioWeightTable => [0.05f, 0.15f, -0.05f, 0.05f, 0.05f, -0.1f];

    /// <summary>A new array holding the default decision weights.</summary>
    internal static float[] DefaultWeights() => DefaultWeightTable.ToArray();

    /// <summary>A new array holding the default quantity weights.</summary>
    internal static float[] DefaultRatioWeights() => DefaultRatioWeightTable.ToArray();
}

using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// The lesson rules <c>sim</c> can teach by: the game's own, and the ones it was chosen from, each written out in
/// full from the rule before any of them so that it measures the same thing whatever the game ships.
/// </summary>
public static class LessonRules
{
    /// <summary>The rule before the stop: eight passes always, and a send also moves the weights only holds have.</summary>
    private static readonly LessonRule EveryPass = new()
    {
        Stop = LessonStop.Never,
        StopHolds = false,
        SendsMoveHoldWeights = true,
        PullToDefaults = 0f,
        Passes = 8,
    };

    private static readonly LessonRule Stop = EveryPass with { Stop = LessonStop.AtChoice, StopHolds = true };

    private static readonly LessonRule SendFeatures = Stop with { SendsMoveHoldWeights = false };

    public static readonly IReadOnlyDictionary<string, LessonRule> All = new Dictionary<string, LessonRule>
    {
        ["shipped"] = LessonRule.Shipped,
        ["every-pass"] = EveryPass,
        ["stop"] = Stop,
        ["stop-sends"] = Stop with { StopHolds = false },
        ["stop-parts"] = Stop with { Stop = LessonStop.EachPartAtChoice },
        ["stop-half"] = Stop with { Rate = 0.24f },
        ["flip"] = Stop with { Stop = LessonStop.EachPartAtChoice, Step = LessonStep.SmallestFlip },
        ["flip-together"] = Stop with { Step = LessonStep.SmallestFlip },
        ["send-features"] = SendFeatures,
        ["send-features-half"] = SendFeatures with { Rate = 0.24f },
        ["pull-10"] = SendFeatures with { PullToDefaults = 0.1f },
        ["pull-25"] = SendFeatures with { PullToDefaults = 0.25f },
        ["pull-40"] = SendFeatures with { PullToDefaults = 0.4f },
        ["pull-25-flip"] = SendFeatures with { PullToDefaults = 0.25f, Step = LessonStep.SmallestFlip, Stop = LessonStop.EachPartAtChoice },
        ["stop-pull-25"] = Stop with { PullToDefaults = 0.25f },
        ["pull-25-16"] = SendFeatures with { PullToDefaults = 0.25f, Passes = 16 },
        ["pull-25-16-sends"] = SendFeatures with { PullToDefaults = 0.25f, Passes = 16, PullOnHolds = false },
        ["pull-20-32"] = SendFeatures with { PullToDefaults = 0.2f, Passes = 32 },
        ["pull-25-32"] = SendFeatures with { PullToDefaults = 0.25f, Passes = 32 },
        ["pull-30-32"] = SendFeatures with { PullToDefaults = 0.3f, Passes = 32 },
        ["pull-40-32"] = SendFeatures with { PullToDefaults = 0.4f, Passes = 32 },
        ["pull-50-32"] = SendFeatures with { PullToDefaults = 0.5f, Passes = 32 },
        ["pull-25-64"] = SendFeatures with { PullToDefaults = 0.25f, Passes = 64 },
    };

    public static string Names => string.Join(", ", All.Keys);
}

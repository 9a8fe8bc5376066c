using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>The lesson rules <c>sim</c> can teach by, the game's own first; each was measured against it.</summary>
public static class LessonRules
{
    public static readonly IReadOnlyDictionary<string, LessonRule> All = new Dictionary<string, LessonRule>
    {
        ["shipped"] = LessonRule.Shipped,
        // The rule before the stop: every pass runs, and a send also moves the weights only holds have.
        ["every-pass"] = LessonRule.Shipped with { Stop = LessonStop.Never, StopHolds = false, SendsMoveHoldWeights = true },
        ["stop"] = LessonRule.Shipped with { SendsMoveHoldWeights = true },
        ["stop-sends"] = LessonRule.Shipped with { StopHolds = false, SendsMoveHoldWeights = true },
        ["stop-parts"] = LessonRule.Shipped with { Stop = LessonStop.EachPartAtChoice, SendsMoveHoldWeights = true },
        ["stop-half"] = LessonRule.Shipped with { Rate = 0.24f, SendsMoveHoldWeights = true },
        ["shipped-half"] = LessonRule.Shipped with { Rate = 0.24f },
        ["shipped-pull-10"] = LessonRule.Shipped with { PullToDefaults = 0.1f },
        ["shipped-pull-25"] = LessonRule.Shipped with { PullToDefaults = 0.25f },
        ["shipped-2-passes"] = LessonRule.Shipped with { Passes = 2 },
        ["shipped-pull-40"] = LessonRule.Shipped with { PullToDefaults = 0.4f },
        ["shipped-pull-25-16"] = LessonRule.Shipped with { PullToDefaults = 0.25f, Passes = 16 },
        ["shipped-pull-25-flip"] = LessonRule.Shipped with { PullToDefaults = 0.25f, Step = LessonStep.SmallestFlip, Stop = LessonStop.EachPartAtChoice },
        ["pull-25-16-sends"] = LessonRule.Shipped with { PullToDefaults = 0.25f, Passes = 16, PullOnHolds = false },
        ["pull-25-32"] = LessonRule.Shipped with { PullToDefaults = 0.25f, Passes = 32 },
        ["pull-20-32"] = LessonRule.Shipped with { PullToDefaults = 0.2f, Passes = 32 },
        ["pull-30-32"] = LessonRule.Shipped with { PullToDefaults = 0.3f, Passes = 32 },
        ["pull-25-64"] = LessonRule.Shipped with { PullToDefaults = 0.25f, Passes = 64 },
        ["stop-pull-25"] = LessonRule.Shipped with { PullToDefaults = 0.25f, SendsMoveHoldWeights = true },
        ["flip"] = LessonRule.Shipped with { Stop = LessonStop.EachPartAtChoice, Step = LessonStep.SmallestFlip, SendsMoveHoldWeights = true },
        ["flip-together"] = LessonRule.Shipped with { Step = LessonStep.SmallestFlip, SendsMoveHoldWeights = true },
    };

    public static string Names => string.Join(", ", All.Keys);
}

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
        ["flip"] = LessonRule.Shipped with { Stop = LessonStop.EachPartAtChoice, Step = LessonStep.SmallestFlip, SendsMoveHoldWeights = true },
        ["flip-together"] = LessonRule.Shipped with { Step = LessonStep.SmallestFlip, SendsMoveHoldWeights = true },
    };

    public static string Names => string.Join(", ", All.Keys);
}

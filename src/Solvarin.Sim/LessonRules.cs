using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>The lesson rules <c>sim</c> can teach by, the game's own first; each was measured against it.</summary>
public static class LessonRules
{
    public static readonly IReadOnlyDictionary<string, LessonRule> All = new Dictionary<string, LessonRule>
    {
        ["shipped"] = LessonRule.Shipped,
        // Every pass runs, whatever the island already chooses: the rule before the stop.
        ["every-pass"] = LessonRule.Shipped with { Stop = LessonStop.Never, StopHolds = false },
        ["stop"] = LessonRule.Shipped with { Stop = LessonStop.AtChoice, StopHolds = true },
        ["stop-sends"] = LessonRule.Shipped with { Stop = LessonStop.AtChoice, StopHolds = false },
        ["stop-parts"] = LessonRule.Shipped with { Stop = LessonStop.EachPartAtChoice, StopHolds = true },
        ["flip"] = LessonRule.Shipped with { Stop = LessonStop.EachPartAtChoice, Step = LessonStep.SmallestFlip },
        ["flip-together"] = LessonRule.Shipped with { Stop = LessonStop.AtChoice, Step = LessonStep.SmallestFlip },
        ["flip-wide"] = LessonRule.Shipped with { Stop = LessonStop.EachPartAtChoice, Step = LessonStep.SmallestFlip, Margin = 1f },
    };

    public static string Names => string.Join(", ", All.Keys);
}

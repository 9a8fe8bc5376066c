using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>The practice rules <c>sim</c> can practise by, the game's own first; each was measured against it.</summary>
public static class PracticeRules
{
    public static readonly IReadOnlyDictionary<string, PracticeRule> All = new Dictionary<string, PracticeRule>
    {
        ["shipped"] = PracticeRule.Shipped,
        ["decision"] = PracticeRule.Shipped with { Test = LessonTest.Decision },
        ["decision-8"] = PracticeRule.Shipped with { Test = LessonTest.Decision, Seeds = 8 },
        ["decision-8-wide"] = PracticeRule.Shipped with { Test = LessonTest.Decision, Seeds = 8, Perturbation = 0.5f },
        ["margin-8"] = PracticeRule.Shipped with { Seeds = 8 },
    };

    public static string Names => string.Join(", ", All.Keys);
}

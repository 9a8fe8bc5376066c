/*
 * Decides whether a PlayerSave may be written or used. Save calls Valid before it touches the
 * disk, and ReadRecord calls it on parsed data before upgrading legacy features, so both
 * directions obey the same rules. Valid checks versions and vector sizes first, then memories,
 * texts and counters, and one failure refuses the whole record. Nothing is repaired or changed
 * here.
 */
using Solvarin.Core;

namespace Solvarin;

public sealed partial class SaveStore
{
    private const int MaximumTextLength = 160;
    private const int MaximumNameLength = GameRules.NameLength;
    private const int MaximumMemories = GameRules.MemoryLimit;
    private const int MaximumUnlockedArena = GameRules.LastArena;
    private const int MaximumExpeditionLevel = GameRules.LastSea;
    private const float MaximumMagnitude = 1000f;

    /// <summary>True when the record may be written and, once read back, used as it stands.</summary>
    public static bool Valid(PlayerSave? data)
    {
        if (data is null || data.Version != 1 || data.Brain is null)
        {
            return false;
        }

        var brain = data.Brain;
        // The schema fixes the exact weight count; an unknown schema yields -1, which is refused
        // below. ReadRecord has already reported schemas above 2 as a newer version, so they don't
        // count as damage there.
        var weightCount = brain.Schema switch
        {
            1 => Learner.LegacyFeatureCount,
            2 => Learner.FeatureCount,
            _ => -1,
        };
        if (weightCount < 0
            || !FiniteVector(brain.Weights, weightCount)
            || !FiniteVector(brain.RatioWeights, Learner.RatioFeatureCount))
        {
            return false;
        }

        var memories = brain.Memories;
        // Lessons may exceed the stored memories but not fall short of them: 5 memories with 4
        // lessons is refused.
        if (memories is null || memories.Count > MaximumMemories || brain.Lessons < memories.Count)
        {
            return false;
        }

        foreach (var memory in memories)
        {
            if (!ValidMemory(memory))
            {
                return false;
            }
        }

        if (!ValidName(brain.Name) || (data.LastLesson is not null && data.LastLesson.Length > MaximumTextLength))
        {
            return false;
        }

        // Counters must agree with each other as well as stay in range. With UnlockedArena 2,
        // Arena may be 0 to 2; with ExpeditionCleared 3, at least 3 wins and as many attempts as
        // wins are needed.
        return brain.Lessons >= 0
            && brain.Matches >= 0
            && brain.Wins >= 0 && brain.Wins <= brain.Matches
            && brain.Generation >= 0
            && brain.UnlockedArena >= 0 && brain.UnlockedArena <= MaximumUnlockedArena
            && data.Arena >= 0 && data.Arena <= brain.UnlockedArena
            && data.PracticeAttempts >= 0
            && data.ExpeditionCleared >= 0 && data.ExpeditionCleared <= MaximumExpeditionLevel
            && data.ExpeditionAttempts >= 0
            && data.ExpeditionCleared <= data.ExpeditionWins && data.ExpeditionWins <= data.ExpeditionAttempts
            && data.CoopMatches >= 0
            && data.CoopWins >= 0 && data.CoopWins <= data.CoopMatches;
    }

    /// <summary>
    /// The companion name rule: 1 to 12 UTF-16 units, not blank, no control or separator characters and
    /// only well-formed surrogate pairs. The caller trims before asking.
    /// </summary>
    public static bool ValidName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaximumNameLength)
        {
            return false;
        }

        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            // A low surrogate met here has no high half before it, because the loop steps over the
            // second half of each proper pair.
            if (char.IsControl(c) || c == '\u2028' || c == '\u2029' || char.IsLowSurrogate(c))
            {
                return false;
            }

            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1]))
                {
                    return false;
                }

                i++;
            }
        }

        return true;
    }

    /// <summary>True when the vector exists, has exactly <paramref name="count"/> elements, all finite and within ±1000.</summary>
    public static bool FiniteVector(float[]? values, int count)
    {
        if (values is null || values.Length != count)
        {
            return false;
        }

        foreach (var value in values)
        {
            // The finite test is needed for NaN, which compares false with the limit and would
            // otherwise pass.
            if (!float.IsFinite(value) || MathF.Abs(value) > MaximumMagnitude)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True for a finite value within 0..1.</summary>
    public static bool Probability(float value) => float.IsFinite(value) && value >= 0f && value <= 1f;

    /// <summary>A memory's decision features: a finite vector in the current or the legacy layout.</summary>
    public static bool ValidMemoryFeatures(float[]? values) =>
        FiniteVector(values, Learner.FeatureCount) || FiniteVector(values, Learner.LegacyFeatureCount);

    private static bool ValidMemory(TeachingMemory? memory)
    {
        if (memory is null || !ValidText(memory.Label))
        {
            return false;
        }

        // Version 0 leaves the two action texts unchecked, version 1 requires both, and another
        // number refuses the memory and with it the record.
        switch (memory.DecisionEvidenceVersion)
        {
            case 0:
                break;
            case 1:
                if (!ValidText(memory.BeforeAction) || !ValidText(memory.AfterAction))
                {
                    return false;
                }

                break;
            default:
                return false;
        }

        // Features and ComparisonFeatures are checked separately, so one may have the legacy
        // length and the other the current one.
        return Probability(memory.Before)
            && Probability(memory.After)
            && Probability(memory.Ratio)
            && ValidMemoryFeatures(memory.Features)
            && ValidMemoryFeatures(memory.ComparisonFeatures)
            && FiniteVector(memory.QuantityFeatures, Learner.RatioFeatureCount);
    }

    /// <summary>
    /// Unlike LastLesson, which may be null or empty, these texts must hold 1 to 160 UTF-16 units.
    /// </summary>
    private static bool ValidText(string? text) => !string.IsNullOrEmpty(text) && text.Length <= MaximumTextLength;
}

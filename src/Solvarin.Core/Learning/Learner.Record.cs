using System.Diagnostics.CodeAnalysis;

namespace Solvarin.Core;

public static partial class Learner
{
    /// <summary>A fresh companion with the default name, weights and counters.</summary>
    public static Companion NewCompanion() => new();

    /// <summary>
    /// Brings a schema-1 or schema-2 record to the current layout. Returns false, with nothing
    /// changed, when the record or one of its memories has a layout we do not know.
    /// </summary>
    public static bool UpgradeLegacyFeatures(Companion? brain)
    {
        if (brain == null || (brain.Schema != LegacySchema && brain.Schema != CurrentSchema))
            return false;
        if (!KnownFeatureVector(brain.Weights))
            return false;
        var memories = brain.Memories;
        if (memories != null)
        {
            foreach (var memory in memories)
            {
                if (memory == null || !KnownFeatureVector(memory.Features) || !KnownFeatureVector(memory.ComparisonFeatures))
                    return false;
            }
        }

        if (brain.Weights.Length == LegacyFeatureCount)
        {
            // The supply weights start at their defaults, not at zero.
            var weights = DefaultWeights();
            Array.Copy(brain.Weights, weights, LegacyFeatureCount);
            brain.Weights = weights;
        }
        if (memories != null)
        {
            foreach (var memory in memories)
            {
                memory.Features = PadFeatures(memory.Features);
                memory.ComparisonFeatures = PadFeatures(memory.ComparisonFeatures);
            }
        }
        brain.Schema = CurrentSchema;
        return true;
    }

    /// <summary>True for a vector of the legacy or the current feature count.</summary>
    public static bool KnownFeatureVector(float[]? vector) =>
        vector != null && (vector.Length == LegacyFeatureCount || vector.Length == FeatureCount);

    /// <summary>The vector itself when current; otherwise its first 16 elements followed by zeros.</summary>
    public static float[] PadFeatures(float[] vector)
    {
        ArgumentNullException.ThrowIfNull(vector);
        if (vector.Length == FeatureCount)
            return vector;
        var padded = new float[FeatureCount];
        Array.Copy(vector, padded, Math.Min(LegacyFeatureCount, vector.Length));
        return padded;
    }

    /// <summary>Repairs a record in place so every entry point can rely on its layout.</summary>
    public static void Ensure([NotNull] Companion? brain)
    {
        ArgumentNullException.ThrowIfNull(brain);
        UpgradeLegacyFeatures(brain);
        if (brain.Weights == null || brain.Weights.Length != FeatureCount)
            brain.Weights = DefaultWeights();
        if (brain.RatioWeights == null || brain.RatioWeights.Length != RatioFeatureCount)
            brain.RatioWeights = DefaultRatioWeights();
        brain.Memories ??= [];
        ZeroNonFinite(brain.Weights);
        ZeroNonFinite(brain.RatioWeights);
    }

    private static void ZeroNonFinite(float[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            if (!float.IsFinite(values[i]))
                values[i] = 0f;
        }
    }
}

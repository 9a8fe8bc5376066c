namespace Solvarin.Core;

/// <summary>
/// How one lesson moves the companion's weights. <see cref="Shipped"/> is the game's rule; the others are kept so
/// that the headless simulator can measure a change against it on the same games.
/// </summary>
public sealed record LessonRule
{
    /// <summary>The rule every lesson of the game is taught by.</summary>
    public static LessonRule Shipped { get; } = new();

    /// <summary>When the update passes end early.</summary>
    public LessonStop Stop { get; init; } = LessonStop.AtChoice;

    /// <summary>Whether a hold lesson stops too once the island would hold.</summary>
    public bool StopHolds { get; init; } = true;

    /// <summary>How one pass moves the decision weights.</summary>
    public LessonStep Step { get; init; } = LessonStep.Softmax;

    /// <summary>For <see cref="LessonStep.SmallestFlip"/>: how far above the island's choice the taught move is put.</summary>
    public float Margin { get; init; } = 0.25f;

    /// <summary>
    /// Whether a send lesson also moves the weights only holds have features for (the hold slot, the small garrison
    /// and the threat on a holding island), which every hold anywhere shares.
    /// </summary>
    public bool SendsMoveHoldWeights { get; init; }

    /// <summary>
    /// The share of the way back to the default weights every weight is moved before the passes of a lesson the
    /// island does not follow yet, so that older habits fade as a new one is taught.
    /// </summary>
    public float PullToDefaults { get; init; } = 0.3f;

    /// <summary>Whether a hold lesson pulls toward the defaults too.</summary>
    public bool PullOnHolds { get; init; } = true;

    /// <summary>Update passes at most; a lesson ends sooner once the island chooses the taught move.</summary>
    public int Passes { get; init; } = 32;

    /// <summary>Step size of the decision weights.</summary>
    public float Rate { get; init; } = 0.48f;

    /// <summary>Step size of the quantity weights.</summary>
    public float QuantityRate { get; init; } = 0.8f;
}

namespace Solvarin.Core;

/// <summary>How one update pass of a lesson moves the decision weights.</summary>
public enum LessonStep
{
    /// <summary>Toward the taught move's features, away from the softmax-weighted average of its island's moves.</summary>
    Softmax = 0,

    /// <summary>
    /// Only as far as it takes, along the difference between the taught move and the island's current choice, for
    /// the taught move to score above that choice.
    /// </summary>
    SmallestFlip = 1,
}

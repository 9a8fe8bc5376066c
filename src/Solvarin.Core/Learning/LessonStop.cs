namespace Solvarin.Core;

/// <summary>When a lesson's update passes end before they have all run.</summary>
public enum LessonStop
{
    /// <summary>Every pass runs, whatever the companion already does.</summary>
    Never = 0,

    /// <summary>
    /// A pass first asks which move the island would choose now; once that is the taught move, the lesson ends.
    /// </summary>
    AtChoice = 1,

    /// <summary>
    /// As <see cref="AtChoice"/>, for each part alone: the decision weights stop once the island's choice has the
    /// taught target (or is the taught hold); the quantity weights stop once, of the taught route's shares, the
    /// taught one scores highest.
    /// </summary>
    EachPartAtChoice = 2,
}

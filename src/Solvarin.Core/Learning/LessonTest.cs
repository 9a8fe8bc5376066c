namespace Solvarin.Core;

/// <summary>How practice tells whether a candidate still keeps a remembered lesson.</summary>
public enum LessonTest
{
    /// <summary>The candidate's preference for the taught move may fall by no more than a small tolerance.</summary>
    Margin = 0,

    /// <summary>
    /// The candidate must still prefer the taught move to the average of its island's other moves (and, for a send,
    /// predict the same share button) where the current companion does; a lesson it does not keep now may not get
    /// weaker.
    /// </summary>
    Decision = 1,
}

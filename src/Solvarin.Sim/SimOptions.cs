namespace Solvarin.Sim;

/// <summary>One parsed command line.</summary>
public sealed record SimOptions
{
    public required string Command { get; init; }

    /// <summary>Seeds 1..Games per pairing (or per chapter, or held out for practice), each played from both sides.</summary>
    public int Games { get; init; } = 100;

    /// <summary>The arena every chapter rival plays on; null lets each chapter play its own arena.</summary>
    public int? Arena { get; init; }

    public int From { get; init; } = 1;

    public int To { get; init; } = 1;

    public int Seed { get; init; } = 1;

    public int Sea { get; init; } = 1;

    public string? SavePath { get; init; }

    /// <summary>Lessons a scripted teacher gives in each replicate of <c>teach</c>.</summary>
    public int Lessons { get; init; } = 20;

    /// <summary>Replicates of <c>teach</c>, each taught in teaching games of its own.</summary>
    public int Replicates { get; init; } = 10;

    /// <summary>Where <c>teach</c> teaches: "chapters" or "seas".</summary>
    public string TeachOn { get; init; } = "chapters";

    /// <summary>The situation of a single hold lesson, or "all"; null teaches by playing.</summary>
    public string? HoldSituation { get; init; }

    /// <summary>The scripted player who teaches in <c>teach</c> and <c>campaign</c>.</summary>
    public string Teacher { get; init; } = "tactical";

    /// <summary>Whether the scripted player also teaches its waits (a hold where it could send and does not).</summary>
    public bool TeachHolds { get; init; }

    /// <summary>The lesson rule taught by, by its name in <see cref="LessonRules"/>.</summary>
    public string Rule { get; init; } = "shipped";

    /// <summary>The practice rule practised by, by its name in <see cref="PracticeRules"/>.</summary>
    public string PracticeRule { get; init; } = "shipped";

    /// <summary>Attempts at one chapter in <c>campaign</c> before the player gives up.</summary>
    public int Attempts { get; init; } = 5;

    /// <summary>Practices the player lets the companion run after each teaching battle in <c>campaign</c>.</summary>
    public int Practices { get; init; }

    /// <summary>Worker threads; -1 uses every core. Results never depend on it.</summary>
    public int Threads { get; init; } = -1;
}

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

    /// <summary>Worker threads; -1 uses every core. Results never depend on it.</summary>
    public int Threads { get; init; } = -1;
}

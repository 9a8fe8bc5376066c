namespace Solvarin.Sim;

/// <summary>One parsed command line.</summary>
public sealed record SimOptions
{
    public required string Command { get; init; }

    /// <summary>Seeds 1..Games per pairing, each played from both sides.</summary>
    public int Games { get; init; } = 100;

    /// <summary>The arena every chapter rival plays on; null lets each chapter play its own arena.</summary>
    public int? Arena { get; init; }

    public int From { get; init; } = 1;

    public int To { get; init; } = 1;

    public int Seed { get; init; } = 1;

    public int Sea { get; init; } = 1;

    public string? SavePath { get; init; }

    /// <summary>Worker threads; -1 uses every core. Results never depend on it.</summary>
    public int Threads { get; init; } = -1;
}

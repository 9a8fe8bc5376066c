namespace Solvarin.Core;

/// <summary>
/// Slots of the decision feature vector and of the decision weights that score it. The order is part of the
/// save file (weights and memories are stored as plain arrays), so slots are only ever appended.
/// </summary>
public static class DecisionFeature
{
    /// <summary>1 for every move whose source exists.</summary>
    public const int Bias = 0;

    /// <summary>1 for a hold; the same for every hold anywhere.</summary>
    public const int Hold = 1;

    public const int NeutralTarget = 2;
    public const int HostileTarget = 3;
    public const int OwnTarget = 4;

    /// <summary>A bloom island not yet own.</summary>
    public const int BloomTarget = 5;

    public const int HostileHome = 6;
    public const int OwnHome = 7;
    public const int SourceFill = 8;

    /// <summary>What the sent troops would have left over at a target not own, in 35s.</summary>
    public const int AttackMargin = 9;

    public const int Closeness = 10;

    /// <summary>Threat on an own target.</summary>
    public const int TargetThreat = 11;

    /// <summary>Threat on the source of a send.</summary>
    public const int SourceThreat = 12;

    public const int TargetProduction = 13;

    /// <summary>A hold on a garrison below 12.</summary>
    public const int SmallGarrison = 14;

    /// <summary>Threat on the island that holds.</summary>
    public const int HoldThreat = 15;

    /// <summary>Supply: hops a send between own islands gains toward the front.</summary>
    public const int FrontProgress = 16;

    /// <summary>Supply: room left at the own destination, −1..1.</summary>
    public const int DestinationRoom = 17;

    /// <summary>Supply: own troops already under way the opposite way.</summary>
    public const int Counterflow = 18;
}

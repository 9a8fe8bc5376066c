namespace Solvarin.Core;

/// <summary>Slots of the quantity feature vector and of the quantity weights that predict the sent share.</summary>
public static class QuantityFeature
{
    public const int Bias = 0;
    public const int SourceFill = 1;
    public const int TargetFill = 2;
    public const int NeutralTarget = 3;
    public const int NotOwnTarget = 4;
    public const int SourceThreat = 5;
}

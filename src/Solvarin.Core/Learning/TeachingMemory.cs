namespace Solvarin.Core;

/// <summary>One lesson the player gave. Field order is the save file's key order.</summary>
public sealed class TeachingMemory
{
    public string Label = "";
    public int From;
    public int To;
    public float Before;
    public float After;
    public float[] Features = [];
    public float Ratio;
    public float[] QuantityFeatures = [];
    public float[] ComparisonFeatures = [];
    public bool Hold;
    public int DecisionEvidenceVersion;
    public string BeforeAction = "";
    public string AfterAction = "";
    public bool DecisionChanged;

    /// <summary>Copy with its own feature arrays (missing arrays stay missing).</summary>
    public TeachingMemory Clone() => new()
    {
        Label = Label,
        From = From,
        To = To,
        Before = Before,
        After = After,
        Features = Companion.CopyOf(Features)!,
        Ratio = Ratio,
        QuantityFeatures = Companion.CopyOf(QuantityFeatures)!,
        ComparisonFeatures = Companion.CopyOf(ComparisonFeatures)!,
        Hold = Hold,
        DecisionEvidenceVersion = DecisionEvidenceVersion,
        BeforeAction = BeforeAction,
        AfterAction = AfterAction,
        DecisionChanged = DecisionChanged,
    };
}

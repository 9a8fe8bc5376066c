namespace Solvarin.Core;

public static partial class Archipelago
{
    /// <summary>A candidate route between islands <see cref="A"/> &lt; <see cref="B"/>; smaller priorities are tried first.</summary>
    public readonly record struct Route(int A, int B, float Priority);
}

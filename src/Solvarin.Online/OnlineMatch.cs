namespace Solvarin.Online;

/// <summary>The server's match snapshot, always in the frame of side 1.</summary>
public sealed partial class OnlineMatch
{
    public float Time;
    public bool Finished;
    public int Winner;
    public int Seed;
    public int Arena;
    public OnlineIsland[]? Islands;
    public OnlineFleet[]? Fleets;

    internal const string InvalidSnapshotMessage = "受信した盤面を確認できませんでした。";

    /// <summary>Raises the snapshot format error when <paramref name="condition"/> is false.</summary>
    public static void Require(bool condition)
    {
        if (!condition)
        {
            throw new FormatException(InvalidSnapshotMessage);
        }
    }

    /// <summary>True unless the value is NaN or infinite.</summary>
    public static bool Finite(float value) => float.IsFinite(value);

    /// <summary>True for an index of one of this snapshot's islands.</summary>
    public bool ValidId(int id) => id >= 0 && id < (Islands?.Length ?? 0);
}

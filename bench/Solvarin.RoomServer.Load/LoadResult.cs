namespace Solvarin.RoomServer.Load;

/// <summary>What one run measured: the server's mean cores and peak MiB while every room played, the acks'
/// median and 99th percentile in ms, the matches that ran to their end, and the seconds all rooms played.</summary>
internal readonly record struct LoadResult(double Cores, double MemoryMiB, double AckMedian, double AckP99,
    int Finished, int FullSeconds);

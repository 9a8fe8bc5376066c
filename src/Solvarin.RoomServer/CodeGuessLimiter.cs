using System.Net;

namespace Solvarin.RoomServer;

/// <summary>
/// Counts the joins of each address that name no open room. Past its budget every join from the address is refused,
/// whatever code it names, so guessing codes costs time and a refusal says nothing about the code.
/// </summary>
/// <remarks>
/// A token bucket per address on the server's clock. A join is checked before its code is looked up and charged only
/// once the code proved to name no open room, so joins of open rooms cost nothing however many arrive at once, and a
/// bucket with a fraction of a token left refuses. Joins in flight together all pass the check, so a burst can miss
/// past the budget by as many joins as one address can have in flight at once: at most
/// <see cref="RoomOptions.MaxSocketsPerAddress"/>, since sockets past that limit are refused without a look-up. Each
/// of those misses is still charged (the bucket goes below zero), and the address pays them back before its next one.
/// </remarks>
internal sealed class CodeGuessLimiter(RoomOptions options, TimeProvider time)
{
    // Past this many remembered addresses, those whose budget has filled up again are forgotten.
    private const int SweepAt = 4096;

    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, Bucket> buckets = [];
    private readonly double limit = options.CodeMissesPerMinutePerAddress;
    private readonly double perSecond = options.CodeMissesPerMinutePerAddress / 60.0;

    /// <summary>True while the address has at least one whole miss left; asking spends nothing.</summary>
    public bool MayGuess(IPAddress address)
    {
        var now = time.GetTimestamp();
        lock (gate)
        {
            return Refilled(address, now) >= 1;
        }
    }

    /// <summary>A join named no open room: one miss is spent, even past the budget.</summary>
    public void Missed(IPAddress address)
    {
        var now = time.GetTimestamp();
        lock (gate)
        {
            buckets[address] = new Bucket(Refilled(address, now) - 1, now);
            if (buckets.Count > SweepAt)
            {
                Sweep(now);
            }
        }
    }

    private double Refilled(IPAddress address, long now) =>
        buckets.TryGetValue(address, out var bucket)
            ? Math.Min(limit, bucket.Tokens + time.GetElapsedTime(bucket.At, now).TotalSeconds * perSecond)
            : limit;

    private void Sweep(long now)
    {
        foreach (var address in buckets.Keys.ToList())
        {
            if (Refilled(address, now) >= limit)
            {
                buckets.Remove(address);
            }
        }
    }

    private readonly record struct Bucket(double Tokens, long At);
}

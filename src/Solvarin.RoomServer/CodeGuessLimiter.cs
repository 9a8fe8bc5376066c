using System.Net;

namespace Solvarin.RoomServer;

/// <summary>
/// Counts the joins of each address that name no open room. Past its budget every join from the address is refused,
/// whatever code it names, so guessing codes costs time and a refusal says nothing about the code.
/// </summary>
/// <remarks>
/// A token bucket per address on the server's clock. A join takes a whole token before the code is looked up and
/// gets it back when the code names an open room, so parallel joins cannot overdraw the budget and a bucket with a
/// fraction of a token left refuses.
/// </remarks>
internal sealed class CodeGuessLimiter(RoomOptions options, TimeProvider time)
{
    // Past this many remembered addresses, those whose budget has filled up again are forgotten.
    private const int SweepAt = 4096;

    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, Bucket> buckets = [];
    private readonly double limit = options.CodeMissesPerMinutePerAddress;
    private readonly double perSecond = options.CodeMissesPerMinutePerAddress / 60.0;

    /// <summary>Takes one guess from the address's budget; false (and nothing taken) when less than one is left.</summary>
    public bool TryGuess(IPAddress address)
    {
        var now = time.GetTimestamp();
        lock (gate)
        {
            var tokens = Refilled(address, now);
            if (tokens < 1)
            {
                return false;
            }

            buckets[address] = new Bucket(tokens - 1, now);
            if (buckets.Count > SweepAt)
            {
                Sweep(now);
            }

            return true;
        }
    }

    /// <summary>The guess named an open room: it costs nothing.</summary>
    public void Found(IPAddress address)
    {
        var now = time.GetTimestamp();
        lock (gate)
        {
            var tokens = Refilled(address, now) + 1;
            if (tokens >= limit)
            {
                buckets.Remove(address);
            }
            else
            {
                buckets[address] = new Bucket(tokens, now);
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

using System.Net;
using System.Threading.RateLimiting;

namespace Solvarin.RoomServer;

/// <summary>
/// Counts the joins of each address that name no open room. Past its budget every join from the address is refused,
/// whatever code it names, so guessing codes costs time and a refusal says nothing about the code.
/// </summary>
internal sealed class CodeGuessLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<IPAddress> limiter;

    public CodeGuessLimiter(RoomOptions options)
    {
        var perMinute = options.CodeMissesPerMinutePerAddress;
        limiter = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
            RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1.0 / perMinute),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>True while the address has misses left; takes none.</summary>
    public bool MayTry(IPAddress address)
    {
        using var lease = limiter.AttemptAcquire(address, 0);
        return lease.IsAcquired;
    }

    public void Missed(IPAddress address)
    {
        using var lease = limiter.AttemptAcquire(address, 1);
    }

    public void Dispose() => limiter.Dispose();
}

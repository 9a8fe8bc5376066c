using System.Net;

namespace Solvarin.RoomServer;

/// <summary>Counts the open sockets of each client address against a cap.</summary>
internal sealed class AddressLimiter(int limit)
{
    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, int> open = [];

    public bool TryAcquire(IPAddress address)
    {
        lock (gate)
        {
            open.TryGetValue(address, out int count);
            if (count >= limit)
            {
                return false;
            }

            open[address] = count + 1;
            return true;
        }
    }

    public void Release(IPAddress address)
    {
        lock (gate)
        {
            if (open.TryGetValue(address, out int count))
            {
                if (count <= 1)
                {
                    open.Remove(address);
                }
                else
                {
                    open[address] = count - 1;
                }
            }
        }
    }

    /// <summary>The key an address is counted under: IPv4 seen through IPv6 counts as itself.</summary>
    public static IPAddress Key(IPAddress? address) =>
        address is null ? IPAddress.None : address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}

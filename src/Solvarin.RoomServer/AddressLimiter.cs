using System.Net;
using System.Net.Sockets;

namespace Solvarin.RoomServer;

/// <summary>Counts the open sockets of each client address against a cap.</summary>
internal sealed class AddressLimiter(int limit)
{
    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, int> open = [];

    public int Limit => limit;

    public bool TryAcquire(IPAddress address) => TryAcquire(address, limit);

    /// <summary>Counts one in unless the address already holds <paramref name="cap"/>; released like any other.</summary>
    public bool TryAcquire(IPAddress address, int cap)
    {
        lock (gate)
        {
            open.TryGetValue(address, out var count);
            if (count >= cap)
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
            if (open.TryGetValue(address, out var count))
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

    /// <summary>
    /// The key an address is counted under: IPv4 seen through IPv6 counts as itself, and an IPv6 address by its /64,
    /// since one host usually holds a whole /64 and could otherwise take a fresh address for every socket or room.
    /// </summary>
    public static IPAddress Key(IPAddress? address)
    {
        if (address is null)
        {
            return IPAddress.None;
        }

        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address))
        {
            return address;
        }

        return Prefix(address, 8);
    }

    /// <summary>
    /// The wider network an IPv6 address is also counted under, its /48 (what one site is usually given, and up to
    /// 65,536 /64s); null for IPv4 and loopback.
    /// </summary>
    public static IPAddress? NetworkKey(IPAddress? address)
    {
        if (address is null || address.AddressFamily != AddressFamily.InterNetworkV6 || address.IsIPv4MappedToIPv6
            || IPAddress.IsLoopback(address))
        {
            return null;
        }

        return Prefix(address, 6);
    }

    private static IPAddress Prefix(IPAddress address, int bytesKept)
    {
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[bytesKept..].Clear();
        return new IPAddress(bytes);
    }
}

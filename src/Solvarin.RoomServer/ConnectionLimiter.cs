using System.Net;

namespace Solvarin.RoomServer;

/// <summary>
/// Counts TCP connections per client address (an IPv6 /64) and, for IPv6, per /48 as well, so that a host with a
/// whole network of addresses cannot multiply the per-address limit by the number of its /64s.
/// </summary>
internal sealed class ConnectionLimiter(int perAddress, int perNetwork)
{
    private readonly AddressLimiter addresses = new(perAddress);
    private readonly AddressLimiter networks = new(perNetwork);

    /// <summary>Counts the connection in; false (and nothing counted) when its address or network holds its limit.</summary>
    public bool TryAcquire(IPAddress? remote)
    {
        var address = AddressLimiter.Key(remote);
        if (!addresses.TryAcquire(address))
        {
            return false;
        }

        if (AddressLimiter.NetworkKey(remote) is { } network && !networks.TryAcquire(network))
        {
            addresses.Release(address);
            return false;
        }

        return true;
    }

    public void Release(IPAddress? remote)
    {
        addresses.Release(AddressLimiter.Key(remote));
        if (AddressLimiter.NetworkKey(remote) is { } network)
        {
            networks.Release(network);
        }
    }
}

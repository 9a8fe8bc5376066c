using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Solvarin.RoomServer;

/// <summary>
/// Picks a loopback port for a listener that binds it later (the silo binds its port only once it starts). A port
/// the kernel handed out for a moment and took back can be handed to the next socket that asks, an outgoing
/// connection's own end among them, before the silo binds it; so the port is drawn from above the range the kernel
/// hands out itself, where only another picker like this one could take it.
/// </summary>
internal static class LoopbackPort
{
    // Where Linux keeps the range it draws ports from for bind(0) and connect().
    private const string KernelRangePath = "/proc/sys/net/ipv4/ip_local_port_range";

    // Draws before falling back to a port the kernel picks; each draw that fails was held at that moment.
    private const int Draws = 32;

    /// <summary>A loopback port nothing holds at this moment, outside the kernel's own range where there is room.</summary>
    public static int Free()
    {
        if (KernelRangeEnd() is { } end && end < IPEndPoint.MaxPort)
        {
            for (var draw = 0; draw < Draws; draw++)
            {
                var port = Random.Shared.Next(end + 1, IPEndPoint.MaxPort + 1);
                if (Bindable(port))
                {
                    return port;
                }
            }
        }

        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The last port of the kernel's range, or null where it cannot be read (not Linux).</summary>
    private static int? KernelRangeEnd()
    {
        try
        {
            var parts = File.ReadAllText(KernelRangePath).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return parts.Length == 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var end)
                ? end
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool Bindable(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

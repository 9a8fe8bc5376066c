using System.Net;
using System.Net.Sockets;

namespace Solvarin.RoomServer.Floor;

/// <summary>The floor on raw sockets: no HTTP stack, no pipes, one send per pre-framed text.</summary>
internal static class RawFloor
{
    public static async Task RunAsync(IPEndPoint endpoint, FloorCapture capture)
    {
        using var registry = new FloorRegistry(capture);
        using var listener = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Bind(endpoint);
        listener.Listen(1024);
        while (true)
        {
            var socket = await listener.AcceptAsync();
            _ = new RawConnection(socket, registry).RunAsync();
        }
    }
}

using System.Net.Sockets;
using Microsoft.AspNetCore.Http.Features;

namespace Solvarin.RoomServer;

/// <summary>
/// An HTTP/1.1 upgrade whose stream has its control frames counted, and writes straight to
/// <paramref name="socket"/> once it may (<see cref="SocketWriteStream"/>); null for a connection whose bytes are
/// not the socket's own, such as TLS.
/// </summary>
internal sealed class WatchedUpgrade(IHttpUpgradeFeature inner, ControlFrameMeter meter, Socket? socket)
    : IHttpUpgradeFeature
{
    public bool IsUpgradableRequest => inner.IsUpgradableRequest;

    /// <summary>The stream that writes to the socket itself, once upgraded; null without a socket.</summary>
    public SocketWriteStream? Direct { get; private set; }

    public async Task<Stream> UpgradeAsync()
    {
        var upgraded = await inner.UpgradeAsync();
        if (socket is null)
        {
            return new ControlFrameStream(upgraded, meter);
        }

        Direct = new SocketWriteStream(upgraded, socket);
        return new ControlFrameStream(Direct, meter);
    }
}

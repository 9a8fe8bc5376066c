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

    public async Task<Stream> UpgradeAsync()
    {
        var upgraded = await inner.UpgradeAsync();
        return new ControlFrameStream(socket is null ? upgraded : new SocketWriteStream(upgraded, socket), meter);
    }
}

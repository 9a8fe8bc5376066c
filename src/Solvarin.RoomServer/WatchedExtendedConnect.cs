using Microsoft.AspNetCore.Http.Features;

namespace Solvarin.RoomServer;

/// <summary>An HTTP/2 WebSocket (extended CONNECT) whose stream has its control frames counted.</summary>
internal sealed class WatchedExtendedConnect(IHttpExtendedConnectFeature inner, ControlFrameMeter meter)
    : IHttpExtendedConnectFeature
{
    public bool IsExtendedConnect => inner.IsExtendedConnect;

    public string? Protocol => inner.Protocol;

    public async ValueTask<Stream> AcceptAsync() => new ControlFrameStream(await inner.AcceptAsync(), meter);
}

using Microsoft.AspNetCore.Http.Features;

namespace Solvarin.RoomServer;

/// <summary>An HTTP/1.1 upgrade whose stream has its control frames counted.</summary>
internal sealed class WatchedUpgrade(IHttpUpgradeFeature inner, ControlFrameMeter meter) : IHttpUpgradeFeature
{
    public bool IsUpgradableRequest => inner.IsUpgradableRequest;

    public async Task<Stream> UpgradeAsync() => new ControlFrameStream(await inner.UpgradeAsync(), meter);
}

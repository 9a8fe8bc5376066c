using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Solvarin.RoomServer;

namespace Solvarin.Game.Tests.Online;

/// <summary>
/// The real room server, in this process, on a free loopback port, with a short countdown and match so a whole
/// online game takes seconds. Settings are "Key=value" under "Rooms".
/// </summary>
internal sealed class LocalRoomServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LocalRoomServer(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>The base address, ending in "/".</summary>
    public string Address { get; }

    public static async Task<LocalRoomServer> StartAsync(params string[] settings)
    {
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--Logging:LogLevel:Default=Warning",
            "--Rooms:CountdownSeconds=0.5",
            "--Rooms:MatchSeconds=4",
            "--Rooms:CloseTimeoutSeconds=1",
        };
        foreach (var setting in settings) args.Add("--Rooms:" + setting);
        var app = RoomServerHost.Build([.. args]);
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new LocalRoomServer(app, bound.TrimEnd('/') + "/");
    }

    /// <summary>Stops the server while clients are still connected (they see it restart).</summary>
    public async Task StopAsync()
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await app.StopAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }
}

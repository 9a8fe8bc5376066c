using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Solvarin.Protocol;

namespace Solvarin.RoomServer;

/// <summary>The three things the server answers: room creation, a room's socket, and health.</summary>
internal static class RoomEndpoints
{
    public const string CreatePolicy = "create-room";

    public static void Map(WebApplication app)
    {
        app.MapPost("/rooms", async (HttpContext context, RoomRegistry registry) =>
        {
            var (code, addressFull) = await registry.CreateAsync(AddressLimiter.Key(context.Connection.RemoteIpAddress));
            if (code is null)
            {
                // The game reads both as "busy"; 429 says the fault is this address's.
                return Results.StatusCode(addressFull
                    ? StatusCodes.Status429TooManyRequests
                    : StatusCodes.Status503ServiceUnavailable);
            }

            // Exactly one member: the client matches the whole body.
            return Results.Text("{\"code\":\"" + code + "\"}", "application/json", Encoding.UTF8);
        }).RequireRateLimiting(CreatePolicy);

        app.Map("/rooms/{code}", ServeSocketAsync);

        app.MapGet("/health", (RoomRegistry registry, IClusterMembershipService membership, MembershipWatch watch) =>
        {
            // Draining answers 503 so that a load balancer sends new players elsewhere; a degraded membership still
            // serves its rooms, and says why.
            var problem = watch.Problem;
            var draining = registry.Draining;
            var report = new HealthReport(draining ? "draining" : problem is null ? "ok" : "degraded",
                registry.RoomCount, registry.SocketCount, Cluster.NodeCount(membership), problem);
            return Results.Json(report, statusCode: draining
                ? StatusCodes.Status503ServiceUnavailable
                : StatusCodes.Status200OK);
        });
    }

    private static async Task ServeSocketAsync(HttpContext context, string code, RoomRegistry registry,
        AddressLimiter addresses, CodeGuessLimiter guesses, RoomOptions options, RoomClock clock,
        IGrainFactory grains, LocalSeats localSeats, LocalRooms localRooms, RoomMetrics metrics, ILoggerFactory loggers,
        ILocalSiloDetails silo)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var address = AddressLimiter.Key(context.Connection.RemoteIpAddress);
        var addressSlot = addresses.TryAcquire(address);

        // Past its limit an address still gets sockets that read why, but only as many again: over HTTP/2 many
        // sockets share one connection, so only counting them here bounds them.
        var refusalSlot = !addressSlot && addresses.TryAcquire(address, (int)Math.Min(int.MaxValue, 2L * addresses.Limit));
        if (!addressSlot && !refusalSlot)
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }

        if (!registry.TryAddUpgraded())
        {
            addresses.Release(address);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }

        var serverSlot = addressSlot && registry.TryAddSocket();
        var rejection = registry.ShuttingDown ? RoomReason.ServerRestarted
            : !addressSlot ? RoomReason.RateLimited
            : !serverSlot ? RoomReason.ServerBusy
            : null;
        ClientConnection? connection = null;
        try
        {
            // Every code gets its socket, so that the client always reads why it cannot play.
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var direct = (context.Features.Get<IHttpUpgradeFeature>() as WatchedUpgrade)?.Direct;
            connection = new ClientConnection(registry.NextSocketId(), socket, options, clock.Time, grains, localSeats,
                localRooms, metrics, loggers.CreateLogger("Solvarin.RoomServer.Socket"), silo.SiloAddress, direct);
            registry.Track(connection);
            context.Features.Get<ControlFrameMeter>()?.OnExceeded(connection.FloodedWithControlFrames);
            if (registry.ShuttingDown)
            {
                rejection = RoomReason.ServerRestarted;
            }

            await connection.RunAsync(code, rejection, guesses, address);
        }
        finally
        {
            if (connection is not null)
            {
                registry.Untrack(connection);
            }

            if (serverSlot)
            {
                registry.RemoveSocket();
            }

            if (addressSlot || refusalSlot)
            {
                addresses.Release(address);
            }

            registry.RemoveUpgraded();
        }
    }
}

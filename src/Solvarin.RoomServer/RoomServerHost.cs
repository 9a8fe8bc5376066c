using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Solvarin.RoomServer;

/// <summary>
/// Builds one room server node: Kestrel, the "Rooms" settings, the limits, the endpoints, and the Orleans silo that
/// holds the rooms (alone in its own localhost cluster unless the "Node" settings join it to others).
/// </summary>
public static class RoomServerHost
{
    /// <summary>Where the server listens when no address is configured: this machine only.</summary>
    public const string DefaultUrl = "http://127.0.0.1:8730";

    /// <summary>What stopping may take past the drain: closing the last rooms and the silo leaving its cluster.</summary>
    private static readonly TimeSpan ShutdownAfterDrain = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The configured application, not yet started. <paramref name="services"/> may add or replace services before
    /// the server's own are registered (tests use it to shift the clock).
    /// </summary>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        var settings = ServerSettings.Read(builder.Configuration);
        var options = settings.Rooms;
        var node = settings.Node;
        var budget = ConnectionBudget.For(options, node, DescriptorLimit.Read());
        if (budget.Problem is { } tooFew)
        {
            throw new RoomSettingsException(tooFew);
        }

        Cluster.CheckSiloPort(node);
        Cluster.CheckRedis(node);
        var certificate = Cluster.Certificate(node);
        var clusterConnections = new ClusterConnectionGate(node.MaxClusterConnections);

        if (string.IsNullOrEmpty(builder.Configuration["urls"])
            && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        NodeTelemetry.Configure(builder, settings.Metrics);

        // Counted at the TCP level, so that neither sockets refused a seat, nor half-sent upgrade requests, nor idle
        // keep-alive connections escape the per-address limit.
        var connections = new ConnectionLimiter(ConnectionsPerAddress(options), options.MaxConnectionsPerNetwork);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;

            // Past the descriptor limit accepting fails and the server never recovers; Kestrel drops connections
            // beyond these at once instead.
            kestrel.Limits.MaxConcurrentConnections = budget.Plain;
            kestrel.Limits.MaxConcurrentUpgradedConnections = budget.Upgraded;
            kestrel.Limits.MaxResponseBufferSize = options.SendBufferBytes;
            kestrel.ConfigureEndpointDefaults(listen =>
                listen.Use(next => context => LimitAsync(context, next, connections, options.SendBufferBytes)));
        });

        // The transport's own write buffer is held to the same size as Kestrel's.
        // Continuations run where the socket completes instead of after a hop through the transport's queues:
        // nothing the server does on a socket's path waits for anything but a room's lock, held for microseconds.
        builder.Services.Configure<SocketTransportOptions>(transport =>
        {
            transport.MaxWriteBufferSize = options.SendBufferBytes;
            transport.UnsafePreferInlineScheduling = true;
        });

        // Request lines carry room codes, which are capabilities: keep the per-request logs off.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);

        // Kestrel writes a line for every connection the server cuts off and every one refused at the connection
        // limit, so a client could drive the log's volume; the server logs its own reasons instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        ServerLogs.KeepScopesOut(builder.Logging);

        // A start that fails is told in one line by the program itself, not as a trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);

        // Every connection a stranger opens to the silo port and fails to authenticate would be a warning with its
        // trace, so anyone could drive the log's volume; a node's own failures to reach others are still logged.
        builder.Logging.AddFilter("Orleans.Connections.Security.TlsServerConnectionMiddleware", LogLevel.Error);

        // The cluster's own chatter names grains, and a room's grain is named by its code.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);

        // A room's late call to a socket already gone is logged there with the room's grain, so its code.
        builder.Logging.AddFilter("Orleans.Runtime.HostedClient", LogLevel.None);

        services?.Invoke(builder.Services);
        builder.Services.AddSingleton(TakeRoomClock(builder.Services));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(node);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(clusterConnections);
        builder.Services.AddSingleton(new AddressLimiter(options.MaxSocketsPerAddress));
        builder.Services.AddSingleton(provider =>
            new CodeGuessLimiter(options, provider.GetRequiredService<RoomClock>().Time));
        builder.Services.TryAddSingleton<RoomCodes>();
        builder.Services.AddSingleton<RoomRegistry>();
        builder.Services.AddSingleton<RoomMetrics>();
        builder.Services.AddSingleton<LocalSeats>();
        builder.Services.AddSingleton<LocalRooms>();
        builder.Services.AddSingleton<RoomTicker>();
        builder.Services.AddHostedService<SeatWatch>();
        builder.UseOrleans(silo => Cluster.Configure(silo, node, certificate, clusterConnections));
        builder.Services.AddSingleton<MembershipWatch>();
        builder.Services.AddHostedService(provider => provider.GetRequiredService<MembershipWatch>());

        // Registered last, so that it is the first to stop: the web server and the silo outlast the drain.
        builder.Services.AddHostedService<NodeDrain>();
        builder.Services.Configure<HostOptions>(host =>
        {
            host.ShutdownTimeout = TimeSpan.FromSeconds(options.DrainSeconds) + ShutdownAfterDrain;
            host.StartupTimeout = TimeSpan.FromSeconds(node.JoinTimeoutSeconds);
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(RoomEndpoints.CreatePolicy, context =>
                RateLimitPartition.GetTokenBucketLimiter(AddressLimiter.Key(context.Connection.RemoteIpAddress),
                    _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = options.RoomsPerMinutePerAddress,
                        TokensPerPeriod = 1,
                        ReplenishmentPeriod = TimeSpan.FromMinutes(1.0 / options.RoomsPerMinutePerAddress),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
        });

        var app = builder.Build();
        // Its gauges are on the meter from the start, before the first room.
        app.Services.GetRequiredService<RoomMetrics>();
        NodeTelemetry.MapScrapeEndpoint(app, settings.Metrics);
        if (options.PathBase.Length > 0)
        {
            app.UsePathBase(options.PathBase);
        }

        // Routing after the path base, so routes match beneath it.
        app.UseRouting();

        var time = app.Services.GetRequiredService<RoomClock>().Time;
        app.Use((context, next) =>
        {
            WatchControlFrames(context.Features, options, time);
            return next(context);
        });
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.UseRateLimiter();
        RoomEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// The clock a caller put in <paramref name="services"/>, taken out so that the cluster keeps the system's, or
    /// the system's when none was.
    /// </summary>
    private static RoomClock TakeRoomClock(IServiceCollection services)
    {
        var given = services.LastOrDefault(d => d.ServiceType == typeof(TimeProvider));
        if (given is null)
        {
            return new RoomClock(TimeProvider.System);
        }

        services.RemoveAll<TimeProvider>();
        return new RoomClock(given.ImplementationInstance as TimeProvider
            ?? throw new RoomSettingsException("A clock for the rooms must be given as an instance."));
    }

    /// <summary>
    /// TCP connections one address may hold: its sockets, as many again refused a seat (each reads its reason), and a
    /// few plain requests.
    /// </summary>
    public static int ConnectionsPerAddress(RoomOptions options) =>
        (int)Math.Min(int.MaxValue, 2L * options.MaxSocketsPerAddress + 8);

    /// <summary>
    /// Puts a counter of control frames under a WebSocket request's upgrade, before the WebSocket middleware takes
    /// the upgrade; the socket's connection learns of it through <see cref="ControlFrameMeter"/> in the features.
    /// </summary>
    private static void WatchControlFrames(IFeatureCollection features, RoomOptions options, TimeProvider time)
    {
        if (features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true } upgrade)
        {
            var meter = new ControlFrameMeter(options, time);
            // Over TLS the socket carries TLS records, so the frames must go through the TLS stream.
            var socket = features.Get<ITlsConnectionFeature>() is null
                ? features.Get<IConnectionSocketFeature>()?.Socket
                : null;
            features.Set<IHttpUpgradeFeature>(new WatchedUpgrade(upgrade, meter, socket));
            features.Set(meter);
        }
        else if (features.Get<IHttpExtendedConnectFeature>() is { IsExtendedConnect: true } connect)
        {
            var meter = new ControlFrameMeter(options, time);
            features.Set<IHttpExtendedConnectFeature>(new WatchedExtendedConnect(connect, meter));
            features.Set(meter);
        }
    }

    private static async Task LimitAsync(ConnectionContext context, ConnectionDelegate next, ConnectionLimiter connections,
        int sendBuffer)
    {
        var address = (context.RemoteEndPoint as IPEndPoint)?.Address;
        if (!connections.TryAcquire(address))
        {
            // Over the limit: the connection is dropped before a byte of it is read.
            return;
        }

        // A fixed, small buffer: the kernel would otherwise grow it to megabytes for a client that never reads.
        if (context.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket)
        {
            socket.SendBufferSize = sendBuffer;
        }

        try
        {
            await next(context);
        }
        finally
        {
            connections.Release(address);
        }
    }
}

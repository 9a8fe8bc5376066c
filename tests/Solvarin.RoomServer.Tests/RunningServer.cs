using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Solvarin.Protocol;

namespace Solvarin.RoomServer.Tests;

/// <summary>The real server, in process, on a free loopback port, with short timeouts unless a test asks otherwise.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient http;

    private RunningServer(WebApplication app, Uri address, ShiftedClock clock)
    {
        this.app = app;
        Address = address;
        Clock = clock;
        http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>The base address, ending in "/".</summary>
    public Uri Address { get; }

    public ShiftedClock Clock { get; }

    public HttpClient Http => http;

    public IServiceProvider Services => app.Services;

    /// <summary>
    /// Starts a server; each setting is "Key=value" under "Rooms" (or "Section:Key=value" elsewhere) and overrides the
    /// short defaults.
    /// </summary>
    public static Task<RunningServer> StartAsync(params string[] settings) => StartAsync(null, settings);

    /// <summary>Starts a server that writes every log line, down to debug, into <paramref name="logs"/>.</summary>
    public static Task<RunningServer> StartAsync(LogCapture? logs, params string[] settings) =>
        StartAsync(logs, null, settings);

    /// <summary>Starts a server whose services <paramref name="services"/> may add to or replace.</summary>
    public static async Task<RunningServer> StartAsync(LogCapture? logs, Action<IServiceCollection>? services,
        params string[] settings)
    {
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--Logging:LogLevel:Default=" + (logs is null ? "Warning" : "Debug"),
            "--Rooms:CountdownSeconds=0.3",
            "--Rooms:MatchSeconds=3",
            "--Rooms:CloseTimeoutSeconds=1",
            "--Rooms:JoinTimeoutSeconds=5",

            // Stopping closes the rooms at once, as a test that stops a node expects.
            "--Rooms:DrainSeconds=0",

            // Within any descriptor limit a test machine has.
            "--Rooms:MaxSockets=1000",
        };
        foreach (var setting in settings)
        {
            // A setting with a section of its own ("Kestrel:…") is passed as it stands.
            args.Add((setting.Split('=')[0].Contains(':') ? "--" : "--Rooms:") + setting);
        }

        var clock = new ShiftedClock();
        var more = services;
        var app = RoomServerHost.Build([.. args], services =>
        {
            services.AddSingleton<TimeProvider>(clock);
            if (logs is not null)
            {
                services.AddSingleton<ILoggerProvider>(logs);
            }

            more?.Invoke(services);
        });
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.First();
        return new RunningServer(app, new Uri(bound.TrimEnd('/') + "/"), clock);
    }

    public Uri SocketAddress(string code) =>
        new UriBuilder(Address) { Scheme = "ws", Path = "rooms/" + code }.Uri;

    public async Task<string> CreateRoomAsync()
    {
        using var response = await http.PostAsync("rooms", null);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadAsStringAsync();
        return Solvarin.Protocol.RoomTexts.CreatedRoomPattern.Match(body).Groups[1].Value;
    }

    /// <summary>Opens a socket and sends a join; the caller reads the answer.</summary>
    public async Task<TestClient> JoinAsync(string code, string name = "テスト")
    {
        var client = await TestClient.ConnectAsync(SocketAddress(code));
        await client.SendAsync(TestClient.JoinText(name));
        return client;
    }

    /// <summary>Creates a room and seats two players; returns once both have read their welcome.</summary>
    public async Task<(TestClient First, TestClient Second)> PairAsync()
    {
        var code = await CreateRoomAsync();
        var first = await JoinAsync(code, "先手");
        Assert.Equal(1, (await first.ReadAsync()).side);
        var second = await JoinAsync(code, "後手");
        Assert.Equal(2, (await second.ReadAsync()).side);
        return (first, second);
    }

    public Task StopAsync() => app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await app.StopAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
        }

        await app.DisposeAsync();
    }
}

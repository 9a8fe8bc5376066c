/*
 * Hosts a small web server inside the test process and lets each test script its replies. Start
 * binds the port and routes requests to Handle, which notes the path and passes the request to
 * CreateRoom, RefuseRoom or Room. An accepted socket is wrapped in a ServerSocket and queued in
 * Sockets before Room runs, and its Ended completes when the handler is over. The Stopping token
 * links socket reads and writes to the server's life, so DisposeAsync cancels it before stopping
 * the host.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Solvarin.Online.Tests;

/// <summary>
/// A Kestrel server on 127.0.0.1 with a free port that plays the room server. Each test sets the
/// two handlers to make it answer, stall or misbehave as it needs.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping = new();

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>
    /// Ends in exactly one slash, so a relative path such as "rooms" can be appended directly.
    /// </summary>
    public string BaseUrl { get; }

    /// <summary>Answers POST {base}rooms; by default a fresh room code.</summary>
    public Func<HttpContext, Task> CreateRoom { get; set; } = context => context.Response.WriteAsync("{\"code\":\"ABCDEFGH\"}");

    /// <summary>Runs one accepted room socket; by default it collects texts until the client closes.</summary>
    public Func<ServerSocket, Task> Room { get; set; } = socket => socket.ReadUntilClosed();

    /// <summary>Decides what happens to a room request before any WebSocket is accepted; null accepts it.</summary>
    public Func<HttpContext, Task>? RefuseRoom { get; set; }

    /// <summary>
    /// Holds method and path, such as "POST /rooms", in order of arrival, including requests that
    /// end in 404.
    /// </summary>
    public ConcurrentQueue<string> Paths { get; } = new();

    /// <summary>
    /// Holds accepted sockets only; a request handled by RefuseRoom leaves a trace in Paths but not
    /// here.
    /// </summary>
    public ConcurrentQueue<ServerSocket> Sockets { get; } = new();

    public CancellationToken Stopping => stopping.Token;

    public static async Task<LoopbackServer> Start()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        // The real number is known only after StartAsync.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        LoopbackServer? server = null;
        app.UseWebSockets();
        // The lambda captures the variable, not its present null, so it finds the instance
        // assigned below. Callers learn the address only after that assignment.
        app.Run(context => server!.Handle(context));
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LoopbackServer(app, address.TrimEnd('/') + "/");
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled first so that handlers waiting on this token unwind; otherwise StopAsync would
        // wait for them until the five-second limit.
        stopping.Cancel();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(limit.Token);
        await app.DisposeAsync();
        stopping.Dispose();
    }

    private async Task Handle(HttpContext context)
    {
        Paths.Enqueue(context.Request.Method + " " + context.Request.Path);
        if (context.Request.Path == "/rooms" && context.Request.Method == "POST")
        {
            await CreateRoom(context);
            return;
        }

        // Matches whole segments: "/rooms/ABCDEFGH" passes, "/roomsABC" does not. A plain request
        // without an upgrade falls through to 404.
        if (context.Request.Path.StartsWithSegments("/rooms") && context.WebSockets.IsWebSocketRequest)
        {
            // Runs before the accept, while the handler can still choose a status code, stall or
            // call RawUpgrade.
            if (RefuseRoom is { } refuse)
            {
                await refuse(context);
                return;
            }

            using WebSocket webSocket = await context.WebSockets.AcceptWebSocketAsync();
            var socket = new ServerSocket(webSocket, context.Request.Path, stopping.Token);
            Sockets.Enqueue(socket);
            // Errors are dropped only when the server is stopping or the socket is no longer open,
            // as after a client abort. An exception thrown while the socket is open goes on to the
            // host.
            try
            {
                await Room(socket);
            }
            catch (Exception) when (stopping.IsCancellationRequested || webSocket.State != WebSocketState.Open)
            {
            }
            finally
            {
                // Completes even if the handler threw, so a test waiting on Ended is not left
                // hanging.
                socket.Ended.TrySetResult();
            }

            return;
        }

        context.Response.StatusCode = 404;
    }

    /// <summary>
    /// Answers a room request with a hand-made upgrade (plus <paramref name="headers"/>) and hands
    /// over the raw stream, for peers that write bytes no WebSocket library would.
    /// </summary>
    public static async Task<Stream> RawUpgrade(HttpContext context, params (string Name, string Value)[] headers)
    {
        string key = context.Request.Headers["Sec-WebSocket-Key"].ToString();
        // The WebSocket handshake requires this hash of the client's key; a client that checks it
        // would reject the upgrade otherwise.
        byte[] hash = System.Security.Cryptography.SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"));
        context.Response.Headers["Connection"] = "Upgrade";
        context.Response.Headers["Upgrade"] = "websocket";
        context.Response.Headers["Sec-WebSocket-Accept"] = Convert.ToBase64String(hash);
        foreach ((string name, string value) in headers)
        {
            // Assignment replaces, so a caller can also override one of the three headers set
            // above.
            context.Response.Headers[name] = value;
        }

        Stream stream = await context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpUpgradeFeature>()!.UpgradeAsync();
        await stream.FlushAsync();
        return stream;
    }

    /// <summary>Waits, bounded, until <paramref name="condition"/> holds.</summary>
    public static async Task Until(Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Checks before it waits, so a condition that already holds returns at once. An exception
        // from the condition goes straight to the caller.
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("The condition did not hold in time.");
            }

            await Task.Delay(10);
        }
    }
}

/// <summary>The server end of one room socket.</summary>
internal sealed class ServerSocket(WebSocket socket, string path, CancellationToken stopping)
{
    public WebSocket Socket => socket;

    public string Path => path;

    public ConcurrentQueue<string> Texts { get; } = new();

    /// <summary>
    /// Continuations run asynchronously so that waiting test code does not run inside the handler
    /// that completes this.
    /// </summary>
    public TaskCompletionSource Ended { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Set once the client's close frame (or an abort) has been seen.</summary>
    public TaskCompletionSource<WebSocketCloseStatus?> ClientClosed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// With endOfMessage false this sends a fragment, and the next call continues the same message.
    /// </summary>
    public Task Send(string text, bool endOfMessage = true) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, endOfMessage, stopping);

    public async Task ReadUntilClosed()
    {
        var buffer = new byte[1 << 17];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                WebSocketReceiveResult result = await socket.ReceiveAsync(buffer, stopping);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    ClientClosed.TrySetResult(result.CloseStatus);
                    // In this state the client has closed and the server has not, so a reply is
                    // due. If the server closed first, the handshake is already complete.
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, stopping);
                    }

                    return;
                }

                // Gathers bytes and decodes only the whole message, because a multi-byte character
                // may be split between two reads.
                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    Texts.Enqueue(Encoding.UTF8.GetString(message.ToArray()));
                    // Also moves the write position back to 0, so the next message starts clean.
                    message.SetLength(0);
                }
            }
        }
        catch (Exception)
        {
            // Null stands for an abort or a server stop. If the close status was already recorded
            // and only the reply failed, that status stays.
            ClientClosed.TrySetResult(null);
        }
    }
}

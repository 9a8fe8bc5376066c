using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Solvarin.Game.Tests.Online;

/// <summary>
/// A loopback server that plays a room server which says what a test scripts: for faults the real server never
/// makes (a state before welcome, an abnormal finish, a burst of texts, any reason code).
/// </summary>
internal sealed class ScriptedRoomServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping = new();

    private ScriptedRoomServer(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    public string Address { get; }

    /// <summary>The code every created room gets.</summary>
    public string Code { get; set; } = "ABCDEFGH";

    /// <summary>While set, room sockets wait for it before they are accepted (a join that is still running).</summary>
    public TaskCompletionSource? Gate { get; set; }

    /// <summary>Sockets joined so far, in order.</summary>
    public ConcurrentQueue<ScriptedSocket> Sockets { get; } = new();

    public static async Task<ScriptedRoomServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        ScriptedRoomServer? server = null;
        app.UseWebSockets();
        app.Run(context => server!.Handle(context));
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        server = new ScriptedRoomServer(app, bound.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>The next socket to join, once it has sent its join text.</summary>
    public async Task<ScriptedSocket> NextAsync(int index = 0)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var joined = Sockets.Skip(index).FirstOrDefault();
            if (joined is not null && !joined.Received.IsEmpty) return joined;
            if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("No client joined.");
            await Task.Delay(5);
        }
    }

    private async Task Handle(HttpContext context)
    {
        if (context.Request.Path == "/rooms" && context.Request.Method == "POST")
        {
            await context.Response.WriteAsync("{\"code\":\"" + Code + "\"}");
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 404;
            return;
        }
        if (Gate is { } gate) await gate.Task.WaitAsync(stopping.Token);
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var scripted = new ScriptedSocket(socket, context.Request.Path, stopping.Token);
        Sockets.Enqueue(scripted);
        await scripted.ReadUntilClosed();
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await app.StopAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
        }
        await app.DisposeAsync();
        stopping.Dispose();
    }
}

/// <summary>The server end of one scripted room socket.</summary>
internal sealed class ScriptedSocket(WebSocket socket, string path, CancellationToken stopping)
{
    private readonly SemaphoreSlim sending = new(1, 1);

    public string Path => path;

    /// <summary>Texts the client sent, in order.</summary>
    public ConcurrentQueue<string> Received { get; } = new();

    /// <summary>Set when the client closed or dropped the socket.</summary>
    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task SendAsync(params string[] texts)
    {
        await sending.WaitAsync(stopping);
        try
        {
            foreach (var text in texts)
                await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, stopping);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>Ends the room politely: a close frame after everything sent so far.</summary>
    public async Task CloseAsync()
    {
        await sending.WaitAsync(stopping);
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", stopping);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>Drops the connection without a close handshake.</summary>
    public void Abort() => socket.Abort();

    public async Task ReadUntilClosed()
    {
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, stopping);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, stopping);
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    Received.Enqueue(Encoding.UTF8.GetString(message.ToArray()));
                    message.SetLength(0);
                }
            }
        }
        catch (Exception)
        {
        }
        finally
        {
            Closed.TrySetResult();
        }
    }
}

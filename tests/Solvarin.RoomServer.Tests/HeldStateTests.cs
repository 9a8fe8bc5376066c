/*
 * A connection built around a socket whose sends throw is handed one held state, to show that the
 * failure stays inside the connection. The running server supplies only the services the
 * connection's constructor asks for; the connection itself is made by hand and belongs to no room.
 * The test then checks that the socket was tried once and that the connection takes no further
 * text.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Solvarin.RoomServer.Tests;

/// <summary>States a tick held until its batch had stepped are handed over on the node's ticker, outside any room.</summary>
public sealed class HeldStateTests
{
    [Fact]
    public async Task AHandOverThatThrowsCutsItsSocketAndNeverReachesTheTicker()
    {
        await using var server = await RunningServer.StartAsync();
        var services = server.Services;
        var socket = new BrokenWebSocket();
        var connection = new ClientConnection(1, socket, services.GetRequiredService<RoomOptions>(), TimeProvider.System,
            services.GetRequiredService<IGrainFactory>(), services.GetRequiredService<LocalSeats>(),
            services.GetRequiredService<LocalRooms>(), services.GetRequiredService<RoomMetrics>(),
            NullLogger.Instance, SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 1), 1), direct: null);
        var state = new MessageWriter().FramedState(Protocol.RoomPhase.Playing, null, 0f, ["a", "b"],
            new Core.Match(3, 7), [0, 1]);

        // Called directly on the test's own thread, so an exception that got out of the hand-over
        // would fail the test here.
        connection.DeliverHeld(0, state);

        Assert.Equal(1, socket.Sends);
        // False means the connection refuses new texts after the failed send.
        Assert.False(connection.Send(OutgoingText.Plain("{}"u8.ToArray()), final: false));
    }

    /// <summary>An open WebSocket whose every send fails in a way the server does not expect.</summary>
    private sealed class BrokenWebSocket : WebSocket
    {
        public int Sends { get; private set; }

        public override WebSocketCloseStatus? CloseStatus => null;

        public override string? CloseStatusDescription => null;

        /// <summary>
        /// Stays Open whatever happens, even after Abort, so the refusal checked by the test cannot
        /// come from the socket reporting itself closed.
        /// </summary>
        public override WebSocketState State => WebSocketState.Open;

        public override string? SubProtocol => null;

        public override void Abort()
        {
        }

        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription,
            CancellationToken cancellationToken) => Task.CompletedTask;

        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription,
            CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Dispose()
        {
        }

        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer,
            CancellationToken cancellationToken) => throw new NotSupportedException();

        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage,
            CancellationToken cancellationToken) => Send();

        /// <summary>
        /// Both overloads end in Send, so the count holds whichever one the connection uses.
        /// </summary>
        public override ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType,
            bool endOfMessage, CancellationToken cancellationToken) => new(Send());

        private Task Send()
        {
            // Counted before the throw, so a failed attempt still shows in Sends.
            Sends++;
            throw new InvalidOperationException("unexpected");
        }
    }
}

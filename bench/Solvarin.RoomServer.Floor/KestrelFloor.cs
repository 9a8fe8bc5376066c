/*
 * Serves floor rooms over HTTP: one route creates a room and returns its code, one reports the
 * counts, and one upgrades to a WebSocket. Each socket then has its own receive loop, which
 * handles joins and acknowledges orders. The captured states come from the registry's ticker
 * instead, through the seat that the loop handed to the room.
 */
using System.Net.WebSockets;

namespace Solvarin.RoomServer.Floor;

/// <summary>The floor on Kestrel's WebSockets: the HTTP and WebSocket stack of the real server, nothing else.</summary>
internal static class KestrelFloor
{
    public static async Task RunAsync(string[] args, FloorCapture capture)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        // Disposed once RunAsync returns, which stops the ticker.
        using var registry = new FloorRegistry(capture);
        var app = builder.Build();
        app.UseWebSockets();
        app.MapPost("/rooms", () => Results.Text("{\"code\":\"" + registry.Create() + "\"}", "application/json"));
        app.MapGet("/health", () => Results.Text(registry.Health(), "application/json"));
        app.Map("/rooms/{code}", async (HttpContext context, string code) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            registry.SocketOpened();
            try
            {
                // An unknown code gives a null room; the socket is still served, and closes at its
                // first join.
                await ServeAsync(socket, registry.Find(code));
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
            }
            finally
            {
                registry.SocketClosed();
            }
        });
        await app.RunAsync();
    }

    private static async Task ServeAsync(WebSocket socket, FloorRoom? room)
    {
        var seat = new KestrelSeat(socket);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // A message can arrive in pieces, so each is written after the last until the
                    // message ends or the buffer is full.
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), default);
                    count += result.Count;
                }
                while (!result.EndOfMessage && count < buffer.Length);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }

                var text = buffer.AsSpan(0, count);
                // Other texts give -1, so an order with id 0 is still acknowledged.
                if (FloorFrames.OrderId(text) is var id and >= 0)
                {
                    var ack = FloorFrames.Ack(id);
                    seat.Send(ack, ack);
                }
                else if (FloorFrames.IsJoin(text) && (room is null || room.Join(seat) == 0))
                {
                    // Join has already run inside the condition; 0 means the room is full or over.
                    return;
                }
            }
        }
        finally
        {
            // Runs however the loop ends. Leave ignores a seat the room does not hold, so a
            // refused third player does not end the match for the two seated.
            room?.Leave(seat);
        }
    }
}

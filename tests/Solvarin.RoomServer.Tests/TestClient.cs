using System.Net.WebSockets;
using System.Text;
using Solvarin.Online;
using Solvarin.Protocol;

namespace Solvarin.RoomServer.Tests;

/// <summary>A plain WebSocket client for the protocol's corners that the real client never produces.</summary>
internal sealed class TestClient : IAsyncDisposable
{
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket socket = new();
    private readonly byte[] buffer = new byte[1 << 20];

    private TestClient()
    {
    }

    public WebSocketState State => socket.State;

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    public string? CloseStatusDescription => socket.CloseStatusDescription;

    /// <summary>Opens a socket, through <paramref name="handler"/> when given, and over HTTP/2 with <paramref name="http2"/>.</summary>
    public static async Task<TestClient> ConnectAsync(Uri address, HttpMessageInvoker? handler = null, bool http2 = false)
    {
        var client = new TestClient();
        using var deadline = new CancellationTokenSource(ReadTimeout);
        if (http2)
        {
            client.socket.Options.HttpVersion = System.Net.HttpVersion.Version20;
            client.socket.Options.HttpVersionPolicy = HttpVersionPolicy.RequestVersionExact;
        }

        if (handler is null)
        {
            await client.socket.ConnectAsync(address, deadline.Token);
        }
        else
        {
            await client.socket.ConnectAsync(address, handler, deadline.Token);
        }

        return client;
    }

    /// <summary>A handler whose connections come from another loopback address, as another player's would.</summary>
    public static HttpMessageInvoker From(string source) => new(HandlerFrom(source));

    /// <summary>The handler of <see cref="From"/>, for an <see cref="HttpClient"/>.</summary>
    public static SocketsHttpHandler HandlerFrom(string source) => Handler(source, receiveBuffer: null);

    /// <summary>
    /// A handler whose connections take only a few kilobytes before their reader must read, as a client that stops
    /// reading would soon fill.
    /// </summary>
    public static HttpMessageInvoker WithSmallReceiveBuffer() => new(Handler("127.0.0.1", receiveBuffer: 4096));

    private static SocketsHttpHandler Handler(string source, int? receiveBuffer) => new()
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                if (receiveBuffer is { } bytes)
                {
                    socket.ReceiveBufferSize = bytes;
                }

                socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(source), 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public async Task SendAsync(string text)
    {
        using var deadline = new CancellationTokenSource(ReadTimeout);
        await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, deadline.Token);
    }

    public async Task SendBytesAsync(byte[] bytes, WebSocketMessageType type)
    {
        using var deadline = new CancellationTokenSource(ReadTimeout);
        await socket.SendAsync(bytes, type, true, deadline.Token);
    }

    /// <summary>One frame of a text that may go on in further frames.</summary>
    public async Task SendFragmentAsync(byte[] bytes, bool endOfMessage)
    {
        using var deadline = new CancellationTokenSource(ReadTimeout);
        await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage, deadline.Token);
    }

    public Task OrderAsync(int id, int from, int to, float ratio = 0.55f) =>
        SendAsync(RoomTexts.OrderText(id, from, to, ratio));

    /// <summary>The join text exactly as the client writes it.</summary>
    public static string JoinText(string name) => RoomTexts.JoinText(name);

    /// <summary>The next text, or null when the server closed the socket.</summary>
    public async Task<string?> ReadTextAsync(TimeSpan? timeout = null)
    {
        using var deadline = new CancellationTokenSource(timeout ?? ReadTimeout);
        var count = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(count), deadline.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (socket.State == WebSocketState.CloseReceived)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", deadline.Token);
                }

                return null;
            }

            count += result.Count;
            if (result.EndOfMessage)
            {
                return Encoding.UTF8.GetString(buffer, 0, count);
            }
        }
    }

    /// <summary>
    /// The next server message; fails the test when the socket closes instead. Every state's snapshot must pass the
    /// client's own checks for both sides.
    /// </summary>
    public async Task<RoomMessage> ReadAsync()
    {
        var text = await ReadTextAsync();
        Assert.NotNull(text);
        var message = RoomMessage.Read(text);
        if (message.type == "state")
        {
            Assert.Equal(message.match!.Islands!.Length, message.ToMatch(1).Islands.Count);
            Assert.Equal(message.match.Finished, message.ToMatch(2).Finished);
        }

        return message;
    }

    /// <summary>Reads until a message matches, skipping the rest; at most <paramref name="limit"/> messages.</summary>
    public async Task<RoomMessage> ReadUntilAsync(Func<RoomMessage, bool> match, int limit = 400)
    {
        for (var i = 0; i < limit; i++)
        {
            var message = await ReadAsync();
            if (match(message))
            {
                return message;
            }
        }

        throw new InvalidOperationException("No matching message arrived.");
    }

    /// <summary>Reads up to the server's error text and its close; returns the reason.</summary>
    public async Task<string> ReadErrorAsync(int limit = 400)
    {
        var error = await ReadUntilAsync(m => m.type == "error", limit);
        Assert.Null(await ReadTextAsync());
        return error.reason;
    }

    /// <summary>Reads until the server closes, skipping texts; false when it sent an error first.</summary>
    public async Task<bool> ReadToCloseWithoutErrorAsync(int limit = 400)
    {
        for (var i = 0; i < limit; i++)
        {
            var text = await ReadTextAsync();
            if (text is null)
            {
                return true;
            }

            if (RoomMessage.Read(text).type == "error")
            {
                return false;
            }
        }

        return false;
    }

    public async Task CloseAsync()
    {
        using var deadline = new CancellationTokenSource(ReadTimeout);
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", deadline.Token);
    }

    public ValueTask DisposeAsync()
    {
        socket.Abort();
        socket.Dispose();
        return ValueTask.CompletedTask;
    }
}

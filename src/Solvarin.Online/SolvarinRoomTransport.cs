using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;

namespace Solvarin.Online;

/// <summary>
/// The network transport behind one bridge: the room-creation request over HTTP and the room's
/// WebSocket. Its calls are made on the bridge thread only and return at once; the network work
/// runs on the task pool and meets the calls under one lock.
/// </summary>
/// <remarks>
/// Reason words after a failure: "busy" (creation refused with 429 or 503), "http_status" (any other
/// non-2xx answer), "response_too_large" (a creation body over 4 KiB), "response_invalid" (a body
/// that is not UTF-8), "unreachable" (no HTTP connection), "connect_failed" (the WebSocket did not
/// open), "timeout" (no answer or no open socket within 15 s), "message_invalid" (a binary frame,
/// a text over 65536 bytes, a text that is not UTF-8 or a broken frame), "fragment_timeout" (a text
/// left incomplete for 10 s), "receive_backlog" (more than 256 unread texts), "closed" (the peer closed the socket),
/// "connection_lost" (the socket broke without a close), "send_failed" (a text could not be
/// written), "invalid_address" and "invalid_state" (a call this object cannot serve).
/// </remarks>
public sealed class SolvarinRoomTransport : IRoomTransport
{
    public const int Idle = 0;
    public const int Opening = 1;
    public const int Open = 2;
    public const int Closing = 3;
    public const int Closed = 4;
    public const int Failed = -1;

    internal const int MaximumResponseBytes = 4096;
    internal const int MaximumUnread = 256;
    internal static readonly TimeSpan FragmentLimit = TimeSpan.FromSeconds(10);
    internal static readonly TimeSpan OpenLimit = TimeSpan.FromSeconds(15);

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly Lock gate = new();

    // Never disposed: background work may still read its token after Dispose has cancelled it.
    private readonly CancellationTokenSource lifetime = new();
    private readonly Queue<string> received = new();
    private readonly Queue<string> outgoing = new();
    private readonly SemaphoreSlim sendSignal = new(0);
    private readonly List<Task> background = new(2);
    private int state = Idle;
    private int stateBeforeFailure = Idle;
    private string? failure;
    private string? createdRoom;
    private bool started;
    private bool leaveRequested;
    private bool closeSent;
    private bool disposed;
    private HttpClient? http;
    private ClientWebSocket? socket;

    private SolvarinRoomTransport()
    {
    }

    /// <summary>A fresh transport owning nothing shared with any other.</summary>
    public static SolvarinRoomTransport Create() => new();

    /// <summary>Completes once every piece of background work of this object has ended.</summary>
    internal Task Completion
    {
        get
        {
            lock (gate)
            {
                return Task.WhenAll(background);
            }
        }
    }

    public void CreateRoom(string url)
    {
        if (!Start() || !TryAddress(url, "http", "https", out Uri? address))
        {
            return;
        }

        // A server on this machine is never reached through a proxy.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = OpenLimit,
            UseCookies = false,
            UseProxy = !address.IsLoopback,
        };
        lock (gate)
        {
            http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            background.Add(Task.Run(() => RequestRoomAsync(http, address)));
        }
    }

    public string? GetCreatedRoom()
    {
        lock (gate)
        {
            return createdRoom;
        }
    }

    public void Connect(string url)
    {
        if (!Start() || !TryAddress(url, "ws", "wss", out Uri? address))
        {
            return;
        }

        lock (gate)
        {
            socket = new ClientWebSocket();
            if (address.IsLoopback)
            {
                socket.Options.Proxy = null;
            }

            background.Add(Task.Run(() => RunSocketAsync(socket, address)));
        }
    }

    public void Send(string json)
    {
        lock (gate)
        {
            if (state is Opening or Open && !leaveRequested)
            {
                outgoing.Enqueue(json);
                sendSignal.Release();
            }
        }
    }

    public bool HasBufferedData()
    {
        lock (gate)
        {
            return outgoing.Count > 0;
        }
    }

    public string? Poll()
    {
        lock (gate)
        {
            return received.TryDequeue(out string? text) ? text : null;
        }
    }

    public int GetState()
    {
        lock (gate)
        {
            // A failure shows only once every text received before it has been polled, so the
            // peer's last words before closing are never lost between a poll and a state check.
            return state == Failed && received.Count > 0 ? stateBeforeFailure : state;
        }
    }

    public string? GetError()
    {
        lock (gate)
        {
            return state == Failed && received.Count == 0 ? failure : null;
        }
    }

    public void Leave()
    {
        lock (gate)
        {
            if (state == Opening)
            {
                state = Closed;
                lifetime.Cancel();
            }
            else if (state == Open && socket is not null && !leaveRequested)
            {
                // The close frame goes out through the send loop, after any text already queued.
                leaveRequested = true;
                sendSignal.Release();
            }
        }
    }

    public void Dispose()
    {
        ClientWebSocket? openSocket;
        HttpClient? client;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            if (state != Failed)
            {
                state = Closed;
            }

            openSocket = socket;
            client = http;
            outgoing.Clear();
        }

        try
        {
            lifetime.Cancel();
            openSocket?.Abort();
            openSocket?.Dispose();
            client?.Dispose();
        }
        catch (Exception)
        {
            // Disposal never throws: whatever is left is released with the objects themselves.
        }
    }

    private bool Start()
    {
        lock (gate)
        {
            if (started || disposed)
            {
                FailLocked("invalid_state");
                return false;
            }

            started = true;
            state = Opening;
            return true;
        }
    }

    private bool TryAddress(string url, string plain, string secure, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? address)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out address) && (address.Scheme == plain || address.Scheme == secure))
        {
            return true;
        }

        Fail("invalid_address");
        return false;
    }

    private async Task RequestRoomAsync(HttpClient client, Uri address)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
        deadline.CancelAfter(OpenLimit);
        CancellationToken token = deadline.Token;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new ByteArrayContent([]) };
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable)
            {
                Fail("busy");
                return;
            }

            if (status is < 200 or > 299)
            {
                Fail("http_status");
                return;
            }

            if (response.Content.Headers.ContentLength > MaximumResponseBytes)
            {
                Fail("response_too_large");
                return;
            }

            byte[] body = new byte[MaximumResponseBytes + 1];
            int length = 0;
            await using (Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                int read;
                while (length < body.Length && (read = await stream.ReadAsync(body.AsMemory(length), token).ConfigureAwait(false)) > 0)
                {
                    length += read;
                }
            }

            if (length > MaximumResponseBytes)
            {
                Fail("response_too_large");
                return;
            }

            string text;
            try
            {
                text = StrictUtf8.GetString(body, 0, length);
            }
            catch (DecoderFallbackException)
            {
                Fail("response_invalid");
                return;
            }

            lock (gate)
            {
                if (state == Opening)
                {
                    createdRoom = text;
                    state = Open;
                }
            }
        }
        catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
        {
            // Disposed: nobody is waiting for an answer.
        }
        catch (OperationCanceledException)
        {
            Fail("timeout");
        }
        catch (HttpRequestException)
        {
            Fail("unreachable");
        }
        catch (Exception)
        {
            Fail("connection_lost");
        }
    }

    private async Task RunSocketAsync(ClientWebSocket webSocket, Uri address)
    {
        try
        {
            using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token))
            {
                deadline.CancelAfter(OpenLimit);
                await webSocket.ConnectAsync(address, deadline.Token).ConfigureAwait(false);
            }
        }
        catch (Exception) when (lifetime.IsCancellationRequested)
        {
            return;
        }
        catch (OperationCanceledException)
        {
            Fail("timeout");
            return;
        }
        catch (Exception)
        {
            Fail("connect_failed");
            return;
        }

        lock (gate)
        {
            if (state != Opening)
            {
                return;
            }

            state = Open;
            background.Add(Task.Run(() => SendLoopAsync(webSocket)));
        }

        await ReceiveLoopAsync(webSocket).ConfigureAwait(false);
    }

    private async Task ReceiveLoopAsync(ClientWebSocket webSocket)
    {
        // One byte more than the limit, so an oversized text is seen without reading further.
        byte[] buffer = new byte[RoomConnection.MaximumMessageBytes + 1];
        int length = 0;
        CancellationTokenSource? fragment = null;
        try
        {
            while (true)
            {
                CancellationToken token = fragment?.Token ?? lifetime.Token;
                ValueWebSocketReceiveResult result = await webSocket.ReceiveAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    PeerClosed();
                    return;
                }

                length += result.Count;
                if (result.MessageType != WebSocketMessageType.Text || length > RoomConnection.MaximumMessageBytes)
                {
                    Fail("message_invalid");
                    return;
                }

                if (!result.EndOfMessage)
                {
                    if (fragment is null)
                    {
                        fragment = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
                        fragment.CancelAfter(FragmentLimit);
                    }

                    continue;
                }

                fragment?.Dispose();
                fragment = null;
                string text;
                try
                {
                    text = StrictUtf8.GetString(buffer, 0, length);
                }
                catch (DecoderFallbackException)
                {
                    Fail("message_invalid");
                    return;
                }

                length = 0;
                lock (gate)
                {
                    if (received.Count >= MaximumUnread)
                    {
                        FailLocked("receive_backlog");
                        return;
                    }

                    received.Enqueue(text);
                }
            }
        }
        catch (Exception) when (lifetime.IsCancellationRequested)
        {
            // Disposed or left while opening.
        }
        catch (OperationCanceledException)
        {
            Fail("fragment_timeout");
        }
        catch (WebSocketException error) when (error.WebSocketErrorCode == WebSocketError.Faulted)
        {
            // The socket refused what the peer sent: invalid UTF-8 in a text or a broken frame.
            Fail("message_invalid");
        }
        catch (Exception)
        {
            Fail("connection_lost");
        }
        finally
        {
            fragment?.Dispose();
        }
    }

    private void PeerClosed()
    {
        lock (gate)
        {
            if (closeSent)
            {
                // The answer to our own close: a polite end, not a failure.
                if (state != Failed)
                {
                    state = Closed;
                }

                return;
            }

            FailLocked("closed", abort: false);

            // Answer the close so the peer sees a clean end.
            leaveRequested = true;
            sendSignal.Release();
        }
    }

    private async Task SendLoopAsync(ClientWebSocket webSocket)
    {
        CancellationToken token = lifetime.Token;
        try
        {
            while (true)
            {
                await sendSignal.WaitAsync(token).ConfigureAwait(false);
                string? text;
                bool close;
                lock (gate)
                {
                    outgoing.TryPeek(out text);
                    close = text is null && leaveRequested && !closeSent;
                    if (close)
                    {
                        closeSent = true;
                    }
                }

                if (text is not null)
                {
                    await webSocket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, token).ConfigureAwait(false);
                    lock (gate)
                    {
                        outgoing.TryDequeue(out _);
                    }
                }
                else if (close)
                {
                    if (webSocket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                    {
                        await webSocket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, token).ConfigureAwait(false);
                    }

                    lock (gate)
                    {
                        if (state == Open)
                        {
                            state = Closing;
                        }
                    }

                    return;
                }
            }
        }
        catch (Exception) when (lifetime.IsCancellationRequested)
        {
            // Disposed.
        }
        catch (Exception)
        {
            Fail("send_failed");
        }
    }

    private void Fail(string reason)
    {
        lock (gate)
        {
            FailLocked(reason);
        }
    }

    // The first failure wins; unsent texts are dropped because they can never be delivered.
    private void FailLocked(string reason, bool abort = true)
    {
        if (state == Failed || disposed)
        {
            return;
        }

        stateBeforeFailure = state;
        state = Failed;
        failure = reason;
        outgoing.Clear();
        if (abort)
        {
            socket?.Abort();
        }
    }
}

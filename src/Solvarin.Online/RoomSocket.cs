using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Solvarin.Protocol;

namespace Solvarin.Online;

/// <summary>
/// One room's WebSocket: a receive loop that writes whole texts into a bounded channel and a send
/// loop that takes texts (and the close) from another, so only one send is ever on the socket.
/// Every wait runs on the timings' clock.
/// </summary>
/// <remarks>
/// Reason words after a failure: "connect_failed" (the upgrade was refused or broke), "extension_refused"
/// (the server chose an extension or subprotocol the client never offered), "silent" (no message began
/// within the silence limit), "fragment_timeout" (a message took longer than its limit from its first
/// byte), "message_invalid" (a binary frame, a text over 65536 bytes, bad UTF-8, a broken frame, or a
/// text the game could not read), "receive_backlog" (more unread texts than the queue holds), "closed"
/// (the peer closed the socket), "connection_lost" (the socket broke without a close) and "send_failed".
/// </remarks>
internal sealed class RoomSocket : IDisposable
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly RoomTimings timings;
    private readonly Lock gate = new();
    private readonly ClientWebSocket socket = new();
    private readonly Channel<string> received;
    private readonly Channel<Outgoing> outgoing;

    // Never disposed: the loops may still read its token after Dispose has cancelled it.
    private readonly CancellationTokenSource lifetime = new();
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource faulted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HttpMessageInvoker? invoker;
    private Task receiving = Task.CompletedTask;
    private Task sending = Task.CompletedTask;
    private RoomConnectionState state = RoomConnectionState.Idle;
    private string? failure;
    private bool closeSent;
    private bool disposed;
    private long bytesReceived;

    // The clock of the message being received and whether its first byte has come; under the lock.
    private CancellationTokenSource? messageClock;
    private bool messageBegun;

    public RoomSocket(RoomTimings timings)
    {
        this.timings = timings;
        received = Channel.CreateBounded<string>(new BoundedChannelOptions(timings.QueueLimit)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleWriter = true,
        });
        outgoing = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(timings.SendQueueLimit)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = true,
        });
    }

    public RoomConnectionState State
    {
        get
        {
            lock (gate)
            {
                return state;
            }
        }
    }

    /// <summary>The reason word of the failure that ended the socket; null while it has not failed.</summary>
    public string? Failure
    {
        get
        {
            lock (gate)
            {
                return failure;
            }
        }
    }

    /// <summary>Bytes read from the connection since the upgrade; for tests that pace a peer against the clock.</summary>
    internal long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>Received texts, whole and in order; they stay readable after the socket ends.</summary>
    public ChannelReader<string> Received => received.Reader;

    /// <summary>Completes once the socket has closed, failed or been disposed.</summary>
    public Task Ended => ended.Task;

    /// <summary>Completes at the first failure, or when the socket ends without one.</summary>
    public Task Faulted => faulted.Task;

    /// <summary>Completes once both loops have ended; for shutdown checks.</summary>
    public Task Completion
    {
        get
        {
            lock (gate)
            {
                return Task.WhenAll(receiving, sending);
            }
        }
    }

    /// <summary>
    /// Opens the socket at <paramref name="address"/> and starts both loops; fails with a reason
    /// word's <see cref="RoomFailure"/>, or with a cancellation when <paramref name="token"/> fires.
    /// </summary>
    public async Task OpenAsync(Uri address, CancellationToken token)
    {
        lock (gate)
        {
            if (state != RoomConnectionState.Idle || disposed)
            {
                throw new InvalidOperationException("The room socket was already used.");
            }

            state = RoomConnectionState.Connecting;

            // A server on this machine is never reached through a proxy; nothing is followed elsewhere.
            invoker = new HttpMessageInvoker(new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                UseCookies = false,
                UseProxy = !address.IsLoopback,
                MaxResponseHeadersLength = RoomCreation.MaximumHeaderKilobytes,
                PlaintextStreamFilter = (context, _) => ValueTask.FromResult<Stream>(new ReadWatchingStream(context.PlaintextStream, BytesArrived)),
            });
            socket.Options.CollectHttpResponseDetails = true;
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, lifetime.Token);
        try
        {
            await socket.ConnectAsync(address, invoker, linked.Token).ConfigureAwait(false);
        }
        catch (Exception error) when (linked.IsCancellationRequested)
        {
            throw new OperationCanceledException("The room socket did not open in time.", error, linked.Token);
        }
        catch (Exception error)
        {
            Fail("connect_failed");
            throw RoomConnection.NativeFailure("connect_failed", error);
        }

        // The client offers no extension and no subprotocol; a server that picks one anyway would
        // frame its texts in a way this client does not read.
        if (!string.IsNullOrEmpty(socket.SubProtocol) || HasHeader(socket.HttpResponseHeaders, "Sec-WebSocket-Extensions"))
        {
            Fail("extension_refused");
            throw RoomConnection.NativeFailure("extension_refused");
        }

        lock (gate)
        {
            if (state != RoomConnectionState.Connecting)
            {
                throw new OperationCanceledException("The room socket ended while opening.");
            }

            state = RoomConnectionState.Open;
        }

        // Both loops start here, before the caller resumes, so the silence limit runs from the upgrade.
        var receive = ReceiveLoop();
        var send = SendLoop();
        lock (gate)
        {
            receiving = receive;
            sending = send;
        }
    }

    /// <summary>Queues one text; completes once the socket has taken it.</summary>
    public async Task SendAsync(string text, CancellationToken token)
    {
        lock (gate)
        {
            if (state == RoomConnectionState.Failed)
            {
                throw RoomConnection.NativeFailure(failure);
            }

            if (state != RoomConnectionState.Open)
            {
                throw new InvalidOperationException("The room socket is not open.");
            }
        }

        var item = new Outgoing(text, null);
        await outgoing.Writer.WriteAsync(item, token).ConfigureAwait(false);
        await item.Done.Task.WaitAsync(token).ConfigureAwait(false);
    }

    /// <summary>Closes politely after every text already queued; completes once the socket has ended.</summary>
    public async Task CloseAsync(CancellationToken token)
    {
        lock (gate)
        {
            if (state != RoomConnectionState.Open)
            {
                return;
            }

            state = RoomConnectionState.Closing;
        }

        await outgoing.Writer.WriteAsync(new Outgoing(null, WebSocketCloseStatus.NormalClosure), token).ConfigureAwait(false);
        await ended.Task.WaitAsync(token).ConfigureAwait(false);
    }

    /// <summary>Ends the socket because the game could not use what it received; the server is told why.</summary>
    public void Reject() => Fail("message_invalid", WebSocketCloseStatus.InvalidPayloadData);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            if (state != RoomConnectionState.Failed)
            {
                state = RoomConnectionState.Closed;
            }

            outgoing.Writer.TryComplete();
        }

        try
        {
            lifetime.Cancel();
            socket.Abort();
            socket.Dispose();
            invoker?.Dispose();
        }
        catch (Exception)
        {
            // Disposal never throws: whatever is left goes with the objects themselves.
        }

        End();
    }

    // Any byte read while a message is awaited begins that message: from here it has the
    // whole-message limit, however its bytes are spread over frames and reads.
    private void BytesArrived(int count)
    {
        CancellationTokenSource? begun = null;
        lock (gate)
        {
            if (messageClock is { } clock && !messageBegun)
            {
                messageBegun = true;
                begun = clock;
            }
        }

        // Outside the lock: the clock's timer has locks of its own.
        try
        {
            begun?.CancelAfter(timings.WholeMessage);
        }
        catch (ObjectDisposedException)
        {
            // The receive loop has just ended.
        }

        // Counted last, so a test that sees the bytes also sees the limit they started.
        Interlocked.Add(ref bytesReceived, count);
    }

    private void Expired()
    {
        bool begun;
        lock (gate)
        {
            begun = messageBegun;
        }

        Fail(begun ? "fragment_timeout" : "silent");
    }

    private void End()
    {
        faulted.TrySetResult();
        ended.TrySetResult();
    }

    private static bool HasHeader(IReadOnlyDictionary<string, IEnumerable<string>>? headers, string name) =>
        headers is not null && headers.Any(header =>
            string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase) && header.Value.Any(value => value.Trim().Length > 0));

    private async Task ReceiveLoop()
    {
        // One byte more than the limit, so an oversized text is seen without reading further.
        var buffer = new byte[RoomTexts.MaximumMessageBytes + 1];
        var stopping = lifetime.Token;
        try
        {
            while (true)
            {
                // The silence limit runs until a message begins; from its first byte the message
                // has the whole-message limit, however its bytes are spread over frames.
                using var clock = new CancellationTokenSource(timings.ReceiveSilence, timings.Time);

                // The limit fails the socket itself, so its reason wins over whatever the abort breaks.
                using var expiry = clock.Token.Register(Expired);
                lock (gate)
                {
                    messageClock = clock;
                    messageBegun = false;
                }

                var length = 0;
                while (true)
                {
                    var result = await socket.ReceiveAsync(buffer.AsMemory(length), stopping).ConfigureAwait(false);

                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        PeerClosed();
                        return;
                    }

                    length += result.Count;
                    if (result.MessageType != WebSocketMessageType.Text || length > RoomTexts.MaximumMessageBytes)
                    {
                        Fail("message_invalid");
                        return;
                    }

                    if (result.EndOfMessage)
                    {
                        break;
                    }
                }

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

                lock (gate)
                {
                    messageClock = null;
                }

                if (!received.Writer.TryWrite(text))
                {
                    Fail("receive_backlog");
                    return;
                }
            }
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
            // Disposed.
        }
        catch (WebSocketException error) when (error.WebSocketErrorCode is WebSocketError.Faulted or WebSocketError.InvalidMessageType)
        {
            // The socket refused what the peer sent: invalid UTF-8 in a text, a broken or compressed frame.
            Fail("message_invalid");
        }
        catch (Exception)
        {
            Fail("connection_lost");
        }
        finally
        {
            lock (gate)
            {
                messageClock = null;
            }
        }
    }

    private void PeerClosed()
    {
        bool answered;
        lock (gate)
        {
            answered = closeSent;
            if (answered && state != RoomConnectionState.Failed)
            {
                // The answer to our own close: a polite end, not a failure.
                state = RoomConnectionState.Closed;
            }
        }

        if (answered)
        {
            End();
        }
        else
        {
            // Answer the close so the peer sees a clean end.
            Fail("closed", WebSocketCloseStatus.NormalClosure);
        }
    }

    private async Task SendLoop()
    {
        var stopping = lifetime.Token;
        try
        {
            while (await outgoing.Reader.WaitToReadAsync(stopping).ConfigureAwait(false))
            {
                if (!outgoing.Reader.TryRead(out var item))
                {
                    continue;
                }

                if (item.Close is { } status)
                {
                    await SendClose(status).ConfigureAwait(false);
                    continue;
                }

                if (State is not (RoomConnectionState.Open or RoomConnectionState.Closing))
                {
                    item.Done.TrySetException(new InvalidOperationException("The room socket has ended."));
                    continue;
                }

                try
                {
                    await socket.SendAsync(Encoding.UTF8.GetBytes(item.Text!), WebSocketMessageType.Text, true, stopping)
                        .WaitAsync(stopping).ConfigureAwait(false);
                    item.Done.TrySetResult();
                }
                catch (Exception error)
                {
                    item.Done.TrySetException(error);
                    throw;
                }
            }
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
            // Disposed.
        }
        catch (Exception)
        {
            Fail("send_failed");
        }
        finally
        {
            // Nothing queued is left without an outcome.
            outgoing.Writer.TryComplete();
            while (outgoing.Reader.TryRead(out var left))
            {
                left.Done.TrySetException(new InvalidOperationException("The room socket has ended."));
            }
        }
    }

    private async Task SendClose(WebSocketCloseStatus status)
    {
        lock (gate)
        {
            if (closeSent)
            {
                return;
            }

            closeSent = true;
        }

        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var limit = new CancellationTokenSource(timings.Leave, timings.Time);
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token, limit.Token);
                // The socket's own close may outlive a cancellation; the wait for it must not.
                await socket.CloseOutputAsync(status, null, linked.Token).WaitAsync(linked.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // A close that cannot be written ends the socket all the same.
        }

        // After a failure nobody waits for the peer's answer.
        if (State == RoomConnectionState.Failed)
        {
            End();
        }
    }

    // The first failure wins. With a close status the socket tells the peer before it ends; the
    // end comes at the latest after the leave limit, so a peer that stops reading cannot hold it.
    private void Fail(string reason, WebSocketCloseStatus? close = null)
    {
        lock (gate)
        {
            if (state == RoomConnectionState.Failed || disposed)
            {
                return;
            }

            state = RoomConnectionState.Failed;
            failure = reason;
            faulted.TrySetResult();
            if (close is { } status && !closeSent && outgoing.Writer.TryWrite(new Outgoing(null, status)))
            {
                outgoing.Writer.TryComplete();
                _ = Task.Delay(timings.Leave, timings.Time, CancellationToken.None).ContinueWith(
                    _ => End(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                return;
            }

            outgoing.Writer.TryComplete();
        }

        socket.Abort();
        End();
    }

    /// <summary>One queued send: a text, or the close with its status.</summary>
    private sealed record Outgoing(string? Text, WebSocketCloseStatus? Close)
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

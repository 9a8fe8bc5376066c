using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using Orleans.Concurrency;
using Solvarin.Protocol;

namespace Solvarin.RoomServer;

/// <summary>
/// One client's WebSocket. The receive loop reads and checks every text; a text the server says is written at once
/// on the caller's thread when no send is in flight, and otherwise waits in a small bounded outbox for the send in
/// flight to finish, which writes it. No call ever waits for the client, so a slow or hostile client can stall
/// nobody but itself. It stays on the node where it arrived, whichever node holds its room: orders go to the room's grain,
/// and the grain's texts come back through this object as the room's <see cref="ISeat"/>.
/// </summary>
internal sealed class ClientConnection : ISeat
{
    private const int MaxMessageBytes = RoomTexts.MaximumMessageBytes;

    private const int InitialBufferBytes = 4096;

    // An honest text arrives in a few reads; one in hundreds of pieces is a way round the per-text rate limit.
    private const int MaxReadsPerMessage = 256;

    // Ten states a second plus acks: a client this far behind is not reading at all.
    private const int OutboxFrames = 64;

    // A room sends a state at least every 2 s; one silent for this many passes of the seat watch (10 s) has lost
    // its node. Counted in passes, not on the rooms' clock, so that a clock jump is not taken for silence.
    private const int SilentPassesAllowed = 200;

    // Stands for the close frame in the order of what is sent.
    private static readonly OutgoingText CloseMark = OutgoingText.Plain([]);

    // Rejected sockets get only this long to send their join before they read the reason.
    private static readonly TimeSpan RejectGrace = TimeSpan.FromSeconds(2);

    private readonly WebSocket socket;
    private readonly RoomOptions options;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    // Texts waiting for the send in flight; the close that follows the last text is CloseMark.
    private readonly Queue<OutgoingText> outbox = new();
    private readonly CancellationTokenSource lifetime = new();
    private readonly Lock sendGate = new();
    private readonly TimeSpan closeTimeout;
    private readonly IGrainFactory grains;
    private readonly LocalSeats localSeats;
    private readonly LocalRooms localRooms;
    private readonly RoomMetrics metrics;

    // The socket's own stream, which takes framed texts straight to the socket; null when its bytes are not the
    // socket's own (TLS, HTTP/2), and then every text goes through the WebSocket.
    private readonly SocketWriteStream? direct;

    // This node, which the room watches so that it learns of the seat's loss when the whole node goes.
    private readonly SiloAddress node;

    // When each order not yet acknowledged arrived; the room answers a seat's orders in order.
    private readonly Queue<long> unanswered = new();

    private byte[] buffer = ArrayPool<byte>.Shared.Rent(InitialBufferBytes);
    private bool closing;

    // A send or the close is in flight; whoever finishes it sends what waits behind it.
    private bool sending;
    private bool closeQueued;
    private readonly TaskCompletionSource sendsDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string closeDescription = "";
    private long lastReceived;
    private long sendingSince;
    private double tokens;
    private long tokensAt;
    private IRoomGrain? room;

    // The room's grain itself when it is on this node, which takes this seat's orders directly.
    private RoomGrain? roomHere;
    private ISeat? seat;
    private int left;
    private long nextSequence;
    private int silentPasses;

    // The room's calls that came before those numbered ahead of them; made when the first such call comes.
    private Dictionary<long, SeatCall>? early;

    public ClientConnection(long id, WebSocket socket, RoomOptions options, TimeProvider time,
        IGrainFactory grains, LocalSeats localSeats, LocalRooms localRooms, RoomMetrics metrics, ILogger logger,
        SiloAddress node, SocketWriteStream? direct)
    {
        this.direct = direct;
        this.localRooms = localRooms;
        this.node = node;
        this.metrics = metrics;
        this.grains = grains;
        this.localSeats = localSeats;
        Id = id;
        this.socket = socket;
        this.options = options;
        this.time = time;
        this.logger = logger;
        closeTimeout = TimeSpan.FromSeconds(options.CloseTimeoutSeconds);
        lifetime.Token.Register(() => sendsDone.TrySetResult());
        lastReceived = time.GetTimestamp();
        tokens = options.MaxMessagesPerSecond;
        tokensAt = lastReceived;
    }

    public long Id { get; }

    /// <summary>1 or 2 once joined; 0 before.</summary>
    public int Side { get; set; }

    /// <summary>Timestamp (of the server's time provider) of the last text or frame received.</summary>
    public long LastReceived => Volatile.Read(ref lastReceived);

    /// <summary>
    /// True when a send has been pending for longer than <paramref name="limit"/> ticks at <paramref name="now"/>: the
    /// client stopped reading and its buffers are full.
    /// </summary>
    public bool SendStalled(long now, long limit)
    {
        var since = Volatile.Read(ref sendingSince);
        return since != 0 && now - since > limit;
    }

    /// <summary>
    /// Queues one text. Never blocks: a full outbox means the client stopped reading, and it is cut off.
    /// After a final text nothing more is queued and the socket closes once it has been sent.
    /// </summary>
    public bool Send(OutgoingText text, bool final)
    {
        lock (sendGate)
        {
            if (closing)
            {
                return false;
            }

            if (outbox.Count >= OutboxFrames)
            {
                Cut();
                return false;
            }

            outbox.Enqueue(text);
            if (final)
            {
                BeginClosing();
            }
        }

        StartSending();
        return true;
    }

    /// <summary>Cuts the socket with nothing more sent. Called under the send gate.</summary>
    private void Cut()
    {
        closing = true;
        closeQueued = true;
        outbox.Clear();
        Abort();
    }

    /// <summary>The client sent pings (or pongs) past its budget: it reads "rate_limited" and is closed.</summary>
    public void FloodedWithControlFrames()
    {
        logger.LogInformation("Socket {Socket} sent too many control frames and was cut off", Id);
        Fail(RoomReason.RateLimited);
    }

    /// <summary>Sends an error reason as the last text, then closes.</summary>
    public void Fail(string reason)
    {
        if (Send(OutgoingText.Plain(MessageWriter.Error(reason)), true))
        {
            metrics.Error(reason);
        }
    }

    Task ISeat.Send(long sequence, Immutable<byte[]> text, bool final)
    {
        Deliver(sequence, OutgoingText.Plain(text.Value), final);
        return Task.CompletedTask;
    }

    Task ISeat.Close(long sequence, int status, string description)
    {
        DeliverClose(sequence, status, description);
        return Task.CompletedTask;
    }

    /// <summary>The room's text number <paramref name="sequence"/>, from a room on this node or through the seat.</summary>
    public void Deliver(long sequence, OutgoingText text, bool final) =>
        Arrive(sequence, new SeatCall(text, final, 0, ""));

    /// <summary>
    /// A state a tick held until its batch had stepped, handed over outside its room's lock. Nothing may escape to the
    /// node's ticker, which ticks every room: a hand-over that throws cuts this socket, and its room hears of it as
    /// a leave.
    /// </summary>
    public void DeliverHeld(long sequence, OutgoingText text)
    {
        try
        {
            Deliver(sequence, text, final: false);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Socket {Socket} failed to take a state and was cut off", Id);
            Failed();
        }
    }

    /// <summary>The room's close, from a room on this node or through the seat.</summary>
    public void DeliverClose(long sequence, int status, string description) =>
        Arrive(sequence, new SeatCall(null, false, status, description));

    /// <summary>Carries out the room's calls in the order the room made them, holding back any that come early.</summary>
    private void Arrive(long sequence, SeatCall call)
    {
        Volatile.Write(ref silentPasses, 0);
        lock (sendGate)
        {
            if (sequence != nextSequence)
            {
                // A gap the room never fills means its node is gone; the seat is cut rather than wait forever.
                early ??= [];
                if (sequence > nextSequence && !early.TryAdd(sequence, call) || early.Count > OutboxFrames)
                {
                    Cut();
                }

                return;
            }

            nextSequence++;
            if (call is { Text: { Framed: true } state, Final: false } && !sending && !closing && outbox.Count == 0
                && early is not { Count: > 0 })
            {
                // A state, with nothing before it still to send, as nearly every one: written at once.
                sending = true;
                Pump(state);
                return;
            }

            Carry(call);
            while (early is { Count: > 0 } && early.Remove(nextSequence, out var next))
            {
                Carry(next);
                nextSequence++;
            }
        }
    }

    private void Carry(SeatCall call)
    {
        if (call.Text is { } text)
        {
            if (text.Payload.Span.StartsWith("{\"type\":\"ack\""u8) && unanswered.TryDequeue(out var arrived))
            {
                metrics.Acknowledged(time.GetElapsedTime(arrived));
            }

            Send(text, call.Final);
        }
        else
        {
            Close((WebSocketCloseStatus)call.Status, call.Description);
        }
    }

    /// <summary>
    /// Cuts a seated player who has been silent too long or stopped reading; its room ends as if it had left.
    /// </summary>
    public void Watch(long now, long idleTicks, long sendTicks)
    {
        if (room is null || Volatile.Read(ref left) != 0)
        {
            return;
        }

        if (Interlocked.Increment(ref silentPasses) > SilentPassesAllowed)
        {
            logger.LogWarning("Socket {Socket} (side {Side}) heard nothing from its room and was closed", Id, Side);
            LeaveRoom();
            Fail(RoomReason.ServerRestarted);
            return;
        }

        var stalled = SendStalled(now, sendTicks);
        if (!stalled && now - LastReceived <= idleTicks)
        {
            return;
        }

        LeaveRoom();
        if (stalled)
        {
            logger.LogInformation("Socket {Socket} (side {Side}) stopped reading and was cut off", Id, Side);
            Abort();
        }
        else
        {
            // A silent client may still be reading: it is told why, and cut if it does not answer the close.
            logger.LogInformation("Socket {Socket} (side {Side}) was silent too long", Id, Side);
            Close(WebSocketCloseStatus.PolicyViolation, "idle timeout");
        }
    }

    /// <summary>Tells the room, once, that this seat is gone; the room may already be closed or its node gone.</summary>
    private void LeaveRoom()
    {
        if (room is null || seat is null || Interlocked.Exchange(ref left, 1) != 0)
        {
            return;
        }

        var leaving = room.Leave(seat);
        _ = leaving.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
    }

    /// <summary>Closes after whatever is queued, with a close status instead of a reason text.</summary>
    public void Close(WebSocketCloseStatus status, string description)
    {
        lock (sendGate)
        {
            if (closing)
            {
                return;
            }

            closeStatus = status;
            closeDescription = description;
            BeginClosing();
        }

        StartSending();
    }

    private void BeginClosing()
    {
        closing = true;

        // However the client behaves, a closing socket is gone within this bound.
        lifetime.CancelAfter(closeTimeout + closeTimeout);
    }

    /// <summary>Lifts the join deadline, unless a close has already set its own.</summary>
    private void ClearJoinDeadline()
    {
        lock (sendGate)
        {
            if (!closing)
            {
                lifetime.CancelAfter(Timeout.InfiniteTimeSpan);
            }
        }
    }

    /// <summary>Cuts the socket. Callbacks run on the pool, never inside a caller's lock.</summary>
    public void Abort()
    {
        try
        {
            _ = lifetime.CancelAsync();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Serves the socket until it closes; <paramref name="rejection"/> is a reason every join will get.</summary>
    public async Task RunAsync(string code, string? rejection, CodeGuessLimiter guesses, IPAddress address)
    {
        try
        {
            await ServeAsync(code, rejection, guesses, address);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            // The client went away or was cut off; nothing to tell it.
        }
        catch (Exception e)
        {
            // Only the kind: messages of socket faults may quote what the client sent.
            logger.LogError("Socket {Socket} failed: {Kind}", Id, e.GetType().Name);
        }
        finally
        {
            LeaveRoom();
            Close(WebSocketCloseStatus.NormalClosure, "");
            try
            {
                await sendsDone.Task.WaitAsync(closeTimeout + closeTimeout);
            }
            catch (TimeoutException)
            {
            }

            if (socket.State != WebSocketState.Closed)
            {
                socket.Abort();
            }

            lifetime.Cancel();
            ArrayPool<byte>.Shared.Return(buffer);
            if (seat is not null)
            {
                localSeats.Remove(seat);
                grains.DeleteObjectReference<ISeat>(seat);
            }
        }
    }

    private async Task ServeAsync(string code, string? rejection, CodeGuessLimiter guesses, IPAddress address)
    {
        var token = lifetime.Token;
        lifetime.CancelAfter(rejection is null ? TimeSpan.FromSeconds(options.JoinTimeoutSeconds) : RejectGrace);
        var length = await ReadAsync(token);
        if (length < 0)
        {
            return;
        }

        if (rejection is not null)
        {
            Fail(rejection);
            await DrainAsync(token);
            return;
        }

        ClearJoinDeadline();
        if (!TakeToken())
        {
            Fail(RoomReason.RateLimited);
            await DrainAsync(token);
            return;
        }

        var refusal = await AdmitAsync(code, ClientMessage.Parse(buffer.AsSpan(0, length)), guesses, address);
        if (refusal is not null)
        {
            Fail(refusal);
            await DrainAsync(token);
            return;
        }

        while (true)
        {
            length = await ReadAsync(token);
            if (length < 0)
            {
                // A close from the client, a bad frame, or a close the server started.
                await DrainAsync(token);
                return;
            }

            if (!TakeToken())
            {
                logger.LogInformation("Socket {Socket} sent too fast and was cut off", Id);
                Fail(RoomReason.RateLimited);
                await DrainAsync(token);
                return;
            }

            var message = ClientMessage.Parse(buffer.AsSpan(0, length));
            switch (message.Kind)
            {
                case ClientMessageKind.Order:
                    lock (sendGate)
                    {
                        unanswered.Enqueue(time.GetTimestamp());
                    }

                    if (roomHere is { } here)
                    {
                        here.OrderHere(seat!, OrderText.Of(in message));
                    }
                    else
                    {
                        room!.Order(seat!, OrderText.Of(in message)).Ignore();
                    }

                    break;
                case ClientMessageKind.Invalid:
                    logger.LogInformation("Socket {Socket} sent an unreadable text and was closed", Id);
                    Close(WebSocketCloseStatus.InvalidPayloadData, "unreadable message");
                    await DrainAsync(token);
                    return;
                default:
                    // Pings only keep the idle clock; a repeated join or an unknown type changes nothing.
                    break;
            }
        }
    }

    /// <summary>Checks the join and enters the room; the reason to refuse it, or null when joined.</summary>
    private async Task<string?> AdmitAsync(string code, ClientMessage join, CodeGuessLimiter guesses, IPAddress address)
    {
        if (join.Kind != ClientMessageKind.Join || !join.HasProtocol)
        {
            return RoomReason.InvalidJoin;
        }

        if (join.Protocol != RoomTexts.Version)
        {
            return RoomReason.ProtocolMismatch;
        }

        var name = DisplayName.Clean(join.Name);
        if (name is null)
        {
            return RoomReason.InvalidJoin;
        }

        // Only misses are charged, once known, so that joins of open rooms never crowd each other out. Joins in
        // flight together all pass this check: a burst misses past the budget by at most the address's socket limit.
        if (!guesses.MayGuess(address))
        {
            return RoomReason.RateLimited;
        }

        if (!RoomTexts.CodePattern.IsMatch(code))
        {
            guesses.Missed(address);
            return RoomReason.RoomNotFound;
        }

        var found = grains.GetGrain<IRoomGrain>(RoomKey.For(code));
        seat = grains.CreateObjectReference<ISeat>(this);
        localSeats.Add(seat, this);
        var answer = await found.Join(seat, name, node);
        if (answer.Refusal == RoomReason.RoomNotFound)
        {
            guesses.Missed(address);
        }

        if (answer.Refusal is null)
        {
            Side = answer.Side;
            room = found;
            roomHere = localRooms.Find(found.GetPrimaryKeyString());
        }

        return answer.Refusal;
    }

    /// <summary>Waits for the client's answer to a closing server, discarding what it still sends.</summary>
    private async Task DrainAsync(CancellationToken token)
    {
        Close(WebSocketCloseStatus.NormalClosure, "");
        while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(), token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Reads one whole text into <see cref="buffer"/> and returns its length, or −1 when the socket is closing or
    /// the message broke a rule (binary, oversized), in which case the close is already queued.
    /// </summary>
    private async ValueTask<int> ReadAsync(CancellationToken token)
    {
        if (buffer.Length > InitialBufferBytes)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = ArrayPool<byte>.Shared.Rent(InitialBufferBytes);
        }

        var count = 0;
        var reads = 0;
        while (true)
        {
            if (closing)
            {
                return -1;
            }

            var result = await socket.ReceiveAsync(buffer.AsMemory(count), token);
            Volatile.Write(ref lastReceived, time.GetTimestamp());
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return -1;
            }

            if (result.MessageType == WebSocketMessageType.Binary)
            {
                logger.LogInformation("Socket {Socket} sent a binary frame and was closed", Id);
                Close(WebSocketCloseStatus.InvalidMessageType, "text only");
                return -1;
            }

            count += result.Count;
            if (count > MaxMessageBytes)
            {
                logger.LogInformation("Socket {Socket} sent an oversized text and was closed", Id);
                Close(WebSocketCloseStatus.MessageTooBig, "message too big");
                return -1;
            }

            if (result.EndOfMessage)
            {
                return count;
            }

            if (++reads >= MaxReadsPerMessage)
            {
                logger.LogInformation("Socket {Socket} sent a text in too many pieces and was closed", Id);
                Close(WebSocketCloseStatus.PolicyViolation, "too many fragments");
                return -1;
            }

            if (count == buffer.Length)
            {
                // One byte past the limit is enough to know a text is too big.
                var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MaxMessageBytes + 1));
                buffer.AsSpan(0, count).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = larger;
            }
        }
    }

    /// <summary>The per-socket token bucket: bursts up to the limit, refilled at the limit per second.</summary>
    private bool TakeToken()
    {
        var now = time.GetTimestamp();
        double rate = options.MaxMessagesPerSecond;
        tokens = Math.Min(rate, tokens + time.GetElapsedTime(tokensAt, now).TotalSeconds * rate);
        tokensAt = now;
        if (tokens < 1)
        {
            return false;
        }

        tokens -= 1;
        return true;
    }

    /// <summary>Starts writing what waits, unless a send is already in flight (which writes it when it ends).</summary>
    private void StartSending()
    {
        OutgoingText? next;
        lock (sendGate)
        {
            if (sending || (next = NextToSend()) is null)
            {
                return;
            }

            sending = true;
        }

        Pump(next);
    }

    /// <summary>The next text, or the close once the texts before it are out, or null. Under the send gate.</summary>
    private OutgoingText? NextToSend()
    {
        if (outbox.TryDequeue(out var text))
        {
            return text;
        }

        if (closing && !closeQueued)
        {
            closeQueued = true;
            return CloseMark;
        }

        return null;
    }

    /// <summary>Writes texts for as long as each send completes at once; one that does not goes on when it ends.</summary>
    private void Pump(OutgoingText? next)
    {
        while (next is { } text)
        {
            ValueTask send;
            try
            {
                Volatile.Write(ref sendingSince, time.GetTimestamp());
                send = Write(text);
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException
                                          or ObjectDisposedException)
            {
                Failed();
                return;
            }

            if (!send.IsCompleted)
            {
                _ = FinishAsync(send, text);
                return;
            }

            bool written;
            try
            {
                send.GetAwaiter().GetResult();
                written = true;
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException
                                          or ObjectDisposedException)
            {
                written = false;
            }

            if (!Ended(written, text))
            {
                return;
            }

            next = Next();
        }
    }

    private ValueTask Write(OutgoingText text)
    {
        if (!IsClose(text))
        {
            // A frame passes the WebSocket, so it is sent only while the WebSocket itself would send it.
            var open = socket.State is WebSocketState.Open or WebSocketState.CloseReceived;
            if (text.Framed && open && direct is not null && direct.TrySendFrame(text.Bytes, out var sent))
            {
                return sent;
            }

            // Not cancellable: a cancellable send takes the WebSocket's slow path, which registers with the token
            // and awaits a lock every time. A send that never ends is failed by the socket's abort once the
            // connection is cut (RunAsync's end).
            return socket.SendAsync(text.Payload, WebSocketMessageType.Text, true, CancellationToken.None);
        }

        var token = lifetime.Token;

        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
        {
            return ValueTask.CompletedTask;
        }

        // A client that never answers the close is cut after the grace.
        lifetime.CancelAfter(closeTimeout);
        return new ValueTask(socket.CloseOutputAsync(closeStatus, closeDescription, token));
    }

    private async Task FinishAsync(ValueTask send, OutgoingText text)
    {
        var written = true;
        try
        {
            await send;
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException
                                      or ObjectDisposedException)
        {
            written = false;
        }

        if (Ended(written, text))
        {
            Pump(Next());
        }
    }

    /// <summary>Ends one send: false, with the socket cut, when it failed.</summary>
    private bool Ended(bool written, OutgoingText text)
    {
        Volatile.Write(ref sendingSince, 0);
        if (!written)
        {
            Failed();
            return false;
        }

        if (IsClose(text))
        {
            sendsDone.TrySetResult();
        }

        return true;
    }

    private OutgoingText? Next()
    {
        lock (sendGate)
        {
            var next = NextToSend();
            sending = next is not null;
            return next;
        }
    }

    private void Failed()
    {
        lock (sendGate)
        {
            sending = false;
            Cut();
        }

        sendsDone.TrySetResult();
    }

    private static bool IsClose(OutgoingText text) => ReferenceEquals(text.Bytes, CloseMark.Bytes);

    /// <summary>A room's call held until those before it have arrived: a text, or a close when Text is null.</summary>
    private readonly record struct SeatCall(OutgoingText? Text, bool Final, int Status, string Description);
}

using System.Diagnostics.CodeAnalysis;
using Solvarin.Protocol;

namespace Solvarin.Online;

/// <summary>
/// The room client: creates rooms, joins one room at a time, sends orders and a heartbeat, and
/// queues the server's texts for the game to read once per frame. Each room is one WebSocket with a
/// bounded receive channel and a bounded send channel; all waiting is asynchronous on the task pool,
/// never on the caller's thread, and every time-out runs on the clock of <see cref="RoomTimings"/>.
/// </summary>
public sealed partial class RoomConnection : IDisposable
{
    /// <summary>The default room server; the game passes the configured address.</summary>
    public const string DefaultBaseUrl = "http://127.0.0.1:8730/";

    private const string BaseUrlMessage = "接続先はHTTPS、または端末内の開発サーバーを指定してください。";
    private const string CodeMessage = "部屋コードは8文字で入力してください。";
    private const string CreateFallback = RoomCreation.Failed;
    private const string JoinFallback = "部屋に入れませんでした。通信・コードを確認してください。満室や終了した部屋にも入れません。";
    private const string OrderFallback = "出撃を送れませんでした。通信を確認してください。";
    private const string OrderRefused = "この出撃は送信できません。";
    private const string NotJoined = "まだ部屋に接続していません。";
    private const string BadCreatedRoom = RoomCreation.Invalid;
    private const string Backlog = "対戦情報の受信が追いつきません。部屋に入り直してください。";
    private const string Lost = "通信が途切れました。部屋に入り直してください。";
    private const string Cancelled = "接続を中止しました。";
    private const string BadMessage = RoomMessage.UnreadableMessage;
    private const string DisposedMessage = "この部屋の接続は終了しています。";

    private readonly Lock gate = new();
    private readonly Uri baseUri;

    // Never disposed: sessions and operations hold tokens linked to it after Dispose.
    private readonly CancellationTokenSource disposal = new();
    private readonly CancellationToken disposalToken;
    private readonly RoomTimings timings;
    private readonly Action<RoomSocket>? socketMade;
    private Session? current;
    private int generation;
    private bool disposed;
    private string error = "";
    private RoomFailureReason errorReason;

    /// <summary>A client of the room server at <paramref name="baseUrl"/>: HTTPS, or plain HTTP on this machine.</summary>
    public RoomConnection(string baseUrl) : this(baseUrl, RoomTimings.Standard)
    {
    }

    /// <summary>A client with its own time-outs and clock.</summary>
    public RoomConnection(string baseUrl, RoomTimings timings) : this(baseUrl, timings, null)
    {
    }

    internal RoomConnection(string baseUrl, RoomTimings timings, Action<RoomSocket>? socketMade)
    {
        ArgumentNullException.ThrowIfNull(timings);
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var address)
            || address.UserInfo.Length > 0
            || address.Query.Length > 0
            || address.Fragment.Length > 0
            || baseUrl.Contains('?')
            || baseUrl.Contains('#')
            || !(address.Scheme == Uri.UriSchemeHttps || AllowsPlainHttp(address)))
        {
            throw new ArgumentException(BaseUrlMessage, nameof(baseUrl));
        }

        baseUri = new Uri(address.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
        disposalToken = disposal.Token;
        this.timings = timings;
        this.socketMade = socketMade;
    }

    /// <summary>
    /// The time-outs this client runs with. <see cref="RoomTimings.ReceiveSilence"/> is the longest a
    /// joined room may stay silent before the client ends it by itself.
    /// </summary>
    public RoomTimings Timings => timings;

    /// <summary>True while the current session's socket is open and its work is running.</summary>
    public bool IsConnected
    {
        get
        {
            lock (gate)
            {
                return !disposed && current is { } session && session.Connected && !session.Token.IsCancellationRequested;
            }
        }
    }

    /// <summary>The player message of the current attempt's last failure; empty when none.</summary>
    public string Error
    {
        get
        {
            lock (gate)
            {
                return error;
            }
        }
    }

    /// <summary>The kind of the current attempt's last failure; <see cref="RoomFailureReason.None"/> when none.</summary>
    public RoomFailureReason ErrorReason
    {
        get
        {
            lock (gate)
            {
                return errorReason;
            }
        }
    }

    /// <summary>Where the current room stands; <see cref="RoomConnectionState.Idle"/> without one.</summary>
    public RoomConnectionState State
    {
        get
        {
            lock (gate)
            {
                if (disposed || current is not { } session)
                {
                    return RoomConnectionState.Idle;
                }

                if (session.Failed)
                {
                    return RoomConnectionState.Failed;
                }

                var state = session.Socket.State;
                return session.Stopped && state is RoomConnectionState.Open or RoomConnectionState.Connecting ? RoomConnectionState.Closed : state;
            }
        }
    }

    /// <summary>The server base address, always ending in "/".</summary>
    public Uri BaseUri => baseUri;

    /// <summary>Creates a room and answers its eight-character code; does not join it.</summary>
    public async Task<string> CreateRoom(CancellationToken cancellationToken = default)
    {
        int started;
        lock (gate)
        {
            ThrowIfDisposed();
            error = "";
            errorReason = RoomFailureReason.None;
            started = generation;
        }

        try
        {
            using var deadline = new CancellationTokenSource(timings.Create, timings.Time);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, disposalToken, deadline.Token);
            linked.Token.ThrowIfCancellationRequested();
            var body = await RoomCreation.RequestAsync(new Uri(baseUri, "rooms"), linked.Token).ConfigureAwait(false);
            var created = RoomTexts.CreatedRoomPattern.Match(body);
            if (!created.Success)
            {
                throw new RoomFailure(BadCreatedRoom, RoomFailureReason.CreatedRoomInvalid);
            }

            linked.Token.ThrowIfCancellationRequested();
            return created.Groups[1].Value;
        }
        catch (Exception failure)
        {
            Diagnose("create_failed", failure);
            var room = SafeFailure(failure, cancellationToken, CreateFallback, RoomFailureReason.CreateFailed);
            lock (gate)
            {
                if (!disposed && generation == started)
                {
                    error = room.Message;
                    errorReason = room.Reason;
                }
            }

            throw room;
        }
    }

    /// <summary>
    /// Joins room <paramref name="code"/>, replacing any previous session; completes once the join
    /// text has been handed to the socket and the heartbeat runs.
    /// </summary>
    public async Task Connect(string? code, string? name, CancellationToken cancellationToken = default)
    {
        var room = (code ?? "").Trim().ToUpperInvariant();
        if (!RoomTexts.CodePattern.IsMatch(room))
        {
            throw new ArgumentException(CodeMessage, nameof(code));
        }

        Session session;
        Session? previous;
        lock (gate)
        {
            ThrowIfDisposed();
            previous = current;
            generation++;
            var socket = new RoomSocket(timings);
            socketMade?.Invoke(socket);
            session = new Session(generation, socket, disposalToken, cancellationToken);
            current = session;
            error = "";
            errorReason = RoomFailureReason.None;
        }

        previous?.Stop();
        try
        {
            using var deadline = new CancellationTokenSource(timings.Join, timings.Time);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(session.Token, deadline.Token);
            linked.Token.ThrowIfCancellationRequested();
            var address = new UriBuilder(new Uri(baseUri, "rooms/" + room))
            {
                Scheme = baseUri.Scheme == Uri.UriSchemeHttps ? "wss" : "ws",
            };
            await session.Socket.OpenAsync(address.Uri, linked.Token).ConfigureAwait(false);
            session.Connected = true;
            _ = Watch(session);
            await Send(session, RoomTexts.JoinText(name), linked.Token).ConfigureAwait(false);
            lock (gate)
            {
                if (disposed || current != session)
                {
                    throw new OperationCanceledException();
                }
            }

            session.Joined = true;
            _ = HeartbeatLoop(session);
        }
        catch (Exception failure)
        {
            // A socket the server ended while joining says why in its own words.
            var refusal = session.Socket.Failure is { } word
                ? NativeFailure(word, failure)
                : SafeFailure(failure, cancellationToken, JoinFallback, RoomFailureReason.JoinFailed);
            SetError(session, refusal);
            session.Stop();
            throw refusal;
        }
    }

    /// <summary>Takes the oldest received text of the current session; never blocks.</summary>
    public bool TryRead([NotNullWhen(true)] out string? json)
    {
        lock (gate)
        {
            if (disposed || current is null)
            {
                json = null;
                return false;
            }

            return current.Socket.Received.TryRead(out json);
        }
    }

    /// <summary>
    /// Takes the oldest received text of the current session and reads it into a record: player
    /// names cleaned, and a "state" checked for a known phase and a valid snapshot. A text that does
    /// not pass ends the room (the server is told, the socket closes, <see cref="Error"/> is set) and
    /// raises a <see cref="RoomFailure"/> with the player message for it. False when nothing waits.
    /// </summary>
    public bool TryReadMessage([NotNullWhen(true)] out RoomMessage? message)
    {
        Session session;
        string? json;
        lock (gate)
        {
            message = null;
            if (disposed || current is null || !current.Socket.Received.TryRead(out json))
            {
                return false;
            }

            session = current;
        }

        try
        {
            var read = RoomMessage.Read(json);
            if (read.type == MessageKind.State)
            {
                if (!RoomPhases.IsKnown(read.phase))
                {
                    throw new FormatException(BadMessage);
                }

                // The snapshot's checks do not depend on the side it is seen from.
                read.ToMatch(1);
            }
            else if (read.type == MessageKind.Welcome && (read.side is not (1 or 2) || read.protocol != RoomTexts.Version))
            {
                throw new FormatException(BadMessage);
            }

            message = read;
            return true;
        }
        catch (Exception failure) when (failure is System.Text.Json.JsonException or FormatException)
        {
            Diagnose("message_invalid", failure);
            var refusal = new RoomFailure(BadMessage, RoomFailureReason.MessageInvalid, failure);
            SetError(session, refusal);
            session.Connected = false;
            session.Socket.Reject();
            throw refusal;
        }
    }

    /// <summary>Sends one order on the current session; a failed send ends the room connection.</summary>
    public async Task SendOrder(int id, int from, int to, float ratio, CancellationToken cancellationToken = default)
    {
        if (id <= 0 || from is < 0 or > 12 || to is < 0 or > 12 || from == to
            || !(ratio == 0.8f || ratio == 0.3f || ratio == 0.55f))
        {
            throw new ArgumentException(OrderRefused);
        }

        Session? session;
        lock (gate)
        {
            ThrowIfDisposed();
            session = current;
        }

        if (session is null)
        {
            throw new RoomFailure(NotJoined, RoomFailureReason.NotJoined);
        }

        var text = RoomTexts.OrderText(id, from, to, ratio);
        try
        {
            await Send(session, text, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception failure)
        {
            var refusal = SafeFailure(failure, cancellationToken, OrderFallback, RoomFailureReason.OrderFailed);
            SetError(session, refusal);
            session.Stop();
            throw refusal;
        }
    }

    /// <summary>Detaches the current session, closes its socket politely (3 s at most) and stops it; never fails.</summary>
    public async Task Leave(CancellationToken cancellationToken = default)
    {
        Session? session;
        lock (gate)
        {
            session = current;
            current = null;
            error = "";
            errorReason = RoomFailureReason.None;
            generation++;
        }

        if (session is null)
        {
            return;
        }

        try
        {
            using var deadline = new CancellationTokenSource(timings.Leave, timings.Time);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, session.Token, deadline.Token);
            await session.Socket.CloseAsync(linked.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Leaving is best effort; the session is stopped below either way.
        }
        finally
        {
            session.Stop();
        }
    }

    /// <summary>Ends everything; idempotent. Nothing works again afterwards.</summary>
    public void Dispose()
    {
        Session? session;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            session = current;
            disposed = true;
            current = null;
            error = "";
            errorReason = RoomFailureReason.None;
            generation++;
        }

        disposal.Cancel();
        session?.Stop();
    }

    private static bool AllowsPlainHttp(Uri address) => address.Scheme == Uri.UriSchemeHttp && address.IsLoopback;

    // A room failure keeps its own message; anything else is the caller giving up or the fallback.
    private static RoomFailure SafeFailure(Exception failure, CancellationToken caller, string fallback, RoomFailureReason reason) =>
        failure is RoomFailure room
            ? new RoomFailure(room.Message, room.Reason == RoomFailureReason.None ? reason : room.Reason, failure)
            : caller.IsCancellationRequested
                ? new RoomFailure(Cancelled, RoomFailureReason.Cancelled, failure)
                : new RoomFailure(fallback, reason, failure);

    // The socket ends by itself when the server closes, breaks, floods or goes silent. The message
    // is recorded before the room stops counting as connected, so a caller that sees it disconnected
    // always finds the reason.
    private async Task Watch(Session session)
    {
        await session.Socket.Faulted.ConfigureAwait(false);
        if (!session.Token.IsCancellationRequested && session.Socket.Failure is { } reason)
        {
            SetError(session, session.Joined ? JoinedFailure(reason) : NativeFailure(reason));
        }

        session.Connected = false;
        await session.Socket.Ended.ConfigureAwait(false);
        session.Stop();
    }

    private async Task HeartbeatLoop(Session session)
    {
        try
        {
            while (!session.Token.IsCancellationRequested)
            {
                await Task.Delay(timings.Heartbeat, timings.Time, session.Token).ConfigureAwait(false);
                await Send(session, RoomTexts.PingText, session.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            if (!session.Token.IsCancellationRequested)
            {
                SetError(session, new RoomFailure(Lost, RoomFailureReason.Lost));
            }
        }
        finally
        {
            session.Stop();
        }
    }

    // The send channel keeps texts in order, so a ping never interleaves with an order or the join text.
    private async Task Send(Session session, string json, CancellationToken caller)
    {
        // A room the socket already ended takes no more texts.
        if (session.Stopped || !session.Connected)
        {
            throw new InvalidOperationException("The room session has ended.");
        }

        using var deadline = new CancellationTokenSource(timings.Send, timings.Time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(caller, session.Token, deadline.Token);
        await session.Socket.SendAsync(json, linked.Token).ConfigureAwait(false);
    }

    // A session's first failure is its message; a replaced, abandoned or stopped session never
    // overwrites the current one.
    private void SetError(Session session, RoomFailure failure)
    {
        lock (gate)
        {
            if (!disposed && current == session && generation == session.Generation && !session.Stopped && !session.Failed)
            {
                session.Failed = true;
                error = failure.Message;
                errorReason = failure.Reason;
            }
        }
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(RoomConnection), DisposedMessage);
        }
    }
}

using System.Diagnostics.CodeAnalysis;

namespace Solvarin.Online;

/// <summary>
/// The room client: creates rooms, joins one room at a time, sends orders and a heartbeat, and
/// queues the server's texts for the game to read once per frame. Every transport call runs on a
/// bridge thread; waiting happens on the task pool, never on the caller's thread.
/// </summary>
public sealed partial class RoomConnection : IDisposable
{
    /// <summary>The default room server; the game passes the configured address.</summary>
    public const string DefaultBaseUrl = "http://127.0.0.1:8730/";

    private const string BaseUrlMessage = "接続先はHTTPS、または端末内の開発サーバーを指定してください。";
    private const string CodeMessage = "部屋コードは8文字で入力してください。";
    private const string CreateFallback = "部屋を作れませんでした。通信を確認してください。";
    private const string JoinFallback = "部屋に入れませんでした。通信・コードを確認してください。満室や終了した部屋にも入れません。";
    private const string OrderFallback = "出撃を送れませんでした。通信を確認してください。";
    private const string OrderRefused = "この出撃は送信できません。";
    private const string NotJoined = "まだ部屋に接続していません。";
    private const string BadCreatedRoom = "部屋の情報を確認できませんでした。";
    private const string Backlog = "対戦情報の受信が追いつきません。部屋に入り直してください。";
    private const string Lost = "通信が途切れました。部屋に入り直してください。";
    private const string Cancelled = "接続を中止しました。";
    private const string DisposedMessage = "この部屋の接続は終了しています。";

    private readonly Lock gate = new();
    private readonly Uri baseUri;

    // Never disposed: sessions and operations hold tokens linked to it after Dispose.
    private readonly CancellationTokenSource disposal = new();
    private readonly CancellationToken disposalToken;
    private readonly RoomTimings timings;
    private readonly Func<NativeBridge> newBridge;
    private Session? current;
    private int generation;
    private bool disposed;
    private string error = "";

    /// <summary>A client of the room server at <paramref name="baseUrl"/>: HTTPS, or plain HTTP on this machine.</summary>
    public RoomConnection(string baseUrl) : this(baseUrl, RoomTimings.Standard, static () => new NativeBridge())
    {
    }

    internal RoomConnection(string baseUrl, RoomTimings timings, Func<NativeBridge> newBridge)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri? address)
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
        this.newBridge = newBridge;
    }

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
            started = generation;
        }

        CancellationTokenSource? deadline = null;
        NativeBridge? bridge = null;
        try
        {
            deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, disposalToken);
            bridge = newBridge();
            deadline.CancelAfter(timings.Create);
            deadline.Token.ThrowIfCancellationRequested();
            string url = new Uri(baseUri, "rooms").AbsoluteUri;
            await bridge.Invoke(transport =>
            {
                transport.CreateRoom(url);
                return true;
            }).ConfigureAwait(false);
            await WaitOpen(bridge, deadline.Token).ConfigureAwait(false);
            string body = await bridge.Invoke(static transport => transport.GetCreatedRoom()).ConfigureAwait(false) ?? "";
            System.Text.RegularExpressions.Match created = CreatedRoomPattern.Match(body);
            if (!created.Success)
            {
                throw new RoomFailure(BadCreatedRoom);
            }

            deadline.Token.ThrowIfCancellationRequested();
            return created.Groups[1].Value;
        }
        catch (Exception failure)
        {
            Diagnose("create_failed", failure);
            string message = SafeMessage(failure, cancellationToken, CreateFallback);
            lock (gate)
            {
                if (!disposed && generation == started)
                {
                    error = message;
                }
            }

            throw new RoomFailure(message, failure);
        }
        finally
        {
            bridge?.Dispose();
            deadline?.Dispose();
        }
    }

    /// <summary>
    /// Joins room <paramref name="code"/>, replacing any previous session; completes once the join
    /// text has been handed to the socket and the receive and heartbeat loops run.
    /// </summary>
    public async Task Connect(string? code, string? name, CancellationToken cancellationToken = default)
    {
        string room = (code ?? "").Trim().ToUpperInvariant();
        if (!CodePattern.IsMatch(room))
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
            session = new Session(generation, newBridge(), disposalToken, cancellationToken);
            current = session;
            error = "";
        }

        previous?.Stop();
        CancellationTokenSource? deadline = null;
        try
        {
            deadline = CancellationTokenSource.CreateLinkedTokenSource(session.Token);
            deadline.CancelAfter(timings.Join);
            deadline.Token.ThrowIfCancellationRequested();
            var address = new UriBuilder(new Uri(baseUri, "rooms/" + room))
            {
                Scheme = baseUri.Scheme == Uri.UriSchemeHttps ? "wss" : "ws",
            };
            string url = address.Uri.AbsoluteUri;
            await session.Bridge.Invoke(transport =>
            {
                transport.Connect(url);
                return true;
            }).ConfigureAwait(false);
            await WaitOpen(session.Bridge, deadline.Token).ConfigureAwait(false);
            session.Connected = true;
            await Send(session, JoinText(name), deadline.Token).ConfigureAwait(false);
            deadline.Dispose();
            deadline = null;
            lock (gate)
            {
                if (disposed || current != session)
                {
                    throw new OperationCanceledException();
                }
            }

            _ = ReceiveLoop(session);
            _ = HeartbeatLoop(session);
        }
        catch (Exception failure)
        {
            string message = SafeMessage(failure, cancellationToken, JoinFallback);
            SetError(session, message);
            session.Stop();
            throw new RoomFailure(message, failure);
        }
        finally
        {
            deadline?.Dispose();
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

            return current.Messages.TryDequeue(out json);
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
            throw new RoomFailure(NotJoined);
        }

        string text = OrderText(id, from, to, ratio);
        try
        {
            await Send(session, text, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception failure)
        {
            string message = SafeMessage(failure, cancellationToken, OrderFallback);
            SetError(session, message);
            session.Stop();
            throw new RoomFailure(message, failure);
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
            generation++;
        }

        if (session is null)
        {
            return;
        }

        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, session.Token);
            deadline.CancelAfter(timings.Leave);
            await session.SendGate.WaitAsync(deadline.Token).ConfigureAwait(false);
            try
            {
                await session.Bridge.Invoke(static transport =>
                {
                    transport.Leave();
                    return true;
                }).ConfigureAwait(false);
                while (await session.Bridge.Invoke(static transport => transport.GetState() == SolvarinRoomTransport.Open).ConfigureAwait(false))
                {
                    await Task.Delay(timings.OpenPoll, deadline.Token).ConfigureAwait(false);
                }
            }
            finally
            {
                session.SendGate.Release();
            }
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
            generation++;
        }

        disposal.Cancel();
        session?.Stop();
    }

    private static bool AllowsPlainHttp(Uri address) => address.Scheme == Uri.UriSchemeHttp && address.IsLoopback;

    private static string SafeMessage(Exception failure, CancellationToken caller, string fallback) =>
        failure is RoomFailure room ? room.Message : caller.IsCancellationRequested ? Cancelled : fallback;

    private static NativeStatus PollStatus(IRoomTransport transport, int most)
    {
        List<string>? texts = null;
        for (int i = 0; i < most; i++)
        {
            string? text = transport.Poll();
            if (text is null)
            {
                break;
            }

            (texts ??= []).Add(text);
        }

        return new NativeStatus(transport.GetState(), transport.GetError(), texts ?? (IReadOnlyList<string>)[]);
    }

    private async Task WaitOpen(NativeBridge bridge, CancellationToken token)
    {
        while (true)
        {
            token.ThrowIfCancellationRequested();
            (int state, string? reason) = await bridge.Invoke(static transport => (transport.GetState(), transport.GetError())).ConfigureAwait(false);
            if (state == SolvarinRoomTransport.Open)
            {
                return;
            }

            if (state == SolvarinRoomTransport.Failed)
            {
                throw NativeFailure(reason);
            }

            await Task.Delay(timings.OpenPoll, token).ConfigureAwait(false);
        }
    }

    private async Task ReceiveLoop(Session session)
    {
        int most = timings.TextsPerPoll;
        try
        {
            while (!session.Token.IsCancellationRequested)
            {
                NativeStatus status = await session.Bridge.Invoke(transport => PollStatus(transport, most)).ConfigureAwait(false);
                lock (gate)
                {
                    // Detached: whoever detached it (Connect, Leave, Dispose) stops it, so a polite
                    // Leave is not cut short here.
                    if (disposed || current != session || generation != session.Generation)
                    {
                        return;
                    }

                    foreach (string text in status.Messages)
                    {
                        if (session.Messages.Count >= timings.QueueLimit)
                        {
                            throw new RoomFailure(Backlog);
                        }

                        session.Messages.Enqueue(text);
                    }
                }

                if (status.State == SolvarinRoomTransport.Failed)
                {
                    throw NativeFailure(status.Error);
                }

                await Task.Delay(timings.ReceivePoll, session.Token).ConfigureAwait(false);
            }
        }
        catch (Exception failure)
        {
            if (!session.Token.IsCancellationRequested)
            {
                SetError(session, SafeMessage(failure, session.Token, Lost));
            }
        }

        session.Stop();
    }

    private async Task HeartbeatLoop(Session session)
    {
        try
        {
            while (!session.Token.IsCancellationRequested)
            {
                await Task.Delay(timings.Heartbeat, session.Token).ConfigureAwait(false);
                await Send(session, PingText, session.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            if (!session.Token.IsCancellationRequested)
            {
                SetError(session, Lost);
            }
        }
        finally
        {
            session.Stop();
        }
    }

    // One text at a time per session: a ping never interleaves with an order or the join text.
    private async Task Send(Session session, string json, CancellationToken caller)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(caller, session.Token);
        deadline.CancelAfter(timings.Send);
        await session.SendGate.WaitAsync(deadline.Token).ConfigureAwait(false);
        try
        {
            deadline.Token.ThrowIfCancellationRequested();
            await session.Bridge.Invoke(transport =>
            {
                transport.Send(json);
                return true;
            }).ConfigureAwait(false);
            while (true)
            {
                (bool buffered, int state, string? reason) = await session.Bridge.Invoke(
                    static transport => (transport.HasBufferedData(), transport.GetState(), transport.GetError())).ConfigureAwait(false);

                // A transport that failed drops what it had not sent; that is a failed send, not a drained one.
                if (state == SolvarinRoomTransport.Failed)
                {
                    throw NativeFailure(reason);
                }

                if (!buffered)
                {
                    break;
                }

                await Task.Delay(timings.DrainPoll, deadline.Token).ConfigureAwait(false);
            }

            deadline.Token.ThrowIfCancellationRequested();
        }
        finally
        {
            session.SendGate.Release();
        }
    }

    // A replaced, abandoned or already stopped session never overwrites the current message.
    private void SetError(Session session, string message)
    {
        lock (gate)
        {
            if (!disposed && current == session && generation == session.Generation && !session.Stopped)
            {
                error = message;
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

using System.Net.WebSockets;
using Orleans.Concurrency;
using Orleans.Placement;
using Solvarin.Core;
using Solvarin.Protocol;

namespace Solvarin.RoomServer;

/// <summary>
/// One room: its match, its two seats and its phase. Placed on the node that created it, so two players on that
/// node never cross the network. The node's <see cref="RoomTicker"/> ticks it ten times a second and each tick takes
/// the steps due (three, at the match's steps a second of real time) and sends the state; orders are answered as they arrive,
/// between ticks, from a socket on this node directly and from one elsewhere as grain calls. The ticks and the direct
/// orders run outside the grain's turns, so everything the room holds is under its own lock, in turns or not. An open
/// room is never collected as idle (a match between two players on this node makes no grain calls at all); the
/// ticks check its seats' nodes about once a second, and a room that closes deactivates itself.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain : Grain, IRoomGrain
{
    /// <summary>States go out every third step while playing: ten a second, one per tick.</summary>
    private const int StepsPerState = 3;

    /// <summary>At most this many steps are taken in one tick when the timer runs late: twice the normal three.</summary>
    private const int MaxStepsPerTick = 2 * StepsPerState;

    /// <summary>A room whose match falls this many steps (2 s) behind real time is void.</summary>
    private const int MaxLagSteps = 2 * Match.StepsPerSecond;

    public static readonly TimeSpan TickPeriod = TimeSpan.FromSeconds((double)StepsPerState / Match.StepsPerSecond);

    private static readonly TimeSpan CountdownStateInterval = TimeSpan.FromMilliseconds(100);

    // The game's room client gives up on a connection silent for 30 s (its online screens after 65 s); a state
    // every 2 s keeps a player waiting for an opponent far from either.
    private static readonly TimeSpan IdleStateInterval = TimeSpan.FromSeconds(2);

    // How often the room asks whether its seats' nodes are still in the cluster: a cached lookup, but not each tick.
    private static readonly TimeSpan SeatNodeCheckInterval = TimeSpan.FromSeconds(1);

    private readonly RoomOptions options;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly RoomRegistry registry;
    private readonly RoomMetrics metrics;
    private readonly IClusterMembershipService membership;
    private readonly LocalSeats localSeats;
    private readonly ISeat?[] seats = new ISeat?[2];

    // The node each seat's socket is on; the room's calls to a seat on a node gone from the cluster are lost unseen.
    private readonly SiloAddress?[] seatNodes = new SiloAddress?[2];

    // The socket behind a seat on this node, handed its texts directly; null for a seat on another node.
    private readonly ClientConnection?[] here = new ClientConnection?[2];
    private readonly string?[] names = new string?[2];
    private readonly long[] sequences = new long[2];
    private readonly Move move = new();
    private readonly MessageWriter writer = new();
    private readonly RoomTicker ticker;
    private readonly LocalRooms localRooms;

    // Guards everything below: grain turns, the node's ticks and direct orders all take it.
    private readonly Lock gate = new();

    // Set while the room runs outside a grain turn, where the grain's own deactivation call is refused and the room
    // asks its activation directly.
    private bool outsideTurn;

    // Where a tick's states for sockets on this node go, while the tick runs.
    private List<HeldState>? held;

    private Match? match;
    private int[] edges = [];
    private long tag;
    private long firstJoinDeadline;
    private long waitingDeadline;
    private RoomPhase phase = RoomPhase.Waiting;
    private bool isOpen;
    private bool joinedOnce;
    private long countdownEnd;
    private long playStart;
    private long nextState;
    private long nextSeatNodeCheck;
    private int steps;

    public RoomGrain(RoomOptions options, RoomClock clock, ILoggerFactory loggers, RoomRegistry registry,
        RoomMetrics metrics, IClusterMembershipService membership, LocalSeats localSeats, RoomTicker ticker,
        LocalRooms localRooms)
    {
        this.ticker = ticker;
        this.localRooms = localRooms;
        this.membership = membership;
        this.localSeats = localSeats;
        this.metrics = metrics;
        this.options = options;
        time = clock.Time;
        logger = loggers.CreateLogger("Solvarin.RoomServer.Room");
        this.registry = registry;
    }

    // The room's code, given when it opens (the grain's key is only its digest); a capability, never logged.
    private string code = "";

    public Task<bool> Open(string code, int seed, long tag)
    {
        lock (gate)
        {
            return Task.FromResult(OpenLocked(code, seed, tag));
        }
    }

    private bool OpenLocked(string code, int seed, long tag)
    {
        if (isOpen || match is not null)
        {
            return false;
        }

        this.code = code;
        this.tag = tag;
        match = new Match(options.ArenaLevel, seed) { TimeLimitSeconds = (float)options.MatchSeconds };
        edges = RouteList(match);
        var now = time.GetTimestamp();
        firstJoinDeadline = now + Ticks(TimeSpan.FromSeconds(options.FirstJoinTimeoutSeconds));
        waitingDeadline = now + Ticks(TimeSpan.FromSeconds(options.WaitingTimeoutSeconds));
        nextState = now;
        isOpen = true;
        // Kept until it closes, which deactivates it: no timer and no grain turn a second for each room.
        DelayDeactivation(Timeout.InfiniteTimeSpan);
        localRooms.Add(this.GetPrimaryKeyString(), this);
        ticker.Add(this);
        return true;
    }

    public Task<JoinAnswer> Join(ISeat seat, string name, SiloAddress node)
    {
        lock (gate)
        {
            return Task.FromResult(JoinLocked(seat, name, node));
        }
    }

    private JoinAnswer JoinLocked(ISeat seat, string name, SiloAddress node)
    {
        if (!isOpen)
        {
            LetGoIfNeverOpened();
            return new JoinAnswer(0, RoomReason.RoomNotFound);
        }

        var side = seats[0] is null ? 1 : seats[1] is null ? 2 : 0;
        if (side == 0)
        {
            return new JoinAnswer(0, RoomReason.RoomFull);
        }

        seats[side - 1] = seat;
        seatNodes[side - 1] = node;
        here[side - 1] = localSeats.Find(seat);
        names[side - 1] = name;
        sequences[side - 1] = 0;
        EndUnjoined();
        Send(side - 1, OutgoingText.Plain(writer.Welcome(code, side)), false);
        var now = time.GetTimestamp();
        if (side == 2)
        {
            phase = RoomPhase.Countdown;
            countdownEnd = now + Ticks(TimeSpan.FromSeconds(options.CountdownSeconds));
            logger.LogInformation("Room {Room} is full; countdown started", tag);
        }

        Broadcast(now);
        return new JoinAnswer(side, null);
    }

    /// <summary>An order from a socket on another node, through the cluster.</summary>
    public Task Order(ISeat seat, OrderText order)
    {
        lock (gate)
        {
            LetGoIfNeverOpened();
            OrderLocked(seat, order);
        }

        return Task.CompletedTask;
    }

    /// <summary>An order from a socket on this node, handed over directly, outside the grain's turns.</summary>
    public void OrderHere(ISeat seat, OrderText order)
    {
        lock (gate)
        {
            outsideTurn = true;
            try
            {
                OrderLocked(seat, order);
            }
            finally
            {
                outsideTurn = false;
            }
        }
    }

    /// <summary>Answers an order at once: carried out with the real rules while playing, refused otherwise.</summary>
    private void OrderLocked(ISeat seat, OrderText order)
    {
        // Only a seated player's orders count; a seat that has left reads nothing more.
        var side = Array.IndexOf(seats, seat) + 1;
        if (!isOpen || side == 0)
        {
            return;
        }

        var accepted = false;
        try
        {
            if (phase == RoomPhase.Playing && order.WellFormed)
            {
                move.From = order.From;
                move.To = order.To;
                move.Ratio = order.Ratio;
                move.Hold = false;
                accepted = match!.Send(move, (Side)side);
            }
        }
        catch (Exception e)
        {
            logger.LogError(e, "Room {Room} failed and was closed", tag);
            CloseRoom(RoomReason.RoomExpired);
            return;
        }

        if (!accepted)
        {
            metrics.OrderRefused();
        }

        Send(side - 1, OutgoingText.Plain(writer.Ack(order.Id, accepted)), false);
    }

    public Task Leave(ISeat seat)
    {
        lock (gate)
        {
            LetGoIfNeverOpened();
            var index = Array.IndexOf(seats, seat);
            if (index >= 0 && isOpen)
            {
                Vacate(index);
            }
        }

        return Task.CompletedTask;
    }

    /// <summary>A seat is gone: a waiting room closes, a started match is void for the player still seated.</summary>
    private void Vacate(int index)
    {
        seats[index] = null;
        seatNodes[index] = null;
        here[index] = null;
        if (phase == RoomPhase.Waiting)
        {
            logger.LogInformation("Room {Room} closed: its only player left", tag);
            CloseRoom(null);
        }
        else
        {
            logger.LogInformation("Room {Room} void: side {Side} left", tag, index + 1);
            CloseRoom(RoomReason.OpponentDisconnected);
        }
    }

    /// <summary>
    /// About once a second: a seat whose node has left the cluster, or is leaving it, has left the room, since that
    /// node's sockets can no longer say so. A seat on the room's own node is never checked; when that node goes,
    /// the room goes with it.
    /// </summary>
    private void VacateSeatsOnLostNodes(long now)
    {
        if (!isOpen || now < nextSeatNodeCheck)
        {
            return;
        }

        nextSeatNodeCheck = now + Ticks(SeatNodeCheckInterval);
        var snapshot = membership.CurrentSnapshot;
        for (var i = 0; i < seats.Length; i++)
        {
            if (seats[i] is not null && seatNodes[i] is { } node && !node.Equals(GrainContext.Address.SiloAddress)
                && snapshot.GetSiloStatus(node).IsTerminating())
            {
                logger.LogWarning("Room {Room}: side {Side}'s node left the cluster", tag, i + 1);
                Vacate(i);
                return;
            }
        }
    }

    public Task Close(string reason)
    {
        lock (gate)
        {
            LetGoIfNeverOpened();
            if (isOpen)
            {
                CloseRoom(reason);
            }
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// In a turn: an activation nobody opened holds nothing worth keeping. A call finds one when it names a code nobody
    /// opened, or a room that has closed and gone (a seat's leave after the final state, say) and was made anew for it.
    /// </summary>
    private void LetGoIfNeverOpened()
    {
        if (match is null)
        {
            DeactivateOnIdle();
        }
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        lock (gate)
        {
            // A room torn down under its players (its node failing) still tells them why.
            if (isOpen)
            {
                logger.LogWarning("Room {Room} deactivated while open ({Reason})", tag, reason.ReasonCode);
                CloseRoom(RoomReason.ServerRestarted);
            }

            localRooms.Remove(this.GetPrimaryKeyString(), this);
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// One tick from the node's ticker: false once the room has closed, which ends its ticks. The states it writes
    /// for sockets on this node are added to <paramref name="states"/> for the ticker to hand over, numbered in
    /// the room's order, so that whatever the room sends them meanwhile still reaches them after those states.
    /// </summary>
    public bool Tick(List<HeldState> states)
    {
        lock (gate)
        {
            if (!isOpen)
            {
                return false;
            }

            held = states;
            outsideTurn = true;
            try
            {
                TickOpen(time.GetTimestamp());
            }
            catch (Exception e)
            {
                logger.LogError(e, "Room {Room} failed and was closed", tag);
                CloseRoom(RoomReason.RoomExpired);
            }
            finally
            {
                outsideTurn = false;
                held = null;
            }

            return isOpen;
        }
    }

    private void TickOpen(long now)
    {
        VacateSeatsOnLostNodes(now);
        if (!isOpen)
        {
            return;
        }

        switch (phase)
        {
            case RoomPhase.Waiting:
                if (!joinedOnce && now >= firstJoinDeadline)
                {
                    logger.LogInformation("Room {Room} closed: nobody joined it", tag);
                    CloseRoom(null);
                }
                else if (now >= waitingDeadline)
                {
                    logger.LogInformation("Room {Room} closed: nobody joined in time", tag);
                    CloseRoom(RoomReason.WaitingTimeout);
                }
                else if (now >= nextState)
                {
                    Broadcast(now);
                }

                break;
            case RoomPhase.Countdown:
                if (now >= countdownEnd)
                {
                    phase = RoomPhase.Playing;
                    playStart = now;
                    steps = 0;
                    metrics.MatchStarted();
                    Broadcast(now);
                }
                else if (now >= nextState)
                {
                    Broadcast(now);
                }

                break;
            case RoomPhase.Playing:
                Play(now);
                break;
        }
    }

    private void Play(long now)
    {
        var match = this.match!;
        var due = (long)(time.GetElapsedTime(playStart, now).TotalSeconds * Match.StepsPerSecond) - steps;
        if (due > MaxLagSteps)
        {
            logger.LogWarning("Room {Room} void: the match fell {Steps} steps behind", tag, due);
            CloseRoom(RoomReason.ServerDelayed);
            return;
        }

        for (long i = 0; i < Math.Min(due, MaxStepsPerTick); i++)
        {
            // The game's own loop; both players' orders come from their sockets, so its decision passes send nothing.
            BattleLoop.Step(match, OutsideSides.Instance);
            steps++;
            if (match.Finished)
            {
                phase = RoomPhase.Finished;
                metrics.MatchFinished(RoomReason.MatchComplete);
                logger.LogInformation("Room {Room} finished: winner {Winner} at {Time:0.0} s", tag, (int)match.Winner,
                    match.Time);
                Broadcast(now, final: true);
                CloseRoom(null);
                return;
            }

            // Every third step, however many a late tick takes: a late tick sends what it missed at once.
            if (steps % StepsPerState == 0)
            {
                Broadcast(now);
            }
        }
    }

    private void Broadcast(long now, bool final = false)
    {
        var present = (seats[0] is null ? 0 : 1) + (seats[1] is null ? 0 : 1);
        // Half a tick early, so that a timer firing a little before its period still sends the next state.
        var interval = phase == RoomPhase.Countdown ? CountdownStateInterval : IdleStateInterval;
        nextState = now + Ticks(interval - TickPeriod / 2);
        if (present == 0)
        {
            return;
        }

        var remaining = phase == RoomPhase.Countdown
            ? (float)Math.Max(0.0, time.GetElapsedTime(now, countdownEnd).TotalSeconds)
            : 0f;
        var reason = phase == RoomPhase.Finished ? RoomReason.MatchComplete : null;

        // Written and framed once; both seats get the same bytes.
        var text = writer.FramedState(phase, reason, remaining, names, match!, edges);
        metrics.StatesSent(present);
        for (var i = 0; i < seats.Length; i++)
        {
            if (held is not null && !final && here[i] is { } socket)
            {
                held.Add(new HeldState(socket, sequences[i]++, text));
            }
            else if (seats[i] is not null)
            {
                Send(i, text, final);
            }
        }
    }

    private void CloseRoom(string? reason)
    {
        isOpen = false;
        if (phase == RoomPhase.Playing && reason is not null)
        {
            metrics.MatchFinished(reason);
        }

        for (var i = 0; i < seats.Length; i++)
        {
            if (seats[i] is not null)
            {
                if (reason is null)
                {
                    // After the final state the seat closes by itself and may be gone before another call lands.
                    if (phase != RoomPhase.Finished)
                    {
                        Close(i, WebSocketCloseStatus.NormalClosure);
                    }
                }
                else
                {
                    metrics.Error(reason);
                    Send(i, OutgoingText.Plain(MessageWriter.Error(reason)), true);
                }

                seats[i] = null;
                here[i] = null;
            }
        }

        EndUnjoined();
        registry.Closed(code);
        localRooms.Remove(this.GetPrimaryKeyString(), this);
        if (outsideTurn)
        {
            // The activation takes this from any thread and runs the deactivation in a turn of its own, which waits
            // for this lock.
            GrainContext.Deactivate(new DeactivationReason(DeactivationReasonCode.ApplicationRequested, "The room closed."));
        }
        else
        {
            DeactivateOnIdle();
        }
    }

    private void EndUnjoined()
    {
        if (!joinedOnce)
        {
            joinedOnce = true;
            registry.FirstJoined(code);
        }
    }

    private void Send(int index, OutgoingText text, bool final)
    {
        if (here[index] is { } socket)
        {
            socket.Deliver(sequences[index]++, text, final);
            return;
        }

        try
        {
            // A seat elsewhere is sent the text alone, which its node frames.
            seats[index]!.Send(sequences[index]++, new Immutable<byte[]>(text.PayloadArray()), final).Ignore();
        }
        catch (Exception e)
        {
            // A seat whose node is gone: the room hears of it from the socket's leave or the cluster's membership.
            logger.LogWarning("Room {Room}: a seat could not be reached ({Kind})", tag, e.GetType().Name);
        }
    }

    private void Close(int index, WebSocketCloseStatus status)
    {
        if (here[index] is { } socket)
        {
            socket.DeliverClose(sequences[index]++, (int)status, "");
            return;
        }

        try
        {
            seats[index]!.Close(sequences[index]++, (int)status, "").Ignore();
        }
        catch (Exception e)
        {
            logger.LogWarning("Room {Room}: a seat could not be reached ({Kind})", tag, e.GetType().Name);
        }
    }

    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * time.TimestampFrequency);

    /// <summary>Every route once, as consecutive (from, to) pairs with from &lt; to.</summary>
    private static int[] RouteList(Match match)
    {
        var pairs = new List<int>();
        var n = match.Islands.Count;
        for (var a = 0; a < n; a++)
        {
            for (var b = a + 1; b < n; b++)
            {
                if (match.Connected(a, b))
                {
                    pairs.Add(a);
                    pairs.Add(b);
                }
            }
        }

        return [.. pairs];
    }
}

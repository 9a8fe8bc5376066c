using Solvarin.Core;

namespace Solvarin.RoomServer;

/// <summary>
/// One room: its match, its two seats and its phase. Sockets call in from their receive loops and the match loop
/// ticks it; everything happens under the room's lock, and nothing under it waits or calls out to another room.
/// </summary>
internal sealed class Room
{
    /// <summary>States go out every third step while playing: ten a second.</summary>
    private const int StepsPerState = 3;

    /// <summary>At most this many steps are taken in one tick when the loop runs late.</summary>
    private const int MaxCatchUpSteps = 2;

    /// <summary>A room whose match falls this many steps (2 s) behind real time is void.</summary>
    private const int MaxLagSteps = 60;

    private static readonly TimeSpan CountdownStateInterval = TimeSpan.FromMilliseconds(100);

    // The game drops a connection that stays silent for 65 s on its online screens; a state every 2 s keeps a
    // player waiting for an opponent far from that.
    private static readonly TimeSpan IdleStateInterval = TimeSpan.FromSeconds(2);

    private readonly Lock gate = new();
    private readonly RoomOptions options;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly Action<Room> closed;
    private readonly Action firstJoined;
    private readonly Match match;
    private readonly int[] edges;
    private readonly ClientConnection?[] seats = new ClientConnection?[2];
    private readonly string?[] names = new string?[2];
    private readonly List<PendingOrder> orders = [];
    private readonly Move move = new();
    private readonly MessageWriter writer = new();
    private readonly long firstJoinDeadline;
    private readonly long waitingDeadline;
    private readonly long idleTicks;
    private readonly long sendTicks;

    private RoomPhase phase = RoomPhase.Waiting;
    private bool isClosed;
    private bool joinedOnce;
    private long countdownEnd;
    private long playStart;
    private long nextState;
    private int steps;

    /// <param name="firstJoined">Called once, when the first player is seated or the room closes before that.</param>
    public Room(string code, long tag, int seed, RoomOptions options, TimeProvider time, ILogger logger,
        Action<Room> closed, Action firstJoined)
    {
        Code = code;
        Tag = tag;
        this.options = options;
        this.time = time;
        this.logger = logger;
        this.closed = closed;
        this.firstJoined = firstJoined;
        match = new Match(options.ArenaLevel, seed) { TimeLimitSeconds = (float)options.MatchSeconds };
        edges = RouteList(match);
        var now = time.GetTimestamp();
        firstJoinDeadline = now + Ticks(TimeSpan.FromSeconds(options.FirstJoinTimeoutSeconds));
        waitingDeadline = now + Ticks(TimeSpan.FromSeconds(options.WaitingTimeoutSeconds));
        idleTicks = Ticks(TimeSpan.FromSeconds(options.IdleTimeoutSeconds));
        sendTicks = Ticks(TimeSpan.FromSeconds(options.SendTimeoutSeconds));
        nextState = now;
    }

    /// <summary>The room's code; a capability, never logged.</summary>
    public string Code { get; }

    /// <summary>A serial number that names the room in logs.</summary>
    public long Tag { get; }

    public bool IsClosed
    {
        get
        {
            lock (gate)
            {
                return isClosed;
            }
        }
    }

    /// <summary>Seats a player: the reason to refuse, or null once welcomed.</summary>
    public string? Join(ClientConnection connection, string name)
    {
        lock (gate)
        {
            if (isClosed)
            {
                return RoomReason.RoomNotFound;
            }

            var side = seats[0] is null ? 1 : seats[1] is null ? 2 : 0;
            if (side == 0)
            {
                return RoomReason.RoomFull;
            }

            seats[side - 1] = connection;
            names[side - 1] = name;
            EndUnjoined();
            connection.Side = side;
            connection.Send(writer.Welcome(Code, side));
            var now = time.GetTimestamp();
            if (side == 2)
            {
                phase = RoomPhase.Countdown;
                countdownEnd = now + Ticks(TimeSpan.FromSeconds(options.CountdownSeconds));
                logger.LogInformation("Room {Room} is full; countdown started", Tag);
            }

            Broadcast(now);
            return null;
        }
    }

    /// <summary>Queues an order for the next tick, which answers it.</summary>
    public void Order(ClientConnection connection, in ClientMessage message)
    {
        lock (gate)
        {
            if (!isClosed)
            {
                orders.Add(new PendingOrder(connection, message));
            }
        }
    }

    /// <summary>A socket has gone. A started match is void; a waiting room with nobody left closes.</summary>
    public void Leave(ClientConnection connection)
    {
        lock (gate)
        {
            var index = Array.IndexOf(seats, connection);
            if (index < 0 || isClosed)
            {
                return;
            }

            seats[index] = null;
            if (phase == RoomPhase.Waiting)
            {
                logger.LogInformation("Room {Room} closed: its only player left", Tag);
                CloseLocked(null);
            }
            else
            {
                logger.LogInformation("Room {Room} void: side {Side} left", Tag, index + 1);
                CloseLocked(RoomReason.OpponentDisconnected);
            }
        }
    }

    /// <summary>Ends the room with a reason every player still here reads.</summary>
    public void Close(string reason)
    {
        lock (gate)
        {
            if (!isClosed)
            {
                CloseLocked(reason);
            }
        }
    }

    /// <summary>One tick of the match loop.</summary>
    public void Tick()
    {
        lock (gate)
        {
            if (isClosed)
            {
                return;
            }

            try
            {
                TickLocked(time.GetTimestamp());
            }
            catch (Exception e)
            {
                logger.LogError(e, "Room {Room} failed and was closed", Tag);
                CloseLocked(RoomReason.RoomExpired);
            }
        }
    }

    private void TickLocked(long now)
    {
        DropGone(now);
        if (isClosed)
        {
            return;
        }

        AnswerOrders();
        switch (phase)
        {
            case RoomPhase.Waiting:
                if (!joinedOnce && now >= firstJoinDeadline)
                {
                    logger.LogInformation("Room {Room} closed: nobody joined it", Tag);
                    CloseLocked(null);
                }
                else if (now >= waitingDeadline)
                {
                    logger.LogInformation("Room {Room} closed: nobody joined in time", Tag);
                    CloseLocked(RoomReason.WaitingTimeout);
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
        var due = (long)(time.GetElapsedTime(playStart, now).TotalSeconds * 30.0) - steps;
        if (due > MaxLagSteps)
        {
            logger.LogWarning("Room {Room} void: the match fell {Steps} steps behind", Tag, due);
            CloseLocked(RoomReason.ServerDelayed);
            return;
        }

        var stepsBefore = steps;
        for (long i = 0; i < Math.Min(due, MaxCatchUpSteps) && !match.Finished; i++)
        {
            match.Step();
            steps++;
        }

        if (match.Finished)
        {
            phase = RoomPhase.Finished;
            logger.LogInformation("Room {Room} finished: winner {Winner} at {Time:0.0} s", Tag, (int)match.Winner,
                match.Time);
            Broadcast(now, final: true);
            CloseLocked(null);
        }
        else if (steps / StepsPerState != stepsBefore / StepsPerState)
        {
            Broadcast(now);
        }
    }

    /// <summary>Answers every queued order: carried out with the real rules while playing, refused otherwise.</summary>
    private void AnswerOrders()
    {
        foreach (var order in orders)
        {
            var accepted = false;
            if (phase == RoomPhase.Playing && order.WellFormed)
            {
                move.From = order.From;
                move.To = order.To;
                move.Ratio = order.Ratio;
                move.Hold = false;
                accepted = match.Send(move, (Side)order.Connection.Side);
            }

            order.Connection.Send(writer.Ack(order.Id, accepted));
        }

        orders.Clear();
    }

    /// <summary>Drops a player who has been silent too long or stopped reading; the room ends as if they had left.</summary>
    private void DropGone(long now)
    {
        for (var i = 0; i < seats.Length; i++)
        {
            if (seats[i] is not { } seat)
            {
                continue;
            }

            var stalled = seat.SendStalled(now, sendTicks);
            if (stalled || now - seat.LastReceived > idleTicks)
            {
                seats[i] = null;
                if (stalled)
                {
                    logger.LogInformation("Room {Room}: side {Side} stopped reading and was cut off", Tag, i + 1);
                    seat.Abort();
                }
                else
                {
                    // A silent client may still be reading: it is told why, and cut if it does not answer the close.
                    logger.LogInformation("Room {Room}: side {Side} was silent too long", Tag, i + 1);
                    seat.Close(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, "idle timeout");
                }

                if (phase == RoomPhase.Waiting)
                {
                    CloseLocked(null);
                }
                else
                {
                    CloseLocked(RoomReason.OpponentDisconnected);
                }

                return;
            }
        }
    }

    private void Broadcast(long now, bool final = false)
    {
        var present = (seats[0] is null ? 0 : 1) + (seats[1] is null ? 0 : 1);
        nextState = now + Ticks(phase == RoomPhase.Countdown ? CountdownStateInterval : IdleStateInterval);
        if (present == 0)
        {
            return;
        }

        var remaining = phase == RoomPhase.Countdown
            ? (float)Math.Max(0.0, time.GetElapsedTime(now, countdownEnd).TotalSeconds)
            : 0f;
        var reason = phase == RoomPhase.Finished ? RoomReason.MatchComplete : null;
        var frame = writer.State(phase, reason, remaining, names, match, edges, present, final);
        foreach (var seat in seats)
        {
            seat?.Send(frame);
        }
    }

    private void CloseLocked(string? reason)
    {
        isClosed = true;
        foreach (var order in orders)
        {
            order.Connection.Send(writer.Ack(order.Id, false));
        }

        orders.Clear();
        for (var i = 0; i < seats.Length; i++)
        {
            if (seats[i] is { } seat)
            {
                if (reason is null)
                {
                    seat.Close(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "");
                }
                else
                {
                    seat.Fail(reason);
                }

                seats[i] = null;
            }
        }

        EndUnjoined();
        closed(this);
    }

    private void EndUnjoined()
    {
        if (!joinedOnce)
        {
            joinedOnce = true;
            firstJoined();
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

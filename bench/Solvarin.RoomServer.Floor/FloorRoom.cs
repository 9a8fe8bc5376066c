namespace Solvarin.RoomServer.Floor;

/// <summary>
/// A room with no match: once both players have joined it sends the captured states, one a tick, the same bytes to
/// both seats, and closes after the last. A player who leaves ends it for the other.
/// </summary>
internal sealed class FloorRoom
{
    private readonly FloorCapture capture;
    private readonly FloorRegistry registry;
    private readonly IFloorSeat?[] seats = new IFloorSeat?[2];
    private readonly Lock gate = new();
    private int next = 1;
    private bool over;

    public FloorRoom(string code, FloorCapture capture, FloorRegistry registry)
    {
        Code = code;
        this.capture = capture;
        this.registry = registry;
    }

    public string Code { get; }

    /// <summary>Seats a player: their side, or 0 when the room is full or over.</summary>
    public int Join(IFloorSeat seat)
    {
        int side;
        lock (gate)
        {
            side = over ? 0 : seats[0] is null ? 1 : seats[1] is null ? 2 : 0;
            if (side == 0)
            {
                return 0;
            }

            seats[side - 1] = seat;
            var welcome = FloorFrames.Welcome(Code, side);
            seat.Send(welcome, FloorFrames.Text(welcome));
            if (side == 1)
            {
                seat.Send(capture.Texts[0], capture.Framed[0]);
            }
        }

        if (side == 2)
        {
            registry.Ticker.Add(this);
        }

        return side;
    }

    /// <summary>One tick: the next state to both seats; false once the room is over.</summary>
    public bool Tick()
    {
        lock (gate)
        {
            if (over)
            {
                return false;
            }

            var text = capture.Texts[next];
            var framed = capture.Framed[next];
            seats[0]?.Send(text, framed);
            seats[1]?.Send(text, framed);
            if (++next < capture.Texts.Length)
            {
                return true;
            }

            End();
            return false;
        }
    }

    public void Leave(IFloorSeat seat)
    {
        lock (gate)
        {
            var index = Array.IndexOf(seats, seat);
            if (index < 0 || over)
            {
                return;
            }

            seats[index] = null;
            End();
        }
    }

    private void End()
    {
        over = true;
        seats[0]?.Finish();
        seats[1]?.Finish();
        seats[0] = null;
        seats[1] = null;
        registry.Remove(this);
    }
}

/*
 * Drives one simulated player with two loops on one WebSocket. RunAsync, called after
 * ConnectAsync, receives texts and passes them to Handle, which keeps the newest playing state and
 * settles acks. OrderLoopAsync wakes at random intervals, parses that state through ReadLatest and
 * lets PickOrder build an order. The loops share the island tables, the orders in flight and the
 * kept state under one lock. The public results are filled by Handle.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Solvarin.RoomServer.Load;

/// <summary>
/// One player: joins, reads every text, and while playing sends a random order that the snapshot allows (an own
/// island with 4 troops or more, a route, one of the three shares) every 0.4 to 0.8 s. Unless homes may be
/// captured, no order targets the other side's home, so every match runs its full length.
/// </summary>
internal sealed class LoadClient
{
    private static readonly float[] Shares = [0.3f, 0.55f, 0.8f];

    private readonly ClientWebSocket socket = new();
    private readonly LoadTotals totals;
    private readonly Random random;
    private readonly byte[] buffer = new byte[1 << 16];
    /// <summary>
    /// Indexed by island id, like the three arrays below; ReadIslands ignores an id outside 0 to
    /// 31.
    /// </summary>
    private readonly int[] owners = new int[32];
    private readonly float[] troops = new float[32];
    /// <summary>
    /// The Stopwatch timestamp from which an island may order again; zero at first, so every island
    /// starts ready.
    /// </summary>
    private readonly long[] readyAt = new long[32];
    /// <summary>
    /// True from picking an order until its ack, so an island has at most one order in flight.
    /// </summary>
    private readonly bool[] pending = new bool[32];
    private readonly Dictionary<int, (long Sent, int From)> sent = [];
    private readonly Lock gate = new();
    /// <summary>
    /// Null until a state's edges have been read; read once and then kept for the client's
    /// lifetime.
    /// </summary>
    private List<int>[]? routes;
    private int islands;
    /// <summary>
    /// Only the first latestLength bytes belong to the kept state; the rest may be left over from a
    /// longer one.
    /// </summary>
    private byte[] latest = new byte[4096];
    private int latestLength;
    /// <summary>
    /// Zero until a text names the side; no order is picked before that.
    /// </summary>
    private int side;
    private int nextId;
    private volatile bool playing;
    /// <summary>
    /// Read by the order loop outside the lock, hence volatile.
    /// </summary>
    private volatile bool over;

    private readonly bool captureHomes;

    public LoadClient(LoadTotals totals, int seed, bool captureHomes)
    {
        this.totals = totals;
        this.captureHomes = captureHomes;
        random = new Random(seed);
    }

    public List<double> Latencies { get; } = [];

    /// <summary>When set, every text but welcomes and acks is added to it as it arrives: a capture for the floors.</summary>
    public List<string>? Record { get; init; }

    public int PlayingStates { get; private set; }

    public long FirstPlayingState { get; private set; }

    public long LastPlayingState { get; private set; }

    public bool Finished { get; private set; }

    public async Task ConnectAsync(Uri address, string name, CancellationToken token)
    {
        // Zero turns keep-alive frames off, so they add no traffic to the run.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await socket.ConnectAsync(address, token);
        // The name is inserted as it stands, so it must need no JSON escaping.
        var join = "{\"type\":\"join\",\"name\":\"" + name + "\",\"protocol\":1}";
        await socket.SendAsync(Encoding.UTF8.GetBytes(join), WebSocketMessageType.Text, true, token);
    }

    /// <summary>Reads until the server closes; orders go out from a loop of their own.</summary>
    public async Task RunAsync(CancellationToken token)
    {
        // Runs up to its first delay and returns; the task is awaited in the finally block.
        var orders = OrderLoopAsync(token);
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                // A message may arrive in several pieces, each received behind the one before it.
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), token);
                    count += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                Handle(buffer.AsSpan(0, count));
            }

            // The server closed first, so its close is answered to complete the handshake.
            if (socket.State == WebSocketState.CloseReceived)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // Counted rather than thrown, so one lost client does not end the run; a cancelled
            // token is counted here too.
            totals.Count("socket_lost");
        }
        finally
        {
            // The order loop sees this after its current delay, under 0.8 s. The socket is
            // disposed only once that loop has ended, so no order is sent on a disposed one.
            over = true;
            await orders;
            socket.Dispose();
        }
    }

    /// <summary>
    /// Reads a text's head (type, phase, reason, side, ack). A playing state's islands and routes are read only when
    /// an order is picked, from the latest one kept, so that a run of many clients spends its CPU on the server's
    /// texts arriving rather than on reading ten states a second that no order looks at.
    /// </summary>
    private void Handle(ReadOnlySpan<byte> text)
    {
        // Taken before the lock, so that waiting for the order loop to finish parsing is not
        // measured as latency.
        var now = Stopwatch.GetTimestamp();
        var reader = new Utf8JsonReader(text);
        var type = "";
        var phase = "";
        var reason = "";
        var id = 0;
        var accepted = false;
        lock (gate)
        {
            // Depth 1 holds the root object's own properties, so an "id" nested deeper is passed
            // over. Reading stops at "players" or "match", so the head's fields have to come
            // before those.
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1)
                {
                    continue;
                }

                if (reader.ValueTextEquals("type"u8)) { reader.Read(); type = reader.GetString() ?? ""; }
                else if (reader.ValueTextEquals("phase"u8)) { reader.Read(); phase = reader.GetString() ?? ""; }
                else if (reader.ValueTextEquals("reason"u8)) { reader.Read(); reason = reader.GetString() ?? ""; }
                else if (reader.ValueTextEquals("side"u8)) { reader.Read(); side = reader.GetInt32(); }
                else if (reader.ValueTextEquals("id"u8)) { reader.Read(); id = reader.GetInt32(); }
                else if (reader.ValueTextEquals("accepted"u8)) { reader.Read(); accepted = reader.GetBoolean(); }
                else if (reader.ValueTextEquals("players"u8) || reader.ValueTextEquals("match"u8))
                {
                    // The rest of a state is its match, read when an order is picked.
                    break;
                }
            }

            if (Record is not null && type is not ("ack" or "welcome"))
            {
                Record.Add(Encoding.UTF8.GetString(text));
            }

            switch (type)
            {
                // Removing the entry pairs the ack with its order and lets it count once; an ack
                // with an unknown id does nothing.
                case "ack" when sent.Remove(id, out var order):
                    Latencies.Add(Stopwatch.GetElapsedTime(order.Sent, now).TotalMilliseconds);
                    pending[order.From] = false;
                    // The island rests 1.2 s after an accepted order and 0.3 s after a refused
                    // one: Frequency × 12 / 10 or × 3 / 10 ticks.
                    readyAt[order.From] = now + Stopwatch.Frequency * (accepted ? 12 : 3) / 10;
                    totals.Count(accepted ? "ack_accepted" : "ack_refused");
                    break;
                case "state" when phase == "playing":
                    if (PlayingStates == 0)
                    {
                        FirstPlayingState = now;
                        // Only side 1 reports, so a room with two clients is counted once.
                        if (side == 1) totals.RoomStarted();
                    }

                    PlayingStates++;
                    LastPlayingState = now;
                    // The copy is needed because the next receive overwrites the text. Doubling
                    // leaves headroom: a state of 5,000 bytes makes room for 10,000.
                    if (text.Length > latest.Length)
                    {
                        latest = new byte[text.Length * 2];
                    }

                    text.CopyTo(latest);
                    latestLength = text.Length;
                    playing = true;
                    break;
                case "state" when phase == "finished":
                    playing = false;
                    // Any other reason leaves this false, though the room still counts as ended.
                    Finished = reason == "match_complete";
                    if (side == 1) totals.RoomEnded();
                    totals.Count("finished_" + reason);
                    break;
                case "error":
                    playing = false;
                    totals.Count("error_" + reason);
                    break;
            }
        }
    }

    /// <summary>The islands (and, the first time, the routes) of the latest playing state.</summary>
    private void ReadLatest()
    {
        // Called under the lock, since Handle may replace the kept bytes at any moment. Names are
        // matched at any depth, and parts no order needs are skipped whole, including the edges
        // once the routes are known.
        var reader = new Utf8JsonReader(latest.AsSpan(0, latestLength));
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
            {
                continue;
            }

            if (reader.ValueTextEquals("Islands"u8))
            {
                ReadIslands(ref reader);
            }
            else if (reader.ValueTextEquals("edges"u8) && routes is null)
            {
                ReadRoutes(ref reader);
            }
            else if (reader.ValueTextEquals("Fleets"u8) || reader.ValueTextEquals("players"u8)
                     || reader.ValueTextEquals("edges"u8))
            {
                reader.Skip();
            }
        }
    }

    private void ReadIslands(ref Utf8JsonReader reader)
    {
        // Steps onto the array's opening bracket; the loop then ends at the closing one, the first
        // token that is not an object.
        reader.Read();
        var count = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
        {
            var id = 0;
            var owner = 0;
            float amount = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("Id"u8)) { reader.Read(); id = reader.GetInt32(); }
                else if (reader.ValueTextEquals("Owner"u8)) { reader.Read(); owner = reader.GetInt32(); }
                else if (reader.ValueTextEquals("Troops"u8)) { reader.Read(); amount = reader.GetSingle(); }
                else
                {
                    // Passes over one token, so an island's other values have to be plain, not
                    // objects or arrays.
                    reader.Read();
                }
            }

            // The cast turns a negative id into a huge number, so one comparison checks both ends.
            if ((uint)id < owners.Length)
            {
                owners[id] = owner;
                troops[id] = amount;
            }

            count++;
        }

        // PickOrder uses this count as the upper bound of ids, which relies on ids running from 0
        // without gaps.
        islands = Math.Min(count, owners.Length);
    }

    private void ReadRoutes(ref Utf8JsonReader reader)
    {
        var lists = new List<int>[owners.Length];
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i] = [];
        }

        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
        {
            var from = 0;
            var to = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("from"u8)) { reader.Read(); from = reader.GetInt32(); }
                else if (reader.ValueTextEquals("to"u8)) { reader.Read(); to = reader.GetInt32(); }
                else
                {
                    reader.Read();
                }
            }

            // Routes run both ways: an edge from 2 to 5 puts 5 in list 2 and 2 in list 5. Both ids
            // must lie within 0 to 31, or the indexing throws.
            lists[from].Add(to);
            lists[to].Add(from);
        }

        routes = lists;
    }

    private async Task OrderLoopAsync(CancellationToken token)
    {
        try
        {
            while (!over && !token.IsCancellationRequested)
            {
                // Next(400) gives 0 to 399, so the wait is 400 to 799 ms. Waiting first also
                // spreads the clients' first orders.
                await Task.Delay(400 + random.Next(400), token);
                string? text = null;
                lock (gate)
                {
                    if (playing && latestLength > 0 && side != 0)
                    {
                        ReadLatest();
                        text = routes is null ? null : PickOrder();
                    }
                }

                if (text is not null)
                {
                    // Sent outside the lock, which cannot be held across an await, so texts are
                    // still handled while the send waits.
                    await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, token);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Returns null when no island can send or the draw is the forbidden home; nothing is marked
    /// then, and the loop tries again after its next delay.
    /// </summary>
    private string? PickOrder()
    {
        var now = Stopwatch.GetTimestamp();
        Span<int> candidates = stackalloc int[owners.Length];
        var count = 0;
        for (var i = 0; i < islands; i++)
        {
            if (owners[i] == side && troops[i] >= 4 && !pending[i] && now >= readyAt[i] && routes![i].Count > 0)
            {
                candidates[count++] = i;
            }
        }

        if (count == 0)
        {
            return null;
        }

        var from = candidates[random.Next(count)];
        var to = routes![from][random.Next(routes[from].Count)];
        // Side 1's opponent has island 1 as home and side 2's has island 0, which is 2 - side.
        if (!captureHomes && to == 2 - side)
        {
            return null;
        }

        var share = Shares[random.Next(Shares.Length)];
        // Ids start at 1, so a text without an id, read as 0, matches no order.
        var id = ++nextId;
        pending[from] = true;
        // Recorded before the text is sent, so even the fastest ack finds its entry; the latency
        // therefore includes encoding and sending.
        sent[id] = (now, from);
        // The invariant culture keeps the share valid JSON: 0.3, not 0,3, on any machine.
        return "{\"type\":\"order\",\"id\":" + id.ToString(CultureInfo.InvariantCulture)
            + ",\"from\":" + from.ToString(CultureInfo.InvariantCulture)
            + ",\"to\":" + to.ToString(CultureInfo.InvariantCulture)
            + ",\"ratio\":" + share.ToString("0.##", CultureInfo.InvariantCulture) + "}";
    }
}

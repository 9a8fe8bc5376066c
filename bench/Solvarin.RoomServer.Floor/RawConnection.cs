/*
 * Serves one client from accept to dispose on a single read loop, with no HTTP or WebSocket
 * library. RunAsync answers requests until an upgrade, then UpgradeAsync handles frames until the
 * client closes, leaves or fails to join. Both readers take their bytes from one growing buffer,
 * which the read loop alone touches. Replies and the room's texts go out through Write, whose lock
 * keeps frames from different threads whole and in turn.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Solvarin.RoomServer.Floor;

/// <summary>
/// One TCP connection of the raw-socket floor: plain HTTP/1.1 requests (create a room, health) until a WebSocket
/// upgrade, then frames. Texts go out pre-framed in one send each, on the caller's thread; only the load tool's
/// clients speak to a floor, so the parsing trusts them.
/// </summary>
internal sealed class RawConnection : IFloorSeat
{
    /// <summary>
    /// A final frame with opcode 8 and a two-byte payload, the status 0x03E8, which is 1000, normal
    /// closure.
    /// </summary>
    private static readonly byte[] CloseFrame = [0x88, 0x02, 0x03, 0xE8];

    private readonly Socket socket;
    private readonly FloorRegistry registry;
    private readonly Lock sendGate = new();
    private byte[] buffer = new byte[8192];
    /// <summary>
    /// The unread bytes are buffer[start..end]; parsing moves start forward and receiving moves
    /// end.
    /// </summary>
    private int start;
    private int end;
    /// <summary>
    /// Read and written under sendGate; once true, Write drops whatever it is given.
    /// </summary>
    private bool closed;

    public RawConnection(Socket socket, FloorRegistry registry)
    {
        this.socket = socket;
        this.registry = registry;
        // Small texts leave at once instead of waiting to be merged with later ones.
        socket.NoDelay = true;
    }

    public void Send(byte[] text, byte[] framed) => Write(framed);

    public void Finish()
    {
        lock (sendGate)
        {
            if (closed)
            {
                return;
            }

            // The frame goes before the flag because Write sends nothing once closed is set. Write
            // takes sendGate again, which the same thread may do.
            Write(CloseFrame);
            closed = true;
        }
    }

    public async Task RunAsync()
    {
        try
        {
            while (await ReadRequestAsync() is { } head)
            {
                var line = head[..head.IndexOf('\r')].Split(' ');
                if (line is ["POST", "/rooms", ..])
                {
                    Respond("200 OK", "{\"code\":\"" + registry.Create() + "\"}");
                }
                else if (line is ["GET", "/health", ..])
                {
                    Respond("200 OK", registry.Health());
                }
                else if (line is ["GET", var path, ..] && path.StartsWith("/rooms/", StringComparison.Ordinal)
                         && Header(head, "Sec-WebSocket-Key") is { } key)
                {
                    // The connection never goes back to HTTP after this. The room may be null, in
                    // which case the client is upgraded all the same and dropped when it tries to
                    // join.
                    await UpgradeAsync(key, registry.Find(path["/rooms/".Length..]));
                    return;
                }
                else
                {
                    Respond("404 Not Found", "");
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
        }
        finally
        {
            // Taking the gate waits for a send in progress and stops later ones before the socket
            // is disposed.
            lock (sendGate)
            {
                closed = true;
            }

            socket.Dispose();
        }
    }

    private async Task UpgradeAsync(string key, FloorRoom? room)
    {
        // The handshake's proof: SHA-1 over the client's key and the protocol's fixed GUID, in
        // Base64.
        var accept = Convert.ToBase64String(
            SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        Write(Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\n"
            + "Sec-WebSocket-Accept: " + accept + "\r\n\r\n"));
        // Counted just before the try, so that the finally block's SocketClosed always balances
        // it.
        registry.SocketOpened();
        try
        {
            while (await ReadFrameAsync() is var (opcode, payload))
            {
                if (opcode == 8)
                {
                    // The client's close: answered, unless this side already closed.
                    Finish();
                    return;
                }

                if (opcode == 9)
                {
                    // A ping's payload arrives with two spare bytes in front and the length
                    // already in the second, so only the first is left to set. A 5-byte ping gives
                    // 0x8A, 0x05 and the 5 bytes.
                    var pong = payload.ToArray();
                    pong[0] = 0x8A;
                    Write(pong);
                    continue;
                }

                // A negative id means the payload is not an order; only then is it tested for a
                // join.
                if (FloorFrames.OrderId(payload) is var id and >= 0)
                {
                    Write(FloorFrames.Text(FloorFrames.Ack(id)));
                }
                else if (FloorFrames.IsJoin(payload) && (room is null || room.Join(this) == 0))
                {
                    return;
                }
            }
        }
        finally
        {
            room?.Leave(this);
            registry.SocketClosed();
        }
    }

    /// <summary>
    /// Sends while holding the gate, so a slow client holds up the calling thread. A failed send
    /// only marks the connection closed; the caller gets no exception and later writes do nothing.
    /// </summary>
    private void Write(byte[] bytes)
    {
        lock (sendGate)
        {
            if (closed)
            {
                return;
            }

            try
            {
                socket.Send(bytes);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                closed = true;
            }
        }
    }

    private void Respond(string status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        Write(Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\nContent-Type: application/json\r\nContent-Length: "
            + bytes.Length + "\r\n\r\n" + body));
    }

    private static string? Header(string head, string name)
    {
        foreach (var line in head.Split("\r\n"))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line.AsSpan(0, colon).Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return line[(colon + 1)..].Trim();
            }
        }

        return null;
    }

    /// <summary>One request's head (its body is empty or ignored), or null when the client has gone.</summary>
    private async Task<string?> ReadRequestAsync()
    {
        while (true)
        {
            // Searched afresh after each fill, since a head may arrive in pieces and FillAsync may
            // move the bytes.
            var at = buffer.AsSpan(start, end - start).IndexOf("\r\n\r\n"u8);
            if (at >= 0)
            {
                var head = Encoding.ASCII.GetString(buffer, start, at);
                start += at + 4;
                var length = Header(head, "Content-Length") is { } given ? int.Parse(given) : 0;
                if (!await EnsureAsync(length))
                {
                    return null;
                }

                // The body is stepped over; left in the buffer, it would be read as the start of
                // the next request.
                start += length;
                // The line end is put back so that RunAsync finds a '\r' even when the head is a
                // request line alone.
                return head + "\r\n";
            }

            if (!await FillAsync())
            {
                return null;
            }
        }
    }

    /// <summary>The next frame's opcode and unmasked payload (the payload of a ping keeps room for its pong's
    /// header), or null when the client has gone.</summary>
    private async Task<(int Opcode, byte[] Payload)?> ReadFrameAsync()
    {
        if (!await EnsureAsync(2))
        {
            return null;
        }

        var opcode = buffer[start] & 0x0F;
        var masked = (buffer[start + 1] & 0x80) != 0;
        // Up to 125 this is the length itself; 126 and 127 say that it follows in 2 or 8 bytes,
        // high byte first. A payload of 300 comes as 126, 0x01, 0x2C: (1 << 8) | 44.
        long length = buffer[start + 1] & 0x7F;
        var header = 2;
        if (length == 126)
        {
            header = 4;
        }
        else if (length == 127)
        {
            header = 10;
        }

        if (!await EnsureAsync(header + (masked ? 4 : 0)))
        {
            return null;
        }

        if (header == 4)
        {
            length = (buffer[start + 2] << 8) | buffer[start + 3];
        }
        else if (header == 10)
        {
            length = 0;
            for (var i = 0; i < 8; i++)
            {
                length = (length << 8) | buffer[start + 2 + i];
            }
        }

        var maskAt = start + header;
        var total = header + (masked ? 4 : 0) + (int)length;
        if (!await EnsureAsync(total))
        {
            return null;
        }

        // Waiting for the payload may have moved the unread bytes to the front of the buffer, so
        // offsets are taken from start again.
        maskAt = start + header;
        var payloadAt = maskAt + (masked ? 4 : 0);
        var pong = opcode == 9 ? 2 : 0;
        var payload = new byte[pong + length];
        for (var i = 0; i < length; i++)
        {
            // The four mask bytes repeat over the payload: byte 5 uses mask byte 1.
            payload[pong + i] = (byte)(buffer[payloadAt + i] ^ (masked ? buffer[maskAt + (i & 3)] : 0));
        }

        if (pong > 0)
        {
            // One byte is enough, as the protocol limits a ping's payload to 125 bytes.
            payload[1] = (byte)length;
        }

        start += total;
        return (opcode, payload);
    }

    /// <summary>
    /// Receives until at least this many unread bytes are buffered, at once if they already are;
    /// false when the client closes first. It consumes nothing, but it may change start.
    /// </summary>
    private async Task<bool> EnsureAsync(int count)
    {
        while (end - start < count)
        {
            if (!await FillAsync())
            {
                return false;
            }
        }

        return true;
    }

    private async Task<bool> FillAsync()
    {
        if (start > 0)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }

        // Still full after the move, so the pending item needs more room. Without growth the
        // receive would get an empty span and return 0, which reads as a closed connection.
        if (end == buffer.Length)
        {
            Array.Resize(ref buffer, buffer.Length * 2);
        }

        var read = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None);
        end += read;
        return read > 0;
    }
}

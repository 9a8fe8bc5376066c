/*
 * Performs the WebSocket upgrade and builds client frames by hand on a TcpClient, so that a test
 * can send many pings in a single write and count the pongs. ConnectAsync is the only way to get
 * an instance and returns it once the server has answered 101. After that the send methods build
 * their bytes with Frame, and ReadUntilClosedAsync reads the answers from the same stream. Nothing
 * here answers the server's own pings or its close.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Solvarin.RoomServer.Tests;

/// <summary>A WebSocket spoken by hand over TCP, for frames no WebSocket class sends on request (pings).</summary>
internal sealed class RawWebSocket : IDisposable
{
    /// <summary>
    /// Limits each connect handshake, send or whole read, so a silent server makes the test fail
    /// instead of hang.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly TcpClient tcp;
    private readonly NetworkStream stream;

    private RawWebSocket(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
    }

    /// <summary>Opens the socket at <paramref name="path"/> under <paramref name="server"/>; fails unless upgraded.</summary>
    public static async Task<RawWebSocket> ConnectAsync(Uri server, string path)
    {
        var tcp = new TcpClient();
        // Only the port is taken from the server's address; the host is the loopback address
        // whatever the Uri says.
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        var socket = new RawWebSocket(tcp);
        using var deadline = new CancellationTokenSource(Timeout);
        // The slash is added here, so the path must come without a leading one.
        await socket.stream.WriteAsync(Encoding.ASCII.GetBytes(
            "GET /" + path + " HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n"), deadline.Token);
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads byte by byte up to the blank line that ends the headers. A larger read could
        // swallow the start of the first frame, which the server may send right behind them.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            await socket.stream.ReadExactlyAsync(one, deadline.Token);
            head.Append((char)one[0]);
        }

        Assert.StartsWith("HTTP/1.1 101", head.ToString(), StringComparison.Ordinal);
        return socket;
    }

    public Task SendTextAsync(string text) => SendAsync(Frame(0x1, Encoding.UTF8.GetBytes(text)));

    /// <summary>Sends <paramref name="count"/> empty pings in one write.</summary>
    public Task SendPingsAsync(int count) => SendAsync([.. Enumerable.Range(0, count).SelectMany(_ => Frame(0x9, []))]);

    /// <summary>
    /// Reads frames until the server's close, the end of the stream, or <paramref name="maxPongs"/> pongs; returns the
    /// pongs counted, the texts read and whether a close came.
    /// </summary>
    public async Task<(int Pongs, List<string> Texts, bool Closed)> ReadUntilClosedAsync(int maxPongs)
    {
        // One deadline for the whole call, not one per frame. When it runs out the cancellation is
        // not caught below, so the test fails.
        using var deadline = new CancellationTokenSource(Timeout);
        var texts = new List<string>();
        var pongs = 0;
        var head = new byte[8];
        while (pongs < maxPongs)
        {
            try
            {
                await stream.ReadExactlyAsync(head.AsMemory(0, 2), deadline.Token);
            }
            catch (Exception e) when (e is EndOfStreamException or IOException)
            {
                // Only a stream that ends or breaks at the start of a frame counts as an ordinary
                // end, reported as not closed. If it ends inside a frame, the exception goes to
                // the caller.
                return (pongs, texts, false);
            }

            long length = head[1] & 0x7F;
            if (length == 126)
            {
                await stream.ReadExactlyAsync(head.AsMemory(0, 2), deadline.Token);
                length = BinaryPrimitives.ReadUInt16BigEndian(head);
            }
            else if (length == 127)
            {
                await stream.ReadExactlyAsync(head.AsMemory(0, 8), deadline.Token);
                length = (long)BinaryPrimitives.ReadUInt64BigEndian(head);
            }

            var payload = new byte[length];
            await stream.ReadExactlyAsync(payload, deadline.Token);
            switch (head[0] & 0x0F)
            {
                case 0x1:
                    texts.Add(Encoding.UTF8.GetString(payload));
                    break;
                case 0x8:
                    return (pongs, texts, true);
                case 0xA:
                    pongs++;
                    break;
            }
        }

        // Reached once enough pongs were counted, whether or not more frames are waiting; with a
        // maxPongs of 0 nothing is read at all.
        return (pongs, texts, false);
    }

    /// <summary>
    /// Drops the TCP connection and its stream without sending a close frame.
    /// </summary>
    public void Dispose() => tcp.Dispose();

    private async Task SendAsync(byte[] bytes)
    {
        using var deadline = new CancellationTokenSource(Timeout);
        await stream.WriteAsync(bytes, deadline.Token);
    }

    /// <summary>One final client frame, masked as clients must, with a zero mask.</summary>
    private static byte[] Frame(int opcode, byte[] payload)
    {
        // The high bit marks the frame as the last of its message; the opcode fills the low four
        // bits, so a text frame starts with 0x81.
        var frame = new List<byte> { (byte)(0x80 | opcode) };
        if (payload.Length < 126)
        {
            // The high bit says that a mask follows, and the rest is the length: a text of 5 bytes
            // gives 0x85.
            frame.Add((byte)(0x80 | payload.Length));
        }
        else
        {
            frame.Add(0x80 | 126);
            // Longer payloads carry their length in two bytes, high byte first, so 300 becomes
            // 0x01 0x2C. The payload must not exceed 65535 bytes, as higher bits are cut off.
            frame.Add((byte)(payload.Length >> 8));
            frame.Add((byte)payload.Length);
        }

        // The four mask bytes belong between the length and the payload, and the server expects
        // them because of the mask bit above.
        frame.AddRange(new byte[4]);
        frame.AddRange(payload);
        return [.. frame];
    }
}

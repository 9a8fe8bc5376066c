/*
 * Drives SocketWriteStream over a real loopback socket pair and a ReadWrite stream whose written
 * bytes can be inspected, then within a TLS server that plays a whole match. In the direct tests
 * the sequence of calls is the subject: whether a read or a write comes first decides where later
 * writes go. The two destinations are told apart by what lands in the memory stream and what the
 * client socket receives.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Solvarin.RoomServer.Tests;

/// <summary>
/// Writes to an upgraded socket go to the socket itself only once the client has spoken, and never when a write has
/// already gone the other way; a TLS connection keeps every write in its TLS stream.
/// </summary>
public sealed class SocketWriteStreamTests
{
    [Fact]
    public async Task WritesGoToTheSocketOnlyAfterTheClientHasSpokenFirst()
    {
        var (server, client) = await ConnectedPairAsync();
        using var _ = server;
        using var __ = client;
        var piped = new MemoryStream();
        // The memory stream holding "hi" plays the client's first bytes, and piped collects
        // whatever does not go straight to the socket.
        await using var stream = new SocketWriteStream(new ReadWrite(new MemoryStream("hi"u8.ToArray()), piped), server);

        // This read must come before the write, since receiving the client's bytes is what opens
        // the direct path.
        Assert.Equal(2, await stream.ReadAsync(new byte[8]));
        await stream.WriteAsync("direct"u8.ToArray());

        Assert.Empty(piped.ToArray());
        var received = new byte[16];
        var count = await client.ReceiveAsync(received);
        Assert.Equal("direct", Encoding.ASCII.GetString(received, 0, count));
    }

    [Fact]
    public async Task AStreamThatWroteThroughThePipeFirstKeepsWritingThere()
    {
        var (server, client) = await ConnectedPairAsync();
        using var _ = server;
        using var __ = client;
        var piped = new MemoryStream();
        await using var stream = new SocketWriteStream(new ReadWrite(new MemoryStream("hi"u8.ToArray()), piped), server);

        // Writing before any read settles the path for good: had the later read switched it,
        // "late" could overtake "early" still on its way through the pipe.
        await stream.WriteAsync("early"u8.ToArray());
        Assert.Equal(2, await stream.ReadAsync(new byte[8]));
        await stream.WriteAsync("late"u8.ToArray());

        Assert.Equal("earlylate", Encoding.ASCII.GetString(piped.ToArray()));
        // Nothing waiting on the client socket shows that neither write went there as well.
        Assert.Equal(0, client.Available);
    }

    [Fact]
    public async Task SendsFromManyCallersAtOnceNeverInterleaveThoughTheSocketFills()
    {
        const int Callers = 8;
        const int Frames = 100;
        const int FrameBytes = 1000;
        var (server, client) = await ConnectedPairAsync();
        using var _ = server;
        using var __ = client;

        // A small buffer and a client that reads late: many sends are taken only in part and go on while others wait.
        server.SendBufferSize = 4096;
        await using var stream = new SocketWriteStream(new ReadWrite(new MemoryStream("hi"u8.ToArray()), new MemoryStream()), server);
        // The direct path is opened before the senders start, so they all contend for the socket
        // itself.
        Assert.Equal(2, await stream.ReadAsync(new byte[8]));

        // Even turns try TrySendFrame and fall back to WriteAsync when it declines; odd turns use
        // WriteAsync at once. Both ways in therefore compete for the same socket.
        var senders = Enumerable.Range(0, Callers).Select(caller => Task.Run(async () =>
        {
            // Each caller fills its frames with its own letter, 'a' for caller 0 to 'h' for caller
            // 7, so a mixed frame shows in its bytes.
            var frame = Enumerable.Repeat((byte)('a' + caller), FrameBytes).ToArray();
            for (var i = 0; i < Frames; i++)
            {
                if (i % 2 == 0 && stream.TrySendFrame(frame, out var send))
                {
                    await send;
                }
                else
                {
                    await stream.WriteAsync(frame);
                }
            }
        })).ToArray();

        var received = new byte[Callers * Frames * FrameBytes];
        // Receiving starts before the senders are awaited, because with a full socket they cannot
        // finish until the client drains it. The total is 8 × 100 × 1000 = 800,000 bytes.
        for (var count = 0; count < received.Length;)
        {
            count += await client.ReceiveAsync(received.AsMemory(count));
        }

        // Awaiting the senders also brings out any exception one of them threw.
        await Task.WhenAll(senders);
        var framesOf = new int[Callers];
        // All frames have the same length, so whole frames start at multiples of 1000 whatever
        // order the callers took. One interleaved send would leave a block with two letters.
        for (var at = 0; at < received.Length; at += FrameBytes)
        {
            var block = received.AsSpan(at, FrameBytes);
            Assert.True(block.IndexOfAnyExcept(block[0]) < 0, $"the frame at {at} is mixed");
            framesOf[block[0] - 'a']++;
        }

        Assert.All(framesOf, frames => Assert.Equal(Frames, frames));
    }

    [Fact]
    public async Task AMatchOverTlsIsPlayedToItsEnd()
    {
        var certificate = ClusterFiles.Write("https.pfx", "");
        await using var server = await RunningServer.StartAsync("MatchSeconds=1",
            "Kestrel:Endpoints:Tls:Url=https://127.0.0.1:0", "Kestrel:Endpoints:Tls:Certificate:Path=" + certificate,
            "Kestrel:Endpoints:Tls:Certificate:Password=");
        // The configured TLS endpoint has to win over the plain address that StartAsync passes;
        // otherwise the match would run without TLS and prove nothing.
        Assert.Equal("https", server.Address.Scheme);
        using var handler = new SocketsHttpHandler();
        // The callback accepts whatever certificate the server presents, so the test needs no
        // trusted issuer.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, _, _, _) => true;
        // The invoker for sockets and the client for HTTP share one handler, so neither disposes
        // it; its own using does.
        using var invoker = new HttpMessageInvoker(handler, disposeHandler: false);
        using var http = new HttpClient(handler, disposeHandler: false) { BaseAddress = server.Address };
        using var created = await http.PostAsync("rooms", null);
        var code = Solvarin.Protocol.RoomTexts.CreatedRoomPattern.Match(await created.Content.ReadAsStringAsync())
            .Groups[1].Value;
        var address = new UriBuilder(server.Address) { Scheme = "wss", Path = "rooms/" + code }.Uri;

        await using var first = await TestClient.ConnectAsync(address, invoker);
        await first.SendAsync(TestClient.JoinText("先手"));
        await using var second = await TestClient.ConnectAsync(address, invoker);
        await second.SendAsync(TestClient.JoinText("後手"));

        var last = await first.ReadUntilAsync(m => m.type == "state" && m.phase == "finished", limit: 1000);
        Assert.True(last.match!.Finished);
        // The second client has read nothing so far, so this goes through its whole backlog, from
        // the welcome to the close.
        Assert.True(await second.ReadToCloseWithoutErrorAsync(limit: 1000));
        Assert.Equal(WebSocketCloseStatus.NormalClosure, second.CloseStatus);
    }

    private static async Task<(Socket Server, Socket Client)> ConnectedPairAsync()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which LocalEndPoint then gives to the client.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The accept is started before the connect but awaited after it; awaiting it here would
        // wait for a client that has not yet connected. Disposing the listener on return leaves
        // the accepted socket open, and the caller owns both sockets.
        var accepting = listener.AcceptAsync();
        await client.ConnectAsync(listener.LocalEndPoint!);
        return (await accepting, client);
    }

    /// <summary>Stands for Kestrel's upgraded stream: reads from one stream, writes to another.</summary>
    private sealed class ReadWrite(Stream reads, Stream writes) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// Only the synchronous calls are overridden; the base Stream's asynchronous ones end up in
        /// them.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => reads.Read(buffer, offset, count);

        public override void Write(byte[] buffer, int offset, int count) => writes.Write(buffer, offset, count);

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

using System.Net.Sockets;

namespace Solvarin.RoomServer;

/// <summary>
/// The upgraded stream of a plain (not TLS) HTTP/1.1 connection, whose writes go straight to the connection's
/// socket once the handshake is known to be out, instead of through Kestrel's output pipe: one send a frame instead
/// of a copy into the pipe, a flush and a pass of the transport's send loop. Reads stay with Kestrel, which owns the
/// socket's receiving side.
/// The 101 answer goes through the pipe, so a write may pass it only once it has left: the first bytes read from the
/// client show that, since a client sends its first frame only after it has read the answer. Writes before then go
/// through the pipe, and a stream that has written there once keeps doing so, so that no frame overtakes another.
/// Besides the WebSocket's own writes it takes whole frames from the socket's connection (<see cref="TrySendFrame"/>),
/// so that a state framed once goes to both seats as it is; one send at a time, so that frames never interleave.
/// </summary>
internal sealed class SocketWriteStream : Stream
{
    private const int Undecided = 0;
    private const int Direct = 1;
    private const int Piped = 2;

    private readonly Stream upgraded;
    private readonly Socket socket;

    // Sends holding the socket or waiting for it: the first goes at once, each other waits its turn on the semaphore.
    // Nearly every send finds the socket free, and then costs one atomic add to take it and one to free it.
    private int senders;
    private readonly SemaphoreSlim turns = new(0);
    private int mode = Undecided;

    public SocketWriteStream(Stream upgraded, Socket socket)
    {
        this.upgraded = upgraded;
        this.socket = socket;

        // Sends are tried on the caller's thread and go on asynchronously only when the socket's buffer is full;
        // the transport's own operations are asynchronous and do not look at this.
        socket.Blocking = false;
    }

    public override bool CanRead => upgraded.CanRead;

    public override bool CanSeek => false;

    public override bool CanWrite => upgraded.CanWrite;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var count = await upgraded.ReadAsync(buffer, cancellationToken);
        if (count > 0 && Volatile.Read(ref mode) == Undecided)
        {
            Interlocked.CompareExchange(ref mode, Direct, Undecided);
        }

        return count;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        return WritesDirectly() ? SendAsync(buffer, cancellationToken) : upgraded.WriteAsync(buffer, cancellationToken);
    }

    /// <summary>
    /// Sends <paramref name="frame"/>, one whole WebSocket frame, straight to the socket when writes go there; false
    /// when they do not yet (or never will), and the frame must go through the WebSocket.
    /// </summary>
    public bool TrySendFrame(byte[] frame, out ValueTask send)
    {
        if (Volatile.Read(ref mode) != Direct)
        {
            send = default;
            return false;
        }

        send = SendAsync(frame, CancellationToken.None);
        return true;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override Task FlushAsync(CancellationToken cancellationToken) =>
        Volatile.Read(ref mode) == Direct ? Task.CompletedTask : upgraded.FlushAsync(cancellationToken);

    public override void Flush() => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    // The socket is Kestrel's: it closes it when the request ends.
    public override ValueTask DisposeAsync() => upgraded.DisposeAsync();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            upgraded.Dispose();
        }

        base.Dispose(disposing);
    }

    private bool WritesDirectly()
    {
        var now = Volatile.Read(ref mode);
        if (now == Undecided)
        {
            now = Interlocked.CompareExchange(ref mode, Piped, Undecided);
        }

        return now == Direct;
    }

    private ValueTask SendAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken)
    {
        if (Interlocked.Increment(ref senders) != 1)
        {
            return SendWhenFreeAsync(bytes, cancellationToken);
        }

        // A send that takes every byte at once, as nearly all do, needs no operation object (which would also keep
        // the text alive until the socket's next send) and no state machine.
        int sent;
        SocketError error;
        try
        {
            sent = socket.Send(bytes.Span, SocketFlags.None, out error);
        }
        catch (Exception e)
        {
            Free();
            return ValueTask.FromException(e);
        }

        if (error == SocketError.Success && sent == bytes.Length)
        {
            Free();
            return ValueTask.CompletedTask;
        }

        if (error is not (SocketError.Success or SocketError.WouldBlock))
        {
            Free();
            return ValueTask.FromException(Failed(new SocketException((int)error)));
        }

        var rest = bytes[(error == SocketError.Success ? sent : 0)..];
        ValueTask<int> send;
        try
        {
            send = socket.SendAsync(rest, SocketFlags.None, cancellationToken);
        }
        catch (Exception e)
        {
            Free();
            return ValueTask.FromException(e is SocketException ? Failed(e) : e);
        }

        return FinishSendAsync(send, rest, cancellationToken);
    }

    private async ValueTask SendWhenFreeAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken)
    {
        // The wait itself is not cancelled: a waiter that left would hand its turn to nobody. A send before it that
        // never ends is failed when the connection is cut, which frees the socket for those behind it.
        await turns.WaitAsync(CancellationToken.None);
        if (cancellationToken.IsCancellationRequested)
        {
            Free();
            throw new OperationCanceledException(cancellationToken);
        }

        ValueTask<int> send;
        try
        {
            send = socket.SendAsync(bytes, SocketFlags.None, cancellationToken);
        }
        catch (Exception e)
        {
            Free();
            throw e is SocketException ? Failed(e) : e;
        }

        await FinishSendAsync(send, bytes, cancellationToken);
    }

    /// <summary>Ends a send begun with the socket taken, and frees it.</summary>
    private async ValueTask FinishSendAsync(ValueTask<int> send, ReadOnlyMemory<byte> bytes,
        CancellationToken cancellationToken)
    {
        try
        {
            var sent = await send;
            while (sent < bytes.Length)
            {
                sent += await socket.SendAsync(bytes[sent..], SocketFlags.None, cancellationToken);
            }
        }
        catch (SocketException e)
        {
            throw Failed(e);
        }
        finally
        {
            Free();
        }
    }

    /// <summary>Frees the socket, for the next send waiting if there is one.</summary>
    private void Free()
    {
        if (Interlocked.Decrement(ref senders) != 0)
        {
            turns.Release();
        }
    }

    private static IOException Failed(Exception e) => new("The socket failed while sending.", e);
}

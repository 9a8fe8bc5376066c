/*
 * Forwards reads, writes, flushes and disposal to the inner stream, with every read override
 * passing its count through Seen. The callback runs before the reader receives the count, on
 * whichever thread completes the read, so a slow callback delays the reader and an exception from
 * it fails the read.
 */
namespace Solvarin.Online;

/// <summary>
/// The socket's connection stream, passed through unchanged, telling its owner how many bytes each
/// read brought. The WebSocket reader waits for whole frames; this is how the client sees a frame
/// begin before it is complete.
/// </summary>
internal sealed class ReadWatchingStream(Stream inner, Action<int> bytesRead) : Stream
{
    public override bool CanRead => inner.CanRead;

    /// <summary>
    /// False whatever the inner stream supports, in line with the length, position and seek
    /// members, which all throw.
    /// </summary>
    public override bool CanSeek => false;

    public override bool CanWrite => inner.CanWrite;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Seen(inner.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer) => Seen(inner.Read(buffer));

    /// <summary>
    /// The count is reported only once the read completes; a cancelled or failed read throws before
    /// reaching Seen.
    /// </summary>
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Seen(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

    /// <summary>
    /// Goes through the Memory overload, which already calls Seen; calling it here too would report
    /// the same bytes twice.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.WriteAsync(buffer, cancellationToken);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.WriteAsync(buffer, offset, count, cancellationToken);

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override ValueTask DisposeAsync() => inner.DisposeAsync();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>
    /// A count of 0, as at the end of the stream, is returned but not reported, so the callback
    /// sees only positive counts.
    /// </summary>
    private int Seen(int count)
    {
        if (count > 0)
        {
            bytesRead(count);
        }

        return count;
    }
}

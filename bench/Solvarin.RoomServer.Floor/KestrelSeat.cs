/*
 * Keeps one WebSocket to a single send at a time while any thread may call Send or Finish. Both go
 * through Start, which either claims the busy flag and enters Pump or leaves the bytes in the
 * queue. Pump loops while sends complete at once and hands a slower one to AwaitThenPumpAsync,
 * which re-enters Pump later. Both ask Next for more, and Next gives up the busy flag once the
 * queue is empty.
 */
using System.Net.WebSockets;

namespace Solvarin.RoomServer.Floor;

/// <summary>
/// A seat over Kestrel's WebSocket. A text is sent at once on the caller's thread when no send is in flight, and
/// queued behind the one in flight otherwise; whatever completes a send sends what was queued behind it.
/// </summary>
internal sealed class KestrelSeat : IFloorSeat
{
    // Stands in the queue for the close that follows the last text.
    private static readonly byte[] CloseMark = [];

    private readonly WebSocket socket;
    private readonly Queue<byte[]> queue = new();
    /// <summary>
    /// Guards the queue and both flags; no socket call is made while it is held.
    /// </summary>
    private readonly Lock gate = new();
    private bool busy;
    private bool finished;

    public KestrelSeat(WebSocket socket)
    {
        this.socket = socket;
    }

    /// <summary>
    /// The WebSocket writes its own frame header, so the pre-framed bytes are not used here.
    /// </summary>
    public void Send(byte[] text, byte[] framed) => Start(text);

    public void Finish()
    {
        lock (gate)
        {
            if (finished)
            {
                return;
            }

            // Set before the close is started, so later texts are refused and a second Finish
            // sends no second close.
            finished = true;
        }

        // Start refuses everything once finished is set, so the close has to be forced through; if
        // a send is in flight it queues behind the texts already waiting.
        Start(CloseMark, force: true);
    }

    private void Start(byte[] text, bool force = false)
    {
        lock (gate)
        {
            if (finished && !force)
            {
                return;
            }

            if (busy)
            {
                queue.Enqueue(text);
                return;
            }

            busy = true;
        }

        Pump(text);
    }

    private void Pump(byte[]? text)
    {
        while (text is not null)
        {
            ValueTask sending;
            try
            {
                sending = ReferenceEquals(text, CloseMark)
                    ? new ValueTask(socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None))
                    : socket.SendAsync(text.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
                return;
            }

            // A ValueTask may be consumed only once: it is either awaited over there or read by
            // Completed below, not both.
            if (!sending.IsCompleted)
            {
                _ = AwaitThenPumpAsync(sending);
                return;
            }

            if (!Completed(sending))
            {
                return;
            }

            text = Next();
        }
    }

    private async Task AwaitThenPumpAsync(ValueTask sending)
    {
        try
        {
            await sending;
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException
                                      or OperationCanceledException)
        {
            return;
        }

        Pump(Next());
    }

    private static bool Completed(ValueTask sending)
    {
        try
        {
            sending.GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException
                                      or OperationCanceledException)
        {
            return false;
        }
    }

    private byte[]? Next()
    {
        lock (gate)
        {
            if (queue.TryDequeue(out var next))
            {
                return next;
            }

            // Cleared under the same lock as the empty check; otherwise a text queued between the
            // two would wait with nobody left to send it.
            busy = false;
            return null;
        }
    }
}

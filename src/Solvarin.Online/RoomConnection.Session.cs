using System.Collections.Concurrent;

namespace Solvarin.Online;

public sealed partial class RoomConnection
{
    /// <summary>One joined room: its own bridge, send slot, received texts and lifetime.</summary>
    private sealed class Session
    {
        public readonly int Generation;
        public readonly NativeBridge Bridge;
        public readonly SemaphoreSlim SendGate = new(1, 1);
        public readonly ConcurrentQueue<string> Messages = new();

        // Never disposed: loops that outlive the session still read its token.
        public readonly CancellationTokenSource Lifetime;
        public readonly CancellationToken Token;
        private int stopped;
        private volatile bool connected;

        public Session(int generation, NativeBridge bridge, CancellationToken disposal, CancellationToken caller)
        {
            Generation = generation;
            Bridge = bridge;
            Lifetime = CancellationTokenSource.CreateLinkedTokenSource(disposal, caller);
            Token = Lifetime.Token;
        }

        public bool Connected
        {
            get => connected;
            set => connected = value;
        }

        public bool Stopped => Volatile.Read(ref stopped) == 1;

        /// <summary>Ends the session once: cancels its work and releases its bridge. Safe from any thread.</summary>
        public void Stop()
        {
            if (Interlocked.Exchange(ref stopped, 1) == 1)
            {
                return;
            }

            connected = false;
            try
            {
                Lifetime.Cancel();
            }
            finally
            {
                Bridge.Dispose();
            }
        }
    }
}

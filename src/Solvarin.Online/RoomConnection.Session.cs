namespace Solvarin.Online;

public sealed partial class RoomConnection
{
    /// <summary>One joined room: its own socket, received texts and lifetime.</summary>
    private sealed class Session
    {
        public readonly int Generation;
        public readonly RoomSocket Socket;

        // Never disposed: loops that outlive the session still read its token.
        public readonly CancellationTokenSource Lifetime;
        public readonly CancellationToken Token;
        private int stopped;
        private volatile bool connected;
        private volatile bool joined;

        public Session(int generation, RoomSocket socket, CancellationToken disposal, CancellationToken caller)
        {
            Generation = generation;
            Socket = socket;
            Lifetime = CancellationTokenSource.CreateLinkedTokenSource(disposal, caller);
            Token = Lifetime.Token;
        }

        public bool Connected
        {
            get => connected;
            set => connected = value;
        }

        /// <summary>The join text went out: from here a broken socket is a lost room, not a failed join.</summary>
        public bool Joined
        {
            get => joined;
            set => joined = value;
        }

        /// <summary>Set under the connection's lock once this session's first failure is recorded.</summary>
        public bool Failed { get; set; }

        public bool Stopped => Volatile.Read(ref stopped) == 1;

        /// <summary>Ends the session once: cancels its work and releases its socket. Safe from any thread.</summary>
        public void Stop()
        {
            if (Interlocked.Exchange(ref stopped, 1) == 1)
            {
                return;
            }

            // The socket first: cancelling the lifetime runs the callbacks of every waiting operation,
            // and the room must be released whatever they do.
            connected = false;
            try
            {
                Socket.Dispose();
            }
            finally
            {
                Lifetime.Cancel();
            }
        }
    }
}

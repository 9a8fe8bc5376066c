using System.Diagnostics;

namespace Solvarin.Online;

/// <summary>
/// A dedicated thread that owns one transport object and runs queued commands against it, one at a
/// time and in order. Callers never wait for the thread: they get a pending result at once.
/// </summary>
internal sealed class NativeBridge : IDisposable
{
    internal const int MaximumPending = 32;
    internal const string ThreadName = "Solvarin JNI bridge";
    internal const string FactoryMissingMessage = "Room transport factory is unavailable.";
    internal const string QueueFullMessage = "Native command queue is full.";

    private readonly Lock nativeGate = new();
    private readonly Queue<Work> pending = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly Func<IRoomTransport>? factory;
    private readonly Thread thread;
    private bool stopped;
    private Exception? fatal;

    public NativeBridge() : this(RoomConnection.NativeFactory)
    {
    }

    internal NativeBridge(Func<IRoomTransport>? factory)
    {
        this.factory = factory;
        thread = new Thread(Run) { IsBackground = true, Name = ThreadName };
        thread.Start();
    }

    /// <summary>The bridge thread's id, for checks that work never runs on a caller's thread.</summary>
    internal int ThreadId => thread.ManagedThreadId;

    /// <summary>Queues <paramref name="call"/> for the bridge thread; never blocks and never runs it here.</summary>
    public Task<T> Invoke<T>(Func<IRoomTransport, T> call)
    {
        // Continuations go to the task pool so a caller never borrows the bridge thread.
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (nativeGate)
        {
            if (stopped)
            {
                result.SetException(fatal ?? new ObjectDisposedException(nameof(NativeBridge)));
            }
            else if (fatal is not null)
            {
                result.SetException(fatal);
            }
            else if (pending.Count >= MaximumPending)
            {
                result.SetException(new InvalidOperationException(QueueFullMessage));
            }
            else
            {
                pending.Enqueue(new Work(
                    transport =>
                    {
                        T value;
                        try
                        {
                            value = call(transport);
                        }
                        catch (Exception error)
                        {
                            RoomConnection.Diagnose("jni_call_failed", error);
                            result.TrySetException(error);
                            return;
                        }

                        result.TrySetResult(value);
                    },
                    error => result.TrySetException(error)));
                wake.Set();
            }
        }

        return result.Task;
    }

    /// <summary>Stops the bridge; commands still queued are failed by the bridge thread.</summary>
    public void Dispose()
    {
        lock (nativeGate)
        {
            if (!stopped)
            {
                stopped = true;
                wake.Set();
            }
        }
    }

    /// <summary>Waits for the bridge thread to end; for shutdown checks.</summary>
    internal bool Join(TimeSpan timeout) => thread.Join(timeout);

    private void Run()
    {
        IRoomTransport? transport = null;
        try
        {
            if (factory is null)
            {
                throw new InvalidOperationException(FactoryMissingMessage);
            }

            transport = factory();
            Trace("bridge_ready");
            while (true)
            {
                Work? next = null;
                lock (nativeGate)
                {
                    if (stopped)
                    {
                        break;
                    }

                    if (pending.Count > 0)
                    {
                        next = pending.Dequeue();
                    }
                }

                if (next is null)
                {
                    wake.WaitOne();
                }
                else
                {
                    next.Run(transport);
                }
            }
        }
        catch (Exception error)
        {
            RoomConnection.Diagnose("bridge_failed", error);
            lock (nativeGate)
            {
                fatal = error;
            }
        }
        finally
        {
            lock (nativeGate)
            {
                stopped = true;
                while (pending.Count > 0)
                {
                    pending.Dequeue().Fail(fatal ?? new ObjectDisposedException(nameof(NativeBridge)));
                }

                wake.Dispose();
            }

            if (transport is not null)
            {
                try
                {
                    transport.Dispose();
                }
                catch (Exception)
                {
                    // Releasing a transport is best effort; the bridge is ending either way.
                }
            }
        }
    }

    private static void Trace(string stage) => Console.Error.WriteLine("SolvarinTransport " + stage);

    /// <summary>One queued command: <see cref="Run"/> completes its result with the call's value, <see cref="Fail"/> with an error.</summary>
    private sealed record Work(Action<IRoomTransport> Run, Action<Exception> Fail);
}

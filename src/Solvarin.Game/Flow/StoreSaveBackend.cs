namespace Solvarin.Game;

/// <summary>
/// The real save file through a <see cref="SaveStore"/> of its own, written off the main thread: a save hands
/// over a copy of the record, a background writer writes it durably, and saves that pile up while a write runs
/// are merged into the newest. <see cref="Flush"/> (quitting, going to the background) waits for the last one.
/// </summary>
public sealed class StoreSaveBackend(SaveStore store) : ISaveBackend
{
    private readonly object gate = new();
    private PlayerSave? waiting;
    private bool writing;
    private bool lastFailed;

    /// <summary>The store in the usual data directory.</summary>
    public StoreSaveBackend() : this(new SaveStore())
    {
    }

    public SaveStore Store { get; } = store;

    public string Warning => Store.Warning;

    public event Action? WriteFailed;

    public PlayerSave Load()
    {
        Flush();
        return Store.Load();
    }

    public bool Save(PlayerSave save)
    {
        // A record that breaks its own rules is refused here and now, with the store's own message.
        if (!SaveStore.Valid(save)) return Store.Save(save);
        // The main thread goes on changing its record: the writer gets a copy as it stands now.
        var copy = SaveStore.Copy(save);
        lock (gate)
        {
            waiting = copy;
            if (writing) return true;
            writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => WriteAll(), null);
        return true;
    }

    public bool Flush()
    {
        lock (gate)
        {
            while (writing) Monitor.Wait(gate);
            return !lastFailed;
        }
    }

    private void WriteAll()
    {
        while (true)
        {
            PlayerSave next;
            lock (gate)
            {
                if (waiting is null)
                {
                    writing = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                next = waiting;
                waiting = null;
            }
            var written = Store.Save(next);
            lock (gate) lastFailed = !written;
            if (!written) WriteFailed?.Invoke();
        }
    }
}

namespace Kapso.Engine;

/// <summary>How the last write of a <see cref="SaveWriter"/> went.</summary>
public readonly record struct SaveWriteResult(long Number, bool Written, Exception? Failure)
{
    public bool Failed => Failure != null;
}

/// <summary>
/// Writes a save file off the main thread. The main thread takes a <see cref="SaveFile.Snapshot"/>
/// (cheap: the document's bytes) and posts it; one background thread encrypts and commits it.
/// Posts that arrive while a write runs are coalesced: only the newest waits, so a burst of changes
/// costs at most two writes. Results are read back on the main thread with <see cref="TakeResult"/>.
/// </summary>
public sealed class SaveWriter : IDisposable
{
    readonly SaveFile file;
    readonly object gate = new();
    readonly Thread thread;
    byte[]? pending;
    long pendingNumber, lastPosted;
    bool writing, disposed;
    SaveWriteResult? result;

    public SaveWriter(SaveFile file)
    {
        this.file = file;
        thread = new Thread(Run) { IsBackground = true, Name = "save writer", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Queues a snapshot to be written; a snapshot still waiting is replaced. Returns its number.</summary>
    public long Post(byte[] plain)
    {
        lock (gate)
        {
            if (disposed) throw new ObjectDisposedException(nameof(SaveWriter));
            pending = plain;
            pendingNumber = ++lastPosted;
            Monitor.PulseAll(gate);
            return pendingNumber;
        }
    }

    /// <summary>A write is queued or running.</summary>
    public bool IsBusy { get { lock (gate) return writing || pending != null; } }

    /// <summary>
    /// Drops a snapshot still waiting and waits for the write that runs, so that a write on the
    /// main thread that follows comes last. True when the writer is idle within the time.
    /// </summary>
    public bool Drain(int timeoutMs = 10_000)
    {
        lock (gate)
        {
            pending = null;
            var until = Environment.TickCount64 + timeoutMs;
            while (writing)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)left);
            }
            return true;
        }
    }

    /// <summary>Waits until everything posted is written (tests and benchmarks).</summary>
    public bool WaitIdle(int timeoutMs = 10_000)
    {
        lock (gate)
        {
            var until = Environment.TickCount64 + timeoutMs;
            while (writing || pending != null)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)left);
            }
            return true;
        }
    }

    /// <summary>The result of the newest finished write not yet taken, if any (main thread).</summary>
    public SaveWriteResult? TakeResult()
    {
        lock (gate)
        {
            var r = result;
            result = null;
            return r;
        }
    }

    void Run()
    {
        while (true)
        {
            byte[] plain;
            long number;
            lock (gate)
            {
                while (pending == null && !disposed) Monitor.Wait(gate);
                if (pending == null) return;
                plain = pending;
                number = pendingNumber;
                pending = null;
                writing = true;
            }
            SaveWriteResult outcome;
            try { outcome = new SaveWriteResult(number, file.Commit(plain), null); }
            catch (Exception e) { outcome = new SaveWriteResult(number, false, e); }
            lock (gate)
            {
                result = outcome;
                writing = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Stops the thread after the write that runs; a snapshot still waiting is dropped (write it on the main thread first).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            pending = null;
            Monitor.PulseAll(gate);
        }
        thread.Join(10_000);
    }
}

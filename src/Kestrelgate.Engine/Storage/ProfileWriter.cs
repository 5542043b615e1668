using System.Diagnostics;

namespace Kestrelgate.Engine.Storage;

/// <summary>
/// Persists profile changes on a background thread. The game thread records each change in a
/// pending map (latest state per key, plus a "wipe first" flag for delete-all) under a short lock;
/// the writer swaps that map for an empty one and commits it as one transaction, so a burst of
/// writes to one key costs one row update. The first change after a commit opens a batch window;
/// when it closes, or when someone flushes, the batch goes to disk.
/// <para>
/// A failed commit (disk full, file locked by another program, folder gone read-only) is logged
/// once, its changes go back into the pending map under any newer ones, and the writer retries
/// with a growing delay. The game keeps running from memory meanwhile.
/// </para>
/// </summary>
internal sealed class ProfileWriter
{
    readonly object gate = new();
    readonly ProfileDatabase db;
    readonly ProfileStoreOptions options;
    readonly Thread thread;

    // Guarded by gate.
    Dictionary<string, ProfileValue> pending = new(64);
    bool pendingWipe;
    bool hasPending;
    long batchStarted;
    long enqueued, persisted;
    int attempts;
    bool failing;
    long retryAt;
    TimeSpan retryDelay;
    bool flushRequested, closing, stopped;

    // Writer thread only.
    Dictionary<string, ProfileValue> inflight = new(64);
    bool checkpointFailureLogged;

    public ProfileWriter(ProfileDatabase db, ProfileStoreOptions options)
    {
        this.db = db;
        this.options = options;
        retryDelay = options.RetryDelayMin;
        // Background so a store that was never closed cannot keep the process alive.
        thread = new Thread(Run) { IsBackground = true, Name = "profile-writer" };
        thread.Start();
    }

    public string FilePath => db.FilePath;

    /// <summary>True while commits are failing and changes are held in memory only.</summary>
    public bool Failing { get { lock (gate) return failing; } }

    public void Enqueue(string key, in ProfileValue value)
    {
        lock (gate)
        {
            pending[key] = value;
            Touch();
        }
    }

    public void EnqueueWipe()
    {
        lock (gate)
        {
            pending.Clear();
            pendingWipe = true;
            Touch();
        }
    }

    /// <summary>Queues the whole profile as it stands in memory, replacing what the file holds.</summary>
    public void EnqueueAll(Dictionary<string, ProfileValue> values)
    {
        lock (gate)
        {
            pending.Clear();
            pendingWipe = true;
            foreach (var (key, value) in values) pending[key] = value;
            Touch();
        }
    }

    void Touch()
    {
        enqueued++;
        if (hasPending) return;
        hasPending = true;
        batchStarted = Stopwatch.GetTimestamp();
        // All waiters: a thread blocked in Flush must not swallow the writer's wake-up.
        Monitor.PulseAll(gate);
    }

    /// <summary>
    /// Blocks until every change made before the call is committed. Returns false, without waiting
    /// further, when a commit attempt made after the call failed or the writer has stopped.
    /// </summary>
    public bool Flush()
    {
        lock (gate)
        {
            long target = enqueued;
            int attemptsBefore = attempts;
            while (persisted < target)
            {
                if (stopped || (failing && attempts > attemptsBefore)) return false;
                flushRequested = true;
                Monitor.PulseAll(gate);
                Monitor.Wait(gate);
            }
            return true;
        }
    }

    /// <summary>Commits what is pending (one last try if commits are failing) and stops the thread.</summary>
    public bool Close()
    {
        lock (gate)
        {
            closing = true;
            Monitor.PulseAll(gate);
        }
        if (!thread.Join(options.CloseTimeout))
        {
            Log.Error($"Profile: the writer for {db.FilePath} did not finish within {options.CloseTimeout.TotalSeconds:0} s; the latest changes may be lost.");
            return false;
        }
        bool clean;
        lock (gate) clean = persisted == enqueued;
        try
        {
            db.CloseCleanly();
        }
        catch (Exception e)
        {
            Log.Warn($"Profile: closing {db.FilePath} failed ({e.Message}).");
        }
        return clean;
    }

    enum Work { Stop, Batch, Checkpoint }

    void Run()
    {
        while (true)
        {
            Work work;
            bool wipe = false;
            long generation = 0;
            lock (gate)
            {
                work = WaitForWork();
                if (work == Work.Batch)
                {
                    (pending, inflight) = (inflight, pending);
                    wipe = pendingWipe;
                    pendingWipe = false;
                    hasPending = false;
                    flushRequested = false;
                    generation = enqueued;
                }
            }
            if (work == Work.Stop) break;
            if (work == Work.Checkpoint)
            {
                TryCheckpoint();
                continue;
            }

            string? error = null;
            try
            {
                db.WriteBatch(inflight, wipe);
            }
            catch (Exception e)
            {
                // Never let a disk problem escape the thread: that would end the process.
                error = e.Message;
            }

            // Only this thread changes failing, so it may read it unlocked; logging before the
            // outcome is published keeps the log in order with what a flusher sees, and keeps
            // the game thread from waiting on the log behind the lock.
            if (error == null && failing) Log.Info($"Profile: saving to {db.FilePath} works again.");
            if (error != null && !failing) Log.Warn($"Profile: cannot save to {db.FilePath} ({error}); keeping changes in memory and retrying.");

            bool giveUp = false;
            lock (gate)
            {
                attempts++;
                if (error == null)
                {
                    persisted = generation;
                    failing = false;
                    retryDelay = options.RetryDelayMin;
                }
                else
                {
                    PutBack(wipe);
                    failing = true;
                    retryAt = Stopwatch.GetTimestamp() + (long)(retryDelay.TotalSeconds * Stopwatch.Frequency);
                    retryDelay = retryDelay * 2 > options.RetryDelayMax ? options.RetryDelayMax : retryDelay * 2;
                    giveUp = closing;
                }
                Monitor.PulseAll(gate);
            }
            // Outside the lock: clearing costs the map's capacity, and the game thread may be waiting.
            if (error == null) inflight.Clear();

            if (giveUp)
            {
                Log.Error($"Profile: could not save the last changes to {db.FilePath} before closing ({error}).");
                break;
            }
            if (error == null && db.CheckpointOwed && Environment.TickCount64 >= db.CheckpointDue) TryCheckpoint();
        }
        lock (gate)
        {
            stopped = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Under the lock: waits until there is something to do.</summary>
    Work WaitForWork()
    {
        while (true)
        {
            if (!hasPending)
            {
                if (closing) return Work.Stop;
                if (!db.CheckpointOwed)
                {
                    Monitor.Wait(gate);
                    continue;
                }
                // Quiet now: sync the last commits a little later rather than at the next change.
                long untilDue = db.CheckpointDue - Environment.TickCount64;
                if (untilDue <= 0) return Work.Checkpoint;
                Monitor.Wait(gate, (int)Math.Min(untilDue, int.MaxValue));
                continue;
            }
            if (closing || flushRequested) return Work.Batch;
            long due = failing ? retryAt : batchStarted + (long)(options.BatchWindow.TotalSeconds * Stopwatch.Frequency);
            long wait = due - Stopwatch.GetTimestamp();
            if (wait <= 0) return Work.Batch;
            Monitor.Wait(gate, TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
        }
    }

    /// <summary>Writer thread, outside the lock.</summary>
    void TryCheckpoint()
    {
        try
        {
            db.Checkpoint();
        }
        catch (Exception e)
        {
            if (!checkpointFailureLogged)
            {
                checkpointFailureLogged = true;
                Log.Info($"Profile: checkpoint of {db.FilePath} failed ({e.Message}); will retry.");
            }
        }
    }

    /// <summary>Under the lock: returns a failed batch to the pending map without undoing newer changes.</summary>
    void PutBack(bool wipe)
    {
        if (!pendingWipe)
        {
            // A delete-all made since the failed batch supersedes all of it; otherwise the newer
            // pending state of a key wins over the failed one.
            foreach (var (key, value) in inflight)
                pending.TryAdd(key, value);
            pendingWipe = wipe;
        }
        inflight.Clear();
        if (!hasPending)
        {
            hasPending = true;
            batchStarted = Stopwatch.GetTimestamp();
        }
    }
}

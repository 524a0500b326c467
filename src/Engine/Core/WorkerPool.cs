namespace Rotmarch.Engine;

/// <summary>Items of one parallel run: each index is handed to exactly one thread.</summary>
internal interface IParallelWork
{
    /// <summary>Must not throw: a worker thread has nobody to tell.</summary>
    void Run(int index);
}

/// <summary>
/// A few threads that stay for the process's life and share out the items of a run with the calling thread. A run
/// allocates nothing: the threads wait on their own semaphore, claim items from one counter and count them done.
/// </summary>
internal sealed class WorkerPool
{
    private static WorkerPool? s_Shared;
    private static readonly object s_Gate = new();

    /// <summary>The engine's pool, made at its first use; null on a machine with a single core.</summary>
    internal static WorkerPool? Shared
    {
        get
        {
            if (s_Shared is not null) return s_Shared;
            lock (s_Gate)
            {
                var n = Math.Clamp(Environment.ProcessorCount - 1, 0, MAX_WORKERS);
                if (s_Shared is null && n > 0) s_Shared = new WorkerPool(n);
                return s_Shared;
            }
        }
    }

    // Beyond a few threads the runs are too short to feed them: waking one costs about what it gains.
    internal const int MAX_WORKERS = 4;

    private readonly SemaphoreSlim[] m_Wake;
    private IParallelWork? m_Work;
    private int m_Count;
    // The run's number in the high half, the next unclaimed item in the low half: a thread that wakes late for a run
    // already finished cannot claim an item of the next one with the last one's work.
    private long m_Claim;
    private int m_Done;
    private int m_Run;
    private int m_Busy;
    // 1 while a worker is up (woken, working or waiting a moment for the next run), 0 once it goes to sleep
    private readonly int[] m_Up;

    // Waking a sleeping thread takes longer than a run of blends: a caller wakes the workers before it gets to its
    // first run and they stay up between its runs, until it lets them rest or a moment passes without a run.
    private static readonly long s_StayUp = System.Diagnostics.Stopwatch.Frequency / 5000;
    private long m_UpUntil;

    private WorkerPool(int workers)
    {
        m_Wake = new SemaphoreSlim[workers];
        m_Up = new int[workers];
        for (var i = 0; i < workers; i++)
        {
            m_Wake[i] = new SemaphoreSlim(0);
            var index = i;
            var t = new Thread(() => Loop(index)) { IsBackground = true, Name = "Engine worker " + (i + 1) };
            t.Start();
        }
    }

    /// <summary>Sends the workers to sleep after their current items: no run is coming soon.</summary>
    internal void Rest() => Volatile.Write(ref m_UpUntil, 0);

    /// <summary>Gets the sleeping workers up for a run soon to come.</summary>
    internal void Wake(int count)
    {
        Volatile.Write(ref m_UpUntil, System.Diagnostics.Stopwatch.GetTimestamp() + s_StayUp);
        var n = Math.Min(m_Wake.Length, count);
        for (var i = 0; i < n; i++)
            if (Interlocked.Exchange(ref m_Up[i], 1) == 0) m_Wake[i].Release();
    }

    internal int Workers => m_Wake.Length;

    /// <summary>Runs shared out so far.</summary>
    internal long Runs => Volatile.Read(ref m_Run);

    /// <summary>
    /// Runs every item once, on this thread and the workers, and returns when all are done; false (nothing run) while
    /// another thread's run holds the pool, so the caller runs the items itself.
    /// </summary>
    internal bool TryRun(IParallelWork work, int count)
    {
        if (count <= 0) return true;
        if (Interlocked.CompareExchange(ref m_Busy, 1, 0) != 0) return false;
        try
        {
            m_Work = work;
            m_Count = count;
            m_Done = 0;
            var run = ++m_Run;
            Volatile.Write(ref m_Claim, (long)run << 32);
            Wake(count - 1);
            Claim();
            var spin = new SpinWait();
            while (Volatile.Read(ref m_Done) < count) spin.SpinOnce(-1);
            m_Work = null;
            return true;
        }
        finally
        {
            Volatile.Write(ref m_Busy, 0);
        }
    }

    private void Loop(int index)
    {
        var wake = m_Wake[index];
        while (true)
        {
            wake.Wait();
            var spin = new SpinWait();
            while (Claim() || System.Diagnostics.Stopwatch.GetTimestamp() < Volatile.Read(ref m_UpUntil)) spin.SpinOnce(-1);
            Interlocked.Exchange(ref m_Up[index], 0);
            // a run published before the flag fell woke nobody here: the full fence above lets this look see it
            Claim();
        }
    }

    /// <summary>Works on the current run's items while some are unclaimed; whether it did any.</summary>
    private bool Claim()
    {
        var any = false;
        while (true)
        {
            var c = Volatile.Read(ref m_Claim);
            // The work and count were published before this claim value and stay until its run is done, which needs
            // this item claimed: should another thread claim it first, the exchange below fails and the loop reads
            // again. Run numbers only grow, so an old claim value never comes back.
            var work = m_Work;
            var count = m_Count;
            var index = (int)(c & 0xFFFFFFFF);
            if (work is null || index >= count) return any;
            if (Interlocked.CompareExchange(ref m_Claim, c + 1, c) != c) continue;
            work.Run(index);
            any = true;
            Interlocked.Increment(ref m_Done);
        }
    }
}

namespace Rotmarch.Logging;

/// <summary>
/// Fixed ring that hands messages from the logging threads to one appender worker. The reader never waits;
/// writers exclude each other for the few stores of one slot, so any thread may log.
/// </summary>
public sealed class LogQueue
{
    private const int DROP_COUNT = 5;

    private readonly LogObject[] m_Logs;
    private int m_WriteIndex;
    private int m_WriteIndexNext;
    private int m_ReadIndex;
    private int m_InvalidateStamp;
    private int m_Count;
    private readonly int m_Size;
    private bool m_WaitIfFull;

    // Odd while a writer fills the slot: lets the reader notice a slot overwritten under it.
    private readonly int[] m_SlotVersions;
    private readonly LogObject m_ReadCopy = new();
    private readonly int m_DropCount;
    private int m_WriterGate;

    public LogQueue(int size, bool waitIfFull)
    {
        if (size < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "LogQueue: a ring needs at least 2 slots");
        }
        m_Size = size;
        m_WaitIfFull = waitIfFull;
        m_Logs = new LogObject[size];
        for (int i = 0; i < size; i++)
        {
            m_Logs[i] = new LogObject();
        }
        m_SlotVersions = new int[size];
        // A ring of 5 or fewer slots would otherwise drop the entry just written as well.
        m_DropCount = Math.Min(DROP_COUNT, size - 1);
    }

    /// <summary>When false, a full ring drops its oldest entries; when true it keeps them and refuses the new one.</summary>
    public bool WaitIfFull
    {
        get => Volatile.Read(ref m_WaitIfFull);
        set => Volatile.Write(ref m_WaitIfFull, value);
    }

    public int Size => m_Size;

    /// <summary>Writes one message; false when it was dropped (queue invalidated, or full and keeping its entries).</summary>
    public bool Enqueue(string? sessionId, E_LogType type, string? group, ulong timeSinceStartup, string? message,
        string? callStack, object? uObject, E_StateType state)
    {
        if (Volatile.Read(ref m_InvalidateStamp) == 1)
        {
            return false;
        }

        EnterWriter();
        try
        {
            int write = m_WriteIndex;
            bool waitIfFull = Volatile.Read(ref m_WaitIfFull);
            if (waitIfFull)
            {
                int after = write + 1 == m_Size ? 0 : write + 1;
                if (after == Volatile.Read(ref m_ReadIndex))
                {
                    return false;
                }
            }

            Interlocked.Increment(ref m_Count);

            Interlocked.Increment(ref m_SlotVersions[write]);
            m_Logs[write].Fill(sessionId, type, group, timeSinceStartup, message, callStack, null, state);
            Interlocked.Increment(ref m_SlotVersions[write]);

            // Indexes move in one atomic store of the wrapped value: an increment followed by a wrap would
            // show the reader an index equal to the size for a moment, and an empty ring as a full one.
            int next = write + 1 == m_Size ? 0 : write + 1;
            Interlocked.Exchange(ref m_WriteIndexNext, next);

            if (!waitIfFull && next == Volatile.Read(ref m_ReadIndex))
            {
                Interlocked.CompareExchange(ref m_ReadIndex, (next + m_DropCount) % m_Size, next);
            }

            if (Volatile.Read(ref m_InvalidateStamp) == 1)
            {
                Interlocked.Exchange(ref m_WriteIndexNext, write);
                Interlocked.Decrement(ref m_Count);
                return false;
            }

            Interlocked.Exchange(ref m_WriteIndex, next);
            return true;
        }
        finally
        {
            Volatile.Write(ref m_WriterGate, 0);
        }
    }

    /// <summary>
    /// The oldest entry, or null when empty or invalidated. The result is a reader-owned copy, valid until the
    /// next <see cref="Dequeue"/> or <see cref="Peek"/> on this queue.
    /// </summary>
    public LogObject? Dequeue() => Read(remove: true);

    /// <summary>The oldest entry without removing it (same copy rules as <see cref="Dequeue"/>).</summary>
    public LogObject? Peek() => Read(remove: false);

    public bool IsSomethingToRead() =>
        Volatile.Read(ref m_ReadIndex) != Volatile.Read(ref m_WriteIndex) && Volatile.Read(ref m_InvalidateStamp) == 0;

    public int Count() => Volatile.Read(ref m_Count);

    public void Invalidate() => Interlocked.CompareExchange(ref m_InvalidateStamp, 1, 0);

    public void Validate() => Interlocked.CompareExchange(ref m_InvalidateStamp, 0, 1);

    public bool IsInvalidated => Volatile.Read(ref m_InvalidateStamp) == 1;

    private void EnterWriter()
    {
        if (Interlocked.CompareExchange(ref m_WriterGate, 1, 0) == 0)
        {
            return;
        }
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref m_WriterGate, 1, 0) != 0)
        {
            spin.SpinOnce(-1);
        }
    }

    private LogObject? Read(bool remove)
    {
        var spin = new SpinWait();
        while (true)
        {
            if (Volatile.Read(ref m_InvalidateStamp) == 1)
            {
                return null;
            }
            int read = Volatile.Read(ref m_ReadIndex);
            if (read == Volatile.Read(ref m_WriteIndex))
            {
                return null;
            }

            int version = Volatile.Read(ref m_SlotVersions[read]);
            if ((version & 1) == 0)
            {
                m_ReadCopy.CopyFrom(m_Logs[read]);
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref m_SlotVersions[read]) == version)
                {
                    if (!remove)
                    {
                        if (Volatile.Read(ref m_ReadIndex) == read)
                        {
                            return m_ReadCopy;
                        }
                    }
                    else
                    {
                        int next = read + 1 == m_Size ? 0 : read + 1;
                        // Fails only when a writer dropped the oldest entries meanwhile: read the new oldest.
                        if (Interlocked.CompareExchange(ref m_ReadIndex, next, read) == read)
                        {
                            Interlocked.Decrement(ref m_Count);
                            return m_ReadCopy;
                        }
                    }
                }
            }
            spin.SpinOnce(-1);
        }
    }
}

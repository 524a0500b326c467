/*
 * Sends log messages to a server from a background thread, so that logging threads only pay for a
 * write into a ring. LogMessage filters by group and enqueues; the Worker waits until the server
 * list is ranked, connects, moves the oldest entry into m_Head and sends it as a JSON line.
 * Disable closes the queue and stops the worker, and Enable starts a new one that reopens the
 * queue. Unsent entries stay in the ring and in m_Head, so a pause and resume carries on with
 * them.
 */
using System.Globalization;

namespace Rotmarch.Logging;

/// <summary>Streams live messages, one JSON line each, to the fastest reachable server of a ranked list.</summary>
public class SocketAppender : LogAppender
{
    public static int MINIMUM_LOG_POOL_SIZE = 32;

    private Worker? m_Worker;
    private readonly ServerList m_Servers;
    private readonly LogQueue m_LogQueue;
    private readonly List<string> m_AllowedGroups = new();
    private readonly bool m_UseAllowedGroups;

    // The entry being delivered, taken from the ring so that a writer overrunning the ring cannot change it
    // under the send; it outlives a worker, so a resumed worker retries it first.
    private readonly LogObject m_Head = new();
    /// <summary>
    /// True from the moment an entry leaves the ring until it is fully sent or given up.
    /// </summary>
    private bool m_HasHead;

    public SocketAppender(ServerList servers, int logPoolSize, bool waitIfFull, bool useAllowedGroups)
    {
        // Too small a pool is raised, not refused. The ring keeps one slot free, so 32 slots hold
        // at most 31 waiting messages.
        if (logPoolSize < MINIMUM_LOG_POOL_SIZE)
        {
            LogHost.Error(string.Format(CultureInfo.InvariantCulture,
                "SocketAppender: Can't set lower ({0}) log pool than is allowed ({1})", logPoolSize, MINIMUM_LOG_POOL_SIZE));
            logPoolSize = MINIMUM_LOG_POOL_SIZE;
        }
        m_LogQueue = new LogQueue(logPoolSize, waitIfFull);
        m_Servers = servers;
        m_UseAllowedGroups = useAllowedGroups;
        // Has to come last: the worker uses the queue and the server list as soon as it is
        // created.
        Enable();
    }

    ~SocketAppender()
    {
        try
        {
            m_Worker?.Disable(false);
        }
        catch
        {
            // Nothing can be reported from a finaliser.
        }
    }

    internal LogQueue Queue => m_LogQueue;

    internal Worker? CurrentWorker => m_Worker;

    public void Enable()
    {
        // A worker that stopped by itself still occupies the field, so Disable has to clear it
        // before this starts another.
        m_Worker ??= new Worker(this);
    }

    public void Disable(bool waitForQuit = false)
    {
        var worker = m_Worker;
        if (worker is null)
        {
            return;
        }
        worker.Disable(waitForQuit);
        m_Worker = null;
    }

    public override void LogMessage(E_LogType type, string group, ulong timeSinceStartup, string message, string stack, object? uObject)
    {
        // Read once into a local, because Disable on another thread may set the field to null
        // between the check and the use.
        var worker = m_Worker;
        if (worker is null || !worker.IsRunning())
        {
            return;
        }
        if (m_UseAllowedGroups)
        {
            lock (m_AllowedGroups)
            {
                // With the filter on and no group added yet, every message is dropped here.
                if (!m_AllowedGroups.Contains(group))
                {
                    return;
                }
            }
        }
        // The result is ignored, so a message that the ring refuses is lost without a report and
        // the logging thread does not wait for room.
        m_LogQueue.Enqueue(SessionIdentifier, type, group, timeSinceStartup, message, stack, uObject, State);
    }

    public void AddAllowedGroup(string group)
    {
        lock (m_AllowedGroups)
        {
            m_AllowedGroups.Add(group);
        }
    }

    public override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            State = E_StateType.Paused;
            // Waits for the worker, so a pause can hold the calling thread for up to a second.
            Disable(true);
        }
        else
        {
            State = E_StateType.Running;
            Enable();
        }
    }

    public override void Dispose()
    {
        Disable(false);
        GC.SuppressFinalize(this);
    }

    /// <summary>The sending thread; it alone uses the socket.</summary>
    public sealed class Worker
    {
        public const int MAX_CONNECTION_TRY_COUNT = 2;

        private readonly SocketAppender m_Parent;
        private int m_Running;
        private int m_TerminateSelf;
        private int m_Passes;

        /// <summary>Turns of the worker's loop so far; two more than seen means one whole turn came after.</summary>
        internal int Passes => Volatile.Read(ref m_Passes);
        /// <summary>
        /// Set when the worker gives up by itself; the finally block then closes the queue, as
        /// Disable would have done.
        /// </summary>
        private bool m_InvalidateQueue;
        private volatile SocketSender? m_Socket;
        private readonly Thread m_WorkThread;
        public int ConnectionTryCount;

        public Worker(SocketAppender parent)
        {
            m_Parent = parent;
            m_Running = 1;
            m_TerminateSelf = 0;
            ConnectionTryCount = 0;
            // Reopens the queue that an earlier Disable closed, without emptying it. While it
            // stays closed, Enqueue refuses messages and the worker finds nothing to read.
            parent.m_LogQueue.Validate();
            m_WorkThread = new Thread(SocketSenderMain) { IsBackground = true, Name = "SocketAppender" };
            m_WorkThread.Start();
        }

        ~Worker()
        {
            try
            {
                m_Socket?.Disconnect();
                m_Socket = null;
            }
            catch (Exception e)
            {
                LogHost.Info("m_Soket.Close() exception " + e);
            }
        }

        internal bool IsAlive => m_WorkThread.IsAlive;

        public void Disable(bool waitForQuit)
        {
            // Closes the queue first, so no message is added for a worker that is about to stop.
            // The flag is set before the socket is told to quit, so that the loop ends instead of
            // connecting again.
            m_Parent.m_LogQueue.Invalidate();
            Interlocked.CompareExchange(ref m_TerminateSelf, 1, 0);
            m_Socket?.Quit();
            if (waitForQuit)
            {
                // Gives up after one second, so the thread may still be running when this returns.
                m_WorkThread.Join(1000);
            }
        }

        public bool IsRunning() => Volatile.Read(ref m_Running) == 1;

        private bool Terminating => Volatile.Read(ref m_TerminateSelf) == 1;

        private void SocketSenderMain()
        {
            try
            {
                while (!Terminating)
                {
                    Interlocked.Increment(ref m_Passes);
                    // The count rises before each attempt, so three attempts are made (1, 2, 3)
                    // and the pass that finds 3 stops the worker.
                    if (ConnectionTryCount > MAX_CONNECTION_TRY_COUNT)
                    {
                        LogHost.Info("ZKGLogger: SocketAppender: Connection count try reached MAX: Socket Appender Disabling");
                        m_InvalidateQueue = true;
                        break;
                    }
                    // Waiting for the ranking uses up no connection attempts; until someone ranks
                    // the list, nothing is sent.
                    if (!m_Parent.m_Servers.IsOptimal)
                    {
                        Thread.Sleep(20);
                        continue;
                    }
                    if (m_Socket is not { Connected: true })
                    {
                        try
                        {
                            ConnectionTryCount++;
                            var socket = new SocketSender();
                            m_Socket = socket;
                            // Covers a Disable that ran before the new socket was stored: it had
                            // no socket to quit, so the worker does it here.
                            if (Terminating)
                            {
                                socket.Quit();
                            }
                            socket.Connect(m_Parent.m_Servers);
                            Thread.Sleep(20);
                        }
                        catch
                        {
                            // An exception while connecting ends the worker at once; the attempt
                            // limit matters only when Connect returns without a connection.
                            m_InvalidateQueue = true;
                            break;
                        }
                    }
                    if (m_Parent.m_HasHead || m_Parent.m_LogQueue.IsSomethingToRead())
                    {
                        if (m_Socket is { Connected: true } && !SendMessage())
                        {
                            // A failed send drops the connection but grants a fresh set of
                            // attempts. The entry's own SendTryCount keeps one bad message from
                            // repeating this forever.
                            ConnectionTryCount = 0;
                            DisconnectSocket();
                        }
                        // Paces the sending to one message per pass, which is fewer than 59 a
                        // second.
                        Thread.Sleep(17);
                    }
                    else
                    {
                        Thread.Sleep(100);
                    }
                }
            }
            finally
            {
                // Cleared first, so LogMessage turns callers away before the queue and the socket
                // are closed.
                Interlocked.CompareExchange(ref m_Running, 0, 1);
                if (m_InvalidateQueue)
                {
                    m_Parent.m_LogQueue.Invalidate();
                }
                DisconnectSocket();
            }
        }

        private void DisconnectSocket()
        {
            try
            {
                m_Socket?.Disconnect();
            }
            catch (Exception e)
            {
                LogHost.Info("m_Soket.Close() exception " + e);
            }
            // Done even if Disconnect threw, so the next pass builds a new socket.
            m_Socket = null;
        }

        /// <summary>Delivers or drops the oldest entry; false when its send failed.</summary>
        private bool SendMessage()
        {
            var parent = m_Parent;
            if (!parent.m_HasHead)
            {
                var next = parent.m_LogQueue.Dequeue();
                if (next is null)
                {
                    // The queue can be closed between the loop's check and this read. Nothing
                    // failed, so the connection is kept.
                    return true;
                }
                // The dequeued object is reused by the next read, so its contents are copied into
                // the appender's own entry.
                parent.m_Head.CopyFrom(next);
                parent.m_HasHead = true;
            }

            var head = parent.m_Head;
            if (head.SendTryCount > 0)
            {
                try
                {
                    // Counted before the attempt, so an exception uses it up too. An entry that
                    // starts with 3 is tried three times, and the fourth call drops it.
                    head.SendTryCount--;
                    byte[] bytes = LoggerUtility.Utf8.GetBytes(head.ToJsonString(true));
                    var socket = m_Socket;
                    int sent = socket is null ? 0 : socket.Send(bytes);
                    if (sent < bytes.Length)
                    {
                        // Counting a short send as delivered would lose the line without a trace.
                        throw new IOException("sent " + sent + " of " + bytes.Length + " bytes");
                    }
                    // Cleared only after the whole line went out; after a short send the full line
                    // is sent again over a new connection.
                    parent.m_HasHead = false;
                    return true;
                }
                catch (Exception e)
                {
                    LogHost.Info("Socket send exception: " + e);
                    return false;
                }
            }

            try
            {
                // No tries are left, so the entry is dropped. Returning true keeps the connection
                // and lets the next entry follow.
                parent.m_HasHead = false;
                head.Clear();
                return true;
            }
            catch (Exception e)
            {
                LogHost.Info("Socket send wrong log exception: " + e);
                return false;
            }
        }
    }
}

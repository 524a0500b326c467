/*
 * Collects log messages at or above a level in a queue, which a background worker writes to disk,
 * and delivers messages kept from earlier runs to a server. The first worker waits for
 * CheckFromLastRunFinished, then gathers the pending file, the tail of the last session log and
 * the crash messages into the pending list. After that, its loop sends pending messages at
 * intervals and drains the queue into the session log. A message at the terminating level goes to
 * the crash file and ends the worker. Pausing stops the worker, and resuming makes a new one that
 * continues the session log.
 */
namespace Rotmarch.Logging;

/// <summary>
/// Keeps the evidence of a failing run: a rolling session log, a crash file for a terminating message, and a
/// pending list delivered to a random log server in the next run.
/// </summary>
public class ExceptionAppender : LogAppender
{
    public static string FILE_MAIN = string.Empty;
    public static string FILE_PENDING = string.Empty;
    public static string FILE_CRASH = string.Empty;
    public static string PERSISTENT_PATH = string.Empty;

    private readonly E_LogType m_LogEqAbove;
    private readonly E_LogType m_TerminateEqAbove;
    private Worker? m_Worker;
    private readonly LogQueue m_Queue;
    private readonly int m_NumberOfMostRecentLogs;
    private readonly int m_LogClearCount;
    private readonly float m_SendPendingTimeout;
    /// <summary>
    /// Held here rather than in the worker, so that a worker made after a pause knows where the
    /// last record ended and how many the file holds.
    /// </summary>
    private long m_MainFileSize;
    private int m_MainLogsCount;
    private volatile ServerList? m_Servers;

    // Each appender keeps its own paths: the static ones are overwritten by the newest appender.
    private readonly string m_FileMain;
    private readonly string m_FilePending;
    private readonly string m_FileCrash;

    public ExceptionAppender(ServerList? servers, E_LogType logEqAbove, E_LogType terminateEqAbove, int logPoolSize,
        bool waitIfFull, int numberOfMostRecentLogs, int logClearCount, float sendPendingTimeout)
    {
        PERSISTENT_PATH = LogHost.Current.PersistentDataPath;
        FILE_MAIN = PERSISTENT_PATH + "/session.log";
        FILE_PENDING = PERSISTENT_PATH + "/session_pending.log";
        FILE_CRASH = PERSISTENT_PATH + LoggerUtility.FILE_CRASH;
        m_FileMain = FILE_MAIN;
        m_FilePending = FILE_PENDING;
        m_FileCrash = FILE_CRASH;

        m_Servers = servers;
        m_LogEqAbove = logEqAbove;
        m_TerminateEqAbove = terminateEqAbove;
        m_Queue = new LogQueue(logPoolSize, waitIfFull);
        m_NumberOfMostRecentLogs = numberOfMostRecentLogs;
        m_LogClearCount = logClearCount;
        m_SendPendingTimeout = sendPendingTimeout;

        // Comes last, because the new thread reads the fields set above.
        m_Worker = new Worker(this, isFirstRun: true);
        m_Worker.Start();
    }

    /// <summary>The log servers; a sending pass waits while there are none.</summary>
    public ServerList? Servers
    {
        get => m_Servers;
        set => m_Servers = value;
    }

    public bool IsTerminating => m_Worker is { } worker && worker.IsTerminating;

    /// <summary>True while a worker thread runs.</summary>
    public bool IsWorkerAlive => m_Worker is { } worker && worker.IsAlive;

    internal Worker? CurrentWorker => m_Worker;

    internal LogQueue Queue => m_Queue;

    public override void LogMessage(E_LogType type, string group, ulong timeSinceStartup, string message, string stack, object? uObject)
    {
        // Levels are compared by their enum order. The call only queues; disk and network work
        // stay on the worker's thread.
        if (type >= m_LogEqAbove)
        {
            m_Queue.Enqueue(SessionIdentifier, type, group, timeSinceStartup, message, stack, uObject, State);
        }
    }

    /// <summary>
    /// Until this is called, the first worker neither sends nor drains the queue, so messages pile
    /// up there.
    /// </summary>
    public override void CheckFromLastRunFinished() => m_Worker?.SetLastCheckFinished();

    public override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            State = E_StateType.Paused;
            StopWorker();
        }
        else
        {
            State = E_StateType.Running;
            // After a terminating message the ended worker is still referenced, so a new one
            // starts only once a pause has cleared the field.
            if (m_Worker is null)
            {
                m_Worker = new Worker(this, isFirstRun: false);
                m_Worker.Start();
            }
        }
    }

    public override void Dispose() => StopWorker();

    private void StopWorker()
    {
        var worker = m_Worker;
        if (worker is null)
        {
            return;
        }
        // Quit only asks, so the wait gives the worker time to finish and close its file. It lasts
        // at most a second, and the reference is dropped even if the thread has not ended by then.
        worker.Quit();
        worker.Join(1000);
        m_Worker = null;
    }

    /// <summary>The delivery worker; it alone touches the files, the socket and the pending list.</summary>
    public sealed class Worker
    {
        public const int MAX_CONNECTION_TRY_COUNT = 2;

        private readonly ExceptionAppender m_Parent;
        private volatile bool m_IsRunning;
        private int m_TerminateSelf;
        private int m_Passes;
        private Thread? m_WorkThread;
        private FileStream? m_MainStream;
        private volatile SocketSender? m_Socket;
        private readonly DateTime m_StartTime;
        private float m_SendPendingScheduledTime;
        private bool m_InitialLogsProceed;
        private volatile bool m_CrashLogsReceived;
        private volatile int m_CrashLogsCount;
        private LinkedList<LogObject> m_PendingLogs = new();

        public Worker(ExceptionAppender parent, bool isFirstRun)
        {
            m_Parent = parent;
            m_StartTime = DateTime.UtcNow;
            if (isFirstRun)
            {
                return;
            }
            // A resumed worker has no crash check to wait for. This part runs on the caller's
            // thread before Start, so it does not compete with the worker's own thread.
            m_InitialLogsProceed = true;
            m_CrashLogsReceived = true;
            try
            {
                var stream = new FileStream(parent.m_FileMain, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
                // Continues after the last counted record: size 900 in a file of 1000 bytes starts
                // at 900, and size 1200 starts at 1000, the real end.
                stream.Position = Math.Min(parent.m_MainFileSize, stream.Length);
                m_MainStream = stream;
            }
            catch (Exception e)
            {
                LogHost.Info("Cannot open logging file: " + e.Message);
            }
            // Each worker starts with an empty list, and reading deletes the file, so the messages
            // are only in memory until the first sending pass stores them again.
            ProceedPendingLogs();
        }

        public bool IsRunning => m_IsRunning;

        /// <summary>Turns of the worker's loop so far; two more than seen means one whole turn came after.</summary>
        internal int Passes => Volatile.Read(ref m_Passes);

        public bool IsTerminating => Volatile.Read(ref m_TerminateSelf) == 1;

        internal bool IsAlive => m_WorkThread is { IsAlive: true };

        public void Start()
        {
            if (m_IsRunning || m_WorkThread is not null)
            {
                return;
            }
            m_Parent.m_Queue.Validate();
            // Set before the thread starts; set later, it could overwrite the false that Clean
            // writes when the thread ends at once.
            m_IsRunning = true;
            m_WorkThread = new Thread(WorkerMainEntry) { IsBackground = true, Name = "ExceptionAppender" };
            m_WorkThread.Start();
        }

        public void Quit()
        {
            // The flag comes first, so the sending loop does not open another connection after
            // this socket is stopped.
            Interlocked.Exchange(ref m_TerminateSelf, 1);
            m_Socket?.Quit();
        }

        public bool Join(int milliseconds)
        {
            var thread = m_WorkThread;
            return thread is null || thread.Join(milliseconds);
        }

        public void SetLastCheckFinished()
        {
            if (m_CrashLogsReceived)
            {
                return;
            }
            // Messages queued up to now are taken as the last run's crash report. The count must
            // be written before the flag, because the worker reads it as soon as it sees the flag.
            m_CrashLogsCount = m_Parent.m_Queue.Count();
            m_CrashLogsReceived = true;
        }

        private void WorkerMainEntry()
        {
            try
            {
                while (!IsTerminating)
                {
                    Interlocked.Increment(ref m_Passes);
                    if (!m_InitialLogsProceed)
                    {
                        if (!m_CrashLogsReceived)
                        {
                            Thread.Sleep(10);
                            continue;
                        }
                        // Older messages go first. The list is stored before any sending, since
                        // reading removed its source files and a kill during the send would lose
                        // them.
                        ProceedPendingLogs();
                        ProceedLastLogs();
                        ProceedCrashLogs();
                        StorePendingLogs();
                        m_InitialLogsProceed = true;
                    }

                    // The scheduled time starts at 0, so the first sending pass comes at once;
                    // later ones wait for the timeout.
                    if (SecondsSinceStart() > m_SendPendingScheduledTime)
                    {
                        SendPendingLogs();
                        StorePendingLogs();
                    }

                    DrainQueue();
                    Thread.Sleep(10);
                }
            }
            catch (Exception e)
            {
                LogHost.Info("ExceptionAppender: worker failed: " + e.Message);
            }
            finally
            {
                Clean();
            }
        }

        private void DrainQueue()
        {
            LogObject? log;
            // Runs until the queue gives null, so messages queued behind a terminating one are
            // stored as well.
            while ((log = m_Parent.m_Queue.Dequeue()) is not null)
            {
                StoreLog(log);
            }
        }

        private void Clean()
        {
            CloseMain();
            m_Parent.m_Queue.Invalidate();
            m_IsRunning = false;
        }

        private float SecondsSinceStart() => (float)(DateTime.UtcNow - m_StartTime).TotalSeconds;

        private void ProceedPendingLogs() => RestoreLogs(m_Parent.m_FilePending, -1);

        private void ProceedLastLogs()
        {
            // The old session log is worth sending only when a crash was reported; after a run
            // without one it is deleted.
            if (m_CrashLogsCount > 0 || m_MainStream is not null)
            {
                RestoreLogs(m_Parent.m_FileMain, m_Parent.m_NumberOfMostRecentLogs);
            }
            else
            {
                try
                {
                    File.Delete(m_Parent.m_FileMain);
                }
                catch
                {
                    // An old session log that cannot be deleted is only restarted later.
                }
            }
        }

        private void ProceedCrashLogs()
        {
            for (int i = 0; i < m_CrashLogsCount; i++)
            {
                var log = m_Parent.m_Queue.Dequeue();
                if (log is null)
                {
                    break;
                }
                m_PendingLogs.AddLast(log.Copy());
            }
        }

        private void RestoreLogs(string filename, int numberOfMostRecentLogs)
        {
            string[] lines;
            try
            {
                if (!File.Exists(filename))
                {
                    return;
                }
                lines = File.ReadAllLines(filename, LoggerUtility.Utf8);
                // If the delete fails, nothing is added, so the same lines are not both sent now
                // and read again in the next run.
                File.Delete(filename);
            }
            catch (Exception e)
            {
                LogHost.Info("Cannot restore logs: " + e.Message);
                return;
            }
            // A value of -1 takes the whole file. Otherwise the tail is taken: 120 lines with a
            // limit of 50 start at 70, and a shorter file starts at 0. Blank lines count towards
            // the limit.
            int first = numberOfMostRecentLogs == -1 ? 0 : Math.Max(0, lines.Length - numberOfMostRecentLogs);
            for (int i = first; i < lines.Length; i++)
            {
                if (lines[i].Length == 0)
                {
                    continue;
                }
                m_PendingLogs.AddLast(new LogObject(lines[i], LoggerUtility.ParamSeparators));
            }
        }

        private void StorePendingLogs()
        {
            try
            {
                string pending = m_Parent.m_FilePending;
                if (File.Exists(pending))
                {
                    File.Delete(pending);
                }
                // An empty list leaves no file, so delivered messages do not come back in the next
                // run.
                if (m_PendingLogs.Count == 0)
                {
                    return;
                }
                using var stream = new FileStream(pending, FileMode.Create, FileAccess.Write, FileShare.Read);
                foreach (var log in m_PendingLogs)
                {
                    StoreLog(log, stream, false);
                }
            }
            catch (Exception e)
            {
                LogHost.Info("Cannot store pending logs: " + e.Message);
            }
        }

        private void StoreLog(LogObject log)
        {
            // A terminating message goes only to the crash file, replacing any older one, and not
            // to the session log.
            if (log.Type >= m_Parent.m_TerminateEqAbove)
            {
                try
                {
                    string crash = m_Parent.m_FileCrash;
                    if (File.Exists(crash))
                    {
                        File.Delete(crash);
                    }
                    File.WriteAllText(crash, log.ToJsonString(false), LoggerUtility.Utf8);
                }
                catch (Exception e)
                {
                    LogHost.Info("Cannot store exception due: " + e.Message);
                }
                Quit();
                return;
            }

            // The test is strict and precedes the write: with a limit of 1000, a new file takes
            // 1001 records and the next one starts a fresh file, which discards the old records.
            if (m_MainStream is not null && m_Parent.m_MainLogsCount > m_Parent.m_LogClearCount)
            {
                CloseMain();
                m_Parent.m_MainLogsCount = 0;
            }
            if (m_MainStream is null)
            {
                try
                {
                    if (File.Exists(m_Parent.m_FileMain))
                    {
                        File.Delete(m_Parent.m_FileMain);
                    }
                    m_MainStream = new FileStream(m_Parent.m_FileMain, FileMode.Create, FileAccess.Write, FileShare.Read);
                    m_Parent.m_MainLogsCount = 0;
                }
                catch (Exception e)
                {
                    LogHost.Info("Cannot refresh logging file: " + e.Message);
                }
            }
            m_Parent.m_MainFileSize = StoreLog(log, m_MainStream, true);
            m_Parent.m_MainLogsCount++;
        }

        private long StoreLog(LogObject log, FileStream? stream, bool flushAlways)
        {
            if (stream is null)
            {
                return 0;
            }
            try
            {
                // Nothing is added after the record, and RestoreLogs reads one record per line, so
                // the string must bring its own line break.
                byte[] bytes = LoggerUtility.Utf8.GetBytes(log.ToJsonString(true));
                stream.Write(bytes, 0, bytes.Length);
                // Hands the record to the system at once so that it outlives a crash of the
                // process; the pending file skips this, as closing it flushes.
                if (flushAlways)
                {
                    stream.Flush();
                }
                return stream.Position;
            }
            catch (Exception e)
            {
                LogHost.Info("Log write exception: " + e.Message);
                CloseMain();
                try
                {
                    File.Delete(m_Parent.m_FileMain);
                }
                catch
                {
                    // Already reported above.
                }
                return 0;
            }
        }

        private void CloseMain()
        {
            // The field is cleared first, so even after a failing close the next StoreLog opens a
            // new file.
            var stream = m_MainStream;
            m_MainStream = null;
            try
            {
                stream?.Dispose();
            }
            catch
            {
                // Nothing more to save from a stream that fails to close.
            }
        }

        private void SendPendingLogs()
        {
            m_SendPendingScheduledTime = SecondsSinceStart() + m_Parent.m_SendPendingTimeout;
            if (m_PendingLogs.Count == 0)
            {
                return;
            }

            int attempt = 0;
            while ((m_Socket is null || !m_Socket.Connected) && attempt < MAX_CONNECTION_TRY_COUNT && !IsTerminating)
            {
                var servers = m_Parent.m_Servers;
                if (servers is null)
                {
                    // Waiting does not use up an attempt. The queue is not drained meanwhile,
                    // since the same thread does both.
                    Thread.Sleep(20);
                    continue;
                }
                attempt++;
                bool connected = false;
                var socket = new SocketSender();
                m_Socket = socket;
                // Quit may have run before m_Socket was set and found nothing to stop; this check
                // catches that case.
                if (IsTerminating)
                {
                    socket.Quit();
                }
                try
                {
                    connected = socket.Connect(servers.FindRandom());
                }
                catch
                {
                    connected = false;
                }
                if (!connected)
                {
                    LogHost.Info("Cannot connect exception appender, try: " + attempt);
                }
            }

            var sender = m_Socket;
            // Without a connection the list stays whole and no message loses a try.
            if (sender is not null && sender.Connected)
            {
                var kept = new LinkedList<LogObject>();
                bool failed = false;
                foreach (var log in m_PendingLogs)
                {
                    // The first failure, or a stop, ends sending for this pass. With five messages
                    // and the third failing, the first two leave the list and the other three lose
                    // a try each; one that had a single try left is dropped.
                    if (!failed && (IsTerminating || !SendLog(sender, log)))
                    {
                        failed = true;
                    }
                    if (failed)
                    {
                        log.SendTryCount--;
                        if (log.SendTryCount >= 1)
                        {
                            kept.AddLast(log);
                        }
                    }
                }
                m_PendingLogs = kept;
                sender.Disconnect();
            }
            m_Socket = null;
        }

        private static bool SendLog(SocketSender sender, LogObject log)
        {
            try
            {
                byte[] bytes = LoggerUtility.Utf8.GetBytes(log.ToJsonString(true));
                // Only a full send counts as delivered; a partial one is treated like a failure.
                return sender.Connected && sender.Send(bytes) >= bytes.Length;
            }
            catch (Exception e)
            {
                LogHost.Info("Socket send exception: " + e);
                return false;
            }
        }
    }
}

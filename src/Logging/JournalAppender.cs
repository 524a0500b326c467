/*
 * Buffers recent log messages in memory and moves them to disk once one reaches the important
 * level. LogMessage filters and queues each message; the first important one creates a
 * FileSaveWorker, whose thread drains the shared LogQueue into the journal file.
 * CheckFromLastRunFinished gives the journal left by an earlier run to a SocketSendWorker. Both
 * paths go through MovePreviousJournal first, because the save worker deletes the journal file
 * when it starts. Pausing and disposing stop both workers.
 */
namespace Rotmarch.Logging;

/// <summary>
/// Keeps a short journal of recent messages in memory and writes it to a file only from the first important
/// message on; the next run sends that file to a random log server.
/// </summary>
public class JournalAppender : LogAppender
{
    public const string SEND_SUFFIX = ".send";

    private E_LogType m_CaptureLevel;
    private readonly E_LogType m_ImportantLevel;
    private readonly string? m_JournalFileName;
    /// <summary>
    /// Starts at the queue length found when the first important message arrives and grows by one
    /// with each later important message; less important ones leave it alone.
    /// </summary>
    private uint m_CurrentEntries;
    private readonly uint m_MaxEntries;
    private readonly uint m_MaxJournalEntries;
    private readonly ServerList? m_Servers;
    private readonly LogQueue m_Queue;
    private FileSaveWorker? m_SaveWorker;
    private SocketSendWorker? m_SendWorker;
    /// <summary>
    /// Set by the first important message and never cleared; it switches LogMessage from trimming
    /// the queue to having it written out.
    /// </summary>
    private bool m_HasImportantEvent;
    private bool m_LastRunChecked;

    // The previous run's journal is set aside before this run's first journal replaces it.
    private bool m_PreviousJournalMoved;
    /// <summary>
    /// Records that the move was tried, even if it failed; m_PreviousJournalMoved holds the
    /// outcome.
    /// </summary>
    private bool m_PreviousJournalMoveDone;

    public JournalAppender(ServerList? servers, E_LogType minCaptureLevel, E_LogType minImportantLevel,
        string? absoluteFileName = null, uint maxEntries = 50)
    {
        m_Servers = servers;
        m_CaptureLevel = minCaptureLevel;
        m_ImportantLevel = minImportantLevel;
        m_JournalFileName = absoluteFileName;
        // The floor of 2 keeps the half below at 1 or more: 0 or 1 becomes 2 with a half of 1,
        // while the default 50 gives 25.
        m_MaxEntries = Math.Max(2u, maxEntries);
        m_MaxJournalEntries = m_MaxEntries / 2;
        m_Queue = new LogQueue((int)m_MaxEntries, false);
    }

    public E_LogType CaptureLevel => m_CaptureLevel;

    internal LogQueue Queue => m_Queue;

    internal bool HasSaveWorker => m_SaveWorker is not null;

    internal FileSaveWorker? SaveWorker => m_SaveWorker;

    internal SocketSendWorker? SendWorker => m_SendWorker;

    public override void LogMessage(E_LogType type, string group, ulong timeSinceStartup, string message, string stack, object? uObject)
    {
        if (type < m_CaptureLevel)
        {
            return;
        }
        if (type >= m_ImportantLevel)
        {
            if (!m_HasImportantEvent)
            {
                m_HasImportantEvent = true;
                // With the default 50 and 25 entries waiting, the count starts at 25, so the 25th
                // important message after this one brings it to 50 and ends capture.
                m_CurrentEntries = (uint)Math.Max(0, m_Queue.Count());
            }
            else
            {
                m_CurrentEntries++;
            }
        }
        // Tests the stored flag, not this message, so once Dispose has dropped the worker, the
        // next captured message of any importance creates a new one.
        if (m_HasImportantEvent && m_SaveWorker is null)
        {
            MovePreviousJournal();
            m_SaveWorker = new FileSaveWorker(m_Queue, m_JournalFileName);
        }

        // Queued before Run, so that the woken worker finds the entry when it drains the queue.
        m_Queue.Enqueue(SessionIdentifier, type, group, timeSinceStartup, message, stack, uObject, State);

        m_SaveWorker?.Run();

        if (m_HasImportantEvent)
        {
            if (m_CurrentEntries >= m_MaxEntries)
            {
                // Nothing lowers the level again, so the limit lasts for the life of this
                // appender.
                m_CaptureLevel = E_LogType.Disabled;
            }
        }
        else
        {
            // At the default size the 26th waiting entry exceeds the 25 allowed and one is
            // dropped. The null check ends the loop if the queue yields nothing while its count is
            // still too high.
            while (m_Queue.Count() > m_MaxJournalEntries)
            {
                if (m_Queue.Dequeue() is null)
                {
                    break;
                }
            }
        }
    }

    public override void CheckFromLastRunFinished()
    {
        if (m_LastRunChecked)
        {
            return;
        }
        m_LastRunChecked = true;
        MovePreviousJournal();
        // LogMessage may already have made the move; the stored result still lets the old journal
        // be sent here. It is false when there was no journal to move.
        if (m_PreviousJournalMoved && m_JournalFileName is not null)
        {
            m_SendWorker = new SocketSendWorker(m_JournalFileName + SEND_SUFFIX, m_Servers);
            m_SendWorker.Run();
        }
    }

    public override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            State = E_StateType.Paused;
            Dispose();
        }
        else
        {
            // No worker is started on resume; LogMessage creates the save worker again when it
            // needs one.
            State = E_StateType.Running;
        }
    }

    public override void Dispose()
    {
        m_SaveWorker?.Dispose();
        m_SaveWorker = null;
        m_SendWorker?.Dispose();
        m_SendWorker = null;
    }

    private void MovePreviousJournal()
    {
        if (m_PreviousJournalMoveDone)
        {
            return;
        }
        m_PreviousJournalMoveDone = true;
        // A null file name still goes through MoveFile, which reports it to the host's log and
        // returns false.
        m_PreviousJournalMoved = m_JournalFileName is not null
            ? FileUtils.MoveFile(m_JournalFileName, m_JournalFileName + SEND_SUFFIX)
            : FileUtils.MoveFile(null, null);
    }

    /// <summary>A restartable worker thread that sleeps on an auto-reset event between jobs.</summary>
    public abstract class ThreadWorker
    {
        /// <summary>
        /// Nothing resets this flag, so the appender drops a disposed worker and builds a new one
        /// for later messages.
        /// </summary>
        private int m_TerminateSelf;
        private Thread? m_Thread;
        private AutoResetEvent? m_DoEvent;

        protected abstract void Thread_DoJob();

        public bool Terminate => Volatile.Read(ref m_TerminateSelf) != 0;

        internal bool IsAlive => m_Thread is { IsAlive: true };

        /// <summary>
        /// Starts a thread if none is alive and otherwise only signals the running one, so it can
        /// be called after every queued entry.
        /// </summary>
        public void Run() => SafeGuard("Problem to start threaded job due: ", () =>
        {
            if (m_Thread is { IsAlive: true })
            {
                WakeUp();
                return;
            }
            // Created signaled, so the first wait returns at once and a looping job makes another
            // pass before it sleeps.
            m_DoEvent = new AutoResetEvent(true);
            m_Thread = new Thread(Thread_MainJob) { IsBackground = true, Name = GetType().Name };
            m_Thread.Start();
        });

        public void Dispose() => SafeGuard("Problem with stoping/cleaning worker thread due: ", () =>
        {
            // The flag is raised before the wake-up, so a worker leaving its wait sees Terminate
            // and ends its loop instead of sleeping again. Join then waits at most 1000 ms.
            Interlocked.Exchange(ref m_TerminateSelf, 1);
            var thread = m_Thread;
            if (thread is { IsAlive: true })
            {
                WakeUp();
                thread.Join(1000);
            }
            m_Thread = null;
        });

        /// <summary>
        /// The event remembers a single signal: a Set during work makes the next wait return at
        /// once, but several merge into one, so a job must take all waiting work per wake-up.
        /// </summary>
        public void WakeUp() => SafeGuard("Problem with signaling new work to worker due: ", () => m_DoEvent?.Set());

        private void Thread_MainJob() => SafeGuard("Unprocessed exception during Thread_MainJob: ", () =>
        {
            try
            {
                Thread_DoJob();
            }
            finally
            {
                var doEvent = m_DoEvent;
                // The field is cleared before the event is disposed, so that a later WakeUp finds
                // null and does nothing.
                m_DoEvent = null;
                doEvent?.Dispose();
            }
        });

        private volatile bool m_Idle;

        /// <summary>The worker is parked waiting for work: everything it was given before is done.</summary>
        internal bool IsIdle => m_Idle;

        protected void Thread_WaitForAnotherJob()
        {
            m_Idle = true;
            m_DoEvent?.WaitOne();
            m_Idle = false;
        }

        /// <summary>
        /// Turns an exception from the delegate into one host log line. On the worker thread this
        /// matters most, since an unhandled exception there would end the process.
        /// </summary>
        public static void SafeGuard(string messageOnException, Action function)
        {
            try
            {
                function();
            }
            catch (Exception e)
            {
                try
                {
                    LogHost.Current.WriteLog(EngineLogKind.Log, messageOnException + e.Message, null);
                }
                catch
                {
                    // Reporting is best effort.
                }
            }
        }
    }

    /// <summary>Writes the queued entries to the journal file whenever it is woken.</summary>
    public sealed class FileSaveWorker : ThreadWorker
    {
        private readonly LogQueue m_Journal;
        private readonly string? m_FileName;

        public FileSaveWorker(LogQueue journal, string? fileName)
        {
            m_Journal = journal;
            m_FileName = fileName;
        }

        protected override void Thread_DoJob()
        {
            // Gives this run an empty journal. A null name is only logged here; opening the stream
            // below then throws and ends the job.
            FileUtils.DeleteFile(m_FileName);
            try
            {
                while (!Terminate)
                {
                    // Opened on each pass and closed before the wait, so an idle worker does not
                    // hold the file. Append keeps what earlier passes wrote and creates a missing
                    // file.
                    using (var stream = new FileStream(m_FileName!, FileMode.Append, FileAccess.Write, FileShare.Read))
                    {
                        LogObject? log;
                        while ((log = m_Journal.Dequeue()) is not null)
                        {
                            byte[] bytes = LoggerUtility.Utf8.GetBytes(log.ToJsonString(true));
                            stream.Write(bytes, 0, bytes.Length);
                        }
                        stream.Flush();
                    }
                    Thread_WaitForAnotherJob();
                }
            }
            catch (Exception e)
            {
                LogHost.Info("Cannot store logs doe to exception: " + e.Message);
            }
        }
    }

    /// <summary>Sends the previous run's journal, line by line, to a random log server.</summary>
    public sealed class SocketSendWorker : ThreadWorker
    {
        public const int MAX_CONNECTION_TRY_COUNT = 3;

        private readonly string m_FileName;
        private readonly ServerList? m_Servers;
        private volatile SocketSender? m_Sender;

        public SocketSendWorker(string fileName, ServerList? servers)
        {
            m_FileName = fileName;
            m_Servers = servers;
        }

        /// <summary>Stops connecting and sending before the thread is joined.</summary>
        public new void Dispose()
        {
            // This method hides the base one rather than overriding it, so it must be called
            // through a SocketSendWorker reference, like the appender's field; a ThreadWorker
            // reference would skip Quit.
            m_Sender?.Quit();
            base.Dispose();
        }

        protected override void Thread_DoJob()
        {
            try
            {
                var sender = PrepareSocketSender(m_Servers);
                if (sender is null)
                {
                    return;
                }
                string[] lines = File.ReadAllLines(m_FileName, LoggerUtility.Utf8);
                // Reached only with a connection; without one the file stays where it is. Deleting
                // it before the first send means a later run cannot send the same lines again.
                File.Delete(m_FileName);
                foreach (string line in lines)
                {
                    if (Terminate)
                    {
                        break;
                    }
                    if (line.Length > 0)
                    {
                        SendLog(sender, line);
                    }
                }
                sender.Disconnect();
            }
            catch (Exception e)
            {
                LogHost.Info("Cannot restore logs: " + e.Message);
            }
            finally
            {
                m_Sender = null;
            }
        }

        /// <summary>
        /// Makes up to three tries, each with a new sender. The connected check stands before the
        /// limit, so a success on the third try is still returned on the next pass. A null server
        /// list fails each try and gives null.
        /// </summary>
        private SocketSender? PrepareSocketSender(ServerList? servers)
        {
            int attempt = 0;
            while (!Terminate)
            {
                if (m_Sender is { Connected: true } connected)
                {
                    return connected;
                }
                if (attempt >= MAX_CONNECTION_TRY_COUNT)
                {
                    break;
                }
                attempt++;
                var sender = new SocketSender();
                // Published before connecting, so that Dispose can reach the sender with Quit
                // while Connect is running.
                m_Sender = sender;
                if (Terminate)
                {
                    sender.Quit();
                }
                bool ok = false;
                try
                {
                    ok = servers is not null && sender.Connect(servers.FindRandom());
                }
                catch
                {
                    ok = false;
                }
                if (!ok)
                {
                    LogHost.Info("Cannot connect exception appender, try: " + attempt);
                    sender.Close();
                    m_Sender = null;
                }
            }
            return m_Sender is { Connected: true } result ? result : null;
        }

        private static void SendLog(SocketSender sender, string jsonLogline)
        {
            try
            {
                // ReadAllLines stripped the line ends, so one is added back to mark where each
                // record stops.
                byte[] bytes = LoggerUtility.Utf8.GetBytes(jsonLogline + LoggerUtility.LINE_END);
                if (sender.Send(bytes) < bytes.Length)
                {
                    throw new IOException("sent fewer bytes than the line holds");
                }
            }
            catch (Exception e)
            {
                // The failure ends here, so the caller goes on with the next line.
                LogHost.Info("Socket send exception: " + e);
            }
        }
    }
}

/// <summary>File operations that report their failure and go on.</summary>
public static class FileUtils
{
    /// <summary>
    /// A file that does not exist counts as deleted, because File.Delete does not throw for it; a
    /// null name or a missing folder gives false.
    /// </summary>
    public static bool DeleteFile(string? filename)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(filename);
            File.Delete(filename);
            return true;
        }
        catch (Exception e)
        {
            LogHost.Info("problem with deleting file due: " + e.Message);
            return false;
        }
    }

    public static bool MoveFile(string? sourceName, string? destinationName)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(sourceName);
            ArgumentNullException.ThrowIfNull(destinationName);
            // File.Move throws when the target exists, so the target is cleared first. If the
            // source turns out to be missing, the old target is already gone and the result is
            // false.
            if (!DeleteFile(destinationName))
            {
                return false;
            }
            File.Move(sourceName, destinationName);
            return true;
        }
        catch (Exception e)
        {
            LogHost.Info("problem with moving file due: " + e.Message);
            return false;
        }
    }
}

/*
 * Keeps everything a log host is asked to write in memory, so that it can be read back. WriteLog
 * and WriteException accept calls from any thread and store the line through Record, but raise
 * LogMessageReceived only when the caller is the main thread. One lock guards both the lines and
 * the crash reports, and readers get array copies, while the string store relies on its concurrent
 * dictionary. The main thread is the one that ran the constructor until AdoptCurrentThreadAsMain
 * names another.
 */
using System.Collections.Concurrent;

namespace Rotmarch.Logging;

/// <summary>One line written to a <see cref="MemoryLogHost"/>.</summary>
public readonly record struct HostLogLine(EngineLogKind Kind, string Message, object? Context);

/// <summary>
/// A host kept in memory: the stand-alone default and the test double. The thread that builds it counts as
/// the main thread.
/// </summary>
public sealed class MemoryLogHost : ILogHost
{
    private const int MaxKeptLines = 4096;

    private readonly object m_Lock = new();
    private readonly List<HostLogLine> m_Lines = new();
    private readonly ConcurrentDictionary<string, string> m_Store = new();
    private readonly List<string> m_CrashReports = new();
    private readonly bool m_EchoToConsole;
    private int m_MainThreadId;

    public MemoryLogHost(string persistentDataPath, bool echoToConsole = false, string platformName = "Desktop", bool isEditor = false)
    {
        PersistentDataPath = persistentDataPath;
        PlatformName = platformName;
        IsEditor = isEditor;
        m_EchoToConsole = echoToConsole;
        m_MainThreadId = Environment.CurrentManagedThreadId;
    }

    public string PersistentDataPath { get; set; }
    public string PlatformName { get; set; }
    public bool IsEditor { get; set; }

    /// <summary>Path the crash reporter was initialised with, if any.</summary>
    public string? CrashReporterPath { get; private set; }

    public event EngineLogCallback? LogMessageReceived;

    /// <summary>Makes the calling thread the main thread.</summary>
    public void AdoptCurrentThreadAsMain() => m_MainThreadId = Environment.CurrentManagedThreadId;

    public IReadOnlyList<string> CrashReports
    {
        get
        {
            lock (m_Lock)
            {
                // Copied under the lock, so a caller can walk the result while other threads add
                // or remove reports.
                return m_CrashReports.ToArray();
            }
        }
    }

    public void AddCrashReport(string text)
    {
        lock (m_Lock)
        {
            m_CrashReports.Add(text);
        }
    }

    /// <summary>
    /// The index counts in the list as it is now, and a removal moves later reports down by one. To
    /// remove several found in one snapshot, go from the highest index to the lowest; an index out
    /// of range throws.
    /// </summary>
    public void RemoveCrashReport(int index)
    {
        lock (m_Lock)
        {
            m_CrashReports.RemoveAt(index);
        }
    }

    public void InitCrashReporter(string crashFilePath) => CrashReporterPath = crashFilePath;

    /// <summary>A snapshot of the lines written so far (the newest few thousand).</summary>
    public HostLogLine[] Lines
    {
        get
        {
            lock (m_Lock)
            {
                return m_Lines.ToArray();
            }
        }
    }

    public bool HasLine(string startsWith)
    {
        lock (m_Lock)
        {
            foreach (var line in m_Lines)
            {
                if (line.Message.StartsWith(startsWith, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// Counts only lines still kept, so the result can fall after old lines are trimmed and never
    /// exceeds 4096.
    /// </summary>
    public int CountLines(string startsWith)
    {
        int count = 0;
        lock (m_Lock)
        {
            foreach (var line in m_Lines)
            {
                if (line.Message.StartsWith(startsWith, StringComparison.Ordinal))
                {
                    count++;
                }
            }
        }
        return count;
    }

    public void ClearLines()
    {
        lock (m_Lock)
        {
            m_Lines.Clear();
        }
    }

    public void WriteLog(EngineLogKind kind, string message, object? context)
    {
        // Recorded before the event is raised, so a handler already finds the line in Lines. The
        // event runs outside the lock, which keeps a slow handler from blocking other writers.
        Record(kind, message, context);
        if (Environment.CurrentManagedThreadId == m_MainThreadId)
        {
            LogMessageReceived?.Invoke(message, string.Empty, kind);
        }
    }

    public void WriteException(Exception exception, object? context)
    {
        string text = exception.GetType().Name + ": " + exception.Message;
        Record(EngineLogKind.Exception, text, context);
        if (Environment.CurrentManagedThreadId == m_MainThreadId)
        {
            // StackTrace is null for an exception that was never thrown, and handlers then get an
            // empty string.
            LogMessageReceived?.Invoke(text, exception.StackTrace ?? string.Empty, EngineLogKind.Exception);
        }
    }

    public string GetString(string key, string defaultValue) => m_Store.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value) => m_Store[key] = value;

    private void Record(EngineLogKind kind, string message, object? context)
    {
        lock (m_Lock)
        {
            // Trims a quarter at once, so the cost of shifting the list is not paid on each write:
            // at 4096 lines the oldest 1024 go, and the new line makes 3073.
            if (m_Lines.Count >= MaxKeptLines)
            {
                m_Lines.RemoveRange(0, MaxKeptLines / 4);
            }
            m_Lines.Add(new HostLogLine(kind, message, context));
        }
        // Echoed after the lock is released, so a slow console does not hold up other threads;
        // their echoes may therefore appear in another order than the stored lines.
        if (m_EchoToConsole)
        {
            Console.Error.WriteLine(message);
        }
    }
}

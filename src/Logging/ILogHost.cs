namespace Rotmarch.Logging;

/// <summary>Kinds of message the host's own log knows.</summary>
public enum EngineLogKind
{
    Log,
    Warning,
    Error,
    Assert,
    Exception,
}

/// <summary>Raised for every message written to the host's log.</summary>
public delegate void EngineLogCallback(string logString, string stackTrace, EngineLogKind kind);

/// <summary>
/// What the library needs of the program it runs in. The game wires this to its engine; the library itself
/// references nothing but the base library.
/// </summary>
public interface ILogHost
{
    /// <summary>Writable folder the log files live in.</summary>
    string PersistentDataPath { get; }

    /// <summary>Name of the running platform.</summary>
    string PlatformName { get; }

    /// <summary>True while running inside an editor.</summary>
    bool IsEditor { get; }

    /// <summary>
    /// Writes one message to the host's log and, when called on the main thread, raises
    /// <see cref="LogMessageReceived"/> synchronously before returning. Callable from any thread.
    /// </summary>
    void WriteLog(EngineLogKind kind, string message, object? context);

    /// <summary>Writes an exception to the host's log (same callback rule as <see cref="WriteLog"/>).</summary>
    void WriteException(Exception exception, object? context);

    /// <summary>Every message of the host's log written on the main thread.</summary>
    event EngineLogCallback? LogMessageReceived;

    /// <summary>Persistent text value; <paramref name="defaultValue"/> when the key is absent.</summary>
    string GetString(string key, string defaultValue);

    /// <summary>Stores a text value so that the next run reads it.</summary>
    void SetString(string key, string value);

    /// <summary>Crash reports the host kept from earlier runs, oldest first.</summary>
    IReadOnlyList<string> CrashReports { get; }

    /// <summary>Forgets one kept crash report.</summary>
    void RemoveCrashReport(int index);

    /// <summary>Tells the platform's crash reporter where to leave the text of a crash.</summary>
    void InitCrashReporter(string crashFilePath);
}

/// <summary>The host the library talks to; replace it before building a logger.</summary>
public static class LogHost
{
    private static ILogHost s_Current = new MemoryLogHost(
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Rotmarch"),
        echoToConsole: true);

    public static ILogHost Current
    {
        get => Volatile.Read(ref s_Current);
        set => Volatile.Write(ref s_Current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    internal static void Info(string message)
    {
        try
        {
            Current.WriteLog(EngineLogKind.Log, message, null);
        }
        catch
        {
            // Reporting a failure must never fail the worker that reports it.
        }
    }

    internal static void Error(string message)
    {
        try
        {
            Current.WriteLog(EngineLogKind.Error, message, null);
        }
        catch
        {
            // As above.
        }
    }
}

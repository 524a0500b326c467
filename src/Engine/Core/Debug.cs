using System.Text;

namespace Rotmarch.Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>The engine log: console, a log file in the user's data folder, and a synchronous message hook.</summary>
public static partial class Debug
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    private static readonly object s_Lock = new();
    private static TextWriter? s_File;
    // Per thread: a handler logging again is the re-entry to stop, another thread logging meanwhile is not; one
    // counter shared by threads could be left above 0 (nothing dispatched again) or below (no guard).
    [ThreadStatic] private static int s_Depth;

    /// <summary>Every entry, on the writing thread, while the write is in progress.</summary>
    public static event LogCallback? logMessageReceived;

    /// <summary>Echo entries to the console (the hosts switch it off for quiet test runs).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest kind echoed to the console.</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;

    public static bool isDebugBuild => true;

    public static void Log(object? message) => Write(LogType.Log, message, null, null);
    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, message, context, null);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null, null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message, null, null);
    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, message, context, null);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null, null);
    public static void LogError(object? message) => Write(LogType.Error, message, null, null);
    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, message, context, null);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null, null);
    public static void LogException(Exception exception) => Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, null, exception);
    public static void LogException(Exception exception, EngineObject? context) => Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, context, exception);

    public static void Assert(bool condition)
    {
        if (!condition) Write(LogType.Assert, "Assertion failed", null, null);
    }

    public static void Assert(bool condition, object? message)
    {
        if (!condition) Write(LogType.Assert, message, null, null);
    }

    public static void Break() { }

    private static void Write(LogType type, object? message, EngineObject? context, Exception? exception)
    {
        var text = message?.ToString() ?? "Null";
        var stack = exception is not null ? exception.ToString() : type is LogType.Error or LogType.Assert ? Environment.StackTrace : string.Empty;
        lock (s_Lock)
        {
            var line = Format(type, text, context);
            if (ConsoleEnabled && Severity(type) >= Severity(ConsoleLevel))
            {
                var w = type == LogType.Log ? Console.Out : Console.Error;
                w.WriteLine(line);
                if (exception is not null) w.WriteLine(exception);
            }
            if (s_File is not null)
            {
                try
                {
                    s_File.WriteLine(line);
                    if (exception is not null) s_File.WriteLine(exception);
                    // Every entry goes to the file as it is written: a run killed or crashing keeps its log to the
                    // last line, never a buffer's worth cut mid-line.
                    s_File.Flush();
                }
                catch (IOException e)
                {
                    // A full disk must not reach whoever logged; the run goes on without its file.
                    DropLogFile("the log file cannot be written (" + e.Message + "); the log goes on to the console only");
                }
            }
        }
        // Reentrant logging from a handler is written but not dispatched again.
        if (s_Depth > 0) return;
        s_Depth++;
        try { logMessageReceived?.Invoke(text, stack, type); }
        catch (Exception e) { Console.Error.WriteLine("Debug: a log handler failed: " + e.Message); }
        finally { s_Depth--; }
    }

    private static int Severity(LogType t) => t switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    private static string Format(LogType type, string text, EngineObject? context)
    {
        var prefix = type switch
        {
            LogType.Warning => "[warning] ",
            LogType.Error => "[error] ",
            LogType.Assert => "[assert] ",
            LogType.Exception => "[exception] ",
            _ => "",
        };
        return context is null ? prefix + text : prefix + text + " (" + context + ")";
    }

    /// <summary>Opens "logs/rotmarch-YYYYMMDD-HHMMSS.log" in the data folder and keeps the newest few.</summary>
    internal static void OpenLogFile(string dataDir, int keep = 5)
    {
        try
        {
            var dir = Path.Combine(dataDir, "logs");
            Directory.CreateDirectory(dir);
            var old = Directory.GetFiles(dir, "rotmarch-*.log");
            Array.Sort(old, StringComparer.Ordinal);
            for (var i = 0; i < old.Length - (keep - 1); i++)
            {
                try { File.Delete(old[i]); } catch (IOException) { }
            }
            var path = Path.Combine(dir, "rotmarch-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".log");
            SetLogWriter(new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Debug: cannot open the log file: " + e.Message);
        }
    }

    /// <summary>Writes the log to <paramref name="writer"/> from now on (null: no file), closing the one before.</summary>
    internal static void SetLogWriter(TextWriter? writer)
    {
        lock (s_Lock)
        {
            CloseQuietly(s_File);
            s_File = writer;
        }
    }

    internal static void CloseLogFile() => SetLogWriter(null);

    /// <summary>Writes <paramref name="lastLine"/> to the file alone (no console, no handlers: they are gone) and closes it.</summary>
    internal static void CloseLogFile(string lastLine)
    {
        lock (s_Lock)
        {
            try { s_File?.WriteLine(lastLine); }
            catch (IOException) { }
            CloseQuietly(s_File);
            s_File = null;
        }
    }

    private static int s_CrashHookInstalled;

    /// <summary>An exception nothing caught is logged, and the file closed, before the process ends.</summary>
    internal static void LogUnhandledExceptions()
    {
        if (Interlocked.Exchange(ref s_CrashHookInstalled, 1) != 0) return;
        AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) LogException(ex);
            else LogError("Debug: unhandled " + e.ExceptionObject);
            if (e.IsTerminating) CloseLogFile();
        };
    }

    /// <summary>Caller holds the lock.</summary>
    private static void DropLogFile(string why)
    {
        var file = s_File;
        s_File = null;
        CloseQuietly(file);
        try { Console.Error.WriteLine("Debug: " + why); }
        catch (IOException) { }
    }

    private static void CloseQuietly(TextWriter? file)
    {
        // Closing flushes what is buffered, which fails the same way on a full disk.
        try { file?.Dispose(); }
        catch (IOException) { }
    }

    internal static void ResetHandlers() => logMessageReceived = null;
}

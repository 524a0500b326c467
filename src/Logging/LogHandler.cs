/*
 * Routes log calls from anywhere in the program to one replaceable handler. SysLog and Log both
 * forward to LogHandler.Handler, whose default methods pass the message on to LogHost.Current.
 * SysLog calls are always compiled in, while Log calls depend on the caller's build symbols.
 * Assigning another handler redirects both facades.
 */
using System.Diagnostics;

namespace Rotmarch.Logging;

/// <summary>The replaceable system-wide sink; by default it writes straight to the host's log.</summary>
public class LogHandler
{
    private static LogHandler s_Handler = new();

    public static LogHandler Handler
    {
        get => Volatile.Read(ref s_Handler);
        // Null is refused, so the facades can call the handler without a check. The volatile write
        // makes a new handler visible to other threads.
        set => Volatile.Write(ref s_Handler, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// The default ignores group and callStackOffset; they are passed so that an overriding handler
    /// can use them.
    /// </summary>
    public virtual void Info(string group, string message, object? uObject = null, int callStackOffset = 0) =>
        LogHost.Current.WriteLog(EngineLogKind.Log, message, uObject);

    public virtual void Warning(string group, string message, object? uObject = null, int callStackOffset = 0) =>
        LogHost.Current.WriteLog(EngineLogKind.Warning, message, uObject);

    public virtual void Error(string group, string message, object? uObject = null, int callStackOffset = 0) =>
        LogHost.Current.WriteLog(EngineLogKind.Error, message, uObject);

    /// <summary>
    /// Hands over the exception object itself rather than its text, so the host can report type and
    /// stack.
    /// </summary>
    public virtual void Exception(string group, Exception exception, object? uObject = null, int callStackOffset = 0) =>
        LogHost.Current.WriteException(exception, uObject);
}

/// <summary>Always-present facade over <see cref="LogHandler.Handler"/>.</summary>
public static class SysLog
{
    /// <summary>
    /// The handler is looked up on each call, so a replacement takes effect from the next message
    /// on.
    /// </summary>
    public static void Info(string group, string message, object? uObject = null, int callStackOffset = 0) =>
        LogHandler.Handler.Info(group, message, uObject, callStackOffset);

    public static void Warning(string group, string message, object? uObject = null, int callStackOffset = 0) =>
        LogHandler.Handler.Warning(group, message, uObject, callStackOffset);

    public static void Error(string group, string message, object? uObject = null, int callStackOffset = 0) =>
        LogHandler.Handler.Error(group, message, uObject, callStackOffset);

    public static void Exception(string group, Exception exception, object? uObject = null, int callStackOffset = 0) =>
        LogHandler.Handler.Exception(group, exception, uObject, callStackOffset);
}

/// <summary>
/// Debug facade: each call, with its arguments, exists in a build only when one of its switches is defined
/// in the calling project.
/// </summary>
public static class Log
{
    /// <summary>
    /// Either symbol is enough. With only ZKG_DEBUG_LOG_INFO defined, Info calls stay and the other
    /// three kinds vanish; ZKG_DEBUG_LOG keeps all four. Arguments of a removed call are not
    /// evaluated, so they must not have side effects the program needs.
    /// </summary>
    [Conditional("ZKG_DEBUG_LOG"), Conditional("ZKG_DEBUG_LOG_INFO")]
    public static void Info(string group, string message, object? uObject = null, int callStackOffset = 0) =>
        LogHandler.Handler.Info(group, message, uObject, callStackOffset);

    [Conditional("ZKG_DEBUG_LOG"), Conditional("ZKG_DEBUG_LOG_WARNING")]
    public static void Warning(string group, string message, object? uObject = null, int callStackOffset = 0) =>
        LogHandler.Handler.Warning(group, message, uObject, callStackOffset);

    [Conditional("ZKG_DEBUG_LOG"), Conditional("ZKG_DEBUG_LOG_ERROR")]
    public static void Error(string group, string message, object? uObject = null, int callStackOffset = 0) =>
        LogHandler.Handler.Error(group, message, uObject, callStackOffset);

    [Conditional("ZKG_DEBUG_LOG"), Conditional("ZKG_DEBUG_LOG_EXCEPTION")]
    public static void Exception(string group, Exception exception, object? uObject = null, int callStackOffset = 0) =>
        LogHandler.Handler.Exception(group, exception, uObject, callStackOffset);
}

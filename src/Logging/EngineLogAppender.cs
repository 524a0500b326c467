/*
 * Formats each log message into one line and passes it to the host's log before returning.
 * LogMessage cuts the millisecond clock down to seconds within a day, SendMessage picks the host
 * call for the type, and ConstructMessage builds the text. EngineMsgSet is raised around the host
 * call so that code called back from it can tell that the message came from here.
 */
using System.Globalization;

namespace Rotmarch.Logging;

/// <summary>Writes each message to the host's log at once, on the calling thread.</summary>
public class EngineLogAppender : LogAppender
{
    private const ulong MS_PER_DAY = 86_400_000UL;

    private readonly bool m_EnableTimeStamp;
    private readonly bool m_EnableGroup;

    public EngineLogAppender(bool enableTimeStamp, bool enableGroup)
    {
        m_EnableTimeStamp = enableTimeStamp;
        m_EnableGroup = enableGroup;
    }

    public override bool IsSendingToEngine() => true;

    /// <summary>
    /// 90,061,500 ms leaves 3,661,500 after whole days, so 3661.5 seconds, shown as [ 01:01:01.500
    /// ].
    /// </summary>
    public override void LogMessage(E_LogType type, string group, ulong timeSinceStartup, string message, string stack, object? uObject)
    {
        // The prefix shows the UTC time of day: a float cannot hold milliseconds since 1970.
        float seconds = (float)((timeSinceStartup % MS_PER_DAY) / 1000.0);
        SendMessage(type, group, seconds, message, stack, uObject);
    }

    public void SendMessage(E_LogType type, string group, float timeSinceStartup, string message, string stack, object? uObject)
    {
        string line = ConstructMessage(m_EnableTimeStamp, m_EnableGroup, group, timeSinceStartup, message);
        // Raised only after the line is built, right before the host can call back.
        EngineMsgSet = true;
        var host = LogHost.Current;
        switch (type)
        {
            case E_LogType.Info:
                host.WriteLog(EngineLogKind.Log, line, uObject);
                break;
            case E_LogType.Warning:
                host.WriteLog(EngineLogKind.Warning, line, uObject);
                break;
            case E_LogType.Error:
            case E_LogType.Assert:
                host.WriteLog(EngineLogKind.Error, line, uObject);
                break;
            case E_LogType.Exception:
                // The new exception is never thrown here, so it carries no stack trace of its own
                // at this point.
                host.WriteException(new Exception(line), uObject);
                break;
        }
        // The host calls back inside the write only on its main thread; clear the mark for writes from elsewhere.
        EngineMsgSet = false;
    }

    public static string ConstructMessage(bool enableTimestamp, bool enableGroup, string group, float timeSinceStartup, string message)
    {
        var sb = StringBuilder;
        // The builder is shared, so the text must be built and copied out under one lock; two
        // callers would otherwise mix their lines.
        lock (sb)
        {
            sb.Clear();
            if (enableGroup)
            {
                sb.Append(group).Append(' ');
            }
            // At exactly midnight the value is 0 and the prefix is left out.
            if (enableTimestamp && timeSinceStartup > 0f)
            {
                int hours = (int)(timeSinceStartup / 3600f);
                float rest = timeSinceStartup - hours * 3600f;
                int minutes = (int)(rest / 60f);
                float secs = rest - minutes * 60f;
                sb.Append("[ ")
                    .Append(hours.ToString("00", CultureInfo.InvariantCulture)).Append(':')
                    .Append(minutes.ToString("00", CultureInfo.InvariantCulture)).Append(':')
                    .Append(secs.ToString("00.000", CultureInfo.InvariantCulture)).Append(" ] ");
            }
            sb.Append(message);
            return sb.ToString();
        }
    }
}

/*
 * Holds one log message on its way through the logger. LogQueue keeps a fixed set of these objects
 * and refills them with Fill, CopyFrom takes a message out of a slot that may soon be overwritten,
 * and ToJsonString turns it into the line that is sent. The parsing constructor goes the other way
 * and rebuilds a message from a stored line. The fields carry no locking of their own, so whoever
 * shares an instance between threads must guard it, as LogQueue does with its slot versions.
 */
using System.Globalization;
using System.Text;

namespace Rotmarch.Logging;

/// <summary>One log message as appenders queue, store and send it.</summary>
public sealed class LogObject
{
    public const int DEFAULT_SEND_TRY_COUNT = 3;

    /// <summary>
    /// Null at first on each thread, so ToJsonString creates it on demand; a field initialiser
    /// would run for one thread only.
    /// </summary>
    [ThreadStatic]
    private static StringBuilder? t_Builder;

    public E_LogType Type;
    public E_StateType State;
    public string? SessionId;
    public string Group = string.Empty;
    public string? Message;
    public string CallStack = string.Empty;
    public ulong TimeSinceStartup;
    public int SendTryCount = DEFAULT_SEND_TRY_COUNT;

    public LogObject()
    {
    }

    /// <summary>Parses one stored line: a JSON line, or the older form split at <paramref name="separators"/>.</summary>
    public LogObject(string line, string[] separators)
    {
        try
        {
            if (IsJson(line))
            {
                JsonObject.ReadInto(line, this);
                return;
            }
            // The order is session, type, group, time, tries, message, call stack. A line with
            // only three fields throws at fields[3], which leaves the time at 0 and the tries at
            // 3.
            string[] fields = line.Split(separators, StringSplitOptions.None);
            SessionId = fields[0];
            Type = LoggerUtility.EnumTryParse(fields[1], E_LogType.Info);
            Group = fields[2];
            if (ulong.TryParse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong time))
            {
                TimeSinceStartup = time;
            }
            if (int.TryParse(fields[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int tries))
            {
                SendTryCount = tries;
            }
            Message = fields[5];
            CallStack = fields[6];
        }
        catch
        {
            // A damaged line keeps whatever was read before the damage.
        }
    }

    public void Fill(string? sessionId, E_LogType type, string? group, ulong timeSinceStartup, string? message,
        string? callStack, object? uObject, E_StateType state, int sendTryCount = DEFAULT_SEND_TRY_COUNT)
    {
        SessionId = sessionId;
        Type = type;
        Group = group ?? string.Empty;
        TimeSinceStartup = timeSinceStartup;
        Message = message;
        CallStack = callStack ?? string.Empty;
        State = state;
        SendTryCount = sendTryCount;
    }

    public void Clear()
    {
        Type = E_LogType.Info;
        TimeSinceStartup = 0;
        Group = string.Empty;
        CallStack = string.Empty;
        Message = null;
        SendTryCount = DEFAULT_SEND_TRY_COUNT;
    }

    /// <summary>
    /// Has to list every field: one missing here would be lost between the ring and the sender,
    /// because both hand-overs go through this method.
    /// </summary>
    internal void CopyFrom(LogObject other)
    {
        Type = other.Type;
        State = other.State;
        SessionId = other.SessionId;
        Group = other.Group;
        Message = other.Message;
        CallStack = other.CallStack;
        TimeSinceStartup = other.TimeSinceStartup;
        SendTryCount = other.SendTryCount;
    }

    public LogObject Copy()
    {
        var copy = new LogObject();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>
    /// Looks only at the outermost characters after trimming, so "{oops}" passes and a lone "{"
    /// fails.
    /// </summary>
    public static bool IsJson(string? strInput)
    {
        if (strInput is null)
        {
            return false;
        }
        string s = strInput.Trim();
        if (s.Length < 2)
        {
            return false;
        }
        return (s[0] == '{' && s[^1] == '}') || (s[0] == '[' && s[^1] == ']');
    }

    public string ToJsonString(bool addLineEnd = false)
    {
        SessionId ??= "!!! SessionId is null";
        var json = new JsonObject
        {
            kind = LoggerUtility.LogTypeName(Type),
            group = string.IsNullOrEmpty(Group) ? "NoGroup" : Group.Replace(' ', '.'),
            message = string.IsNullOrEmpty(Message) ? "!!! Message is null" : Message,
            callstack = string.IsNullOrEmpty(CallStack) ? "!!! CallStack is null" : CallStack,
            systemtime = TimeSinceStartup,
            state = LoggerUtility.StateTypeName(State),
        };
        // Only a session text of exactly six space-separated parts is spread over the fields. The
        // null placeholder from above has four parts, so it goes whole into sessionid.
        string[] parts = SessionId.Split(' ');
        if (parts.Length == 6)
        {
            json.sessionid = parts[0];
            json.platform = parts[1];
            json.game = parts[2];
            json.gameversion = parts[3];
            json.username = parts[4];
            json.buildname = parts[5];
        }
        else
        {
            json.sessionid = SessionId;
        }

        var sb = t_Builder ??= new StringBuilder(512);
        sb.Clear();
        json.Write(sb);
        if (addLineEnd)
        {
            sb.Append(LoggerUtility.LINE_END);
        }
        string line = sb.ToString();
        // Clearing keeps the capacity, so one huge message would otherwise hold its memory for as
        // long as the thread lives.
        if (sb.Capacity > 16 * 1024)
        {
            t_Builder = null;
        }
        return line;
    }
}

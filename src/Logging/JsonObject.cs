/*
 * Converts log records to and from single-line JSON text. Write builds the line by hand in a fixed
 * key order, with Key adding names and separators and Text escaping the values. ReadInto parses
 * such a line with JsonDocument and copies the keys a LogObject takes back. Keeping each record on
 * one line matters because the journal is read and sent line by line.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Rotmarch.Logging;

/// <summary>The one-line JSON form of a <see cref="LogObject"/>; the field order is the key order on the wire.</summary>
public sealed class JsonObject
{
    public string kind = string.Empty;
    public string sessionid = string.Empty;
    public string group = string.Empty;
    public string message = string.Empty;
    public string callstack = string.Empty;
    /// <summary>
    /// ReadInto puts this value into TimeSinceStartup, so it counts from startup despite its name.
    /// </summary>
    public ulong systemtime;
    public string platform = string.Empty;
    public string game = string.Empty;
    public string gameversion = string.Empty;
    public string username = string.Empty;
    public string buildname = string.Empty;
    public string state = string.Empty;

    /// <summary>Writes one compact object without a raw line break.</summary>
    public void Write(StringBuilder sb)
    {
        sb.Append('{');
        Key(sb, "kind", first: true); Text(sb, kind);
        Key(sb, "sessionid"); Text(sb, sessionid);
        Key(sb, "group"); Text(sb, group);
        Key(sb, "message"); Text(sb, message);
        Key(sb, "callstack"); Text(sb, callstack);
        // Written as a bare number, not a string, because ReadInto reads it with GetUInt64; the
        // invariant culture keeps the digits free of local formatting.
        Key(sb, "systemtime"); sb.Append(systemtime.ToString(CultureInfo.InvariantCulture));
        Key(sb, "platform"); Text(sb, platform);
        Key(sb, "game"); Text(sb, game);
        Key(sb, "gameversion"); Text(sb, gameversion);
        Key(sb, "username"); Text(sb, username);
        Key(sb, "buildname"); Text(sb, buildname);
        Key(sb, "state"); Text(sb, state);
        sb.Append('}');
    }

    /// <summary>
    /// Puts the comma before every key but the first, so no trailing comma can arise. The key is
    /// not escaped, so pass only plain names.
    /// </summary>
    private static void Key(StringBuilder sb, string key, bool first = false)
    {
        if (!first)
        {
            sb.Append(',');
        }
        sb.Append('"').Append(key).Append("\":");
    }

    /// <summary>
    /// Null is written as an empty string, so a reader cannot tell the two apart.
    /// </summary>
    private static void Text(StringBuilder sb, string? value)
    {
        sb.Append('"');
        if (value is not null)
        {
            foreach (char c in value)
            {
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    case '\u2028': sb.Append("\\u2028"); break;
                    case '\u2029': sb.Append("\\u2029"); break;
                    default:
                        if (c < ' ')
                        {
                            sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        }
                        else
                        {
                            sb.Append(c);
                        }
                        break;
                }
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// Reads a stored line into <paramref name="target"/> field by field in the record's order; a malformed line
    /// or a missing key stops the reading and keeps what was set before.
    /// </summary>
    internal static void ReadInto(string line, LogObject target)
    {
        // Parse and GetProperty throw to the caller. A line without the message key, for example,
        // has already set SessionId, Type, Group and TimeSinceStartup, while CallStack and State
        // keep their old values. The platform, game, version, user and build keys are not read
        // back.
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        target.SessionId = root.GetProperty("sessionid").GetString();
        target.Type = LoggerUtility.EnumTryParse(root.GetProperty("kind").GetString(), E_LogType.Info);
        target.Group = root.GetProperty("group").GetString() ?? string.Empty;
        target.TimeSinceStartup = root.GetProperty("systemtime").GetUInt64();
        target.Message = root.GetProperty("message").GetString();
        target.CallStack = root.GetProperty("callstack").GetString() ?? string.Empty;
        target.State = LoggerUtility.EnumTryParse(root.GetProperty("state").GetString(), E_StateType.Running);
    }
}

using System.Text;

namespace Rotmarch.Logging;

/// <summary>What every storing or sending appender shares: names, separators and the file encoding.</summary>
public static class LoggerUtility
{
    public const string LINE_END = "\n";
    public const string PARAM_TOKEN = "%#PRM#";
    public const string FILE_CRASH = "/session_crash.log";

    public static readonly string[] LogTypeNames = { "Info", "Warning", "Error", "Assert", "Exception", "Disabled" };
    public static readonly string[] StateTypeNames = { "Running", "Paused", "Quit" };

    internal static readonly string[] ParamSeparators = { PARAM_TOKEN };

    /// <summary>UTF-8 without a byte-order mark: the files and the wire hold bare lines.</summary>
    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The text form of <paramref name="value"/> read as a member name of <typeparamref name="TEnum"/>, case ignored.</summary>
    public static TEnum EnumTryParse<TValue, TEnum>(TValue value, TEnum defaultValue = default)
        where TEnum : struct, Enum
    {
        try
        {
            string? text = value?.ToString();
            if (text is null)
            {
                return defaultValue;
            }
            // Only names count: a number would otherwise parse as any value of the enumeration.
            text = text.Trim();
            if (text.Length == 0 || char.IsDigit(text[0]) || text[0] == '-' || text[0] == '+')
            {
                return defaultValue;
            }
            return Enum.TryParse(text, ignoreCase: true, out TEnum result) ? result : defaultValue;
        }
        catch
        {
            return defaultValue;
        }
    }

    public static string LogTypeName(E_LogType type) => type switch
    {
        E_LogType.Info => LogTypeNames[0],
        E_LogType.Warning => LogTypeNames[1],
        E_LogType.Error => LogTypeNames[2],
        E_LogType.Assert => LogTypeNames[3],
        E_LogType.Exception => LogTypeNames[4],
        E_LogType.Disabled => LogTypeNames[5],
        _ => ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public static string StateTypeName(E_StateType state) => state switch
    {
        E_StateType.Running => StateTypeNames[0],
        E_StateType.Paused => StateTypeNames[1],
        E_StateType.Quit => StateTypeNames[2],
        _ => ((int)state).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Whole milliseconds from 1970-01-01 UTC to now.</summary>
    public static ulong NowMilliseconds() => (ulong)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

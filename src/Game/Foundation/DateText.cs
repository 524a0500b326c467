using System.Globalization;

namespace Rotmarch.Game.Foundation;

/// <summary>
/// Dates in stored texts: written as ISO-8601 UTC ("2024-03-09T07:05:00.0000000Z"), read back whatever the
/// machine's culture. Older texts still read: plain ticks, the fixed "MM/dd/yyyy HH:mm:ss" form and dates in the
/// device culture's own form (those carry no zone and are taken as local time).
/// </summary>
public static class DateText
{
    public const string LEGACY_FORMAT = "MM/dd/yyyy HH:mm:ss";

    public static string Format(DateTime value)
    {
        var utc = value.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(value, DateTimeKind.Local).ToUniversalTime() : value.ToUniversalTime();
        // The extremes have no other side of the date line; they stay what they are.
        if (value == DateTime.MinValue) utc = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        else if (value == DateTime.MaxValue) utc = DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        return utc.ToString("o", CultureInfo.InvariantCulture);
    }

    /// <summary>The instant as UTC; false for a text that is no date in any of the accepted forms.</summary>
    public static bool TryParse(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var iso) && LooksIso(s))
        {
            utc = iso.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(iso, DateTimeKind.Utc) : iso.ToUniversalTime();
            return true;
        }
        if (IsAllDigits(s) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
            && ticks <= DateTime.MaxValue.Ticks)
        {
            utc = new DateTime(ticks, DateTimeKind.Utc);
            return true;
        }
        if (DateTime.TryParseExact(s, LEGACY_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var legacy)
            || DateTime.TryParse(s, CultureInfo.CurrentCulture, DateTimeStyles.None, out legacy)
            || DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.None, out legacy))
        {
            utc = ToUtcFromLocal(legacy);
            return true;
        }
        return false;
    }

    /// <summary>As <see cref="TryParse"/>, in local time, or the fallback for an unreadable text.</summary>
    public static DateTime ParseLocal(string? text, DateTime fallback) => TryParse(text, out var utc) ? ToLocal(utc) : fallback;

    private static DateTime ToUtcFromLocal(DateTime local)
    {
        if (local == DateTime.MinValue || local == DateTime.MaxValue) return DateTime.SpecifyKind(local, DateTimeKind.Utc);
        return DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime();
    }

    /// <summary>The instant in local time; the extremes stay as they are.</summary>
    public static DateTime ToLocal(DateTime utc)
    {
        if (utc == DateTime.MinValue || utc == DateTime.MaxValue) return DateTime.SpecifyKind(utc, DateTimeKind.Local);
        return utc.ToLocalTime();
    }

    private static bool LooksIso(string s) => s.Length >= 10 && char.IsAsciiDigit(s[0]) && s[4] == '-' && s[7] == '-';

    private static bool IsAllDigits(string s)
    {
        foreach (var c in s)
            if (!char.IsAsciiDigit(c)) return false;
        return s.Length > 0;
    }
}

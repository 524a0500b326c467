/*
 * Reads the clock as whole seconds and formats durations as text for display, independent of the
 * machine's culture.
 */
using System.Globalization;

namespace Rotmarch.Game.City;

public static class TimeUtils
{
    /// <summary>The local clock in whole seconds since 1 January of year 1; tests move it.</summary>
    internal static Func<DateTime> s_Now = static () => DateTime.Now;

    /// <summary>
    /// A tick is 100 ns, so the integer division drops the fraction of a second before the result
    /// becomes a double.
    /// </summary>
    public static double GetCurrentTimeInSeconds() => s_Now().Ticks / 10_000_000L;

    public static string SecondsToString_HHMMSS(float seconds)
    {
        // For 3725.4 the hours are 1, the remaining 125.4 gives 2 minutes and 5.4 rounds to 5:
        // "01:02:05".
        double t = seconds;
        var hours = Math.Floor(t / 3600);
        t -= hours * 3600;
        var minutes = Math.Floor(t / 60);
        var secs = Math.Round(t - minutes * 60, MidpointRounding.ToEven);
        return TwoDigits(hours) + ":" + TwoDigits(minutes) + ":" + TwoDigits(secs);
    }

    public static string SecondsToString_MMSS(float seconds)
    {
        double t = seconds;
        // Minutes are not split into hours, so 3725 gives "62:05".
        var minutes = Math.Floor(t / 60);
        var secs = Math.Round(t - minutes * 60, MidpointRounding.ToEven);
        return TwoDigits(minutes) + (secs < 10 ? ":0" : ":") + ((long)secs).ToString(CultureInfo.InvariantCulture);
    }

    private static string TwoDigits(double v)
    {
        var text = ((long)v).ToString(CultureInfo.InvariantCulture);
        return v <= 9 ? "0" + text : text;
    }
}

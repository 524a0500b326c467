/*
 * Keeps two answers in PlayerPrefs as text, a yes/no flag and a tick count, and joins them in
 * CanBeShown, which the prompt asks before an unforced show; the handler writes them once the
 * player has answered.
 */
using System.Globalization;

namespace Rotmarch.Plugins;

/// <summary>The remembered answers that decide whether an unforced prompt may show.</summary>
public static class RateMeConditions
{
    public const string PREFS_KEY_NEVER = "ZKG_RATE_ME_NEVER_SELECTED";
    public const string PREFS_KEY_LATER = "ZKG_RATE_ME_LATER_SELECTED";
    public const long ONE_DAY_IN_TICKS = 864000000000;

    /// <summary>The clock "later" is measured by (tests move it).</summary>
    internal static Func<DateTime> UtcNow
    {
        get => RunState.Share<PerRun>().UtcNow;
        set => RunState.Share<PerRun>().UtcNow = value;
    }

    private sealed class PerRun
    {
        public Func<DateTime> UtcNow = static () => DateTime.UtcNow;
    }

    public static bool NeverWasSelectedBefore() =>
        bool.TryParse(PlayerPrefs.GetString(PREFS_KEY_NEVER, "False"), out var never) && never;

    public static bool DidLaterPeriodPass(double daysToReminder)
    {
        // A text we never write counts as "later was never chosen".
        if (!long.TryParse(PlayerPrefs.GetString(PREFS_KEY_LATER, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var later)) later = 0;
        // Both sides are ticks held as floats: 2.0 days gives 1.728e12, and more than that must
        // have elapsed. With no stored answer later is 0, so the elapsed time counts from year 1
        // and exceeds any ordinary wait.
        var wait = (float)daysToReminder * 8.64e11f;
        return wait < (float)(UtcNow().Ticks - later);
    }

    public static bool CanBeShown(double daysToReminder) => !NeverWasSelectedBefore() && DidLaterPeriodPass(daysToReminder);

    public static void OnLater()
    {
        PlayerPrefs.SetString(PREFS_KEY_LATER, UtcNow().Ticks.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Rating and declining set the same flag, so either one ends unforced prompts until Reset.
    /// </summary>
    public static void OnRateOrNever()
    {
        PlayerPrefs.SetString(PREFS_KEY_NEVER, bool.TrueString);
        PlayerPrefs.Save();
    }

    public static void Reset()
    {
        PlayerPrefs.DeleteKey(PREFS_KEY_NEVER);
        PlayerPrefs.DeleteKey(PREFS_KEY_LATER);
    }
}

/*
 * Owns the run's single PushNotifications instance and uses it for reminders. The first Start
 * creates and initialises the plugin in shared run state; later notifiers find it there and leave
 * it alone. Coming back from a pause cancels what was scheduled and schedules afresh, so the day
 * offsets count from the latest return. Clearing and scheduling do nothing until the plugin is
 * initialised and supported.
 */
using Rotmarch.Plugins;

namespace Rotmarch.Game.Core;

/// <summary>Keeps three evening reminders scheduled 1, 2 and 7 days after the player last came back.</summary>
public class Notifier : Behaviour
{
    public const int PRIME_HOUR_START = 17;
    public const int PRIME_HOUR_END = 22;
    public const int TextId = 3110000;
    public const string TITLE = "ROTMARCH";

    // the run's notification plugin, started by the first notifier
    private sealed class PerRun
    {
        public PushNotifications? Plugin;
    }

    /// <summary>
    /// Returned by reference, so that assigning to RunPlugin writes into the shared PerRun object.
    /// </summary>
    private static ref PushNotifications? RunPlugin => ref RunState.Share<PerRun>().Plugin;

    /// <summary>The local clock; tests set it.</summary>
    internal static Func<DateTime> Now = static () => DateTime.Now;

    internal static PushNotifications? Plugin => RunPlugin;

    private void Start()
    {
        if (RunPlugin is not null) return;
        RunPlugin = new PushNotifications();
        RunPlugin.Init();
    }

    public static bool IsInitializedAndSupported() =>
        RunPlugin is not null && RunPlugin.IsInitialized() && RunPlugin.IsSupported;

    private void OnApplicationPause(bool paused)
    {
        if (paused) return;
        // Clearing must come first, or each return to the game would add three more reminders to
        // those still waiting.
        ClearLocalNotifications();
        ScheduleLocalNotifications();
    }

    public void ClearLocalNotifications()
    {
        if (!IsInitializedAndSupported()) return;
        RunPlugin!.CancelAll();
        RunPlugin.ClearAll();
    }

    public void ScheduleLocalNotifications()
    {
        if (!IsInitializedAndSupported()) return;
        var text = TextDatabase.instance[TextId];
        ScheduleLocalNotification(text, TimeAtPrimeTime(1));
        ScheduleLocalNotification(text, TimeAtPrimeTime(2));
        ScheduleLocalNotification(text, TimeAtPrimeTime(7));
    }

    /// <summary>
    /// Drops the time of day, adds the days and picks a full hour from 17 up to but not including
    /// 22. Called on a Monday at 20:10 with 1, it gives Tuesday at 17:00, 18:00, 19:00, 20:00 or
    /// 21:00.
    /// </summary>
    public static DateTime TimeAtPrimeTime(int dayOffset)
    {
        var day = Now().Date.AddDays(dayOffset);
        return day.AddHours(Random.Range(PRIME_HOUR_START, PRIME_HOUR_END));
    }

    /// <summary>
    /// The plugin takes a delay, not a date: on Monday at 20:10 a reminder for Tuesday 18:00 is
    /// passed as 21 hours 50 minutes.
    /// </summary>
    public void ScheduleLocalNotification(string text, DateTime date) =>
        RunPlugin?.Schedule(new Notification { Title = TITLE, Text = text, Badge = 1 }, date - Now());

    /// <summary>Drops the run's plugin, so the next notifier starts it again (tests).</summary>
    internal static void ResetForTests() => RunPlugin = null;
}

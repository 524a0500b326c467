namespace Rotmarch.Game.Core;

/// <summary>Keeps three evening reminders scheduled 1, 2 and 7 days after the player last came back.</summary>
public class Notifier : Behaviour
{
    public const int PRIME_HOUR_START = 17;
    public const int PRIME_HOUR_END = 22;
    public const int TextId = 3110000;

    private static bool s_Plugin;

    /// <summary>The local clock; tests set it.</summary>
    internal static Func<DateTime> Now = static () => DateTime.Now;

    private void Start()
    {
        if (s_Plugin && LocalNotifications.IsInitialized) return;
        LocalNotifications.Initialize(0, "rotmarch", "Rotmarch", "Reminders");
        LocalNotifications.RequestPermission();
        s_Plugin = true;
    }

    public static bool IsInitializedAndSupported() =>
        s_Plugin && LocalNotifications.IsInitialized && LocalNotifications.PermissionAnswer == NotificationPermission.Granted;

    private void OnApplicationPause(bool paused)
    {
        if (paused) return;
        ClearLocalNotifications();
        ScheduleLocalNotifications();
    }

    public void ClearLocalNotifications()
    {
        if (!IsInitializedAndSupported()) return;
        LocalNotifications.CancelAll();
        LocalNotifications.ClearDelivered();
    }

    public void ScheduleLocalNotifications()
    {
        if (!IsInitializedAndSupported()) return;
        var text = TextDatabase.instance[TextId];
        ScheduleLocalNotification(text, TimeAtPrimeTime(1));
        ScheduleLocalNotification(text, TimeAtPrimeTime(2));
        ScheduleLocalNotification(text, TimeAtPrimeTime(7));
    }

    public static DateTime TimeAtPrimeTime(int dayOffset)
    {
        var day = Now().Date.AddDays(dayOffset);
        return day.AddHours(Random.Range(PRIME_HOUR_START, PRIME_HOUR_END));
    }

    public void ScheduleLocalNotification(string text, DateTime date) => LocalNotifications.Schedule("ROTMARCH", text, 1, date - Now());

    internal static void ResetForTests() => s_Plugin = false;
}

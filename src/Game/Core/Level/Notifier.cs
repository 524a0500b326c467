using Rotmarch.Plugins;

namespace Rotmarch.Game.Core;

/// <summary>Keeps three evening reminders scheduled 1, 2 and 7 days after the player last came back.</summary>
public class Notifier : Behaviour
{
    public const int PRIME_HOUR_START = 17;
    public const int PRIME_HOUR_END = 22;
    public const int TextId = 3110000;
    public const string TITLE = "ROTMARCH";

    private static PushNotifications? m_PushNotifications;

    /// <summary>The local clock; tests set it.</summary>
    internal static Func<DateTime> Now = static () => DateTime.Now;

    internal static PushNotifications? Plugin => m_PushNotifications;

    private void Start()
    {
        if (m_PushNotifications is not null) return;
        m_PushNotifications = new PushNotifications();
        m_PushNotifications.Init();
    }

    public static bool IsInitializedAndSupported() =>
        m_PushNotifications is not null && m_PushNotifications.IsInitialized() && m_PushNotifications.IsSupported;

    private void OnApplicationPause(bool paused)
    {
        if (paused) return;
        ClearLocalNotifications();
        ScheduleLocalNotifications();
    }

    public void ClearLocalNotifications()
    {
        if (!IsInitializedAndSupported()) return;
        m_PushNotifications!.CancelAll();
        m_PushNotifications.ClearAll();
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

    public void ScheduleLocalNotification(string text, DateTime date) =>
        m_PushNotifications?.Schedule(new Notification { Title = TITLE, Text = text, Badge = 1 }, date - Now());

    internal static void ResetForTests() => m_PushNotifications = null;
}

namespace Rotmarch.Game.Plugins;

/// <summary>
/// Analytics events, sent through the maker's Android plugin. On the desktop the plugin's stand-in writes each event
/// to the game's log with its parameters in the order given (<see cref="DesktopFirebase"/>).
/// </summary>
public static class FirebaseAnalytics
{
    public const string LOG_PREFIX = DesktopFirebase.LOG_PREFIX;

    private static bool m_Initialized;

    public static bool Initialized => m_Initialized;

    public static void Initialize(string userId)
    {
        FirebaseAnalyticsAndroid.Initialize(userId ?? "");
        m_Initialized = true;
        Debug.Log("FirebaseAnalytics initialized.");
    }

    public static void LogEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams)
    {
        if (!m_Initialized) return;
        FirebaseAnalyticsAndroid.LogEvent(eventName, eventParams);
    }

    internal static void Reset() => m_Initialized = false;
}

using System.Text;

namespace Rotmarch.Game.Plugins;

/// <summary>
/// Analytics events. No analytics service is reachable on the desktop, so an event is a line in the game's log with
/// its parameters in the order given.
/// </summary>
public static class FirebaseAnalytics
{
    public const string LOG_PREFIX = "FirebaseAnalytics: ";

    private static bool m_Initialized;
    private static string m_UserId = "";

    public static bool Initialized => m_Initialized;

    public static void Initialize(string userId)
    {
        m_UserId = userId ?? "";
        m_Initialized = true;
        Debug.Log("FirebaseAnalytics initialized.");
    }

    public static void LogEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams)
    {
        if (!m_Initialized) return;
        var line = new StringBuilder(LOG_PREFIX).Append(eventName).Append(" user=").Append(m_UserId);
        if (eventParams is not null)
            foreach (var (key, value) in eventParams) line.Append(' ').Append(key).Append('=').Append(value);
        Debug.Log(line.ToString());
    }

    internal static void Reset()
    {
        m_Initialized = false;
        m_UserId = "";
    }
}

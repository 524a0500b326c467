namespace Rotmarch.Game.Plugins;

/// <summary>
/// Analytics events, sent through the maker's Android plugin. On the desktop the plugin's stand-in writes each event
/// to the game's log with its parameters in the order given (<see cref="DesktopFirebase"/>).
/// </summary>
public static class FirebaseAnalytics
{
    public const string LOG_PREFIX = DesktopFirebase.LOG_PREFIX;

    // started once a run
    private sealed class PerRun
    {
        public bool Initialized;
    }

    public static bool Initialized => RunState.Share<PerRun>().Initialized;

    public static void Initialize(string userId)
    {
        FirebaseAnalyticsAndroid.Initialize(userId ?? "");
        RunState.Share<PerRun>().Initialized = true;
        Debug.Log("FirebaseAnalytics initialized.");
    }

    public static void LogEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams)
    {
        if (!RunState.Share<PerRun>().Initialized) return;
        FirebaseAnalyticsAndroid.LogEvent(eventName, eventParams);
    }

}

/*
 * Reaches the push messaging and analytics plugin by Java class and method name, and supplies
 * in-process answers for it on the desktop. Each start-up call first asks AndroidBridge whether
 * the plugin method has a handler, and if not lets DesktopFirebase register handlers for both
 * plugin classes, so that the same CallStatic lines work either way. It then keeps the service
 * class in per-run state; until that is set, the other calls do nothing. Callbacks travel back
 * through a proxy object to the delegates stored at start-up.
 */
using System.Text;
using Rotmarch.Game.Ads;

namespace Rotmarch.Game.Plugins;

/// <summary>Push messaging through the maker's Android plugin, reached by class and method name.</summary>
public static class FirebaseMessagingAndroid
{
    public const string SERVICE_CLASS = "com.zentrikgames.firebasepluginlite.ZKFirebaseMessagingService";
    public const string CALLBACK_INTERFACE = "com.zentrikgames.firebasepluginlite.MessagingCallback";

    // the run's service and the callbacks it answers
    private sealed class PerRun
    {
        public AndroidJavaClass? Service;
        public Action<string>? OnNewToken;
        public Action<FirebaseMessaging.Message>? OnMessageReceived;
    }

    /// <summary>
    /// Looked up again on each use, so a callback that arrives late reads the state current at that
    /// moment and not a copy held from earlier.
    /// </summary>
    private static PerRun S => RunState.Share<PerRun>();

    /// <summary>
    /// Turns true as soon as the service class is assigned, which is just before the plugin's own
    /// initialize is called.
    /// </summary>
    public static bool Initialized => S.Service is not null;

    /// <summary>Forwards the plugin's two callbacks; they run on the thread the plugin calls them on.</summary>
    public sealed class MessagingCallback : AndroidJavaProxy
    {
        public MessagingCallback() : base(CALLBACK_INTERFACE) { }

        /// <summary>
        /// The method is found by its name as text, as in the Invoke("onNewToken", ...) of
        /// DeliverToken, so renaming it breaks delivery without a compile error.
        /// </summary>
        public void onNewToken(string token) => S.OnNewToken?.Invoke(token);

        /// <summary>
        /// Copies the Java message into a plain Message first, so listeners never have to call
        /// through the bridge themselves. A missing sender becomes "", while a missing body stays
        /// null.
        /// </summary>
        public void onMessageReceived(AndroidJavaObject message)
        {
            var result = new FirebaseMessaging.Message { From = message.Call<string>("getFrom") ?? "" };
            var notification = message.Call<AndroidJavaObject>("getNotification");
            // A message that carries only data has no notification object, and its Body is then
            // null.
            result.Body = notification?.Call<string>("getBody");
            var data = message.Call<AndroidJavaObject>("getData");
            if (data is not null && data.Call<int>("size") > 0)
            {
                // The Java map cannot be enumerated from C#, so it is walked as Java does it:
                // entrySet, iterator, then hasNext and next for each pair.
                var it = data.Call<AndroidJavaObject>("entrySet")?.Call<AndroidJavaObject>("iterator");
                while (it is not null && it.Call<bool>("hasNext"))
                {
                    var entry = it.Call<AndroidJavaObject>("next");
                    var key = entry?.Call<string>("getKey");
                    // An entry with a null key is skipped; a null value is kept as "", so the key
                    // still shows that it was sent.
                    if (key is not null) result.Data[key] = entry!.Call<string>("getValue") ?? "";
                }
            }
            S.OnMessageReceived?.Invoke(result);
        }
    }

    public static void Initialize(Action<string>? onNewToken, Action<FirebaseMessaging.Message>? onMessageReceived)
    {
        // Both delegates are stored before the plugin is started, because it may call back as soon
        // as it holds the proxy. A later call replaces them, and a null one means that callback is
        // ignored.
        S.OnNewToken = onNewToken;
        S.OnMessageReceived = onMessageReceived;
        Intialize_HACK();
    }

    /// <summary>
    /// Can also be called alone: it keeps whatever delegates are already stored and hands the
    /// plugin a fresh proxy.
    /// </summary>
    public static void Intialize_HACK()
    {
        // Has to come first. Register sets DesktopFirebase.Answers, which FirebaseActivity.Current
        // reads on the next line to return null instead of opening the player class.
        if (!AndroidBridge.IsRegistered(SERVICE_CLASS, "initialize")) DesktopFirebase.Register();
        var activity = FirebaseActivity.Current();
        S.Service = new AndroidJavaClass(SERVICE_CLASS);
        S.Service.CallStatic("initialize", new MessagingCallback(), activity);
    }

    public static void Delete() => S.Service?.CallStatic("delete");

    /// <summary>
    /// A topic asked for before initialization is dropped, not queued, so subscribe only once
    /// Initialized is true.
    /// </summary>
    public static void SubscribeToTopic(string topic) => S.Service?.CallStatic("subscribeToTopic", topic);

    public static void UnsubscribeFromTopic(string topic) => S.Service?.CallStatic("unsubscribeFromTopic", topic);

}

/// <summary>Analytics through the maker's Android plugin.</summary>
public static class FirebaseAnalyticsAndroid
{
    public const string ANALYTICS_CLASS = "com.zentrikgames.firebasepluginlite.ZKFirebaseAnalytics";

    // the run's analytics service
    private sealed class PerRun
    {
        public AndroidJavaClass? Analytics;
    }

    /// <summary>
    /// Returned by ref so that Initialize can assign through it straight into the shared state;
    /// this needs Analytics to stay a field, not a property.
    /// </summary>
    private static ref AndroidJavaClass? Service => ref RunState.Share<PerRun>().Analytics;

    public static void Initialize(string userId)
    {
        if (!AndroidBridge.IsRegistered(ANALYTICS_CLASS, "Initialize")) DesktopFirebase.Register();
        var activity = FirebaseActivity.Current();
        var service = Service = new AndroidJavaClass(ANALYTICS_CLASS);
        service.CallStatic("Initialize", userId, activity);
    }

    /// <summary>
    /// Events sent before Initialize are dropped without a log line.
    /// </summary>
    public static void LogEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams)
    {
        if (Service is not { } service) return;
        service.CallStatic("LogEvent", eventName, ConvertDictionaryToBundle(eventParams));
    }

    /// <summary>
    /// The plugin creates the bundle and each pair is added by a call of its own. Null parameters
    /// give an empty bundle, and without a service the result is null.
    /// </summary>
    public static AndroidJavaObject? ConvertDictionaryToBundle(IReadOnlyDictionary<string, string>? eventParams)
    {
        var service = Service;
        var bundle = service?.CallStatic<AndroidJavaObject>("GetBundle");
        if (eventParams is null) return bundle;
        foreach (var (key, value) in eventParams) service?.CallStatic("AddParam", bundle, key, value);
        return bundle;
    }
}

/// <summary>The companions of the other mobile platform, which do nothing.</summary>
public static class FirebaseMessagingIos
{
    public static void Initialize() { }
    public static void SubscribeToTopic(string topic) { }
    public static void UnsubscribeFromTopic(string topic) { }
}

public static class FirebaseAnalyticsIos
{
    public static void Initialize(string userId) { }
    public static void LogEvent(string eventName, IReadOnlyDictionary<string, string>? eventParams) { }
}

internal static class FirebaseActivity
{
    /// <summary>
    /// The engine's current activity, the class opened for the read and let go at once; none where the desktop's
    /// stand-in answers the plugin, which has no use for one (and a desktop has no activity to ask for).
    /// </summary>
    public static AndroidJavaObject? Current()
    {
        if (DesktopFirebase.Answers) return null;
        using var player = new AndroidJavaClass(Core.Game.ANDROID_PLAYER_CLASS);
        return player.GetStatic<AndroidJavaObject>("currentActivity");
    }
}

/// <summary>
/// What the plugin answers on the desktop, where no messaging or analytics service is reachable: a device-local
/// token on the next frame, topics kept in memory, no message ever, and analytics events written to the game's log.
/// </summary>
public static class DesktopFirebase
{
    public const string LOG_PREFIX = "FirebaseAnalytics: ";

    // what the run's plugin calls told the stand-in
    private sealed class PerRun
    {
        /// <summary>
        /// Holds each topic once, in the order of first subscription.
        /// </summary>
        public readonly List<string> Topics = new();
        public string UserId = "";
        public bool Answers;
    }

    private static PerRun S => RunState.Share<PerRun>();

    /// <summary>
    /// This is the live list behind a read-only type, so later subscriptions show through a
    /// reference taken earlier.
    /// </summary>
    public static IReadOnlyList<string> Topics => S.Topics;

    /// <summary>Whether the plugin's calls reach this stand-in in this run.</summary>
    public static bool Answers
    {
        get => S.Answers;
        private set => S.Answers = value;
    }

    /// <summary>
    /// Registers both plugin classes at once, so either start-up call may come first. The handlers
    /// check argument count and type before use and ignore what does not fit. Being static lambdas
    /// they capture nothing and reach the state through S when called.
    /// </summary>
    public static void Register()
    {
        Answers = true;
        const string service = FirebaseMessagingAndroid.SERVICE_CLASS;
        AndroidBridge.Register(service, "initialize", static (_, args) =>
        {
            if (args.Length > 0 && args[0] is AndroidJavaProxy callback)
                Foundation.Coroutines.Start(DeliverToken(callback), true);
            return null;
        });
        AndroidBridge.Register(service, "delete", static (_, _) => null);
        AndroidBridge.Register(service, "subscribeToTopic", static (_, args) =>
        {
            // The check for duplicates lets the single Remove in the unsubscribe handler end a
            // subscription however often it was asked for.
            if (args.Length > 0 && args[0] is string topic && !S.Topics.Contains(topic)) S.Topics.Add(topic);
            return null;
        });
        AndroidBridge.Register(service, "unsubscribeFromTopic", static (_, args) =>
        {
            if (args.Length > 0 && args[0] is string topic) S.Topics.Remove(topic);
            return null;
        });

        const string analytics = FirebaseAnalyticsAndroid.ANALYTICS_CLASS;
        AndroidBridge.Register(analytics, "Initialize", static (_, args) =>
        {
            S.UserId = args.Length > 0 ? args[0] as string ?? "" : "";
            return null;
        });
        // A new bundle for each request keeps one event's parameters out of the next.
        AndroidBridge.Register(analytics, "GetBundle", static (_, _) => new AndroidJavaObject("android.os.Bundle"));
        AndroidBridge.Register(analytics, "AddParam", static (_, args) =>
        {
            if (args.Length > 2 && args[0] is AndroidJavaObject bundle && args[1] is string key) bundle.Fields[key] = args[2] as string ?? "";
            return null;
        });
        AndroidBridge.Register(analytics, "LogEvent", static (_, args) =>
        {
            // For event "level_up", user "42" and the parameter lvl=3 the line reads
            // "FirebaseAnalytics: level_up user=42 lvl=3".
            var line = new StringBuilder(LOG_PREFIX).Append(args.Length > 0 ? args[0] as string : "").Append(" user=").Append(S.UserId);
            if (args.Length > 1 && args[1] is AndroidJavaObject bundle)
                foreach (var (key, value) in bundle.Fields) line.Append(' ').Append(key).Append('=').Append(value);
            Debug.Log(line.ToString());
            return null;
        });
    }

    private static System.Collections.IEnumerator DeliverToken(AndroidJavaProxy callback)
    {
        yield return null;
        // The stored delegate is read only now, so one replaced during the frame of waiting
        // receives the token in place of the old one.
        callback.Invoke("onNewToken", "local-" + Foundation.SysUtils.GetUniqueDeviceID());
    }
}

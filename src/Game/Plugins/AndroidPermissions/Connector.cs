using System.Globalization;

namespace Rotmarch.Plugins;

/// <summary>One state per permission, in the order asked; a higher value is worse.</summary>
public enum EPermissionState { Granted = 0, Denied = 1, Blocked = 2 }

public static class Permissions
{
    public const string WRITE_EXTERNAL_STORAGE = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string READ_EXTERNAL_STORAGE = "android.permission.READ_EXTERNAL_STORAGE";
    public const string READ_PHONE_STATE = "android.permission.READ_PHONE_STATE";
    public const string GET_ACCOUNTS = "android.permission.GET_ACCOUNTS";
}

/// <summary>
/// The bridge to the phone's permissions plugin: checks and requests by method name, and the callbacks of pending
/// requests and dialogs kept under the ids the phone hands out until its answer arrives as a message.
/// </summary>
public sealed class Connector : Behaviour
{
    public const string PLUGIN_CLASS = "com.zentrikgames.androidpermissions.PermissionsActivity";
    public const string OBJECT_NAME = "AndroidPermissions";

    // the run's plugin, its host component and the callbacks waiting for its answers
    private sealed class PerRun
    {
        public AndroidJavaClass? Connector;
        public Connector? Instance;
        public Dictionary<int, Action<List<EPermissionState>>>? RequestsCallbacks;
        public Dictionary<int, Action<bool>>? DialogsCallbacks;
    }

    private static PerRun S => RunState.Share<PerRun>();

    public static bool Initialized => S.Connector is not null;

    public static void Init(GameObject? parent = null)
    {
        if (S.Instance) return;
        var host = parent ? parent! : new GameObject(OBJECT_NAME);
        S.Instance = host.AddComponent<Connector>();
        DontDestroyOnLoad(host);
        S.RequestsCallbacks = new Dictionary<int, Action<List<EPermissionState>>>();
        S.DialogsCallbacks = new Dictionary<int, Action<bool>>();
        if (!AndroidBridge.IsRegistered(PLUGIN_CLASS, "checkPermissions")) DesktopPermissions.Register();
        S.Connector = new AndroidJavaClass(PLUGIN_CLASS);
        S.Connector.CallStatic("init", host.name);
    }

    public static void Done()
    {
        S.Connector?.Dispose();
        S.Connector = null;
        S.RequestsCallbacks?.Clear();
        S.DialogsCallbacks?.Clear();
        if (S.Instance) Destroy(S.Instance);
        S.Instance = null;
    }

    public static List<EPermissionState> CheckPermissions(string[] permissions) =>
        States(S.Connector?.CallStatic<int[]>("checkPermissions", 0, permissions), permissions.Length);

    public static void RequestPermission(string title, string message, string[] permissions, Action<List<EPermissionState>> callback)
    {
        var states = CheckPermissions(permissions);
        if (!states.Contains(EPermissionState.Denied) || S.Connector is null)
        {
            callback(states);
            return;
        }
        var id = S.Connector.CallStatic<int>("requestPermissions", title, message, permissions);
        S.RequestsCallbacks![id] = callback;
    }

    public static bool IsRequestReady(int requestId) => S.Connector?.CallStatic<bool>("isRequestReady", requestId) ?? false;

    public static void ShowSettingsDialog(string title, string message, string positive, string negative, Action<bool> callback) =>
        ShowDialog("showSettingsDialog", title, message, positive, negative, callback);

    public static void ShowRetryDialog(string title, string message, string positive, string negative, Action<bool> callback) =>
        ShowDialog("showRetryDialog", title, message, positive, negative, callback);

    private static void ShowDialog(string method, string title, string message, string positive, string negative, Action<bool> callback)
    {
        if (S.Connector is null) return;
        var id = S.Connector.CallStatic<int>(method, title, message, positive, negative);
        S.DialogsCallbacks![id] = callback;
    }

    /// <summary>The states of an answered request; an answer without states counts every permission as denied.</summary>
    public static List<EPermissionState> GrantedResults(int requestId) => States(S.Connector?.CallStatic<int[]>("getGrantedResults", requestId), -1);

    public void OnPermissionsResult(string idText)
    {
        if (!TryId(idText, "OnPermissionsResult", out var id)) return;
        if (S.RequestsCallbacks is not null && S.RequestsCallbacks.TryGetValue(id, out var callback)) callback(GrantedResults(id));
    }

    public void OnDialogPositive(string idText) => Dialog(idText, "OnDialogPositive", true);

    public void OnDialogNegative(string idText) => Dialog(idText, "OnDialogNegative", false);

    private static void Dialog(string idText, string what, bool positive)
    {
        if (!TryId(idText, what, out var id)) return;
        if (S.DialogsCallbacks is not null && S.DialogsCallbacks.TryGetValue(id, out var callback)) callback(positive);
    }

    private static bool TryId(string text, string what, out int id)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id)) return true;
        Debug.LogWarning("Connector: " + what + " with an id that is not a number is ignored");
        return false;
    }

    /// <summary>
    /// The phone's numbers as states. No list, or one too short, makes the missing ones denied: a permission is never
    /// taken as granted without an answer saying so. Unknown numbers count as blocked.
    /// </summary>
    private static List<EPermissionState> States(int[]? numbers, int expected)
    {
        var count = expected >= 0 ? expected : numbers?.Length ?? 1;
        var list = new List<EPermissionState>(count);
        for (var i = 0; i < count; i++)
        {
            if (numbers is null || i >= numbers.Length) list.Add(EPermissionState.Denied);
            else list.Add(numbers[i] is >= 0 and <= 2 ? (EPermissionState)numbers[i] : EPermissionState.Blocked);
        }
        return list;
    }

    internal static int PendingRequests => S.RequestsCallbacks?.Count ?? 0;
}

/// <summary>
/// The desktop's answers to the permissions plugin: a desktop grants every permission an installed game asks for,
/// so checks and requests come back granted (logged); a request is still answered by message on the next frame.
/// </summary>
public static class DesktopPermissions
{
    private static int s_NextId;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> s_Asked = new();

    public static void Register()
    {
        AndroidBridge.Register(Connector.PLUGIN_CLASS, "init", static (_, _) => null);
        AndroidBridge.Register(Connector.PLUGIN_CLASS, "checkPermissions", static (_, args) => Granted(args.Length > 1 ? args[1] as string[] : null));
        AndroidBridge.Register(Connector.PLUGIN_CLASS, "requestPermissions", static (_, args) =>
        {
            var id = Interlocked.Increment(ref s_NextId);
            s_Asked[id] = args.Length > 2 && args[2] is string[] p ? p.Length : 0;
            PlatformMessages.Post(Connector.OBJECT_NAME, "OnPermissionsResult", id.ToString(CultureInfo.InvariantCulture));
            return id;
        });
        AndroidBridge.Register(Connector.PLUGIN_CLASS, "isRequestReady", static (_, args) => args.Length > 0 && args[0] is int id && s_Asked.ContainsKey(id));
        AndroidBridge.Register(Connector.PLUGIN_CLASS, "getGrantedResults", static (_, args) =>
            args.Length > 0 && args[0] is int id && s_Asked.TryGetValue(id, out var n) ? new int[n] : null);
        // No dialog is needed where everything is granted; one asked for anyway answers "positive".
        AndroidBridge.Handler dialog = static (_, _) =>
        {
            var id = Interlocked.Increment(ref s_NextId);
            PlatformMessages.Post(Connector.OBJECT_NAME, "OnDialogPositive", id.ToString(CultureInfo.InvariantCulture));
            return id;
        };
        AndroidBridge.Register(Connector.PLUGIN_CLASS, "showSettingsDialog", dialog);
        AndroidBridge.Register(Connector.PLUGIN_CLASS, "showRetryDialog", dialog);
    }

    private static int[] Granted(string[]? permissions)
    {
        var n = permissions?.Length ?? 0;
        Debug.Log("DesktopPermissions: granted " + n + " permission(s) as a desktop does");
        return new int[n];
    }
}

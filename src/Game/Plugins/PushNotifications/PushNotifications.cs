using System.Collections;

using Base = Rotmarch.Game.Plugins.Base;

namespace Rotmarch.Plugins;

/// <summary>A local notification as the game fills it in.</summary>
public sealed class Notification
{
    public string Title = "";
    public string Text = "";
    public int Badge;
}

/// <summary>
/// Local notifications shown by the device at their time, with no server: one channel, the user's permission asked
/// once at start, nothing scheduled without it. On the desktop they are kept in the data folder and delivered while
/// the game runs.
/// </summary>
public sealed class PushNotifications : Base
{
    public const string PLUGIN_NAME = "PushNotifications";
    public const int PLUGIN_VERSION = 1000001;
    public const int PRESENTATION_OPTIONS = 5;
    public const string CHANNEL_ID = "default";
    public const string CHANNEL_NAME = "RM1";
    public const string CHANNEL_DESCRIPTION = "Android Channel Des...";

    public sealed class PushNotificationsSettings : Settings
    {
        public PushNotificationsSettings() : base(PLUGIN_NAME, PLUGIN_VERSION) { }

        public override bool IsValid() => true;
    }

    /// <summary>0 request pending, 1 granted, 2 denied.</summary>
    public int permissionStatus = (int)NotificationPermission.Denied;

    public PushNotifications() : base(new PushNotificationsSettings()) { }

    public bool IsSupported => permissionStatus == (int)NotificationPermission.Granted;

    protected override void Initialize()
    {
        LocalNotifications.Initialize(PRESENTATION_OPTIONS, CHANNEL_ID, CHANNEL_NAME, CHANNEL_DESCRIPTION);
        Rotmarch.Game.Foundation.Coroutines.Start(RequestNotificationPermission(), false);
    }

    protected override void Deinitialize() { }

    private IEnumerator RequestNotificationPermission()
    {
        var request = LocalNotifications.RequestPermission();
        while (request.Status == NotificationPermission.Pending) yield return request;
        permissionStatus = (int)request.Status;
        Log("notification permission " + request.Status);
    }

    /// <summary>Schedules the notification once after the delay; its id, or -1 without the permission.</summary>
    public int Schedule(Notification notification, TimeSpan delay)
    {
        if (!IsSupported || notification is null) return -1;
        return LocalNotifications.Schedule(notification.Title, notification.Text, notification.Badge, delay);
    }

    /// <summary>Removes the delivered notifications and cancels the scheduled ones.</summary>
    public void CancelAll()
    {
        if (IsInitialized()) LocalNotifications.CancelAll();
    }

    /// <summary>Removes the delivered notifications only.</summary>
    public void ClearAll()
    {
        if (IsInitialized()) LocalNotifications.ClearDelivered();
    }
}

/*
 * Drives the notification plugin against the engine's LocalNotifications, whose permission answer,
 * scheduled list and delivered list the tests set or read. Init starts the permission request,
 * frames let it end, and only a granted answer makes Schedule hand out an id.
 */
using Rotmarch.Engine;
using Rotmarch.Plugins;

namespace Rotmarch.Game.Tests.Plugins;

public class PushNotificationsTests : PluginTest
{
    private static readonly Notification Reminder = new() { Title = "ROTMARCH", Text = "come back", Badge = 1 };

    [Fact]
    public void NothingIsScheduledUntilThePermissionRequestHasEndedGranted()
    {
        var plugin = new PushNotifications();
        plugin.Init();
        Assert.Equal(5, LocalNotifications.PresentationOptions);
        Assert.Equal("default", LocalNotifications.ChannelId);
        // No frame has run since Init, so the permission is still open and Schedule returns -1
        // without queuing anything.
        Assert.Equal(-1, plugin.Schedule(Reminder, TimeSpan.FromDays(1)));
        Host.Run(3);
        Assert.True(plugin.IsSupported);
        var id = plugin.Schedule(Reminder, TimeSpan.FromDays(1));
        Assert.True(id > 0);
        var n = Assert.Single(LocalNotifications.Scheduled);
        Assert.Equal((id, "ROTMARCH", "come back", 1), (n.Id, n.Title, n.Text, n.Badge));
    }

    [Fact]
    public void ADeniedPermissionKeepsThePluginUnsupportedForTheRun()
    {
        // Set before Init, so that the request Init starts meets the refusal.
        LocalNotifications.PermissionAnswer = NotificationPermission.Denied;
        var plugin = new PushNotifications();
        plugin.Init();
        Host.Run(5);
        Assert.False(plugin.IsSupported);
        Assert.Equal(-1, plugin.Schedule(Reminder, TimeSpan.FromHours(1)));
        Assert.Empty(LocalNotifications.Scheduled);
    }

    [Fact]
    public void ClearingTouchesOnlyWhatItNamesAndNeedsAStartedPlugin()
    {
        var started = new PushNotifications();
        started.Init();
        Host.Run(3);
        // A zero delay is delivered by the next frame, while the two-day reminder stays queued;
        // that leaves one entry in each list for the clearing calls to tell apart.
        started.Schedule(Reminder, TimeSpan.Zero);
        Host.Frame();
        started.Schedule(Reminder, TimeSpan.FromDays(2));
        Assert.Single(LocalNotifications.Delivered);

        new PushNotifications().CancelAll();   // never started: nothing happens
        Assert.Single(LocalNotifications.Scheduled);
        started.ClearAll();
        Assert.Empty(LocalNotifications.Delivered);
        Assert.Single(LocalNotifications.Scheduled);
        started.CancelAll();
        Assert.Empty(LocalNotifications.Scheduled);
    }
}

/*
 * Runs the start-up sequence and the cloud-facing services without a network or a phone. Ads,
 * clock and remote values are checked for what they fall back to when the cloud gives nothing
 * usable, while analytics and messaging are checked through the calls they leave on AndroidBridge.
 * Java objects are played by handlers registered on that bridge by class and member name. Several
 * services are static, so the order of calls within a test matters: what happens before Initialize
 * is part of what is checked.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Ads;
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Plugins;
using Rotmarch.Game.Tests.Ads;
using Xunit;
using PluginsStartUp = Rotmarch.Game.Plugins.Plugins;

namespace Rotmarch.Game.Tests.Plugins;

public class PluginStartupTests : AdsTest
{
    [Fact]
    public void The_start_up_runs_once_and_starts_the_ads_with_the_defaults_when_the_cloud_is_unreachable()
    {
        MakeGame();
        Host.Frame();
        PluginsStartUp.Initialize();
        var first = PluginsStartUp.Instance;
        PluginsStartUp.Initialize();
        Assert.Same(first, PluginsStartUp.Instance);

        var ads = Game.Core.Game.Ads!;
        // Done also comes when the settings request fails, so the failure and the default values
        // can be checked together afterwards.
        Assert.True(RunUntil(() => PluginsStartUp.Instance!.Done, 1200));
        Assert.True(first!.SettingsAction!.isFailed);
        Assert.True(ads.IsInitialized);
        Assert.Equal((3, 1), (ads.PlacementRewards[GOLD].Amount, ads.PlacementRewards[CASINO].Amount));
        Assert.Equal((8, 240, 300), (ads.RCMaxInterstitialsPerDay, ads.RCNextAdDelay, ads.RCNoInterstitialsAfterRewardVideoInterval));
        Assert.True(ads.AllProvidersAvailable());
    }

    [Fact]
    public void The_cloud_clock_follows_the_server_once_set_and_a_reply_without_a_usable_time_gives_no_offset()
    {
        // One minute before the new year, so a small offset is enough to change the date.
        var device = new DateTime(2026, 12, 31, 23, 59, 0, DateTimeKind.Utc);
        CloudDateTime.DeviceUtcNow = () => device;
        Assert.Equal(device, CloudDateTime.UtcNow);

        CloudDateTime.SetCloudTime(device.AddSeconds(90));
        Assert.Equal(device.AddSeconds(90), CloudDateTime.UtcNow);
        // 23:59:00 plus 90 seconds is 00:00:30 on 1 January, so the day follows the corrected
        // clock while the device is still on 31 December.
        Assert.Equal(new DateTime(2027, 1, 1), CloudDateTime.UtcToday);

        // A reply that cannot be read drops the 90 seconds set above instead of keeping the last
        // good offset.
        foreach (var reply in new[] { "{\"time\":\"soon\"}", "{}", "not json", "" })
        {
            CloudDateTime.Load(reply);
            Assert.Equal(TimeSpan.Zero, CloudDateTime.SyncData.Offset);
        }
        // The offset is server time minus device time: 00:01:00 less 23:59:00 is two minutes.
        CloudDateTime.Load("{\"time\":\"2027-01-01T00:01:00Z\"}");
        Assert.Equal(TimeSpan.FromMinutes(2), CloudDateTime.SyncData.Offset);
    }

    [Fact]
    public void Remote_values_come_from_the_settings_document_and_otherwise_the_defaults()
    {
        var rc = RC.Instance;
        Assert.Equal(240, rc.GetInt("NextAdDelay", 240));
        rc.ApplyAppSettings("{\"advertisementSettings\":{},\"remoteConfig\":{\"NextAdDelay\":120,\"Ratio\":0.5,\"Name\":\"x\",\"On\":true}}");
        Assert.Equal((120, 0.5f, "x", true), (rc.GetInt("NextAdDelay", 240), rc.GetFloat("Ratio", 1f), rc.GetString("Name", ""), rc.GetBool("On", false)));
        // The document has no such key, so the caller's default comes back.
        Assert.Equal(8, rc.GetInt("MaxInterstitalsPerDay", 8));

        // the wrapper's own defaults take part only once handed over; offline the fetch fails and says so
        MakeGame();
        rc.Init();
        // Lookup order shows here: the wrapper's 6 beats the caller's 8, while the document's 120
        // for NextAdDelay still stands.
        Assert.Equal(6, rc.GetInt("MaxInterstitalsPerDay", 8));
        Assert.Equal(120, rc.GetInt("NextAdDelay", 240));
        rc.FetchAndApplyRemoteConfig();
        Assert.True(RunUntil(() => !rc.IsFetchInProgress, 600));
        Assert.Equal(1, LogCount("Remote Config fetch failed."));
    }

    /// <summary>
    /// Matches on the end of the recorded call, so callers pass the member with its leading dot;
    /// without it a longer member name with the same ending would count too.
    /// </summary>
    private static int BridgeCalls(string member) => AndroidBridge.Calls.Count(c => c.EndsWith(member, StringComparison.Ordinal));

    [Fact]
    public void Analytics_and_messaging_reach_the_plugin_only_after_their_start()
    {
        var parameters = new Dictionary<string, string> { ["level"] = "3", ["mode"] = "arena" };
        FirebaseAnalytics.LogEvent("mission_end", parameters);
        Assert.Equal(0, BridgeCalls(".LogEvent"));
        FirebaseAnalytics.Initialize("device-1");
        FirebaseAnalytics.LogEvent("mission_end", parameters);
        Assert.Equal(1, LogCount(FirebaseAnalytics.LOG_PREFIX + "mission_end user=device-1 level=3 mode=arena"));
        FirebaseAnalytics.LogEvent("menu", new Dictionary<string, string>());
        // Two events make two bundles and two LogEvent calls, but both AddParam calls belong to
        // the first event, as the second has no parameters.
        Assert.Equal((2, 2, 2), (BridgeCalls(".GetBundle"), BridgeCalls(".AddParam"), BridgeCalls(".LogEvent")));

        var messaging = new FirebaseMessaging();
        string? token = null;
        messaging.OnNewToken = t => token = t;
        messaging.SubscribeToTopic("all");
        Assert.Equal(0, BridgeCalls(".subscribeToTopic"));
        messaging.Initialize();
        // The token arrives through the callback, so the test waits for it before subscribing
        // again.
        Assert.True(RunUntil(() => token is not null, 10));
        messaging.SubscribeToTopic("all");
        Assert.Equal(new[] { "all" }, FirebaseMessaging.Topics);
    }

    [Fact]
    public void A_data_only_push_message_arrives_with_its_data_and_no_body()
    {
        const string message = "test.RemoteMessage", map = "test.Map", entry = "test.Entry";
        // Each call of next takes one pair out, so the fake map can be walked only once and
        // hasNext turns false when the queue is empty.
        var entries = new Queue<(string, string)>(new[] { ("offer", "gold"), ("amount", "5") });
        AndroidBridge.Register(message, "getFrom", (_, _) => "sender");
        AndroidBridge.Register(message, "getNotification", (_, _) => null);
        AndroidBridge.Register(message, "getData", (_, _) => new AndroidJavaObject(map));
        AndroidBridge.Register(map, "size", (_, _) => 2);
        // The map object stands in for its own entry set and iterator, which keeps size, hasNext
        // and next on one fake class.
        AndroidBridge.Register(map, "entrySet", (self, _) => self);
        AndroidBridge.Register(map, "iterator", (self, _) => self);
        AndroidBridge.Register(map, "hasNext", (_, _) => entries.Count > 0);
        AndroidBridge.Register(map, "next", (_, _) =>
        {
            var (k, v) = entries.Dequeue();
            var e = new AndroidJavaObject(entry);
            e.Set("k", k);
            e.Set("v", v);
            return e;
        });
        AndroidBridge.Register(entry, "getKey", (self, _) => self!.Fields["k"]);
        AndroidBridge.Register(entry, "getValue", (self, _) => self!.Fields["v"]);

        var messaging = new FirebaseMessaging();
        FirebaseMessaging.Message? received = null;
        messaging.OnNewMessage = m => received = m;
        messaging.Initialize();
        // The callback object is built apart from messaging, yet the message reaches that object's
        // OnNewMessage within the call, with no frame run in between.
        new FirebaseMessagingAndroid.MessagingCallback().onMessageReceived(new AndroidJavaObject(message));
        Assert.Equal("sender", received!.From);
        Assert.Null(received.Body);
        Assert.Equal(new Dictionary<string, string> { ["offer"] = "gold", ["amount"] = "5" }, received.Data);
    }
}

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
        var device = new DateTime(2026, 12, 31, 23, 59, 0, DateTimeKind.Utc);
        CloudDateTime.DeviceUtcNow = () => device;
        Assert.Equal(device, CloudDateTime.UtcNow);

        CloudDateTime.SetCloudTime(device.AddSeconds(90));
        Assert.Equal(device.AddSeconds(90), CloudDateTime.UtcNow);
        Assert.Equal(new DateTime(2027, 1, 1), CloudDateTime.UtcToday);

        foreach (var reply in new[] { "{\"time\":\"soon\"}", "{}", "not json", "" })
        {
            CloudDateTime.Load(reply);
            Assert.Equal(TimeSpan.Zero, CloudDateTime.SyncData.Offset);
        }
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
        Assert.Equal(8, rc.GetInt("MaxInterstitalsPerDay", 8));

        // the wrapper's own defaults take part only once handed over; offline the fetch fails and says so
        MakeGame();
        rc.Init();
        Assert.Equal(6, rc.GetInt("MaxInterstitalsPerDay", 8));
        Assert.Equal(120, rc.GetInt("NextAdDelay", 240));
        rc.FetchAndApplyRemoteConfig();
        Assert.True(RunUntil(() => !rc.IsFetchInProgress, 600));
        Assert.Equal(1, LogCount("Remote Config fetch failed."));
    }

    [Fact]
    public void Analytics_and_messaging_do_nothing_before_their_start()
    {
        var parameters = new Dictionary<string, string> { ["level"] = "3", ["mode"] = "arena" };
        FirebaseAnalytics.LogEvent("mission_end", parameters);
        Assert.Equal(0, LogCount(FirebaseAnalytics.LOG_PREFIX));
        FirebaseAnalytics.Initialize("device-1");
        FirebaseAnalytics.LogEvent("mission_end", parameters);
        Assert.Equal(1, LogCount(FirebaseAnalytics.LOG_PREFIX + "mission_end user=device-1 level=3 mode=arena"));

        var messaging = new FirebaseMessaging();
        messaging.SubscribeToTopic("all");
        Assert.Empty(FirebaseMessaging.Topics);
        messaging.Initialize();
        messaging.SubscribeToTopic("all");
        Assert.Equal(new[] { "all" }, FirebaseMessaging.Topics);
    }
}

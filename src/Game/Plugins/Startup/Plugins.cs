using System.Collections;
using Rotmarch.Game.Ads;
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Plugins;

/// <summary>
/// Starts the advertising manager once per process: the app settings from the cloud (defaults when it cannot be
/// reached), the manager's start with them, the wait for every provider, the payment of a video the last process
/// left unpaid, then the first ads loaded.
/// </summary>
public class Plugins : Behaviour
{
    public const string OBJECT_NAME = "ZKPlugins";
    public const float PROVIDER_POLL = 1f;
    public const float CACHE_DELAY = 2f;


    public static Plugins? Instance => RunState.Instance<Plugins>() is { } p && p ? p : null;

    /// <summary>The settings action of this process's start-up; none before the first call.</summary>
    public GetAppSettings? SettingsAction { get; private set; }

    /// <summary>True once the start-up has asked for the first ads.</summary>
    public bool Done { get; private set; }

    public static void Initialize()
    {
        if (Instance is not null) return;
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        var plugins = RunState.Instance<Plugins>() = go.AddComponent<Plugins>();
        plugins.StartCoroutine(plugins.StartUp());
    }

    private IEnumerator StartUp()
    {
        // A scene opened on its own may have no game object yet; the ads wait for it.
        while (Core.Game.Ads is null) yield return null;

        // A stalled request must not keep the ads off for the whole run, so the action has the usual time-out.
        var settings = new GetAppSettings(BaseCloudAction.DefaultTimeOut);
        SettingsAction = settings;
        GameCloudManager.AddAction(settings);
        while (!settings.isDone) yield return null;
        if (settings.isSucceeded) RC.Instance.ApplyAppSettings(settings.result);

        var ads = Core.Game.Ads;
        if (ads is null)
        {
            Debug.LogWarning("Plugins: the game object went before the ads could start");
            yield break;
        }
        ads.Init(settings);

        while (!ads.AllProvidersAvailable()) yield return WaitFor.Seconds(PROVIDER_POLL);

        ads.CompensateReward();
        yield return WaitFor.Seconds(CACHE_DELAY);

        ads.CacheRewardVideoAdvertisements(Advertisement.PLACEMENT_REWARD_VIDEO_XPROMO);
        ads.CacheRewardVideoAdvertisements(Advertisement.PLACEMENT_REWARD_VIDEO_GOLD);
        ads.CacheRewardVideoAdvertisements(Advertisement.PLACEMENT_REWARD_VIDEO_DOUBLE_REWARD);
        ads.CacheRewardVideoAdvertisements(Advertisement.PLACEMENT_REWARD_VIDEO_CASINO);
        ads.CacheOfferWallAdvertisements(Advertisement.PLACEMENT_OFFER_WALL);
        ads.CacheInterstitialAdvertisements(Advertisement.PLACEMENT_INTERSTITIAL_HIDEOUT_IDLE);
        Done = true;
    }
}

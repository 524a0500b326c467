using Rotmarch.Engine;
using Rotmarch.Game.Ads;
using Rotmarch.Game.Plugins.StandIn;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Ads;

/// <summary>A headless run with the advertising framework on a persistent object and fresh stand-in networks.</summary>
public abstract class AdsTest : CoreTest
{
    protected const string GOLD = "PLACEMENT_REWARD_VIDEO_GOLD";
    protected const string CASINO = "PLACEMENT_REWARD_VIDEO_CASINO";
    protected const string XPROMO = "PLACEMENT_REWARD_VIDEO_XPROMO";
    protected const string HIDEOUT = "HIDEOUT_IDLE";
    protected const string WALL = "PLACEMENT_OFFER_WALL";

    protected AdsTest()
    {
        ResetNetworks();
    }

    /// <summary>A new run of the program on the same stored data, as after the process ended.</summary>
    protected void Restart()
    {
        Boot(RepoContent);
        ResetNetworks();
    }

    // a boot resets the stand-in networks and the clock with the game's data; these tests close shown adverts at once
    private static void ResetNetworks() => StandInAdOptions.AutoClose = true;

    protected static Advertisement MakeAds(string promoted = "", int interval = 0, int order = 1)
    {
        var go = new GameObject("Game");
        EngineObject.DontDestroyOnLoad(go);
        var ads = go.AddComponent<Advertisement>();
        ads.Initialize(promoted, interval, order);
        return ads;
    }

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.Frame();
    }

    protected bool RunUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Host.Frame();
        }
        return done();
    }

    internal static AdPlatformSettings Platform(string name, params (E_AdType type, int weight)[] types)
    {
        var s = new AdPlatformSettings { ProviderName = name, IsAllowed = true };
        foreach (var (type, weight) in types) s.AdTypeSettings.Add(new AdTypeSetting(type, weight, weight));
        return s;
    }

    public override void Dispose()
    {
        base.Dispose();
        // fixtures that boot without the game's data reset come after these tests too
        StandInAdOptions.Reset();
        MediationSdk.Reset();
        OfferwallSdk.Reset();
        AdvertisementBase.UtcClock = () => DateTime.UtcNow;
    }
}

/// <summary>A network the test drives by hand: its flags, and reports sent from whatever thread the test picks.</summary>
public sealed class ScriptedProvider : AdProvider
{
    public bool Available = true, VideoReady = true, InterstitialReady = true, WallReady = true;
    public volatile bool Opened, Closed, Failed, IOpened, IClosed, IFailed, ISucceeded;
    public readonly List<string> Shown = new();
    public readonly List<string> Cached = new();
    public int InitCalls;

    public ScriptedProvider(string name, params (E_AdType type, int weight)[] types)
        : base(AdsTest.Platform(name, types), new AdPlacementSettings()) { }

    public override bool IsAvailable() => Available;
    public override void Init() => InitCalls++;
    public override bool IsProviderInterstitial() => true;
    public override bool IsProviderRewardVideo() => true;
    public override bool IsProviderOfferWall() => true;
    public override bool IsRewardVideoReady(string placement) => VideoReady;
    public override bool IsInterstitialReady(string placement) => InterstitialReady;
    public override bool IsOfferWallReady(string placement) => WallReady;
    public override void CacheRewardVideo(string placement) => Cached.Add(placement);
    public override bool RewardVideoAdOpenedFired() => Opened;
    public override bool RewardVideoAdClosedFired() => Closed;
    public override bool RewardVideoAdShowFailed() => Failed;
    public override bool InterstitialOpenedFired() => IOpened;
    public override bool InterstitialClosedFired() => IClosed;
    public override bool InterstitialShowFailedFired() => IFailed;
    public override bool InterstitialShowSuccessFired() => ISucceeded;

    public override void ShowRewardVideo(string placement)
    {
        base.ShowRewardVideo(placement);
        Shown.Add(placement);
    }

    public override void ShowInterstitial(string placement)
    {
        base.ShowInterstitial(placement);
        Shown.Add(placement);
    }

    public void Reward(string? placement, bool? result = true) => OnAdvertisementAwardRewardVideo(new AdResultEventArgs(Name, placement, result, null));

    public void ShownAd(string? placement) => OnAdvertisementShownAd(new AdResultEventArgs(Name, placement, true, null));

    /// <summary>The report sent from a thread of the network's own, as real networks do.</summary>
    public void RewardFromOtherThread(string placement)
    {
        var t = new Thread(() => Reward(placement));
        t.Start();
        t.Join();
    }
}

namespace Rotmarch.Game.Ads;

// The least the free-gold screens and the shop ask of the game's advertising manager until it is built.
public partial class Advertisement
{
    public bool CanShowRewardVideo(string placement) => ShowingProvider is null && IsAnyRewardVideoAdLoaded(placement);

    public void ShowRewardVideoAd(string placement, Action? onFinish)
    {
        var provider = GetRewardVideoAdPlatform(placement);
        if (provider is null)
        {
            Debug.Log("Didn't find provider for placement " + placement);
            return;
        }
        StartCoroutine(ShowRewardVideo_Coroutine(provider, placement, "", onFinish));
    }

    public void ShowOfferWall(string placement, Action? onFinish)
    {
        var provider = GetOfferWallAdPlatform(placement);
        if (provider is null) return;
        provider.ShowOfferWall(placement);
    }
}

using System.Collections;

namespace Rotmarch.Game.Ads;

/// <summary>
/// Showing full-screen ads over several frames, and the crash-safe record of the rewarded video in progress.
/// A video earns its reward only through a reward report that reached the main thread while it showed: neither the
/// completion action nor the record pays a video that failed, was skipped or never opened.
/// </summary>
public partial class AdvertisementBase
{
    public const string KEY_RECORD_PLACEMENT = "ads.rewardVideoWatched.placement";
    public const string KEY_RECORD_PROVIDER = "ads.rewardVideoWatched.provider";
    public const string KEY_RECORD_INFO = "ads.rewardVideoWatched.additionalInfo";

    /// <summary>1 once the recorded video's reward was reported; a record without it pays nothing.</summary>
    public const string KEY_RECORD_REWARDED = "ads.rewardVideoWatched.rewarded";

    public const float SHOW_WAIT = 0.3f;
    public const float VIDEO_OPEN_TIMEOUT = 5f;
    public const float VIDEO_POLL = 0.3f;
    public const float INTERSTITIAL_OPEN_TIMEOUT = 3f;
    public const float INTERSTITIAL_POLL = 0.2f;

    /// <summary>Wall-clock seconds a reward reported just after the close still counts.</summary>
    public const float LATE_REWARD_WAIT = 1f;

    private bool m_VideoInProgress;
    private string m_VideoPlacement = "";
    private bool m_VideoRewardReported;

    /// <summary>Whether the reward of the video now showing (or that just ended) was reported.</summary>
    protected bool CurrentVideoRewarded => m_VideoRewardReported;

    // ---- hooks ------------------------------------------------------------------------------------------------

    protected virtual void EnableInput(bool enable) { }

    protected virtual void EnableAudio(bool enable, float fadeTime) { }

    protected virtual void BeforeRewardVideoStart(string placement, string providerName, string additionalInfo)
    {
        PlayerPrefs.SetString(KEY_RECORD_PLACEMENT, placement);
        PlayerPrefs.SetString(KEY_RECORD_PROVIDER, providerName);
        PlayerPrefs.SetString(KEY_RECORD_INFO, additionalInfo);
        PlayerPrefs.SetInt(KEY_RECORD_REWARDED, 0);
        m_AdsWatched++;
        PlayerPrefs.SetInt(KEY_WATCHED, m_AdsWatched);
        PlayerPrefs.Save();
    }

    protected virtual IEnumerator BeforeRewardVideoEnd(string placement, string additionalInfo)
    {
        LastRewardVideoShown = UtcNow;
        ClearWatchedRewardVideoPlacement();
        yield break;
    }

    protected virtual void BeforeInterstitialEnd(string placement)
    {
        m_AdsWatched++;
        PlayerPrefs.SetInt(KEY_WATCHED, m_AdsWatched);
        PlayerPrefs.Save();
    }

    // ---- the crash-safe record --------------------------------------------------------------------------------

    /// <summary>
    /// The placement of a video whose reward was reported but whose routine never ended (the process did), or empty.
    /// </summary>
    public string CheckWatchedRewardVideoPlacement(out string additionalInfo, out string provider)
    {
        additionalInfo = "";
        provider = "";
        var placement = PlayerPrefs.GetString(KEY_RECORD_PLACEMENT, "") ?? "";
        if (placement.Length == 0 || PlayerPrefs.GetInt(KEY_RECORD_REWARDED, 0) <= 0) return "";
        additionalInfo = PlayerPrefs.GetString(KEY_RECORD_INFO, "") ?? "";
        provider = PlayerPrefs.GetString(KEY_RECORD_PROVIDER, "") ?? "";
        return placement;
    }

    public void ClearWatchedRewardVideoPlacement()
    {
        PlayerPrefs.SetString(KEY_RECORD_PLACEMENT, "");
        PlayerPrefs.SetString(KEY_RECORD_PROVIDER, "");
        PlayerPrefs.SetString(KEY_RECORD_INFO, "");
        PlayerPrefs.SetInt(KEY_RECORD_REWARDED, 0);
        PlayerPrefs.Save();
    }

    /// <summary>A video that was cut short before its reward came earned nothing; its record goes.</summary>
    private void DropUnrewardedRecord()
    {
        var placement = PlayerPrefs.GetString(KEY_RECORD_PLACEMENT, "") ?? "";
        if (placement.Length == 0 || PlayerPrefs.GetInt(KEY_RECORD_REWARDED, 0) > 0) return;
        Log(" Dropping the record of an unfinished video without reward, placement " + placement);
        ClearWatchedRewardVideoPlacement();
    }

    private void NoteRewardReported(string placement)
    {
        if (!m_VideoInProgress || placement != m_VideoPlacement || m_VideoRewardReported) return;
        m_VideoRewardReported = true;
        PlayerPrefs.SetInt(KEY_RECORD_REWARDED, 1);
        PlayerPrefs.Save();
    }

    // ---- the routines -----------------------------------------------------------------------------------------

    /// <summary>
    /// Shows a rewarded video. <paramref name="onFinish"/> runs at the end only when the video's reward was reported.
    /// </summary>
    public IEnumerator ShowRewardVideo_Coroutine(AdProvider adProvider, string placement, string additionalInfo, Action? onFinish)
    {
        var reported = placement;
        var onlyThis = new List<string> { adProvider.Name };
        if (CanShowPromotedPlacement && IsAnyRewardVideoAdLoaded(m_PromotedPlacement, onlyThis))
        {
            reported = m_PromotedPlacement;
            m_ReplacedPlacement = placement;
            CanShowPromotedPlacement = false;
            Debug.Log("Advertisement: Replacing placement " + placement + " by " + m_PromotedPlacement);
        }
        else
        {
            m_ReplacedPlacement = "";
        }

        m_VideoInProgress = true;
        m_VideoPlacement = placement;
        m_VideoRewardReported = false;
        BeforeRewardVideoStart(placement, adProvider.Settings.ProviderName, additionalInfo ?? "");

        m_ShowingProvider = adProvider;
        EnableInput(false);
        EnableAudio(false, 0.3f);
        GC.Collect();

        yield return WaitForSeconds(SHOW_WAIT);

        adProvider.ShowRewardVideo(reported);
        var deadline = Time.time + VIDEO_OPEN_TIMEOUT;
        while (!adProvider.RewardVideoAdShowFailed() && !adProvider.RewardVideoAdOpenedFired() && !adProvider.RewardVideoAdClosedFired()
               && deadline > Time.time)
            yield return WaitForSeconds(VIDEO_POLL);

        while (adProvider.RewardVideoAdOpenedFired() && !adProvider.RewardVideoAdClosedFired() && !adProvider.RewardVideoAdShowFailed())
            yield return WaitForSeconds(VIDEO_POLL);

        // Networks may report the reward a moment after the close.
        if (adProvider.RewardVideoAdOpenedFired() && !adProvider.RewardVideoAdShowFailed())
        {
            var until = Time.realtimeSinceStartupAsDouble + LATE_REWARD_WAIT;
            while (!m_VideoRewardReported && Time.realtimeSinceStartupAsDouble < until) yield return null;
        }

        EnableAudio(true, 0.5f);
        EnableInput(true);
        m_ShowingProvider = null;
        var rewarded = m_VideoRewardReported;
        m_VideoInProgress = false;

        var end = BeforeRewardVideoEnd(placement, additionalInfo ?? "");
        while (end.MoveNext()) yield return end.Current;

        if (rewarded) onFinish?.Invoke();
        else Log(" No reward reported for placement " + placement + ", the completion is not run");

        if (reported == placement) CacheRewardVideoAdvertisements(placement);
    }

    public IEnumerator ShowInterstitial_Coroutine(AdProvider adProvider, string placement)
    {
        m_ShowingProvider = adProvider;
        EnableInput(false);
        EnableAudio(false, 0.3f);

        yield return WaitForSeconds(SHOW_WAIT);

        adProvider.ShowInterstitial(placement);
        var shownAt = Time.realtimeSinceStartupAsDouble;
        while (shownAt + INTERSTITIAL_OPEN_TIMEOUT > Time.realtimeSinceStartupAsDouble && !adProvider.InterstitialShowFailedFired()
               && !adProvider.InterstitialShowSuccessFired() && !adProvider.InterstitialOpenedFired() && !adProvider.InterstitialClosedFired())
            yield return WaitForSeconds(INTERSTITIAL_POLL);

        while (adProvider.InterstitialOpenedFired() && !adProvider.InterstitialClosedFired() && !adProvider.InterstitialShowFailedFired())
            yield return WaitForSeconds(INTERSTITIAL_POLL);

        EnableAudio(true, 0.5f);
        EnableInput(true);
        m_ShowingProvider = null;
        BeforeInterstitialEnd(placement);
    }

    /// <summary>Waits on the real-time clock, which the game's time scale does not touch; 0 or less ends at once.</summary>
    public static IEnumerator WaitForSeconds(float seconds)
    {
        var until = Time.realtimeSinceStartupAsDouble + seconds;
        while (Time.realtimeSinceStartupAsDouble < until) yield return null;
    }
}

using System.Collections;
using Rotmarch.Game.Ads;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Plugins;

namespace Rotmarch.Game.City;

/// <summary>
/// The city's rewards and one-off notices: the daily reward, the offer to double a mission's money with a video, the
/// chopper drop that brings missions every few missions, the seasonal and offer-wall adverts and the new-version popup.
/// </summary>
public partial class CityManager
{
    public const string HELICOPTER_TEMPLATE = "City/Helicopter";
    public const string HELICOPTER_ROUTINE = "SpawnHelicopterCoroutine";
    public const int TEXT_CHOPPER_INCOMING = 1010400;
    public const float HELICOPTER_FLIGHT_TIME = 17f;
    public const float HELICOPTER_LANDED_TIME = 5f;
    public const float DOUBLE_REWARD_DELAY = 2f;
    public const int DAILY_REWARD_MIN_MISSIONS = 2;
    public const int DAILY_REWARD_ARENA_MISSIONS = 3;

    public CitySiteSlot? m_ActiveHelicopterSlot;
    public GameObject? m_ActiveHelicopter;


    // ---- the daily reward ---------------------------------------------------------------------------------

    public bool CanShowDailyReward() => MissionsPlayed > DAILY_REWARD_MIN_MISSIONS && (Ppi?.IsBonusAvailable() ?? false);

    public void ShowDailyReward()
    {
        DisableInput();
        dialogs.ShowDailyReward(DailyRewardClose, MissionsPlayed > DAILY_REWARD_ARENA_MISSIONS);
    }

    public void DailyRewardClose()
    {
        dialogs.HideDailyReward();
        m_SiteManager?.iconArena?.arenaInfo?.DailyReward();
        Casino.ActivateDailyReward();
        var ppi = Ppi;
        ppi?.SetBonusReceived();
        ppi?.AddTicket(DAILY_CASINO_CHIP_BONUS);
        m_SiteManager?.SpawnDailyRewardMission(ppi?.storyId ?? 0, ppi?.experience ?? 0);
        Save();
        UpdateMissionHudIndicators(false);
        EnableInput();
        FocusOnMostImportantMission();
        CasinoActivated();
    }

    // ---- the double reward --------------------------------------------------------------------------------

    public IEnumerator ShowDoubleRewardCoroutine()
    {
        var ads = Core.Game.Ads;
        if (ads is null) yield break;
        yield return WaitFor.Seconds(DOUBLE_REWARD_DELAY);
        // only over the result still on show: once it is closed the money is booked, and a doubling would pay the next mission
        if (!ads.CanShowRewardVideo(Advertisement.PLACEMENT_REWARD_VIDEO_DOUBLE_REWARD) || !MissionResultOnShow) yield break;
        ShowDoubleReward();
    }

    private bool MissionResultOnShow => m_GuiDialogs is not null && m_CityScreenTracker.TopScreen == m_GuiDialogs.m_MissionResult;

    public void ShowDoubleReward()
    {
        DisableInput();
        dialogs.ShowDoubleReward(DoubleRewardClose, DoubleRewardAccept, m_ActiveIcon);
    }

    public void DoubleRewardClose() => dialogs.HideDoubleReward();

    public void DoubleRewardAccept()
    {
        dialogs.HideDoubleReward();
        // The advertising layer runs this only for a video whose reward was reported.
        Core.Game.Ads?.ShowRewardVideoAd(Advertisement.PLACEMENT_REWARD_VIDEO_DOUBLE_REWARD, OnDoubleRewardWatched);
    }

    private void OnDoubleRewardWatched()
    {
        var ppi = Ppi;
        if (ppi is null) return;
        // a video finished after the result was closed comes too late: that money is booked already
        if (m_GuiDialogs is null || !m_CityScreenTracker.ActiveScreens.Contains(m_GuiDialogs.m_MissionResult))
        {
            Debug.LogWarning("CityManager: the double reward's video ended after the result was closed; nothing is doubled");
            return;
        }
        ppi.lastMissionRewardDoubled = true;
        ppi.Save();
        dialogs.UpdateTotalMoney();
    }

    // ---- the chopper drop ---------------------------------------------------------------------------------

    public void SpawnChopperMission()
    {
        if (m_ActiveHelicopterSlot is null)
        {
            m_ActiveHelicopterSlot = m_SiteManager?.GetSlotForHelicopter();
            if (m_ActiveHelicopterSlot is null) return;
        }
        if (m_ActiveHelicopter is not null && m_ActiveHelicopter) return;
        if (Resources.Load(HELICOPTER_TEMPLATE, typeof(GameObject)) is not GameObject template)
        {
            Debug.LogWarning("CityManager: cannot load the template " + HELICOPTER_TEMPLATE);
            return;
        }
        var t = m_ActiveHelicopterSlot.transform;
        m_ActiveHelicopter = (GameObject)Instantiate(template, t.position, t.rotation);
        CityGUIResources.ShowNotification(TEXT_CHOPPER_INCOMING);
        StartCoroutine(HELICOPTER_ROUTINE);
    }

    public IEnumerator SpawnHelicopterCoroutine()
    {
        yield return WaitFor.Seconds(HELICOPTER_FLIGHT_TIME);
        CityGUIResources.HideNotification();
        DeliverChopperMissions();
        yield return WaitFor.Seconds(HELICOPTER_LANDED_TIME);
        DestroyHelicopter();
    }

    /// <summary>A mission or arena run accepted mid-drop: the drop's missions are placed at once, so the accept saves them.</summary>
    public void StopHelicopterCoroutine()
    {
        StopCoroutine(HELICOPTER_ROUTINE);
        CityGUIResources.HideNotification();
        DeliverChopperMissions();
        DestroyHelicopter();
    }

    private void DeliverChopperMissions()
    {
        if (m_ActiveHelicopterSlot is null) return;
        var ppi = Ppi;
        m_ScheduledChopperDrop = MissionsPlayed + MISSIONS_BETWEEN_CHOPPER_DROP;
        m_SiteManager?.SpawnHelicopterMissions(ppi?.storyId ?? 0, ppi?.experience ?? 0, m_ActiveHelicopterSlot);
        m_ActiveHelicopterSlot = null;
    }

    private void DestroyHelicopter()
    {
        if (m_ActiveHelicopter is not null && m_ActiveHelicopter) Destroy(m_ActiveHelicopter);
        m_ActiveHelicopter = null;
    }

    // ---- notices ------------------------------------------------------------------------------------------

    public void ShowHalloweenAdvert()
    {
        DisableInput();
        dialogs.ShowHalloweenAdvert(HalloweenAdvertClose);
    }

    public void HalloweenAdvertClose()
    {
        dialogs.HideHalloweenAdvert();
        m_HalloweenAdvertShown = true;
        NoticeClosed();
    }

    public void ShowChristmasAdvert()
    {
        DisableInput();
        dialogs.ShowChristmasAdvert(ChristmasAdvertClose);
    }

    public void ChristmasAdvertClose()
    {
        dialogs.HideChristmasAdvert();
        m_ChristmasAdvertShown = true;
        NoticeClosed();
    }

    public void ShowTapJoyAdvert()
    {
        DisableInput();
        dialogs.ShowTapJoyAdvert(TapJoyAdvertClose);
    }

    public void TapJoyAdvertClose()
    {
        dialogs.HideTapJoyAdvert();
        m_TapJoyAdvertShown = true;
        NoticeClosed();
    }

    private void NoticeClosed()
    {
        Save();
        UpdateMissionHudIndicators(false);
        EnableInput();
        FocusOnMostImportantMission();
    }

    public void ShowNewVersionPopUp()
    {
        DisableInput();
        dialogs.ShowNewVersionPopUp(GoToVersionUpdate);
    }

    /// <summary>Opens the store page; the popup stays, as the old version may not be played on.</summary>
    public void GoToVersionUpdate() => ExternalBrowser.Open("CityManager", PlatformLinks.StorePage, true);
}

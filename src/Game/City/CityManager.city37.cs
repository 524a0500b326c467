/*
 * Moves the player through the chapters without dialogs: NextStoryChapter advances, spawns the
 * missions and then saves, so the save includes the new sites. Handlers with empty bodies change
 * no state, and the two that log only write a line, so a caller gets no follow-up step from them.
 */
using System.Collections;

namespace Rotmarch.Game.City;

// The least of the story, round-trip and reward flows the map calls, until their own builds replace these.
public partial class CityManager
{
    public void NextStoryChapter()
    {
        var ppi = Ppi;
        if (ppi is null) return;
        // Chapter 4 is passed over, so a player leaving 3 ends in 5.
        if (ppi.NextStoryChapter() == 4) ppi.NextStoryChapter();
        UpdateObjective();
        SpawnNewMissions();
        Save();
    }

    public void TutorialProgress(bool gameLoad)
    {
        // A missing screen tracker counts as no screen open, so input is enabled.
        if (!(gameLoad && (m_CityScreenTracker?.AnyScreenActive() ?? false))) EnableInput();
        UpdateMissionHudIndicators(false);
    }

    public void UpdateObjective()
    {
    }

    public void SpawnNewMissions()
    {
        if (m_SiteManager is null) return;
        m_SiteManager.SpawnSpecialSites();
        var ppi = Ppi;
        // In chapter 2 missions are held back until both introduction flags are set.
        if (!(Chapter == MISSION_TUTORIAL_UNLOCK_CHAPTER && !(m_MissionIntroduced && m_EquipIntroduced)))
            m_SiteManager.SpawnAvailableMissions(Chapter, ppi?.experience ?? 0);
        UpdateMissionHudIndicators(false);
        FocusOnMostImportantMission();
    }

    public void ShowDialogForFirstMission()
    {
    }

    public void FocusOnMostImportantMission()
    {
    }

    public void ShowMissionResult() => Debug.Log("CityManager: the mission result dialog is not built yet");

    public IEnumerator ShowDoubleRewardCoroutine()
    {
        // Ends on its first step without yielding anything.
        yield break;
    }

    public void MissionStartAccept()
    {
    }

    public void MissionStartClose()
    {
        // Cleared because a save writes the active icon's slot.
        m_ActiveIcon = null;
        EnableInput();
    }

    public void MissionStartEquip()
    {
    }

    public void MissionStartBuy(bool inside)
    {
    }

    public void MissionStartEquippedOwned() => MissionStartClose();

    public void ArenaActivated() => Debug.Log("CityManager: the arena screen is not built yet");

    public void ShowNewVersionPopUp()
    {
    }

    public void ShowDailyReward()
    {
    }

    public void ShowHalloweenAdvert()
    {
    }

    public void ShowChristmasAdvert()
    {
    }
}

/*
 * Runs what follows a mission on the city map: chapter dialogs, the move to the next chapter, new
 * mission sites, one-time introductions and the sale offer. Story, introduction and offer dialogs
 * get their next step as a close callback; without m_GuiDialogs the flow goes straight on. Chapter
 * chains update the objective and spawn missions before ProgressDialogsClosed saves and either
 * starts the introductions or reopens the map. Introductions loop between ShowAdditionalInfo and
 * AdditionalInfoClose until none is due. NextStoryChapter and ShowAdditionalInfo disable input,
 * and the methods that end a chain enable it again.
 */
using System.Globalization;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.City;

/// <summary>
/// The story chapters and their dialogs, the objective line, the missions spawned for the map and the camera's focus,
/// the one-time introductions, and the end of every chain of dialogs after a mission.
/// </summary>
public partial class CityManager
{
    public const int TEXT_OBJECTIVE = 1010060;
    public const int TEXT_OBJECTIVE_DONE = 1010065;
    public const int TEXT_STORY_EVENT = 1010500;
    public const int TEXT_INTRO_SHOP = 9800000;
    public const int TEXT_INTRO_EQUIP = 9800001;
    public const int TEXT_INTRO_MISSION = 9800002;
    public const int TEXT_INTRO_HUB = 9800003;
    public const int TEXT_INTRO_ARENA = 9800005;
    /// <summary>
    /// NextStoryChapter steps straight over this chapter, so a player leaving 3 lands in 5.
    /// </summary>
    public const int SKIPPED_CHAPTER = 4;
    public const int TUTORIAL_MONEY = 400;

    /// <summary>
    /// Zero without a player, which matches none of the unlock chapters, as those start at 2.
    /// </summary>
    private int StoryId => Ppi?.storyId ?? 0;

    private int MissionsPlayed => Ppi?.totalMissionsPlayed ?? 0;

    public void NextStoryChapter()
    {
        DisableInput();
        var ppi = Ppi;
        if (ppi is null) return;
        if (m_SiteManager is not null)
        {
            // Collected first and destroyed afterwards, so SpawnedIcons is not changed while it is
            // being enumerated.
            var gone = new List<CitySiteIcon>();
            foreach (var icon in m_SiteManager.SpawnedIcons)
            {
                var m = icon.missionInfo;
                // Compared with the chapter being left, so this must run before
                // ppi.NextStoryChapter: leaving chapter 2 removes missions of chapters 1 and 2 and
                // keeps those of 3.
                if (m is null || m.storyID > ppi.storyId) continue;
                if (m.story is MissionFlowData.StoryBound.ChopperMission or MissionFlowData.StoryBound.DailyReward) continue;
                gone.Add(icon);
            }
            foreach (var icon in gone) m_SiteManager.DestroySpawnedSite(icon);
        }
        ppi.NextStoryChapter();
        if (ppi.storyId == SKIPPED_CHAPTER) ppi.NextStoryChapter();
        var chapter = m_MissionManager?.GetStoryChapterInfo(ppi.storyId);
        if (chapter is null)
        {
            // without the chapter's record there is nothing to tell: the chain ends and the map takes input again
            Debug.LogWarning("CityManager: no story record for chapter " + ppi.storyId.ToString(CultureInfo.InvariantCulture) + "; no chapter dialog");
            StoryChapterClose();
            return;
        }
        // A caption id of 0 means no opening dialog; closing at once still runs the rest of the
        // chain.
        if (chapter.storyCaption != 0 && m_GuiDialogs is not null) m_GuiDialogs.ShowStoryChapter(StoryChapterClose, chapter, false);
        else StoryChapterClose();
    }

    public void StoryChapterClose()
    {
        m_GuiDialogs?.HideStoryChapter();
        UpdateObjective();
        // Spawned before ProgressDialogsClosed, because its save writes the site manager's state
        // and should include the new sites.
        SpawnNewMissions();
        ProgressDialogsClosed();
    }

    /// <summary>
    /// Shows the record of the chapter just played, since the chapter number moves on only later,
    /// in AfterChapterObjectiveCompleted.
    /// </summary>
    public void ShowChapterDebriefing()
    {
        var chapter = m_MissionManager?.GetStoryChapterInfo(StoryId);
        if (chapter is null || m_GuiDialogs is null)
        {
            AfterChapterObjectiveCompleted();
            return;
        }
        m_GuiDialogs.ShowStoryChapter(ChapterDebriefingClose, chapter, true);
    }

    public void ChapterDebriefingClose()
    {
        m_GuiDialogs?.HideStoryChapter();
        AfterChapterObjectiveCompleted();
    }

    /// <summary>
    /// Moves on only when mission count and rank are both reached. With 5 missions required, a
    /// player at progress 5 but below rankToProgress stays in the chapter, sees the completed
    /// objective line and is tested again the next time this runs.
    /// </summary>
    public void AfterChapterObjectiveCompleted()
    {
        var ppi = Ppi;
        var chapter = m_MissionManager?.GetStoryChapterInfo(StoryId);
        if (ppi is not null && chapter is not null && ppi.chapterProgress >= chapter.missionsRequired && ppi.rank >= chapter.rankToProgress)
        {
            NextStoryChapter();
            return;
        }
        UpdateObjective();
        SpawnNewMissions();
        ProgressDialogsClosed();
    }

    /// <summary>
    /// Comes before the mission result: with or without the dialog, the flow goes on to
    /// ShowMissionResult.
    /// </summary>
    public void ShowStoryEvent()
    {
        if (m_GuiDialogs is null) ShowMissionResult();
        else m_GuiDialogs.ShowStoryEvent(StoryEventClose, TEXT_STORY_EVENT);
    }

    public void StoryEventClose()
    {
        m_GuiDialogs?.HideStoryEvent();
        ShowMissionResult();
    }

    public void UpdateObjective()
    {
        var ppi = Ppi;
        var chapter = ppi is null ? null : m_MissionManager?.GetStoryChapterInfo(ppi.storyId);
        // Without a player or a chapter record, the line on screen stays as it was.
        if (ppi is null || chapter is null) return;
        ShowObjective(ObjectiveText(chapter, ppi.chapterProgress));
    }

    /// <summary>The objective line for a chapter at that progress.</summary>
    public static string ObjectiveText(StoryFlowData.Story chapter, int progress)
    {
        var texts = TextDatabase.instance;
        // Tested first, so a finished chapter shows the done text even when it has no objective
        // text of its own.
        if (progress >= chapter.missionsRequired) return texts[TEXT_OBJECTIVE_DONE];
        if (chapter.objectiveText == 0) return "";
        // At progress 2 of 5, a text holding "%f1/%f2" becomes "2/5".
        var objective = texts[chapter.objectiveText]
            .Replace("%f1", progress.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("%f2", chapter.missionsRequired.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return texts[TEXT_OBJECTIVE] + " " + objective;
    }

    public void SpawnNewMissions()
    {
        if (m_SiteManager is null) InitManagers();
        m_SiteManager!.SpawnSpecialSites();
        // In chapter 2 the available missions are held back until both the mission and equip flags
        // are set; special sites and a due chopper mission still appear. TutorialProgress calls
        // this method again once both are set.
        if (!(StoryId == SHOP_UNLOCK_CHAPTER && !(m_MissionIntroduced && m_EquipIntroduced)))
            m_SiteManager.SpawnAvailableMissions(StoryId, Ppi?.experience ?? 0);
        // With the default schedule of 8, this first holds at 8 missions played.
        if (MissionsPlayed >= m_ScheduledChopperDrop) SpawnChopperMission();
        UpdateMissionHudIndicators(false);
        // Comes last so that the sites spawned above can be chosen.
        FocusOnMostImportantMission();
    }

    public void ShowDialogForFirstMission()
    {
        if (StoryId != 1 || m_SiteManager is null) return;
        foreach (var icon in m_SiteManager.SpawnedIcons)
        {
            if (icon.missionInfo is not { } mission) continue;
            m_ActiveIcon = icon;
            ShowMissionStartDialog(mission, false);
            // ProgressDialogsClosed has just enabled input, so it is shut again here, under the
            // dialog.
            DisableInput();
            return;
        }
    }

    public void FocusOnMostImportantMission()
    {
        var candidate = MostImportantMission();
        if (candidate is not null) CenterCameraOn(candidate.transform.position);
    }

    /// <summary>The mission the camera looks at: the daily reward one, else the last story one, else a dependent one, else the first.</summary>
    public CitySiteIcon? MostImportantMission()
    {
        if (m_SiteManager is null) return null;
        CitySiteIcon? candidate = null;
        foreach (var icon in m_SiteManager.SpawnedIcons)
        {
            var m = icon.missionInfo;
            if (m is null) continue;
            var current = candidate is null ? MissionFlowData.StoryBound.None : candidate.missionInfo!.story;
            // The first mission found becomes the candidate and later ones may replace it: None,
            // Dependent, Story, Story gives the last story mission. A dependent mission replaces
            // only a candidate bound to None, so a chopper mission found first holds against it
            // but gives way to a story one.
            if (candidate is null || m.story == MissionFlowData.StoryBound.DailyReward) candidate = icon;
            else if (m.story == MissionFlowData.StoryBound.Story && current != MissionFlowData.StoryBound.DailyReward) candidate = icon;
            else if (m.story == MissionFlowData.StoryBound.Dependent && current == MissionFlowData.StoryBound.None) candidate = icon;
        }
        return candidate;
    }

    public void TutorialProgress(bool gameLoad)
    {
        // On a game load with a screen already open, input is left as it is.
        if (!(gameLoad && m_CityScreenTracker.AnyScreenActive())) EnableInput();
        var story = StoryId;
        // These tests repeat four branches of ShowAdditionalInfo, so a condition changed there
        // must change here too. A bank or arena introduction does not start the chain from here.
        if ((story == EQUIP_UNLOCK_CHAPTER && !m_EquipTutorialIntroduced && m_ShopIntroduced)
            || (story == MISSION_TUTORIAL_UNLOCK_CHAPTER && !m_MissionIntroduced && m_EquipIntroduced)
            || (story == SHOP_UNLOCK_CHAPTER && !m_ShopTutorialIntroduced)
            || (story == SAFE_HAVEN_UNLOCK_CHAPTER && !m_ZuruVivadTutorialIntroduced))
        {
            Save();
            ShowAdditionalInfo();
        }
        // Brings in the missions SpawnNewMissions held back. ShowAdditionalInfo may have set
        // m_MissionIntroduced just above, so they can appear in the same call that opens the
        // mission introduction.
        if (!gameLoad && story == MISSION_TUTORIAL_UNLOCK_CHAPTER && m_MissionIntroduced && m_EquipIntroduced)
        {
            SpawnNewMissions();
            Save();
        }
        UpdateMissionHudIndicators(false);
    }

    /// <summary>
    /// Takes the first introduction that is due and marks it shown before opening it. Shop, equip,
    /// mission and bank all unlock in chapter 2, so the branch order decides their sequence. True
    /// means an introduction was taken and its close carries the chain on; false means none was
    /// left.
    /// </summary>
    public bool ShowAdditionalInfo()
    {
        DisableInput();
        var story = StoryId;
        int text;
        if (story == SHOP_UNLOCK_CHAPTER && !m_ShopTutorialIntroduced)
        {
            m_ShopTutorialIntroduced = true;
            text = TEXT_INTRO_SHOP;
        }
        else if (story == SAFE_HAVEN_UNLOCK_CHAPTER && !m_ZuruVivadTutorialIntroduced)
        {
            m_ZuruVivadTutorialIntroduced = true;
            text = TEXT_INTRO_HUB;
        }
        else if (story == EQUIP_UNLOCK_CHAPTER && !m_EquipTutorialIntroduced && m_ShopIntroduced)
        {
            m_EquipTutorialIntroduced = true;
            text = TEXT_INTRO_EQUIP;
        }
        else if (story == MISSION_TUTORIAL_UNLOCK_CHAPTER && !m_MissionIntroduced && m_EquipIntroduced)
        {
            m_MissionIntroduced = true;
            text = TEXT_INTRO_MISSION;
        }
        else if (story == BANK_UNLOCK_CHAPTER && !m_BankIntroduced)
        {
            // The bank has no dialog, so closing at once looks for the next introduction. The flag
            // must be set first, or the two methods would call each other without end.
            m_BankIntroduced = true;
            AdditionalInfoClose();
            return true;
        }
        else if (MissionsPlayed >= ARENA_UNLOCK_MISSION && !m_ArenaIntroduced)
        {
            m_ArenaIntroduced = true;
            ShowSiteInfo(TEXT_INTRO_ARENA);
            var arena = m_SiteManager?.iconArena;
            if (arena is not null && arena.siteInfo?.slot is { } slot) CenterCameraOn(slot.transform.position);
            return true;
        }
        else
        {
            if (m_OneTimeSaleOfferManager.OneTimeSaleOfferAvailable())
            {
                if (m_GuiDialogs is null) OneTimeSaleOfferClose();
                else m_GuiDialogs.ShowOneTimeSaleOffer(OneTimeSaleOfferClose, m_OneTimeSaleOfferManager);
            }
            // False even with an offer opened, so AdditionalInfoClose can still add the tutorial
            // money before it stops for the offer.
            return false;
        }
        ShowSiteInfo(text);
        return true;
    }

    private void ShowSiteInfo(int text)
    {
        if (m_GuiDialogs is null) AdditionalInfoClose();
        else m_GuiDialogs.ShowSiteInfo(AdditionalInfoClose, text);
    }

    public void AdditionalInfoClose()
    {
        m_GuiDialogs?.HideSiteInfo();
        // The introduction just read is kept before the next one is marked shown: a run closed while a second one
        // is open comes back to that one, not to the first again (and never past one the player has not read).
        Save(offerUsed: false);
        if (ShowAdditionalInfo()) return;
        // Reached only when no further introduction was taken, and placed before the save so that
        // the money is stored with it.
        if (StoryId == SHOP_UNLOCK_CHAPTER && m_ShopTutorialIntroduced && !m_EquipTutorialIntroduced) Ppi?.AddMoney(TUTORIAL_MONEY);
        // an offer on show stays buyable: a save now would use it up under the player's hand; its own close saves
        if (m_GuiDialogs is not null && m_OneTimeSaleOfferManager.ActualOneTimeSaleOffer() is not null) return;
        Save();
        UpdateMissionHudIndicators(false);
        EnableInput();
    }

    /// <summary>
    /// Does the closing work AdditionalInfoClose leaves out while an offer is open; this Save also
    /// consumes the active offer.
    /// </summary>
    public void OneTimeSaleOfferClose()
    {
        m_GuiDialogs?.HideOneTimeSaleOffer();
        Save();
        UpdateMissionHudIndicators(false);
        EnableInput();
    }

    /// <summary>True while an introduction or an offer is still to come at the end of a chain.</summary>
    private bool SomethingToIntroduce()
    {
        // Only asks: the introduction flags are set in ShowAdditionalInfo.
        var story = StoryId;
        return (story == SHOP_UNLOCK_CHAPTER && !m_ShopIntroduced)
            || (story == SAFE_HAVEN_UNLOCK_CHAPTER && !m_ZuruVivadIntroduced)
            || (story == EQUIP_UNLOCK_CHAPTER && !m_EquipIntroduced)
            || (story == MISSION_TUTORIAL_UNLOCK_CHAPTER && !m_MissionIntroduced && m_EquipIntroduced)
            || (story == BANK_UNLOCK_CHAPTER && !m_BankIntroduced)
            || (MissionsPlayed >= ARENA_UNLOCK_MISSION && !m_ArenaIntroduced)
            || m_OneTimeSaleOfferManager.OneTimeSaleOfferAvailable();
    }

    public void ProgressDialogsClosed()
    {
        MusicManager.Instance?.PlayMusic(MusicManager.defaultEventName);
        // every chain ends here, a result with no site to book it on included: the booking lands in one write
        var booking = GameSaveLoadUtl.BookingOpen || CurrentOutcome != MissionResult.Type.NONE;
        if (booking) GameSaveLoadUtl.OpenBooking();
        Save();
        // Save does not send to the cloud while a booking is open, so the data is sent here, and
        // only when the commit succeeds.
        if (booking && GameSaveLoadUtl.CommitBooking()) SendPlayerDataToCloud();
        if (SomethingToIntroduce())
        {
            ShowAdditionalInfo();
            return;
        }
        UpdateMissionHudIndicators(false);
        EnableInput();
        // the first mission's offer has no way back to the map, so the map stays shut under it
        if (StoryId == 1) ShowDialogForFirstMission();
        var game = Game.Core.Game.Instance;
        if (game is null) return;
        // The ads must get the result before it is reset below.
        if (Game.Core.Game.Ads is { } ads) ads.LastMissionResult = game.MissionResultData.Result;
        // With NONE set, a later Load may look for an unbooked outcome, and LoadFrom drops the
        // active site if it finds none.
        game.MissionResultData.Result = MissionResult.Type.NONE;
    }
}

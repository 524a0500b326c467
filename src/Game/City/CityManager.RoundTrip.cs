/*
 * Takes the player from a site on the city map into its level and books what comes back. An accept
 * handler saves, fades and starts a coroutine that loads the level; on return ContinueAfterLoad
 * looks at the game's result and either fills the map or opens the result dialog. From there each
 * dialog's close handler starts the next step: Result_Close books money and experience, a special
 * reward and a promotion may follow, and MissionFinished applies the chapter rules. m_ActiveIcon
 * names the site through the whole chain, so it must stay set from the accept until
 * MissionFinished has read it.
 */
using System.Collections;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.City;

/// <summary>
/// The trip from a site to its level and back: the start dialogs' handlers, the hand-over to the game, and on return
/// the result dialog, the booking of money and experience, the special reward, the promotion and the mission's end.
/// </summary>
public partial class CityManager
{
    /// <summary>
    /// Seconds that LoadMission and LoadArena wait once the fade has been started, before they ask
    /// for the level.
    /// </summary>
    public const float LOAD_LEVEL_DELAY = 0.3f;

    /// <summary>Counts simulated results, so their outcomes follow a fixed pattern.</summary>
    public static int tmpCounter
    {
        get => RunState.Share<RoundTripRun>().Counter;
        set => RunState.Share<RoundTripRun>().Counter = value;
    }

    // the round trips counted in this run
    private sealed class RoundTripRun
    {
        public int Counter;
    }

    /// <summary>
    /// Carries a rank-up past the special reward dialog: Result_Close sets it, AfterSpecialReward
    /// reads it and PromotionClose clears it.
    /// </summary>
    private bool m_Promoted;

    private MissionResult? CurrentResult => Game.Core.Game.Instance?.MissionResultData;

    /// <summary>
    /// A missing game or result counts as NONE, so ContinueAfterLoad then treats the visit as a new
    /// round.
    /// </summary>
    private MissionResult.Type CurrentOutcome => CurrentResult?.Result ?? MissionResult.Type.NONE;

    /// <summary>What follows the reading of the stored progress: the result just played, or the map for a new round.</summary>
    private void ContinueAfterLoad()
    {
        UpdateObjective();
        UpdateMissionHudIndicators(false);
        if (CurrentOutcome == MissionResult.Type.NONE)
        {
            // A new round has no chosen site; one left over would be taken for the site of the
            // next result.
            m_ActiveIcon = null;
            SpawnNewMissions();
            ShowDialogForFirstMission();
            FocusOnMostImportantMission();
        }
        else
        {
            if (m_ActiveIcon is null)
                Debug.LogWarning("CityManager: a mission result came back with no site to show it on; nothing is booked and the chain ends");
            ShowMissionResult();
            // Checked again because ShowMissionResult can run straight through to MissionFinished,
            // which clears the icon.
            if (m_ActiveIcon is not null) MoveCameraCloserTo(m_ActiveIcon.transform.position);
            DisableInput();
            // Doubling is offered for won missions, not for arena runs. The coroutine waits first
            // and then checks that the result is still on top.
            if (m_ActiveIcon is not null && m_ActiveIcon.arenaInfo is null && CurrentOutcome == MissionResult.Type.SUCCESS)
                StartCoroutine(ShowDoubleRewardCoroutine());
        }
        HideScreenFade();
        TutorialProgress(true);
    }

    /// <summary>
    /// With closable false the dialog gets null instead of a close handler.
    /// </summary>
    private void ShowMissionStartDialog(CityMissionInfo mission, bool closable = true) =>
        m_GuiDialogs?.ShowMissionStart(MissionStartAccept, closable ? MissionStartClose : null, MissionStartEquip, MissionStartBuy, MissionStartEquippedOwned, mission);

    // ---- the mission start dialog's handlers ----------------------------------------------------

    public void MissionStartAccept()
    {
        var record = m_ActiveIcon is null ? null : m_ActiveIcon.missionInfo;
        var game = Game.Core.Game.Instance;
        if (record is null || game is null) return;
        // Comes before both saves below, because it can place new mission sites that belong in the
        // saved state.
        StopHelicopterCoroutine();
        if (game.SimulateFPSMissions)
        {
            m_GuiDialogs?.HideMissionStart();
            // LoadMission is skipped on this path, so the settings the result needs are made here.
            game.Difficulty = record.difficulty;
            game.GameplayType = GameplayType.Missions;
            // stored like a played level's start, so the made-up outcome is kept on the site as a real one is
            Save();
            ShowMissionResult();
            return;
        }
        m_GuiDialogs?.MissionStartDisableControls(true);
        EnableStatusBarButtons(false);
        var ppi = game.PlayerPersistentInfo;
        // In chapter 1 a player without a bandage is given one, before the save so that it is
        // stored too.
        if (ppi.storyId == 1 && ppi.InventoryList.ContainsItem(E_ItemID.Bandage) == 0) ppi.InventoryAddItem(E_ItemID.Bandage, 1);
        // Must precede the load: on return the chain picks up from the stored progress.
        Save();
        ShowScreenFade(false);
        StartCoroutine(LoadMission(record));
    }

    /// <summary>
    /// Copies the site's mission settings to the game and only then loads the level, so they are in
    /// place when it starts.
    /// </summary>
    public IEnumerator LoadMission(CityMissionInfo info)
    {
        yield return new WaitForSeconds(LOAD_LEVEL_DELAY);
        var game = Game.Core.Game.Instance;
        // Asked for again after the wait, as the game object may have gone in the meantime.
        if (game is null) yield break;
        game.StandaloneMission = false;
        game.EnemyAutoSpawn = false;
        game.GameplayType = GameplayType.Missions;
        game.MissionType = info.missionType;
        game.MissionSubtype = info.missionSubtype;
        game.Difficulty = info.difficulty;
        game.LoadLevel(info.level);
    }

    public void MissionStartClose()
    {
        m_GuiDialogs?.HideMissionStart();
        // Drops the choice of site. Left set, the map's resume code would open this mission's
        // start dialog again.
        m_ActiveIcon = null;
        UpdateMissionHudIndicators(false);
        EnableInput();
    }

    public void MissionStartEquippedOwned() => MissionStartClose();

    /// <summary>True when the city menu can show the screen; else the start dialog stays, so the map is not left without a way on.</summary>
    private static bool MenuCanShow(string screen)
    {
        // Only the presence of a menu is tested; the screen's name serves the warning alone.
        if (GuiMainMenu.Instance is not null) return true;
        Debug.LogWarning("CityManager: no city menu to show the screen " + screen + "; the mission start dialog stays");
        return false;
    }

    /// <summary>
    /// m_ActiveIcon stays set here, so the map's resume code can bring the start dialog back after
    /// the equip screen.
    /// </summary>
    public void MissionStartEquip()
    {
        if (!MenuCanShow("Equip")) return;
        m_GuiDialogs?.HideMissionStart();
        DisableInput();
        GuiMainMenu.Instance?.ShowScreen("Equip", false);
    }

    public void MissionStartBuy(bool inside)
    {
        // A call with inside false does nothing, and the start dialog stays as it is.
        if (!inside || !MenuCanShow("Shop")) return;
        m_GuiDialogs?.HideMissionStart();
        DisableInput();
        GuiMainMenu.Instance?.ShowScreen("Shop", false);
        // Falls back to None when there is no icon or the icon has no mission; None then becomes
        // the empty shop id, so the weapons category opens without a chosen item.
        var weapon = m_ActiveIcon is null ? E_WeaponID.None : m_ActiveIcon.missionInfo?.recommendedWeapon ?? E_WeaponID.None;
        var item = weapon == E_WeaponID.None ? ShopItemId.EmptyId : new ShopItemId((int)weapon, GuiShop.E_ItemType.Weapon);
        GuiShopMenu.Instance?.SwitchToCategory(E_ShopCategory.Weapons, item);
    }

    /// <summary>
    /// Gives up the chosen site as MissionStartClose does, but hides no dialog.
    /// </summary>
    public void MissionEquipCancel()
    {
        m_ActiveIcon = null;
        UpdateMissionHudIndicators(false);
        EnableInput();
    }

    // ---- the arena -------------------------------------------------------------------------------

    public void ArenaActivated()
    {
        var arena = m_SiteManager?.iconArena;
        DisableInput();
        if (arena is not null && arena.arenaInfo is { } info) m_GuiArena?.ShowArenaStart(ArenaStartAccept, ArenaStartClose, info);
    }

    public void ArenaStartAccept(int arenaIndex)
    {
        var icon = m_SiteManager?.iconArena;
        var info = icon is null ? null : icon.arenaInfo;
        var game = Game.Core.Game.Instance;
        // With three arenas the indexes 0 to 2 pass; -1 or 3 returns before anything is changed.
        if (info is null || game is null || arenaIndex < 0 || arenaIndex >= info.arenas.Count) return;
        m_ActiveIcon = icon;
        // Kept on the record because MissionFinished uses it later to find which arena was played.
        info.arenaActiveIndex = arenaIndex;
        StopHelicopterCoroutine();
        if (game.SimulateFPSMissions)
        {
            m_GuiArena?.HideArenaStart();
            game.GameplayType = GameplayType.Arena;
            Save();
            ArenaResult_Show();
            return;
        }
        m_GuiArena?.ArenaStartDisableControls();
        EnableStatusBarButtons(false);
        Save();
        ShowScreenFade(false);
        StartCoroutine(LoadArena(info.arenas[arenaIndex].level));
    }

    /// <summary>
    /// Works like LoadMission, but sets no mission type, subtype or difficulty.
    /// </summary>
    public IEnumerator LoadArena(string levelName)
    {
        yield return new WaitForSeconds(LOAD_LEVEL_DELAY);
        var game = Game.Core.Game.Instance;
        if (game is null) yield break;
        game.StandaloneMission = false;
        game.EnemyAutoSpawn = false;
        game.GameplayType = GameplayType.Arena;
        game.LoadLevel(levelName);
    }

    public void ArenaStartClose()
    {
        m_GuiArena?.HideArenaStart();
        m_ActiveIcon = null;
        UpdateMissionHudIndicators(false);
        EnableInput();
    }

    // ---- results ---------------------------------------------------------------------------------

    public void ShowMissionResult()
    {
        // No icon at all also leads to the mission branch, which ends the chain itself when it
        // finds no record.
        if (m_ActiveIcon is not null && m_ActiveIcon.arenaInfo is not null) ArenaResult_Show();
        else MissionResult_Show();
    }

    public void MissionResult_Show()
    {
        var record = m_ActiveIcon is null ? null : m_ActiveIcon.missionInfo;
        var result = CurrentResult;
        if (record is null || result is null)
        {
            // nothing to count or book: the chain goes on so the map is not left waiting
            MissionFinished();
            return;
        }
        // The made-up values go into the game's own result object, so they must be there before it
        // is recorded, stored and shown.
        if (Game.Core.Game.Instance!.SimulateFPSMissions) SimulateResult(result, false);
        record.missionResult = result;
        KeepOutcome(result);
        PlayResultMusic(result.Result);
        m_GuiDialogs?.ShowMissionResult(MissionResult_Close, record);
    }

    public void ArenaResult_Show()
    {
        var record = m_ActiveIcon is null ? null : m_ActiveIcon.arenaInfo;
        var result = CurrentResult;
        if (record is null || result is null)
        {
            MissionFinished();
            return;
        }
        // Passing true selects the arena's fail pattern and time range, and adds no deaths.
        if (Game.Core.Game.Instance!.SimulateFPSMissions) SimulateResult(result, true);
        record.missionResult = result;
        KeepOutcome(result);
        PlayResultMusic(result.Result);
        m_GuiArena?.ShowArenaResult(ArenaResult_Close, record);
    }

    /// <summary>Stores the outcome as counted (its drawn bonus included), so a run closed before the booking shows it again alike.</summary>
    private static void KeepOutcome(MissionResult result)
    {
        // Without a game, or with SaveProgress off, nothing is written.
        if (Game.Core.Game.Instance is { SaveProgress: true }) GameSaveLoadUtl.SaveMissionOutcome(result);
    }

    private static void PlayResultMusic(MissionResult.Type outcome)
    {
        // Lifts a pause that would otherwise keep the result music silent. Any outcome but SUCCESS
        // gets the losing track.
        AudioListener.pause = false;
        MusicManager.Instance?.PlayMusic(outcome == MissionResult.Type.SUCCESS ? "win_menu" : "lost_menu");
    }

    /// <summary>A made-up run in place of a played level (a debug switch of the game); the record's money was computed before.</summary>
    public static void SimulateResult(MissionResult r, bool arena)
    {
        var counter = RunState.Share<RoundTripRun>().Counter++;
        // Counting from 0, arena runs fail at 2, 5, 8 and missions at 6, 7, 14, 15. Both kinds
        // advance the same counter, so mixing them shifts the pattern.
        var fail = arena ? counter % 3 == 2 : counter % 8 > 5;
        r.Result = fail ? MissionResult.Type.FAIL : MissionResult.Type.SUCCESS;
        r.MissionTime = arena ? Random.Range(40, 300) : Random.Range(130, 260);
        // One hit chance is drawn for the run, and ten shots are then registered against it.
        var p = Random.Range(0.25f, 0.85f);
        for (var i = 0; i < 10; i++) r.RegisterShot(Random.value <= p);
        r.KilledZombies = Random.Range(30, 50);
        // For example, 36 kills divided by a drawn 7.2 pay five times MoneyPerZombie. An exact
        // half rounds to the even number.
        r.CollectedMoney = (int)MathF.Round(r.KilledZombies / Random.Range(6f, 8f) * GameplayData.Instance.MoneyPerZombie(), MidpointRounding.ToEven);
        r.HeadShots = Random.Range(0, 20);
        r.HealthLost = Random.Range(0, 200);
        r.RemovedLimbs = Random.Range(0, 20);
        r.Disintegrations = Random.Range(0, 15);
        r.WastedMoneyBags = Random.Range(0, 5);
        r.WeaponUsed(E_WeaponID.Bren, 1f);
        r.ItemUsed(E_ItemID.Bandage);
        if (arena) return;
        var ppi = Game.Core.Game.Instance?.PlayerPersistentInfo;
        // A failed mission adds one death. A won one adds a death for a draw of 1 or 2 out of 0 to
        // 2, so in two of three cases.
        if (fail) ppi?.AddDeath();
        else if (Random.Range(0, 3) > 0) ppi?.AddDeath();
    }

    public void MissionResult_Close()
    {
        m_GuiDialogs?.HideMissionResult();
        var record = m_ActiveIcon is null ? null : m_ActiveIcon.missionInfo;
        if (record is null)
        {
            MissionFinished();
            return;
        }
        Result_Close(record.totalMoney, record.totalExperience, record.bonusXp, record.bonus);
    }

    public void ArenaResult_Close()
    {
        m_GuiArena?.HideArenaResult();
        var record = m_ActiveIcon is null ? null : m_ActiveIcon.arenaInfo;
        if (record is null)
        {
            MissionFinished();
            return;
        }
        // Arena runs pass no bonus type, so Result_Close goes past the special reward for them.
        Result_Close(record.totalMoney, record.totalExperience, record.bonusXp, SpecialReward.Type.None);
    }

    public void Result_Close(int totalMoney, int totalExperience, int bonusXp, SpecialReward.Type bonus)
    {
        var game = Game.Core.Game.Instance;
        var ppi = game?.PlayerPersistentInfo;
        if (game is null || ppi is null) return;
        // the booking starts: what it and the dialogs after it change is written with the kept outcome's removal in
        // one write at the chain's end, so a start after a crash anywhere before books it whole, and none after again
        GameSaveLoadUtl.OpenBooking();
        // Read before the experience is added, as the promotion is found by comparing the rank
        // before and after.
        var rank = ppi.rank;
        // A total of 500 books 1000 when the reward video was watched, else 500.
        ppi.AddMoney(ppi.lastMissionRewardDoubled ? 2 * totalMoney : totalMoney);
        // the doubling pays once: left set, every later mission would pay double too
        ppi.lastMissionRewardDoubled = false;
        // A simulated run books its whole experience here, a played level only bonusXp.
        ppi.AddExperience(game.SimulateFPSMissions ? totalExperience : bonusXp);
        m_Promoted = ppi.rank > rank;
        if (bonus != SpecialReward.Type.None && game.MissionResultData.Result == MissionResult.Type.SUCCESS)
        {
            var reward = SpecialReward.GenerateSpecialReward(bonus);
            if (reward is not null && m_GuiDialogs is not null)
            {
                m_GuiDialogs.ShowSpecialReward(SpecialRewardClose, reward);
                // The chain pauses here; SpecialRewardClose takes it up again when the dialog
                // closes.
                return;
            }
            // nothing was granted: there is nothing to show, the chain goes on
        }
        AfterSpecialReward();
    }

    private void AfterSpecialReward()
    {
        if (!m_Promoted) MissionFinished();
        else ShowPromotion();
    }

    private void ShowPromotion()
    {
        var ppi = Ppi;
        // New goods are announced from chapter 2 on, and only if the shop reports some for the new
        // rank.
        var newGoods = ppi is not null && ppi.storyId > 1 && (ShopDataBridge.Instance?.NewItemsUnlocked(ppi.rank) ?? false);
        // With no dialogs to show, the close handler is called directly so the gold is still paid
        // and the chain goes on.
        if (m_GuiDialogs is null) PromotionClose();
        else m_GuiDialogs.ShowPromotion(PromotionClose, newGoods);
    }

    public void SpecialRewardClose()
    {
        m_GuiDialogs?.HideSpecialReward();
        AfterSpecialReward();
    }

    public void PromotionClose()
    {
        m_Promoted = false;
        m_GuiDialogs?.HidePromotion();
        // Paid on closing, and once per promotion: a jump from rank 3 to 5 earns the same gold as
        // one from 3 to 4.
        Ppi?.AddGold(PLAYER_RANKUP_GOLD_REWARD);
        Save();
        MissionFinished();
    }

    /// <summary>
    /// Ends the chain: counts the run, removes a won mission's site, then moves the story on or
    /// refills the map. The site's records are read into locals first, because m_ActiveIcon is
    /// cleared before the chapter steps run.
    /// </summary>
    public void MissionFinished()
    {
        var icon = m_ActiveIcon;
        var mission = icon is null ? null : icon.missionInfo;
        var arena = icon is null ? null : icon.arenaInfo;
        var ppi = Ppi;
        var result = CurrentResult;
        if (ppi is null || result is null)
        {
            m_ActiveIcon = null;
            ProgressDialogsClosed();
            return;
        }
        var chapter = m_MissionManager?.GetStoryChapterInfo(ppi.storyId);
        if (chapter is null)
            Debug.LogWarning("CityManager: no story record for chapter " + ppi.storyId + "; the mission ends without chapter rules");
        if (mission is not null)
        {
            ppi.MissionFinished(result.Result == MissionResult.Type.SUCCESS, result.MissionTime);
            if (result.Result != MissionResult.Type.SUCCESS)
            {
                // A lost mission is counted but keeps its site on the map and does not advance the
                // chapter.
                m_ActiveIcon = null;
                ProgressDialogsClosed();
                return;
            }
            if (mission.story == MissionFlowData.StoryBound.DailyReward) ppi.BonusMissionPlayed();
            // Story missions count for the chapter. So do others once the required number is
            // reached in a chapter with a rank condition: with 5 required, progress 5 and
            // rankToProgress 3, a generated mission counts too.
            var forChapter = mission.story == MissionFlowData.StoryBound.Story
                || (chapter is not null && ppi.chapterProgress >= chapter.missionsRequired && chapter.rankToProgress >= 1);
            if (forChapter) ppi.ChapterMissionFinished();
            else ppi.GeneratedMissionFinished();
            UpdateObjective();
            m_SiteManager?.DestroySpawnedSite(icon);
        }
        else if (arena is not null && arena.arenaActiveIndex >= 0 && arena.arenaActiveIndex < arena.arenas.Count)
        {
            var played = arena.arenas[arena.arenaActiveIndex];
            ppi.ArenaFinished(played.arenaId, result.MissionTime, arena.arenaScore, arena.totalMoney, arena.totalExperience);
            // One game is used up whether the run was won or lost.
            played.availableGames--;
        }
        m_ActiveIcon = null;

        if (mission is not null && chapter is not null && chapter.missionsRequired > 0)
        {
            // Equality picks out the moment the goal is reached, whatever the rank. With 5
            // required and rank 4 needed, progress 5 at rank 3 completes the objective; at
            // progress 6 the test below applies, and rank 3 gets new missions while rank 4 gets
            // the next chapter.
            if (ppi.chapterProgress == chapter.missionsRequired)
            {
                if (chapter.debriefPages.Count > 0) ShowChapterDebriefing();
                else AfterChapterObjectiveCompleted();
                // The debriefing or the chapter step takes over, so neither new missions nor the
                // rating prompt follow here.
                return;
            }
            if (ppi.chapterProgress >= chapter.missionsRequired && ppi.rank >= chapter.rankToProgress)
            {
                NextStoryChapter();
                return;
            }
        }
        SpawnNewMissions();
        // The rating prompt is tried from rank 3 on, and its plugin is initialized at first need.
        if (ppi.rank > 2)
        {
            if (!Plugins.RateMe.IsInitialized) Plugins.RateMe.Initialize();
            Plugins.RateMe.TryToShowDefault();
        }
        ProgressDialogsClosed();
    }
}

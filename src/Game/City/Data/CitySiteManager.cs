/*
 * Fills the city map with icons for missions, money and the arena. Init must run first, since it
 * collects the slots below the city object and loads the templates that spawning needs. A mission
 * spawn asks MissionManager for data, takes a slot, builds the icon and only then adds it to
 * m_Spawned, the list behind the limits, the difficulty choice and Save. Load clears the standing
 * missions and sends the saved ones down the same SpawnMission path, each with the slot UID it was
 * saved with.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.City;

/// <summary>Decides which sites stand on the city map, places them in free slots and keeps the sites section of the progress document.</summary>
public class CitySiteManager
{
    /// <summary>
    /// A money icon stands in m_Spawned too and so uses up one of these places.
    /// </summary>
    public const int m_MaxOverallMissions = 5;
    public const int m_MaxStoryMissions = 3;
    public const int m_MaxGeneratedMissions = 4;
    public const string ARENA_SLOT = "ARENA";
    public const string ARENA_PREFIX = "Arena";
    /// <summary>
    /// Three quarters of a turn in radians (270 degrees), applied about the X axis in CreateIcon.
    /// </summary>
    public const float ICON_ROTATION_X = 4.712389f;

    public const string SPECIAL_TEMPLATE = "City/CitySpecialIcon";
    public const string MISSION_TEMPLATE = "City/CityMissionIcon";
    public const string CHOPPER_TEMPLATE = "City/CityChopperMissionIcon";
    public const string DAILY_REWARD_TEMPLATE = "City/DailyRewardMissionIcon";
    public const string STORY_TEMPLATE = "City/CityStoryMissionIcon";
    public const string MONEY_TEMPLATE = "City/CityBonusIcon";

    private GameObject? m_City;
    private MissionManager? m_MissionManager;
    private readonly CitySiteSlotsManager m_SlotManager = new();
    private readonly List<CitySiteIcon> m_Spawned = new();
    /// <summary>
    /// Held outside m_Spawned, so the arena takes no place under the mission limits, and Save
    /// writes it under its own prefix instead of a number.
    /// </summary>
    private CitySiteIcon? m_IconArena;
    private GameObject? m_SpecialTemplate, m_MissionTemplate, m_ChopperTemplate, m_DailyRewardTemplate, m_StoryTemplate, m_MoneyTemplate;

    public IReadOnlyList<CitySiteIcon> SpawnedIcons => m_Spawned;

    public CitySiteIcon? iconArena => m_IconArena;

    public CitySiteSlotsManager slotManager => m_SlotManager;

    public void Init(GameObject city, MissionManager missionManager)
    {
        m_City = city;
        m_MissionManager = missionManager;
        m_SlotManager.Init(city.transform);
        // A template that fails to load stays null and Init goes on; CreateIcon then returns null
        // for that kind of site while the other kinds still spawn.
        m_SpecialTemplate = LoadTemplate(SPECIAL_TEMPLATE);
        m_MissionTemplate = LoadTemplate(MISSION_TEMPLATE);
        m_ChopperTemplate = LoadTemplate(CHOPPER_TEMPLATE);
        m_DailyRewardTemplate = LoadTemplate(DAILY_REWARD_TEMPLATE);
        m_StoryTemplate = LoadTemplate(STORY_TEMPLATE);
        m_MoneyTemplate = LoadTemplate(MONEY_TEMPLATE);
    }

    private static GameObject? LoadTemplate(string path)
    {
        if (Resources.Load(path, typeof(GameObject)) is GameObject go) return go;
        Debug.LogError("Can't find object " + path + " in Resources folder!");
        return null;
    }

    private static PlayerPersistantInfo? Ppi => Game.Core.Game.Instance?.PlayerPersistentInfo;

    private int CountSpawned(Func<CityMissionInfo, bool> match)
    {
        var n = 0;
        foreach (var icon in m_Spawned)
            if (icon.missionInfo is { } m && match(m)) n++;
        return n;
    }

    private bool CanAddStoryMission() =>
        m_Spawned.Count <= m_MaxOverallMissions - 1 && CountSpawned(m => m.story == MissionFlowData.StoryBound.Story) < m_MaxStoryMissions;

    /// <summary>
    /// Whatever is not a story mission counts here, so chopper and daily reward missions lower the
    /// number of generated ones that still fit.
    /// </summary>
    private bool CanAddGeneratedMission() =>
        m_Spawned.Count <= m_MaxOverallMissions - 1 && CountSpawned(m => m.story != MissionFlowData.StoryBound.Story) < m_MaxGeneratedMissions;

    public void SpawnAvailableMissions(int storyId, int playerXp)
    {
        // Story missions go first: on an empty map they can claim three of the five places, which
        // leaves two for generated ones. Each successful pass adds an icon to m_Spawned, so the
        // limits end the loop, and a failed spawn ends it at once.
        while (CanAddStoryMission() && SpawnMissionGenerate(storyId, playerXp, true)) { }
        while (CanAddGeneratedMission() && SpawnMissionGenerate(storyId, playerXp, false)) { }
    }

    public bool SpawnMissionGenerate(int storyId, int playerXP, bool story)
    {
        var difficulty = story ? MissionFlowData.Difficulty.Normal : ComputeDifficulty();
        var data = m_MissionManager?.GenerateMission(storyId, story, difficulty);
        // The slot UID of -1 lets SpawnMission draw a free slot.
        return data is not null && SpawnMission(new CityMissionInfo(data), storyId, playerXP, -1);
    }

    /// <summary>
    /// Returns the first difficulty missing among the standing non-story missions, tried in the
    /// order Normal, Hard, Easy. With none standing it gives Normal, with Normal alone Hard, with
    /// Normal and Hard Easy, and with all three Normal again.
    /// </summary>
    public MissionFlowData.Difficulty ComputeDifficulty()
    {
        bool easy = false, normal = false, hard = false;
        foreach (var icon in m_Spawned)
        {
            var m = icon.missionInfo;
            if (m is null || m.story == MissionFlowData.StoryBound.Story) continue;
            switch (m.difficulty)
            {
                case MissionFlowData.Difficulty.Easy: easy = true; break;
                case MissionFlowData.Difficulty.Normal: normal = true; break;
                case MissionFlowData.Difficulty.Hard: hard = true; break;
            }
        }
        if (!normal) return MissionFlowData.Difficulty.Normal;
        if (!hard) return MissionFlowData.Difficulty.Hard;
        if (!easy) return MissionFlowData.Difficulty.Easy;
        return MissionFlowData.Difficulty.Normal;
    }

    public void SpawnSpecialSites()
    {
        // The arena needs four played missions; without player info the count reads as 0 and
        // nothing is spawned.
        if ((Ppi?.totalMissionsPlayed ?? 0) <= 3 || m_IconArena is not null) return;
        var info = new CityArenaInfo();
        // A named request ignores the chapter, so the 0 does not shut out the arena slot.
        var slot = m_SlotManager.OccupySiteSlot(ARENA_SLOT, 0, CitySiteSlot.Type.Normal);
        if (slot is null) return;
        var icon = CreateIcon(m_SpecialTemplate, slot, SPECIAL_TEMPLATE);
        if (icon is null)
        {
            m_SlotManager.FreeOccupiedSlot(slot);
            return;
        }
        info.slot = slot;
        m_IconArena = icon;
        icon.Init(info);
    }

    public void SpawnDailyRewardMission(int storyId, int playerXp)
    {
        if ((Ppi?.totalMissionsPlayed ?? 0) <= 2) return;
        if (CountSpawned(m => m.story == MissionFlowData.StoryBound.DailyReward) > 0) return;
        var data = m_MissionManager?.GenerateDailyRewardMission(storyId, false, MissionFlowData.Difficulty.Easy);
        if (data is not null) SpawnMission(new CityMissionInfo(data), storyId, playerXp, -1);
    }

    /// <summary>
    /// Reserves the slot as well as finding it: the returned slot is already occupied and is meant
    /// to go on to SpawnHelicopterMissions. Null means that a site already stands on a chopper slot
    /// or that none is free.
    /// </summary>
    public CitySiteSlot? GetSlotForHelicopter()
    {
        foreach (var icon in m_Spawned)
            if (icon.siteInfo?.slot?.m_Type == CitySiteSlot.Type.ChopperMission) return null;
        return m_SlotManager.OccupyChopperSlot("");
    }

    public void SpawnHelicopterMissions(int storyId, int playerXp, CitySiteSlot? slot)
    {
        if (slot is null) return;
        var data = m_MissionManager?.GenerateChopperMission(storyId, false, ComputeDifficulty());
        // A slot from GetSlotForHelicopter is already occupied, so an ordinary search would pass
        // over it; handing on its UID makes SpawnMission take it regardless of the flag.
        if (data is not null) SpawnMission(new CityMissionInfo(data), storyId, playerXp, slot.m_UID);
    }

    public void SpawnMoney(int storyId) => SpawnMoneyInternal(new CityMoneyInfo(new Funds(Funds.Type.Money, 100), 0.1f), storyId, -1);

    private bool SpawnMoneyInternal(CityMoneyInfo info, int storyId, int forcedSlotUid)
    {
        var slot = forcedSlotUid >= 0 ? m_SlotManager.ForceOccupySiteSlot(forcedSlotUid) : m_SlotManager.OccupyMoneySlot("");
        if (slot is null) return false;
        var icon = CreateIcon(m_MoneyTemplate, slot, MONEY_TEMPLATE);
        if (icon is null)
        {
            m_SlotManager.FreeOccupiedSlot(slot);
            return false;
        }
        info.slot = slot;
        icon.Init(info);
        m_Spawned.Add(icon);
        return true;
    }

    /// <summary>
    /// A forcedSlotUid from 0 up names an exact slot, and if no slot has that UID the spawn fails
    /// instead of falling back to another. A negative one picks by kind: a chopper slot, or a
    /// normal slot that fits info.slotSuggestion and storyId.
    /// </summary>
    public bool SpawnMission(CityMissionInfo info, int storyId, int playerXP, int forcedSlotUid)
    {
        info.AssignPlayerLevelInfo(GameplayData.Instance.playerLevelData?.GetInfoByPlayerXp(playerXP));
        CitySiteSlot? slot;
        if (forcedSlotUid >= 0) slot = m_SlotManager.ForceOccupySiteSlot(forcedSlotUid);
        else if (info.story == MissionFlowData.StoryBound.ChopperMission) slot = m_SlotManager.OccupySiteSlot("", CitySiteSlotsManager.ANY_CHAPTER, CitySiteSlot.Type.ChopperMission);
        else slot = m_SlotManager.OccupySiteSlot(info.slotSuggestion, storyId, CitySiteSlot.Type.Normal);
        if (slot is null) return false;

        var (template, path) = info.story switch
        {
            MissionFlowData.StoryBound.ChopperMission => (m_ChopperTemplate, CHOPPER_TEMPLATE),
            MissionFlowData.StoryBound.DailyReward => (m_DailyRewardTemplate, DAILY_REWARD_TEMPLATE),
            MissionFlowData.StoryBound.Story => (m_StoryTemplate, STORY_TEMPLATE),
            _ => (m_MissionTemplate, MISSION_TEMPLATE),
        };
        var icon = CreateIcon(template, slot, path);
        if (icon is null)
        {
            // Without its template the site cannot show; its slot must not stay taken by nothing.
            m_SlotManager.FreeOccupiedSlot(slot);
            return false;
        }
        // The info gets its slot here because Save and DestroySpawnedSite later read the slot
        // through the icon. Listing the icon and marking the mission as used wait until now, so
        // the early returns above skip both.
        info.slot = slot;
        icon.Init(info);
        m_Spawned.Add(icon);
        info.MarkAsUsed();
        return true;
    }

    private CitySiteIcon? CreateIcon(GameObject? template, CitySiteSlot slot, string path)
    {
        if (template is null || m_City is null) return null;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ICON_ROTATION_X);
        var go = EngineObject.Instantiate(template, slot.GetPos(), rotation, m_City.transform);
        var icon = go.GetComponent<CitySiteIcon>();
        if (icon is not null) return icon;
        Debug.LogWarning("CitySiteManager: template " + path + " has no CitySiteIcon; one is added");
        return go.AddComponent<CitySiteIcon>();
    }

    /// <summary>
    /// Undoes a spawn: the icon leaves the list, which opens its place under the limits, and its
    /// slot is free for the next draw. The slot is read from siteInfo before the icon is prepared
    /// for destruction.
    /// </summary>
    public void DestroySpawnedSite(CitySiteIcon? icon)
    {
        if (icon is null) return;
        m_Spawned.Remove(icon);
        if (icon.missionInfo is { } mission) m_MissionManager?.MissionRemovedFromActiveList(mission);
        m_SlotManager.FreeOccupiedSlot(icon.siteInfo?.slot);
        icon.PrepareForDestroy();
        EngineObject.Destroy(icon.gameObject);
    }

    // ---- the progress document ----------------------------------------------------------------------

    private static string Prefix(int n) => "Icon" + n.ToString(CultureInfo.InvariantCulture) + "_";

    public void Save(IDataFile file)
    {
        var n = 1;
        foreach (var icon in m_Spawned)
        {
            var mission = icon.missionInfo;
            if (mission is null || m_MissionManager is null) continue;
            // The number rises only for icons that are written, so the keys have no gaps, and Load
            // stops at the first missing one. A mission, a money icon and a second mission give
            // Icon1_ and Icon2_.
            var p = Prefix(n++);
            // The bare prefix is itself the key of the slot UID; a saved -1 makes Load draw a free
            // slot.
            file.SetInt(p, mission.slot?.m_UID ?? -1);
            mission.Save(file, p, m_MissionManager);
        }
        m_IconArena?.arenaInfo?.Save(file, ARENA_PREFIX);
    }

    public void Load(IDataFile file, int storyId, int playerXP, int version)
    {
        // Runs backwards because DestroySpawnedSite removes the icon from this same list.
        for (var i = m_Spawned.Count - 1; i >= 0; i--)
            if (m_Spawned[i].missionInfo is not null) DestroySpawnedSite(m_Spawned[i]);
        if (m_MissionManager is not null)
        {
            for (var n = 1; file.KeyExists(Prefix(n)); n++)
            {
                var p = Prefix(n);
                var slotUid = file.GetInt(p, 0);
                var info = new CityMissionInfo(new MissionManager.MissionData());
                info.Load(file, p, m_MissionManager);
                if (info.missionData.mission is null)
                {
                    // The mission table changed since the save: the site has nothing to offer, so it is left out.
                    Debug.LogWarning("CitySiteManager: saved site " + p + " names mission UID "
                        + file.GetInt(p + "MissionUID", 0).ToString(CultureInfo.InvariantCulture) + ", which the mission table no longer has; the site is skipped");
                    // The loop moves on to the next number, so one lost mission does not cut off
                    // the sites saved after it.
                    continue;
                }
                SpawnMission(info, storyId, playerXP, slotUid);
            }
        }
        // The saved state goes only into an arena that already stands, so SpawnSpecialSites has to
        // come before Load for it to be restored.
        m_IconArena?.arenaInfo?.Load(file, ARENA_PREFIX, version);
    }
}

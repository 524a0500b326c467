/*
 * Chooses missions for the city map and keeps the short histories that make repeats less likely.
 * Init comes first: it fetches the flow and level data and builds the generated text sets. The
 * three public Generate methods then funnel into GenerateMissionInternal, which filters the
 * mission table, picks a row, a level and texts by their history values, and records the choice.
 * MissionRemovedFromActiveList lowers the weight of a type whose site has gone. Save and Load
 * carry the histories and the table's own state, while SaveMissionData and LoadMissionData handle
 * a single generated mission.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.City;

/// <summary>
/// Produces the missions the city map offers, steering away from recently offered types, captions and levels; the
/// histories and the mission table's use counts are the missions section of the city progress document.
/// </summary>
public class MissionManager
{
    public class MissionData
    {
        public MissionFlowData.Mission? mission;
        public string level = "";
        public string levelPreview = "";
        public MissionTexts texts = MissionTexts.CreateNew();
        public MissionFlowData.Difficulty difficulty = MissionFlowData.Difficulty.Normal;
    }

    public class MissionTypeHistory
    {
        public E_MissionType m_MissionType;
        /// <summary>
        /// Used as a flag: 1 while the mission's site is on the map, 0 once it is removed. An
        /// on-map entry weighs three times as much in MissionTypeInHistoryValue.
        /// </summary>
        public int m_ActuallyOnMap;
    }

    /// <summary>
    /// Number of random draws made for a level or a text before settling for the least recent one
    /// seen.
    /// </summary>
    public const int RandomIterations = 10;
    public const int MaxMissionTypeHistorySize = 6;
    public const int MaxLevelHistorySize = 5;
    public const int MaxTextHistorySize = 6;
    /// <summary>
    /// First caption id of the generated texts; BuildGeneratedTexts derives the other ids from it.
    /// </summary>
    public const int GENERATED_TEXTS_BASE = 1051000;
    public const int GENERATED_CHOPPER_TEXTS_BASE = 1061000;

    /// <summary>
    /// The three histories run from oldest at index 0 to newest at the end, and overflow is dropped
    /// from the front.
    /// </summary>
    private readonly List<MissionTypeHistory> m_MissionTypeHistory = new();
    private readonly List<int> m_TextHistory = new();
    private readonly List<string> m_LevelHistory = new();
    /// <summary>
    /// Scratch list refilled by each generation and kept as a field to reuse its storage; its
    /// content means nothing between calls.
    /// </summary>
    private readonly List<MissionFlowData.Mission> availableMissions = new();
    private readonly List<MissionTexts>[] m_GeneratedTexts = NewTextLists();
    private readonly List<MissionTexts>[] m_GeneratedChopperTexts = NewTextLists();
    /// <summary>
    /// Drives the choice of texts. Level draws are made by m_LevelData, which is not given this
    /// generator, so seeding here does not fix the levels.
    /// </summary>
    private System.Random m_RandomText = new((int)DateTime.Now.Ticks);
    private StoryFlowData? m_StoryData;
    private MissionFlowData? m_MissionData;
    private MissionGraphicData? m_LevelData;

    /// <summary>
    /// Four lists, one per mission type value from 0 to 3. A further type needs another list here,
    /// or GetGeneratedTexts returns nothing for it.
    /// </summary>
    private static List<MissionTexts>[] NewTextLists() => new[] { new List<MissionTexts>(), new List<MissionTexts>(), new List<MissionTexts>(), new List<MissionTexts>() };

    public IReadOnlyList<MissionTypeHistory> missionTypeHistory => m_MissionTypeHistory;
    public IReadOnlyList<int> textHistory => m_TextHistory;
    public IReadOnlyList<string> levelHistory => m_LevelHistory;
    public MissionFlowData? missionFlowData => m_MissionData;
    public MissionGraphicData? missionGraphicData => m_LevelData;

    /// <summary>Replaces the text generator (tests repeat a run with it).</summary>
    public void SeedRandom(int seed) => m_RandomText = new System.Random(seed);

    public void Init(GameObject? city)
    {
        var data = CityGameplayData.Instance;
        m_StoryData = data.storyFlowData;
        m_MissionData = data.missionFlowData;
        m_LevelData = data.missionGraphicData;
        // Reserves room for the case where the whole table qualifies; taking the larger value
        // avoids shrinking the list below what it holds.
        availableMissions.Capacity = Math.Max(availableMissions.Capacity, m_MissionData?.data.Count ?? 0);
        BuildGeneratedTexts(m_GeneratedTexts, GENERATED_TEXTS_BASE);
        BuildGeneratedTexts(m_GeneratedChopperTexts, GENERATED_CHOPPER_TEXTS_BASE);
    }

    /// <summary>
    /// Fills the lists by probing the text database until a caption id is missing, so the number of
    /// variants follows from the texts present. A gap in the ids hides the variants after it.
    /// </summary>
    private static void BuildGeneratedTexts(List<MissionTexts>[] lists, int firstId)
    {
        var db = TextDatabase.instance;
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i].Clear();
            for (var j = 0; ; j++)
            {
                // Types lie 1000 ids apart and variants 10 apart. Type 2, variant 3 from base
                // 1051000 gives caption 1053030, with its objective at 1053032 and its fail text
                // at 1053038. More than 100 variants would run into the next type's ids.
                var c = firstId + 1000 * i + 10 * j;
                if (!db.Exists(c)) break;
                lists[i].Add(new MissionTexts { m_Caption = c, m_Objective = c + 2, m_Description = c + 4, m_Success = c + 6, m_Fail = c + 8 });
            }
        }
    }

    public IReadOnlyList<MissionTexts> GetGeneratedTexts(E_MissionType missionType, bool chopperMission)
    {
        var lists = chopperMission ? m_GeneratedChopperTexts : m_GeneratedTexts;
        var i = (int)missionType;
        // A type value outside the lists yields an empty set, which GenerateMissionInternal
        // reports as missing texts.
        return i >= 0 && i < lists.Length ? lists[i] : Array.Empty<MissionTexts>();
    }

    public StoryFlowData.Story? GetStoryChapterInfo(int storyId) => m_StoryData?.GetStory(storyId);

    public int GetNumOfRequiredMissions(int storyId) => GetStoryChapterInfo(storyId)?.missionsRequired ?? 0;

    public MissionData? GenerateMission(int storyId, bool story, MissionFlowData.Difficulty nonstoryDifficulty) =>
        GenerateMissionInternal(storyId, story, MissionFlowData.StoryBound.None, nonstoryDifficulty);

    public MissionData? GenerateChopperMission(int storyId, bool story, MissionFlowData.Difficulty nonstoryDifficulty) =>
        GenerateMissionInternal(storyId, story, MissionFlowData.StoryBound.ChopperMission, nonstoryDifficulty);

    public MissionData? GenerateDailyRewardMission(int storyId, bool story, MissionFlowData.Difficulty nonstoryDifficulty) =>
        GenerateMissionInternal(storyId, story, MissionFlowData.StoryBound.DailyReward, nonstoryDifficulty);

    // ---- history values: lower is better, 0 is absent ----------------------------------------------------

    public int MissionTypeInHistoryValue(E_MissionType missionType)
    {
        var value = 0;
        foreach (var h in m_MissionTypeHistory)
            if (h.m_MissionType == missionType) value += h.m_ActuallyOnMap > 0 ? 3 : 1;
        return value;
    }

    /// <summary>
    /// IndexOf gives -1 for an absent level, hence 0 here. The oldest entry scores 1 and the newest
    /// of five scores 5, so the lowest value is the one offered longest ago.
    /// </summary>
    public int LevelInHistoryValue(string level) => m_LevelHistory.IndexOf(level) + 1;

    public int TextInHistoryValue(int text) => m_TextHistory.IndexOf(text) + 1;

    /// <summary>
    /// Returns null when the data is not loaded, no row qualifies, no level can be drawn or no text
    /// exists. The histories are written after the last of these exits, so a failed attempt leaves
    /// them as they were.
    /// </summary>
    public MissionData? GenerateMissionInternal(int storyId, bool story, MissionFlowData.StoryBound specFilter, MissionFlowData.Difficulty nonstoryDifficulty)
    {
        availableMissions.Clear();
        if (m_MissionData is null || m_LevelData is null) return null;
        var ppi = Game.Core.Game.Instance?.PlayerPersistentInfo;
        // Dependent missions are judged by the player's current chapter and not by the storyId
        // argument. They open once the chapter's required missions are done and the chapter has a
        // non-zero rankToProgress.
        var chapter = m_StoryData?.GetStory(ppi?.storyId ?? 0);
        var dependentOpen = chapter is not null && (ppi?.chapterProgress ?? 0) >= chapter.missionsRequired && chapter.rankToProgress != 0;

        foreach (var row in m_MissionData.data)
        {
            if (!IsCandidate(row, storyId, story, specFilter, dependentOpen)) continue;
            // Rows without a usable level are dropped now, so PickRow cannot settle on one while
            // another row would have worked.
            if (!m_LevelData.AnyMatchingLevelAvailable(row.levels, storyId)) continue;
            availableMissions.Add(row);
        }
        if (availableMissions.Count == 0) return null;

        var mission = PickRow();
        var levelInfo = PickLevel(mission.levels, storyId);
        if (levelInfo is null) return null;

        // A row's own texts take precedence over the generated set; the chopper set is used only
        // for the chopper filter.
        var texts = mission.texts.Count > 0 ? mission.texts : (IReadOnlyList<MissionTexts>)GetGeneratedTexts(mission.missionType, specFilter == MissionFlowData.StoryBound.ChopperMission);
        if (texts.Count == 0)
        {
            Debug.LogError("CityMissionManager.FindNewMission: No text found for missionType : " + MissionTypeNames.Of(mission.missionType));
            return null;
        }
        var chosenTexts = PickTexts(texts);
        // Texts written for the row are left alone; a generated set gets the objective line of the
        // drawn level.
        if (mission.texts.Count == 0) chosenTexts = BriefedFor(chosenTexts, mission.missionType, levelInfo.level);

        var data = new MissionData
        {
            mission = mission,
            level = levelInfo.level,
            levelPreview = levelInfo.preview ?? "",
            texts = chosenTexts,
            difficulty = story ? mission.difficulty : nonstoryDifficulty,
        };

        // A new mission counts as on the map at once, so its type weighs 3 in the next pick. When
        // a history exceeds its limit, the entry at index 0 goes.
        m_MissionTypeHistory.Add(new MissionTypeHistory { m_MissionType = mission.missionType, m_ActuallyOnMap = 1 });
        if (m_MissionTypeHistory.Count > MaxMissionTypeHistorySize) m_MissionTypeHistory.RemoveAt(0);
        m_TextHistory.Add(chosenTexts.caption);
        if (m_TextHistory.Count > MaxTextHistorySize) m_TextHistory.RemoveAt(0);
        m_LevelHistory.Add(data.level);
        if (m_LevelHistory.Count > MaxLevelHistorySize) m_LevelHistory.RemoveAt(0);
        return data;
    }

    /// <summary>
    /// The generated texts are one set for every level, so their objective cannot name the count and the object: the
    /// drawn level's line for the type takes its place (a copy, the shared set stays as built).
    /// </summary>
    private MissionTexts BriefedFor(MissionTexts texts, E_MissionType missionType, string level)
    {
        // A missing level entry and a level without an objective for the type both come out as 0,
        // which keeps the generic texts.
        var line = m_LevelData?.FindInfo(level)?.ObjectiveOf(missionType) ?? 0;
        if (line == 0)
        {
            Debug.LogWarning("CityMissionManager.FindNewMission: level " + level + " names no objective for " + MissionTypeNames.Of(missionType) + "; the generic one is shown");
            return texts;
        }
        return new MissionTexts { m_Caption = texts.m_Caption, m_Objective = line, m_Description = texts.m_Description, m_Success = texts.m_Success, m_Fail = texts.m_Fail };
    }

    /// <summary>
    /// With a filter set, only the binding has to match, and storyId and story play no part.
    /// Without one, chopper and daily reward rows are excluded and the row must belong to the
    /// chapter; story missions then take unspent Story rows, and other missions take the rest, with
    /// Dependent rows only while dependentOpen holds.
    /// </summary>
    private static bool IsCandidate(MissionFlowData.Mission row, int storyId, bool story, MissionFlowData.StoryBound specFilter, bool dependentOpen)
    {
        if (specFilter != MissionFlowData.StoryBound.None) return row.storyBound == specFilter;
        if (row.storyBound is MissionFlowData.StoryBound.ChopperMission or MissionFlowData.StoryBound.DailyReward) return false;
        if (row.storyId != storyId) return false;
        if (story) return row.storyBound == MissionFlowData.StoryBound.Story && !(row.unique && row.m_Used > 0);
        return row.storyBound switch
        {
            MissionFlowData.StoryBound.Story => false,
            MissionFlowData.StoryBound.Dependent => dependentOpen,
            _ => true,
        };
    }

    /// <summary>
    /// Takes the first row whose type is absent from the history, so table order decides and not
    /// chance. Otherwise the lowest value wins, and the earlier row on a tie: values 4, 2, 2 give
    /// the second row. The list must not be empty.
    /// </summary>
    private MissionFlowData.Mission PickRow()
    {
        MissionFlowData.Mission? best = null;
        var bestValue = int.MaxValue;
        foreach (var row in availableMissions)
        {
            var value = MissionTypeInHistoryValue(row.missionType);
            if (value == 0) return row;
            if (value < bestValue)
            {
                best = row;
                bestValue = value;
            }
        }
        return best!;
    }

    /// <summary>
    /// Returns the first drawn level that is not in the history, or else the oldest one seen in the
    /// draws. Draws can repeat, so an unused level may be missed; null comes back only when all
    /// draws fail.
    /// </summary>
    private MissionGraphicData.ShortInfo? PickLevel(List<string> levels, int storyId)
    {
        MissionGraphicData.ShortInfo? best = null;
        var bestValue = int.MaxValue;
        for (var i = 0; i < RandomIterations; i++)
        {
            var draw = m_LevelData!.GetRandomMatchingLevel(levels, storyId);
            if (draw is null) continue;
            var value = LevelInHistoryValue(draw.level);
            if (value == 0) return draw;
            if (value < bestValue)
            {
                best = draw;
                bestValue = value;
            }
        }
        return best;
    }

    /// <summary>
    /// Works like PickLevel, but on the caption id. The caller must pass at least one text, because
    /// an empty list has nothing to index; with one, the first draw already sets best.
    /// </summary>
    private MissionTexts PickTexts(IReadOnlyList<MissionTexts> texts)
    {
        MissionTexts? best = null;
        var bestValue = int.MaxValue;
        for (var i = 0; i < RandomIterations; i++)
        {
            var draw = texts[m_RandomText.Next(texts.Count)];
            var value = TextInHistoryValue(draw.caption);
            if (value == 0) return draw;
            if (value < bestValue)
            {
                best = draw;
                bestValue = value;
            }
        }
        return best!;
    }

    /// <summary>The type entry of a removed site turns off-map and becomes the oldest, so the next overflow drops it first.</summary>
    public void MissionRemovedFromActiveList(CityMissionInfo? info)
    {
        if (info is null) return;
        for (var i = 0; i < m_MissionTypeHistory.Count; i++)
        {
            var h = m_MissionTypeHistory[i];
            // Skips entries already off the map, so with two sites of one type the removal of one
            // releases a single entry.
            if (h.m_MissionType != info.missionType || h.m_ActuallyOnMap == 0) continue;
            h.m_ActuallyOnMap = 0;
            // From A, B, C all on the map, removing B gives B, A, C with B off the map. Returning
            // at once matters because the list has just changed under the loop.
            m_MissionTypeHistory.RemoveAt(i);
            m_MissionTypeHistory.Insert(0, h);
            return;
        }
    }

    // ---- the progress document ----------------------------------------------------------------------

    public void SaveMissionData(MissionData data, IDataFile file, string keyPrefix)
    {
        // A mission is stored by its uid, with 0 for none, and LoadMissionData looks it up in the
        // table again. The prefix keeps several missions apart in one file.
        file.SetInt(keyPrefix + "MissionUID", data.mission?.uid ?? 0);
        file.SetString(keyPrefix + "Level", data.level);
        file.SetString(keyPrefix + "LevelPreview", data.levelPreview);
        file.SetInt(keyPrefix + "Difficulty", (int)data.difficulty);
        data.texts.Save(file, keyPrefix);
    }

    public void LoadMissionData(MissionData data, IDataFile file, string keyPrefix)
    {
        // Needs Init to have run; without the mission table the mission stays null while the other
        // values are still read.
        data.mission = m_MissionData?.GetMission(file.GetInt(keyPrefix + "MissionUID", 0));
        data.level = file.GetString(keyPrefix + "Level", "") ?? "";
        data.levelPreview = file.GetString(keyPrefix + "LevelPreview", "") ?? "";
        var difficulty = file.GetInt(keyPrefix + "Difficulty", (int)MissionFlowData.Difficulty.Normal);
        // A stored number that is no defined difficulty falls back to Normal, so the cast cannot
        // bring an unknown value into the game.
        data.difficulty = Enum.IsDefined((MissionFlowData.Difficulty)difficulty) ? (MissionFlowData.Difficulty)difficulty : MissionFlowData.Difficulty.Normal;
        // Starts from a new object, so loading does not write into texts that may be shared with
        // the table or a generated set.
        data.texts = MissionTexts.CreateNew();
        data.texts.Load(file, keyPrefix);
    }

    /// <summary>
    /// Keys are numbered from 1 without gaps, in list order, because Load stops at the first
    /// missing number and takes the order as oldest to newest.
    /// </summary>
    public void Save(IDataFile file)
    {
        for (var i = 0; i < m_MissionTypeHistory.Count; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            file.SetInt("MissionTypeHistory_Type" + n, (int)m_MissionTypeHistory[i].m_MissionType);
            file.SetInt("MissionTypeHistory_OnMap" + n, m_MissionTypeHistory[i].m_ActuallyOnMap);
        }
        for (var i = 0; i < m_TextHistory.Count; i++)
            file.SetInt("MissionTextHistory" + (i + 1).ToString(CultureInfo.InvariantCulture), m_TextHistory[i]);
        for (var i = 0; i < m_LevelHistory.Count; i++)
            file.SetString("MissionLevelHistory" + (i + 1).ToString(CultureInfo.InvariantCulture), m_LevelHistory[i]);
        m_MissionData?.Save(file);
    }

    public void Load(IDataFile file)
    {
        // Loading replaces the histories; without clearing, the stored entries would be added
        // behind the current ones.
        m_MissionTypeHistory.Clear();
        m_TextHistory.Clear();
        m_LevelHistory.Clear();
        for (var n = 1; ; n++)
        {
            var s = n.ToString(CultureInfo.InvariantCulture);
            if (!file.KeyExists("MissionTypeHistory_Type" + s)) break;
            m_MissionTypeHistory.Add(new MissionTypeHistory
            {
                m_MissionType = (E_MissionType)file.GetInt("MissionTypeHistory_Type" + s, 0),
                m_ActuallyOnMap = file.GetInt("MissionTypeHistory_OnMap" + s, 0),
            });
        }
        for (var n = 1; ; n++)
        {
            var key = "MissionTextHistory" + n.ToString(CultureInfo.InvariantCulture);
            if (!file.KeyExists(key)) break;
            m_TextHistory.Add(file.GetInt(key, 0));
        }
        for (var n = 1; ; n++)
        {
            var key = "MissionLevelHistory" + n.ToString(CultureInfo.InvariantCulture);
            if (!file.KeyExists(key)) break;
            m_LevelHistory.Add(file.GetString(key, "") ?? "");
        }
        // The mission table restores its own part from the same file, which requires Init to have
        // set it before.
        m_MissionData?.Load(file);
    }
}

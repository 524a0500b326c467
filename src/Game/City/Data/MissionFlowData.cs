/*
 * Holds the city's design tables for missions, levels and stories, and the checks that keep them
 * consistent. CityGameplayData fetches the three components from one template on first use and
 * sorts the mission and story tables; other code reaches them through its Instance.
 * MissionFlowData also carries run-time use counts, which its Save and Load move to and from the
 * progress document by mission UID. MissionGraphicData picks a random level and preview for a
 * mission. The OnValidate methods only log what they find and change no row.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.City;

/// <summary>The designers' mission table; the use counts of unique rows travel in the city progress document.</summary>
public class MissionFlowData : Behaviour
{
    /// <summary>
    /// Sort compares these as integers, so the numbers set the order of rows within a chapter, and
    /// Story must stay the lowest to come first.
    /// </summary>
    public enum StoryBound
    {
        Story = 0,
        Dependent = 1,
        None = 2,
        ChopperMission = 3,
        DailyReward = 4,
    }

    public enum Difficulty
    {
        Easy = 0,
        Normal = 1,
        Hard = 2,
    }

    [Serializable]
    public class Mission
    {
        public int storyId;
        public E_MissionType missionType = E_MissionType.KillZombies;
        public string missionSubtype = "";
        public StoryBound storyBound = StoryBound.None;
        public bool unique;
        public List<string> levels = new();
        public string specialIcon = "";
        public List<MissionTexts> texts = new();
        public Difficulty difficulty = Difficulty.Normal;
        public string specialSlot = "";
        public SpecialReward.Type specialBonus = SpecialReward.Type.None;
        public List<string> specialZombies = new();
        /// <summary>
        /// A run-time count beside the design data: Load resets it on every row before reading, and
        /// Save writes it for unique rows of the current chapter only.
        /// </summary>
        public int m_Used;
        /// <summary>
        /// Ties a saved use count to its row, so changing the UID of a row drops its count on the
        /// next Load.
        /// </summary>
        public int m_UID;

        public int used { get => m_Used; set => m_Used = value; }

        public int uid => m_UID;
    }

    public const string USED_UID_KEY = "MissionFlowDataUid";
    public const string USED_COUNT_KEY = "MissionFlowData";

    public List<Mission> m_Data = new();
    /// <summary>
    /// The next UID to hand out. It must stay above the UIDs in m_Data, or CreateNewMission would
    /// repeat one, and GetMission only finds the first row of a shared UID.
    /// </summary>
    public int m_UIDGenerator;

    public List<Mission> data => m_Data;

    public Mission? GetMission(int uid)
    {
        for (var i = 0; i < m_Data.Count; i++)
            if (m_Data[i].m_UID == uid) return m_Data[i];
        return null;
    }

    /// <summary>
    /// Takes a fresh UID but does not put the row into m_Data; the caller has to add it.
    /// </summary>
    public Mission CreateNewMission()
    {
        var m = new Mission { m_UID = m_UIDGenerator++ };
        Debug.Log("New mission UID: " + m.m_UID.ToString(CultureInfo.InvariantCulture));
        return m;
    }

    /// <summary>Use counts of the current chapter's used unique rows; other chapters start again from 0.</summary>
    public void Save(IDataFile file)
    {
        var storyId = Game.Core.Game.Instance?.PlayerPersistentInfo.storyId ?? 0;
        var n = 1;
        for (var i = 0; i < m_Data.Count; i++)
        {
            var m = m_Data[i];
            // Skipped rows take no number, so the pairs run 1, 2, 3 without gaps, as Load expects.
            // If only the second and fifth rows qualify, they are saved under suffixes 1 and 2.
            if (m.storyId != storyId || m.m_Used <= 0 || !m.unique) continue;
            var suffix = n.ToString(CultureInfo.InvariantCulture);
            file.SetInt(USED_UID_KEY + suffix, m.m_UID);
            file.SetInt(USED_COUNT_KEY + suffix, m.m_Used);
            n++;
        }
    }

    public void Load(IDataFile file)
    {
        // Rows absent from the document must read 0, so counts left from earlier play are cleared
        // before anything is read.
        for (var i = 0; i < m_Data.Count; i++) m_Data[i].m_Used = 0;
        for (var n = 1; ; n++)
        {
            var suffix = n.ToString(CultureInfo.InvariantCulture);
            // The first missing count key ends the list, since Save numbers its pairs from 1
            // upwards.
            if (!file.KeyExists(USED_COUNT_KEY + suffix)) break;
            var count = file.GetInt(USED_COUNT_KEY + suffix, 0);
            var uid = file.GetInt(USED_UID_KEY + suffix, 0);
            var row = GetMission(uid);
            // A count whose row has left the table is dropped with a warning, and the remaining
            // pairs are still read.
            if (row is null) Debug.LogWarning("Can't find mission with loaded uid: " + uid.ToString(CultureInfo.InvariantCulture));
            else row.m_Used = count;
        }
    }

    /// <summary>By chapter, then story missions first; a stable sort so equal rows keep the designers' order.</summary>
    public void Sort()
    {
        // ToList has to finish before Clear, because the query is lazy and would otherwise read
        // the emptied list.
        var sorted = m_Data.OrderBy(m => m.storyId).ThenBy(m => (int)m.storyBound).ToList();
        m_Data.Clear();
        m_Data.AddRange(sorted);
    }

    private void OnValidate()
    {
        var seen = new HashSet<int>();
        var levels = GetComponent<MissionGraphicData>();
        foreach (var m in m_Data)
        {
            if (!seen.Add(m.m_UID)) Debug.LogError("MissionFlowData: duplicate mission UID " + m.m_UID.ToString(CultureInfo.InvariantCulture));
            if (m.m_UID >= m_UIDGenerator) Debug.LogError("MissionFlowData: mission UID " + m.m_UID.ToString(CultureInfo.InvariantCulture) + " is not below m_UIDGenerator");
            // Without a level table on the same object the names cannot be looked up; the UID
            // checks above and the scene check below still run.
            if (levels is null) continue;
            foreach (var level in m.levels)
                if (levels.FindInfo(level) is null)
                    Debug.LogError("MissionFlowData: mission " + m.m_UID.ToString(CultureInfo.InvariantCulture) + " names level '" + level + "', which the level table lacks");
        }
        CheckLevelsPlayTheirType();
    }

    /// <summary>
    /// Every level a row names has a gameplay of the row's mission type with a variant a mission can draw (one whose
    /// name has no "Story" or "Heli" in it), so a site never loads a level that has nothing to play.
    /// </summary>
    private void CheckLevelsPlayTheirType()
    {
        // Caches the answer per level name, so a level shared by many rows is parsed once. A null
        // is stored too and counts as an answer, which keeps a missing scene from being looked for
        // again.
        var playable = new Dictionary<string, HashSet<E_MissionType>?>(StringComparer.Ordinal);
        foreach (var m in m_Data)
        {
            foreach (var level in m.levels)
            {
                if (!playable.TryGetValue(level, out var types)) playable[level] = types = ReadPlayableTypes(level);
                if (types is null)
                    Debug.LogError("MissionFlowData: mission " + m.m_UID.ToString(CultureInfo.InvariantCulture) + " names level '" + level + "', which has no readable scene under scenes/levels");
                else if (!types.Contains(m.missionType))
                    Debug.LogError("MissionFlowData: mission " + m.m_UID.ToString(CultureInfo.InvariantCulture) + " is " + m.missionType + " on level '" + level + "', which has no " + m.missionType + " gameplay a mission can play");
            }
        }
    }

    /// <summary>The mission types the level's scene can play, or null when its scene cannot be read.</summary>
    private static HashSet<E_MissionType>? ReadPlayableTypes(string level)
    {
        var path = Path.Combine(Application.dataPath, "scenes", "levels", level + ".json");
        // Null stands for a missing file only. A file with broken JSON gives an empty set below,
        // so the rows on that level are then reported as having no gameplay of their type.
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            var types = new HashSet<E_MissionType>();
            if (doc.RootElement.TryGetProperty("objects", out var objects)) CollectPlayableTypes(objects, types);
            return types;
        }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogError("MissionFlowData: the scene of level '" + level + "' does not read: " + e.Message);
            return new HashSet<E_MissionType>();
        }
    }

    /// <summary>
    /// Walks the object tree depth first and adds to the caller's set, so gameplays at any depth
    /// are found. Anything that is not an array ends the descent.
    /// </summary>
    private static void CollectPlayableTypes(System.Text.Json.JsonElement objects, HashSet<E_MissionType> types)
    {
        if (objects.ValueKind != System.Text.Json.JsonValueKind.Array) return;
        foreach (var o in objects.EnumerateArray())
        {
            if (o.ValueKind != System.Text.Json.JsonValueKind.Object) continue;
            // A default element has the kind Undefined, so an object without children fails the
            // array tests further down instead of throwing.
            var children = o.TryGetProperty("children", out var c) ? c : default;
            if (o.TryGetProperty("components", out var comps) && comps.ValueKind == System.Text.Json.JsonValueKind.Array)
            {
                foreach (var comp in comps.EnumerateArray())
                {
                    if (!comp.TryGetProperty("type", out var t) || t.GetString() != nameof(GameFlowSupport)) continue;
                    // A component whose MissionType is absent, not a string or not a known name
                    // counts as KillZombies.
                    var type = E_MissionType.KillZombies;
                    if (comp.TryGetProperty("fields", out var fields) && fields.TryGetProperty(nameof(GameFlowSupport.MissionType), out var mt)
                        && mt.ValueKind == System.Text.Json.JsonValueKind.String && Enum.TryParse<E_MissionType>(mt.GetString(), out var parsed))
                        type = parsed;
                    // The variants are the direct children of the object that carries the
                    // GameFlowSupport. Children named "Story1" and "Night" make the type playable;
                    // "Story1" and "HeliA" alone do not.
                    if (HasDrawableVariant(children)) types.Add(type);
                }
            }
            if (children.ValueKind == System.Text.Json.JsonValueKind.Array) CollectPlayableTypes(children, types);
        }
    }

    private static bool HasDrawableVariant(System.Text.Json.JsonElement children)
    {
        if (children.ValueKind != System.Text.Json.JsonValueKind.Array) return false;
        foreach (var child in children.EnumerateArray())
        {
            // A child without a name reads as an empty string and therefore counts as drawable.
            var name = child.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
            if (!name.Contains("Story", StringComparison.Ordinal) && !name.Contains("Heli", StringComparison.Ordinal)) return true;
        }
        return false;
    }
}

/// <summary>The designers' level table, with two generators of its own for the level and the preview draws.</summary>
public class MissionGraphicData : Behaviour
{
    [Serializable]
    public class Info
    {
        public string level = "";
        /// <summary>
        /// Tested only when a mission names no levels; a level named outright is accepted in any
        /// chapter.
        /// </summary>
        public int sinceStoryId;
        public List<string> preview = new();

        /// <summary>
        /// What each mission type plays in this level, in the words its HUD shows at the start (counts filled in): the
        /// briefing of a generated mission, whose texts are the same for every level.
        /// </summary>
        public List<LevelObjective> objectives = new();

        /// <summary>The text id of the line the mission type plays here, or 0 when the row names none.</summary>
        public int ObjectiveOf(E_MissionType missionType)
        {
            for (var i = 0; i < objectives.Count; i++)
                if (objectives[i].missionType == missionType) return objectives[i].objective;
            return 0;
        }
    }

    [Serializable]
    public class LevelObjective
    {
        public E_MissionType missionType = E_MissionType.KillZombies;
        public int objective;
    }

    public class ShortInfo
    {
        public string level = "";
        /// <summary>
        /// Stays null when the chosen row lists no previews, so readers have to allow for that.
        /// </summary>
        public string? preview;
    }

    public const string CANT_FIND_INFO = " MissionLevelData: Can't find info for graphics level:";

    public List<Info> m_Data = new();
    /// <summary>
    /// Draws levels only, while m_Random2 draws previews. The sequence of levels for a given seed
    /// therefore does not depend on how many rows have previews.
    /// </summary>
    internal System.Random m_Random;
    internal System.Random m_Random2;
    /// <summary>
    /// Scratch list of GetRandomMatchingLevel, cleared at the start of each call and not meant to
    /// be read between calls.
    /// </summary>
    private readonly List<Info> availableLevels = new();

    public MissionGraphicData()
    {
        var seed = (int)DateTime.Now.Ticks;
        m_Random = new System.Random(seed);
        m_Random2 = new System.Random(seed / 2);
    }

    public List<Info> data => m_Data;

    /// <summary>Replaces both generators (tests repeat a run with it).</summary>
    public void SeedRandom(int seed)
    {
        m_Random = new System.Random(seed);
        m_Random2 = new System.Random(seed / 2);
    }

    public Info? FindInfo(string level)
    {
        for (var i = 0; i < m_Data.Count; i++)
            if (string.Equals(m_Data[i].level, level, StringComparison.Ordinal)) return m_Data[i];
        return null;
    }

    /// <summary>
    /// Tells whether GetRandomMatchingLevel would find a level, without using up a random draw. An
    /// empty list means any level open in this chapter; otherwise one known name is enough, and
    /// unknown names met before it are logged.
    /// </summary>
    public bool AnyMatchingLevelAvailable(List<string> levels, int storyId)
    {
        if (levels.Count == 0)
        {
            for (var i = 0; i < m_Data.Count; i++)
                if (m_Data[i].sinceStoryId <= storyId) return true;
            return false;
        }
        for (var i = 0; i < levels.Count; i++)
        {
            if (FindInfo(levels[i]) is not null) return true;
            Debug.LogError(CANT_FIND_INFO + levels[i]);
        }
        return false;
    }

    /// <summary>
    /// Follows the same rules as AnyMatchingLevelAvailable, but gathers every candidate before
    /// drawing. Null means that no row matched.
    /// </summary>
    public ShortInfo? GetRandomMatchingLevel(List<string> levels, int storyId)
    {
        availableLevels.Clear();
        if (levels.Count == 0)
        {
            for (var i = 0; i < m_Data.Count; i++)
                if (m_Data[i].sinceStoryId <= storyId) availableLevels.Add(m_Data[i]);
        }
        else
        {
            for (var i = 0; i < levels.Count; i++)
            {
                var info = FindInfo(levels[i]);
                if (info is null) Debug.LogError(CANT_FIND_INFO + levels[i]);
                else availableLevels.Add(info);
            }
        }
        if (availableLevels.Count == 0)
        {
            Debug.LogError(" MissionLevelData: Can't find available level for " + string.Join(", ", levels) + " and story Id "
                + storyId.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        // Next excludes its upper bound, so the index stays inside the list, which the check above
        // has shown not to be empty.
        var row = availableLevels[m_Random.Next(availableLevels.Count)];
        var result = new ShortInfo { level = row.level };
        if (row.preview.Count > 0) result.preview = row.preview[m_Random2.Next(row.preview.Count)];
        return result;
    }

    private void OnValidate()
    {
        // Names must be unique because FindInfo returns the first match, which would leave a
        // second row out of reach by name.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var info in m_Data)
        {
            if (string.IsNullOrEmpty(info.level)) Debug.LogError("MissionGraphicData: a level row has no level name");
            else if (!seen.Add(info.level)) Debug.LogError("MissionGraphicData: level '" + info.level + "' has two rows");
        }
    }
}

/// <summary>The designers' story table: one record per chapter.</summary>
public class StoryFlowData : Behaviour
{
    [Serializable]
    public class Story
    {
        /// <summary>
        /// The chapter number that GetStory looks up and Sort orders by; m_UID is a separate number
        /// and plays no part in either.
        /// </summary>
        public int id;
        public int storyCaption;
        public List<int> storyPages = new();
        public string storyPicture = "";
        public int storyText;
        public List<int> debriefPages = new();
        public string debriefPicture = "";
        public int objectiveText;
        public int missionsRequired;
        public int rankToProgress;
        public int m_UID;

        public int uid => m_UID;
    }

    public List<Story> m_Data = new();
    public int m_UIDGenerator;

    public List<Story> data => m_Data;

    /// <summary>
    /// With a repeated id the first row in table order wins; null means the chapter has no record.
    /// </summary>
    public Story? GetStory(int storyId)
    {
        for (var i = 0; i < m_Data.Count; i++)
            if (m_Data[i].id == storyId) return m_Data[i];
        return null;
    }

    /// <summary>
    /// As with missions, the new record is not added to m_Data here.
    /// </summary>
    public Story CreateNewStory()
    {
        var s = new Story { m_UID = m_UIDGenerator++ };
        Debug.Log("New story UID: " + s.m_UID.ToString(CultureInfo.InvariantCulture));
        return s;
    }

    public void Sort()
    {
        // Compares each pair once and only warns, so rows with a repeated id stay in the table.
        // Three rows sharing an id give three warnings here but two errors in OnValidate.
        for (var i = 0; i < m_Data.Count; i++)
            for (var j = i + 1; j < m_Data.Count; j++)
                if (m_Data[i].id == m_Data[j].id && !ReferenceEquals(m_Data[i], m_Data[j]))
                    Debug.LogWarning("StoryFlowData: Duplicite ID! " + m_Data[i].id.ToString(CultureInfo.InvariantCulture));
        // The sort is stable, so among rows with the same id the one GetStory finds does not
        // change.
        var sorted = m_Data.OrderBy(s => s.id).ToList();
        m_Data.Clear();
        m_Data.AddRange(sorted);
    }

    private void OnValidate()
    {
        var seen = new HashSet<int>();
        foreach (var s in m_Data)
            if (!seen.Add(s.id)) Debug.LogError("StoryFlowData: Duplicite ID! " + s.id.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The city's three designer tables, loaded once from their template.</summary>
public class CityGameplayData
{
    public const string PATH = "City/CityGameplayData";


    /// <summary>
    /// Each table stays null when the template or its component is missing, so users of the
    /// properties have to check.
    /// </summary>
    private MissionFlowData? m_MissionFlowData;
    private MissionGraphicData? m_MissionGraphicData;
    private StoryFlowData? m_StoryFlowData;

    /// <summary>
    /// Created on first access and then kept in RunState. A failed load is kept as well, with its
    /// tables null, so later accesses do not try again. Tables put in by Use fill the same place,
    /// which stops the template from being loaded, and they are not sorted.
    /// </summary>
    public static CityGameplayData Instance => RunState.Instance<CityGameplayData>() ??= CreateInstance();

    /// <summary>Tables of the caller's own in place of the template's (tests).</summary>
    internal static void Use(MissionFlowData? missions, MissionGraphicData? levels, StoryFlowData? stories) =>
        RunState.Instance<CityGameplayData>() = new CityGameplayData { m_MissionFlowData = missions, m_MissionGraphicData = levels, m_StoryFlowData = stories };

    public MissionFlowData? missionFlowData => m_MissionFlowData;

    public MissionGraphicData? missionGraphicData => m_MissionGraphicData;

    public StoryFlowData? storyFlowData => m_StoryFlowData;

    private static CityGameplayData CreateInstance()
    {
        var data = new CityGameplayData();
        data.Init();
        return data;
    }

    public void Init()
    {
        // Without the template there is nothing to read components from, so one error is logged
        // and Init stops.
        if (Resources.Load(PATH, typeof(GameObject)) is not GameObject template)
        {
            Debug.LogError("CityGameplayData: Can't find object " + PATH + " in Resources folder!");
            return;
        }
        // The three components are fetched independently, so one that is missing logs its own
        // error and leaves the other two usable.
        m_MissionFlowData = template.GetComponent<MissionFlowData>();
        if (m_MissionFlowData is null) Debug.LogError("CityGameplayData: Can't find component MissionFlowData in prefab " + PATH);
        m_MissionGraphicData = template.GetComponent<MissionGraphicData>();
        if (m_MissionGraphicData is null) Debug.LogError("CityGameplayData: Can't find component MissionGraphicData in prefab " + PATH);
        m_StoryFlowData = template.GetComponent<StoryFlowData>();
        if (m_StoryFlowData is null) Debug.LogError("CityGameplayData: Can't find component StoryFlowData in prefab " + PATH);
        // A loaded template never starts, so its tables are put in order here.
        m_MissionFlowData?.Sort();
        m_StoryFlowData?.Sort();
    }
}

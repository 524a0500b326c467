/*
 * Holds what the map knows about its sites: a base with kind and slot, and one class each for
 * missions, arenas and timed money rewards. For missions and arenas, assigning missionResult
 * stores the finished run and at once derives the money and experience figures, which the totals
 * then add up. MissionRating reads the same stored result but is worked out on each call. The
 * mission and arena classes also save and load their own state under a key prefix given by the
 * caller, while the money site only remembers when it last paid.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.City;

/// <summary>What a site on the city map is; owned by the icon that shows it.</summary>
public abstract class CitySiteInfo
{
    public enum InfoType
    {
        Normal = 0,
        Shop = 1,
        ZuruVivad = 2,
        Bank = 3,
        Equip = 4,
        Arena = 5,
        Money = 6,
        Casino = 7,
        None = 8,
    }

    protected CitySiteSlot? m_Slot;
    protected InfoType m_InfoType;

    /// <summary>
    /// The type test works here because an object already has its final class while the base
    /// constructor runs. A wrong kind is only logged; it is stored all the same.
    /// </summary>
    protected CitySiteInfo(InfoType type)
    {
        if (type == InfoType.Normal && this is not CityMissionInfo)
            Debug.LogError("CitySiteInfo constructor - wrong type, you can't use 'Normal', create class CityMissionInfo instead!");
        m_InfoType = type;
    }

    public InfoType infoType => m_InfoType;

    public CitySiteSlot? slot { get => m_Slot; set => m_Slot = value; }

    public override string ToString() => "CitySiteInfo - Type: " + m_InfoType;

    /// <summary>Single-precision clamp, as the ratings are computed.</summary>
    protected static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    protected static int Ceil(float v) => (int)MathF.Ceiling(v);

    /// <summary>
    /// Halves go to the even number, so 2.5 gives 2 stars and 3.5 gives 4. Anything below 0 or
    /// above 5 is pulled back into that range.
    /// </summary>
    protected static int Stars(float value) => Math.Clamp((int)MathF.Round(value, MidpointRounding.ToEven), 0, 5);

    /// <summary>The wasted-bags penalty: twice the bags, at most 100, nothing for a negative count.</summary>
    protected static float WastedPenalty(int bags)
    {
        // Multiplying by a float keeps a huge bag count from overflowing. 30 bags cost 60 points,
        // and from 50 bags on the cost stays at 100.
        var w = 2f * bags;
        return w < 0 ? 0 : MathF.Min(w, 100);
    }
}

/// <summary>A mission site: the generated mission and, once played, its money and experience.</summary>
public class CityMissionInfo : CitySiteInfo
{
    private MissionManager.MissionData m_MissionData;
    /// <summary>
    /// Stays null until AssignPlayerLevelInfo is called; until then recommendedWeapon is None.
    /// </summary>
    private PlayerLevelData.PlayerLevelInfo? m_PlayerLevelInfo;
    private MissionResult? m_MissionResult;
    private int m_SpecialEnemiesMoney, m_HeadShotMoney, m_LimbMoney, m_DesintegrationMoney, m_FoundMoney, m_SpentMoney, m_WastedMoney, m_BonusMoney;
    private int m_ZombieXp, m_BonusXp;

    public CityMissionInfo(MissionManager.MissionData data) : base(InfoType.Normal) => m_MissionData = data;

    public MissionManager.MissionData missionData => m_MissionData;

    /// <summary>
    /// The properties that read through the mission fall back to 0, None or an empty string when
    /// there is none, so callers needn't test for it.
    /// </summary>
    public int storyID => m_MissionData.mission?.storyId ?? 0;
    public E_MissionType missionType => m_MissionData.mission?.missionType ?? E_MissionType.None;
    public string missionSubtype => m_MissionData.mission?.missionSubtype ?? "";
    public MissionFlowData.StoryBound story => m_MissionData.mission?.storyBound ?? MissionFlowData.StoryBound.None;
    public SpecialReward.Type bonus => m_MissionData.mission?.specialBonus ?? SpecialReward.Type.None;
    public string slotSuggestion => m_MissionData.mission?.specialSlot ?? "";
    public string specialIcon => m_MissionData.mission?.specialIcon ?? "";
    public MissionFlowData.Difficulty difficulty => m_MissionData.difficulty;
    public string level => m_MissionData.level;
    public string levelPreview => m_MissionData.levelPreview;
    public int caption => m_MissionData.texts.caption;
    public int objective => m_MissionData.texts.objective;
    public int description => m_MissionData.texts.description;
    public int successText => m_MissionData.texts.success;
    public int failText => m_MissionData.texts.fail;
    public E_WeaponID recommendedWeapon => m_PlayerLevelInfo?.recommendedWeapon ?? E_WeaponID.None;

    public void AssignPlayerLevelInfo(PlayerLevelData.PlayerLevelInfo? levelInfo) => m_PlayerLevelInfo = levelInfo;

    public MissionResult? missionResult
    {
        get => m_MissionResult;
        set
        {
            // The field is set first because the computation reads it. Assigning null clears each
            // derived figure to 0.
            m_MissionResult = value;
            ComputeMissionResultData();
        }
    }

    public int specialEnemiesMoney => m_SpecialEnemiesMoney;
    public int headShotMoney => m_HeadShotMoney;
    public int limbMoney => m_LimbMoney;
    public int desintegrationMoney => m_DesintegrationMoney;
    public int foundMoney => m_FoundMoney;
    public int spentMoney => m_SpentMoney;
    public int wastedMoney => m_WastedMoney;
    public int bonusMoney => m_BonusMoney;
    public int zombieXp => m_ZombieXp;
    public int bonusXp => m_BonusXp;
    public int totalExperience => m_ZombieXp + m_BonusXp;
    /// <summary>
    /// Money for special enemies isn't a term of its own, because ComputeBonusMoney already adds it
    /// into a fresh bonus; listing it here would count it twice. Spent and wasted money are for
    /// display and are not taken off.
    /// </summary>
    public int totalMoney => m_BonusMoney + m_FoundMoney + m_HeadShotMoney + m_DesintegrationMoney + m_LimbMoney;

    public void MarkAsUsed()
    {
        // The counter sits on the mission object itself, so everyone who holds that same mission
        // sees the new count.
        if (m_MissionData.mission is not null) m_MissionData.mission.m_Used++;
    }

    private void ComputeMissionResultData()
    {
        var r = m_MissionResult;
        if (r is null)
        {
            m_SpecialEnemiesMoney = m_HeadShotMoney = m_LimbMoney = m_DesintegrationMoney = m_FoundMoney = 0;
            m_SpentMoney = m_WastedMoney = m_BonusMoney = m_ZombieXp = m_BonusXp = 0;
            return;
        }
        var g = GameplayData.Instance;
        m_SpecialEnemiesMoney = g.MoneyPerSpecialEnemy() * r.SpecialEnemies;
        // Cut drops the part below a full hundred before taking the share: 750 becomes 7 * 67 =
        // 469, and anything under 100 pays nothing.
        m_HeadShotMoney = Cut(g.MoneyPerHead() * r.HeadShots);
        m_LimbMoney = Cut(g.MoneyPerLimb() * r.RemovedLimbs);
        m_DesintegrationMoney = Cut(g.MoneyPerCarnage() * r.Disintegrations);
        m_FoundMoney = Cut(r.CollectedMoney);
        m_SpentMoney = r.SpentMoney;
        m_WastedMoney = g.MoneyPerZombie() * r.WastedMoneyBags;
        // Must come after m_SpecialEnemiesMoney is set, since the bonus adds that field.
        m_BonusMoney = ComputeBonusMoney();
        m_ZombieXp = g.XpPerZombie() * r.KilledZombies;
        m_BonusXp = r.Result == MissionResult.Type.SUCCESS ? g.XpCompletionBonus() : 0;
    }

    /// <summary>A mission pays 67 % of its money in whole hundreds: the quotient first, then the share.</summary>
    internal static int Cut(int money) => money / 100 * 67;

    private int ComputeBonusMoney()
    {
        var r = m_MissionResult!;
        if (r.Result != MissionResult.Type.SUCCESS) return 0;
        // A negative value means no bonus has been worked out yet. Once it is, it is kept on the
        // result, so assigning the same result again pays the same amount instead of drawing a new
        // random factor.
        if (r.BonusMoney >= 0) return r.BonusMoney;
        float factor;
        // The story test comes first, so a story mission that protects objects still gets 1.4.
        // Otherwise protecting gives 1 at an average of 0.7, about 1.1 at full 1.0 and never less
        // than 0.95; other missions draw between 0.95 and 1.05.
        if (story == MissionFlowData.StoryBound.Story) factor = 1.4f;
        else if (missionType == E_MissionType.ProtectObjects) factor = 1 + Clamp((r.AverageProtectObjectsHP - 0.7f) * 0.333f, -0.05f, 0.1f);
        else factor = 1 + Clamp(Random.value * 0.1f - 0.05f, -0.05f, 0.05f);
        // The factor scales only the completion bonus. With 1.4, a completion bonus of 1000 and
        // 200 for special enemies, the result is 1400 + 200 = 1600.
        return r.BonusMoney = Ceil(factor * GameplayData.Instance.MoneyCompletionBonus() + m_SpecialEnemiesMoney);
    }

    public int MissionRating()
    {
        var r = m_MissionResult;
        if (r is null) return 0;
        var success = r.Result == MissionResult.Type.SUCCESS;
        // Held as a float so that the ratios below keep their fractions; with whole numbers 10 /
        // 50 would be 0.
        float k = r.KilledZombies;
        float baseScore = success ? 0 : -250;
        float score;
        // Guards the divisions by the kill count. Without a kill only the base score and the
        // accuracy count, and wasted bags cost nothing.
        if (k >= 1)
        {
            // A success with 50 kills, 1 health lost, 10 headshots, 10 limbs and 5 wasted bags
            // scores 50 + 160 + 60 - 10 = 260. An accuracy of 40 then makes 300, which is 3 stars.
            score = Clamp(3 * k - 100 * r.HealthLost, -250, 250) + baseScore
                + Clamp(r.HeadShots / k * 800, 0, 250)
                + Clamp(r.RemovedLimbs / k * 300, 0, 250)
                + Clamp(r.Disintegrations / k * 800, 0, 250)
                - WastedPenalty(r.WastedMoneyBags);
        }
        else score = baseScore;
        var total = score + r.FireAccuracy;
        // A failed mission gets at most 3 stars: a total of 480 would round to 5 but is held at 3.
        var value = !success && total > 300 ? 3 : total / 100;
        return Stars(value);
    }

    public void Save(IDataFile file, string keyPrefix, MissionManager missionManager) => missionManager.SaveMissionData(m_MissionData, file, keyPrefix);

    public void Load(IDataFile file, string keyPrefix, MissionManager missionManager)
    {
        // A new record is filled, so nothing of the former mission remains in it. The stored
        // result and its figures are not touched by loading.
        m_MissionData = new MissionManager.MissionData();
        missionManager.LoadMissionData(m_MissionData, file, keyPrefix);
    }

    public override string ToString() =>
        "CityMissionInfo - Type: " + MissionTypeNames.Of(missionType) + ", unique: " + story + ", caption:"
        + caption.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", level:" + level + ",  zombies:";
}

/// <summary>The arena site: four arenas with their runs left and, once played, the run's money and experience.</summary>
public class CityArenaInfo : CitySiteInfo
{
    public class Arena
    {
        public ArenaId arenaId;
        public string level = "";
        public string levelPreview = "";
        public int name;
        public bool locked;
        public int availableGames;

        /// <summary>
        /// Both conditions are needed: a locked arena stays disabled however many runs it has left.
        /// </summary>
        public bool enabled => availableGames > 0 && !locked;

        public bool anyAvailableGame => availableGames > 0;
    }

    public const int DEFAULT_GAMES = 5;
    public const int DAILY_REWARD_GAMES = 100000;

    /// <summary>
    /// The order matters for saves, because Save and Load match the runs left to an arena by its
    /// position in this list, not by its arenaId.
    /// </summary>
    private readonly List<Arena> m_Arenas = new()
    {
        new Arena { arenaId = ArenaId.Arena1, name = 1010600, level = "subway", levelPreview = "Arena1", availableGames = DEFAULT_GAMES },
        new Arena { arenaId = ArenaId.Arena2, name = 1010602, level = "graveyard", levelPreview = "Arena2", availableGames = DEFAULT_GAMES },
        new Arena { arenaId = ArenaId.Arena3, name = 1010604, level = "arena_3", levelPreview = "Arena3", availableGames = DEFAULT_GAMES },
        new Arena { arenaId = ArenaId.Arena4, name = 1010606, level = "northpole", levelPreview = "Arena4", availableGames = DEFAULT_GAMES },
    };

    private MissionResult? m_MissionResult;
    private int m_SpecialEnemiesMoney, m_HeadShotMoney, m_LimbMoney, m_DesintegrationMoney, m_FoundMoney, m_SpentMoney, m_WastedMoney;
    private int m_ZombieXp, m_BonusXp, m_ArenaRank;

    public CityArenaInfo() : base(InfoType.Arena) { }

    public IReadOnlyList<Arena> arenas => m_Arenas;

    public int arenaActiveIndex { get; set; }

    /// <summary>
    /// Looked up on each use, so the scores follow the current player; with no game or player they
    /// read 0.
    /// </summary>
    private static PlayerPersistantInfo? Ppi => Game.Core.Game.Instance?.PlayerPersistentInfo;

    public int HiScore(ArenaId arenaId) => Ppi?.ArenaHiScore(arenaId) ?? 0;
    public int HiMoney(ArenaId arenaId) => Ppi?.ArenaHiMoney(arenaId) ?? 0;
    public int Played(ArenaId arenaId) => Ppi?.ArenaPlayed(arenaId) ?? 0;

    public MissionResult? missionResult
    {
        get => m_MissionResult;
        set
        {
            m_MissionResult = value;
            ComputeMissionResultData();
        }
    }

    public int arenaScore => m_MissionResult?.ArenaScore ?? 0;
    public int arenaWaves => m_MissionResult?.ArenaWaves ?? 0;
    public int specialEnemiesMoney => m_SpecialEnemiesMoney;
    public int headShotMoney => m_HeadShotMoney;
    public int limbMoney => m_LimbMoney;
    public int desintegrationMoney => m_DesintegrationMoney;
    public int foundMoney => m_FoundMoney;
    public int spentMoney => m_SpentMoney;
    public int wastedMoney => m_WastedMoney;
    public int zombieXp => m_ZombieXp;
    public int bonusXp => m_BonusXp;
    public int arenaRank => m_ArenaRank;
    /// <summary>
    /// Unlike a mission, an arena run has no bonus to carry the special enemies' money, so it is
    /// added here. Spent money is taken off, so the total can fall below 0.
    /// </summary>
    public int totalMoney => m_FoundMoney + m_HeadShotMoney + m_DesintegrationMoney + m_LimbMoney + m_SpecialEnemiesMoney - m_SpentMoney;
    public int arenaMoney => totalMoney;
    public int totalExperience => m_ZombieXp + m_BonusXp;
    public int arenaXp => totalExperience;

    public void DailyReward()
    {
        // Sets the count rather than adding to it, for locked arenas too, which stay locked.
        foreach (var a in m_Arenas) a.availableGames = DAILY_REWARD_GAMES;
    }

    private void ComputeMissionResultData()
    {
        var r = m_MissionResult;
        if (r is null)
        {
            m_SpecialEnemiesMoney = m_HeadShotMoney = m_LimbMoney = m_DesintegrationMoney = m_FoundMoney = 0;
            m_SpentMoney = m_WastedMoney = m_ZombieXp = m_BonusXp = m_ArenaRank = 0;
            return;
        }
        var g = GameplayData.Instance;
        m_SpecialEnemiesMoney = g.MoneyPerSpecialEnemy() * r.SpecialEnemies;
        // Arena money is paid in full, without the cut that missions apply: 750 stays 750.
        m_HeadShotMoney = g.MoneyPerHead() * r.HeadShots;
        m_LimbMoney = g.MoneyPerLimb() * r.RemovedLimbs;
        m_DesintegrationMoney = g.MoneyPerCarnage() * r.Disintegrations;
        m_FoundMoney = r.CollectedMoney;
        m_SpentMoney = r.SpentMoney;
        m_WastedMoney = g.MoneyPerZombie() * r.WastedMoneyBags;
        m_ZombieXp = g.XpPerZombie() * r.KilledZombies;
        // Granted whatever the run's outcome and rounded up: 7 experience from zombies adds 8.4,
        // taken as 9, for a total of 16.
        m_BonusXp = Ceil(m_ZombieXp * 1.2f);
        // The rank is copied when the result is assigned, so a later promotion doesn't change what
        // arenaRank reports for this run.
        m_ArenaRank = Ppi?.rank ?? 0;
    }

    public int MissionRating()
    {
        var r = m_MissionResult;
        if (r is null) return 0;
        float k = r.KilledZombies;
        float score = 0;
        if (k >= 1)
        {
            score = Clamp(2 * k - 100 * r.HealthLost, -400, 100)
                + Clamp(r.HeadShots / k * 400, 0, 150)
                + Clamp(r.RemovedLimbs / k * 200, 0, 150)
                + Clamp(r.Disintegrations / k * 400, 0, 150);
        }
        // Waves, accuracy and the bag penalty count even without a kill. With 50 kills, no health
        // lost, 10 headshots, 10 limbs, 8 waves, accuracy 40 and 5 bags, the total is 220 + 200 +
        // 20 - 10 = 430, or 4 stars.
        var total = score + 25f * r.ArenaWaves + 0.5f * r.FireAccuracy - WastedPenalty(r.WastedMoneyBags);
        return Stars(total / 100);
    }

    public void Save(IDataFile file, string keyPrefix)
    {
        file.SetInt(keyPrefix + "_ArenaId", arenaActiveIndex);
        for (var i = 0; i < m_Arenas.Count; i++)
            file.SetInt(keyPrefix + "_index" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), m_Arenas[i].availableGames);
    }

    /// <summary>Saves of version 6 and older counted the games otherwise: each saved arena gets its 5 again.</summary>
    public void Load(IDataFile file, string keyPrefix, int version)
    {
        arenaActiveIndex = file.GetInt(keyPrefix + "_ArenaId", 0);
        for (var i = 0; i < m_Arenas.Count; i++)
        {
            var key = keyPrefix + "_index" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Save writes the positions without gaps, so the first missing key ends the saved
            // list. The arenas from there on keep the count they have.
            if (!file.KeyExists(key)) break;
            m_Arenas[i].availableGames = version <= CityManager.CITY_SAVE_VERSION_REMOVE_M4_ADD_SCORPION ? DEFAULT_GAMES : file.GetInt(key, 0);
        }
    }

    public override string ToString() => "";
}

/// <summary>A site that pays a fixed reward at most once per interval.</summary>
public class CityMoneyInfo : CitySiteInfo
{
    private double m_LastRewardTime;
    private readonly Funds m_Reward;
    private readonly float m_RewardIntervalMinutes;

    public CityMoneyInfo(Funds reward, float intervalMinutes) : base(InfoType.Money)
    {
        m_Reward = reward;
        m_RewardIntervalMinutes = intervalMinutes;
    }

    /// <summary>
    /// Restarts the interval without checking that the last one has passed, so callers should first
    /// see SecondsToNextReward return 0. The reward handed out is a copy, which the caller may
    /// change without altering the site's fixed amount.
    /// </summary>
    public Funds GatherRevenue()
    {
        m_LastRewardTime = TimeUtils.GetCurrentTimeInSeconds();
        return new Funds(m_Reward);
    }

    public int SecondsToNextReward() => SecondsToNextAction(m_LastRewardTime, m_RewardIntervalMinutes * 60);

    public static int SecondsToNextAction(double lastActionTime, float cooldownSeconds)
    {
        // A clock set back counts as no time passed, so the wait is never longer than the full
        // cooldown. Elapsed time stops at 356400 seconds, or 99 hours, so a cooldown must not
        // exceed that if it is ever to reach 0.
        var elapsed = Math.Clamp(TimeUtils.GetCurrentTimeInSeconds() - lastActionTime, 0, 356400);
        var whole = (int)Math.Round(elapsed, MidpointRounding.ToEven);
        // With a cooldown of 600 and 90.4 seconds elapsed, whole is 90 and 510 seconds remain.
        return whole >= cooldownSeconds ? 0 : (int)(cooldownSeconds - whole);
    }
}

/// <summary>
/// An amount of one kind of currency or experience. Its fields can be changed by anyone holding the
/// object, so use the copying constructor where the holders must stay independent.
/// </summary>
public class Funds
{
    public enum Type
    {
        Money = 0,
        Gold = 1,
        XP = 2,
    }

    public Type FundsType;
    public int Value;

    public Funds(Type type, int value)
    {
        FundsType = type;
        Value = value;
    }

    public Funds(Funds other) : this(other.FundsType, other.Value) { }
}

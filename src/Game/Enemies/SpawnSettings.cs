/*
 * Turns authored probability levels per zombie kind into the numbers the spawn manager runs on. At
 * level start the settings are merged, kinds and templates are trimmed to the level's limits, and
 * what remains becomes the manager's init data. Trimming also writes to the settings themselves,
 * so shares read from them later leave out the kinds that were dropped. The manager starts without
 * working shares: the send methods must run after it exists, and can run again whenever the mix
 * changes. The fill methods supply health and damage per kind for a wave. The arrays of shares,
 * levels and figures are all indexed by the numeric value of the local kind enum.
 */
using System.Globalization;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Enemies;

/// <summary>
/// A level's zombie mix: alternative settings of coarse probability levels per kind. At level start they become the
/// spawn manager (at most six kinds and five templates, chosen by the player's rank); later one setting at a time
/// becomes the manager's shares.
/// </summary>
public class SpawnSettings : Behaviour
{
    /// <summary>
    /// The numeric values index the level, share and figure arrays, so renumbering a kind changes
    /// the meaning of stored levels. A new kind goes just before Last and also needs a case in both
    /// Convert methods.
    /// </summary>
    public enum AgentType
    {
        Walker = 0,
        Normal_Zombie = 1,
        Fast_Zombie = 2,
        Berserker = 3,
        Vomitter = 4,
        Swat = 5,
        Boss1 = 6,
        Boss1_small = 7,
        Athlete = 8,
        BossSanta = 9,
        /// <summary>
        /// Not a kind but the count of kinds, from which TYPES takes its value of 10.
        /// </summary>
        Last = 10,
    }

    /// <summary>
    /// Each value is an index into s_Weights, so the two must grow together; a level without a
    /// weight counts as 0.
    /// </summary>
    public enum SpawnProbability
    {
        None = 0,
        Low = 1,
        Medium = 2,
        High = 3,
        VeryHigh = 4,
    }

    /// <summary>
    /// Templates are counted over the whole level, not per kind, and kinds can share one.
    /// </summary>
    public const int MAX_SKINS_IN_MISSION = 5;
    public const int MAX_ENEMY_TYPES_IN_MISSION = 6;
    /// <summary>
    /// Caps the ranks gained since a kind's unlock that still raise its share; it also widens the
    /// divisor of that ramp.
    /// </summary>
    public const int MAX_RANK_FOR_PCT = 30;
    /// <summary>
    /// Applied before the shares are divided by their sum, so a final share can be lower: 0.04 in a
    /// sum of 2 ends as 0.02.
    /// </summary>
    public const float MIN_SHARE = 0.04f;
    private const int TYPES = (int)AgentType.Last;

    private static readonly float[] s_Weights = { 0f, 0.25f, 0.5f, 0.75f, 1f };

    [Serializable]
    public class SpawnSetting
    {
        /// <summary>
        /// One level per kind, indexed by AgentType; a kind left at None takes no part in this
        /// setting.
        /// </summary>
        public SpawnProbability[] probability = new SpawnProbability[TYPES];
    }

    public class SkinValue
    {
        public string skin;
        public float value;

        public SkinValue(string skin, float value)
        {
            this.skin = skin;
            this.value = value;
        }
    }

    /// <summary>
    /// A list of template names with scores, one entry per name, used to rank the templates that
    /// compete for the level's few places.
    /// </summary>
    public class EnemyTypeSkinsInfo
    {
        public readonly List<SkinValue> skinValues = new();

        /// <summary>
        /// Adding a known name raises its score instead of making a second entry: 5 and then 3 for
        /// one name give a single entry of 8. This is how a template used by several kinds gathers
        /// weight in the pool.
        /// </summary>
        public void AddSkinValue(string name, float value)
        {
            for (var i = 0; i < skinValues.Count; i++)
            {
                if (skinValues[i].skin != name) continue;
                skinValues[i].value += value;
                return;
            }
            skinValues.Add(new SkinValue(name, value));
        }

        public bool HasSkinInList(string name)
        {
            for (var i = 0; i < skinValues.Count; i++)
                if (skinValues[i].skin == name) return true;
            return false;
        }

        /// <summary>
        /// Hands out the live list, not a copy, so a later add, sort or clear shows through it.
        /// </summary>
        public List<SkinValue> GetList() => skinValues;

        public void Clear() => skinValues.Clear();

        /// <summary>
        /// Highest score first, in place. List.Sort is not stable, so entries of equal score may
        /// come out in any order.
        /// </summary>
        public void Sort() => skinValues.Sort((a, b) => b.value.CompareTo(a.value));

        public List<SkinValue> GetSortedList()
        {
            Sort();
            return skinValues;
        }

        /// <summary>A skin drawn among those that raise or match (within 0.01) the best value met so far; null for an empty list.</summary>
        public string? GetRandomSkinWithBestValue(out int skinCount)
        {
            var candidates = new List<string>();
            var best = 0f;
            for (var i = 0; i < skinValues.Count; i++)
            {
                var v = skinValues[i].value;
                // Scores 1, 3, 2 leave the first two as candidates: 1 beats the starting 0, 3
                // beats 1, and 2 is more than 0.01 below 3. Equal scores all stay in.
                if (v <= best && MathF.Abs(v - best) > 0.01f) continue;
                candidates.Add(skinValues[i].skin);
                best = v;
            }
            skinCount = candidates.Count;
            return candidates.Count == 0 ? null : candidates[Random.Range(0, candidates.Count)];
        }
    }

    public bool useBoss;
    public AgentType bosssType = AgentType.Boss1;
    public List<SpawnSetting> settings = new();

    /// <summary>
    /// Brings every level array to full length, so that code indexing by kind finds an entry for
    /// each; the added entries are None. The boss kind is set to Boss1 here whatever it held
    /// before.
    /// </summary>
    private void Awake()
    {
        bosssType = AgentType.Boss1;
        for (var i = 0; i < settings.Count; i++)
        {
            var s = settings[i];
            if (s.probability is not null && s.probability.Length >= TYPES) continue;
            var padded = new SpawnProbability[TYPES];
            if (s.probability is not null) Array.Copy(s.probability, padded, s.probability.Length);
            s.probability = padded;
        }
    }

    public int SpawnSettingsCount() => settings.Count;

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so a single comparison rejects both
    /// ends of the range and an unknown level weighs 0.
    /// </summary>
    public static float Weight(SpawnProbability p) => (uint)p < (uint)s_Weights.Length ? s_Weights[(int)p] : 0f;

    /// <summary>
    /// Without a running game the rank is 0, which outside the arena keeps out every kind whose row
    /// asks for a higher one.
    /// </summary>
    private static int Rank() => Game.Core.Game.Instance?.PlayerPersistentInfo.rank ?? 0;

    private static bool InArena() => Game.Core.Game.Instance is { GameplayType: GameplayType.Arena };

    /// <summary>
    /// Null when the enemy settings are missing or the lookup finds no row; callers then skip the
    /// kind or fall back to neutral factors.
    /// </summary>
    private static EnemySettings.Info? Row(int index) => GameplayData.Instance.enemySettings?.GetEnemyInfo(Convert((AgentType)index));

    /// <summary>
    /// Makes a new array on each call, so the caller owns it, whereas Default refills the one it is
    /// given.
    /// </summary>
    public static float[] GetDefaultSpawnProbability()
    {
        var pct = new float[TYPES];
        pct[(int)AgentType.Walker] = 1f;
        return pct;
    }

    /// <summary>The shares of one setting at the player's rank, summing to 1; walkers only when none is left.</summary>
    public float[] GetSpawnProbability(int settingIndex) => GetSpawnProbability(settingIndex, new float[TYPES]);

    /// <summary>As <see cref="GetSpawnProbability(int)"/>, written into <paramref name="pct"/> (of the kinds' count).</summary>
    private float[] GetSpawnProbability(int settingIndex, float[] pct)
    {
        // The array may be a kept buffer, and kinds skipped below are not written, so old shares
        // would survive without this.
        Array.Clear(pct);
        if (settingIndex < 0 || settingIndex >= settings.Count)
        {
            Debug.LogWarning("Invalid index! Requested: " + settingIndex.ToString(CultureInfo.InvariantCulture) + ", available: " +
                             settings.Count.ToString(CultureInfo.InvariantCulture));
            return Default(pct);
        }
        var levels = settings[settingIndex].probability ?? Array.Empty<SpawnProbability>();
        var arena = InArena();
        var rank = Rank();
        var sum = 0f;
        for (var i = 0; i < TYPES && i < levels.Length; i++)
        {
            var weight = Weight(levels[i]);
            if (weight <= 0f) continue;
            var row = Row(i);
            if (row is null) continue;
            var since = row.sincePlayerRank;
            // Outside the arena a kind stays out until the player reaches its rank; the arena
            // ignores ranks altogether.
            if (!arena && rank < since) continue;
            var c = 1f;
            // Kinds open from rank 0 or 1 keep their full weight; later ones are phased in below.
            if (!arena && since >= 2)
            {
                // With since 5, rank 5 gives 0 / 35, rank 20 gives 15 / 35 = 0.43, and from rank
                // 35 on it stays at 30 / 35 = 0.86. The 0.02 added next gives a newly opened kind
                // a share above zero.
                var r = (float)Math.Min(Math.Max(rank - since, 0), MAX_RANK_FOR_PCT) / (since + MAX_RANK_FOR_PCT);
                c = Math.Clamp(r + 0.02f, 0f, 1f);
            }
            var share = c * weight;
            // A kind opened at this very rank with level Low gets 0.02 * 0.25 = 0.005, which is
            // raised to 0.04.
            if (share != 0f) share = MathF.Max(share, MIN_SHARE);
            pct[i] = share;
            sum += share;
        }
        if (sum == 0f) return Default(pct);
        // Levels VeryHigh and Medium at full strength give 1 and 0.5, hence shares of 0.67 and
        // 0.33.
        for (var i = 0; i < TYPES; i++) pct[i] /= sum;
        return pct;
    }

    private static float[] Default(float[] pct)
    {
        Array.Clear(pct);
        pct[(int)AgentType.Walker] = 1f;
        return pct;
    }

    /// <summary>Turns every setting into the spawn manager of the level.</summary>
    public void CreateSpawnManager()
    {
        // Holds each kind's largest share over the settings, so it may add up to more than 1; the
        // manager's Init scales it again.
        var sumPct = new float[TYPES];
        MergeShares(sumPct);

        var optional = new List<int>();
        var count = 0;
        for (var i = 0; i < TYPES; i++)
        {
            if (sumPct[i] <= 0.00001f) continue;
            count++;
            if (IsOptionalEnemy(i) && !optional.Contains(i)) optional.Add(i);
        }
        if (count > MAX_ENEMY_TYPES_IN_MISSION)
        {
            // How many optional kinds may stay. With 8 kinds, 4 of them optional, 2 are over the
            // limit, so keep is 2 and the last two of the shuffled list go.
            var keep = optional.Count - (count - MAX_ENEMY_TYPES_IN_MISSION);
            if (keep <= 0)
            {
                Debug.LogWarning("STRANGE ERROR - can't remove any special enemy type when too many are requested!");
            }
            else
            {
                ContainersUtils.Shuffle(optional);
                for (var k = keep; k < optional.Count; k++) RemoveType(optional[k], sumPct);
                // With kinds gone, the rest divide a smaller sum and their shares grow, so the
                // maxima are taken again. A setting left empty now counts as walkers only.
                MergeShares(sumPct);
            }
        }

        var arena = InArena();
        var rank = Rank();
        // An entry stays null for a kind that is absent or has no permitted template; the later
        // passes use that to skip it.
        var available = new EnemyTypeSkinsInfo?[TYPES];
        var pool = new EnemyTypeSkinsInfo();
        for (var i = 0; i < TYPES; i++)
        {
            if (sumPct[i] <= 0f) continue;
            var row = Row(i);
            var list = new EnemyTypeSkinsInfo();
            if (row is not null)
            {
                for (var k = 0; k < row.prefabs.Count; k++)
                {
                    var p = row.prefabs[k];
                    if (string.IsNullOrEmpty(p.prefab) || (!arena && p.playerLevel > rank)) continue;
                    // Every template of a kind gets the same score, 5 for a share of 0.5. In the
                    // pool, a template that several kinds use adds up their scores.
                    list.AddSkinValue(p.prefab, sumPct[i] * 10f);
                    pool.AddSkinValue(p.prefab, sumPct[i] * 10f);
                }
            }
            if (list.GetList().Count == 0)
            {
                // Nothing could be pooled for it, so every turn it took would stall spawning.
                Debug.LogWarning("SpawnSettings: no template of " + Convert((AgentType)i) + " is allowed at rank " +
                                 rank.ToString(CultureInfo.InvariantCulture) + ", it is left out");
                RemoveType(i, sumPct);
                continue;
            }
            available[i] = list;
        }

        if (!AnyShare(sumPct))
        {
            CreateSpawnManagerWithDefaultData();
            return;
        }

        for (var i = 0; i < TYPES; i++)
        {
            if (available[i] is not { } list) continue;
            var skin = list.GetRandomSkinWithBestValue(out var candidates);
            // The bonus far exceeds the share scores, at most 10 per prefab entry, so one template
            // of each kind moves ahead of the spare ones. A kind with a single candidate gets
            // twice as much, since it has no substitute.
            if (skin is not null) pool.AddSkinValue(skin, candidates == 1 ? 200f : 100f);
        }

        var processed = new EnemyTypeSkinsInfo[TYPES];
        for (var i = 0; i < TYPES; i++) processed[i] = new EnemyTypeSkinsInfo();
        var top = pool.GetSortedList();
        // Each chosen template goes to every kind that lists it, so a shared one takes one of the
        // five places but serves several kinds.
        for (var s = 0; s < top.Count && s < MAX_SKINS_IN_MISSION; s++)
            for (var i = 0; i < TYPES; i++)
                if (available[i] is { } list && list.HasSkinInList(top[s].skin)) processed[i].AddSkinValue(top[s].skin, top[s].value);

        // Six kinds can compete for five templates, so one may end with nothing to spawn from; it
        // must leave the settings too, or its turns in the plan would fail.
        for (var i = 0; i < TYPES; i++)
        {
            if (available[i] is null || processed[i].GetList().Count > 0) continue;
            Debug.LogWarning("SpawnSettings: no template of " + Convert((AgentType)i) + " made the level's templates, it is left out");
            RemoveType(i, sumPct);
        }

        if (!AnyShare(sumPct))
        {
            CreateSpawnManagerWithDefaultData();
            return;
        }
        CreateSpawnManager(sumPct, processed, useBoss, bosssType);
    }

    private static bool AnyShare(float[] sumPct)
    {
        for (var i = 0; i < sumPct.Length; i++)
            if (sumPct[i] > 0f) return true;
        return false;
    }

    /// <summary>Raises every kind's merged share to its largest share in any setting.</summary>
    private void MergeShares(float[] sumPct)
    {
        for (var s = 0; s < settings.Count; s++)
        {
            var pct = GetSpawnProbability(s);
            for (var i = 0; i < TYPES; i++) sumPct[i] = MathF.Max(sumPct[i], pct[i]);
        }
    }

    /// <summary>Takes a kind out of every setting for the rest of the level.</summary>
    private void RemoveType(int index, float[] sumPct)
    {
        for (var s = 0; s < settings.Count; s++)
        {
            var levels = settings[s].probability;
            // Writing None into the settings, and not only clearing the merged share, keeps the
            // kind out when a later wave reads its setting.
            if (levels is not null && index < levels.Length) levels[index] = SpawnProbability.None;
        }
        sumPct[index] = 0f;
    }

    private static AgentHuman.ModData Mods(EnemySettings.Info? row, E_AgentType type) => Fill(new AgentHuman.ModData(), row, type);

    /// <summary>
    /// Overwrites the given object and returns it, so a caller can refill a kept one. Without a row
    /// both factors are 1 and the kind gets the base health and damage.
    /// </summary>
    private static AgentHuman.ModData Fill(AgentHuman.ModData mods, EnemySettings.Info? row, E_AgentType type)
    {
        var data = GameplayData.Instance;
        mods.m_Type = type;
        mods.m_Health = data.EnemyHealth() * (row?.healthModif ?? 1f);
        mods.m_AttackDamage = data.EnemyAttack() * (row?.attackModif ?? 1f);
        return mods;
    }

    /// <summary>
    /// Lists the kinds with a share, adds the boss if needed and creates the manager.
    /// CreateInstance returns at once if a manager exists, so calling this again does not replace
    /// its kinds.
    /// </summary>
    public static void CreateSpawnManager(float[] sumPct, EnemyTypeSkinsInfo[] processedSkins, bool useBoss, AgentType bossType)
    {
        var init = new SpawnManager.InitData();
        for (var i = 0; i < sumPct.Length && i < TYPES; i++)
        {
            if (sumPct[i] <= 0f) continue;
            var type = Convert((AgentType)i);
            // This share goes to the agent cache as the kind's maximum; the share used for
            // planning spawns remains 0 until SendSpawnDataToSpawnManager runs.
            var entry = new SpawnManager.EnemyInitData { m_Type = type, m_MaxSpawnProb = sumPct[i], m_Mods = Mods(Row(i), type) };
            // The default path fills only the walkers' slot, so the entry can be null.
            if (processedSkins[i] is { } skins)
                for (var k = 0; k < skins.GetList().Count; k++) entry.m_Prefabs.Add(skins.GetList()[k].skin);
            init.m_Enemies.Add(entry);
        }

        var bossRow = Row((int)bossType);
        var arena = InArena();
        var boss = Convert(bossType);
        var bossListed = false;
        // A boss that already has a share must not get a second entry, as the manager looks kinds
        // up by type and stops at the first match.
        for (var i = 0; i < init.m_Enemies.Count; i++) bossListed |= init.m_Enemies[i].m_Type == boss;
        if (useBoss && bossRow is not null && !bossListed && (arena || Rank() >= bossRow.sincePlayerRank))
        {
            // With a share of 0 the boss is never drawn into the plan, but it is known to the
            // manager, which a direct spawn by type requires.
            var entry = new SpawnManager.EnemyInitData { m_Type = boss, m_MaxSpawnProb = 0f, m_Mods = Mods(bossRow, boss) };
            for (var k = 0; k < bossRow.prefabs.Count; k++)
            {
                var p = bossRow.prefabs[k];
                if (!string.IsNullOrEmpty(p.prefab) && (arena || p.playerLevel <= Rank())) entry.m_Prefabs.Add(p.prefab);
            }
            init.m_Enemies.Add(entry);
        }
        SpawnManager.CreateInstance(init);
    }

    /// <summary>The spawn manager of a level without settings: walkers only.</summary>
    public static void CreateSpawnManagerWithDefaultData()
    {
        var pct = GetDefaultSpawnProbability();
        var processed = new EnemyTypeSkinsInfo[TYPES];
        var walkers = new EnemyTypeSkinsInfo();
        processed[(int)AgentType.Walker] = walkers;
        var row = Row((int)AgentType.Walker);
        if (row is not null)
        {
            var arena = InArena();
            var rank = Rank();
            for (var k = 0; k < row.prefabs.Count && walkers.GetList().Count < MAX_SKINS_IN_MISSION; k++)
            {
                var p = row.prefabs[k];
                if (!string.IsNullOrEmpty(p.prefab) && (arena || p.playerLevel <= rank)) walkers.AddSkinValue(p.prefab, 1f);
            }
        }
        CreateSpawnManager(pct, processed, false, AgentType.Boss1);
        // No setting stands behind these shares, so they are sent at once; otherwise the manager
        // would refuse to plan any spawn.
        SendSpawnDataToSpawnManager(pct);
    }

    // a level's flow changes its spawns mid-fight (a defence close to its end): the shares and the list handed over are kept
    private readonly float[] m_SentShares = new float[TYPES];
    /// <summary>
    /// Shared by all senders and emptied around each use, so the list must not be kept or refilled
    /// while the manager is reading it.
    /// </summary>
    private static readonly List<SpawnManager.EnemySpawnData> s_SpawnData = new(TYPES);

    public void SendSpawnDataToSpawnManager(int settingIndex) => SendSpawnDataToSpawnManager(GetSpawnProbability(settingIndex, m_SentShares));

    /// <summary>
    /// Replaces the whole mix: the manager zeroes every kind missing from the list, drops the
    /// enemies already planned and counts those alive against their kind's share. Does nothing
    /// before the manager exists.
    /// </summary>
    public static void SendSpawnDataToSpawnManager(float[] pct)
    {
        var manager = SpawnManager.Instance;
        if (manager is null) return;
        // the manager reads the list and keeps none of it
        var list = s_SpawnData;
        list.Clear();
        for (var i = 0; i < pct.Length; i++)
            if (pct[i] > 0f) list.Add(new SpawnManager.EnemySpawnData(Convert((AgentType)i), pct[i]));
        manager.SetSpawnProbability(list);
        list.Clear();
    }

    // A wave's figures per kind, refilled at each wave: the spawn manager holds a kind's figures from the wave that
    // named it until a later one names it again, and only reads them as it spawns; so a kind's figures are refilled
    // just before the manager is handed them, and a kind a wave leaves out keeps what it had.
    private readonly AgentHuman.ModData[] m_WaveMods = MakeMods();
    /// <summary>
    /// Separate from m_SentShares, so working out a wave's figures leaves the shares last sent as
    /// they were.
    /// </summary>
    private readonly float[] m_WaveShares = new float[TYPES];

    private static AgentHuman.ModData[] MakeMods()
    {
        var mods = new AgentHuman.ModData[TYPES];
        for (var i = 0; i < TYPES; i++) mods[i] = new AgentHuman.ModData();
        return mods;
    }

    /// <summary>
    /// The figures of each kind of one setting, added to <paramref name="list"/>: one kept object a kind, refilled, so
    /// the list must go to the spawn manager before the next call.
    /// </summary>
    public void FillAgentData(int settingIndex, List<AgentHuman.ModData> list)
    {
        var pct = GetSpawnProbability(settingIndex, m_WaveShares);
        for (var i = 0; i < pct.Length; i++)
        {
            if (pct[i] <= 0f) continue;
            list.Add(Fill(m_WaveMods[i], Row(i), Convert((AgentType)i)));
        }
    }

    /// <summary>
    /// Makes a new object per kind on each call, so unlike the overload for a setting its results
    /// may be kept.
    /// </summary>
    public static void FillAgentData(float[] pct, List<AgentHuman.ModData> list)
    {
        for (var i = 0; i < pct.Length; i++)
        {
            if (pct[i] <= 0f) continue;
            var type = Convert((AgentType)i);
            list.Add(Mods(Row(i), type));
        }
    }

    /// <summary>
    /// Tells which kinds may be dropped when a level asks for more than six. Athlete is protected
    /// only in the arena, and a kind not named here counts as optional.
    /// </summary>
    public static bool IsOptionalEnemy(int index)
    {
        switch ((AgentType)index)
        {
            case AgentType.Walker:
            case AgentType.Normal_Zombie:
            case AgentType.Fast_Zombie:
            case AgentType.Boss1:
            case AgentType.BossSanta:
                return false;
            case AgentType.Athlete:
                return !InArena();
            default:
                return true;
        }
    }

    /// <summary>
    /// Must mirror the overload below, case by case, since shares go out by E_AgentType while
    /// settings are indexed by AgentType. Last and unknown values give a warning and the slow
    /// zombie.
    /// </summary>
    public static E_AgentType Convert(AgentType type)
    {
        switch (type)
        {
            case AgentType.Walker: return E_AgentType.Walker1;
            case AgentType.Normal_Zombie: return E_AgentType.ZombieSlow1;
            case AgentType.Fast_Zombie: return E_AgentType.ZombieFast1;
            case AgentType.Berserker: return E_AgentType.Berserker1;
            case AgentType.Vomitter: return E_AgentType.Vomitter1;
            case AgentType.Swat: return E_AgentType.Swat;
            case AgentType.Boss1: return E_AgentType.Boss1;
            case AgentType.Boss1_small: return E_AgentType.Boss1_small;
            case AgentType.Athlete: return E_AgentType.Athlete;
            case AgentType.BossSanta: return E_AgentType.BossSanta;
            default:
                Debug.LogWarning("Unknown type: " + type);
                return E_AgentType.ZombieSlow1;
        }
    }

    /// <summary>
    /// Covers only the ten kinds a setting can name; any other agent type gives a warning and
    /// counts as Normal_Zombie.
    /// </summary>
    public static AgentType Convert(E_AgentType type)
    {
        switch (type)
        {
            case E_AgentType.Walker1: return AgentType.Walker;
            case E_AgentType.ZombieSlow1: return AgentType.Normal_Zombie;
            case E_AgentType.ZombieFast1: return AgentType.Fast_Zombie;
            case E_AgentType.Berserker1: return AgentType.Berserker;
            case E_AgentType.Vomitter1: return AgentType.Vomitter;
            case E_AgentType.Swat: return AgentType.Swat;
            case E_AgentType.Boss1: return AgentType.Boss1;
            case E_AgentType.Boss1_small: return AgentType.Boss1_small;
            case E_AgentType.Athlete: return AgentType.Athlete;
            case E_AgentType.BossSanta: return AgentType.BossSanta;
            default:
                Debug.LogWarning("Unknown type: " + type);
                return AgentType.Normal_Zombie;
        }
    }
}

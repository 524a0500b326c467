/*
 * Turns the balance table's row for the player's rank into rewards and enemy strength. The single
 * instance is created on first use and takes the table and the enemy settings from one prefab. Its
 * getters compute on each call from the cached row, the difficulty, the arena wave and the money
 * factor of the equipped items. That factor and the wave count are state that callers must keep up
 * to date: RecomputeItemModifiers after the equipment changes, ResetStrongerWave and
 * SetStrongerWave as arena waves pass.
 */
using Rotmarch.Game.City;

namespace Rotmarch.Game.Core;

/// <summary>The balance calculator: rewards and enemy strength for the player's rank, difficulty and arena wave.</summary>
public class GameplayData
{
    public const string PATH = "Player/GameplayData";

    private PlayerLevelData? m_PlayerLevelData;
    private EnemySettings? m_EnemySettings;
    private PlayerLevelData.PlayerLevelInfo? m_PlayerLevelInfo;
    private float m_MoneyModifierByItems = 1;
    private int m_CurrentRank = -1;
    private int m_StrongerWave;

    public static GameplayData Instance
    {
        get
        {
            // The reference points at the slot itself, so the assignment below stores the new
            // instance there. It is stored before Load runs, so a failed load is logged once and
            // not tried again on the next access.
            ref var data = ref RunState.Instance<GameplayData>();
            if (data is null)
            {
                data = new GameplayData();
                data.Load();
            }
            return data;
        }
    }

    public PlayerLevelData? playerLevelData => m_PlayerLevelData;

    public EnemySettings? enemySettings => m_EnemySettings;

    public int StrongerWave => m_StrongerWave;

    /// <summary>
    /// A failed load leaves the table null; the getters that read the rank's row then fall back to
    /// 0.
    /// </summary>
    private void Load()
    {
        if (Resources.Load(PATH, typeof(GameObject)) is not GameObject template)
        {
            Debug.LogError("Can't find object Player/GameplayData in Resources folder!");
            return;
        }
        m_PlayerLevelData = template.GetComponent<PlayerLevelData>();
        if (m_PlayerLevelData is null) Debug.LogError("Can't find component PlayerLevelData in prefab Player/GameplayData in Resources folder!");
        m_EnemySettings = template.GetComponent<EnemySettings>();
        if (m_EnemySettings is null) Debug.LogError("Can't find component EnemySettings in prefab Player/GameplayData in Resources folder!");
    }

    private static int CurrentRank()
    {
        var game = Game.Instance;
        return game is null ? 0 : game.PlayerPersistentInfo.rank;
    }

    private static MissionFlowData.Difficulty CurrentDifficulty() => Game.Instance?.Difficulty ?? MissionFlowData.Difficulty.Normal;

    private static bool InArena() => Game.Instance is { GameplayType: GameplayType.Arena };

    public PlayerLevelData.PlayerLevelInfo? GetPlayerInfo()
    {
        var rank = CurrentRank();
        // The cached row serves only the rank it was read for. A null row is not taken as a hit,
        // so the lookup is repeated on the next call.
        if (m_PlayerLevelInfo is not null && m_CurrentRank >= 0 && m_CurrentRank == rank) return m_PlayerLevelInfo;
        m_CurrentRank = rank;
        m_PlayerLevelInfo = m_PlayerLevelData?.GetInfo(rank);
        return m_PlayerLevelInfo;
    }

    public float GetXpModifier() => 1;

    /// <summary>
    /// The cast drops any fraction, while the money getters round up.
    /// </summary>
    public int XpPerZombie() => (int)((GetPlayerInfo()?.xpPerZombie ?? 0) * GetXpModifier());

    public int XpCompletionBonus() => (int)((GetPlayerInfo()?.xpMissionBonus ?? 0) * GetXpModifier());

    public float GetMoneyModifier()
    {
        return CurrentDifficulty() switch
        {
            MissionFlowData.Difficulty.Easy => m_MoneyModifierByItems * 0.8f,
            MissionFlowData.Difficulty.Hard => m_MoneyModifierByItems * 1.2f,
            _ => m_MoneyModifierByItems,
        };
    }

    /// <summary>Smallest integer not below a single-precision product.</summary>
    private static int Ceil(float x) => (int)MathF.Ceiling(x);

    /// <summary>
    /// Rounded up, so a positive product pays at least 1: a table value of 7 gives 8.4 on Hard and
    /// pays 9, on Easy 5.6 and pays 6.
    /// </summary>
    public int MoneyPerZombie() => Ceil(GetMoneyModifier() * (GetPlayerInfo()?.moneyPerZombie ?? 0));

    /// <summary>What a zombie pays at a rank of the table, with the money modifier as it is now.</summary>
    public int MoneyPerZombieAt(PlayerLevelData.PlayerLevelInfo rank) => Ceil(GetMoneyModifier() * rank.moneyPerZombie);

    public int MoneyCompletionBonus() => Ceil(GetMoneyModifier() * (GetPlayerInfo()?.moneyMissionBonus ?? 0));

    /// <summary>
    /// Half of the amount already rounded, then rounded up again: 9 gives 4.5 and pays 5.
    /// </summary>
    public int MoneyPerSpecialEnemy() => Ceil(MoneyPerZombie() * 0.5f);

    public int MoneyPerHead() => Ceil(GetMoneyModifier() * PlayerLevelData.PlayerLevelInfo.moneyPerHead);

    public int MoneyPerLimb() => Ceil(GetMoneyModifier() * PlayerLevelData.PlayerLevelInfo.moneyPerLimb);

    public int MoneyPerCarnage() => Ceil(GetMoneyModifier() * PlayerLevelData.PlayerLevelInfo.moneyPerCarnage);

    public float GetEnemyHealthModifier()
    {
        // Difficulty plays no part in the arena. Waves 0, 1, 2 and 3 give 1, 1.2, 1.6 and 1.9.
        if (InArena()) return 1 + m_StrongerWave * (m_StrongerWave == 1 ? 0.2f : 0.3f);
        return CurrentDifficulty() switch
        {
            MissionFlowData.Difficulty.Easy => 0.75f,
            MissionFlowData.Difficulty.Hard => 1.25f,
            _ => 1f,
        };
    }

    public float GetEnemyAttackModifier()
    {
        // The same scheme with a smaller step from the second wave on: 1, 1.2, 1.5, 1.75.
        if (InArena()) return 1 + m_StrongerWave * (m_StrongerWave == 1 ? 0.2f : 0.25f);
        return CurrentDifficulty() == MissionFlowData.Difficulty.Hard ? 1.25f : 1f;
    }

    /// <summary>Nearest integer of a single-precision product, halves to the even neighbour.</summary>
    private static int RoundEven(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    /// <summary>
    /// On Hard a table value of 10 gives 12.5 and becomes 12, the even neighbour.
    /// </summary>
    public int EnemyHealth() => RoundEven(GetEnemyHealthModifier() * (GetPlayerInfo()?.enemyHealth ?? 0));

    public int EnemyAttack() => RoundEven(GetEnemyAttackModifier() * (GetPlayerInfo()?.enemyAttack ?? 0));

    public void RecomputeItemModifiers()
    {
        // Starting again from 1 keeps repeated calls from compounding; items of 1.1 and 1.2
        // together give 1.32.
        m_MoneyModifierByItems = 1;
        var items = Game.Instance?.PlayerPersistentInfo.EquipList.Items;
        if (items is null) return;
        for (var i = 0; i < items.Count; i++)
        {
            var s = ItemSettingsManager.Instance.Get(items[i].ID);
            if (s is not null && s.ItemBehaviour == E_ItemBehaviour.IncreaseMoney) m_MoneyModifierByItems *= s.PowerUpModifier;
        }
    }

    public void ResetStrongerWave() => m_StrongerWave = 0;

    public void SetStrongerWave() => m_StrongerWave++;
}

/*
 * Holds the designer's rank and enemy records and finds them by linear search. Both components
 * carry a public list that the template loader fills by field name, so renaming a field breaks
 * templates that use the old name. A lookup without a match logs and returns null, which callers
 * have to handle.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Core;

/// <summary>The ranks: experience thresholds, rewards and enemy strength per rank.</summary>
public class PlayerLevelData : Component
{
    [Serializable]
    public class PlayerLevelInfo
    {
        public int playerLevel = 1;
        public int playerXp;
        public E_WeaponID recommendedWeapon;
        public int xpPerZombie;
        public int xpMissionBonus;
        public int moneyPerZombie;
        public int moneyMissionBonus;
        public int enemyHealth = 100;
        public int enemyAttack = 25;

        /// <summary>
        /// Static, so one value serves all ranks; the template loader looks up instance fields only
        /// and can't set these.
        /// </summary>
        public static int moneyPerHead = 5;
        public static int moneyPerLimb = 5;
        public static int moneyPerCarnage = 5;
    }

    public List<PlayerLevelInfo> m_Data = new();

    public List<PlayerLevelInfo> data => m_Data;

    public int GetRankCount() => m_Data.Count;

    /// <summary>
    /// Scans in list order, so the first record wins when a level occurs twice.
    /// </summary>
    public PlayerLevelInfo? GetInfo(int playerLevel)
    {
        for (var i = 0; i < m_Data.Count; i++)
            if (m_Data[i].playerLevel == playerLevel) return m_Data[i];
        Debug.LogError("PlayerLevelData: Can't find record for difficulty: " + playerLevel);
        return null;
    }

    /// <summary>
    /// Needs the list in ascending playerXp order. With thresholds 0, 100 and 300, 150 XP passes
    /// the first record because 150 is not below 100, and returns the second because it is below
    /// 300; 300 or more gives the last. XP below the first threshold, or an empty list, ends in the
    /// error and null.
    /// </summary>
    public PlayerLevelInfo? GetInfoByPlayerXp(int playerXp)
    {
        for (var i = 0; i < m_Data.Count; i++)
        {
            if (playerXp < m_Data[i].playerXp) continue;
            if (i == m_Data.Count - 1 || playerXp < m_Data[i + 1].playerXp) return m_Data[i];
        }
        Debug.LogError("PlayerLevelData: Can't find record for playerXP: " + playerXp);
        return null;
    }

    /// <summary>Run by the engine when the component starts in a scene; a loaded template is never started.</summary>
    internal void Start() => m_Data.Sort((a, b) => a.playerLevel.CompareTo(b.playerLevel));
}

/// <summary>Per enemy kind: from which rank it appears, its strength and its templates.</summary>
public class EnemySettings : Component
{
    [Serializable]
    public class Prefab
    {
        public int playerLevel = 1;
        public string prefab = "";
    }

    [Serializable]
    public class Info
    {
        public E_AgentType agentType = E_AgentType.ZombieSlow1;
        public int sincePlayerRank;
        public float healthModif;
        public float attackModif;
        public List<Prefab> prefabs = new();
    }

    public List<Info> m_Data = new();

    public List<Info> data => m_Data;

    public Info? GetEnemyInfo(E_AgentType agentType)
    {
        for (var i = 0; i < m_Data.Count; i++)
            if (m_Data[i].agentType == agentType) return m_Data[i];
        Debug.LogWarning("Can't find enemy info: " + agentType.ToString());
        return null;
    }
}

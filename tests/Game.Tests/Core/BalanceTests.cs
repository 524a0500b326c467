/*
 * Checks the balance numbers that GameplayData derives from rank, difficulty, boosters and arena
 * wave, on a small table written for the purpose, and then the shape of the shipped table. Most
 * cases go through Start, which reboots the engine on the fixture content, makes a game and sets
 * the player's state before GameplayData is asked for anything. The two tests on missing and
 * shipped content call Boot directly and never touch m_Game.
 */
using Rotmarch.Game.City;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.Core;

public class BalanceTests : CoreTest
{
    // Rank 2's health 50 gives 62.5 on Hard and rank 3's 254 gives 190.5 on Easy: both halves round to even.
    private const string Balance = """
        { "$document": "template", "root": { "name": "GameplayData", "components": [
          { "type": "PlayerLevelData", "fields": { "m_Data": [
            { "playerLevel": 1, "playerXp": 0, "xpPerZombie": 10, "xpMissionBonus": 100, "moneyPerZombie": 10, "moneyMissionBonus": 99, "enemyHealth": 100, "enemyAttack": 25 },
            { "playerLevel": 2, "playerXp": 100, "xpPerZombie": 20, "moneyPerZombie": 7, "enemyHealth": 50, "enemyAttack": 10 },
            { "playerLevel": 3, "playerXp": 300, "xpPerZombie": 30, "moneyPerZombie": 1, "enemyHealth": 254, "enemyAttack": 2 } ] } },
          { "type": "EnemySettings", "fields": { "m_Data": [ { "agentType": "Boss1", "sincePlayerRank": 2, "healthModif": 10, "attackModif": 2,
                                                   "prefabs": [ { "playerLevel": 1, "prefab": "Enemies/Boss1" } ] } ] } }
        ] } }
        """;

    /// <summary>
    /// The modifier 2 of BoosterMoney is what doubles rank 2's 7 per zombie to 14 in the money
    /// cases.
    /// </summary>
    private const string Items = """
        { "$document": "template", "root": { "name": "_ItemSettings", "children": [ { "components": [
          { "type": "ItemSettings", "fields": { "ID": "BoosterMoney", "ItemBehaviour": "IncreaseMoney", "PowerUpModifier": 2 } },
          { "type": "ItemSettings", "fields": { "ID": "BoosterXP", "ItemBehaviour": "IncreaseXp", "PowerUpModifier": 3 } } ] } ] } }
        """;

    /// <summary>
    /// Field initializers run before the base constructor, so these files exist before the first
    /// boot. That boot still uses the repository's content; Start switches to this folder.
    /// </summary>
    private readonly TempContent m_Content = new TempContent()
        .With("Player/GameplayData.json", Balance)
        .With("_Settings/_ItemSettings.json", Items);

    private Game.Core.Game m_Game = null!;

    /// <summary>
    /// Puts the game in the state of one case. Experience decides the rank (0 is rank 1, 100 is
    /// rank 2, 300 is rank 3), and the wave is reached by one SetStrongerWave call per step.
    /// </summary>
    private void Start(MissionFlowData.Difficulty difficulty, int xp, GameplayType type = GameplayType.Missions, int wave = 0, bool moneyBooster = false)
    {
        Boot(m_Content.Dir);
        m_Game = MakeGame();
        m_Game.Difficulty = difficulty;
        m_Game.GameplayType = type;
        var ppi = m_Game.PlayerPersistentInfo;
        ppi.PlayerData.Params.Experience = xp;
        ppi.PlayerData.EquipList.Items.Add(new PPIItemData { ID = E_ItemID.BoosterXP, Count = 1 });
        // The count is 0 on purpose of the case: the expected money is still doubled, so being in
        // the equip list is enough.
        if (moneyBooster) ppi.PlayerData.EquipList.Items.Add(new PPIItemData { ID = E_ItemID.BoosterMoney, Count = 0 });
        // The equip list was filled directly, so the modifiers are recomputed before any value is
        // read.
        GameplayData.Instance.RecomputeItemModifiers();
        for (var i = 0; i < wave; i++) GameplayData.Instance.SetStrongerWave();
    }

    public override void Dispose()
    {
        // The engine is shut down first, and only then is the content folder it was reading
        // deleted.
        base.Dispose();
        m_Content.Dispose();
    }

    /// <summary>
    /// The results fit factors of 0.8, 1 and 1.2 with rounding up: Easy completion is 99 * 0.8 =
    /// 79.2, so 80, and rank 2 on Hard with the booster is 7 * 1.2 * 2 = 16.8, so 17. A special
    /// enemy pays half before rounding, here 8.4, so 9. The head reward starts from 5 at each rank,
    /// and ranks 2 and 3 have no mission bonus in the table, which gives 0.
    /// </summary>
    public static TheoryData<MissionFlowData.Difficulty, int, bool, int, int, int, int> MoneyCases => new()
    {
        // difficulty, xp, booster, per zombie, per special, per head, completion
        { MissionFlowData.Difficulty.Easy, 0, false, 8, 4, 4, 80 },
        { MissionFlowData.Difficulty.Normal, 0, false, 10, 5, 5, 99 },
        { MissionFlowData.Difficulty.Hard, 0, false, 12, 6, 6, 119 },
        { MissionFlowData.Difficulty.Normal, 100, true, 14, 7, 10, 0 },
        { MissionFlowData.Difficulty.Hard, 150, true, 17, 9, 12, 0 },
        { MissionFlowData.Difficulty.Easy, 300, false, 1, 1, 4, 0 },
    };

    [Theory]
    [MemberData(nameof(MoneyCases))]
    public void MoneyByDifficultyRankAndBooster(MissionFlowData.Difficulty d, int xp, bool booster, int perZombie, int perSpecial, int perHead, int completion)
    {
        Start(d, xp, moneyBooster: booster);
        var g = GameplayData.Instance;
        Assert.Equal((perZombie, perSpecial, perHead, completion), (g.MoneyPerZombie(), g.MoneyPerSpecialEnemy(), g.MoneyPerHead(), g.MoneyCompletionBonus()));
        // Limb and carnage rewards must equal the head reward in each case, so one expected column
        // serves all three.
        Assert.Equal(g.MoneyPerHead(), g.MoneyPerLimb());
        Assert.Equal(g.MoneyPerHead(), g.MoneyPerCarnage());
    }

    /// <summary>
    /// Missions use the difficulty and ignore the wave, as the Normal row with wave 5 shows; Arena
    /// does the reverse, so Hard at wave 0 keeps the plain 100 and 25. Easy lowers health but not
    /// attack. Rounding is to the nearest, with halves to even: 25 * 1.25 = 31.25 gives 31, and 10
    /// * 1.25 = 12.5 gives 12.
    /// </summary>
    public static TheoryData<MissionFlowData.Difficulty, int, GameplayType, int, int, int> EnemyCases => new()
    {
        // difficulty, xp, gameplay, arena wave, health, attack
        { MissionFlowData.Difficulty.Hard, 0, GameplayType.Missions, 0, 125, 31 },
        { MissionFlowData.Difficulty.Easy, 0, GameplayType.Missions, 0, 75, 25 },
        { MissionFlowData.Difficulty.Normal, 0, GameplayType.Missions, 5, 100, 25 },
        { MissionFlowData.Difficulty.Hard, 0, GameplayType.Arena, 0, 100, 25 },
        { MissionFlowData.Difficulty.Hard, 0, GameplayType.Arena, 1, 120, 30 },
        { MissionFlowData.Difficulty.Easy, 0, GameplayType.Arena, 2, 160, 38 },
        { MissionFlowData.Difficulty.Normal, 0, GameplayType.Arena, 3, 190, 44 },
        { MissionFlowData.Difficulty.Hard, 100, GameplayType.Missions, 0, 62, 12 },
        { MissionFlowData.Difficulty.Easy, 300, GameplayType.Missions, 0, 190, 2 },
        { MissionFlowData.Difficulty.Normal, 100, GameplayType.Arena, 1, 60, 12 },
    };

    [Theory]
    [MemberData(nameof(EnemyCases))]
    public void EnemyStrengthByDifficultyRankAndWave(MissionFlowData.Difficulty d, int xp, GameplayType type, int wave, int health, int attack)
    {
        Start(d, xp, type, wave);
        Assert.Equal((health, attack), (GameplayData.Instance.EnemyHealth(), GameplayData.Instance.EnemyAttack()));
    }

    [Fact]
    public void TheCachedRowFollowsTheRankAndTablesAnswerLookups()
    {
        Start(MissionFlowData.Difficulty.Normal, 0);
        var g = GameplayData.Instance;
        // Start equips BoosterXP with modifier 3, yet both values are the plain ones of the row.
        Assert.Equal((10, 100), (g.XpPerZombie(), g.XpCompletionBonus()));
        // Reaching 100 moves the player to rank 2, and the next read must already use that row
        // without an explicit refresh.
        m_Game.PlayerPersistentInfo.AddExperience(100);
        Assert.Equal(20, g.XpPerZombie());
        var levels = g.playerLevelData!;
        // A row holds from its own threshold up to just below the next, here 100 to 299, and the
        // last row has no upper end. Below the first threshold there is no row, only null and a
        // log line.
        Assert.Equal(2, levels.GetInfoByPlayerXp(100)!.playerLevel);
        Assert.Equal(2, levels.GetInfoByPlayerXp(299)!.playerLevel);
        Assert.Equal(3, levels.GetInfoByPlayerXp(100000)!.playerLevel);
        Assert.Null(levels.GetInfoByPlayerXp(-1));
        Assert.Equal(1, LogCount("PlayerLevelData: Can't find record for playerXP: -1"));
        Assert.Null(levels.GetInfo(9));
        Assert.Equal(1, LogCount("PlayerLevelData: Can't find record for difficulty: 9"));
        Assert.Equal("Enemies/Boss1", g.enemySettings!.GetEnemyInfo(E_AgentType.Boss1)!.prefabs[0].prefab);
        Assert.Null(g.enemySettings.GetEnemyInfo(E_AgentType.Swat));
        Assert.Equal(1, LogCount("Can't find enemy info: Swat"));
        g.SetStrongerWave();
        g.ResetStrongerWave();
        Assert.Equal(0, g.StrongerWave);
    }

    [Fact]
    public void MissingTemplateIsLoggedAndLeavesTheTablesNone()
    {
        using var empty = new TempContent();
        Boot(empty.Dir);
        Assert.Null(GameplayData.Instance.playerLevelData);
        Assert.Equal(1, LogCount("Can't find object Player/GameplayData in Resources folder!"));
        // Without tables the money getter answers 0 instead of throwing.
        Assert.Equal(0, GameplayData.Instance.MoneyPerZombie());
    }

    [Fact]
    public void ShippedLevelTableStartsAtZeroWithoutGaps()
    {
        Boot(RepoContent);
        var rows = GameplayData.Instance.playerLevelData!.data;
        // A first threshold of 0 means a new player finds a row, and the strictly rising
        // thresholds below leave each rank a range of its own.
        Assert.Equal(0, rows[0].playerXp);
        for (var i = 0; i < rows.Count; i++)
        {
            Assert.Equal(i + 1, rows[i].playerLevel);
            if (i > 0) Assert.True(rows[i].playerXp > rows[i - 1].playerXp);
        }
        // None, Player and Max are not enemies that need settings; a newly added kind fails here
        // until it has a row.
        foreach (var kind in Enum.GetValues<E_AgentType>())
            if (kind is not (E_AgentType.None or E_AgentType.Player or E_AgentType.Max))
                Assert.NotNull(GameplayData.Instance.enemySettings!.GetEnemyInfo(kind));
    }
}

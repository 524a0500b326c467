using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The first story mission's walkers against a player who stands still: each bite takes the balance table's attack
/// for the kind, and the zombies go for the kill one after another, never two within the half second their shared
/// rest lasts at least, so a crowd at the player bites no faster than that.
/// </summary>
public class BiteCadenceTests : GameCoreTest
{
    private const double FrameTime = 1.0 / 20.0;

    [Fact]
    public void A_still_player_is_bitten_for_the_tables_damage_at_the_planners_pace()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        StartMission("level_01", E_MissionType.KillZombies, "GamePlay1_kill");
        Run.FrameTime = FrameTime;
        var player = Rotmarch.Game.Player.Player.Instance!.Owner!;
        var data = GameplayData.Instance;
        var bite = data.EnemyAttack() * data.enemySettings!.GetEnemyInfo(E_AgentType.Walker1)!.attackModif;

        var goals = new HashSet<int>();
        var goingForKill = new List<float>();
        var bites = new List<(float Time, float Damage)>();
        var health = player.BlackBoard.Health;
        for (var f = 0; f < (int)(120 / FrameTime) && player.IsAlive; f++)
        {
            Step();
            foreach (var zombie in EngineObject.FindObjectsOfType<AgentHuman>())
                if (!zombie.IsPlayer && zombie.GOAPManager.CurrentGoal is GOAPGoalKillTarget goal && goals.Add(goal.UID))
                    goingForKill.Add(LevelTime.Now);
            var now = player.BlackBoard.Health;
            if (now < health) bites.Add((LevelTime.Now, health - now));
            health = now;
        }

        Assert.False(player.IsAlive, "the walkers did not kill the still player in two minutes");
        Assert.True(bites.Count >= 3, "the player died of " + bites.Count + " bites");
        // the last bite takes what health was left
        Assert.All(bites.SkipLast(1), b => Assert.Equal(bite, b.Damage, 3));
        Assert.InRange(bites[^1].Damage, 0.01f, bite + 0.001f);
        var gaps = goingForKill.Zip(goingForKill.Skip(1), (a, b) => b - a).ToList();
        Assert.NotEmpty(gaps);
        Assert.True(gaps.Min() >= 0.5f - 1e-3f, "two zombies went for the kill " + gaps.Min() + " s apart: " + string.Join(", ", goingForKill));
    }
}

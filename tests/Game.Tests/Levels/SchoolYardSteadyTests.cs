using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The first story mission played from the city, the player standing in the yard: once its walkers are placed and
/// have reached him, their walk, their bites, the player's wounds on the HUD and the level's own clock and script make
/// nothing new in any frame.
/// </summary>
public class SchoolYardSteadyTests : GameCoreTest
{
    [Fact]
    public void The_walkers_closing_in_and_biting_a_still_player_allocate_nothing_a_frame_once_the_first_bite_landed()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        StartMission("level_01", E_MissionType.KillZombies, "GamePlay1_kill");
        UntilPlaying();
        var player = Rotmarch.Game.Player.Player.Instance!.Owner!;
        var data = GameplayData.Instance;
        var bite = data.EnemyAttack() * data.enemySettings!.GetEnemyInfo(E_AgentType.Walker1)!.attackModif;
        var spawner = SpawnManager.Instance!;
        // the walkers come from the street one at a time, and each one's first life sets up its parts: the frames
        // are counted from a second after the last of them is placed
        Assert.True(StepUntil(() => spawner.m_EnemyLimit > 0 && spawner.m_CounterSpawned == spawner.m_EnemyLimit, 60 * 60),
            $"the spawner placed {spawner.m_CounterSpawned} of {spawner.m_EnemyLimit} walkers in a minute");
        Frames(60);
        var placed = spawner.m_CounterSpawned;
        var full = player.BlackBoard.Health;
        Assert.True(full > 3f * bite, "the walkers reached the player before the last of them was placed");

        var allocating = new List<string>();
        var bites = 0;
        var frames = 0;
        var health = player.BlackBoard.Health;
        // while two more bites could not kill him: his death ends the mission and loads the level again
        while (player.BlackBoard.Health > 2f * bite && frames < 60 * 60)
        {
            MeasuredFrame();
            frames++;
            if (FrameBytes != 0) allocating.Add($"frame {frames} ({LevelTime.Now:F2} s): {FrameBytes} B");
            var now = player.BlackBoard.Health;
            if (now < health) bites++;
            health = now;
        }

        Assert.True(player.IsAlive, "the player died inside the measured frames");
        Assert.True(bites >= 2, $"{bites} bites in {frames} frames: the fight the frames were to hold did not happen");
        Assert.Equal(placed, spawner.m_CounterSpawned);
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {frames} frames allocated:\n" + string.Join("\n", allocating));
    }
}

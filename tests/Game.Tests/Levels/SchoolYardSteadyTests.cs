using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The first story mission played from the city, the player standing in the yard: once its walkers are placed, their
/// walk to him, their bites, his wounds on the HUD and the level's own clock and script make nothing new in any frame.
/// </summary>
public class SchoolYardSteadyTests : GameCoreTest
{
    [Fact]
    public void Once_its_walkers_are_placed_their_walk_and_bites_on_a_still_player_allocate_nothing_a_frame()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        // The same seeded play from a fresh start three times over: an allocation of the game's frames comes back in
        // every play, while the runtime's own one-time work on this thread lands in one play at most.
        var plays = new List<string>[3];
        for (var p = 0; p < plays.Length; p++)
        {
            if (p > 0)
            {
                if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
                RebootWithScreen(0, 0);
            }
            plays[p] = AllocatingFramesOfTheFight();
        }
        Assert.True(plays.Count(a => a.Count > 0) <= 1,
            "frames that allocated, by play:\n" + string.Join("\n", plays.Select((a, i) => $"play {i + 1}: " + string.Join("; ", a))));
    }

    /// <summary>The level from the city, then its frames from a second after its last walker is placed.</summary>
    private List<string> AllocatingFramesOfTheFight()
    {
        StartMission("level_01", E_MissionType.KillZombies, "GamePlay1_kill");
        UntilPlaying();
        var player = Rotmarch.Game.Player.Player.Instance!.Owner!;
        var data = GameplayData.Instance;
        var bite = data.EnemyAttack() * data.enemySettings!.GetEnemyInfo(E_AgentType.Walker1)!.attackModif;
        var spawner = SpawnManager.Instance!;
        // the walkers come from the street one at a time, and each one's first life sets up its parts
        Assert.True(StepUntil(() => spawner.m_EnemyLimit > 0 && spawner.m_CounterSpawned == spawner.m_EnemyLimit, 60 * 60),
            $"the spawner placed {spawner.m_CounterSpawned} of {spawner.m_EnemyLimit} walkers in a minute");
        Frames(60);
        var placed = spawner.m_CounterSpawned;
        var full = player.BlackBoard.Health;
        Assert.True(full > 3f * bite, "the walkers reached the player before the last of them was placed");

        var allocating = new List<string>();
        var bites = 0;
        var frames = 0;
        var health = full;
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
        return allocating;
    }
}

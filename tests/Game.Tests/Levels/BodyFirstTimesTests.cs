using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The underpass fought by the machine player (the carry mission's fight, which no count of kills ends, the loads left
/// lying): its pools hold more bodies than die in the fight's first minute, so a body's first death, its first sound
/// lock and its first moan come in the middle of the fight (a body that sees the player as it comes never moans). What they run (the
/// despawn, the falling body's collisions, the lock's release, the loop's fade, their waits and scheduler entries,
/// the lock set, the pickups' and the spawner's records, the animation's event list) was made with the level.
/// </summary>
public class BodyFirstTimesTests : GameCoreTest
{
    // The fight's first kills fill the pools of what every body shares (actions, facts, a first drop's pickups); a
    // killing hit's frame also holds the hit's actions, whose pool a busy minute drains for longer.
    private const int WARM_KILLS = 4, WARM_KILLS_FOR_DEATHS = 8;

    [Fact]
    public void A_body_s_first_death_lock_and_moan_after_the_fight_s_first_kills_allocate_nothing()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        var game = StartMission("underpass", E_MissionType.CarryResources, "GamePlay1");
        UntilPlaying();
        var player = new ScriptedPlayer(MeasuredFrame) { HeadFirst = true };

        var bodies = EngineObject.FindObjectsOfType<AgentHuman>(true).Where(a => !a.IsPlayer).ToArray();
        var alive = bodies.ToDictionary(b => b, b => b.IsAlive);
        var active = bodies.ToDictionary(b => b, b => b.gameObject.activeInHierarchy);
        var firsts = new HashSet<(AgentHuman, string)>();
        var measured = new List<string>();
        var seen = new HashSet<string>();
        for (var f = 0; f < 3000 && !player.Died; f++)
        {
            player.FightNearest();
            var kills = game.MissionResultData.KilledZombies;
            foreach (var b in bodies)
            {
                var isAlive = b.IsAlive;
                var isActive = b.gameObject.activeInHierarchy;
                var loop = b.Audio is { } source && source && source.loop;
                Check(b, "death", alive[b] && !isAlive && isActive, kills >= WARM_KILLS_FOR_DEATHS);
                Check(b, "return to the pool", active[b] && !isActive, kills >= WARM_KILLS_FOR_DEATHS);
                Check(b, "sound lock", b.SoundLocks.Count > 0, kills >= WARM_KILLS);
                Check(b, "moan", loop && isActive, kills >= WARM_KILLS);
                alive[b] = isAlive;
                active[b] = isActive;
            }

            void Check(AgentHuman b, string what, bool happened, bool warm)
            {
                if (!happened || !firsts.Add((b, what)) || !warm) return;
                seen.Add(what);
                if (FrameBytes != 0) measured.Add($"{b.name}'s first {what}, frame {f}: {FrameBytes} B");
            }
        }
        Assert.Equal(new[] { "death", "moan", "return to the pool", "sound lock" }, seen.Order());
        Assert.Empty(measured);
    }
}

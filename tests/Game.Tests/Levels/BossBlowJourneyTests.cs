using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// An arena played with the machine player, mortal, until the boss its waves bring comes: the player then stands still
/// and looks at it, the trigger untouched, and every blow the boss strikes at arm's length lands.
/// </summary>
public class BossBlowJourneyTests : GameCoreTest
{
    [Theory]
    [InlineData("northpole", E_AgentType.BossSanta)]
    [InlineData("arena_3", E_AgentType.Boss1)]
    public void A_boss_lands_its_blows_on_a_player_standing_at_arms_length(string level, E_AgentType kind)
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        Rotmarch.Engine.Random.InitState(52);
        SceneManager.LoadSceneImmediate(level);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        Run.FrameTime = 1.0 / 20.0;
        Assert.False(Game.Core.Game.Instance!.PlayerInvincible);
        var arena = ArenaDirector.Instance!;
        var player = new ScriptedPlayer(Step);
        var body = ScriptedPlayer.Agent;
        AgentHuman? Boss() => EngineObject.FindObjectsOfType<AgentHuman>()
            .FirstOrDefault(a => a.IsAlive && a.AgentType == kind && Vector3.Distance(a.Position, body.Position) < 4f);
        AgentHuman? boss = null;
        for (var f = 0; f < 20000 && body.IsAlive && (f % 20 != 0 || (boss = Boss()) is null); f++) player.ArenaTurn(arena);
        player.ReleaseAll();
        Assert.True(body.IsAlive, level + ": the player died in wave " + arena.m_Wave + " before a " + kind + " came");
        Assert.NotNull(boss);

        // standing, the view on the boss: each blow it strikes at the player who has not moved since the boss made up
        // its mind lands (a landed blow pushes the player back, and the next swing may begin before the boss sees it)
        var strikes = 0;
        var landed = 0;
        var misses = new List<string>();
        var before = AnimStateAttackMelee.E_State.E_PREPARING_FOR_ATTACK;
        var swinging = false;
        var trail = new Queue<Vector3>();
        var still = false;
        for (var f = 0; f < 1200 && body.IsAlive && boss!.IsAlive && strikes < 3; f++)
        {
            player.Aim(boss.EyePosition);
            var health = body.BlackBoard.Health;
            Step();
            trail.Enqueue(body.Position);
            if (trail.Count > 10) trail.Dequeue();
            var melee = boss.AnimComponent?.CurrentAnimState as AnimStateAttackMelee;
            // the boss's eyes look every 0.2 s: the player stood still for half a second before the swing began
            if (melee is not null && !swinging) still = trail.Count == 10 && trail.All(p => Vector3.Distance(p, body.Position) < 0.05f);
            swinging = melee is not null;
            var state = melee?.State ?? AnimStateAttackMelee.E_State.E_PREPARING_FOR_ATTACK;
            if (state == AnimStateAttackMelee.E_State.E_FINISH && before != AnimStateAttackMelee.E_State.E_FINISH && still
                && Vector3.Distance(trail.Peek(), body.Position) < 0.05f)
            {
                strikes++;
                if (body.BlackBoard.Health < health) landed++;
                else misses.Add("from " + boss.BlackBoard.DistanceToTarget + " m, the bodies "
                                + Vector3.Distance(boss.Position, body.Position) + " m apart, reach " + boss.BlackBoard.WeaponRange);
            }
            before = state;
        }
        Assert.True(strikes >= 1, kind + " struck no blow at the player standing still");
        Assert.True(misses.Count == 0, kind + " landed " + landed + " of " + strikes + ":\n" + string.Join("\n", misses));
    }
}

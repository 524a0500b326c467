/*
 * Drives the walk actions of the two bosses by hand and checks the protection at their start, the
 * fright that turns walking into running, and the vomit pause. Boss builds the scene and returns
 * the agent with its walk action; the tests call Activate, Update and ValidateAction themselves
 * and let time pass with RunFor. RunLikeHell is static on each action class, so it outlives a test
 * and is cleared before every scene.
 */
using System.Numerics;
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

public class BossWalkTests : AgentWorld
{
    /// <summary>A boss whose AI tick is off, so only the test drives its walk action.</summary>
    private (AgentHuman Boss, GOAPActionBossGoToBase Walk) Boss(E_AgentType kind, E_GOAPAction walk)
    {
        GOAPActionBoss1GoTo.RunLikeHell = false;
        GOAPActionBossSantaGoTo.RunLikeHell = false;
        Level();
        var boss = Zombie(new Vector3(-5, 0, 0), kind);
        boss.BlackBoard.DontUpdate = true;
        boss.BlackBoard.DangerousEnemy = PlayerAgent(new Vector3(5, 0, 0));
        boss.BlackBoard.CombatSetup.FearMax = 100f;
        return (boss, (GOAPActionBossGoToBase)boss.GetAction(walk)!);
    }

    [Theory]
    [InlineData(E_AgentType.Boss1, E_GOAPAction.Boss1Goto, false, 4.5f)]
    [InlineData(E_AgentType.Boss1, E_GOAPAction.Boss1Goto, true, 3f)]
    [InlineData(E_AgentType.BossSanta, E_GOAPAction.BossSantaGoto, false, 1f)]
    public void Every_start_of_a_boss_walk_leaves_it_unhurt_and_unshaken_for_a_while(E_AgentType kind, E_GOAPAction kindWalk, bool running, float seconds)
    {
        var (boss, walk) = Boss(kind, kindWalk);
        // Set after Boss, which clears it, and before Activate, since a running start has the
        // shorter protection.
        GOAPActionBoss1GoTo.RunLikeHell = running;

        walk.Activate();
        // Brackets the end of the protection: for 4.5 s it still holds at 4.3 s and is gone at 4.7
        // s.
        RunFor(seconds - 0.2f);
        Assert.True(boss.BlackBoard.Invulnerable && !boss.BlackBoard.ReactOnHits);
        boss.BlackBoard.Fear = 80f;
        walk.Update();
        Assert.Equal(0f, boss.BlackBoard.Fear);

        RunFor(0.4f);
        Assert.False(boss.BlackBoard.Invulnerable);
        Assert.True(boss.BlackBoard.ReactOnHits);
    }

    [Fact]
    public void A_frightened_big_boss_roars_unhurt_and_every_big_boss_runs_from_its_next_walk()
    {
        var (boss, walk) = Boss(E_AgentType.Boss1, E_GOAPAction.Boss1Goto);
        walk.Activate();
        Assert.Equal(E_MotionType.Walk, walk.Action!.Motion);
        // Past the 4.5 s protection, during which Update would wipe the fear without a roar.
        RunFor(4.7f);
        int orders = CountRaised(AgentActionFactory.E_Type.Goto);

        boss.BlackBoard.Fear = 60f;
        walk.Update();

        Assert.True(GOAPActionBoss1GoTo.RunLikeHell);
        Assert.Equal(0f, boss.BlackBoard.Fear);
        Assert.Equal(("BossIdle", E_TriState.True), (boss.BlackBoard.Desires.Animation, boss.BlackBoard.Desires.Invulnerable));
        // The roar is asked for through the desires, so no new walk order may appear. The running
        // shows only after the walk is activated again.
        Assert.Equal(orders, CountRaised(AgentActionFactory.E_Type.Goto));
        walk.Deactivate();
        walk.Activate();
        Assert.Equal(E_MotionType.Run, walk.Action!.Motion);

        // The fright comes back at most every 100 s.
        boss.BlackBoard.Fear = 60f;
        // Past the 3 s protection of a running start. Fear left at 60 therefore shows the wait
        // between frights and not a wipe.
        RunFor(3.2f);
        walk.Update();
        Assert.Equal(60f, boss.BlackBoard.Fear);
    }

    [Fact]
    public void A_seasonal_boss_in_vomit_range_gives_up_its_walk_once_per_7_to_14_s()
    {
        var (boss, walk) = Boss(E_AgentType.BossSanta, E_GOAPAction.BossSantaGoto);
        walk.Activate();
        Assert.True(walk.ValidateAction());

        boss.WorldState.SetWSProperty(E_PropKey.InVomitRange, true);
        // The refusal changes state: it sets NextVomitTime, so the same question asked right after
        // it is answered with yes. An extra call before this line would use up the refusal.
        Assert.False(walk.ValidateAction());
        Assert.True(walk.ValidateAction());
        Assert.InRange(boss.BlackBoard.NextVomitTime, Now + 7f, Now + 14f);
    }
}

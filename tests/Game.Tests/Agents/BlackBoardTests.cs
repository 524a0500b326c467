/*
 * Checks the blackboard's handling of agent actions, fear, alarm and the choice of enemy. An
 * action passes through ActionAdd to the listeners, is kept as active, and after success or
 * failure is handed back to the factory by PostUpdate or Reset. The other tests feed facts into an
 * agent's memory and read what follows on its blackboard and on its neighbours in the zone.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.Agents;

public class BlackBoardTests : PlannerFixture
{
    /// <summary>
    /// Attaches a handler even when nothing is collected, because ActionAdd does not record an
    /// action that has no listener.
    /// </summary>
    private static AgentHuman Listened(List<AgentAction>? heard = null)
    {
        AgentHuman agent = NewAgent();
        agent.BlackBoard.ActionHandler += a => heard?.Add(a);
        return agent;
    }

    /// <summary>
    /// The second action finishes first, yet the first is returned first: the order of adding
    /// decides, not the order of finishing. One PostUpdate returns one action, so two calls are
    /// needed.
    /// </summary>
    [Fact]
    public void FinishedActionsGoBackOnePerTickEarliestFirst()
    {
        AgentHuman agent = Listened();
        BlackBoard bb = agent.BlackBoard;
        AgentAction first = AgentActionFactory.Create(AgentActionFactory.E_Type.Goto)!;
        AgentAction second = AgentActionFactory.Create(AgentActionFactory.E_Type.Idle)!;
        bb.ActionAdd(first);
        bb.ActionAdd(second);
        second.SetSuccess();
        first.SetFailed();

        bb.PostUpdate();
        Assert.True(first.IsUnused());
        Assert.False(second.IsUnused());
        bb.PostUpdate();
        Assert.True(second.IsUnused());
    }

    /// <summary>
    /// Reset does not wait for success or failure; an action still running is returned too and the
    /// active list is emptied.
    /// </summary>
    [Fact]
    public void ResetReturnsActionsStillActive()
    {
        AgentHuman agent = Listened();
        AgentAction running = AgentActionFactory.Create(AgentActionFactory.E_Type.Move)!;
        agent.BlackBoard.ActionAdd(running);

        agent.BlackBoard.Reset();

        Assert.True(running.IsUnused());
        Assert.Empty(agent.BlackBoard.m_ActiveActions);
    }

    [Fact]
    public void ActionsReachListenersInOrderAndZeroTheIdleTimer()
    {
        var heard = new List<AgentAction>();
        AgentHuman agent = Listened(heard);
        var order = new List<int>();
        agent.BlackBoard.ActionHandler += _ => order.Add(2);
        agent.BlackBoard.IdleTimer = 7f;
        AgentAction action = AgentActionFactory.Create(AgentActionFactory.E_Type.Rotate)!;

        agent.BlackBoard.ActionAdd(action);

        Assert.Same(action, Assert.Single(heard));
        Assert.Equal(new[] { 2 }, order);
        Assert.Equal(0f, agent.BlackBoard.IdleTimer);
    }

    [Fact]
    public void WithoutListenersAnActionIsNotRecorded()
    {
        AgentHuman agent = NewAgent();
        agent.BlackBoard.ActionAdd(AgentActionFactory.Create(AgentActionFactory.E_Type.Idle)!);
        Assert.Empty(agent.BlackBoard.m_ActiveActions);
    }

    /// <summary>
    /// One friend's death would add 150, more than the whole range, so the result has to stop at
    /// FearMax.
    /// </summary>
    [Fact]
    public void FearStaysWithinItsBounds()
    {
        AgentHuman agent = NewAgent();
        CombatSettings c = agent.BlackBoard.CombatSetup;
        c.FearMin = 0f;
        c.FearMax = 100f;
        c.FearFriendDeathModificator = 150f;

        agent.AddFactToMemory(E_EventTypes.FriendDeath, null, 1f, 0f);

        Assert.Equal(100f, agent.BlackBoard.Fear);
    }

    /// <summary>
    /// The first fact alarms the agent, widens its sight and sends an Alert to neighbours in the
    /// zone. That alert is itself a fact, so the neighbour becomes alarmed and sends one back. The
    /// chain ends there because an agent already alarmed sends nothing more.
    /// </summary>
    [Fact]
    public void TheFirstFactAlarmsTheAgentAndItsZoneOnce()
    {
        var zone = new GameZoneBase();
        Mission.Instance = new Mission { CurrentGameZone = zone };
        AgentHuman me = NewAgent("Me");
        AgentHuman near = NewAgent("Near");
        AgentHuman far = NewAgent("Far");
        // At 150 m this agent is beyond the reach of the alert, though it belongs to the same
        // zone.
        far.transform.position = new System.Numerics.Vector3(150f, 0f, 0f);
        zone.AddEnemy(me);
        zone.AddEnemy(near);
        zone.AddEnemy(far);

        me.AddFactToMemory(E_EventTypes.EnemyStep, near, 1f, 0f);

        Assert.True(me.BlackBoard.Alarmed);
        Assert.Equal(60f, me.BlackBoard.SightRange);
        Assert.Equal(120f, me.BlackBoard.SightFov);
        Fact alert = near.Memory.GetFact(E_EventTypes.Alert)!;
        Assert.Same(me, alert.Agent);
        Assert.InRange(alert.Delay, 0.3f, 0.6f);
        Assert.True(near.BlackBoard.Alarmed);
        Assert.Null(far.Memory.GetFact(E_EventTypes.Alert));
        // The alert came back from the neighbour, yet an alarmed agent sends nothing more.
        Assert.NotNull(me.Memory.GetFact(E_EventTypes.Alert));

        // Removes the old alert first, so that finding none after the next fact proves that no new
        // one was sent.
        near.Memory.RemoveFact(E_EventTypes.Alert);
        me.AddFactToMemory(E_EventTypes.EnemyFire, near, 1f, 0f);
        Assert.Null(near.Memory.GetFact(E_EventTypes.Alert));
    }

    /// <summary>
    /// With no enemy in sight, memory decides. A friend's injury does not name an attacker, and the
    /// injury by Late is still delayed by 2 s, so the shooter is chosen and TargetNode is set.
    /// </summary>
    [Fact]
    public void TheDangerousEnemyFallsBackOnRememberedAttackers()
    {
        AgentHuman agent = NewAgent();
        AgentHuman shooter = NewAgent("Shooter");
        agent.AddFactToMemory(E_EventTypes.FriendInjured, NewAgent("Other"), 1f, 0f);
        agent.AddFactToMemory(E_EventTypes.EnemyFire, shooter, 1f, 0f);
        agent.AddFactToMemory(E_EventTypes.EnemyInjuredMe, NewAgent("Late"), 1f, 2f);

        agent.BlackBoard.Update();

        Assert.Same(shooter, agent.BlackBoard.DangerousEnemy);
        Assert.True(agent.WorldState.IsWSPropertySet(E_PropKey.TargetNode));
    }
}

/*
 * Runs whole agents through UpdateAgent to check how the goal manager picks, keeps, drops and
 * replans goals. The tests register scripted goals and actions, build an agent from them with
 * Agent, then steer it between ticks by setting Relevancy, FailChance, Satisfied, Replan or a
 * step's Complete. Kinds have to be registered before they are added, and InitializeGOAP comes
 * after the goals and actions are in place. Time moves only when a test changes Now, so the short
 * blocks on dropped goals can be checked against exact clock values.
 */
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

public class GoalManagerTests : PlannerFixture
{
    /// <summary>
    /// Adds the goals in the order of the arguments, which matters to callers: with equal
    /// relevancies the first one added is chosen. KillTarget is reached by Goto and then
    /// AttackMelee, while the Move goal asks for AtTargetPos.
    /// </summary>
    private AgentHuman Agent(params E_GOAPGoals[] goals)
    {
        RegisterGoToAttackMove();
        Goal(E_GOAPGoals.KillTarget);
        Goal(E_GOAPGoals.Move, g => g.Key = E_PropKey.AtTargetPos);
        Goal(E_GOAPGoals.Advance);
        AgentHuman agent = Zombie(E_GOAPAction.Goto, E_GOAPAction.AttackMelee, E_GOAPAction.Move);
        foreach (E_GOAPGoals kind in goals) agent.AddGOAPGoal(kind);
        agent.InitializeGOAP();
        return agent;
    }

    /// <summary>
    /// Works only for kinds the agent already has; for others GetGOAPGoal gives null and the first
    /// member access throws.
    /// </summary>
    private static ScriptedGoal G(AgentHuman agent, E_GOAPGoals kind) => (ScriptedGoal)agent.GetGOAPGoal(kind)!;

    /// <summary>
    /// Updates first and advances the clock afterwards, so the update sees the time as the test
    /// left it. Tests that check a block time set Now and call UpdateAgent themselves.
    /// </summary>
    private void Tick(AgentHuman agent)
    {
        agent.UpdateAgent();
        Now += 0.1f;
    }

    [Fact]
    public void OfEqualRelevanciesTheGoalAddedFirstWins()
    {
        AgentHuman agent = Agent(E_GOAPGoals.KillTarget, E_GOAPGoals.Move);
        Tick(agent);

        Assert.Same(agent.GetGOAPGoal(E_GOAPGoals.KillTarget), agent.GOAPManager.CurrentGoal);
        Assert.Equal(1, Step(agent, E_GOAPAction.Goto).Activations);
        // Start stays true on an agent that found no plan, so false here shows that the plan
        // really began.
        Assert.False(agent.WorldState.GetWSProperty(E_PropKey.Start)!.GetBool());
    }

    [Fact]
    public void AGoalThatAlwaysFailsItsChanceIsSkippedForTheNextInTheSameTick()
    {
        AgentHuman agent = Agent(E_GOAPGoals.KillTarget, E_GOAPGoals.Move);
        // A chance of 100 takes the randomness out, and the relevancy of 0.9 makes sure this goal
        // is tried before Move.
        G(agent, E_GOAPGoals.KillTarget).FailChance = 100;
        G(agent, E_GOAPGoals.KillTarget).Relevancy = 0.9f;

        Tick(agent);

        Assert.Same(agent.GetGOAPGoal(E_GOAPGoals.Move), agent.GOAPManager.CurrentGoal);
        Assert.True(agent.GetGOAPGoal(E_GOAPGoals.KillTarget)!.IsDisabled());
    }

    [Fact]
    public void AMoreImportantGoalFailingItsChanceLeavesTheCurrentGoal()
    {
        AgentHuman agent = Agent(E_GOAPGoals.Move, E_GOAPGoals.KillTarget);
        agent.debugGOAP = true;
        // Zero keeps KillTarget out of the first tick, so Move is already running when the more
        // important goal turns up and fails its chance.
        G(agent, E_GOAPGoals.KillTarget).Relevancy = 0f;
        Tick(agent);
        G(agent, E_GOAPGoals.KillTarget).Relevancy = 0.9f;
        G(agent, E_GOAPGoals.KillTarget).FailChance = 100;

        Tick(agent);

        Assert.Same(agent.GetGOAPGoal(E_GOAPGoals.Move), agent.GOAPManager.CurrentGoal);
        Assert.Contains(Infos, line => line.EndsWith(" Failed chance !!"));
    }

    [Fact]
    public void AnUnplannableOnlyGoalIsDisabledBrieflyAndLeavesTheAgentIdle()
    {
        // None of the agent's actions has UseGadget as an effect, so no plan can be built for this
        // goal.
        Goal(E_GOAPGoals.UseGadget, g => g.Key = E_PropKey.UseGadget);
        AgentHuman agent = Agent(E_GOAPGoals.UseGadget);
        Now = 5f;

        agent.UpdateAgent();

        GOAPGoal goal = agent.GetGOAPGoal(E_GOAPGoals.UseGadget)!;
        Assert.Null(agent.GOAPManager.CurrentGoal);
        // The block is 0.1 to 0.2 s from the time of the failed attempt: at 5 the goal may be
        // looked at again between 5.1 and 5.2.
        Assert.InRange(goal.NextEvaluationTime, 5.1f, 5.2f);
        Assert.True(agent.WorldState.GetWSProperty(E_PropKey.Start)!.GetBool());
    }

    [Fact]
    public void AHigherGoalWaitsForAnInterruptibleStep()
    {
        AgentHuman agent = Agent(E_GOAPGoals.KillTarget, E_GOAPGoals.Move);
        G(agent, E_GOAPGoals.Move).Relevancy = 0f;
        Step(agent, E_GOAPAction.Goto).Interruptible = false;
        Tick(agent);
        Assert.Same(agent.GetGOAPGoal(E_GOAPGoals.KillTarget), agent.GOAPManager.CurrentGoal);

        // Move now outranks the running goal, but the Goto step refuses interruption, so the next
        // tick must change nothing.
        G(agent, E_GOAPGoals.Move).Relevancy = 0.9f;
        Tick(agent);
        Assert.Same(agent.GetGOAPGoal(E_GOAPGoals.KillTarget), agent.GOAPManager.CurrentGoal);

        // Once the step is complete the switch happens within one tick, although KillTarget's plan
        // still has its attack left.
        Step(agent, E_GOAPAction.Goto).Complete = true;
        Tick(agent);
        Assert.Same(agent.GetGOAPGoal(E_GOAPGoals.Move), agent.GOAPManager.CurrentGoal);
    }

    [Fact]
    public void ASatisfiedGoalGivesWayInTheSameTickAndIsBlockedBriefly()
    {
        AgentHuman agent = Agent(E_GOAPGoals.KillTarget, E_GOAPGoals.Move);
        G(agent, E_GOAPGoals.Move).Relevancy = 0.3f;
        Tick(agent);
        Now = 10f;
        // The goal keeps its higher relevancy, so only the short block stops it from being chosen
        // again ahead of Move at 0.3.
        G(agent, E_GOAPGoals.KillTarget).Satisfied = true;

        agent.UpdateAgent();

        GOAPGoal old = agent.GetGOAPGoal(E_GOAPGoals.KillTarget)!;
        Assert.Same(agent.GetGOAPGoal(E_GOAPGoals.Move), agent.GOAPManager.CurrentGoal);
        Assert.False(old.Active);
        Assert.InRange(old.NextEvaluationTime, 10.1f, 10.2f);
    }

    [Fact]
    public void ASecondStepRefusingToStartDropsTheGoalAndAnotherIsSoughtAtOnce()
    {
        AgentHuman agent = Agent(E_GOAPGoals.KillTarget, E_GOAPGoals.Move);
        G(agent, E_GOAPGoals.Move).Relevancy = 0.3f;
        // Returns true while a plan is being built and false when the step is about to start. The
        // attack therefore gets into the plan, then refuses once Goto has finished.
        Step(agent, E_GOAPAction.AttackMelee).Context = (_, planning) => planning;
        Tick(agent);

        Step(agent, E_GOAPAction.Goto).Complete = true;
        Tick(agent);

        Assert.False(agent.GetGOAPGoal(E_GOAPGoals.KillTarget)!.Active);
        Assert.Same(agent.GetGOAPGoal(E_GOAPGoals.Move), agent.GOAPManager.CurrentGoal);
        Assert.Equal(0, Step(agent, E_GOAPAction.AttackMelee).Activations);
    }

    [Fact]
    public void AThreeStepPlanRunsToItsEndAndTheGoalFinishes()
    {
        // Each action supplies what the next one needs: Move gives AtTargetPos, Goto turns that
        // into InWeaponRange, and AttackMelee turns that into KillTarget. The planner has to find
        // all three from the goal alone.
        Action(E_GOAPAction.Move, a =>
        {
            a.WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
            a.Cost = 1f;
        });
        Action(E_GOAPAction.Goto, a =>
        {
            a.WorldPreconditions.SetWSProperty(E_PropKey.AtTargetPos, true);
            a.WorldEffects.SetWSProperty(E_PropKey.InWeaponRange, true);
            a.Cost = 1f;
        });
        Goal(E_GOAPGoals.KillTarget);
        AgentHuman agent = Zombie(E_GOAPAction.Move, E_GOAPAction.Goto);
        agent.AddGOAPAction(E_GOAPAction.AttackMelee);
        RegisterAttackOnly(agent);
        agent.AddGOAPGoal(E_GOAPGoals.KillTarget);
        agent.InitializeGOAP();
        agent.debugGOAP = true;

        Tick(agent);
        // The plan is held in a local so that its step index can still be followed over the later
        // ticks.
        GOAPPlan plan = agent.GetGOAPPlan()!;
        Assert.Equal(3, plan.NumberOfSteps);
        Assert.Equal("GOAPPlan : 1. Move 2. Goto 3. AttackMelee ", plan.ToString());

        Step(agent, E_GOAPAction.Move).Complete = true;
        Tick(agent);
        Step(agent, E_GOAPAction.Goto).Complete = true;
        Tick(agent);
        // The index counts from zero, so 2 is the third and last step.
        Assert.Equal(2, plan.CurrentStepIndex);

        Step(agent, E_GOAPAction.AttackMelee).Complete = true;
        // Without this the goal could be picked again in the tick that finishes it, and
        // CurrentGoal would not be null.
        G(agent, E_GOAPGoals.KillTarget).Relevancy = 0f;
        Tick(agent);

        Assert.Null(agent.GOAPManager.CurrentGoal);
        Assert.Contains(Infos, line => line.EndsWith(" - FINISHED"));
        Assert.Equal(1, Step(agent, E_GOAPAction.AttackMelee).Deactivations);
    }

    private static void RegisterAttackOnly(AgentHuman agent)
    {
        Action(E_GOAPAction.AttackMelee, a =>
        {
            a.WorldPreconditions.SetWSProperty(E_PropKey.InWeaponRange, true);
            a.WorldEffects.SetWSProperty(E_PropKey.KillTarget, true);
            a.Cost = 1f;
        });
        agent.AddGOAPAction(E_GOAPAction.AttackMelee);
    }

    [Fact]
    public void AReplanRequestBuildsANewPlanUnderANewActivationNumber()
    {
        AgentHuman agent = Agent(E_GOAPGoals.KillTarget);
        Tick(agent);
        GOAPGoal goal = agent.GOAPManager.CurrentGoal!;
        // The goal object stays the same through a replan, so the activation number is what tells
        // the new plan's run from the old one.
        int uid = goal.UID;

        G(agent, E_GOAPGoals.KillTarget).Replan = true;
        Tick(agent);

        Assert.Same(goal, agent.GOAPManager.CurrentGoal);
        Assert.True(goal.UID > uid);
        Assert.NotNull(goal.GetPlan());
    }

    [Fact]
    public void BusyAgentsKeepTheirGoalUntouched()
    {
        AgentHuman agent = Agent(E_GOAPGoals.KillTarget);
        // Set before the first tick, so the check is that a busy agent takes up no goal at all,
        // even one it could plan for.
        agent.BlackBoard.BusyAction = true;
        Tick(agent);
        Assert.Null(agent.GOAPManager.CurrentGoal);
    }

    [Fact]
    public void GoalsAreAddedOncePerKindAndOnlyWithAClass()
    {
        AgentHuman agent = Agent(E_GOAPGoals.KillTarget);
        GOAPGoal first = agent.GetGOAPGoal(E_GOAPGoals.KillTarget)!;

        // A second add of the same kind returns null and leaves the first instance in place, along
        // with any state it holds.
        Assert.Null(agent.AddGOAPGoal(E_GOAPGoals.KillTarget));
        Assert.Same(first, agent.GetGOAPGoal(E_GOAPGoals.KillTarget));
        // This kind was not registered, so the factory logs an error and the agent gains no goal.
        Assert.Null(agent.AddGOAPGoal(E_GOAPGoals.SuppressiveFire));
        Assert.Null(agent.GetGOAPGoal(E_GOAPGoals.SuppressiveFire));
        Assert.Contains("GOAPGoalFactory Unknow goal SuppressiveFire for Zombie", Errors);
    }

    [Fact]
    public void TicksAfterWarmUpAllocateNothing()
    {
        AgentHuman agent = Agent(E_GOAPGoals.KillTarget, E_GOAPGoals.Move);
        G(agent, E_GOAPGoals.KillTarget).Satisfied = true;
        // Lets one-time allocations, such as collections growing to their working size, happen
        // before the count is taken.
        for (int i = 0; i < 20; i++) Tick(agent);
        // The counter covers this thread only, so work on other threads doesn't disturb the
        // result. The 200 ticks that follow span 20 s of game time.
        long bytes = GC.GetAllocatedBytesForCurrentThread();

        for (int i = 0; i < 200; i++) Tick(agent);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }
}

/*
 * Runs the planner's A* search and checks which chain it picks, how it ends without a plan and
 * that repeated searches allocate nothing. A test registers scripted actions and a goal, builds an
 * agent with Zombie, adds the goal and searches through Plan or BuildPlan. Registration has to
 * come first, because the fixture has blanked the builder of every kind. The node, property and
 * plan pools are static, so the reuse tests warm them up before taking their baselines.
 */
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

public class PlanSearchTests : PlannerFixture
{
    /// <summary>
    /// Gives null when the search yields no plan. It initialises the agent's planner on each call,
    /// so the tests that measure allocation do that beforehand and call BuildPlan directly.
    /// </summary>
    private static GOAPPlan? Plan(AgentHuman agent, E_GOAPGoals kind = E_GOAPGoals.KillTarget)
    {
        agent.InitializeGOAP();
        return agent.GOAPManager.BuildPlan(agent.GetGOAPGoal(kind));
    }

    /// <summary>
    /// Reads the steps by advancing the plan, which is left at its end, so a plan can be listed
    /// this way once.
    /// </summary>
    private static string Kinds(GOAPPlan plan)
    {
        var names = new List<string>();
        for (int i = 0; i < plan.NumberOfSteps; i++)
        {
            names.Add(plan.CurrentAction!.Type.ToString());
            plan.AdvancePlan();
        }
        return string.Join(",", names);
    }

    [Fact]
    public void AReachableGoalGetsTheChainInExecutionOrder()
    {
        RegisterGoToAttackMove();
        Goal(E_GOAPGoals.KillTarget);
        AgentHuman agent = Zombie(E_GOAPAction.Goto, E_GOAPAction.AttackMelee, E_GOAPAction.Move);
        agent.AddGOAPGoal(E_GOAPGoals.KillTarget);

        GOAPPlan plan = Plan(agent)!;

        // KillTarget needs AttackMelee, which needs InWeaponRange, which Goto gives. Move is left
        // out because its effect serves neither.
        Assert.Equal("GOAPPlan : 1. Goto 2. AttackMelee ", plan.ToString());
    }

    [Fact]
    public void ThePlanTakesTheCheaperOfTwoWays()
    {
        // Goto and AttackMelee now cost 5 + 1 = 6, against 1 + 1 = 2 by way of GotoWeaponRange.
        RegisterGoToAttackMove(gotoCost: 5f);
        Action(E_GOAPAction.GotoWeaponRange, a =>
        {
            a.WorldEffects.SetWSProperty(E_PropKey.InWeaponRange, true);
            a.Cost = 1f;
            a.Precedence = 3;
        });
        Goal(E_GOAPGoals.KillTarget);
        AgentHuman agent = Zombie(E_GOAPAction.Goto, E_GOAPAction.GotoWeaponRange, E_GOAPAction.AttackMelee);
        agent.AddGOAPGoal(E_GOAPGoals.KillTarget);

        Assert.Equal("GotoWeaponRange,AttackMelee", Kinds(Plan(agent)!));
    }

    /// <summary>
    /// With equal costs the lower precedence number wins. In the third row both are 0 and Goto
    /// wins, being the later of the two in the Zombie call below.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Goto,AttackMelee")]
    [InlineData(1, 0, "GotoWeaponRange,AttackMelee")]
    [InlineData(0, 0, "Goto,AttackMelee")]
    public void EqualCostsGoByPrecedenceThenByOrderOfAdding(int gotoPrecedence, int otherPrecedence, string expected)
    {
        RegisterGoToAttackMove();
        // Replaces the Goto builder registered just above, so that the precedence can be set;
        // AttackMelee is kept from there.
        Action(E_GOAPAction.Goto, a =>
        {
            a.WorldEffects.SetWSProperty(E_PropKey.InWeaponRange, true);
            a.Cost = 1f;
            a.Precedence = gotoPrecedence;
        });
        Action(E_GOAPAction.GotoWeaponRange, a =>
        {
            a.WorldEffects.SetWSProperty(E_PropKey.InWeaponRange, true);
            a.Cost = 1f;
            a.Precedence = otherPrecedence;
        });
        Goal(E_GOAPGoals.KillTarget);
        AgentHuman agent = Zombie(E_GOAPAction.GotoWeaponRange, E_GOAPAction.Goto, E_GOAPAction.AttackMelee);
        agent.AddGOAPGoal(E_GOAPGoals.KillTarget);

        Assert.Equal(expected, Kinds(Plan(agent)!));
    }

    [Fact]
    public void AGoalTheWorldAlreadySatisfiesEndsOnTheRootWithoutAPlan()
    {
        RegisterGoToAttackMove();
        Goal(E_GOAPGoals.KillTarget);
        AgentHuman agent = Zombie(E_GOAPAction.Goto, E_GOAPAction.AttackMelee);
        agent.WorldState.SetWSProperty(E_PropKey.KillTarget, true);
        agent.AddGOAPGoal(E_GOAPGoals.KillTarget);

        Assert.Null(Plan(agent));
        // The null plan alone would not tell this case from an unreachable goal: here the search
        // succeeds on its root, node -1, with no step to take, while an unreachable goal leaves
        // CurrentNode null.
        Assert.Equal(-1, agent.GOAPManager.AStar.CurrentNode!.NodeID);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnreachableGoalEndsAtOnceWithNoNode(bool keyInLiveWorld)
    {
        RegisterGoToAttackMove();
        Goal(E_GOAPGoals.UseGadget, g => g.Key = E_PropKey.UseGadget);
        AgentHuman agent = Zombie(E_GOAPAction.Goto, E_GOAPAction.AttackMelee, E_GOAPAction.Move);
        // The key is either present as false or absent from the live world. No action has it as an
        // effect, so both cases end after expanding the root alone.
        if (keyInLiveWorld) agent.WorldState.SetWSProperty(E_PropKey.UseGadget, false);
        agent.AddGOAPGoal(E_GOAPGoals.UseGadget);

        Assert.Null(Plan(agent, E_GOAPGoals.UseGadget));
        Assert.Null(agent.GOAPManager.AStar.CurrentNode);
        Assert.Equal(1, agent.GOAPManager.AStar.Expansions);
    }

    [Fact]
    public void AKeyMissingFromTheLiveWorldOffersNoNeighbours()
    {
        RegisterGoToAttackMove();
        Goal(E_GOAPGoals.KillTarget);
        AgentHuman agent = Zombie(E_GOAPAction.Goto, E_GOAPAction.AttackMelee);
        // Zombie has set this key to false; removing it leaves AttackMelee's precondition with no
        // live value, and Goto is then not offered to meet it.
        agent.WorldState.ResetWSProperty(E_PropKey.InWeaponRange);
        agent.AddGOAPGoal(E_GOAPGoals.KillTarget);

        Assert.Null(Plan(agent));
    }

    [Fact]
    public void AnActionWhoseContextFailsIsNeverOffered()
    {
        RegisterGoToAttackMove();
        Action(E_GOAPAction.Goto, a =>
        {
            a.WorldEffects.SetWSProperty(E_PropKey.InWeaponRange, true);
            // True only outside planning, so the search is refused Goto, and no other action here
            // brings the agent into weapon range.
            a.Context = (_, planning) => !planning;
        });
        Goal(E_GOAPGoals.KillTarget);
        AgentHuman agent = Zombie(E_GOAPAction.Goto, E_GOAPAction.AttackMelee);
        agent.AddGOAPGoal(E_GOAPGoals.KillTarget);

        Assert.Null(Plan(agent));
    }

    /// <summary>Two zero-cost actions that undo each other, and a goal no chain satisfies.</summary>
    private AgentHuman CyclingAgent()
    {
        // Each action's precondition is the value that the other's effect leaves, so a chain can
        // go on as Move, Patrol, Move without end.
        Action(E_GOAPAction.Move, a =>
        {
            a.WorldPreconditions.SetWSProperty(E_PropKey.AtTargetPos, false);
            a.WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
        });
        Action(E_GOAPAction.Patrol, a =>
        {
            a.WorldPreconditions.SetWSProperty(E_PropKey.AtTargetPos, true);
            a.WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, false);
        });
        Goal(E_GOAPGoals.Move, g =>
        {
            g.Key = E_PropKey.AtTargetPos;
            // Makes the goal's planning check fail for every world state, so the search can't stop
            // by success.
            g.Reachable = false;
        });
        AgentHuman agent = Zombie(E_GOAPAction.Move, E_GOAPAction.Patrol);
        agent.AddGOAPGoal(E_GOAPGoals.Move);
        return agent;
    }

    /// <summary>
    /// Two different bounds show that the stop follows MaxExpansions and not some fixed number.
    /// </summary>
    [Theory]
    [InlineData(512)]
    [InlineData(40)]
    public void ZeroCostCyclesStopAtTheExpansionBoundAsNoPlan(int bound)
    {
        AgentHuman agent = CyclingAgent();
        agent.GOAPManager.AStar.MaxExpansions = bound;

        Assert.Null(Plan(agent, E_GOAPGoals.Move));
        Assert.Equal(bound, agent.GOAPManager.AStar.Expansions);
        Assert.Contains($"AStarEngine: no plan, search stopped after {bound} expansions", Errors);
    }

    [Fact]
    public void TheCycleBoundAlsoEndsTheAiTick()
    {
        AgentHuman agent = CyclingAgent();
        agent.InitializeGOAP();

        // The bound is left at its own value here. The tick must return, with no goal made current
        // and the failed one disabled.
        agent.UpdateAgent();

        Assert.Null(agent.GOAPManager.CurrentGoal);
        Assert.True(agent.GetGOAPGoal(E_GOAPGoals.Move)!.IsDisabled());
    }

    [Fact]
    public void RepeatedSearchesReuseNodesPropertiesAndPlans()
    {
        RegisterGoToAttackMove();
        Goal(E_GOAPGoals.KillTarget);
        AgentHuman agent = Zombie(E_GOAPAction.Goto, E_GOAPAction.AttackMelee, E_GOAPAction.Move);
        agent.AddGOAPGoal(E_GOAPGoals.KillTarget);
        agent.InitializeGOAP();
        GOAPManager manager = agent.GOAPManager;
        GOAPGoal goal = agent.GetGOAPGoal(E_GOAPGoals.KillTarget)!;

        // The warm-up fills the pools. Each plan is released before the next search, so one plan's
        // worth of pooled objects is enough from then on.
        for (int i = 0; i < 3; i++) GOAPPlan.Release(manager.BuildPlan(goal)!);
        int nodes = AStarGOAPMap.NodePoolSize;
        int props = WorldStatePropFactory.CreatedCount;
        int plans = GOAPPlan.CreatedCount;
        long bytes = GC.GetAllocatedBytesForCurrentThread();

        for (int i = 0; i < 100; i++) GOAPPlan.Release(manager.BuildPlan(goal)!);

        // The byte count is taken before the other asserts, which may allocate themselves. It
        // covers this thread only, so work on other threads doesn't disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(nodes, AStarGOAPMap.NodePoolSize);
        Assert.Equal(props, WorldStatePropFactory.CreatedCount);
        Assert.Equal(plans, GOAPPlan.CreatedCount);
    }

    [Fact]
    public void AnotherBodysFirstSearchTakesTheNodesAnEarlierBodyLeft()
    {
        RegisterGoToAttackMove();
        Goal(E_GOAPGoals.KillTarget);
        AgentHuman first = Zombie(E_GOAPAction.Goto, E_GOAPAction.AttackMelee, E_GOAPAction.Move);
        first.AddGOAPGoal(E_GOAPGoals.KillTarget);
        AgentHuman second = Zombie(E_GOAPAction.Goto, E_GOAPAction.AttackMelee, E_GOAPAction.Move);
        second.AddGOAPGoal(E_GOAPGoals.KillTarget);
        // Initialised before the baseline is read, so that the measured bytes are those of the
        // search alone.
        second.InitializeGOAP();
        GOAPGoal secondGoal = second.GetGOAPGoal(E_GOAPGoals.KillTarget)!;
        for (int i = 0; i < 3; i++) GOAPPlan.Release(Plan(first)!);
        int nodes = AStarGOAPMap.NodePoolSize;
        long bytes = GC.GetAllocatedBytesForCurrentThread();

        // This plan is held, not released, so the first body's next search runs while it is still
        // in use.
        GOAPPlan plan = second.GOAPManager.BuildPlan(secondGoal)!;

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(nodes, AStarGOAPMap.NodePoolSize);
        // the first body's next search reuses the same nodes and leaves the second's plan whole
        Assert.Equal("GOAPPlan : 1. Goto 2. AttackMelee ", Plan(first)!.ToString());
        Assert.Equal("GOAPPlan : 1. Goto 2. AttackMelee ", plan.ToString());
    }
}

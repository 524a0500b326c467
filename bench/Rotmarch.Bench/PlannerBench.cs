/*
 * Times the plan search for a single goal on one agent. Setup registers the action and goal
 * factories before the agent asks for them by kind, then fills the world state and runs one trial
 * search. The actions form a chain in which one's effect is the next one's precondition, and the
 * start state decides how much of it is already done. The benchmark leaves that state alone, so
 * each call solves the same problem, and it hands each plan back with Release.
 */
using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Bench;

/// <summary>
/// The backward plan search with a 10-action set; the start state decides whether the plan has 1 to 4 steps.
/// Prints the expansions of one search.
/// </summary>
[MemoryDiagnoser]
public class PlannerBench
{
    private AgentHuman? m_Agent;
    private GOAPGoal? m_Goal;

    [Params(1, 2, 3, 4)]
    public int Steps;

    /// <summary>
    /// One class serves all ten kinds, which differ only in these values. A null precondition means
    /// the action can start from any state.
    /// </summary>
    private sealed class BenchAction(E_GOAPAction type, AgentHuman owner, E_PropKey? pre, E_PropKey effect, float cost) : GOAPAction(type, owner)
    {
        public override void InitAction()
        {
            if (pre is { } p) WorldPreconditions.SetWSProperty(p, true);
            WorldEffects.SetWSProperty(effect, true);
            Cost = cost;
        }
    }

    /// <summary>
    /// Relevancy is fixed and IsSatisfied is always false, so only the planning test tells when the
    /// goal is met. A property that is not set counts as not met.
    /// </summary>
    private sealed class KillGoal(E_GOAPGoals type, AgentHuman ai) : GOAPGoal(type, ai)
    {
        public override void InitGoal() { }
        public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.KillTarget, true);
        public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.KillTarget) is { } p && p.GetBool();
        public override float GetMaxRelevancy() => 1f;
        public override void CalculateGoalRelevancy() => GoalRelevancy = 1f;
        public override bool IsSatisfied() => false;
    }

    private static void Register(E_GOAPAction kind, E_PropKey? pre, E_PropKey effect, float cost) =>
        GOAPActionFactory.Register(kind, owner => new BenchAction(kind, owner, pre, effect, cost));

    [GlobalSetup]
    public void Setup()
    {
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = Path.GetTempPath() });
        // Set before the agent exists and cleared in Cleanup, because the static reference would
        // otherwise outlive the run.
        TimeManager.Instance = new TimeManager { m_TimeSinceLevelLoad = 1f };
        // The chain: WeaponLoaded -> AtTargetPos -> InWeaponRange -> KillTarget, plus six actions that lead elsewhere.
        Register(E_GOAPAction.AttackMelee, E_PropKey.InWeaponRange, E_PropKey.KillTarget, 1f);
        Register(E_GOAPAction.Goto, E_PropKey.AtTargetPos, E_PropKey.InWeaponRange, 1f);
        Register(E_GOAPAction.Move, E_PropKey.WeaponLoaded, E_PropKey.AtTargetPos, 1f);
        Register(E_GOAPAction.WeaponReload, null, E_PropKey.WeaponLoaded, 1f);
        Register(E_GOAPAction.LookAtTarget, null, E_PropKey.LookingAtTarget, 1f);
        Register(E_GOAPAction.DodgeStrafe, E_PropKey.SeeEnemy, E_PropKey.InDodge, 1f);
        Register(E_GOAPAction.Patrol, null, E_PropKey.Patrol, 1f);
        Register(E_GOAPAction.CheckEvent, null, E_PropKey.Event, 1f);
        Register(E_GOAPAction.UseGadget, E_PropKey.LookingAtTarget, E_PropKey.UseGadget, 1f);
        // A second way into weapon range that costs more: with nothing done, Patrol, this and the
        // attack add up to 1 + 3 + 1 = 5, against 4 for the full chain.
        Register(E_GOAPAction.GotoWeaponRange, E_PropKey.Patrol, E_PropKey.InWeaponRange, 3f);
        GOAPGoalFactory.Register(E_GOAPGoals.KillTarget, owner => new KillGoal(E_GOAPGoals.KillTarget, owner));

        m_Agent = new GameObject("Zombie").AddComponent<AgentHuman>();
        foreach (var kind in new[]
                 {
                     E_GOAPAction.AttackMelee, E_GOAPAction.Goto, E_GOAPAction.Move, E_GOAPAction.WeaponReload, E_GOAPAction.LookAtTarget,
                     E_GOAPAction.DodgeStrafe, E_GOAPAction.Patrol, E_GOAPAction.CheckEvent, E_GOAPAction.UseGadget, E_GOAPAction.GotoWeaponRange,
                 })
            m_Agent.AddGOAPAction(kind);
        m_Agent.AddGOAPGoal(E_GOAPGoals.KillTarget);
        m_Agent.InitializeGOAP();
        var ws = m_Agent.WorldState;
        ws.SetWSProperty(E_PropKey.KillTarget, false);
        // Each comparison marks a link as already done. With Steps = 3 only WeaponLoaded holds,
        // which leaves Move, Goto and AttackMelee; with Steps = 1 all three hold and only the
        // attack remains.
        ws.SetWSProperty(E_PropKey.InWeaponRange, Steps <= 1);
        ws.SetWSProperty(E_PropKey.AtTargetPos, Steps <= 2);
        ws.SetWSProperty(E_PropKey.WeaponLoaded, Steps <= 3);
        ws.SetWSProperty(E_PropKey.SeeEnemy, false);
        ws.SetWSProperty(E_PropKey.Patrol, false);
        ws.SetWSProperty(E_PropKey.LookingAtTarget, false);
        m_Goal = m_Agent.GetGOAPGoal(E_GOAPGoals.KillTarget);
        var plan = m_Agent.GOAPManager.BuildPlan(m_Goal);
        System.Console.WriteLine($"// planner: {Steps}-step plan: {plan}, {m_Agent.GOAPManager.AStar.Expansions} expansions");
        if (plan is not null) GOAPPlan.Release(plan);
    }

    [Benchmark]
    public int Plan()
    {
        var plan = m_Agent!.GOAPManager.BuildPlan(m_Goal);
        if (plan is null) return 0;
        // Read before Release, since the plan must not be used after it is handed back.
        var n = plan.NumberOfSteps;
        GOAPPlan.Release(plan);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TimeManager.Instance = null;
        EngineLoop.Shutdown();
    }
}

/*
 * Gives planner tests a headless engine, a clock set by hand, a captured log and scripted actions
 * and goals that answer from plain fields. The constructor starts the host, hooks the log and
 * blanks both factories; a test then registers builders through Action and Goal and makes its
 * agent with Zombie. Factories, clock and log hook are static, so Dispose restores the defaults
 * and unhooks them, or one test's setup would reach the next.
 */
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.Agents;

/// <summary>A planner action whose conditions, effects and run are set by the test.</summary>
internal sealed class ScriptedAction : GOAPAction
{
    private readonly Action<ScriptedAction>? m_Setup;

    /// <summary>
    /// Gets the world state and whether the call is made for planning; when null, the context
    /// always holds.
    /// </summary>
    public Func<WorldState?, bool, bool>? Context;
    public bool Complete;
    public bool Valid = true;
    public int Activations;
    public int Deactivations;

    public ScriptedAction(E_GOAPAction type, AgentHuman owner, Action<ScriptedAction>? setup) : base(type, owner)
    {
        m_Setup = setup;
    }

    /// <summary>
    /// Runs the test's setup on the action itself, which is where conditions, effects and cost are
    /// filled in.
    /// </summary>
    public override void InitAction() => m_Setup?.Invoke(this);

    public override bool ValidateContextPreconditions(WorldState? current, bool planning)
    {
        return Context?.Invoke(current, planning) ?? true;
    }

    public override bool ValidateAction() => Valid;

    public override bool IsActionComplete() => Complete;

    public override void Activate()
    {
        base.Activate();
        // Counted after the base call, so an activation that throws is not counted.
        Activations++;
    }

    public override void Deactivate()
    {
        base.Deactivate();
        Deactivations++;
    }
}

/// <summary>A planner goal that wants one bool key true.</summary>
internal class ScriptedGoal : GOAPGoal
{
    public E_PropKey Key = E_PropKey.KillTarget;
    public float Relevancy = 0.5f;
    public float MaxRelevancy = 1f;
    public bool Satisfied;
    public bool Reachable = true;
    public bool Replan;

    public ScriptedGoal(E_GOAPGoals type, AgentHuman ai) : base(type, ai)
    {
    }

    public override void InitGoal()
    {
    }

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(Key, true);

    /// <summary>
    /// A key missing from the state counts as unsatisfied, just as a false one does, and Reachable
    /// set to false fails every state.
    /// </summary>
    public override bool IsWSSatisfiedForPlanning(WorldState worldState)
    {
        return Reachable && worldState.GetWSProperty(Key) is { } p && p.GetBool();
    }

    public override float GetMaxRelevancy() => MaxRelevancy;

    public override void CalculateGoalRelevancy() => GoalRelevancy = Relevancy;

    public override bool IsSatisfied() => Satisfied;

    public override bool ReplanRequired() => Replan;
}

/// <summary>A goal kind whose disable timer is shared by every agent.</summary>
internal sealed class SharedTimerGoal : ScriptedGoal
{
    public static float s_Timer;

    public SharedTimerGoal(E_GOAPGoals type, AgentHuman ai) : base(type, ai)
    {
    }

    public override void InitGoal() => DisabledForEverybodyDelay = 4f;

    /// <summary>
    /// Sends the base class's timer to the static field, so a time set through one agent's goal is
    /// read back through another's.
    /// </summary>
    public override float DisabledForEverybodyTimer
    {
        get => s_Timer;
        set => s_Timer = value;
    }
}

/// <summary>Level clock, captured log and the hand-made action set (go to, attack, move) for planner tests.</summary>
public class PlannerFixture : IDisposable
{
    internal readonly TimeManager Time = new();
    internal readonly List<string> Infos = new();
    internal readonly List<string> Errors = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the same delegate that was added; an equal
    /// lambda written there would not match.
    /// </summary>
    private readonly Debug.LogCallback m_Capture;

    public PlannerFixture()
    {
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = Path.GetTempPath() });
        // Only plain log messages go to Infos; warnings land in Errors along with errors and
        // exceptions.
        m_Capture = (text, _, type) => (type == LogType.Log ? Infos : Errors).Add(text);
        Debug.logMessageReceived += m_Capture;
        TimeManager.Instance = Time;
        // A goal counts as disabled while its evaluation time (0 when new) is not past, so start after 0.
        Time.m_TimeSinceLevelLoad = 1f;
        // Without their default builders, only the kinds that a test registers can take part in a
        // plan.
        for (int i = 0; i < (int)E_GOAPAction.Count; i++) GOAPActionFactory.Register((E_GOAPAction)i, null);
        for (int i = 0; i < (int)E_GOAPGoals.Count; i++) GOAPGoalFactory.Register((E_GOAPGoals)i, null);
    }

    public void Dispose()
    {
        Debug.logMessageReceived -= m_Capture;
        GOAPActionFactory.RegisterDefaults();
        GOAPGoalFactory.RegisterDefaults();
        TimeManager.Instance = null;
        Mission.Instance = null;
        EngineLoop.Shutdown();
        GC.SuppressFinalize(this);
    }

    internal float Now
    {
        get => Time.m_TimeSinceLevelLoad;
        set => Time.m_TimeSinceLevelLoad = value;
    }

    /// <summary>
    /// Replaces any earlier builder of the kind. The setup runs for each action built, so agents
    /// don't share the conditions it sets.
    /// </summary>
    internal static void Action(E_GOAPAction kind, Action<ScriptedAction> setup)
    {
        GOAPActionFactory.Register(kind, owner => new ScriptedAction(kind, owner, setup));
    }

    internal static void Goal(E_GOAPGoals kind, Action<ScriptedGoal>? setup = null)
    {
        GOAPGoalFactory.Register(kind, owner =>
        {
            var goal = new ScriptedGoal(kind, owner);
            // Runs before the goal is handed to the factory, so Key and the other fields are
            // already set when the planner first sees it.
            setup?.Invoke(goal);
            return goal;
        });
    }

    /// <summary>Goto brings the agent into weapon range, AttackMelee kills from there, Move reaches the target position.</summary>
    internal static void RegisterGoToAttackMove(float gotoCost = 1f, float attackCost = 1f, float moveCost = 1f)
    {
        // Goto has no precondition, so it can open a chain. At the default costs, Goto then
        // AttackMelee comes to 2.
        Action(E_GOAPAction.Goto, a =>
        {
            a.WorldEffects.SetWSProperty(E_PropKey.InWeaponRange, true);
            a.Cost = gotoCost;
        });
        Action(E_GOAPAction.AttackMelee, a =>
        {
            a.WorldPreconditions.SetWSProperty(E_PropKey.InWeaponRange, true);
            a.WorldEffects.SetWSProperty(E_PropKey.KillTarget, true);
            a.Cost = attackCost;
        });
        Action(E_GOAPAction.Move, a =>
        {
            a.WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
            a.Cost = moveCost;
        });
    }

    /// <summary>An agent out of weapon range of a living target, with the given actions.</summary>
    internal static AgentHuman Zombie(params E_GOAPAction[] actions)
    {
        AgentHuman agent = NewAgent("Zombie");
        agent.BlackBoard.DontUpdate = false;
        agent.BlackBoard.Health = 100f;
        // The keys are set to false instead of left out, because the search offers no action for a
        // key that the live world lacks.
        agent.WorldState.SetWSProperty(E_PropKey.KillTarget, false);
        agent.WorldState.SetWSProperty(E_PropKey.InWeaponRange, false);
        agent.WorldState.SetWSProperty(E_PropKey.AtTargetPos, false);
        // The order given matters: between actions of equal cost and precedence, the later one
        // wins.
        foreach (E_GOAPAction kind in actions) agent.AddGOAPAction(kind);
        return agent;
    }

    internal static AgentHuman NewAgent(string name = "Agent")
    {
        return new GameObject(name).AddComponent<AgentHuman>();
    }

    /// <summary>
    /// The cast holds only for kinds registered through Action; an action from another builder
    /// makes it throw.
    /// </summary>
    internal static ScriptedAction Step(AgentHuman agent, E_GOAPAction kind) => (ScriptedAction)agent.GetAction(kind)!;
}

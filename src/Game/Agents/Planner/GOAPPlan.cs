using System.Text;

namespace Rotmarch.Game.Agents;

/// <summary>A chain of the agent's planner actions, run one step at a time.</summary>
public class GOAPPlan
{
    private static readonly Stack<GOAPPlan> s_Spare = new(64);

    // a zombie's plans are a few steps long: room for eight keeps a reused plan's list from growing
    private readonly List<GOAPAction> m_Actions = new(8);
    private int CurrentStep;

    internal static int CreatedCount { get; private set; }

    public GOAPPlan()
    {
        CreatedCount++;
    }

    /// <summary>An empty plan, reused when one is spare.</summary>
    internal static GOAPPlan Take()
    {
        return s_Spare.TryPop(out GOAPPlan? plan) ? plan : new GOAPPlan();
    }

    /// <summary>
    /// Spare plans for as many bodies as a level's pools hold, made as the pools fill: every body holds a plan while it
    /// lives, and a fight's first new high of bodies at once would make the plans then.
    /// </summary>
    internal static void Reserve(int count)
    {
        while (s_Spare.Count < count) s_Spare.Push(new GOAPPlan());
    }

    /// <summary>Gives a dropped plan back for reuse.</summary>
    internal static void Release(GOAPPlan plan)
    {
        plan.m_Actions.Clear();
        plan.CurrentStep = 0;
        s_Spare.Push(plan);
    }

    public void PushBack(GOAPAction action)
    {
        m_Actions.Add(action);
    }

    public int NumberOfSteps => m_Actions.Count;

    public int CurrentStepIndex => CurrentStep;

    public GOAPAction? CurrentAction => IsDone() ? null : m_Actions[CurrentStep];

    public bool IsDone() => CurrentStep >= m_Actions.Count;

    public void Update()
    {
        if (!IsDone()) m_Actions[CurrentStep].Update();
    }

    public bool IsPlanStepComplete() => IsDone() || m_Actions[CurrentStep].IsActionComplete();

    public bool IsPlanStepInterruptible() => !IsDone() && m_Actions[CurrentStep].Interruptible;

    public bool IsPlanValid() => !IsDone() && m_Actions[CurrentStep].ValidateAction();

    /// <summary>Starts the first step when its context allows; false when it did not start.</summary>
    public bool Activate(AgentHuman ai, GOAPGoal goal)
    {
        if (ai.debugGOAP)
        {
            var text = new StringBuilder();
            text.Append(GOAPAction.Stamp()).Append(' ').Append(ToString()).Append(" - Activated for ")
                .Append(goal.ToString()).Append(" do actions:");
            for (int i = 0; i < m_Actions.Count; i++) text.Append(' ').Append(m_Actions[i].GetType().Name);
            AgentLog.Info(text.ToString());
        }
        if (m_Actions.Count == 0) return false;

        CurrentStep = 0;
        GOAPAction first = m_Actions[0];
        if (!first.ValidateContextPreconditions(ai.WorldState, false)) return false;
        first.Activate();
        return true;
    }

    /// <summary>Moves to the next step; false when that step refuses to start.</summary>
    public bool AdvancePlan()
    {
        if (IsDone()) return true;
        m_Actions[CurrentStep].Deactivate();
        CurrentStep++;
        if (IsDone()) return true;

        GOAPAction next = m_Actions[CurrentStep];
        if (!next.ValidateContextPreconditions(null, false)) return false;
        next.Activate();
        return true;
    }

    public void Deactivate()
    {
        if (!IsDone()) m_Actions[CurrentStep].Deactivate();
        m_Actions.Clear();
        CurrentStep = 0;
    }

    public override string ToString()
    {
        var text = new StringBuilder("GOAPPlan : ");
        for (int i = 0; i < m_Actions.Count; i++)
        {
            text.Append(i + 1).Append(". ").Append(m_Actions[i].Type.ToString()).Append(' ');
        }
        return text.ToString();
    }
}

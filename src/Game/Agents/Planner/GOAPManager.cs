/*
 * Runs one agent's decisions in two entry points: ManageGoals chooses or changes the goal, and
 * UpdateCurrentGoal ticks the plan of the chosen one. Choosing goes through GetMostImportantGoal
 * to CreatePlan, which has BuildPlan run the A* search and ReadPlan turn its nodes into a plan,
 * then activates the goal with it. Initialize must come before any planning, because it wires the
 * search parts together and builds the action table. Goals that fail a roll or get no plan are put
 * off by their disable time, so others get a turn.
 */
namespace Rotmarch.Game.Agents;

/// <summary>The decision maker of one agent: picks a goal, plans for it and runs the plan.</summary>
public class GOAPManager
{
    private readonly List<GOAPGoal> m_GoalsInOrder = new();
    private readonly GOAPGoal?[] m_GoalsByKind = new GOAPGoal?[(int)E_GOAPGoals.Count];
    /// <summary>
    /// Goals of an earlier life, waiting to be renewed by AddGoal; a slot stays filled until its
    /// kind is added again.
    /// </summary>
    private readonly GOAPGoal?[] m_KeptGoals = new GOAPGoal?[(int)E_GOAPGoals.Count];

    public GOAPGoal? CurrentGoal;
    public readonly AgentHuman Owner;

    public AStarEngine AStar = new();
    public AStarStorage Storage = new();
    public AStarGOAPMap Map = new();
    public AStarGOAPGoal Goal = new();

    public GOAPManager(AgentHuman ai)
    {
        Owner = ai;
    }

    /// <summary>The goals in the order they were added.</summary>
    public IReadOnlyList<GOAPGoal> Goals => m_GoalsInOrder;

    /// <summary>
    /// The engine receives its goal, storage and map here, and BuildPlan repeats neither Setup nor
    /// the effects table, so a search depends on this having run.
    /// </summary>
    public void Initialize()
    {
        Map.Initialise(Owner);
        Map.BuildActionsEffectsTable();
        AStar.Setup(Goal, Storage, Map);
    }

    /// <summary>
    /// With resetAll the goals leave the agent and must be added again; without it they stay, and
    /// their own Reset also clears the disable time that Deactivate has just set on the current
    /// one.
    /// </summary>
    public void Reset(bool resetAll)
    {
        if (CurrentGoal != null)
        {
            CurrentGoal.Deactivate();
            CurrentGoal = null;
        }
        if (resetAll)
        {
            // A pooled body's next life plans with the search parts of the last, put back as new: fresh ones would
            // grow their node pool and key lists again at every spawn.
            Storage.ResetStorage(Map);
            AStar.Restart();
            Map.Restart();
            Goal.Restart();
            // taken up again, made new, by the goals of a next life
            for (int i = 0; i < m_GoalsByKind.Length; i++)
                if (m_GoalsByKind[i] is { } g) m_KeptGoals[i] = g;
            m_GoalsInOrder.Clear();
            Array.Clear(m_GoalsByKind);
        }
        else
        {
            for (int i = 0; i < m_GoalsInOrder.Count; i++) m_GoalsInOrder[i].Reset();
        }
    }

    public void Clean()
    {
        AStar.Cleanup();
    }

    /// <summary>
    /// Gives null for a kind out of range, already added or without a builder.
    /// </summary>
    public GOAPGoal? AddGoal(E_GOAPGoals type)
    {
        if ((uint)type >= (uint)E_GOAPGoals.Count || m_GoalsByKind[(int)type] != null) return null;
        GOAPGoal? kept = m_KeptGoals[(int)type];
        // The slot is emptied first, so a kept goal that cannot be renewed is dropped instead of
        // being offered again.
        m_KeptGoals[(int)type] = null;
        GOAPGoal? goal = GOAPGoalFactory.Create(type, Owner, kept);
        if (goal == null) return null;
        m_GoalsByKind[(int)type] = goal;
        m_GoalsInOrder.Add(goal);
        return goal;
    }

    public GOAPGoal? GetGoal(E_GOAPGoals type)
    {
        return (uint)type < (uint)E_GOAPGoals.Count ? m_GoalsByKind[(int)type] : null;
    }

    public GOAPPlan? GetPlan() => CurrentGoal?.GetPlan();

    public void UpdateCurrentGoal()
    {
        GOAPGoal? goal = CurrentGoal;
        if (goal == null) return;

        // False means there was no plan or its next step refused to start, so the goal is given
        // up.
        if (!goal.UpdateGoal())
        {
            goal.Deactivate();
            CurrentGoal = null;
            return;
        }
        if (goal.ReplanRequired())
        {
            DebugLog(goal, " - REPLAN required !!");
            ReplanCurrentGoal();
        }
        // Also catches a failed replan: ReplanReset has dropped the plan, and a goal without a
        // plan counts as finished.
        if (goal.IsPlanFinished())
        {
            DebugLog(goal, " - FINISHED");
            goal.Deactivate();
            CurrentGoal = null;
        }
    }

    public void ManageGoals()
    {
        GOAPGoal? goal = CurrentGoal;
        if (goal == null)
        {
            FindNewGoal();
        }
        else if (goal.ReplanRequired())
        {
            DebugLog(goal, " - REPLAN required !!");
            if (ReplanCurrentGoal()) return;
            DebugLog(goal, " - REPLAN failed, find new goal");
            FindNewGoal();
        }
        else if (goal.IsPlanValid())
        {
            // A satisfied goal ends even with steps left. An unsatisfied one can be displaced only
            // while its current step is interruptible.
            if (goal.IsSatisfied()) FindNewGoal();
            else if (goal.IsPlanInterruptible()) FindMostImportantGoal();
        }
        else
        {
            DebugLog(goal, " - INVALID, find new goal");
            FindNewGoal();
        }
    }

    /// <summary>
    /// The goal stays current even on failure, but without a plan, so the caller has to drop or
    /// replace it.
    /// </summary>
    public bool ReplanCurrentGoal()
    {
        GOAPGoal? goal = CurrentGoal;
        if (goal == null) return false;
        goal.ReplanReset();
        GOAPPlan? plan = BuildPlan(goal);
        if (plan == null) return false;
        goal.Activate(plan);
        return true;
    }

    public void FindNewGoal()
    {
        // Deactivate zeroes the relevancy and sets a disable time, by default 0.1 to 0.2 ahead, so
        // the goal just dropped does not win again at once.
        if (CurrentGoal != null)
        {
            CurrentGoal.Deactivate();
            CurrentGoal = null;
        }

        // Every refused or unplannable goal is disabled, so each goal is tried at most once; the bound
        // keeps a goal whose own disable time does not disable it from spinning the tick.
        for (int tries = 0; tries < m_GoalsInOrder.Count && GetMostImportantGoal(0f) is { } goal; tries++)
        {
            // FailChance works as a percentage: 0 never refuses, and 30 refuses on rolls 0 to 29.
            if (goal.FailChance > Random.Range(0, 100))
            {
                goal.SetDisableTime();
                continue;
            }
            CreatePlan(goal);
            if (ReferenceEquals(CurrentGoal, goal)) return;
            goal.SetDisableTime();
        }
    }

    /// <summary>
    /// Looks for a goal strictly more relevant than the running one, which keeps going if the
    /// challenger fails its roll or gets no plan.
    /// </summary>
    public void FindMostImportantGoal()
    {
        GOAPGoal? current = CurrentGoal;
        if (current == null) return;
        GOAPGoal? goal = GetMostImportantGoal(current.GoalRelevancy);
        if (goal == null) return;
        if (goal.FailChance > Random.Range(0, 100))
        {
            DebugLog(goal, " Failed chance !!");
            goal.SetDisableTime();
            return;
        }
        if (!ReferenceEquals(goal, current)) CreatePlan(goal);
    }

    /// <summary>
    /// Returns null when no enabled goal rises above minRelevancy. On a tie the goal added first
    /// wins.
    /// </summary>
    public GOAPGoal? GetMostImportantGoal(float minRelevancy)
    {
        GOAPGoal? best = null;
        float bar = minRelevancy;
        for (int i = 0; i < m_GoalsInOrder.Count; i++)
        {
            GOAPGoal goal = m_GoalsInOrder[i];
            if (goal.IsDisabled() || goal.IsDisabledForEveryone()) continue;
            // The bar rises with each better goal, and one whose ceiling cannot pass it is skipped
            // without being calculated. From 0.2, a goal at 0.7 lifts the bar to 0.7, and a later
            // one with a maximum of 0.6 is passed over.
            if (bar >= goal.GetMaxRelevancy()) continue;
            // An active goal keeps the relevancy it was chosen with.
            if (!goal.Active) goal.CalculateGoalRelevancy();
            if (goal.GoalRelevancy > bar)
            {
                best = goal;
                bar = goal.GoalRelevancy;
            }
        }
        return best;
    }

    public GOAPPlan? BuildPlan(GOAPGoal? goal)
    {
        if (goal == null) return null;
        Map.Initialise(Owner);
        Goal.Initialise(Owner, Map, goal);
        Storage.ResetStorage(Map);
        // The same id at which ReadPlan stops, as it stands for no action.
        AStar.End = -1;
        AStar.RunAStar(Owner);
        // Must come before the second storage reset, since it walks the nodes that the reset gives
        // back.
        GOAPPlan? plan = ReadPlan(goal);
        // the nodes go back to the shared pool: another agent's search may take them before this one plans again
        Storage.ResetStorage(Map);
        return plan;
    }

    private GOAPPlan? ReadPlan(GOAPGoal goal)
    {
        AStarNode? node = AStar.CurrentNode;
        if (node == null || node.NodeID == -1) return null;

        GOAPPlan plan = GOAPPlan.Take();
        // Follows the parents from the node where the search ended, so the plan's steps run in the
        // reverse of the order the search reached them.
        for (; node != null && node.NodeID != -1; node = node.Parent)
        {
            GOAPAction? action = Map.GetAction(node.NodeID);
            if (action == null)
            {
                AgentLog.Error(GOAPAction.Stamp() + " " + goal + ": canot find action (" + node.NodeID + ")");
                // The half-filled plan returns to its pool, and the caller sees the same null as
                // for a search that found nothing.
                GOAPPlan.Release(plan);
                return null;
            }
            plan.PushBack(action);
        }
        return plan;
    }

    public void CreatePlan(GOAPGoal goal)
    {
        GOAPPlan? plan = BuildPlan(goal);
        if (plan == null)
        {
            if (Owner.debugGOAP)
            {
                AgentLog.Info(GOAPAction.Stamp() + " BUILD PLAN - " + goal + " FAILED !!! " + Owner.WorldState);
            }
            goal.SetDisableTime();
            return;
        }

        // The old goal is let go only now that a plan exists, so a failed build leaves it running.
        // It is deactivated before the new goal is activated.
        if (CurrentGoal != null)
        {
            CurrentGoal.Deactivate();
            CurrentGoal = null;
        }
        if (Owner.debugGOAP)
        {
            AgentLog.Info(GOAPAction.Stamp() + " BUILD " + goal + " - " + plan + " " + Owner.WorldState);
            for (int i = 0; i < m_GoalsInOrder.Count; i++)
            {
                GOAPGoal other = m_GoalsInOrder[i];
                if (!ReferenceEquals(other, goal) && other.GoalRelevancy > 0f) AgentLog.Info(other.ToString());
            }
        }
        CurrentGoal = goal;
        goal.Activate(plan);
    }

    private void DebugLog(GOAPGoal goal, string what)
    {
        if (Owner.debugGOAP) AgentLog.Info(GOAPAction.Stamp() + " " + goal + what);
    }
}

using System.Globalization;

namespace Rotmarch.Game.Agents;

/// <summary>Base of every planner goal: relevancy, satisfaction for the search, timers and the plan it runs.</summary>
public abstract class GOAPGoal
{
    private static int id;

    public AgentHuman Owner { get; private set; }
    public float GoalRelevancy { get; set; }
    public int FailChance { get; set; }
    public E_GOAPGoals GoalType { get; private set; }
    public bool Active { get; set; }
    public float NextEvaluationTime { get; set; }
    public int UID { get; private set; }

    protected GOAPPlan? Plan;

    private float m_DisabledForEverybodyTimer;
    private float m_DisabledForEverybodyDelay;

    protected GOAPGoal(E_GOAPGoals type, AgentHuman ai)
    {
        DisabledForEverybodyDelay = 0f;
        DisabledForEverybodyTimer = 0f;
        Owner = ai;
        FailChance = 0;
        GoalType = type;
    }

    public GOAPPlan? GetPlan() => Plan;

    public abstract void SetWSSatisfactionForPlanning(WorldState worldState);

    public abstract bool IsWSSatisfiedForPlanning(WorldState worldState);

    public virtual void ChangeCurrentWSForPlanning(WorldState worldState)
    {
    }

    public abstract float GetMaxRelevancy();

    public abstract void CalculateGoalRelevancy();

    public virtual void SetDisableTime()
    {
        NextEvaluationTime = LevelTime.Now + Random.Range(0.1f, 0.2f);
    }

    public virtual bool ReplanRequired() => false;

    public abstract bool IsSatisfied();

    /// <summary>Per goal object here; a goal kind shared by all agents overrides both accessors with one class-wide value.</summary>
    public virtual float DisabledForEverybodyTimer
    {
        get => m_DisabledForEverybodyTimer;
        set => m_DisabledForEverybodyTimer = value;
    }

    public virtual float DisabledForEverybodyDelay
    {
        get => m_DisabledForEverybodyDelay;
        set => m_DisabledForEverybodyDelay = value;
    }

    public abstract void InitGoal();

    /// <summary>What made this goal, so a kept one is handed out again only while the same builder is registered.</summary>
    internal Func<AgentHuman, GOAPGoal>? Builder;

    /// <summary>
    /// Whether <see cref="RenewFields"/> puts back every field of the class as its constructor leaves it; a class
    /// that adds fields without saying so is never reused, so a stale field cannot leak into a new life.
    /// </summary>
    protected virtual bool CanRenew => false;

    /// <summary>The class's own fields back to their values in a new object.</summary>
    protected virtual void RenewFields()
    {
    }

    /// <summary>Makes a kept goal what the factory would build afresh; false when the class cannot.</summary>
    internal bool Renew()
    {
        if (!CanRenew) return false;
        // through the properties, as the constructor does: a kind with one timer for every body restarts it too
        DisabledForEverybodyDelay = 0f;
        DisabledForEverybodyTimer = 0f;
        m_DisabledForEverybodyDelay = 0f;
        m_DisabledForEverybodyTimer = 0f;
        FailChance = 0;
        GoalRelevancy = 0f;
        Active = false;
        NextEvaluationTime = 0f;
        UID = 0;
        Plan = null;
        RenewFields();
        InitGoal();
        return true;
    }

    public virtual bool Activate(GOAPPlan plan)
    {
        id++;
        UID = id;
        Active = true;
        Plan = plan;
        DisableGoalForEveryone();
        return plan.Activate(Owner, this);
    }

    public virtual void ReplanReset()
    {
        Active = false;
        DropPlan();
        DebugLog(" - replan Reset");
    }

    public virtual void Reset()
    {
        Active = false;
        DropPlan();
        GoalRelevancy = 0f;
        NextEvaluationTime = 0f;
        DisabledForEverybodyTimer = 0f;
        DebugLog(" - Reset");
    }

    public virtual void Deactivate()
    {
        Active = false;
        DropPlan();
        GoalRelevancy = 0f;
        SetDisableTime();
        DebugLog(" - Deactivated");
    }

    public virtual bool IsPlanInterruptible() => Plan == null || Plan.IsPlanStepInterruptible();

    public virtual bool IsPlanValid() => Plan != null && Plan.IsPlanValid();

    public virtual void HandlePlanBuildFailure()
    {
        GoalRelevancy = 0f;
    }

    /// <summary>One plan tick; false when there is no plan or the next step refused to start.</summary>
    public bool UpdateGoal()
    {
        if (Plan == null) return false;
        Plan.Update();
        return !Plan.IsPlanStepComplete() || Plan.AdvancePlan();
    }

    public bool IsPlanFinished() => Plan == null || Plan.IsDone();

    public bool IsDisabled() => NextEvaluationTime >= LevelTime.Now;

    public void DisableGoalForEveryone()
    {
        float delay = DisabledForEverybodyDelay;
        DisabledForEverybodyTimer = LevelTime.Now + Random.Range(0.5f * delay, 1.5f * delay);
    }

    public bool IsDisabledForEveryone() => DisabledForEverybodyTimer > LevelTime.Now;

    public void ClearGoalRelevancy()
    {
        GoalRelevancy = 0f;
    }

    /// <summary>The activation number handed out last.</summary>
    internal static int LastUID => id;

    public override string ToString()
    {
        return GetType().Name + "(Releavancy: " + GoalRelevancy.ToString(CultureInfo.InvariantCulture)
            + (Active ? "Active " : " Deactive ") + (IsDisabled() ? " Disabled " : " Enabled ") + ")";
    }

    private void DropPlan()
    {
        if (Plan == null) return;
        GOAPPlan plan = Plan;
        Plan = null;
        plan.Deactivate();
        GOAPPlan.Release(plan);
    }

    private void DebugLog(string what)
    {
        if (Owner.debugGOAP) AgentLog.Info(GOAPAction.Stamp() + " " + ToString() + what);
    }
}

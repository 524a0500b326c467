using System.Globalization;

namespace Rotmarch.Game.Agents;

/// <summary>Base of every planner action: preconditions, effects and cost for the search, and the step it runs.</summary>
public abstract class GOAPAction
{
    public readonly WorldState WorldPreconditions = new();
    public readonly WorldState WorldEffects = new();
    public float Cost;
    public bool Interruptible;
    public int Precedence;
    public readonly E_GOAPAction Type;
    public readonly AgentHuman Owner;

    /// <summary>What made this action, so a kept one is handed out again only while the same builder is registered.</summary>
    internal Func<AgentHuman, GOAPAction>? Builder;

    protected GOAPAction(E_GOAPAction type, AgentHuman owner)
    {
        Interruptible = true;
        Type = type;
        Owner = owner;
    }

    public abstract void InitAction();

    /// <summary>
    /// Whether <see cref="RenewFields"/> puts back every field of the class as its constructor leaves it; a class
    /// that adds fields without saying so is never reused, so a stale field cannot leak into a new life.
    /// </summary>
    protected virtual bool CanRenew => false;

    /// <summary>The class's own fields back to their values in a new object.</summary>
    protected virtual void RenewFields()
    {
    }

    /// <summary>Makes a kept action what the factory would build afresh; false when the class cannot.</summary>
    internal bool Renew()
    {
        if (!CanRenew) return false;
        WorldPreconditions.Reset();
        WorldEffects.Reset();
        Cost = 0f;
        Interruptible = true;
        Precedence = 0;
        RenewFields();
        InitAction();
        return true;
    }

    public virtual void Update()
    {
    }

    /// <summary>The keys this action makes true take the goal's values in the current state.</summary>
    public virtual void SolvePlanWSVariable(WorldState currentState, WorldState goalState)
    {
        WorldStateProp?[] effects = WorldEffects.WorldStateProperties;
        for (int i = 0; i < effects.Length; i++)
        {
            if (effects[i] == null) continue;
            WorldStateProp? wanted = goalState.GetWSProperty((E_PropKey)i);
            if (wanted != null) currentState.SetWSProperty(wanted);
        }
    }

    /// <summary>Conditions outside the world state; <paramref name="current"/> may be missing when not planning.</summary>
    public virtual bool ValidateContextPreconditions(WorldState? current, bool planning) => true;

    public virtual void SetPlanWSPreconditions(WorldState goalState)
    {
        CopyInto(WorldPreconditions, goalState);
    }

    public virtual bool ValidateAction() => true;

    public virtual bool IsActionComplete() => false;

    public virtual void Activate()
    {
        if (Owner.debugGOAP) DebugLogActivate();
    }

    public virtual void Deactivate()
    {
        if (Owner.debugGOAP) AgentLog.Info(Stamp() + " " + GetType().Name + " - Deactivated");
    }

    public virtual void DebugLogActivate()
    {
        AgentLog.Info(Stamp() + " " + GetType().Name + " - Activated");
    }

    public void ApplyWSEffects(WorldState currentState, WorldState? goalState)
    {
        CopyInto(WorldEffects, currentState);
    }

    public bool ValidateWSPreconditions(WorldState current, WorldState? goal)
    {
        return WorldPreconditions.GetNumUnsatisfiedWorldStateProps(current) == 0;
    }

    public bool ValidateWSEffects(WorldState current, WorldState? goal)
    {
        return WorldEffects.GetNumUnsatisfiedWorldStateProps(current) == 0;
    }

    public override string ToString() => GetType().Name;

    internal static string Stamp() => LevelTime.Now.ToString(CultureInfo.InvariantCulture);

    private static void CopyInto(WorldState from, WorldState to)
    {
        WorldStateProp?[] props = from.WorldStateProperties;
        for (int i = 0; i < props.Length; i++)
        {
            if (props[i] is { } prop) to.SetWSProperty(prop);
        }
    }
}

/// <summary>Orders actions by ascending precedence.</summary>
public sealed class PrecedenceComparer : IComparer<GOAPAction>
{
    public static readonly PrecedenceComparer Instance = new();

    public int Compare(GOAPAction? x, GOAPAction? y)
    {
        return unchecked((x?.Precedence ?? 0) - (y?.Precedence ?? 0));
    }
}

/// <summary>An action that plays one agent action and is done when that action is.</summary>
public abstract class GOAPActionOn<TAction>(E_GOAPAction type, AgentHuman owner) : GOAPAction(type, owner) where TAction : AgentAction
{
    public TAction? Action;

    public override bool IsActionComplete() => Action is null || !Action.IsActive();
}

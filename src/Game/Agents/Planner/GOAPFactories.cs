namespace Rotmarch.Game.Agents;

/// <summary>Makes one planner action per kind per agent; the concrete classes register their builders.</summary>
public static class GOAPActionFactory
{
    private static readonly Func<AgentHuman, GOAPAction>?[] s_Builders = new Func<AgentHuman, GOAPAction>?[(int)E_GOAPAction.Count];

    static GOAPActionFactory() => GOAPBehaviours.RegisterActions();

    /// <summary>Puts back the game's own action classes for every kind they cover.</summary>
    public static void RegisterDefaults() => GOAPBehaviours.RegisterActions();

    /// <summary>Tells the factory which class to build for a kind; a null builder removes it.</summary>
    public static void Register(E_GOAPAction type, Func<AgentHuman, GOAPAction>? builder)
    {
        if ((uint)type < (uint)E_GOAPAction.Count) s_Builders[(int)type] = builder;
    }

    public static bool IsRegistered(E_GOAPAction type) => (uint)type < (uint)E_GOAPAction.Count && s_Builders[(int)type] is not null;

    public static GOAPAction? Create(E_GOAPAction type, AgentHuman owner) => Create(type, owner, null);

    /// <summary>
    /// As <see cref="Create(E_GOAPAction, AgentHuman)"/>, but hands back <paramref name="kept"/> made new when it is
    /// the owner's, of the kind, from the builder now registered and of a class that can renew itself.
    /// </summary>
    public static GOAPAction? Create(E_GOAPAction type, AgentHuman owner, GOAPAction? kept)
    {
        Func<AgentHuman, GOAPAction>? builder = (uint)type < (uint)E_GOAPAction.Count ? s_Builders[(int)type] : null;
        if (builder == null)
        {
            AgentLog.Error("GOAPActionFactory -  unknow state " + type);
            return null;
        }
        if (kept is not null && kept.Type == type && ReferenceEquals(kept.Owner, owner) && ReferenceEquals(kept.Builder, builder) && kept.Renew())
            return kept;
        GOAPAction action = builder(owner);
        action.Builder = builder;
        action.InitAction();
        return action;
    }
}

/// <summary>Makes one planner goal per kind per agent; the concrete classes register their builders.</summary>
public static class GOAPGoalFactory
{
    private static readonly Func<AgentHuman, GOAPGoal>?[] s_Builders = new Func<AgentHuman, GOAPGoal>?[(int)E_GOAPGoals.Count];

    static GOAPGoalFactory() => GOAPBehaviours.RegisterGoals();

    /// <summary>Puts back the game's own goal classes for every kind they cover.</summary>
    public static void RegisterDefaults() => GOAPBehaviours.RegisterGoals();

    public static void Register(E_GOAPGoals type, Func<AgentHuman, GOAPGoal>? builder)
    {
        if ((uint)type < (uint)E_GOAPGoals.Count) s_Builders[(int)type] = builder;
    }

    public static bool IsRegistered(E_GOAPGoals type) => (uint)type < (uint)E_GOAPGoals.Count && s_Builders[(int)type] is not null;

    public static GOAPGoal? Create(E_GOAPGoals type, AgentHuman owner) => Create(type, owner, null);

    /// <summary>
    /// As <see cref="Create(E_GOAPGoals, AgentHuman)"/>, but hands back <paramref name="kept"/> made new when it is
    /// the owner's, of the kind, from the builder now registered and of a class that can renew itself.
    /// </summary>
    public static GOAPGoal? Create(E_GOAPGoals type, AgentHuman owner, GOAPGoal? kept)
    {
        Func<AgentHuman, GOAPGoal>? builder = (uint)type < (uint)E_GOAPGoals.Count ? s_Builders[(int)type] : null;
        if (builder == null)
        {
            AgentLog.Error("GOAPGoalFactory Unknow goal " + type + " for " + owner.name);
            return null;
        }
        if (kept is not null && kept.GoalType == type && ReferenceEquals(kept.Owner, owner) && ReferenceEquals(kept.Builder, builder) && kept.Renew())
            return kept;
        GOAPGoal goal = builder(owner);
        goal.Builder = builder;
        goal.InitGoal();
        return goal;
    }
}

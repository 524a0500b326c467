using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Enemies;

/// <summary>
/// What makes a zombie one kind for one life: the agent adds the kind's configuration at spawn, which gives it its
/// animation set and machine, movement skill and speeds, eye sensor and planner actions and goals.
/// </summary>
public abstract class EnemyConfig : Behaviour
{
    protected static readonly E_GOAPAction[] GrapplerActions =
    {
        E_GOAPAction.LookAtTarget, E_GOAPAction.CheckEvent, E_GOAPAction.AttackMelee, E_GOAPAction.GotoWeaponRange,
        E_GOAPAction.CrawlToWeaponRange, E_GOAPAction.PlayAnim, E_GOAPAction.CheckBait, E_GOAPAction.DestroyObject, E_GOAPAction.Contest,
    };

    protected static readonly E_GOAPGoals[] GrapplerGoals =
    {
        E_GOAPGoals.LookAtTarget, E_GOAPGoals.CheckEvent, E_GOAPGoals.KillTarget, E_GOAPGoals.PlayAnim, E_GOAPGoals.CheckBait, E_GOAPGoals.DestroyObject,
    };

    /// <summary>A boss's actions: it fights hand to hand and vomits, and closes in its own way.</summary>
    protected static E_GOAPAction[] BossActions(E_GOAPAction goTo) => new[]
    {
        E_GOAPAction.LookAtTarget, E_GOAPAction.CheckEvent, E_GOAPAction.AttackMelee, E_GOAPAction.AttackVomit, goTo,
        E_GOAPAction.CrawlToWeaponRange, E_GOAPAction.PlayAnim,
    };

    protected static readonly E_GOAPGoals[] FighterGoals =
    {
        E_GOAPGoals.LookAtTarget, E_GOAPGoals.CheckEvent, E_GOAPGoals.KillTarget, E_GOAPGoals.PlayAnim,
    };

    public AgentHuman? Owner { get; private set; }

    public AnimComponent? AnimComponent { get; private set; }

    public AnimSet? AnimSet;

    public float MaxWalkSpeed { get; protected set; }

    public float MaxRunSpeed { get; protected set; }

    /// <summary>The planner actions of the kind, in the order they are added.</summary>
    public abstract IReadOnlyList<E_GOAPAction> GOAPActions { get; }

    public abstract IReadOnlyList<E_GOAPGoals> GOAPGoals { get; }

    protected abstract Type AnimSetType { get; }

    protected virtual E_AnimFSMTypes AnimFSM => E_AnimFSMTypes.ZombieNormal;

    /// <summary>The configuration component of a zombie kind, or none for a kind that is not a zombie.</summary>
    public static Type? ComponentFor(E_AgentType type) => type switch
    {
        E_AgentType.ZombieSlow1 => typeof(EnemyConfigZombieSlow1),
        E_AgentType.ZombieFast1 => typeof(EnemyConfigZombieFast1),
        E_AgentType.Berserker1 => typeof(EnemyConfigZombieBerserk1),
        E_AgentType.Walker1 => typeof(EnemyConfigZombieWalker1),
        E_AgentType.Vomitter1 => typeof(EnemyConfigZombieVomit1),
        E_AgentType.Boss1 => typeof(EnemyConfigZombieBoss1),
        E_AgentType.Swat => typeof(EnemyConfigZombieSwat),
        E_AgentType.Boss1_small => typeof(EnemyConfigZombieBoss1small),
        E_AgentType.Athlete => typeof(EnemyConfigZombieAthlete),
        E_AgentType.BossSanta => typeof(EnemyConfigZombieBossSanta),
        _ => null,
    };

    protected virtual void Awake() => SetUp(null);

    /// <summary>
    /// A pooled body's next life of the same kind: the configuration and its animation set are kept and set up as
    /// the ones a new life would add, and its Start runs again where theirs would.
    /// </summary>
    internal void Renew()
    {
        var kept = AnimSet is not null && AnimSet && AnimSet.GetType() == AnimSetType ? AnimSet : null;
        MaxWalkSpeed = MaxRunSpeed = 0f;
        SetUp(kept);
        StartAgain();
    }

    /// <summary>An animation set of the kind's class holds only its owner's parts, so a kept one is as good as new.</summary>
    private void SetUp(AnimSet? kept)
    {
        Owner = GetComponent<AgentHuman>();
        AnimComponent = GetComponent<AnimComponent>();
        if (Owner is null) return;
        SetProps();
        SetCombat(Owner.BlackBoard.CombatSetup);
        Owner.BlackBoard.BaseSetup.MaxWalkSpeed = MaxWalkSpeed;
        Owner.BlackBoard.BaseSetup.MaxRunSpeed = MaxRunSpeed;
        AnimSet = kept ?? (AnimSet)gameObject.AddComponent(AnimSetType);
        AnimComponent?.SetFSM(AnimFSM);
    }

    /// <summary>The kind's movement skill and speeds; the base pair is used by no kind.</summary>
    public virtual void SetProps() => Props(F_MovementSkill.WalkAndRun, 1.1f, 2.5f);

    /// <summary>
    /// The kind's temper. Rage grows while the zombie is engaged and must pass 15 before it goes for the kill, so
    /// with all bounds at 0 a zombie would stare at the player for ever; fear is never worth anything to a zombie.
    /// </summary>
    public virtual void SetCombat(CombatSettings c)
    {
        c.RageMin = 0f;
        c.RageMax = CombatSettings.MaxValue;
        c.RageModificator = 30f;
        c.RageInjuryModificator = 20f;
        c.RageFriendInjuryModificator = 5f;
        c.RageFriendDeathModificator = 10f;
        c.FearMin = 0f;
        c.FearMax = CombatSettings.MaxValue;
        c.DodgeMin = 0f;
        c.DodgeMax = CombatSettings.MaxValue;
    }

    protected void Props(F_MovementSkill skill, float walk, float run)
    {
        if (Owner is not null) Owner.BlackBoard.MovementSkill = skill;
        MaxWalkSpeed = walk;
        MaxRunSpeed = run;
    }

    protected virtual void Start()
    {
        if (Owner is not { } owner) return;
        var sensors = GetComponent<ComponentSensors>() ?? gameObject.AddComponent<ComponentSensors>();
        sensors.AddSensor(E_SensorType.EyesAi, true);
        var actions = GOAPActions;
        for (int i = 0; i < actions.Count; i++) owner.AddGOAPAction(actions[i]);
        var goals = GOAPGoals;
        for (int i = 0; i < goals.Count; i++) owner.AddGOAPGoal(goals[i]);
        owner.InitializeGOAP();
        OnPlannerReady(owner);
    }

    /// <summary>The kind's own step once its planner is set up.</summary>
    protected virtual void OnPlannerReady(AgentHuman owner)
    {
    }
}

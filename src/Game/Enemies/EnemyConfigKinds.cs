/*
 * Supplies what sets one zombie kind apart: speeds, movement skill, animation set and machine,
 * planner actions and goals. The base EnemyConfig drives these classes: at Awake or Renew it calls
 * SetProps, copies the speeds to the blackboard, adds the animation set and selects the machine.
 * Its Start then adds the actions and goals in list order and calls OnPlannerReady. The lists are
 * static and shared by the zombies of a kind, so they must not be changed at run time. A new kind
 * also needs its entry in EnemyConfig.ComponentFor.
 */
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Enemies;

/// <summary>A kind that hears its own agent's actions from the moment its planner is ready until it is destroyed.</summary>
public abstract class EnemyConfigActionListener : EnemyConfig
{
    // a kind kept for the body's next life is still listening when its planner is ready again
    private BlackBoard.AgentActionHandler? m_Listening;

    protected override void OnPlannerReady(AgentHuman owner)
    {
        // Start runs again for each renewed life and ends here, so without this test the handler
        // would be added once per life and hear each action several times.
        if (m_Listening is not null) return;
        // The delegate is kept so that OnDestroy removes the very one that was added, and so that
        // the field shows whether the kind is listening.
        m_Listening = HandleAction;
        owner.BlackBoard.ActionHandler += m_Listening;
    }

    private void OnDestroy()
    {
        // A kind destroyed before its planner was ready has no delegate and nothing to remove.
        if (Owner is { } owner && m_Listening is not null) owner.BlackBoard.ActionHandler -= m_Listening;
        m_Listening = null;
    }

    /// <summary>
    /// Does nothing by default. The subscription goes through virtual dispatch, so a kind only
    /// overrides this to receive actions and must not subscribe again itself.
    /// </summary>
    public virtual void HandleAction(AgentAction action)
    {
    }
}

/// <summary>
/// The plain grappler: it uses the shared lists and the default ZombieNormal machine, and runs a
/// little slower than the base pair, 2.3 against 2.5.
/// </summary>
public class EnemyConfigZombieSlow1 : EnemyConfigActionListener
{
    public override IReadOnlyList<E_GOAPAction> GOAPActions => GrapplerActions;
    public override IReadOnlyList<E_GOAPGoals> GOAPGoals => GrapplerGoals;
    protected override Type AnimSetType => typeof(AnimSetZombieSlow1);
    public override void SetProps() => Props(F_MovementSkill.WalkAndRun, 1.1f, 2.3f);
}

/// <summary>
/// Plans exactly as Slow1 does; its own animation set and the higher speeds set it apart, and it
/// does not listen to actions.
/// </summary>
public class EnemyConfigZombieFast1 : EnemyConfig
{
    public override IReadOnlyList<E_GOAPAction> GOAPActions => GrapplerActions;
    public override IReadOnlyList<E_GOAPGoals> GOAPGoals => GrapplerGoals;
    protected override Type AnimSetType => typeof(AnimSetZombieFast1);
    public override void SetProps() => Props(F_MovementSkill.WalkAndRun, 1.5f, 3.2f);
}

public class EnemyConfigZombieBerserk1 : EnemyConfig
{
    /// <summary>
    /// The grappler actions without CheckBait and Contest, so this kind can plan neither for bait
    /// nor for a grab.
    /// </summary>
    private static readonly E_GOAPAction[] s_Actions =
    {
        E_GOAPAction.LookAtTarget, E_GOAPAction.CheckEvent, E_GOAPAction.AttackMelee, E_GOAPAction.GotoWeaponRange,
        E_GOAPAction.CrawlToWeaponRange, E_GOAPAction.PlayAnim, E_GOAPAction.DestroyObject,
    };

    /// <summary>
    /// CheckBait is left out here as well, since no action in the list above deals with bait.
    /// </summary>
    private static readonly E_GOAPGoals[] s_Goals =
    {
        E_GOAPGoals.LookAtTarget, E_GOAPGoals.CheckEvent, E_GOAPGoals.KillTarget, E_GOAPGoals.PlayAnim, E_GOAPGoals.DestroyObject,
    };

    public override IReadOnlyList<E_GOAPAction> GOAPActions => s_Actions;
    public override IReadOnlyList<E_GOAPGoals> GOAPGoals => s_Goals;
    protected override Type AnimSetType => typeof(AnimSetZombieBerserk1);
    /// <summary>
    /// Has its own movement skill and, with the Athlete, the highest run speed of the kinds, 5.0.
    /// The Berserk property is set to false after the planner is initialized in each life, so a
    /// reused body does not start out rushing.
    /// </summary>
    public override void SetProps() => Props(F_MovementSkill.Berserk, 1.6f, 5.0f);

    // Only the eye sensor turns the rush on.
    protected override void OnPlannerReady(AgentHuman owner) => owner.WorldState.SetWSProperty(E_PropKey.Berserk, false);
}

/// <summary>Walkers come slow or brisk, one or the other for a whole life.</summary>
public class EnemyConfigZombieWalker1 : EnemyConfigActionListener
{
    public override IReadOnlyList<E_GOAPAction> GOAPActions => GrapplerActions;
    public override IReadOnlyList<E_GOAPGoals> GOAPGoals => GrapplerGoals;
    protected override Type AnimSetType => typeof(AnimSetZombie);

    public override void SetProps()
    {
        // The integer Range excludes its upper bound, so it gives 0 or 1, an even chance. Walk and
        // run speeds are chosen as a pair, never mixed. The base calls this once per set-up, so a
        // pooled body draws again for its next life and may change pace.
        if (Random.Range(0, 2) == 0) Props(F_MovementSkill.Walk, 1.1f, 2.4f);
        else Props(F_MovementSkill.Walk, 1.6f, 3.5f);
    }
}

public class EnemyConfigZombieVomit1 : EnemyConfig
{
    /// <summary>
    /// The grappler actions with AttackVomit added after AttackMelee. The goals stay the
    /// grappler's, so vomiting is one more way to reach them, not a goal of its own.
    /// </summary>
    private static readonly E_GOAPAction[] s_Actions =
    {
        E_GOAPAction.LookAtTarget, E_GOAPAction.CheckEvent, E_GOAPAction.AttackMelee, E_GOAPAction.AttackVomit, E_GOAPAction.GotoWeaponRange,
        E_GOAPAction.CrawlToWeaponRange, E_GOAPAction.PlayAnim, E_GOAPAction.CheckBait, E_GOAPAction.DestroyObject, E_GOAPAction.Contest,
    };

    public override IReadOnlyList<E_GOAPAction> GOAPActions => s_Actions;
    public override IReadOnlyList<E_GOAPGoals> GOAPGoals => GrapplerGoals;
    protected override Type AnimSetType => typeof(AnimSetZombieSlow1);
    /// <summary>
    /// The animation set is shared with Slow1, so this machine is what separates the two in
    /// animation. A change to that set affects both kinds.
    /// </summary>
    protected override E_AnimFSMTypes AnimFSM => E_AnimFSMTypes.ZombieVomit;
    public override void SetProps() => Props(F_MovementSkill.WalkAndRun, 0.7f, 2.5f);
}

public class EnemyConfigZombieBoss1 : EnemyConfig
{
    /// <summary>
    /// BossActions puts the given move action where other kinds have GotoWeaponRange. It builds a
    /// new array per call, and the static field keeps one for the class.
    /// </summary>
    private static readonly E_GOAPAction[] s_Actions = BossActions(E_GOAPAction.Boss1Goto);

    public override IReadOnlyList<E_GOAPAction> GOAPActions => s_Actions;
    public override IReadOnlyList<E_GOAPGoals> GOAPGoals => FighterGoals;
    protected override Type AnimSetType => typeof(AnimSetZombieBoss1);
    protected override E_AnimFSMTypes AnimFSM => E_AnimFSMTypes.ZombieBoss1;
    public override void SetProps() => Props(F_MovementSkill.WalkAndRun, 1.6f, 3.5f);
}

/// <summary>
/// A grappler in its planning and on the default machine; only the animation set and the speeds are
/// its own.
/// </summary>
public class EnemyConfigZombieSwat : EnemyConfig
{
    public override IReadOnlyList<E_GOAPAction> GOAPActions => GrapplerActions;
    public override IReadOnlyList<E_GOAPGoals> GOAPGoals => GrapplerGoals;
    protected override Type AnimSetType => typeof(AnimSetZombieSwat);
    public override void SetProps() => Props(F_MovementSkill.WalkAndRun, 1.6f, 3.3f);
}

/// <summary>
/// Shares animation set, machine, goals and speeds with Boss1. The one difference is the ordinary
/// GotoWeaponRange in place of Boss1Goto, so keep the two in step when changing what they share.
/// </summary>
public class EnemyConfigZombieBoss1small : EnemyConfig
{
    private static readonly E_GOAPAction[] s_Actions = BossActions(E_GOAPAction.GotoWeaponRange);

    public override IReadOnlyList<E_GOAPAction> GOAPActions => s_Actions;
    public override IReadOnlyList<E_GOAPGoals> GOAPGoals => FighterGoals;
    protected override Type AnimSetType => typeof(AnimSetZombieBoss1);
    protected override E_AnimFSMTypes AnimFSM => E_AnimFSMTypes.ZombieBoss1;
    public override void SetProps() => Props(F_MovementSkill.WalkAndRun, 1.6f, 3.5f);
}

public class EnemyConfigZombieAthlete : EnemyConfig
{
    /// <summary>
    /// Melee only: the grappler actions without bait, object destruction and contest. FighterGoals
    /// leaves out the bait and object goals to match.
    /// </summary>
    private static readonly E_GOAPAction[] s_Actions =
    {
        E_GOAPAction.LookAtTarget, E_GOAPAction.CheckEvent, E_GOAPAction.AttackMelee, E_GOAPAction.GotoWeaponRange,
        E_GOAPAction.CrawlToWeaponRange, E_GOAPAction.PlayAnim,
    };

    public override IReadOnlyList<E_GOAPAction> GOAPActions => s_Actions;
    public override IReadOnlyList<E_GOAPGoals> GOAPGoals => FighterGoals;
    protected override Type AnimSetType => typeof(AnimSetZombieAthlete);
    public override void SetProps() => Props(F_MovementSkill.Run, 1.6f, 5.0f);
}

/// <summary>
/// Closes in with its own move action and has its own animation set and machine. It walks as fast
/// as Boss1 but runs at 2.5 instead of 3.5.
/// </summary>
public class EnemyConfigZombieBossSanta : EnemyConfig
{
    private static readonly E_GOAPAction[] s_Actions = BossActions(E_GOAPAction.BossSantaGoto);

    public override IReadOnlyList<E_GOAPAction> GOAPActions => s_Actions;
    public override IReadOnlyList<E_GOAPGoals> GOAPGoals => FighterGoals;
    protected override Type AnimSetType => typeof(AnimSetZombieBossSanta);
    protected override E_AnimFSMTypes AnimFSM => E_AnimFSMTypes.ZombieBossSanta;
    public override void SetProps() => Props(F_MovementSkill.WalkAndRun, 1.6f, 2.5f);
}

/*
 * Chooses which animation state runs for an agent. DoAction offers an action to the running state
 * first and otherwise switches to the state in the table row of the action's type.
 * UpdateAnimStates, called by AnimComponent each frame, runs the current state and falls back to
 * the default one when it finishes. The subclasses differ only in the rows Initialize fills.
 * Initialize has to run before Activate, which starts the default state.
 */
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>
/// AnimComponent.SetFSM rejects numbers above ZombieBossSanta, so a kind added after it needs that
/// check changed as well as a case in AnimComponent.Create.
/// </summary>
public enum E_AnimFSMTypes
{
    Player = 0,
    ZombieNormal = 1,
    ZombieVomit = 2,
    ZombieBoss1 = 3,
    ZombieBossSanta = 4,
}

/// <summary>An agent's animation state machine: a table from action type to state, and the running state.</summary>
public class AnimFSM
{
    /// <summary>
    /// Indexed by action type. An empty row means the machine has no state of its own for that
    /// action.
    /// </summary>
    protected readonly AnimState?[] AnimStates = new AnimState?[(int)AgentActionFactory.E_Type.Count];
    protected AnimState? DefaultAnimState;
    /// <summary>
    /// Carries the chosen state from DoAction to SwitchToNewStage and is null again afterwards.
    /// </summary>
    public AnimState? NextAnimState;
    protected readonly Animation AnimEngine;
    protected readonly AgentHuman Owner;

    public AnimFSM(Animation anim, AgentHuman owner)
    {
        AnimEngine = anim;
        Owner = owner;
    }

    public AnimState? CurrentAnimState { get; set; }

    public AnimState? GetState(AgentActionFactory.E_Type type) => AnimStates[(int)type];

    /// <summary>
    /// Has to bear repeated calls before Activate: for a reused machine, AnimComponent.SetFSM calls
    /// it again after Renew has done so.
    /// </summary>
    public virtual void Initialize()
    {
    }

    public virtual void Activate()
    {
        CurrentAnimState = DefaultAnimState;
        CurrentAnimState?.OnActivate(null);
        NextAnimState = null;
    }

    public void UpdateAnimStates()
    {
        AnimState? current = CurrentAnimState;
        if (current is null) return;
        if (current.IsFinished())
        {
            current.OnDeactivate();
            // The default state takes over and is updated in the same call, so no frame passes
            // without a running state. A default state that finishes is simply started again.
            current = CurrentAnimState = DefaultAnimState;
            current?.OnActivate(null);
        }
        current?.Update();
    }

    public void Reset()
    {
        AnimState? current = CurrentAnimState;
        // A finished state is skipped, so a second Reset in a row does nothing. The state stays
        // current until Activate or the next update replaces it.
        if (current is null || current.IsFinished()) return;
        current.SetFinished(true);
        current.Reset();
    }

    public bool DoAction(AgentAction action)
    {
        // The running state may absorb the action without a switch. Zombie tables have no Injury
        // row, so an injury is either taken here or refused, and AnimComponent then marks it
        // failed.
        if (CurrentAnimState is { } current && current.HandleNewAction(action))
        {
            NextAnimState = null;
            return true;
        }
        if (AnimStates[(int)action.Type] is { } next)
        {
            NextAnimState = next;
            SwitchToNewStage(action);
            return true;
        }
        return false;
    }

    protected void SwitchToNewStage(AgentAction action)
    {
        if (NextAnimState is null) return;
        if (CurrentAnimState is { } current)
        {
            // Has to come before OnActivate: when the next state is the same object, a later
            // Release would mark the newly started state as finished.
            current.Release();
            current.OnDeactivate();
        }
        CurrentAnimState = NextAnimState;
        CurrentAnimState.OnActivate(action);
        NextAnimState = null;
    }

    protected void Add(AgentActionFactory.E_Type type, AnimState state) => AnimStates[(int)type] = state;

    /// <summary>
    /// The row's state: the one it holds when that is of the class and renews itself (a machine set up again for a
    /// pooled body's next life), else a new one.
    /// </summary>
    protected void Add<T>(AgentActionFactory.E_Type type, Func<Animation, AgentHuman, T> make) where T : AnimState
    {
        AnimState? kept = AnimStates[(int)type];
        // The exact class is compared, since a subclass in the row would behave differently. Renew
        // is asked last, so only a state of the right class is touched; if it answers false, a new
        // one is made.
        AnimStates[(int)type] = kept is not null && kept.GetType() == typeof(T) && kept.Renew() ? kept : make(AnimEngine, Owner);
    }

    /// <summary>
    /// The machine as a new one of its class would be after <see cref="Initialize"/>, its states kept where they
    /// renew themselves: a pooled body's next life of the same kind.
    /// </summary>
    public void Renew()
    {
        // The table rows are left filled on purpose, as Add needs them to find states to keep.
        // Nothing runs until Activate.
        CurrentAnimState = null;
        NextAnimState = null;
        DefaultAnimState = null;
        Initialize();
    }

    /// <summary>Fills the rows every zombie table shares; <see cref="AgentActionFactory.E_Type.AttackVomit"/> is each kind's own.</summary>
    protected void AddZombieRows()
    {
        Add(AgentActionFactory.E_Type.Idle, static (a, o) => new AnimStateIdle(a, o));
        Add(AgentActionFactory.E_Type.Goto, static (a, o) => new AnimStateGoTo(a, o));
        Add(AgentActionFactory.E_Type.CrawlTo, static (a, o) => new AnimStateCrawlTo(a, o));
        Add(AgentActionFactory.E_Type.PlayAnim, static (a, o) => new AnimStatePlayAnim(a, o));
        Add(AgentActionFactory.E_Type.AttackMelee, static (a, o) => new AnimStateAttackMelee(a, o));
        Add(AgentActionFactory.E_Type.Death, static (a, o) => new AnimStateDeath(a, o));
        // Read after the Idle row is filled, so it is the very object the table holds.
        DefaultAnimState = AnimStates[(int)AgentActionFactory.E_Type.Idle];
    }
}

/// <summary>
/// Uses the Add that takes a finished object, so each Initialize, also through Renew, builds all
/// the player's states anew.
/// </summary>
public class AnimFSMPlayer(Animation anim, AgentHuman owner) : AnimFSM(anim, owner)
{
    public override void Initialize()
    {
        Add(AgentActionFactory.E_Type.Idle, new AnimStateIdle(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.Move, new AnimStateMove(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.Goto, new AnimStateGoToWithoutNavmesh(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.Injury, new AnimStateInjury(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.Use, new AnimStateUse(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.PlayAnim, new AnimStatePlayAnim(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.Death, new AnimStateDeath(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.WeaponChange, new AnimStateWeaponChange(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.UseItem, new AnimStateUseItem(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.Contest, new AnimStateContestPlayer(AnimEngine, Owner));
        DefaultAnimState = AnimStates[(int)AgentActionFactory.E_Type.Idle];
    }
}

/// <summary>
/// Has no AttackVomit row, so such an action fails unless the running state takes it.
/// </summary>
public class AnimFSMZombieNormal(Animation anim, AgentHuman owner) : AnimFSM(anim, owner)
{
    public override void Initialize()
    {
        AddZombieRows();
        Add(AgentActionFactory.E_Type.Contest, static (a, o) => new AnimStateContestZombieButtons(a, o));
    }
}

public class AnimFSMZombieVomit(Animation anim, AgentHuman owner) : AnimFSM(anim, owner)
{
    public override void Initialize()
    {
        AddZombieRows();
        Add(AgentActionFactory.E_Type.AttackVomit, static (a, o) => new AnimStateAttackVomit(a, o));
        Add(AgentActionFactory.E_Type.Contest, static (a, o) => new AnimStateContestZombieButtons(a, o));
    }
}

/// <summary>
/// Has no Contest row, unlike the normal and vomit zombies; the same goes for ZombieBossSanta.
/// </summary>
public class AnimFSMZombieBoss1(Animation anim, AgentHuman owner) : AnimFSM(anim, owner)
{
    public override void Initialize()
    {
        AddZombieRows();
        Add(AgentActionFactory.E_Type.AttackVomit, static (a, o) => new AnimStateAttackVomit(a, o));
    }
}

public class AnimFSMZombieBossSanta(Animation anim, AgentHuman owner) : AnimFSM(anim, owner)
{
    public override void Initialize()
    {
        AddZombieRows();
        Add(AgentActionFactory.E_Type.AttackVomit, static (a, o) => new AnimStateAttackVomitPresent(a, o));
    }
}

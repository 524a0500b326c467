using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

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
    protected readonly AnimState?[] AnimStates = new AnimState?[(int)AgentActionFactory.E_Type.Count];
    protected AnimState? DefaultAnimState;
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
            current = CurrentAnimState = DefaultAnimState;
            current?.OnActivate(null);
        }
        current?.Update();
    }

    public void Reset()
    {
        AnimState? current = CurrentAnimState;
        if (current is null || current.IsFinished()) return;
        current.SetFinished(true);
        current.Reset();
    }

    public bool DoAction(AgentAction action)
    {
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
            current.Release();
            current.OnDeactivate();
        }
        CurrentAnimState = NextAnimState;
        CurrentAnimState.OnActivate(action);
        NextAnimState = null;
    }

    protected void Add(AgentActionFactory.E_Type type, AnimState state) => AnimStates[(int)type] = state;

    protected void Clear() => Array.Clear(AnimStates);

    /// <summary>Fills the rows every zombie table shares; <see cref="AgentActionFactory.E_Type.AttackVomit"/> is each kind's own.</summary>
    protected void AddZombieRows()
    {
        Clear();
        Add(AgentActionFactory.E_Type.Idle, new AnimStateIdle(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.Goto, new AnimStateGoTo(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.CrawlTo, new AnimStateCrawlTo(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.PlayAnim, new AnimStatePlayAnim(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.AttackMelee, new AnimStateAttackMelee(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.Death, new AnimStateDeath(AnimEngine, Owner));
        DefaultAnimState = AnimStates[(int)AgentActionFactory.E_Type.Idle];
    }
}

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

public class AnimFSMZombieNormal(Animation anim, AgentHuman owner) : AnimFSM(anim, owner)
{
    public override void Initialize()
    {
        AddZombieRows();
        Add(AgentActionFactory.E_Type.Contest, new AnimStateContestZombieButtons(AnimEngine, Owner));
    }
}

public class AnimFSMZombieVomit(Animation anim, AgentHuman owner) : AnimFSM(anim, owner)
{
    public override void Initialize()
    {
        AddZombieRows();
        Add(AgentActionFactory.E_Type.AttackVomit, new AnimStateAttackVomit(AnimEngine, Owner));
        Add(AgentActionFactory.E_Type.Contest, new AnimStateContestZombieButtons(AnimEngine, Owner));
    }
}

public class AnimFSMZombieBoss1(Animation anim, AgentHuman owner) : AnimFSM(anim, owner)
{
    public override void Initialize()
    {
        AddZombieRows();
        Add(AgentActionFactory.E_Type.AttackVomit, new AnimStateAttackVomit(AnimEngine, Owner));
    }
}

public class AnimFSMZombieBossSanta(Animation anim, AgentHuman owner) : AnimFSM(anim, owner)
{
    public override void Initialize()
    {
        AddZombieRows();
        Add(AgentActionFactory.E_Type.AttackVomit, new AnimStateAttackVomitPresent(AnimEngine, Owner));
    }
}

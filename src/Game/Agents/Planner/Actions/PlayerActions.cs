/*
 * Turns planned nodes and the desires on the blackboard into agent orders for walking, stick
 * movement, object use, reloading, weapon change and gadgets. Activate asks the factory for an
 * order, fills it in and passes it to the blackboard with ActionAdd; the factory may yield null,
 * so the result is checked before use. Deactivate drops the order and updates the owner's world
 * state, which is how the planner's keys learn that a request is over. The use and gadget actions
 * also hold blackboard flags that are raised in Activate and lowered in Deactivate.
 */
using System.Numerics;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>Walks the agent to the target node taken while planning.</summary>
public class GOAPActionGoTo : GOAPAction
{
    public AgentActionGoTo? Action;
    public Vector3 Position;

    public GOAPActionGoTo(AgentHuman owner) : base(E_GOAPAction.Goto, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
        Cost = 5f;
        Precedence = 20;
        Interruptible = true;
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning)
    {
        // Only the planning pass reads the node and stores Position; later checks pass without
        // touching it, so Activate walks to the point that was planned.
        if (!planning) return true;
        if (current?.GetWSProperty(E_PropKey.TargetNode) is not { } node) return false;
        Position = node.GetVector();
        return true;
    }

    public override void SolvePlanWSVariable(WorldState currentState, WorldState goalState)
    {
        base.SolvePlanWSVariable(currentState, goalState);
        // Copies the goal's node into the current state, where a planning check that reads
        // TargetNode from that state can find it.
        if (goalState.GetWSProperty(E_PropKey.TargetNode) is { } node) currentState.SetWSProperty(node);
    }

    public override void Activate()
    {
        base.Activate();
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.Goto) as AgentActionGoTo;
        if (Action == null) return;
        Action.MoveType = E_MoveType.Forward;
        Action.Motion = E_MotionType.Run;
        Action.FinalPosition = Position;
        BlackBoard bb = Owner.BlackBoard;
        // A visible target is preferred to the dangerous enemy. The result is null when looking is
        // not desired or neither exists.
        Action.LookTarget = bb.Desires.LookAtTarget ? (bb.VisibleTarget ?? bb.DangerousEnemy)?.Transform : null;
        // With nothing to look at, facing is left to the navigation agent.
        if (Action.LookTarget is null) Action.UseNavMeshAgentRotation = true;
        bb.ActionAdd(Action);
    }

    public override bool IsActionComplete() => Action != null && Action.IsSuccess();

    public override bool ValidateAction() => Action == null || !Action.IsFailed();

    public override void Deactivate()
    {
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        // Idle is requested only to cut short an order still running; a finished one needs no
        // replacement.
        if (Action != null && Action.IsActive()) ActionSupport.Idle(Owner);
        Action = null;
        base.Deactivate();
    }
}

/// <summary>Moves the player along the stick; reloads on the way when the clip ran dry.</summary>
public class GOAPActionMove : GOAPAction
{
    public AgentActionMove? Action;
    public Vector3 FinalPos;

    public GOAPActionMove(AgentHuman owner) : base(E_GOAPAction.Move, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
        Cost = 5f;
        Precedence = 30;
        Interruptible = true;
    }

    /// <summary>
    /// Compares squared length, so a stick vector shorter than 0.00001 counts as released.
    /// </summary>
    private bool StickPushed => Owner.BlackBoard.Desires.MoveDirection.LengthSquared() >= 1e-10f;

    public override bool ValidateContextPreconditions(WorldState? current, bool planning) => StickPushed;

    public override void Activate()
    {
        base.Activate();
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.Move) as AgentActionMove;
        if (Action != null) Owner.BlackBoard.ActionAdd(Action);
    }

    public override void Update()
    {
        if (Owner.IsActionPointOn) return;
        // Goes on only when the key exists and is explicitly false; a missing key counts as no
        // need to reload.
        if (Owner.WorldState.GetWSProperty(E_PropKey.WeaponLoaded) is not { Bool: false }) return;
        if (Owner.WeaponComponent?.GetCurrentWeapon() is not { } weapon || !HasReserve(weapon)) return;
        // The reload is not stored in Action, which keeps pointing at the move order, so
        // completion and failure still follow the movement.
        if (AgentActionFactory.Create(AgentActionFactory.E_Type.Reload) is { } reload) Owner.BlackBoard.ActionAdd(reload);
    }

    internal static bool HasReserve(WeaponBase weapon) => weapon.HasInfiniteReserve || weapon.WeaponAmmo >= 1;

    public override bool IsActionComplete()
    {
        // Letting go of the stick completes the action even while the order is active; Deactivate
        // then brings the agent to a halt through Idle.
        if (Action == null || !Action.IsActive() || !StickPushed) return true;
        return ActionSupport.Key(Owner, E_PropKey.AtTargetPos);
    }

    public override bool ValidateAction()
    {
        if (Action == null || !Action.IsFailed()) return true;
        AgentLog.Info(ToString() + " not valid anymore !" + FinalPos);
        return false;
    }

    public override void Deactivate()
    {
        base.Deactivate();
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        ActionSupport.Idle(Owner);
        Action = null;
    }
}

/// <summary>Uses the interaction object the player touched; the agent stands still and busy meanwhile.</summary>
public class GOAPActionUse : GOAPActionOn<AgentActionUse>
{
    public GOAPActionUse(AgentHuman owner) : base(E_GOAPAction.Use, owner)
    {
    }

    public override void InitAction()
    {
        // Makes the planner bring the agent to its target position before the object is used.
        WorldPreconditions.SetWSProperty(E_PropKey.AtTargetPos, true);
        WorldEffects.SetWSProperty(E_PropKey.UseWorldObject, false);
        Cost = 2f;
        Precedence = 0;
        Interruptible = false;
    }

    public override void Activate()
    {
        base.Activate();
        BlackBoard bb = Owner.BlackBoard;
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.Use) as AgentActionUse;
        // Returning here leaves the desire and the flags untouched when no order could be made.
        if (Action == null) return;
        Action.InterObj = bb.Desires.InteractionObject;
        // The blackboard keeps the object until Deactivate, while the desire is emptied so that
        // the same request isn't taken twice.
        bb.InteractionObject = bb.Desires.InteractionObject;
        bb.Desires.InteractionObject = null;
        bb.ActionAdd(Action);
        // BusyAction and Stop are both released in Deactivate. The weapon trigger is only switched
        // off and is not restored there.
        bb.BusyAction = true;
        bb.Desires.WeaponTriggerOn = false;
        bb.Stop = true;
    }

    public override void Deactivate()
    {
        BlackBoard bb = Owner.BlackBoard;
        bb.InteractionObject = null;
        bb.Stop = false;
        bb.BusyAction = false;
        Owner.WorldState.SetWSProperty(E_PropKey.UseWorldObject, false);
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        Action = null;
        base.Deactivate();
    }
}

/// <summary>Reloads the current weapon.</summary>
public class GOAPActionWeaponReload : GOAPActionOn<AgentActionReload>
{
    public GOAPActionWeaponReload(AgentHuman owner) : base(E_GOAPAction.WeaponReload, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.WeaponLoaded, true);
        Cost = 1f;
        Precedence = 10;
        Interruptible = false;
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning)
    {
        if (!planning) return true;
        // The reserve matters only while planning. With no weapon in hand the pattern fails and
        // the reload is refused.
        return Owner.WeaponComponent?.GetCurrentWeapon() is { } weapon && (weapon.HasInfiniteReserve || weapon.WeaponAmmo != 0);
    }

    public override void Activate()
    {
        base.Activate();
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.Reload) as AgentActionReload;
        if (Action != null) Owner.BlackBoard.ActionAdd(Action);
    }

    public override void Deactivate()
    {
        base.Deactivate();
        // The key turns true only after a successful order that left at least one round in the
        // clip. A failed reload, an empty clip or a missing weapon leaves the key as it was.
        if (Action != null && Action.IsSuccess() && Owner.WeaponComponent?.GetCurrentWeapon() is { ClipAmmo: >= 1 })
            Owner.WorldState.SetWSProperty(E_PropKey.WeaponLoaded, true);
        Action = null;
    }
}

/// <summary>Changes to the weapon the player chose.</summary>
public class GOAPActionWeaponChange : GOAPActionOn<AgentActionWeaponChange>
{
    public GOAPActionWeaponChange(AgentHuman owner) : base(E_GOAPAction.WeaponChange, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.WeaponChange, false);
        Cost = 1f;
        Precedence = 0;
        Interruptible = false;
    }

    public override void Activate()
    {
        base.Activate();
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.WeaponChange) as AgentActionWeaponChange;
        if (Action == null) return;
        Action.NewWeapon = Owner.BlackBoard.Desires.Weapon;
        Owner.BlackBoard.ActionAdd(Action);
    }

    public override void Deactivate()
    {
        // Cleared whether or not the change succeeded, so a failed change does not leave the
        // request standing.
        Owner.WorldState.SetWSProperty(E_PropKey.WeaponChange, false);
        Action = null;
        base.Deactivate();
    }
}

/// <summary>Throws the chosen gadget; the use-item state clears the busy flag when the throw ends.</summary>
public class GOAPActionUseGadget : GOAPActionOn<AgentAction>
{
    public GOAPActionUseGadget(AgentHuman owner) : base(E_GOAPAction.UseGadget, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.UseGadget, false);
        Cost = 2f;
        Precedence = 0;
        Interruptible = false;
    }

    public override void Activate()
    {
        base.Activate();
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.UseItem);
        if (Action != null) Owner.BlackBoard.ActionAdd(Action);
        // Raised even when the factory gave no order; Deactivate lowers it in either case.
        Owner.BlackBoard.BusyAction = true;
    }

    /// <summary>
    /// Death also invalidates the throw, which matters because the action is not interruptible.
    /// </summary>
    public override bool ValidateAction() => (Action == null || !Action.IsFailed()) && Owner.IsAlive;

    public override void Deactivate()
    {
        Owner.BlackBoard.BusyAction = false;
        Owner.WorldState.SetWSProperty(E_PropKey.UseGadget, false);
        Action = null;
        base.Deactivate();
    }
}

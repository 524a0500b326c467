/*
 * Keeps a standing agent walking or running at its dangerous enemy until it is within weapon
 * range. Activate issues the first order, and Update asks again through CreateAgentActionGoTo,
 * which drops the request while the active order still fits. Position holds the last accepted
 * target and PrevBerserk the berserk state of the last order; the repath and arrival tests rely on
 * them. ValidateAction gives the walk up for a failed order, a crawling body or a vomit attack.
 */
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>Walks or runs a standing zombie into reach of its enemy, re-pathing only when the target has moved.</summary>
public class GOAPActionGoToWeaponRange : GOAPAction
{
    /// <summary>
    /// Seconds an active order may stand while its target holds still; a moved target or a berserk
    /// change replaces it sooner.
    /// </summary>
    private const float RepathDelay = 30f;
    private const float SameTargetSqr = 0.25f;

    public AgentActionGoTo? Action;
    public Vector3 Position;
    public float NextPathRecalcTime;
    public bool PrevBerserk;
    public E_MotionType MotionType;

    public GOAPActionGoToWeaponRange(AgentHuman owner) : base(E_GOAPAction.GotoWeaponRange, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        Action = null;
        Position = default;
        NextPathRecalcTime = 0f;
        PrevBerserk = false;
        MotionType = default;
    }

    public override void InitAction()
    {
        WorldPreconditions.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.Stand);
        WorldEffects.SetWSProperty(E_PropKey.InWeaponRange, true);
        WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
        Cost = 5f;
        Precedence = 20;
        Interruptible = true;
        // Changes the owner's live world state, whereas the lines above fill the action's own
        // planning data.
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, false);
        SetMotionType();
    }

    public void SetMotionType()
    {
        MotionType = Owner.BlackBoard.MovementSkill switch
        {
            F_MovementSkill.Walk or F_MovementSkill.Berserk => E_MotionType.Walk,
            F_MovementSkill.Run => E_MotionType.Run,
            _ => Random.Range(0, 2) == 0 ? E_MotionType.Run : E_MotionType.Walk,
        };
    }

    public override void Activate()
    {
        base.Activate();
        NextPathRecalcTime = 0f;
        PrevBerserk = false;
        Owner.WorldState.SetWSProperty(E_PropKey.Berserk, false);
        SetMotionType();
        // With no dangerous enemy the target is the owner's own position, so the arrival test
        // measures a distance of zero.
        CreateAgentActionGoTo(Owner.BlackBoard.DangerousEnemy?.Position ?? Owner.Position);
    }

    public override void Update()
    {
        BlackBoard bb = Owner.BlackBoard;
        if (bb.ActionPointOn || bb.DangerousEnemy is not { } enemy) return;
        CreateAgentActionGoTo(enemy.Position);
    }

    private void CreateAgentActionGoTo(Vector3 target)
    {
        // Infinity stands for having no active order, so the test below can't hold the new one
        // back.
        float d2 = Action != null && Action.IsActive() ? Vector3.DistanceSquared(Action.FinalPosition, target) : float.PositiveInfinity;
        bool berserk = ActionSupport.Key(Owner, E_PropKey.Berserk);
        float now = LevelTime.Now;
        // An enemy that moved 0.4 units gives 0.16 and keeps the order; one that moved 0.6 gives
        // 0.36 and gets a new path at once.
        if (d2 < SameTargetSqr && NextPathRecalcTime > now && berserk == PrevBerserk) return;

        NextPathRecalcTime = now + RepathDelay;
        // Berserk overrides the skill. When it ends, the motion is picked again so that the forced
        // Run doesn't linger.
        if (berserk) MotionType = E_MotionType.Run;
        else if (berserk != PrevBerserk) SetMotionType();
        Position = target;

        if (AgentActionFactory.Create(AgentActionFactory.E_Type.Goto) is not AgentActionGoTo order) return;
        order.FinalPosition = target;
        order.MoveType = E_MoveType.Forward;
        order.Motion = MotionType;
        order.DontChangeParameters = false;
        order.ReselectMoveAnim = berserk != PrevBerserk;
        if (berserk) order.MinDistance = 2f;
        // Updated only once an order exists, so after a failed creation the berserk change is
        // still seen by the next call.
        PrevBerserk = berserk;
        ActionSupport.StopAtTarget(Owner);
        ActionSupport.ChooseLookTarget(Owner, order);
        Action = order;
        Owner.BlackBoard.ActionAdd(order);
    }

    public override bool IsActionComplete()
    {
        BlackBoard bb = Owner.BlackBoard;
        if (bb.ActionPointOn) return false;
        // Measured to the target of the last accepted request, which may trail the enemy's present
        // position slightly.
        if (Vector3.DistanceSquared(Owner.Position, Position) < bb.sqrWeaponRange) return true;
        return Action != null && Action.IsSuccess();
    }

    public override bool ValidateAction()
    {
        if (Action != null && Action.IsFailed()) return false;
        if (ActionSupport.Pose(Owner) == E_BodyPose.Crawl) return false;
        // Asked last because a true answer also pushes NextVomitTime forward.
        return !VomitCanTakeOver(Owner);
    }

    /// <summary>Gives up the walk at most once per 7 to 14 s when a vomit attack could be planned instead.</summary>
    internal static bool VomitCanTakeOver(AgentHuman owner)
    {
        BlackBoard bb = owner.BlackBoard;
        float now = LevelTime.Now;
        if (owner.GetAction(E_GOAPAction.AttackVomit) == null || now < bb.NextVomitTime || !ActionSupport.Key(owner, E_PropKey.InVomitRange))
            return false;
        // A true answer at time 100 blocks the next one until somewhere between 107 and 114, so
        // the walk isn't abandoned over and over.
        bb.NextVomitTime = now + Random.Range(7f, 14f);
        return true;
    }

    public override void Deactivate()
    {
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        if (Action != null && Action.IsActive()) ActionSupport.Idle(Owner);
        Action = null;
        base.Deactivate();
    }
}

/*
 * Moves a zombie up to the destructible object held in its blackboard and stops it there; no step
 * here deals damage. ValidateContextPreconditions admits the action only while the DestroyObject
 * key is set, and Activate clears the timers and picks a motion. Update then steers by body pose:
 * GoTo renews a walk or run order for a standing body, CrawlTo gives any other pose one order at a
 * time. Both write Position and Action, which IsActionComplete and ValidateAction read to judge
 * arrival and failure.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Agents;

/// <summary>Brings the zombie to the obstacle it picked; the blows are melee attacks aimed at the obstacle.</summary>
public class GOAPActionDestroyObject : GOAPAction
{
    /// <summary>Within this squared distance of the obstacle the zombie always walks.</summary>
    public const float WalkNearSqr = 16f;

    public AgentActionGoToBase? Action;
    public Vector3 Position;
    public float Delay;
    public float NextPathRecalcTime;
    public E_MotionType MotionType = E_MotionType.Walk;

    public GOAPActionDestroyObject(AgentHuman owner) : base(E_GOAPAction.DestroyObject, owner)
    {
    }

    protected override bool CanRenew => true;

    /// <summary>
    /// Gives each field declared here the value it has in a new instance; a field added to the
    /// class needs a line here too.
    /// </summary>
    protected override void RenewFields()
    {
        Action = null;
        Position = default;
        Delay = 0f;
        NextPathRecalcTime = 0f;
        MotionType = E_MotionType.Walk;
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.InWeaponRange, true);
        WorldEffects.SetWSProperty(E_PropKey.DestroyObject, false);
        WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
        Cost = 1f;
        Precedence = 15;
        Interruptible = true;
    }

    public void SetMotionType()
    {
        // Berserk means Run here, while GOAPActionGoToWeaponRange maps it to Walk. An unlisted
        // skill is drawn at random on every call.
        MotionType = Owner.BlackBoard.MovementSkill switch
        {
            F_MovementSkill.Walk => E_MotionType.Walk,
            F_MovementSkill.Run or F_MovementSkill.Berserk => E_MotionType.Run,
            _ => Random.Range(0, 2) == 0 ? E_MotionType.Run : E_MotionType.Walk,
        };
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning) => ActionSupport.Key(Owner, E_PropKey.DestroyObject);

    public override void Activate()
    {
        base.Activate();
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, false);
        Owner.WorldState.SetWSProperty(E_PropKey.Berserk, false);
        SetMotionType();
        Delay = 0f;
        NextPathRecalcTime = 0f;
    }

    public override void Update()
    {
        BlackBoard bb = Owner.BlackBoard;
        if (!Owner.IsAlive || bb.ImportantObject is null) return;
        // A positive Delay, in seconds, suspends steering. The call that brings it to zero or
        // below still returns, so movement resumes one Update later.
        if (Delay > 0f)
        {
            Delay -= Time.deltaTime;
            return;
        }
        if (bb.ActionPointOn) return;
        // The cast yields null for any other kind of object, and both GoTo and CrawlTo give up on
        // null.
        var obj = bb.ImportantObject as DestructibleObject;
        if (ActionSupport.Pose(Owner) != E_BodyPose.Stand) CrawlTo(obj);
        else GoTo(obj);
    }

    private Vector3 TargetPoint(DestructibleObject obj) => obj.GetAttackPoint(Owner) is { } point ? point.position : obj.transform.position;

    private void GoTo(DestructibleObject? obj)
    {
        if (obj is null || !obj || obj.m_GameObj is null) return;
        Position = TargetPoint(obj);
        float d2;
        bool reselect;
        if (Action != null && Action.IsActive())
        {
            d2 = Vector3.DistanceSquared(Owner.Position, Action.FinalPosition);
            // Compared before the near rule below. When that rule changes the motion during a
            // throttled call, the next call sees the mismatch and asks for a new move animation.
            reselect = MotionType != Action.Motion;
        }
        else
        {
            d2 = Vector3.DistanceSquared(Owner.Position, Position);
            reselect = true;
        }
        // Squared on both sides, so 16 means closer than 4 units. Within this class only
        // SetMotionType can choose Run again.
        if (d2 < WalkNearSqr) MotionType = E_MotionType.Walk;
        float now = LevelTime.Now;
        if (NextPathRecalcTime > now) return;
        // After an order at 10.0, calls before 10.5 return above. The time is stamped before the
        // factory is asked, so a failed creation waits as well.
        NextPathRecalcTime = now + 0.5f;
        if (AgentActionFactory.Create(AgentActionFactory.E_Type.Goto) is not AgentActionGoTo order) return;
        order.FinalPosition = Position;
        order.MoveType = E_MoveType.Forward;
        order.Motion = MotionType;
        order.MinDistance = Owner.BlackBoard.DestructibleObjectRange;
        order.ReselectMoveAnim = reselect;
        order.DontChangeParameters = false;
        ActionSupport.StopAtTarget(Owner);
        if (Owner.BlackBoard.Desires.LookAtTarget) order.LookTarget = obj.transform;
        Action = order;
        Owner.BlackBoard.ActionAdd(order);
    }

    private void CrawlTo(DestructibleObject? obj)
    {
        // An active crawl order is left to finish, so its target point is not refreshed on the
        // way.
        if (obj is null || !obj || (Action != null && Action.IsActive())) return;
        Position = TargetPoint(obj);
        Action = ActionSupport.Crawl(Owner, Position, obj.transform, false);
    }

    public override bool IsActionComplete()
    {
        if (Owner.BlackBoard.ActionPointOn) return false;
        if (!ActionSupport.Key(Owner, E_PropKey.DestroyObject)) return true;
        if (Vector3.Distance(Owner.Position, Position) < Owner.BlackBoard.DestructibleObjectRange) return true;
        return Action != null && Action.IsSuccess();
    }

    public override bool ValidateAction() => Action == null || !Action.IsFailed();

    public override void Deactivate()
    {
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        if (Action != null && Action.IsActive()) ActionSupport.Idle(Owner);
        Action = null;
        base.Deactivate();
    }
}

/*
 * Implements actions that move, hold or displace an agent in answer to danger, events or patrol
 * orders. Where a planning check finds something, such as a retreat point, a remembered fact or a
 * free side, it stores it in a field that Activate later reads, so both must run on the same
 * instance. Activate usually passes an order to the blackboard; completion then follows that
 * order, a timer or a live value such as fear. Deactivate lets go of the order and resets the
 * world state keys the action answers for. SpareSupport holds the vector and cover helpers shared
 * between the classes.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Agents;

// Behaviours the factory can build for any agent although no kind is given them: retreating, checking where the
// enemy was lost, lying knocked down, teleporting, dodging, patrolling and being suppressed.

/// <summary>Retreats to a planned point away from the dangerous enemy, firing while enraged.</summary>
public class GOAPActionFallback : GOAPAction
{
    public AgentActionGoTo? Action;
    public Vector3 FinalPos;
    public AgentHuman? DangerousEnemy;

    public GOAPActionFallback(AgentHuman owner) : base(E_GOAPAction.Fallback, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
        Cost = 2f;
        Precedence = 30;
        Interruptible = true;
    }

    public override void SetPlanWSPreconditions(WorldState goalState)
    {
        base.SetPlanWSPreconditions(goalState);
        // An agent in cover gets the extra requirement of being out of it, so leaving cover must
        // be planned before the retreat.
        SpareSupport.LeaveCover(Owner, goalState);
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning)
    {
        if (!planning) return true;
        // Remembered here because Activate uses the same enemy as its look target.
        DangerousEnemy = Owner.BlackBoard.DangerousEnemy;
        if (DangerousEnemy is null) return false;
        if (current?.GetWSProperty(E_PropKey.TargetNode) is not { } node) return false;
        FinalPos = node.GetVector();
        Vector3 away = SpareSupport.Unit(FinalPos - Owner.Position);
        Vector3 enemy = SpareSupport.Unit(DangerousEnemy.Position - Owner.Position);
        // The retreat must point at least 120 degrees away from the enemy. With the enemy straight
        // ahead, a point straight behind gives -1 and passes, while one directly to the side gives
        // 0 and is refused. A node at the agent's own position also gives 0.
        return Vector3.Dot(away, enemy) <= -0.5f;
    }

    public override void Activate()
    {
        base.Activate();
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.Goto) as AgentActionGoTo;
        if (Action is null) return;
        // Moving backward with the enemy as look target lets the agent retreat while facing it.
        Action.MoveType = E_MoveType.Backward;
        Action.Motion = E_MotionType.Run;
        Action.LookTarget = DangerousEnemy?.Transform;
        Action.FinalPosition = FinalPos;
        Owner.BlackBoard.ActionAdd(Action);
    }

    public override void Update()
    {
        BlackBoard bb = Owner.BlackBoard;
        // This setup leaves the trigger as it is; Update neither presses nor releases it.
        if (bb.CombatSetup.DontFireWhenRunning) return;
        // Between 50 and 70 the trigger keeps its last state, which stops it from flickering. At
        // rage 60 the agent goes on firing if it came down from 75 and stays quiet if it rose from
        // 45.
        if (bb.Rage > 70f) bb.Desires.WeaponTriggerOn = true;
        else if (bb.Rage < 50f) bb.Desires.WeaponTriggerOn = false;
    }

    public override bool IsActionComplete() => Action is not null && Action.IsSuccess();

    public override bool ValidateAction() => Action is null || !Action.IsFailed();

    public override void Deactivate()
    {
        base.Deactivate();
        if (Action is not null && Action.IsActive()) ActionSupport.Idle(Owner);
        Action = null;
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        // Update may have left the trigger on, and nothing else in this action would release it
        // after the retreat.
        Owner.BlackBoard.Desires.WeaponTriggerOn = false;
    }
}

/// <summary>Walks to where the enemy was lost for a few seconds.</summary>
public class GOAPActionCheckLostEnemy : GOAPAction
{
    public AgentActionGoTo? Action;
    public AgentHuman? Target;
    public Fact? CheckingFact;
    public NavMeshPath? Path;
    public Vector3 FinalPos;
    public float EndOfAction;

    public GOAPActionCheckLostEnemy(AgentHuman owner) : base(E_GOAPAction.CheckLostEnemy, owner)
    {
    }

    public override void InitAction()
    {
        WorldPreconditions.SetWSProperty(E_PropKey.CoverState, E_CoverState.None);
        WorldEffects.SetWSProperty(E_PropKey.Event, E_EventTypes.None);
        Cost = 1f;
        Precedence = 70;
        Interruptible = true;
        // One path object is created here and refilled by each check, so planning doesn't allocate
        // a new one every time.
        Path = new NavMeshPath();
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning)
    {
        // Seeing the enemy makes the search pointless; ValidateAction repeats this test to end a
        // walk already begun.
        if (ActionSupport.Key(Owner, E_PropKey.SeeEnemy)) return false;
        CheckingFact = Owner.Memory.GetValidFact(E_EventTypes.EnemyLost);
        if (CheckingFact is null) return false;
        // Closer than one unit counts as already being there, so there is nothing to walk to.
        if (Vector3.DistanceSquared(Owner.Position, CheckingFact.m_Pos) < 1f) return false;
        // Uses the agent's own permitted areas when it has a navigation agent, and all areas
        // otherwise.
        int mask = Owner.NavMeshAgent is { } nav ? nav.areaMask : NavMesh.AllAreas;
        if (Path is null || !NavMesh.CalculatePath(Owner.Position, CheckingFact.m_Pos, mask, Path) || Path.corners.Length == 0) return false;
        // Heads for the end of the calculated path instead of the raw remembered position.
        // Indexing from the end is valid because an empty path was refused above.
        FinalPos = Path.corners[^1];
        return true;
    }

    public override void Activate()
    {
        base.Activate();
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.Goto) as AgentActionGoTo;
        if (Action is not null)
        {
            Action.MoveType = E_MoveType.Forward;
            Action.Motion = E_MotionType.Walk;
            Action.FinalPosition = FinalPos;
            Owner.BlackBoard.ActionAdd(Action);
        }
        // Set even when no order was made, so the action still ends after 3.2 to 5.4 seconds.
        EndOfAction = LevelTime.Now + Random.Range(3.2f, 5.4f);
    }

    public override bool IsActionComplete() => LevelTime.Now > EndOfAction || (Action is not null && Action.IsSuccess());

    public override bool ValidateAction() => !ActionSupport.Key(Owner, E_PropKey.SeeEnemy) && (Action is null || !Action.IsFailed());

    public override void Deactivate()
    {
        // The event is cleared only if it is still the one being checked; a different event that
        // arrived during the walk is kept for other actions.
        if (CheckingFact is not null && Owner.WorldState.GetWSProperty(E_PropKey.Event)?.GetEvent() == CheckingFact.m_Event)
            Owner.WorldState.SetWSProperty(E_PropKey.Event, E_EventTypes.None);
        CheckingFact = null;
        Action = null;
        ActionSupport.Idle(Owner);
        base.Deactivate();
    }
}

/// <summary>Lies knocked down until hurt or killed; issues no order of its own.</summary>
public class GOAPActionKnockdown : GOAPAction
{
    public AgentActionKnockdown? Action;

    public GOAPActionKnockdown(AgentHuman owner) : base(E_GOAPAction.Knockdown, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.Event, E_EventTypes.None);
        Cost = 1f;
        Precedence = 100;
        Interruptible = false;
    }

    /// <summary>
    /// Reads the live event key, not the planned state, so only an agent that is knocked down right
    /// now and still alive qualifies.
    /// </summary>
    public override bool ValidateContextPreconditions(WorldState? current, bool planning) =>
        Owner.WorldState.GetWSProperty(E_PropKey.Event)?.GetEvent() == E_EventTypes.Knockdown && Owner.IsAlive;

    public override void Activate()
    {
        base.Activate();
        Action = null;
    }

    public override void Update()
    {
        E_EventTypes e = Owner.WorldState.GetWSProperty(E_PropKey.Event)?.GetEvent() ?? E_EventTypes.None;
        // Only an injury or death is handled; a missing key is read as None and changes nothing.
        if (e is not (E_EventTypes.EnemyInjuredMe or E_EventTypes.Died)) return;
        // Emptying the event keeps the next Update from handling the same injury again.
        Owner.WorldState.SetWSProperty(E_PropKey.Event, E_EventTypes.None);
        Owner.BlackBoard.DontUpdate = true;
    }

    public override bool IsActionComplete() => Action is not null && !Action.IsActive();

    public override bool ValidateAction() => Action is null || !Action.IsFailed();

    public override void Deactivate()
    {
        Action = null;
        base.Deactivate();
        Owner.WorldState.SetWSProperty(E_PropKey.Event, E_EventTypes.None);
    }
}

/// <summary>Jumps to the destination the teleport goal chose.</summary>
public class GOAPActionTeleport : GOAPActionOn<AgentActionTeleport>
{
    public GOAPActionTeleport(AgentHuman owner) : base(E_GOAPAction.Teleport, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.Teleport, false);
        // Tells the planner that a teleport also takes the agent out of cover.
        WorldEffects.SetWSProperty(E_PropKey.CoverState, E_CoverState.None);
        Cost = 1f;
        Precedence = 90;
        Interruptible = false;
    }

    public override void Activate()
    {
        base.Activate();
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.Teleport) as AgentActionTeleport;
        if (Action is null) return;
        // Destination and rotation are read from the desires at activation, so they must be set
        // before the action starts.
        Action.Destination = Owner.BlackBoard.Desires.TeleportDestination;
        Action.Rotation = Owner.BlackBoard.Desires.TeleportRotation;
        Owner.BlackBoard.ActionAdd(Action);
    }

    public override void Deactivate()
    {
        base.Deactivate();
        Action = null;
        Owner.WorldState.SetWSProperty(E_PropKey.Teleport, false);
        // Releases Stop, although this action doesn't set it itself.
        Owner.BlackBoard.Stop = false;
    }
}

/// <summary>Sidesteps to a free side while the enemy aims at the agent or just hurt it.</summary>
public class GOAPActionDodgeStrafe : GOAPAction
{
    /// <summary>
    /// Distance in units that must be clear on a side before the agent strafes there.
    /// </summary>
    public const float StrafeReach = 2f;

    public AgentActionDodgeStrafe? Action;
    public E_StrafeDirection StrafeDirection;

    public GOAPActionDodgeStrafe(AgentHuman owner) : base(E_GOAPAction.DodgeStrafe, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.InDodge, true);
        Cost = 5f;
        Precedence = 70;
        Interruptible = true;
    }

    private bool Free(E_StrafeDirection side)
    {
        // Relies on the caller having checked the navigation agent; ValidateContextPreconditions
        // does so before any side is tried.
        NavMeshAgent nav = Owner.NavMeshAgent!;
        Vector3 right = Owner.Right;
        Vector3 to = Owner.Position + (side == E_StrafeDirection.Left ? -right : right) * StrafeReach;
        // The raycast returns true when it meets an edge of the nav mesh, so a side is free when
        // nothing is hit. An agent at X 5 whose right is +X probes X 3 for left and X 7 for right.
        return !nav.Raycast(to, out _);
    }

    /// <summary>
    /// Takes the first free side in the order given, so the argument order is the preference.
    /// StrafeDirection changes only on success.
    /// </summary>
    private bool TryFirst(params E_StrafeDirection[] sides)
    {
        foreach (E_StrafeDirection side in sides)
        {
            if (!Free(side)) continue;
            StrafeDirection = side;
            return true;
        }
        return false;
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning)
    {
        if (Owner.NavMeshAgent is not { enabled: true }) return false;
        if (!ActionSupport.Key(Owner, E_PropKey.LookingAtTarget)) return false;
        // Being aimed at now is enough; otherwise a still valid memory of an injury is needed.
        if (!ActionSupport.Key(Owner, E_PropKey.EnemyLookingAtMe) && Owner.Memory.GetValidFact(E_EventTypes.EnemyInjuredMe) is null) return false;
        // A positive dot means the enemy faces toward the agent's right, so left is tried first
        // and right is the fallback. With right at +X, an enemy facing (0.2, 0, -0.98) gives 0.2.
        // For zero or less only right is tried.
        if (Owner.BlackBoard.VisibleTarget is { } target)
            return Vector3.Dot(target.Forward, Owner.Right) > 0f
                ? TryFirst(E_StrafeDirection.Left, E_StrafeDirection.Right)
                : TryFirst(E_StrafeDirection.Right);
        // Without a visible target a draw picks the preference: below 51 only right is tried,
        // otherwise left and then right.
        return Random.Range(0, 100) < 51 ? TryFirst(E_StrafeDirection.Right) : TryFirst(E_StrafeDirection.Left, E_StrafeDirection.Right);
    }

    public override void Activate()
    {
        base.Activate();
        Owner.BlackBoard.Desires.WeaponTriggerOn = false;
        // Marks the dodge in the live state for as long as the action runs; Deactivate clears it.
        Owner.WorldState.SetWSProperty(E_PropKey.InDodge, true);
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.DodgeStrafe) as AgentActionDodgeStrafe;
        if (Action is null) return;
        Action.StrafeDirection = StrafeDirection;
        Action.Motion = E_MotionType.Run;
        Action.AnimationDriven = true;
        Owner.BlackBoard.ActionAdd(Action);
    }

    /// <summary>
    /// A missing order counts as complete, so a failed creation ends the dodge at once. Any ended
    /// order does too, whether it succeeded or not.
    /// </summary>
    public override bool IsActionComplete() => Action is null || !Action.IsActive();

    public override bool ValidateAction() => Action is null || !Action.IsFailed();

    public override void Deactivate()
    {
        Owner.WorldState.SetWSProperty(E_PropKey.InDodge, false);
        Action = null;
        base.Deactivate();
    }
}

/// <summary>Walks aside to a sampled position after a hit.</summary>
public class GOAPActionDodgeStrafeWalk : GOAPActionOn<AgentActionGoTo>
{
    public Vector3 FinalPos;

    public GOAPActionDodgeStrafeWalk(AgentHuman owner) : base(E_GOAPAction.DodgeStrafeWalk, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.InDodge, true);
        Cost = 5f;
        Precedence = 70;
        Interruptible = true;
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning)
    {
        if (Owner.NavMeshAgent is not { enabled: true }) return false;
        if (!ActionSupport.Key(Owner, E_PropKey.LookingAtTarget)) return false;
        // Unlike GOAPActionDodgeStrafe, this needs the injury to be the current event; a memory of
        // it isn't enough.
        if (Owner.WorldState.GetWSProperty(E_PropKey.Event)?.GetEvent() != E_EventTypes.EnemyInjuredMe) return false;
        if (Owner.BlackBoard.AiRecon is not { } recon) return false;
        // Both sides are sampled with the same settings before choosing. If both offer a position
        // a draw decides, if one does it is taken, and if neither does the action is refused.
        var right = recon.GetBestPositionInDirection(Owner.Right, 3f, 3f);
        var left = recon.GetBestPositionInDirection(-Owner.Right, 3f, 3f);
        var pick = right is not null && left is not null ? (Random.Range(0, 100) <= 49 ? right : left) : right ?? left;
        if (pick is null) return false;
        FinalPos = pick.Position;
        return true;
    }

    public override void Activate()
    {
        base.Activate();
        Owner.BlackBoard.Desires.WeaponTriggerOn = false;
        Owner.WorldState.SetWSProperty(E_PropKey.InDodge, true);
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.Goto) as AgentActionGoTo;
        if (Action is null) return;
        Action.Motion = E_MotionType.Walk;
        Action.FinalPosition = FinalPos;
        // Keeps the agent turned to its enemy while stepping aside; with no dangerous enemy there
        // is no look target.
        Action.LookTarget = Owner.BlackBoard.DangerousEnemy?.Transform;
        Owner.BlackBoard.ActionAdd(Action);
    }

    public override bool ValidateAction() => Action is null || !Action.IsFailed();

    public override void Deactivate()
    {
        Owner.WorldState.SetWSProperty(E_PropKey.InDodge, false);
        Action = null;
        base.Deactivate();
    }
}

/// <summary>Walks round the desires' patrol points for ever.</summary>
public class GOAPActionPatrol : GOAPAction
{
    public AgentActionGoTo? Action;
    /// <summary>
    /// Index of the next point to order. Activate and Deactivate leave it alone, so an interrupted
    /// patrol goes on with the point after the last one ordered.
    /// </summary>
    public int CurrentPatrolPoint;

    public GOAPActionPatrol(AgentHuman owner) : base(E_GOAPAction.Patrol, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.Patrol, false);
        Cost = 5f;
        Precedence = 70;
        Interruptible = true;
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning) =>
        !planning || Owner.BlackBoard.Desires.PatrolPoints.Count > 0;

    public override void Activate()
    {
        base.Activate();
        GoToNext();
    }

    /// <summary>Orders the walk to the current point and moves the index on, round to the start.</summary>
    public void GoToNext()
    {
        List<GameObject> points = Owner.BlackBoard.Desires.PatrolPoints;
        if (points.Count == 0) return;
        // The list belongs to the desires and may have shrunk since the last call: index 4 with
        // three points left starts again at 0.
        if (CurrentPatrolPoint >= points.Count) CurrentPatrolPoint = 0;
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.Goto) as AgentActionGoTo;
        if (Action is not null)
        {
            Action.MoveType = E_MoveType.Forward;
            Action.Motion = E_MotionType.Walk;
            Action.FinalPosition = points[CurrentPatrolPoint].transform.position;
            Action.DontChangeParameters = true;
            Action.UseNavMeshAgentRotation = true;
            Owner.BlackBoard.ActionAdd(Action);
        }
        // Three points are visited as 0, 1, 2, 0. An empty list has returned above, so the
        // remainder never divides by zero.
        CurrentPatrolPoint = (CurrentPatrolPoint + 1) % points.Count;
    }

    public override void Update()
    {
        // Only a successful walk leads to the next point; a failed one is caught by
        // ValidateAction.
        if (Action is not null && Action.IsSuccess()) GoToNext();
    }

    /// <summary>
    /// A patrol has no end of its own. It stops when its order fails or when the planner replaces
    /// it, which Interruptible allows.
    /// </summary>
    public override bool IsActionComplete() => false;

    public override bool ValidateAction() => Action is null || !Action.IsFailed();

    public override void Deactivate()
    {
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        if (Action is not null && Action.IsActive()) ActionSupport.Idle(Owner);
        Action = null;
        base.Deactivate();
    }
}

/// <summary>Stands still for a moment while fear is high.</summary>
public class GOAPActionSuppressed : GOAPAction
{
    /// <summary>
    /// Level time after which the pause ends, not a remaining duration.
    /// </summary>
    public float TimeToEnd;

    public GOAPActionSuppressed(AgentHuman owner) : base(E_GOAPAction.Suppressed, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.Idling, true);
        Cost = 1f;
        Precedence = 0;
        Interruptible = true;
    }

    public override void SetPlanWSPreconditions(WorldState goalState)
    {
        base.SetPlanWSPreconditions(goalState);
        // While the enemy is in sight, the plan must first have the agent face it.
        if (ActionSupport.Key(Owner, E_PropKey.SeeEnemy)) goalState.SetWSProperty(E_PropKey.LookingAtTarget, true);
    }

    public override void Activate()
    {
        base.Activate();
        ActionSupport.Idle(Owner);
        TimeToEnd = LevelTime.Now + Random.Range(1.5f, 3f);
    }

    /// <summary>
    /// Dividing by 100 puts the limit at a fear of 25: at 20 the pause ends early, at exactly 25 it
    /// goes on until the timer runs out.
    /// </summary>
    public override bool IsActionComplete() => LevelTime.Now > TimeToEnd || Owner.BlackBoard.Fear / 100f < 0.25f;
}

/// <summary>Walks by animation to the target node, the step chosen by the angle to it.</summary>
public class GOAPActionShielderGoTo : GOAPAction
{
    public AgentActionGoToByAnim? Action;

    public GOAPActionShielderGoTo(AgentHuman owner) : base(E_GOAPAction.ShielderGoto, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
        Cost = 1f;
        Precedence = 0;
        Interruptible = true;
    }

    public override void SolvePlanWSVariable(WorldState currentState, WorldState goalState)
    {
        base.SolvePlanWSVariable(currentState, goalState);
        // Carries the goal's node into the current state, which this action's planning check
        // requires to hold one.
        if (goalState.GetWSProperty(E_PropKey.TargetNode) is { } node) currentState.SetWSProperty(node);
    }

    public override void SetPlanWSPreconditions(WorldState goalState)
    {
        base.SetPlanWSPreconditions(goalState);
        SpareSupport.LeaveCover(Owner, goalState);
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning)
    {
        if (!planning) return true;
        // Refuses planning while the spawn action key is set; an action already planned is not
        // affected.
        if (ActionSupport.Key(Owner, E_PropKey.DoSpawnAction)) return false;
        return current?.GetWSProperty(E_PropKey.TargetNode) is not null;
    }

    /// <summary>The step towards a point at the given angles (degrees) to the agent's forward and right.</summary>
    public static E_MoveType MoveTypeFor(float angleToForward, float angleToRight) =>
        angleToForward < 45f ? E_MoveType.Forward
        : angleToForward > 135f ? E_MoveType.Backward
        : angleToRight < 45f ? E_MoveType.StrafeRight : E_MoveType.StrafeLeft;

    public override void Activate()
    {
        base.Activate();
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.GotoByAnim) as AgentActionGoToByAnim;
        if (Action is null) return;
        // The node is read again from the live world state here, not taken from planning. If it is
        // missing, the agent's own position is the target.
        Vector3 target = Owner.WorldState.GetWSProperty(E_PropKey.TargetNode)?.GetVector() ?? Owner.Position;
        Vector3 to = target - Owner.Position;
        // Height is dropped for the angles only; FinalPosition keeps the node's full position.
        to.Y = 0f;
        Action.FinalPosition = target;
        // A point 60 degrees off to the front right is 30 degrees from the right vector and gives
        // StrafeRight; the same on the left is 150 degrees from it and gives StrafeLeft. Exactly
        // 45 degrees from forward no longer counts as Forward.
        Action.MoveType = MoveTypeFor(AgentMath.AngleDegrees(Owner.Forward, to), AgentMath.AngleDegrees(Owner.Right, to));
        Owner.BlackBoard.ActionAdd(Action);
    }

    public override bool IsActionComplete() => Action is not null && Action.IsSuccess();

    public override bool ValidateAction() => Action is null || !Action.IsFailed();

    public override void Deactivate()
    {
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        if (Action is not null && Action.IsActive()) ActionSupport.Idle(Owner);
        if (Owner.BlackBoard.DangerousEnemy is { } enemy)
        {
            Vector3 d = enemy.Position - Owner.Position;
            d.Y = 0f;
            // Leaves the agent turning level toward its enemy after the walk. The length test is
            // needed because normalizing a zero vector gives NaN components, as when the enemy
            // stands directly above.
            if (d.LengthSquared() > 1e-8f) Owner.BlackBoard.Desires.Rotation = QuaternionUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }
        Action = null;
        base.Deactivate();
    }
}

/// <summary>Plays a critical injury out.</summary>
public class GOAPActionShielderCritInjury : GOAPActionOn<AgentActionInjuryCrit>
{
    public GOAPActionShielderCritInjury(AgentHuman owner) : base(E_GOAPAction.CritInjury, owner)
    {
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.CriticalInjury, false);
        Cost = 1f;
        Precedence = 0;
        Interruptible = false;
    }

    public override void Activate()
    {
        base.Activate();
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.InjuryCrit) as AgentActionInjuryCrit;
        if (Action is not null) Owner.BlackBoard.ActionAdd(Action);
    }

    public override void Deactivate()
    {
        // Cleared on every exit, so the injury does not stay pending in the live state.
        Owner.WorldState.SetWSProperty(E_PropKey.CriticalInjury, false);
        ActionSupport.Idle(Owner);
        Action = null;
        base.Deactivate();
    }
}

internal static class SpareSupport
{
    /// <summary>
    /// Returns zero for vectors shorter than about 0.00001, where normalizing could yield NaN. A
    /// dot product with that zero is 0, which GOAPActionFallback treats as a refusal.
    /// </summary>
    public static Vector3 Unit(Vector3 v) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;

    public static void LeaveCover(AgentHuman owner, WorldState goalState)
    {
        // Adds the requirement only when the live state names a real cover; a missing key or None
        // leaves the goal unchanged, so no needless step is planned.
        if (owner.WorldState.GetWSProperty(E_PropKey.CoverState)?.GetCoverState() is { } c && c != E_CoverState.None)
            goalState.SetWSProperty(E_PropKey.CoverState, E_CoverState.None);
    }
}

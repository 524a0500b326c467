/*
 * Picks a point for the zombie to face and requests the turn by writing a desired rotation to the
 * blackboard. ValidateContextPreconditions chooses TargetPos, preferring the obstacle, then the
 * dangerous enemy, then a remembered one. Activate turns that point into a level direction, so the
 * check has to run first on the same instance. The action ends on facing closely enough, on the
 * LookingAtTarget key or after one second.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Agents;

/// <summary>Turns the zombie toward its enemy, the obstacle it is to break, or where it last knew the enemy.</summary>
public class GOAPActionLookAtTarget : GOAPAction
{
    public Vector3 TargetDir;
    public Vector3 TargetPos;
    public float MaxActionTime;

    public GOAPActionLookAtTarget(AgentHuman owner) : base(E_GOAPAction.LookAtTarget, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        TargetDir = default;
        TargetPos = default;
        MaxActionTime = 0f;
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.LookingAtTarget, true);
        Cost = 1f;
        Precedence = 95;
        Interruptible = true;
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning)
    {
        BlackBoard bb = Owner.BlackBoard;
        if (ActionSupport.Key(Owner, E_PropKey.DestroyObject))
        {
            if (bb.ImportantObject is not DestructibleObject obj)
            {
                DebugText("look at target object FAILED - no destroy object");
                return false;
            }
            if (obj.GetAttackPoint(Owner) is { } point)
            {
                // Aims one forward vector short of the attack point: a point at X 5 facing +X
                // gives X 4.
                TargetPos = point.position - point.forward;
            }
            else
            {
                Vector3 at = obj.transform.position;
                // Steps one unit from the object toward the owner: object at X 10, owner at X 0,
                // gives X 9.
                TargetPos = at - AgentMath.NormalizedOrZero(at - Owner.Position);
            }
            DebugText("look at target object");
            return true;
        }
        if (bb.DangerousEnemy is { } enemy)
        {
            TargetPos = enemy.Position;
            return true;
        }
        // A lost enemy takes precedence over one hiding in cover.
        Fact? fact = Owner.Memory.GetValidFact(E_EventTypes.EnemyLost) ?? Owner.Memory.GetValidFact(E_EventTypes.EnemyHideInCover);
        if (fact?.Agent is null)
        {
            DebugText("look at target object FAILED - no info about enemy");
            return false;
        }
        TargetPos = fact.Agent.Position;
        DebugText("look at enemy");
        return true;
    }

    public override void Activate()
    {
        base.Activate();
        TargetPos.Y = 0f;
        Vector3 p = Owner.Position;
        // Height is left out so that the turn is only about the vertical axis.
        TargetDir = AgentMath.NormalizedOrZero(new Vector3(TargetPos.X - p.X, 0f, TargetPos.Z - p.Z));
        Owner.BlackBoard.Desires.Rotation = AgentMath.LookRotation(TargetDir);
        MaxActionTime = LevelTime.Now + 1f;
    }

    public override bool IsActionComplete()
    {
        // For unit vectors 0.95 is an angle of about 18 degrees. A zero TargetDir gives 0, leaving
        // the key or the timer to end the action.
        return Vector3.Dot(TargetDir, Owner.Forward) > 0.95f
            || ActionSupport.Key(Owner, E_PropKey.LookingAtTarget)
            || LevelTime.Now > MaxActionTime;
    }

    public override bool ValidateAction() => ActionSupport.Key(Owner, E_PropKey.SeeEnemy);

    private void DebugText(string text)
    {
        if (Owner.debugGOAP) AgentLog.Info(Stamp() + " " + text);
    }
}

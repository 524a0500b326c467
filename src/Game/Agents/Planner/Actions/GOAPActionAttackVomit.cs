/*
 * Plans and plays a ranged attack that agents take in turns, through a static time shared by all
 * instances. Validation checks that lock along with contest, pose and injury; Activate renews the
 * lock and queues the order, and the action lasts as long as that order is active.
 */
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>The ranged spit; after any agent starts one, nobody may start another for 5 s.</summary>
public class GOAPActionAttackVomit : GOAPAction
{
    public const float GlobalLock = 5f;

    /// <summary>Level time before which no agent may start a vomit attack.</summary>
    public static float TimeAllowed;

    public AgentActionAttackVomit? Action;

    public GOAPActionAttackVomit(AgentHuman owner) : base(E_GOAPAction.AttackVomit, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        Action = null;
    }

    public override void InitAction()
    {
        WorldPreconditions.SetWSProperty(E_PropKey.InVomitRange, true);
        WorldPreconditions.SetWSProperty(E_PropKey.Contest, false);
        WorldEffects.SetWSProperty(E_PropKey.KillTarget, true);
        Cost = 1f;
        Precedence = 20;
        Interruptible = false;
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning)
    {
        if (ActionSupport.VisibleTargetInContest(Owner)) return false;
        // A start at 40 s blocks others until 45 s; at exactly 45 the test lets them through.
        if (LevelTime.Now < TimeAllowed) return false;
        if (ActionSupport.Pose(Owner) != E_BodyPose.Stand) return false;
        return !ActionSupport.PlayingInjury(Owner);
    }

    public override void Activate()
    {
        base.Activate();
        float now = LevelTime.Now;
        // Taken before the order is created, so the lock holds even when the factory returns
        // nothing.
        TimeAllowed = now + GlobalLock;
        // A second delay of 5 to 10 s, kept on this agent's own BlackBoard, unlike the shared
        // lock.
        Owner.BlackBoard.NextVomitTime = now + Random.Range(5f, 10f);
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.AttackVomit) as AgentActionAttackVomit;
        if (Action == null) return;
        Action.AttackDir = Owner.BlackBoard.FireDir;
        Action.WeaponAction = E_WeaponAction.Vomit;
        Owner.BlackBoard.ActionAdd(Action);
    }

    /// <summary>
    /// A missing order counts as complete, so a failed creation does not leave the action waiting.
    /// </summary>
    public override bool IsActionComplete() => Action == null || !Action.IsActive();

    public override bool ValidateAction() => !ActionSupport.PlayingInjury(Owner);

    public override void Deactivate()
    {
        ActionSupport.Idle(Owner);
        Action = null;
        base.Deactivate();
    }
}

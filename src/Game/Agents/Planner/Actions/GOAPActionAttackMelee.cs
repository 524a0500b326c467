/*
 * Plans and plays a single melee swing. Validation refuses it during a contest or an injury
 * animation; Activate then picks the arm from the limbs still attached and queues the order, and
 * Deactivate sends the agent back to idle.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Enemies;

namespace Rotmarch.Game.Agents;

/// <summary>One swing at the enemy in reach; it always finishes once started.</summary>
public class GOAPActionAttackMelee : GOAPActionOn<AgentActionAttackMelee>
{
    public GOAPActionAttackMelee(AgentHuman owner) : base(E_GOAPAction.AttackMelee, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        Action = null;
    }

    public override void InitAction()
    {
        // The swing itself neither turns nor moves the agent, so other actions must first bring
        // about the facing and the range.
        WorldPreconditions.SetWSProperty(E_PropKey.LookingAtTarget, true);
        WorldPreconditions.SetWSProperty(E_PropKey.InWeaponRange, true);
        WorldPreconditions.SetWSProperty(E_PropKey.Contest, false);
        WorldEffects.SetWSProperty(E_PropKey.KillTarget, true);
        Cost = 1f;
        Precedence = 10;
        // Guards against interruption only; ValidateAction can still reject a running swing when
        // an injury animation plays.
        Interruptible = false;
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning)
    {
        return !ActionSupport.VisibleTargetInContest(Owner) && !ActionSupport.PlayingInjury(Owner);
    }

    public override void Activate()
    {
        base.Activate();
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.AttackMelee) as AgentActionAttackMelee;
        if (Action == null) return;
        Action.AttackDir = Owner.BlackBoard.FireDir;
        Action.WeaponAction = ChooseWeaponAction();
        Owner.BlackBoard.ActionAdd(Action);
    }

    public E_WeaponAction ChooseWeaponAction()
    {
        ComponentEnemy enemy = ActionSupport.Enemy(Owner);
        // The integer Random.Range excludes its upper bound, so the coin is 0 or 1, and it counts
        // only while both arms are intact.
        return ActionSupport.WeaponActionFor(enemy.IsLimbDecapitated(E_BodyPart.LeftArm), enemy.IsLimbDecapitated(E_BodyPart.RightArm), Random.Range(0, 2));
    }

    public override bool ValidateAction() => !ActionSupport.PlayingInjury(Owner);

    public override void Deactivate()
    {
        // Queued whether or not the swing is still running.
        ActionSupport.Idle(Owner);
        Action = null;
        base.Deactivate();
    }
}

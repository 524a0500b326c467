/*
 * Hands the clip name and invulnerability flag found in the blackboard's desires to a
 * play-animation order, and withdraws the request when the action ends.
 */
namespace Rotmarch.Game.Agents;

/// <summary>Plays the clip some other part of the game asked for with <see cref="AgentHuman.PlayAnim"/>.</summary>
public class GOAPActionPlayAnim : GOAPActionOn<AgentActionPlayAnim>
{
    public GOAPActionPlayAnim(AgentHuman owner) : base(E_GOAPAction.PlayAnim, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        Action = null;
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.PlayAnim, false);
        Cost = 1f;
        Precedence = 0;
        Interruptible = true;
    }

    public override void Activate()
    {
        base.Activate();
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.PlayAnim) as AgentActionPlayAnim;
        if (Action == null) return;
        Action.AnimName = Owner.BlackBoard.Desires.Animation;
        Action.Invulnerable = Owner.BlackBoard.Desires.Invulnerable;
        Owner.BlackBoard.ActionAdd(Action);
    }

    public override void Deactivate()
    {
        // Cleared however the action ended, even if no order was created; otherwise the request
        // would stay set in the live state.
        Owner.WorldState.SetWSProperty(E_PropKey.PlayAnim, false);
        // Idle is requested without looking at the order's state, unlike in the walking actions.
        ActionSupport.Idle(Owner);
        Action = null;
        base.Deactivate();
    }
}

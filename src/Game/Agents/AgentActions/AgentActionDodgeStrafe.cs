/*
 * Carries a sideways dodge. Reset clears only AnimationDriven, so direction, motion and final
 * position are the caller's to set each time.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionDodgeStrafe : AgentAction
{
    public E_StrafeDirection StrafeDirection;
    public E_MotionType Motion;
    public bool AnimationDriven;
    public System.Numerics.Vector3 FinalPos;

    public AgentActionDodgeStrafe() : base(AgentActionFactory.E_Type.DodgeStrafe)
    {
    }

    public override void Reset()
    {
        AnimationDriven = false;
    }
}

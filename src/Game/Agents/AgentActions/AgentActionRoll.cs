/*
 * Carries a roll's direction and optional target; Reset drops the target so an untargeted roll
 * inherits none.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionRoll : AgentAction
{
    public System.Numerics.Vector3 Direction;
    public AgentHuman? ToTarget;

    public AgentActionRoll() : base(AgentActionFactory.E_Type.Roll)
    {
    }

    public override void Reset()
    {
        ToTarget = null;
    }
}

/*
 * Carries the position and rotation an agent is to be placed at.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionTeleport : AgentAction
{
    public System.Numerics.Vector3 Destination;
    public System.Numerics.Quaternion Rotation;

    public AgentActionTeleport() : base(AgentActionFactory.E_Type.Teleport)
    {
    }
}

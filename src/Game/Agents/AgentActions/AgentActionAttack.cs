/*
 * Carries the direction of an attack; the caller sets it on each use.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionAttack : AgentAction
{
    public System.Numerics.Vector3 AttackDir;

    public AgentActionAttack() : base(AgentActionFactory.E_Type.Attack)
    {
    }
}

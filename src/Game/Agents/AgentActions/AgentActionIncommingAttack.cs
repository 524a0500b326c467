/*
 * Warns an agent of an attack, with its attacker and hit time.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionIncommingAttack : AgentAction
{
    public AgentHuman? Attacker;
    public float HitTime;

    public AgentActionIncommingAttack() : base(AgentActionFactory.E_Type.IncommingAttack)
    {
    }
}

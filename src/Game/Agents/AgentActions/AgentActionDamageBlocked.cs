/*
 * Tells an agent whose blow was blocked and whether the block broke; only BreakBlock returns to
 * its default on reuse.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionDamageBlocked : AgentAction
{
    public AgentHuman? Attacker;
    public bool BreakBlock;

    public AgentActionDamageBlocked() : base(AgentActionFactory.E_Type.DamageBlocked)
    {
    }

    public override void Reset()
    {
        BreakBlock = false;
    }
}

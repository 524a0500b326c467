/*
 * Names an animation to play and a three-way choice of invulnerability.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionPlayAnim : AgentAction
{
    public string? AnimName;
    public E_TriState Invulnerable;

    public AgentActionPlayAnim() : base(AgentActionFactory.E_Type.PlayAnim)
    {
    }
}

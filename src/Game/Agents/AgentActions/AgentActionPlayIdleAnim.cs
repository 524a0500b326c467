/*
 * Carries no data: the PlayIdleAnim type alone is the command.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionPlayIdleAnim : AgentAction
{
    public AgentActionPlayIdleAnim() : base(AgentActionFactory.E_Type.PlayIdleAnim)
    {
    }
}

/*
 * Carries no data: the Reload type alone is the command.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionReload : AgentAction
{
    public AgentActionReload() : base(AgentActionFactory.E_Type.Reload)
    {
    }
}

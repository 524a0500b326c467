/*
 * Carries no data: the Idle type alone is the command.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionIdle : AgentAction
{
    public AgentActionIdle() : base(AgentActionFactory.E_Type.Idle)
    {
    }
}

/*
 * Carries no data: the Move type alone is the command.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionMove : AgentAction
{
    public AgentActionMove() : base(AgentActionFactory.E_Type.Move)
    {
    }
}

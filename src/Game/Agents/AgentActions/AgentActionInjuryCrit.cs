/*
 * Carries no data: the InjuryCrit type alone is the command.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionInjuryCrit : AgentAction
{
    public AgentActionInjuryCrit() : base(AgentActionFactory.E_Type.InjuryCrit)
    {
    }
}

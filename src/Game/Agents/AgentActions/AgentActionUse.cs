/*
 * Carries the interaction object that an agent is to use.
 */
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Agents;

public class AgentActionUse : AgentAction
{
    public InteractionObject? InterObj;

    public AgentActionUse() : base(AgentActionFactory.E_Type.Use)
    {
    }
}

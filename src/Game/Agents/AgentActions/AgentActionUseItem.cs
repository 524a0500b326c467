/*
 * Commands use of an item; Reset makes not throwing the default.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionUseItem : AgentAction
{
    public bool Throw;

    public AgentActionUseItem() : base(AgentActionFactory.E_Type.UseItem)
    {
    }

    public override void Reset()
    {
        Throw = false;
    }
}

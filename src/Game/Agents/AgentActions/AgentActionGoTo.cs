/*
 * The walking go-to command: base defaults plus a flag to choose the move animation again, off by
 * default.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionGoTo : AgentActionGoToBase
{
    public bool ReselectMoveAnim;

    public AgentActionGoTo() : base(AgentActionFactory.E_Type.Goto)
    {
    }

    public override void Reset()
    {
        base.Reset();
        ReselectMoveAnim = false;
    }
}

/*
 * Carries the opponent and time of a contest, both set by the caller.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionContest : AgentAction
{
    public AgentHuman? Enemy;
    public float Time;

    public AgentActionContest() : base(AgentActionFactory.E_Type.Contest)
    {
    }
}

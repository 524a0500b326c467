/*
 * Accepts a report of a hit agent and does nothing.
 */
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Enemies;

public partial class ArenaDirector
{
    public void OnAgentHit(AgentHuman agent, E_BodyPart bodyPart, bool bodyPartRemoved)
    {
    }
}

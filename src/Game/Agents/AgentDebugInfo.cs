using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>A marker that agent templates may carry for debugging; it holds nothing.</summary>
public class AgentDebugInfo : Behaviour
{
}

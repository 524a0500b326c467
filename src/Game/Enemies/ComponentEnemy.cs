using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Enemies;

/// <summary>A zombie's component: its kind.</summary>
public partial class ComponentEnemy : Component
{
    public E_AgentType AgentType = E_AgentType.ZombieSlow1;
}

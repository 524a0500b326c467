using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Damage;

public partial class DestructibleObject
{
    public GameObject? m_GameObj => this ? gameObject : null;

    /// <summary>The attack point bound to the agent; none until objects carry attack points.</summary>
    public Transform? GetAttackPoint(AgentHuman agent) => null;
}

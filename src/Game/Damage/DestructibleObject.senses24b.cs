using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Damage;

/// <summary>What the zombies' eyes ask of an obstacle they may attack: whether it stands, who attacks it, where.</summary>
public partial class DestructibleObject : IImportantObject
{
    [NonSerialized] public readonly List<AgentHuman> RegisteredAgents = new();
    [NonSerialized] public readonly List<AttackPoint> AttackPoints = new();

    public bool IsAlive => m_RemainingHitPoints > 0f && this;

    public E_ImportantObjectType GetImportantObjectType() => E_ImportantObjectType.DestructibleObject;

    public GameObject? GetGameObject() => this ? gameObject : null;

    public int GetRegisteredAgentsCount() => RegisteredAgents.Count;

    public bool IsAgentRegistered(AgentHuman agent) => RegisteredAgents.Contains(agent);

    /// <summary>The attack point bound to the agent; with no agent, the first free one.</summary>
    public AttackPoint? FindAttackPoint(AgentHuman? agent)
    {
        for (var i = 0; i < AttackPoints.Count; i++)
            if (AttackPoints[i] is { } p && p && ReferenceEquals(p.RegisteredAgent, agent)) return p;
        return null;
    }
}

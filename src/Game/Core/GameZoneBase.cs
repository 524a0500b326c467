using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Core;

/// <summary>A part of a level with its enemies.</summary>
public class GameZoneBase
{
    public readonly List<AgentHuman> m_Enemies = new();

    public void AddEnemy(AgentHuman agent)
    {
        if (!m_Enemies.Contains(agent)) m_Enemies.Add(agent);
    }

    /// <summary>Tells every other agent of the zone within the radius, a little later each.</summary>
    public void SendFactToEnemies(AgentHuman owner, AgentHuman? attacker, E_EventTypes eventType, float radius, float lifetime, bool toFriends)
    {
        AgentHuman about = attacker ?? owner;
        float sqrRadius = radius * radius;
        for (int i = 0; i < m_Enemies.Count; i++)
        {
            AgentHuman agent = m_Enemies[i];
            if (ReferenceEquals(agent, owner)) continue;
            if (System.Numerics.Vector3.DistanceSquared(agent.Position, owner.Position) >= sqrRadius) continue;
            agent.AddFactToMemory(eventType, about, lifetime, Random.Range(0.3f, 0.6f));
        }
    }
}

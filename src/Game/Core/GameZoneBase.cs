using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;

namespace Rotmarch.Game.Core;

/// <summary>A part of a level with its enemies; the current one is the checkpoint's zone.</summary>
public class GameZoneBase : Behaviour
{
    public readonly List<AgentHuman> m_Enemies = new();

    private bool m_Enabled;

    public bool IsEnabled => m_Enabled;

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

    /// <summary>The zone becomes the current one and the checkpoint is written.</summary>
    public virtual void Enable()
    {
        m_Enabled = true;
        gameObject.SetActive(true);
        var mission = Mission.Instance;
        if (mission is null) return;
        mission.CurrentGameZone = this;
        Game.Instance?.Save_Save();
        mission.Save_Save();
    }

    public virtual void Disable()
    {
        m_Enabled = false;
    }

    /// <summary>The player walked in: a zone that is not yet current becomes current, the one before it is locked.</summary>
    public void PlayerEntered()
    {
        var mission = Mission.Instance;
        if (mission is null || ReferenceEquals(mission.CurrentGameZone, this)) return;
        Enable();
        mission.LockPrevGameZone();
    }

    /// <summary>The first enabled player spawn point of the zone.</summary>
    public Transform? PlayerSpawn
    {
        get
        {
            var points = GetComponentsInChildren<SpawnPointPlayer>(true);
            for (var i = 0; i < points.Length; i++)
                if (points[i].enabled) return points[i].transform;
            return null;
        }
    }

    /// <summary>Kills every living enemy of the zone.</summary>
    public void KillAllEnemies(AgentHuman? attacker)
    {
        for (var i = 0; i < m_Enemies.Count; i++)
            if (m_Enemies[i] is { } e && e && e.IsAlive) e.BlackBoard.Health = 0f;
    }
}

/// <summary>A zone the player enters through a trigger volume.</summary>
public class GameZone : GameZoneBase
{
    private void OnTriggerEnter(Collider other)
    {
        var player = Player.Player.Instance;
        if (player is null || !ReferenceEquals(other.gameObject, player.gameObject)) return;
        PlayerEntered();
    }
}

using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Enemies;

/// <summary>Where an enemy or the player comes into the level; it tells the level script when something spawned here.</summary>
[NESEvent("On Spawn")]
public class SpawnPoint : Behaviour
{
    public const float Size = 0.3f;
    public const float DefaultRespawnTime = 2f;
    public const float SnapRayLength = 5f;
    public const float SnapHeight = 0.6f;

    [NonSerialized] public NESController? m_NESController;
    [NonSerialized] private Transform? m_Transform;

    /// <summary>The spawn manager does not use the point again within this time.</summary>
    public float RespawnTime { get; set; } = DefaultRespawnTime;

    public Transform Transform => m_Transform ??= transform;

    protected virtual void Awake()
    {
        m_Transform = transform;
        RespawnTime = DefaultRespawnTime;
        m_NESController = NESController.Find(gameObject);
    }

    /// <summary>Called by the agent once it stands at the point.</summary>
    public void OnSpawn()
    {
        if (m_NESController is not null) m_NESController.SendGameEvent(this, "On Spawn");
    }

    /// <summary>An authoring aid: puts the point a little above the ground under it.</summary>
    public void SnapToGround()
    {
        if (Physics.Raycast(Transform.position, -Vector3.UnitY, out var hit, SnapRayLength)) Transform.position = hit.point + Vector3.UnitY * SnapHeight;
    }
}

/// <summary>A point enemies spawn at, optionally for some kinds only and only out of the player's sight.</summary>
public class SpawnPointEnemy : SpawnPoint
{
    public E_AgentType[]? m_AllowedTypes;
    public bool m_CheckVisibility;

    // Nothing to do per frame.
    private void Start() => enabled = false;
}

/// <summary>The player's start point in a game zone; only an enabled one counts.</summary>
public class SpawnPointPlayer : SpawnPoint
{
    /// <summary>Makes this the only enabled player point of the scene.</summary>
    [NESAction]
    public void UseAsStart()
    {
        var all = FindObjectsOfType<SpawnPointPlayer>(true);
        for (var i = 0; i < all.Length; i++) all[i].enabled = false;
        enabled = true;
    }
}

/*
 * Divides a level into zones, each with its enemies, its important objects and a list of children
 * switched along with it. GameZoneCommon keeps the child list and passes calls on to it;
 * GameZoneBase adds the enemy list with the searches, alerts and mass kill that use it; GameZone
 * adds the trigger, the state and the checkpoint. A GameZone collects children in Awake, finds its
 * player spawn in Start, then waits for the player's controller to enter its trigger, which calls
 * Enable. Reset puts it back to waiting. Dead agents can stay in the enemy list for a while, so
 * the searches test for life themselves.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>An object that a game zone enables, disables and resets with itself.</summary>
public interface IGameZoneChild
{
    /// <summary>
    /// Asked only when the zone enables its children. A child that answers false isn't turned on,
    /// yet still gets Disable and Reset with the rest.
    /// </summary>
    bool IsActivatedWithGameZone();
    void Enable();
    void Disable();
    void Reset();
}

/// <summary>A zone child that the zone collects by itself when it is created.</summary>
public interface IGameZoneChild_AutoRegister : IGameZoneChild
{
}

/// <summary>An object that offers itself to its zone and manages its own state.</summary>
public interface IGameZoneControledObject
{
    void Enable();
    void Disable();
    void Reset();
}

/// <summary>The controlled children of a zone.</summary>
public class GameZoneCommon : Behaviour
{
    public readonly List<IGameZoneChild> m_ControlledChilds = new();

    public void CollectChilds(bool inIncludeInactive)
    {
        var found = gameObject.GetComponentsInChildrenWithInterface<IGameZoneChild_AutoRegister>(inIncludeInactive);
        for (var i = 0; i < found.Length; i++) RegisterControllableObject(found[i]);
    }

    public void EnableChilds()
    {
        for (var i = 0; i < m_ControlledChilds.Count; i++)
            if (m_ControlledChilds[i].IsActivatedWithGameZone()) m_ControlledChilds[i].Enable();
    }

    public void DisableChilds()
    {
        for (var i = 0; i < m_ControlledChilds.Count; i++) m_ControlledChilds[i].Disable();
    }

    public void ResetChilds()
    {
        for (var i = 0; i < m_ControlledChilds.Count; i++) m_ControlledChilds[i].Reset();
    }

    public virtual void RegisterControllableObject(IGameZoneChild inObject)
    {
        if (!m_ControlledChilds.Contains(inObject)) m_ControlledChilds.Add(inObject);
    }

    public virtual void UnRegisterControllableObject(IGameZoneChild inObject) => m_ControlledChilds.Remove(inObject);
}

/// <summary>A part of a level with its enemies and the important objects they react to.</summary>
public class GameZoneBase : GameZoneCommon
{
    [NonSerialized] public SpawnPointPlayer? PlayerSpawn;
    public readonly List<AgentHuman> m_Enemies = new();
    public readonly List<IImportantObject> m_ImportantObjects = new();
    [NonSerialized] public GameObject? m_GameObject;

    public List<AgentHuman> Enemies => m_Enemies;
    public List<IImportantObject> ImportantObjects => m_ImportantObjects;

    protected virtual void Awake() => m_GameObject = gameObject;

    public virtual void Initialize()
    {
        // Cleared first, so a zone without an enabled spawn point ends with null; otherwise the
        // first enabled one wins.
        PlayerSpawn = null;
        var spawns = gameObject.GetComponentsInChildren<SpawnPointPlayer>();
        for (var i = 0; i < spawns.Length; i++)
        {
            if (!spawns[i].enabled) continue;
            PlayerSpawn = spawns[i];
            break;
        }
    }

    public virtual void Enable() { }

    public virtual void Disable() { }

    public virtual void Reset()
    {
        StopAllCoroutines();
        CleanAllEnemies();
    }

    public void AddEnemy(AgentHuman agent)
    {
        if (!m_Enemies.Contains(agent)) m_Enemies.Add(agent);
    }

    public void CleanAllEnemies()
    {
        var mission = Mission.Instance;
        // Walked from the end so that an agent leaving the list as it is returned doesn't shift
        // those still to come. Without a mission nothing is returned, but the list is still
        // emptied.
        for (var i = m_Enemies.Count - 1; i >= 0; i--)
            if (m_Enemies[i] is not null && m_Enemies[i]) mission?.ReturnAgentToCache(m_Enemies[i].gameObject);
        m_Enemies.Clear();
    }

    /// <summary>
    /// The first test covers a null reference; the second is the engine's bool conversion, which in
    /// the Unity style is false for a destroyed object.
    /// </summary>
    private static bool Alive(AgentHuman? a) => a is not null && a && a.IsAlive;

    public bool IsEnemyInRange(Vector3 center, float radius)
    {
        for (var i = m_Enemies.Count - 1; i >= 0; i--)
            if (Alive(m_Enemies[i]) && Vector3.Distance(m_Enemies[i].Position, center) < radius) return true;
        return false;
    }

    public float GetDistanceToNearestEnemy(Vector3 center, AgentHuman? ignoreAgent)
    {
        // Returned unchanged when no living enemy counts, so a caller's test for being closer than
        // some range fails by itself.
        var best = float.MaxValue;
        for (var i = 0; i < m_Enemies.Count; i++)
        {
            var e = m_Enemies[i];
            if (!Alive(e) || ReferenceEquals(e, ignoreAgent)) continue;
            var d = Vector3.Distance(e.Position, center);
            if (d < best) best = d;
        }
        return best;
    }

    public AgentHuman? GetNearestAliveEnemy(Vector3 start, Vector3 end, float radius, AgentHuman? ignoreAgent)
    {
        AgentHuman? best = null;
        // Starting at the radius makes it an exclusive limit: with radius 2, an enemy exactly 2
        // from the line is passed over. On a tie the enemy later in the list stays, since the walk
        // starts at the end.
        var bestDist = radius;
        for (var i = m_Enemies.Count - 1; i >= 0; i--)
        {
            var e = m_Enemies[i];
            if (!Alive(e) || ReferenceEquals(e, ignoreAgent)) continue;
            var d = DistanceFromPointToLine(e.Position, start, end);
            if (d >= bestDist) continue;
            bestDist = d;
            best = e;
        }
        return best;
    }

    public AgentHuman? GetNearestAliveEnemy(AgentHuman agent, E_Direction direction, float maxRadius)
    {
        Vector3 dir;
        switch (direction)
        {
            case E_Direction.Forward: dir = agent.Forward; break;
            case E_Direction.Backward: dir = -agent.Forward; break;
            case E_Direction.Left: dir = -agent.transform.right; break;
            case E_Direction.Right: dir = agent.transform.right; break;
            default: return null;
        }
        return GetNearestAliveEnemy(agent.Position + dir, agent.Position + dir * 3f, maxRadius, agent);
    }

    private static float DistanceFromPointToLine(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Points this close together give no usable direction, and dividing by a len2 of zero
        // would spoil the result, so the distance to a is used.
        if (len2 < 1e-12f) return Vector3.Distance(p, a);
        // Places the point nearest to p along the line, 0 at a and 1 at b. With a at the origin, b
        // at (0,0,3) and p at (2,0,1), t is 3/9, the nearest point is (0,0,1) and the distance 2.
        // It isn't clamped, so the line runs on past both ends.
        var t = Vector3.Dot(p - a, ab) / len2;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Tells every other agent of the zone within the radius, a little later each.</summary>
    public void SendFactToEnemies(AgentHuman owner, AgentHuman? attacker, E_EventTypes eventType, float radius, float lifetime, bool toFriends)
    {
        AgentHuman about = attacker ?? owner;
        for (int i = m_Enemies.Count - 1; i >= 0; i--)
        {
            AgentHuman agent = m_Enemies[i];
            if (ReferenceEquals(agent, owner)) continue;
            if (Vector3.Distance(agent.Position, owner.Position) >= radius) continue;
            agent.AddFactToMemory(eventType, about, lifetime, Random.Range(0.3f, 0.6f));
        }
    }

    /// <summary>
    /// Shared by all zones and emptied before and after use, so it holds on to no agents between
    /// calls.
    /// </summary>
    private static readonly List<AgentHuman> s_Killing = new(16);

    public void KillAllEnemies(AgentHuman? attacker)
    {
        // through the damage path, so deaths, credit and effects happen as for any kill; a death may leave the list
        s_Killing.Clear();
        s_Killing.AddRange(m_Enemies);
        for (var i = 0; i < s_Killing.Count; i++)
        {
            var enemy = s_Killing[i];
            if (!Alive(enemy)) continue;
            enemy.TakeDamage(attacker, 2f * enemy.BlackBoard.Health, null, Vector3.Zero, Player.E_WeaponID.None, Player.E_WeaponType.Unknown,
                E_BodyPart.Body, false);
        }
        s_Killing.Clear();
    }

    public void RegisterImportantObject(IImportantObject obj) => m_ImportantObjects.Add(obj);

    public void UnregisterImportantObject(IImportantObject obj) => m_ImportantObjects.Remove(obj);
}

/// <summary>
/// A section of the level the player passes through. Entering it makes it the current zone, saves the checkpoint
/// and locks the zone before it.
/// </summary>
public class GameZone : GameZoneBase
{
    public enum E_State
    {
        E_WAITING_FOR_START = 0,
        E_IN_PROGRESS = 1,
    }

    [NonSerialized] public E_State State = E_State.E_WAITING_FOR_START;
    [NonSerialized] public float TimeToUpdate;

    protected override void Awake()
    {
        base.Awake();
        // Passing false leaves out inactive objects, which have to be registered separately if
        // they are to follow the zone.
        CollectChilds(false);
    }

    private void Start()
    {
        Initialize();
        TimeToUpdate = Time.timeSinceLevelLoad + 0.2f;
    }

    private void OnTriggerEnter(Collider other)
    {
        if (State != E_State.E_WAITING_FOR_START) return;
        if (!LevelUtils.IsPlayerController(other)) return;
        Enable();
    }

    private void Update()
    {
        if (m_Enemies.Count == 0 || Time.timeSinceLevelLoad < TimeToUpdate) return;
        for (var i = 0; i < m_Enemies.Count; i++)
        {
            var e = m_Enemies[i];
            if (e is not null && e && e.IsAlive) continue;
            m_Enemies.RemoveAt(i);
            // One removal per pass, as it shifts the indexes after it. Three dead agents take
            // three passes to clear, at least 0.2 seconds apart.
            break;
        }
        TimeToUpdate = Time.timeSinceLevelLoad + 0.2f;
    }

    public override void Enable()
    {
        var mission = Mission.Instance;
        // Set before the saves so that they run with this zone as the current one. The state and
        // the children change only after the saves and the locking, so the saves see them as they
        // were.
        if (mission is not null) mission.CurrentGameZone = this;
        Game.Instance?.Save_Save();
        mission?.Save_Save();
        mission?.LockPrevGameZone();
        State = E_State.E_IN_PROGRESS;
        EnableChilds();
    }

    public override void Disable() => DisableChilds();

    public override void Reset()
    {
        State = E_State.E_WAITING_FOR_START;
        base.Reset();
        ResetChilds();
    }

    /// <summary>Offered by objects that manage their own state; the zone keeps no record of them.</summary>
    public void RegisterControllableObject(IGameZoneControledObject inObject) { }

    /// <summary>
    /// Called on a GameZone with an object that implements both IGameZoneChild and
    /// IGameZoneControledObject, C# picks this empty pair, because overloads declared in the
    /// derived class come first. Such an object must be typed as IGameZoneChild to reach the child
    /// list.
    /// </summary>
    public void UnRegisterControllableObject(IGameZoneControledObject inObject) { }
}

/// <summary>A position marker for an enemy's teleport goal.</summary>
public class WayPoint : Behaviour
{
    [NonSerialized] private Transform? m_Transform;

    /// <summary>
    /// Fetched on demand, so it also works before Awake has run.
    /// </summary>
    public Transform Transform => m_Transform ??= transform;
    public Vector3 Position => Transform.position;

    private void Awake() => m_Transform = transform;
}

/// <summary>A volume with a destination; designer data only.</summary>
public class Teleport : Behaviour
{
    public Transform? Destination;
    public float TeleportDelay;
    public float FadeOUtTime = 1f;
    public float FadeInTime = 1f;
    public AudioClip? Sound;
}

/// <summary>Questions the level objects share.</summary>
internal static class LevelUtils
{
    /// <summary>The collider is the running player's character controller.</summary>
    public static bool IsPlayerController(Collider? c)
    {
        var player = Rotmarch.Game.Player.Player.Instance;
        // A null collider fails the type test and gives false, and a collider of another type on
        // the player doesn't count.
        return player is not null && c is CharacterController && c.gameObject == player.gameObject;
    }

    public static float LevelTime => Time.timeSinceLevelLoad;
}

/*
 * Volumes that turn bodies and hits into level logic. Trigger, TriggerTwoSided and TriggerShot
 * pick an EventData slot by enum value and hand it to TriggerUtils, which applies delay and count
 * limits before the NESController gets the event. Their Update must run for the delays to count
 * down. TriggerGameEvent bypasses the controller and sends game events through the mission, and
 * TriggerShowAssets switches scenery. The remaining types hold designer data or a local counter.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>A box volume that raises "On Enter", "On Exit" and "On Empty" for bodies with a listed tag.</summary>
[NESEvent("On Enter", "On Exit", "On Empty")]
public class Trigger : Behaviour, IGameZoneChild_AutoRegister
{
    /// <summary>
    /// The values index m_Data, so the order here and the order of the slots must stay the same.
    /// </summary>
    public enum E_Event
    {
        Enter = 0,
        Exit = 1,
        Empty = 2,
        _MAX_ = 3,
    }

    [Serializable]
    public class EventData
    {
        /// <summary>
        /// The name that Fire sends to the controller; it has to agree with a name in the class's
        /// NESEvent attribute, which is where the tools read the events from.
        /// </summary>
        public string m_Name = "";
        /// <summary>
        /// Seconds left until this event may fire again; zero or less means ready.
        /// </summary>
        [NonSerialized] public float m_TimeToTrigger;
        public float m_ReTriggerDelay = 0.1f;
        [NonSerialized] public int m_TriggerCount;
        /// <summary>
        /// Zero means no limit.
        /// </summary>
        public int m_MaxTriggerCount;

        public EventData()
        {
        }

        public EventData(string name) => m_Name = name;
    }

    public static readonly Color Col = new(0.2f, 1f, 0.2f, 0.4f);
    /// <summary>
    /// Each volume copies these into a list of its own, so changing one volume's tags leaves the
    /// others alone.
    /// </summary>
    public static readonly string[] DefaultInstigators = { "Player" };

    [NonSerialized] public NESController? m_NESController;
    [NonSerialized] public Transform? m_XForm;
    [NonSerialized] public BoxCollider? m_Box;
    /// <summary>
    /// Number of accepted bodies now inside; it decides when "On Empty" is due.
    /// </summary>
    [NonSerialized] public int m_InsideCounter;
    public List<string> m_InstigatorTags = new(DefaultInstigators);
    public EventData[] m_Data = { new("On Enter"), new("On Exit"), new("On Empty") };

    protected virtual void Awake()
    {
        m_XForm = transform;
        m_Box = GetComponent<BoxCollider>();
        var col = GetComponent<Collider>();
        // Forced on, because a solid collider would block bodies instead of reporting that they
        // enter and leave.
        if (col is not null) col.isTrigger = true;
        m_NESController = NESController.Find(gameObject);
    }

    protected virtual void Update() => TriggerUtils.Tick(m_Data);

    /// <summary>
    /// An empty tag list accepts every object. The tag is read from the collider's own object, not
    /// from a parent.
    /// </summary>
    public bool IsValidInstigator(GameObject obj) => m_InstigatorTags.Count == 0 || m_InstigatorTags.Contains(obj.tag);

    public void TriggerEvent(E_Event e) => TriggerUtils.Fire(m_Data[(int)e], m_NESController, this);

    private void OnTriggerEnter(Collider other)
    {
        if (!IsValidInstigator(other.gameObject)) return;
        TriggerEvent(E_Event.Enter);
        // Counted even when Fire holds the event back, so the delay and the limit do not disturb
        // the count of bodies inside.
        m_InsideCounter++;
    }

    private void OnTriggerExit(Collider other)
    {
        if (!IsValidInstigator(other.gameObject)) return;
        TriggerEvent(E_Event.Exit);
        // Compares the count before the decrement. With two bodies inside, the first exit sees 2
        // and raises just "On Exit"; the second sees 1 and raises "On Empty" as well.
        if (m_InsideCounter-- == 1) TriggerEvent(E_Event.Empty);
    }

    public bool IsActivatedWithGameZone() => false;

    [NESAction]
    public void Enable() => gameObject._SetActiveRecursively(true);

    [NESAction]
    public void Disable() => gameObject._SetActiveRecursively(false);

    public void Reset() { }

    public void Destroy() => m_Data = Array.Empty<EventData>();
}

/// <summary>A volume that tells which side a body enters and leaves by: green along its forward axis, red behind.</summary>
[NESEvent("On Enter [G]", "On Enter [R]", "On Exit [G]", "On Exit [R]", "On Empty")]
public class TriggerTwoSided : Behaviour, IGameZoneChild_AutoRegister
{
    /// <summary>
    /// Indexes m_Data, whose slots pair enter and exit for each side. The NESEvent attribute lists
    /// the names in another order, so its positions must not be used as indexes.
    /// </summary>
    public enum E_Event
    {
        PosEnter = 0,
        PosExit = 1,
        NegEnter = 2,
        NegExit = 3,
        Empty = 4,
        _MAX_ = 5,
    }

    public enum E_Side
    {
        Positive = 0,
        Negative = 1,
    }

    public static readonly Color PosSideCol = new(0.2f, 1f, 0.2f, 0.4f);
    public static readonly Color NegSideCol = new(1f, 0.2f, 0.2f, 0.4f);

    [NonSerialized] public NESController? m_NESController;
    [NonSerialized] public Transform? m_XForm;
    [NonSerialized] public BoxCollider? m_Box;
    [NonSerialized] public int m_InsideCounter;
    public List<string> m_InstigatorTags = new(Trigger.DefaultInstigators);
    public Trigger.EventData[] m_Data = { new("On Enter [G]"), new("On Exit [G]"), new("On Enter [R]"), new("On Exit [R]"), new("On Empty") };

    private void Awake()
    {
        m_XForm = transform;
        m_Box = GetComponent<BoxCollider>();
        var col = GetComponent<Collider>();
        if (col is not null) col.isTrigger = true;
        m_NESController = NESController.Find(gameObject);
    }

    private void Update() => TriggerUtils.Tick(m_Data);

    public bool IsValidInstigator(GameObject obj) => m_InstigatorTags.Count == 0 || m_InstigatorTags.Contains(obj.tag);

    public void TriggerEvent(E_Event e) => TriggerUtils.Fire(m_Data[(int)e], m_NESController, this);

    /// <summary>
    /// The sign of the dot product tells whether the object lies ahead of or behind the volume's
    /// centre plane, and exactly on it counts as positive. For a volume at the origin facing along
    /// z, an object at z 0.5 is Positive and one at z -0.5 is Negative.
    /// </summary>
    public E_Side GetSide(GameObject obj) =>
        Vector3.Dot(obj.transform.position - transform.position, transform.forward) >= 0f ? E_Side.Positive : E_Side.Negative;

    private void OnTriggerEnter(Collider other)
    {
        if (!IsValidInstigator(other.gameObject)) return;
        TriggerEvent(GetSide(other.gameObject) == E_Side.Positive ? E_Event.PosEnter : E_Event.NegEnter);
        m_InsideCounter++;
    }

    private void OnTriggerExit(Collider other)
    {
        if (!IsValidInstigator(other.gameObject)) return;
        // The side is where the body is as it leaves, not where it came in. Walking through from
        // front to back raises "On Enter [G]" and then "On Exit [R]".
        TriggerEvent(GetSide(other.gameObject) == E_Side.Positive ? E_Event.PosExit : E_Event.NegExit);
        if (m_InsideCounter-- == 1) TriggerEvent(E_Event.Empty);
    }

    public bool IsActivatedWithGameZone() => false;

    [NESAction]
    public void Enable() => gameObject._SetActiveRecursively(true);

    [NESAction]
    public void Disable() => gameObject._SetActiveRecursively(false);

    public void Reset() { }

    public void Destroy() => m_Data = Array.Empty<Trigger.EventData>();
}

/// <summary>A solid volume that raises "On Hit" when shot or struck.</summary>
[NESEvent("On Hit")]
public class TriggerShot : Behaviour, IGameZoneChild_AutoRegister, Damage.IHitZoneOwner
{
    public enum E_Event
    {
        Hit = 0,
        _MAX_ = 1,
    }

    public static readonly Color Col = new(0.8f, 0.8f, 0.2f, 0.4f);

    [NonSerialized] public NESController? m_NESController;
    [NonSerialized] public Transform? m_XForm;
    [NonSerialized] public BoxCollider? m_Box;
    public List<string> m_InstigatorTags = new(Trigger.DefaultInstigators);
    public Trigger.EventData[] m_Data = { new("On Hit") };

    /// <summary>
    /// Leaves isTrigger as it is, unlike the two volumes above, since this one is meant to be
    /// solid.
    /// </summary>
    private void Awake()
    {
        m_XForm = transform;
        m_Box = GetComponent<BoxCollider>();
        m_NESController = NESController.Find(gameObject);
    }

    private void Update() => TriggerUtils.Tick(m_Data);

    public bool IsValidInstigator(GameObject obj) => m_InstigatorTags.Count == 0 || m_InstigatorTags.Contains(obj.tag);

    public void TriggerEvent(E_Event e) => TriggerUtils.Fire(m_Data[(int)e], m_NESController, this);

    /// <summary>
    /// The three hit callbacks end in the same event, whatever the attacker or the damage. Two
    /// reports within the retrigger delay, 0.1 seconds by default, raise it once.
    /// </summary>
    public void OnHitZoneProjectileHit(Component zone, object projectile) => TriggerEvent(E_Event.Hit);

    public void OnHitZoneRangeDamage(Component zone, AgentHuman? attacker, float damage, Vector3 impulse, int weaponID, int weaponType) => TriggerEvent(E_Event.Hit);

    public void OnHitZoneMeleeDamage(Component zone, object data) => TriggerEvent(E_Event.Hit);

    public bool IsActivatedWithGameZone() => false;

    [NESAction]
    public void Enable() => gameObject._SetActiveRecursively(true);

    [NESAction]
    public void Disable() => gameObject._SetActiveRecursively(false);

    public void Reset() { }

    public void Destroy() => m_Data = Array.Empty<Trigger.EventData>();
}

/// <summary>
/// Holds the timing and counting rules for the volumes with event slots; the state itself lives in
/// their EventData.
/// </summary>
internal static class TriggerUtils
{
    public static void Tick(Trigger.EventData[] data)
    {
        var dt = Time.deltaTime;
        // The value keeps falling below zero, which does no harm because Fire tests only for more
        // than zero.
        for (var i = 0; i < data.Length; i++) data[i].m_TimeToTrigger -= dt;
    }

    public static void Fire(Trigger.EventData d, NESController? controller, Component sender)
    {
        // An event that comes too early is dropped, not queued. With a delay of 0.1, after firing
        // at 2.00 a call at 2.05 is lost and one at 2.12 goes through.
        if (d.m_TimeToTrigger > 0f) return;
        // With a maximum of 3, the fourth call and later ones are refused.
        if (d.m_MaxTriggerCount != 0 && d.m_TriggerCount >= d.m_MaxTriggerCount) return;
        // Counted before the controller is looked at, so a volume without a controller uses up its
        // limit as well.
        d.m_TriggerCount++;
        d.m_TimeToTrigger = d.m_ReTriggerDelay;
        if (controller is not null && controller) controller.SendGameEvent(sender, d.m_Name);
    }
}

/// <summary>Sets its game events when the player (or an enemy of one kind) enters; optionally sets them back on exit.</summary>
public class TriggerGameEvent : Behaviour
{
    public List<GameEvent> GameEvents = new();
    /// <summary>
    /// None makes the trigger answer to the player; any other value makes it answer to enemies of
    /// that kind and ignore the player.
    /// </summary>
    public E_AgentType CheckEnemyType = E_AgentType.None;
    public bool DisableAfterUse = true;
    public bool ResetEventsOnExit;
    [NonSerialized] public bool Fired;
    [NonSerialized] public GameObject? GameObject;

    private void Awake() => GameObject = gameObject;

    private bool IsValid(Collider other)
    {
        if (CheckEnemyType == E_AgentType.None) return LevelUtils.IsPlayerController(other);
        var body = other.attachedRigidbody;
        if (body is null) return false;
        // The search starts at the object of the rigidbody, because the collider that entered may
        // sit on a limb below it.
        var enemy = body.gameObject.GetFirstComponentUpward<Enemies.ComponentEnemy>();
        return enemy is not null && enemy.AgentType == CheckEnemyType;
    }

    private void OnTriggerEnter(Collider other)
    {
        if (!IsValid(other)) return;
        var mission = Mission.Instance;
        for (var i = 0; i < GameEvents.Count; i++) mission?.SendGameEvent(GameEvents[i].Name, GameEvents[i].State, GameEvents[i].Delay);
        AfterUse();
    }

    private void OnTriggerExit(Collider other)
    {
        if (!ResetEventsOnExit || !IsValid(other)) return;
        var mission = Mission.Instance;
        // Sends the same events with their states inverted and the same delays as on entering.
        for (var i = 0; i < GameEvents.Count; i++) mission?.SendGameEvent(GameEvents[i].Name, GameEvents[i].invertedState, GameEvents[i].Delay);
        AfterUse();
    }

    private void AfterUse()
    {
        if (DisableAfterUse) gameObject._SetActiveRecursively(false);
        Fired = true;
    }

    /// <summary>
    /// Switches the object whether or not it was used. The overload without a parameter keeps a
    /// used one-time trigger off.
    /// </summary>
    public void Enable(bool enable) => gameObject._SetActiveRecursively(enable);

    public void Enable()
    {
        if (Fired && DisableAfterUse) return;
        gameObject._SetActiveRecursively(true);
    }

    public void Disable() => gameObject._SetActiveRecursively(false);

    public void Reset()
    {
        // Forgets the earlier use, so a one-time trigger can fire again.
        Fired = false;
        gameObject._SetActiveRecursively(true);
    }
}

/// <summary>Shows its listed scenery and hides the rest of the mission's managed scenery when the player enters.</summary>
public class TriggerShowAssets : Behaviour
{
    public List<GameObject> GameObjectsList = new();

    private void OnTriggerEnter(Collider other)
    {
        var mission = Mission.Instance;
        if (mission is null || !LevelUtils.IsPlayerController(other)) return;
        var managed = mission.ManagedGameObject;
        // Walks the mission's managed objects, so a listed object that is not managed stays as it
        // is, and an empty list hides all managed scenery.
        for (var i = 0; i < managed.Count; i++) managed[i]._SetActiveRecursively(GameObjectsList.Contains(managed[i]));
    }
}

/// <summary>Counts water drops while the player stays inside; no visible effect.</summary>
public class TriggerWaterDrops : Behaviour
{
    public float m_NumDropsPerSecond = 10f;
    [NonSerialized] public float m_NumDropsToGenerate;
    [NonSerialized] public float m_LastGenerateTime = -1f;

    private void OnTriggerStay(Collider other)
    {
        if (!LevelUtils.IsPlayerController(other)) return;
        var now = Time.time;
        // A negative time marks the first stay after entering: the elapsed time is then zero and
        // no drops are added.
        if (m_LastGenerateTime < 0f) m_LastGenerateTime = now;
        m_NumDropsToGenerate += (now - m_LastGenerateTime) * m_NumDropsPerSecond;
        m_LastGenerateTime = now;
        // Keeps just the fraction for the next call. At 10 drops a second, 0.25 seconds add 2.5 to
        // a remainder of 0.3; of the 2.8, 0.8 remains.
        m_NumDropsToGenerate -= MathF.Floor(m_NumDropsToGenerate);
    }

    /// <summary>
    /// Forgets the last time, so that time spent outside is not counted on the next entry.
    /// </summary>
    private void OnTriggerExit(Collider other) => m_LastGenerateTime = -1f;
}

/// <summary>Designer data only.</summary>
public class TriggerCamera : Behaviour
{
    public void Disable() { }
}

/// <summary>Camera waypoints with times and tracked objects; designer data only.</summary>
public class TriggerCameraShowSomething : Behaviour
{
    [Serializable]
    public class Waypoint
    {
        public Transform? Transform;
        public float Time = 1f;
        public GameObject? TrackObject;
    }

    public List<Waypoint> WayPoints = new();
    public bool DisableAfterUse;

    public void Disable() => gameObject._SetActiveRecursively(false);
}

/// <summary>A marker with no data and no behaviour.</summary>
public class FinalBoss : Behaviour
{
}

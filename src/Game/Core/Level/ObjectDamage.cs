/*
 * Hurts the player at a fixed interval while the player's position lies in a box local to this
 * object. Start subscribes to the condition events, and each change recomputes AllEventsAreOn for
 * Update to read. Enable recomputes the same flag, while Disable and Reset clear it. OnDestroy
 * takes the subscriptions back.
 */
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>A box that hurts the player standing in it while its game-event conditions hold.</summary>
public class ObjectDamage : Behaviour, IGameZoneControledObject
{
    public float Damage = 10f;
    /// <summary>
    /// Seconds between two hits, each of which deals the full Damage.
    /// </summary>
    public float NextDamageDelay = 1f;
    public List<OnGameEvent> OnGameEvents = new();
    public Vector3 Size = Vector3.One;
    public Bounds Bounds;
    public List<AudioClip> SoundHit = new();
    public float SoundRange = 2f;
    [NonSerialized] public Transform? Transform;
    [NonSerialized] public AudioSource? Audio;
    [NonSerialized] public bool AllEventsAreOn;
    [NonSerialized] public float TestTime;

    [NonSerialized] private GameEvents.EventHandler? m_Handler;

    private void Awake()
    {
        Transform = transform;
        Audio = GetComponent<AudioSource>();
        // Size is the full edge length, while the extents are half of it. Start repeats this, so a
        // Size set after Awake still counts.
        Bounds.extents = Size * 0.5f;
        gameObject.GetFirstComponentUpward<GameZone>()?.RegisterControllableObject(this);
    }

    private void Start()
    {
        Bounds.extents = Size * 0.5f;
        var events = GameBlackboard.Instance?.GameEvents;
        // One delegate is kept for the object's life, so that OnDestroy removes the very handler
        // that was added.
        m_Handler ??= EventHandler;
        if (events is not null)
            for (var i = 0; i < OnGameEvents.Count; i++) events.AddEventChangeHandler(OnGameEvents[i].Name, m_Handler);
        // The zone keeps no registration and so never calls Enable: without this a box with no conditions never arms.
        AllEventsAreOn = OnGameEvent.AllHold(OnGameEvents);
    }

    private void OnDestroy()
    {
        var events = GameBlackboard.Instance?.GameEvents;
        // A null handler means Start has not run, so there is nothing to take back.
        if (events is null || m_Handler is null) return;
        for (var i = 0; i < OnGameEvents.Count; i++)
            if (events.Exist(OnGameEvents[i].Name)) events.RemoveEventChangeHandler(OnGameEvents[i].Name, m_Handler);
    }

    public void Enable() => AllEventsAreOn = OnGameEvent.AllHold(OnGameEvents);

    public void Disable()
    {
        // Clears the wait as well, so a box that is armed again can hurt without waiting out the
        // old delay.
        TestTime = 0f;
        AllEventsAreOn = false;
    }

    public void Reset() => Disable();

    public bool IsEnabled() => AllEventsAreOn;

    /// <summary>
    /// The point is brought into local space first, so the box turns and moves with the object.
    /// </summary>
    public bool PointInsideObject(Vector3 point) => Bounds.Contains((Transform ?? transform).InverseTransformPoint(point));

    public void EventHandler(string name, GameEvents.E_State state) => AllEventsAreOn = OnGameEvent.AllHold(OnGameEvents);

    private void Update()
    {
        var agent = LevelCutscene.PlayerAgent;
        if (agent is null || !agent.IsAlive) return;
        var now = Time.timeSinceLevelLoad;
        // TestTime is the moment until which hits are held back. After a hit at 12.0 with a delay
        // of 1 it is 13.0, and the next hit needs a later time than that. Leaving the box does not
        // clear it, so stepping out and in gains no earlier hit.
        if (TestTime >= now || !AllEventsAreOn || !PointInsideObject(agent.Position)) return;
        TestTime = now + NextDamageDelay;
        if (SoundHit.Count > 0 && Audio is not null) Audio.PlayOneShot(SoundHit[Random.Range(0, SoundHit.Count)]);
        // The vector points opposite to the way the player faces, whichever side of the box is
        // nearer.
        agent.OnReceiveEnviromentDamage(Damage, agent.Forward * -2f);
    }
}

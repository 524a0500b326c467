/*
 * Three kinds of target that react to projectile damage and look for a GameZone above them to
 * register with. DamageEvent is present only while its watched events hold, and sends its own
 * events when its health runs out. DamageSwitch sends one of two event lists, shuts itself for a
 * delay and comes back in the other state. DamageVersions steps through a list of looks and takes
 * its damage through hit zones. In all three, damage is subtracted from a health value, and
 * reaching zero or less triggers the change.
 */
using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>A shootable target that exists while its game events hold; shot away, it sets its own events and hides.</summary>
public class DamageEvent : Behaviour, IGameZoneControledObject
{
    /// <summary>
    /// Sent when the target is shot away; OnGameEvents below are the conditions under which it
    /// exists.
    /// </summary>
    public List<GameEvent> GameEvents = new();
    public List<OnGameEvent> OnGameEvents = new();
    public float MaxHealth = 10f;
    public GameObject? Icon;

    [NonSerialized] public bool AllEventsAreOn;
    [NonSerialized] public float Health;
    /// <summary>
    /// Set in Awake; the methods that show or hide the target fall back to gameObject while it is
    /// still null.
    /// </summary>
    [NonSerialized] public GameObject? GameObject;

    [NonSerialized] private Core.GameEvents.EventHandler? m_Handler;

    private void Awake()
    {
        GameObject = gameObject;
        Health = MaxHealth;
    }

    private void Start()
    {
        gameObject.GetFirstComponentUpward<GameZone>()?.RegisterControllableObject(this);
        var events = GameBlackboard.Instance?.GameEvents;
        // The delegate is kept so that OnDestroy removes what was added here; a null one there
        // means Start never ran and nothing needs removing.
        m_Handler ??= EventHandler;
        if (events is not null)
            for (var i = 0; i < OnGameEvents.Count; i++) events.AddEventChangeHandler(OnGameEvents[i].Name, m_Handler);
        // The zone keeps no registration and so never calls Enable: without this a target whose conditions fail at
        // the start would stand there, shown and deaf to shots, until its events first change.
        EventHandler("", Core.GameEvents.E_State.False);
    }

    private void OnDestroy()
    {
        // Without this removal the blackboard would go on calling a destroyed target whenever a
        // watched event changed.
        var events = GameBlackboard.Instance?.GameEvents;
        if (events is null || m_Handler is null) return;
        for (var i = 0; i < OnGameEvents.Count; i++)
            if (events.Exist(OnGameEvents[i].Name)) events.RemoveEventChangeHandler(OnGameEvents[i].Name, m_Handler);
    }

    public virtual void Enable()
    {
        // Health is refilled even if the conditions fail and the target stays hidden.
        Health = MaxHealth;
        AllEventsAreOn = OnGameEvent.AllHold(OnGameEvents);
        (GameObject ?? gameObject).SetActive(AllEventsAreOn);
        Icon?.SetActive(AllEventsAreOn);
    }

    public virtual void Disable()
    {
        (GameObject ?? gameObject).SetActive(false);
        Icon?.SetActive(false);
    }

    public virtual void Reset() => Health = MaxHealth;

    /// <summary>The icon follows only Enable and Disable.</summary>
    public void EventHandler(string name, Core.GameEvents.E_State state)
    {
        // Both arguments are ignored and the whole list is checked again, which is why Start can
        // call this with placeholders. Health is untouched, so a target hidden and shown again by
        // its events keeps its damage.
        AllEventsAreOn = OnGameEvent.AllHold(OnGameEvents);
        (GameObject ?? gameObject).SetActive(AllEventsAreOn);
    }

    public void OnProjectileHit(Projectile projectile)
    {
        if (!AllEventsAreOn) return;
        Health -= projectile.Damage();
        if (Health > 0f) return;
        var mission = Mission.Instance;
        // The events go out before the target hides. Without a mission they are dropped, but the
        // target still disappears.
        for (var i = 0; i < GameEvents.Count; i++) mission?.SendGameEvent(GameEvents[i]);
        Disable();
    }
}

/// <summary>A shootable two-state switch: each time it is shot out it sets one list of events or the other and re-arms flipped.</summary>
public class DamageSwitch : Behaviour, IGameZoneControledObject
{
    /// <summary>
    /// The state names the list last sent or, at the start, the default; a shot-out switch sends
    /// the opposite list.
    /// </summary>
    public enum E_State
    {
        On = 0,
        Off = 1,
    }

    public List<GameEvent> SetGameEventsOn = new();
    public List<GameEvent> SetGameEventsOff = new();
    public float MaxHealth = 10f;
    public float SwitchDelay = 1f;
    public E_State DefaultState = E_State.On;
    public GameObject? Icon;

    [NonSerialized] public GameObject? GameObject;
    [NonSerialized] public Collider? Collider;

    public float Health { get; private set; }

    public E_State State { get; private set; }

    private void Awake()
    {
        GameObject = gameObject;
        Collider = GetComponent<Collider>();
        gameObject.GetFirstComponentUpward<GameZone>()?.RegisterControllableObject(this);
        Health = MaxHealth;
        State = DefaultState;
        // Ends any switch still waiting out its delay, so that it cannot overwrite the state just
        // set.
        StopAllCoroutines();
    }

    public virtual void Enable()
    {
        Icon?.SetActive(true);
        if (Collider is not null) Collider.enabled = true;
    }

    public virtual void Disable()
    {
        Icon?.SetActive(false);
        if (Collider is not null) Collider.enabled = false;
    }

    /// <summary>Collider and icon stay as they are.</summary>
    public virtual void Reset()
    {
        Health = MaxHealth;
        State = DefaultState;
        StopAllCoroutines();
    }

    public void OnProjectileHit(Projectile projectile)
    {
        // With the default 10 health, hits of 4 leave 6, 2 and -2, so the third one flips the
        // switch.
        Health -= projectile.Damage();
        if (Health > 0f) return;
        StartCoroutine(State == E_State.Off ? SwitchToOn() : SwitchToOff());
    }

    private IEnumerator SwitchToOff() => Switch(SetGameEventsOff, E_State.Off);

    private IEnumerator SwitchToOn() => Switch(SetGameEventsOn, E_State.On);

    private IEnumerator Switch(List<GameEvent> events, E_State next)
    {
        var mission = Mission.Instance;
        for (var i = 0; i < events.Count; i++) mission?.SendGameEvent(events[i]);
        // Turning the collider off during the wait keeps shots from reaching it, as health is
        // still at or below zero until the delay ends.
        Disable();
        yield return new WaitForSeconds(SwitchDelay);
        // State changes only after SwitchDelay, although the events for it went out before the
        // wait; anything reading State meanwhile sees the old one.
        State = next;
        Health = MaxHealth;
        Enable();
    }
}

/// <summary>A prop shown in successive looks, each picked at random among alternatives; a look shot out gives way to the next.</summary>
public class DamageVersions : Behaviour, IGameZoneControledObject, IHitZoneOwner
{
    /// <summary>
    /// One look: Activate refills its health and shows one random alternative, DeActivate hides the
    /// one shown.
    /// </summary>
    [Serializable]
    public class Version
    {
        public List<GameObject> GameObjects = new();
        public AudioClip? Audio;
        public float MaxHealth = 10f;

        public float Health { get; set; }

        /// <summary>The alternative shown now; none while the look is hidden.</summary>
        public GameObject? GameObject { get; private set; }

        public void Activate()
        {
            Health = MaxHealth;
            // A look without alternatives shows nothing but has already received its health, so it
            // can still be shot out.
            if (GameObjects.Count == 0) return;
            GameObject = GameObjects[Random.Range(0, GameObjects.Count)];
            GameObject._SetActiveRecursively(true);
        }

        public void DeActivate()
        {
            GameObject._SetActiveRecursively(false);
            GameObject = null;
        }
    }

    public List<Version> Versions = new();

    [NonSerialized] public int CurrentVersion;
    [NonSerialized] public AudioSource? Audio;

    private void Awake()
    {
        Audio = GetComponent<AudioSource>();
        gameObject.GetFirstComponentUpward<GameZone>()?.RegisterControllableObject(this);
        // All alternatives start hidden; nothing appears until Enable activates the current look.
        for (var i = 0; i < Versions.Count; i++)
            for (var j = 0; j < Versions[i].GameObjects.Count; j++) Versions[i].GameObjects[j]._SetActiveRecursively(false);
    }

    /// <summary>
    /// Null for an empty list or once CurrentVersion has passed the end, which turns Enable,
    /// Disable and DoDamage into no-ops.
    /// </summary>
    private Version? Current => CurrentVersion >= 0 && CurrentVersion < Versions.Count ? Versions[CurrentVersion] : null;

    /// <summary>
    /// The last look takes no damage from hit zones and so remains: of three looks, 0 and 1 can be
    /// shot out and 2 stays. An empty list also counts as being at the last.
    /// </summary>
    private bool AtLast => CurrentVersion >= Versions.Count - 1;

    [NESAction]
    public virtual void Enable() => Current?.Activate();

    [NESAction]
    public virtual void Disable() => Current?.DeActivate();

    [NESAction]
    public virtual void Reset()
    {
        // Hides every look and returns to the first, but shows nothing; Enable has to follow.
        for (var i = 0; i < Versions.Count; i++) Versions[i].DeActivate();
        CurrentVersion = 0;
    }

    /// <summary>Projectiles count only through the hit zones.</summary>
    public void OnProjectileHit(Projectile projectile) { }

    public void OnHitZoneProjectileHit(HitZone zone, Projectile projectile)
    {
        if (AtLast) return;
        var damage = projectile.Damage();
        // Projectiles from agents other than the player count double, so 5 damage becomes 10; one
        // without an agent counts once.
        if (projectile.Agent is { } a && !a.IsPlayer) damage *= 2f;
        DoDamage(damage);
    }

    public void OnHitZoneRangeDamage(HitZone zone, AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType)
    {
        if (AtLast) return;
        DoDamage(damage);
    }

    public void OnHitZoneMeleeDamage(HitZone zone, MeleeDamageData data) { }

    public void DoDamage(float damage)
    {
        var v = Current;
        if (v is null) return;
        // Excess damage is not carried over: a hit of 25 on a look with 10 health removes only
        // that look, and the next starts at its own MaxHealth.
        v.Health -= damage;
        if (v.Health > 0f) return;
        if (v.Audio is not null && Audio is not null) Audio.PlayOneShot(v.Audio);
        v.DeActivate();
        // The old look must be hidden before the index moves, because Current then refers to the
        // next one. Called directly on the last look, this moves past the end and nothing is shown
        // until Reset and Enable.
        CurrentVersion++;
        Current?.Activate();
    }
}

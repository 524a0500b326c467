/*
 * Takes a collectable through a cycle that can repeat. Awake prepares the object and switches it
 * off, DroppedOut places and shows it, and PickedUp or Expired starts its closing effects. Update
 * moves the status on, from Activating to Active and from Deactivating to Inactive, once the
 * current effects are over. Switching the object off at the end leaves it ready for the next
 * DroppedOut. Subclasses supply the kind and what an expiry adds to the mission's result.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>
/// A box or bag lying in the level: appears with its activation effects, waits to be collected or to expire, and goes
/// back to its pool after its last effects. Its clock is real time, so slow motion does not stretch its life.
/// </summary>
public class Pickup : Behaviour
{
    public enum E_Status
    {
        Activating = 0,
        Active = 1,
        Deactivating = 2,
        Inactive = 3,
    }

    [Serializable]
    public class Effects
    {
        public string m_Animation = "";
        public ParticleSystem? m_Particle;
    }

    public Effects m_OnActivationEffects = new();
    public Effects m_OnPickupEffects = new();
    public Effects m_OnExpirationEffects = new();

    [NonSerialized] public GameObject? m_Obj;
    [NonSerialized] public Transform? m_ObjXFrom;
    [NonSerialized] public Animation? m_Anim;
    [NonSerialized] public RotateObject? m_Rotator;
    /// <summary>
    /// Real seconds since DroppedOut, with the activation effects included.
    /// </summary>
    [NonSerialized] public float m_Timer;
    [NonSerialized] public E_Status m_Status = E_Status.Inactive;
    /// <summary>
    /// Zero or less means that it does not expire by itself.
    /// </summary>
    [NonSerialized] public float m_ExpirationTime = -1f;
    [NonSerialized] public Effects? m_Effects;
    [NonSerialized] public bool IsMarked;

    public float LifeTime => m_Timer;
    public Vector3 Position => m_ObjXFrom!.position;
    public GameObject GameObj => m_Obj!;
    public bool IsInvalid => m_Status == E_Status.Inactive;

    protected virtual void Awake()
    {
        m_Obj = gameObject;
        m_ObjXFrom = transform;
        m_Anim = GetComponentInChildren<Animation>();
        m_Rotator = GetComponentInChildren<RotateObject>();
        // the parts would wake at the copy's first drop, in a fight, and build their meshes then: built as the pool fills
        foreach (var shape in GetComponentsInChildren<PrimitiveShape>(true)) shape.Build();
        // Comes last, after the searches and builds; an inactive object gets no Update until
        // DroppedOut switches it on.
        m_Obj._SetActiveRecursively(false);
    }

    public virtual E_PickupID GetID() => E_PickupID.None;

    public virtual void OnExpiration() { }

    /// <summary>
    /// While it is still appearing, only the collection at the end of a mission may take it.
    /// </summary>
    public bool CanBePickedUp(bool EndOfMission) => m_Status == E_Status.Active || (EndOfMission && m_Status == E_Status.Activating);

    public void DroppedOut(Vector3 Pos, float Expiration)
    {
        m_Timer = 0f;
        m_Status = E_Status.Activating;
        m_ExpirationTime = Expiration;
        // Switched on before the effects start, since an animation does not play on an inactive
        // object.
        m_Obj!._SetActiveRecursively(true);
        m_ObjXFrom!.position = Pos;
        StartEffects(m_OnActivationEffects);
        IsMarked = false;
    }

    /// <summary>
    /// Leaves the same way as Expired but without OnExpiration, so nothing is counted as wasted. It
    /// does not test the status; that is what CanBePickedUp is for.
    /// </summary>
    public void PickedUp()
    {
        m_Status = E_Status.Deactivating;
        StartEffects(m_OnPickupEffects);
    }

    public void Expired()
    {
        m_Status = E_Status.Deactivating;
        OnExpiration();
        StartEffects(m_OnExpirationEffects);
    }

    private void StartEffects(Effects effects)
    {
        m_Effects = effects;
        if (!string.IsNullOrEmpty(effects.m_Animation) && m_Anim is not null) m_Anim.Play(effects.m_Animation);
        effects.m_Particle?.Play();
    }

    /// <summary>
    /// More than a query: it clears m_Effects on finishing, so later calls return true at once.
    /// Effects with neither animation nor particles are over at the first check, while a particle
    /// system counts until its last particle is gone.
    /// </summary>
    private bool EffectsFinished()
    {
        var e = m_Effects;
        if (e is null) return true;
        var playing = (!string.IsNullOrEmpty(e.m_Animation) && m_Anim is not null && m_Anim.IsPlaying(e.m_Animation))
                      || (e.m_Particle is not null && (e.m_Particle.isPlaying || e.m_Particle.IsAlive()));
        if (playing) return false;
        m_Effects = null;
        return true;
    }

    private void Update()
    {
        var scaled = Time.deltaTime;
        // With time stopped the timer and the status stand still, and the division by scaled
        // further down cannot meet zero.
        if (!(scaled > 0f)) return;
        var real = GameClock.RealDeltaTime;
        m_Timer += real;
        switch (m_Status)
        {
            case E_Status.Activating:
                if (EffectsFinished()) m_Status = E_Status.Active;
                break;
            case E_Status.Active:
                // The timer has run since the drop: with an expiration of 10 and activation
                // effects of 1 second, about 9 seconds are left for collecting.
                if (m_ExpirationTime > 0f && m_Timer >= m_ExpirationTime) Expired();
                break;
            case E_Status.Deactivating:
                if (EffectsFinished())
                {
                    m_Status = E_Status.Inactive;
                    m_Obj!._SetActiveRecursively(false);
                    return;
                }
                break;
        }
        // effects keep real speed in slow motion (the rotator already turns on real time)
        var ratio = real / scaled;
        // With 0.02 real and 0.005 scaled seconds the ratio is 4, which brings an effect in
        // quarter-speed time back to its normal pace. The field is read only now because the
        // switch may have started new effects or cleared the old ones.
        var e = m_Effects;
        if (e is null) return;
        if (!string.IsNullOrEmpty(e.m_Animation) && m_Anim is not null && m_Anim.IsPlaying(e.m_Animation) && m_Anim[e.m_Animation] is { } state)
            state.speed = ratio;
        if (e.m_Particle is not null) e.m_Particle.playbackSpeed = ratio;
    }
}

/// <summary>Rounds for one of the player's weapons.</summary>
public class Pickup_Ammo : Pickup
{
    public int m_Amount;
    public E_WeaponID m_WeaponID;

    public override E_PickupID GetID() => E_PickupID.Ammo;

    public override void OnExpiration()
    {
        if (Core.Game.Instance is { } game) game.MissionResultData.WastedMoneyBags += 1;
    }
}

/// <summary>Money bags.</summary>
public class Pickup_Money : Pickup
{
    public int m_Amount = 1;

    public override E_PickupID GetID() => E_PickupID.Money;

    /// <summary>
    /// Counts bags and not pick-ups: one that expires with an amount of 3 adds 3.
    /// </summary>
    public override void OnExpiration()
    {
        if (Core.Game.Instance is { } game) game.MissionResultData.WastedMoneyBags += m_Amount;
    }
}

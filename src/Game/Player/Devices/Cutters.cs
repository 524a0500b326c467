/*
 * Runs two kinds of placed cutter through one state machine: spin up, cut, spin down, blow up. The
 * base class's Update owns the state, turns the head and calls the hooks; ActiveStep tells it
 * whether the budget still lasts. The laser cutter spends a damage budget inside ActiveStep
 * through its beam sensors, while the mechanical one only checks its count there and chops from
 * AfterSpin. Both pull back their cutting parts while the owner is near. Subclass Start methods
 * call the base first, then measure the height band used by that test.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>What the spinning head of a cutter shares: spin-up and spin-down with their sounds, the life bar, the end blast.</summary>
public abstract class CutterBase : Behaviour
{
    public enum State
    {
        Activating = 0,
        Active = 1,
        Deactivating = 2,
        Inactive = 3,
    }

    [Serializable]
    public class DeactivationSettings
    {
        public float m_Delay;
        public GameObject? m_Destroy;
        public Explosion? m_Explosion;
        public Transform? m_ExplosionOrigin;
        public float m_ExplosionDamageCoef;
        public float m_ExplosionRadius;
        public float m_ExplosionRadiusMax;
    }

    public const float ROUND_ANGLE = 360f;

    [NonSerialized] public AgentHuman? m_Owner;
    [NonSerialized] public Transform? m_Transform;
    public Transform? m_SpinningPart;
    [NonSerialized] public AudioSource? m_Audio;
    [NonSerialized] public State m_State;
    [NonSerialized] public MappingChange? m_LifeBar;
    public float m_SpinDuration = 1.5f;
    public AudioClip? m_SndActivating;
    public AudioClip? m_SndActive;
    public AudioClip? m_SndDeactivating;
    public DeactivationSettings m_Deactivation = new();

    public void Init(Item.InitData data)
    {
        m_Owner = data.Owner;
        transform.position = data.Pos;
        if (data.Dir.LengthSquared() > 1e-10f) transform.rotation = QuaternionUtil.LookRotation(data.Dir, Vector3.UnitY);
        SemanticMaterialManager.Instance?.SpawnPlacementEffect(data.Pos);
    }

    protected virtual void Start()
    {
        m_Transform = transform;
        m_Audio = GetComponent<AudioSource>();
        var bars = GetComponentsInChildren<MappingChange>(true);
        if (bars.Length > 0)
        {
            m_LifeBar = bars[0];
            m_LifeBar.Value = 1f;
            m_LifeBar.MappingChangeType = MappingChange.Type.BasedOnValue;
        }
        m_State = State.Activating;
        PlayOnce(m_SndActivating);
    }

    /// <summary>
    /// Looping is switched off because the end of this sound is what lets Update leave the spin-up
    /// or spin-down state; the active clip has switched it on before spin-down.
    /// </summary>
    protected void PlayOnce(AudioClip? clip)
    {
        if (m_Audio is null || clip is null) return;
        m_Audio.clip = clip;
        m_Audio.loop = false;
        m_Audio.Play();
    }

    private float PlayedShare => m_Audio is { isPlaying: true, clip: { } c } && c.length > 0f ? m_Audio.time / c.length : 1f;

    protected bool SoundPlaying => m_Audio is not null && m_Audio.isPlaying;

    private void Update()
    {
        if (m_State == State.Inactive) return;
        var dt = Time.deltaTime;
        // Degrees per second at full speed: 360 / 1.5 = 240 with the default. The sound's progress
        // scales it, so a quarter into the spin-up clip the head turns at 60.
        var w = ROUND_ANGLE / m_SpinDuration;
        switch (m_State)
        {
            case State.Activating:
                if (SoundPlaying) w *= PlayedShare;
                else
                {
                    m_State = State.Active;
                    if (m_Audio is not null && m_SndActive is not null)
                    {
                        m_Audio.clip = m_SndActive;
                        m_Audio.loop = true;
                        m_Audio.Play();
                    }
                    OnActive();
                }
                break;
            case State.Active:
                if (ActiveStep(dt)) break;
                m_State = State.Deactivating;
                PlayOnce(m_SndDeactivating);
                OnDeactivating();
                break;
            case State.Deactivating:
                if (SoundPlaying) w *= 1f - PlayedShare;
                else
                {
                    m_State = State.Inactive;
                    // Update does nothing once Inactive, so it schedules the blast just once. The
                    // method is found by name at run time and has to stay free of parameters.
                    Invoke(nameof(OnDeactivation), m_Deactivation.m_Delay);
                }
                break;
        }
        if (m_SpinningPart is not null) m_SpinningPart.localRotation *= QuaternionUtil.AngleAxis(w * dt, Vector3.UnitY);
        AfterSpin(dt);
    }

    protected virtual void OnActive() { }

    /// <summary>One frame of cutting; false once the budget is spent.</summary>
    protected abstract bool ActiveStep(float dt);

    protected virtual void OnDeactivating() { }

    protected virtual void AfterSpin(float dt) { }

    public void OnDeactivation() => DeviceDeactivation.Explode(m_Deactivation.m_Explosion, m_Deactivation.m_ExplosionOrigin ?? transform, m_Owner,
        m_Deactivation.m_ExplosionDamageCoef, m_Deactivation.m_ExplosionRadius, m_Deactivation.m_ExplosionRadiusMax, m_Deactivation.m_Destroy);

    /// <summary>The placer near the cutter and within the cutting height: the cutting parts keep off it.</summary>
    protected bool OwnerWithin(float reach, float heightMin, float heightMax, out float horizontal)
    {
        horizontal = 0f;
        var o = m_Owner;
        if (o is null || !o || !o.IsAlive) return false;
        var d = o.Position - transform.position;
        horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        // The owner is taken as a body 2 units tall from its position up, and that body must
        // overlap the band. With a band of 0.7 to 1.3, positions from -1.3 to 1.3 count.
        var y = o.Position.Y;
        return horizontal <= reach && y + 2f >= heightMin && y <= heightMax;
    }
}

/// <summary>A cutter whose beams burn whatever hit zone they touch, until its damage budget is spent.</summary>
public class CutterLaser : CutterBase
{
    public float m_Radius = 3f;
    public float m_AverageKilledSec = 2f;
    public float m_AverageKilledNum = 10f;
    [NonSerialized] public float m_DamageTotal, m_DamageRemaining;
    [NonSerialized] public float m_DamageSensor;
    [NonSerialized] public DirectionalMeshSensor[] m_Lasers = Array.Empty<DirectionalMeshSensor>();
    [NonSerialized] public float m_LayersHeightMin, m_LayersHeightMax;

    protected override void Start()
    {
        base.Start();
        m_Lasers = GetComponentsInChildren<DirectionalMeshSensor>(true);
        m_LayersHeightMin = float.MaxValue;
        m_LayersHeightMax = float.MinValue;
        for (var i = 0; i < m_Lasers.Length; i++)
        {
            m_Lasers[i].m_MaxLength = m_Radius;
            var y = m_Lasers[i].transform.position.Y;
            m_LayersHeightMin = MathF.Min(m_LayersHeightMin, y - 0.3f);
            m_LayersHeightMax = MathF.Max(m_LayersHeightMax, y + 0.3f);
        }
        ToggleLasers(false);
        // The budget is enough health for the average number of kills, and each beam deals one
        // enemy's health over the average seconds. With health 100 the defaults give 1000 in total
        // and 50 per second per beam, so a single beam that is always on a target lasts 20
        // seconds.
        float h = GameplayData.Instance.EnemyHealth();
        m_DamageTotal = m_DamageRemaining = m_AverageKilledNum * h;
        m_DamageSensor = m_AverageKilledSec > 0f ? h / m_AverageKilledSec : 0f;
    }

    public float GetRadius() => m_Radius;

    public void ToggleLasers(bool Enable)
    {
        for (var i = 0; i < m_Lasers.Length; i++) m_Lasers[i].gameObject.SetActive(Enable);
    }

    protected override void OnActive() => ToggleLasers(true);

    protected override void OnDeactivating() => ToggleLasers(false);

    protected override bool ActiveStep(float dt)
    {
        if (m_DamageRemaining <= 0f) return false;
        ApplyDamage(dt);
        return true;
    }

    public void ApplyDamage(float DeltaTime)
    {
        var r = m_Radius;
        if (OwnerWithin(m_Radius, m_LayersHeightMin, m_LayersHeightMax, out var horizontal))
        {
            // The beams stop 0.3 short of the owner's distance in every direction, not only toward
            // the owner. At a distance of 1.5 they reach 1.2; at 0.4 the remaining 0.1 is under
            // 0.2 and becomes 0, which makes the sensors cast nothing.
            r = horizontal - 0.3f;
            if (r < 0.2f) r = 0f;
        }
        var spent = 0f;
        for (var i = 0; i < m_Lasers.Length; i++)
        {
            var beam = m_Lasers[i];
            var d = m_DamageSensor * DeltaTime;
            if (beam.HitFound && beam.HitInfo.hitZone is { } zone && zone)
            {
                ApplyDamage(beam.HitInfo, ref d);
                spent += d;
            }
            beam.m_MaxLength = r;
        }
        m_DamageRemaining -= spent;
        if (m_LifeBar is not null && m_DamageTotal > 0f) m_LifeBar.Value = m_DamageRemaining / m_DamageTotal;
    }

    /// <summary>
    /// Needs a hit with a zone. For an agent the damage is capped at its remaining health, and the
    /// caller charges the budget with the capped value: a step of 2 on a victim with 0.5 left costs
    /// 0.5. A zone without an agent is charged in full.
    /// </summary>
    public void ApplyDamage(HitInfo Hit, ref float Damage)
    {
        var zone = Hit.hitZone!;
        if (zone.gameObject.GetFirstComponentUpward<AgentHuman>() is { } agent)
        {
            Damage = MathF.Min(Damage, MathF.Max(agent.BlackBoard.Health, 0f));
            SemanticMaterialManager.Instance?.SpawnProjectileImpactEffect((int)E_ProjectileType.None, Hit.data);
        }
        zone.OnReceiveRangeDamage(m_Owner, Damage, Vector3.Zero, E_WeaponID.None, E_WeaponType.Laser);
    }
}

/// <summary>A melee record of a chop that takes a leg off and leaves the victim a share of its health.</summary>
public class BladesChopperDamage : MeleeDamageData
{
    public E_BodyPart ChoppedOffPart;
    public float ReducedHealthCoef = 1f;

    public BladesChopperDamage(E_BodyPart Part) => ChoppedOffPart = Part;
}

/// <summary>A cutter whose blades at leg height chop a leg off each zombie they catch, until its chops are spent.</summary>
public class CutterMechanical : CutterBase
{
    public const float TiltChangeDuration = 0.2f;
    /// <summary>
    /// Tilt runs from 0, blades out, to 1, folded by 90 degrees. Chopping is allowed up to 0.1,
    /// which is 9 degrees.
    /// </summary>
    public const float TiltDamageThreshold = 0.1f;
    public const float RaycastOffset = 0.3f;

    public int m_HitsLimit = 10;
    [NonSerialized] public int m_HitsRemaining;
    public float m_AfterHitHealth = 0.5f;
    public Transform[] m_Blades = Array.Empty<Transform>();
    public float m_BladesLength = 1f;
    [NonSerialized] public float m_BladesHeightMin, m_BladesHeightMax;
    [NonSerialized] public float m_BladesTiltCoef;
    [NonSerialized] public NavMeshAgent? m_NavMeshAgent;

    /// <summary>
    /// One pair of records serves all mechanical cutters. GetDamageDesc rewrites the chosen one per
    /// hit, so its values hold only until the next hit that picks the same leg.
    /// </summary>
    public static readonly BladesChopperDamage m_DmgRLeg = new(E_BodyPart.RightLeg);
    public static readonly BladesChopperDamage m_DmgLLeg = new(E_BodyPart.LeftLeg);

    protected override void Start()
    {
        base.Start();
        m_BladesHeightMin = float.MaxValue;
        m_BladesHeightMax = float.MinValue;
        for (var i = 0; i < m_Blades.Length; i++)
        {
            var y = m_Blades[i].position.Y;
            m_BladesHeightMin = MathF.Min(m_BladesHeightMin, y - 0.3f);
            m_BladesHeightMax = MathF.Max(m_BladesHeightMax, y + 0.3f);
        }
        m_HitsRemaining = m_HitsLimit;
        SetBladesTilt(1f);
        m_NavMeshAgent = GetComponent<NavMeshAgent>();
        if (m_NavMeshAgent is not null)
        {
            m_NavMeshAgent.enabled = true;
            m_NavMeshAgent.updatePosition = false;
            m_NavMeshAgent.updateRotation = false;
            m_NavMeshAgent.obstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        }
    }

    protected override bool ActiveStep(float dt) => m_HitsRemaining > 0;

    protected override void AfterSpin(float dt)
    {
        var d = TiltChangeDuration;
        // During spin-down the fold takes half the length of the sound, so a 2 second clip folds
        // the blades in 1 second.
        if (m_State == State.Deactivating && SoundPlaying && m_SndDeactivating is not null) d = m_SndDeactivating.length * 0.5f;
        UpdateBlades(dt, d);
    }

    public void UpdateBlades(float DeltaTime, float TiltingDuration)
    {
        var near = m_State == State.Active && OwnerWithin(m_BladesLength + 0.3f, m_BladesHeightMin, m_BladesHeightMax, out _);
        var step = TiltingDuration > 0f ? DeltaTime / TiltingDuration : 1f;
        // The blades fold whenever the cutter isn't active or the owner is within reach, and open
        // otherwise. At 0.02 seconds a frame and a duration of 0.2 the step is 0.1, so a full
        // swing takes about ten frames.
        SetBladesTilt(m_State != State.Active || near ? MathF.Min(1f, m_BladesTiltCoef + step) : MathF.Max(0f, m_BladesTiltCoef - step));
        if (m_BladesTiltCoef > TiltDamageThreshold || m_HitsRemaining <= 0) return;
        for (var b = 0; b < m_Blades.Length && m_HitsRemaining > 0; b++)
        {
            var blade = m_Blades[b];
            var fwd = blade.forward;
            // The ray starts 0.3 behind the blade and is 0.3 longer, so it still ends at the
            // blade's length but also catches colliders around its base. The mask leaves out layer
            // 2.
            var hits = HitDetection.RayCast(blade.position - fwd * RaycastOffset, fwd, m_BladesLength + RaycastOffset, ~(1 << 2));
            for (var i = 0; i < hits.Count && m_HitsRemaining > 0; i++)
            {
                if (hits[i].data.collider.isTrigger) continue;
                m_HitsRemaining = Math.Max(0, m_HitsRemaining - ProcessHit(hits[i]));
                if (m_LifeBar is not null) m_LifeBar.Value = (float)m_HitsRemaining / m_HitsLimit;
            }
        }
    }

    public void SetBladesTilt(float Value)
    {
        // Only the difference from the last value is turned, so the coefficient has to match the
        // blades' real pose. From 1 to 0.9 the delta is -9 and the blades turn 9 degrees back.
        var delta = (Value - m_BladesTiltCoef) * 90f;
        if (delta != 0f)
            for (var i = 0; i < m_Blades.Length; i++)
                m_Blades[i].localRotation *= QuaternionUtil.AngleAxis(-delta, Vector3.UnitX);
        m_BladesTiltCoef = Value;
    }

    /// <summary>The chops a hit costs: a boss a quarter of the limit, another zombie one when a limb came off.</summary>
    public int ProcessHit(HitInfo Hit)
    {
        if (Hit.hitZone is not { } zone || !zone) return 0;
        var enemy = zone.gameObject.GetFirstComponentUpward<ComponentEnemy>();
        var victim = enemy?.Owner;
        if (enemy is null || victim is null || !victim.BlackBoard.ReactOnHits) return 0;
        // A zombie already missing a leg costs nothing, which also keeps other zones of the same
        // body on the ray from being charged once the chop has taken a leg.
        if (enemy.IsLimbDecapitated(E_BodyPart.LeftLeg) || enemy.IsLimbDecapitated(E_BodyPart.RightLeg)) return 0;
        var before = enemy.GetNumDecapitatedLimbs();
        zone.OnMeleeDamage(GetDamageDesc(victim));
        var after = enemy.GetNumDecapitatedLimbs();
        // A boss has its price even if no limb comes off. With a limit of 10 it is 2.5 rounded up
        // to 3, so four boss hits use up the cutter: 7, 4, 1, 0.
        if (victim.IsBoss) return (int)MathF.Ceiling(m_HitsLimit * 0.25f);
        return after > before ? 1 : 0;
    }

    public BladesChopperDamage GetDamageDesc(AgentHuman Victim)
    {
        // A cutter on the victim's right side, or exactly in line, takes the right leg; otherwise
        // the left.
        var rec = Vector3.Dot(Victim.Right, transform.position - Victim.Position) >= 0f ? m_DmgRLeg : m_DmgLLeg;
        rec.Attacker = m_Owner;
        if (Victim.IsBoss)
        {
            // A boss gets damage worth 22% of its real maximum health, 220 of 1000. Others get 0
            // damage and the health share instead. Both fields are set on both paths because the
            // record is reused.
            rec.Damage = 0.22f * Victim.BlackBoard.RealMaxHealth;
            rec.ReducedHealthCoef = 1f;
        }
        else
        {
            rec.Damage = 0f;
            rec.ReducedHealthCoef = m_AfterHitHealth;
        }
        return rec;
    }
}

/*
 * Moves thrown projectiles along a ballistic curve and ends them in an explosion. ProjectileInit
 * gets the launch velocity and deadline from ComputeTrajectoryLight; the updates then test
 * ShouldExplode, call FlySegment and advance FlightTime, the clock on which the curve, HitTime and
 * Duration are measured. The vomit ball holds that clock below zero during its start delay, while
 * the present starts at zero and can also be set off through its hit zone. Both end by setting
 * m_Finished and asking SpawnExplosion for the blast. The small behaviours at the end hold colours
 * or mark templates.
 */
using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>
/// A zombie's projectile thrown on a ballistic arc to the settings' destination: each frame it moves along the curve,
/// looks along the step for a surface and, on reaching it or its deadline, ends in an explosion that carries the damage.
/// </summary>
public abstract class ProjectileBallistic : Projectile
{
    public Explosion? m_Explosion;
    [NonSerialized] public bool m_Finished;
    [NonSerialized] public readonly List<Vector3> Trajectory = new();
    [NonSerialized] public Vector3 Velocity;
    [NonSerialized] public new float Speed;
    [NonSerialized] public float Duration;
    /// <summary>
    /// Flight time at which the surface ahead is met; 0 means none has been seen.
    /// </summary>
    [NonSerialized] public float HitTime;
    [NonSerialized] public Vector3 StartPos;
    [NonSerialized] public float FlightTime;
    /// <summary>The explosion of the last flight, until the next start.</summary>
    [NonSerialized] public Explosion? LastExplosion;

    /// <summary>The least launch speed along the shorter arc; without one, straight along <paramref name="dir"/>.</summary>
    protected void ComputeTrajectoryLight(Vector3 dir)
    {
        Trajectory.Clear();
        Duration = HitTime = Speed = FlightTime = 0f;
        // The curve starts where the transform stands, so the projectile must already be in place
        // when this runs.
        StartPos = Xform.position;
        var dst = Settings?.Destination ?? StartPos;
        Speed = Throw.ComputeMinSpeed(StartPos, dst);
        if (Throw.ComputeVelocity(StartPos, dst, Speed, true, out var v))
        {
            Velocity = v;
            Duration = Throw.ComputeDuration(StartPos, dst, v);
        }
        else
        {
            Velocity = dir * Speed;
            // Without a solution the flight time is estimated: 10 m at 10 m/s gives 1.41 s, and
            // 6.41 s with the margin below.
            Duration = Vector3.Distance(dst, StartPos) / Speed * 1.4142f;
        }
        // The margin lets a projectile that meets nothing at its destination fly on along the
        // curve until the deadline ends it.
        Duration += 5f;
    }

    /// <summary>Moves along the curve and notes when the flight will meet the surface ahead.</summary>
    protected void FlySegment(int mask)
    {
        var q = Xform.position;
        // The place comes from the start and the total flight time, not from adding up steps, so
        // the errors of single frames do not pile up.
        var r = Throw.ComputePosition(StartPos, Velocity, FlightTime);
        Xform.position = r;
        var d = r - q;
        var len = d.Length();
        var dir = len > 0.00001f ? d / len : Vector3.Zero;
        // No movement means no direction for the ray, as at flight time 0, where the curve is
        // still at its start.
        if (dir == Vector3.Zero) return;
        if (Physics.Raycast(q, dir, out var hit, len, mask, QueryTriggerInteraction.Ignore))
        {
            var speed = Velocity.Length();
            // Counted on from FlightTime at launch speed: at 1 s, with the surface 0.5 m along the
            // step and a speed of 10, HitTime is 1.05, and the first update that finds FlightTime
            // at or past it explodes.
            if (speed > 0f) HitTime = FlightTime + hit.distance / speed;
        }
    }

    protected bool ShouldExplode => (HitTime > 0f && FlightTime >= HitTime) || FlightTime >= Duration;

    /// <summary>
    /// Returns null when there is no template, no mission or no explosion from the cache. The
    /// projectile and the transform it ignores are handed over as noBlocking; causer, damage and
    /// weapon are set once the explosion has been taken.
    /// </summary>
    protected Explosion? SpawnExplosion(AgentHuman? causer, E_WeaponID weapon)
    {
        if (m_Explosion is null) return null;
        var ignore = Settings?.IgnoreTransform;
        var noBlocking = ignore is null ? new[] { Xform } : new[] { Xform, ignore };
        var e = Mission.Instance?.ExplosionCache.Get(m_Explosion, Xform.position, Quaternion.Identity, noBlocking);
        if (e is null) return null;
        e.causer = causer;
        e.damage = Settings?.Damage ?? 0f;
        e.FromWeapon = weapon;
        return e;
    }

    public override bool IsFinished() => m_Finished;

    public override void ProjectileDeinit() { }
}

/// <summary>A vomit ball: waits a moment at the mouth while its effect starts, then flies and splashes.</summary>
public class ProjectileVomit : ProjectileBallistic, IImportantObject
{
    public const float StartDelay = 0.3f;

    public int m_HitSoundNum;
    public int m_HitSoundLimit = 3;
    public ParticleSystem? ParticleFly;
    public ParticleSystem? ParticleHit;
    public GameObject? ObjectFly;
    [NonSerialized] public AudioSource? Audio;
    [NonSerialized] public ParticleSystem? CurrentParticle;
    [NonSerialized] public GameObject? FlyingObject;

    private static int FlightMask => ~(ObjectLayerMask.IgnoreRaycast | ObjectLayerMask.IgnoreBullets);

    protected override void Awake()
    {
        base.Awake();
        Audio = GetComponent<AudioSource>();
    }

    public E_ImportantObjectType GetImportantObjectType() => E_ImportantObjectType.Vomit;

    public GameObject? GetGameObject() => this ? gameObject : null;

    public override void ProjectileInit(Vector3 pos, Vector3 dir, ProjectileInitSettings inSettings)
    {
        base.ProjectileInit(pos, dir, inSettings);
        m_Finished = false;
        LastExplosion = null;
        ComputeTrajectoryLight(dir);
        StartCoroutine(StartFlightEffect(StartDelay));
        // Must follow ComputeTrajectoryLight, which zeroes the clock. The updates count up from
        // -0.3 s and the ball stays put meanwhile, in step with the coroutine's wait.
        FlightTime = -StartDelay;
    }

    private IEnumerator StartFlightEffect(float delay)
    {
        yield return new WaitForSeconds(delay);
        // The object is preferred and the particle effect is used when there is none, so a flight
        // has at most one flying effect for Explode to remove.
        if (ObjectFly is not null)
        {
            FlyingObject = (GameObject)EngineObject.Instantiate(ObjectFly);
            FlyingObject.transform.parent = Xform;
            FlyingObject.transform.localPosition = Vector3.Zero;
            FlyingObject._SetActiveRecursively(true);
        }
        else if (ParticleFly is not null)
        {
            CurrentParticle = (ParticleSystem)EngineObject.Instantiate(ParticleFly);
            CurrentParticle.transform.parent = Xform;
            CurrentParticle.transform.localPosition = Vector3.Zero;
            CurrentParticle.Play();
        }
        if (Audio is not null) Audio.Play();
    }

    public override void ProjectileUpdate(float deltaTime)
    {
        if (m_Finished) return;
        if (FlightTime < 0f)
        {
            FlightTime += deltaTime;
            return;
        }
        // Tested before the move, so a hit noted by FlySegment in one update explodes in a later
        // one.
        if (ShouldExplode)
        {
            Explode();
            return;
        }
        FlySegment(FlightMask);
        FlightTime += deltaTime;
    }

    private void Explode()
    {
        m_Finished = true;
        // The flying effect goes first because CurrentParticle is used again below for the splash,
        // which OnDestroy removes.
        if (CurrentParticle is not null)
        {
            CurrentParticle.Stop();
            CurrentParticle.Clear();
            EngineObject.Destroy(CurrentParticle.gameObject);
            CurrentParticle = null;
        }
        else if (FlyingObject is not null)
        {
            FlyingObject.SetActive(false);
            EngineObject.Destroy(FlyingObject);
            FlyingObject = null;
        }
        if (ParticleHit is not null)
        {
            CurrentParticle = (ParticleSystem)EngineObject.Instantiate(ParticleHit, Xform.position, Quaternion.Identity);
            CurrentParticle.Play();
        }
        // Any type other than VomitGreen counts as red.
        LastExplosion = SpawnExplosion(Settings?.Agent, ProjectileType == E_ProjectileType.VomitGreen ? E_WeaponID.VomitGreen : E_WeaponID.VomitRed);
    }

    private void OnDestroy()
    {
        if (CurrentParticle is not null && CurrentParticle) EngineObject.Destroy(CurrentParticle.gameObject);
    }
}

/// <summary>A present a boss throws: it grows, tumbles along its arc and explodes, stronger when the player shoots it.</summary>
public class ProjectileSantaPresent : ProjectileBallistic, IHitZoneOwner
{
    public const float Delay = 0.3f;

    public int m_HitSoundNum;
    [NonSerialized] public ParticleSystem? CurrentParticle;
    [NonSerialized] public float RotationValue = 50f;

    private static int FlightMask => ~(ObjectLayerMask.IgnorePlayer | ObjectLayerMask.IgnoreRaycast | ObjectLayerMask.IgnoreBullets | ObjectLayerMask.EnemyBox);

    protected override void Awake()
    {
        base.Awake();
        GetComponent<HitZone>()?.SetOwner(this);
    }

    public override void ProjectileInit(Vector3 pos, Vector3 dir, ProjectileInitSettings inSettings)
    {
        base.ProjectileInit(pos, dir, inSettings);
        m_Finished = false;
        LastExplosion = null;
        ComputeTrajectoryLight(dir);
        Xform.localScale = new Vector3(0.05f);
        FlightTime = 0f;
        RotationValue = Random.Range(40, 90);
    }

    public override void ProjectileUpdate(float deltaTime)
    {
        if (m_Finished) return;
        // Blends from the current scale, not the first one: an update at 0.15 s closes half of the
        // gap still open, one at 0.3 s closes all of it.
        if (FlightTime >= 0f && FlightTime <= Delay)
            Xform.localScale = Vector3.Lerp(Xform.localScale, Vector3.One, Math.Clamp(FlightTime / Delay, 0f, 1f));
        // The first update comes at flight time 0, where the curve has no length yet, so it just
        // sets the scale and starts the clock.
        if (FlightTime > float.Epsilon)
        {
            if (ShouldExplode)
            {
                Explode(null);
                return;
            }
            FlySegment(FlightMask);
            // At 60 degrees a second, a 0.05 s frame turns the present by 3 degrees about each
            // axis.
            var turn = RotationValue * deltaTime;
            Xform.rotation = Xform.rotation * QuaternionUtil.Euler(turn, turn, turn);
        }
        FlightTime += deltaTime;
    }

    /// <summary>
    /// With a null agent the blast is credited to the agent in the settings. A player as agent
    /// raises the damage and both radii by half, a damage of 40 to 60 for instance. m_Finished is
    /// set before the blast, so damage that comes back through the hit zone does not set the
    /// present off again.
    /// </summary>
    public void Explode(AgentHuman? overrideAgent)
    {
        m_Finished = true;
        if (m_Explosion is null) return;
        var e = SpawnExplosion(overrideAgent ?? Settings?.Agent, E_WeaponID.SantaPresent);
        LastExplosion = e;
        if (e is null || overrideAgent is null || !overrideAgent.IsPlayer) return;
        e.damage *= 1.5f;
        e.damageRadius *= 1.5f;
        e.damageMaxRadius *= 1.5f;
    }

    public void OnHitZoneProjectileHit(HitZone zone, Projectile projectile)
    {
        if (!m_Finished) Explode(projectile.Agent);
    }

    public void OnHitZoneRangeDamage(HitZone zone, AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType)
    {
        // One hit must do more than 50: exactly 50 leaves the present flying, and smaller hits are
        // not added up.
        if (!m_Finished && damage > 50f) Explode(attacker);
    }

    public void OnHitZoneMeleeDamage(HitZone zone, MeleeDamageData data) { }

    private void OnDestroy()
    {
        if (CurrentParticle is not null && CurrentParticle) EngineObject.Destroy(CurrentParticle.gameObject);
    }
}

/// <summary>Gore colour carried by effect templates.</summary>
public class GobEffect : Behaviour
{
    public Color m_GobColor = new(0f, 1f, 0f, 1f);
}

/// <summary>Blood colour carried by effect templates.</summary>
public class GobEffectBlood : Behaviour
{
    public Color m_BloodColor = new(0.7f, 0f, 0f, 0.7f);
}

/// <summary>Marks templates that spawn a blood gob effect.</summary>
public class SpawnGobEffectBlood : Behaviour
{
}

/*
 * Tracks and shoots enemies until a fixed stock of rounds is gone, then ends in a blast. Start
 * derives damage, rounds and cosine thresholds from the settings. Update runs aiming, targeting,
 * reloading and shooting in that order: UpdateAiming turns two rotators and writes m_AimDir, which
 * the sights tests and the bullets read, while m_Target carries the chosen enemy into the next
 * frame's aiming. The last round sets m_Deactivated, and once the barrel has settled,
 * OnDeactivation is scheduled and calls the explosion helper. Aiming settings are in degrees; the
 * rotators work in radians.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>
/// A placed sentry gun. Two rate-limited rotators turn its neck at the enemy with the best mix of facing and nearness;
/// it fires pooled bullets in clips, shows its rounds on a life bar, and once empty lowers its barrel and blows up.
/// Its rounds and damage follow the level's enemy health, so it kills a set number of enemies at a set pace.
/// </summary>
public class Turret : Behaviour
{
    /// <summary>
    /// Drives the motor sounds in a cycle from Idle through Starting, InProgress and Stopping;
    /// Starting and Stopping can turn into each other midway when the motors halt or set off again.
    /// </summary>
    public enum E_AimPhase
    {
        Idle = 0,
        Starting = 1,
        InProgress = 2,
        Stopping = 3,
    }

    [Serializable]
    public class PartsSettings
    {
        public Transform? m_Base;
        public Transform? m_Neck;
        public Transform? m_Muzzle;
    }

    /// <summary>
    /// The ranges and m_FOV are full widths, halved to each side when used, while
    /// m_InSightsTolerance is already the angle to one side.
    /// </summary>
    [Serializable]
    public class AimingSettings
    {
        public float m_HRange = 140f;
        public float m_HSpeed = 40f;
        public float m_VRange = 80f;
        public float m_VSpeed = 30f;
        public float m_FOV = 60f;
        public float m_InSightsTolerance = 4f;
        public float m_TargetLostTimeout = 2f;
    }

    [Serializable]
    public class WpnSettings
    {
        public int m_AmmoClip = 20;
        public float m_AverageKilledSec = 2f;
        public float m_AverageKilledNum = 10f;
        public float m_FireRate = 0.1f;
        public float m_FireEffectTime = 0.08f;
        public float m_ReloadDelay = 2f;
        public float m_Dispersion = 0.05f;
        public float m_RangeEffective = 20f;
        public float m_RangeMaximal = 30f;
        public float m_ProjSpeed;
        public float m_ProjImpuls;
        public E_ProjectileType m_ProjType = E_ProjectileType.MG;
    }

    [Serializable]
    public class SoundsSettings
    {
        public AudioSource? m_SpecFireAudioSrc;
        public AudioClip? m_Fire;
        public AudioClip? m_AimingStart;
        public AudioClip? m_AimingLoop;
        public AudioClip? m_AimingStop;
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

    /// <summary>
    /// The last seen position is kept when the enemy goes out of sight, so the neck goes on
    /// pointing there until m_TargetLostTimeout has passed.
    /// </summary>
    public class TargetData
    {
        public AgentHuman? m_Agent;
        public Vector3 m_LastVisiblePos;
        public float m_LastVisibleTime;
        public bool m_InFOV, m_InSights, m_InRange, m_IsVisible;
    }

    public const float MuzzleRotLimit = 8f;
    public const float MuzzleScaleLimit = 0.05f;
    private const float Deg = MathF.PI / 180f;

    public PartsSettings m_Parts = new();
    public AimingSettings m_Aiming = new();
    public WpnSettings m_Weapon = new();
    public SoundsSettings m_Sounds = new();
    public DeactivationSettings m_Deactivation = new();

    [NonSerialized] public AgentHuman? m_Owner;
    [NonSerialized] public readonly TargetData m_Target = new();
    [NonSerialized] public Vector3 m_AimDir;
    [NonSerialized] public E_AimPhase m_AimPhase;
    /// <summary>
    /// Both motors have no limits and no speed until Start replaces them; a negative range means
    /// unlimited.
    /// </summary>
    [NonSerialized] public TurretRotator m_HMotor = new(0f, -1f, 0f);
    [NonSerialized] public TurretRotator m_VMotor = new(0f, -1f, 0f);
    [NonSerialized] public float m_InitHAngle, m_InitVAngle;
    [NonSerialized] public AudioSource? m_Audio;
    [NonSerialized] public AudioSource? m_AudioFire;
    [NonSerialized] public int m_AmmoClip, m_AmmoRemaining, m_AmmoTotal;
    [NonSerialized] public float m_NextShotTime, m_ShotEffectTime, m_ReloadTime;
    [NonSerialized] public float m_ThresholdInFOV, m_ThresholdInSight;
    [NonSerialized] public ProjectileInitSettings m_ProjInitSettings = new();
    [NonSerialized] public Vector3 m_MuzzleOriginalRot, m_MuzzleOriginalScale;
    [NonSerialized] public bool m_Deactivated;
    [NonSerialized] public MappingChange? m_LifeBar;
    [NonSerialized] public NavMeshAgent? m_NavMeshAgent;
    [NonSerialized] public float m_MovingTime;
    [NonSerialized] public int ShotsFired;

    private bool m_DeactivationScheduled;

    /// <summary>
    /// Both counts matter: during a reload the clip is 0 but rounds remain, and the turret goes on
    /// tracking.
    /// </summary>
    public bool OutOfAmmo => m_AmmoRemaining == 0 && m_AmmoClip == 0;

    private Transform Base => m_Parts.m_Base ?? transform;

    private Transform Neck => m_Parts.m_Neck ?? transform;

    /// <summary>
    /// Has to run before Start, which copies the owner into the bullet settings once.
    /// </summary>
    public void Init(Item.InitData data)
    {
        m_Owner = data.Owner;
        transform.position = data.Pos;
        if (data.Owner is not null && data.Owner) transform.rotation = data.Owner.Transform.rotation;
        SemanticMaterialManager.Instance?.SpawnPlacementEffect(data.Pos);
    }

    private void Start()
    {
        m_Audio = GetComponent<AudioSource>();
        if (m_Audio is not null)
        {
            m_Audio.playOnAwake = false;
            m_Audio.loop = true;
            m_Audio.clip = m_Sounds.m_AimingLoop;
        }
        m_AudioFire = m_Sounds.m_SpecFireAudioSrc ?? m_Audio;

        m_InitHAngle = m_InitVAngle = 0f;
        m_HMotor = new TurretRotator(m_InitHAngle, m_Aiming.m_HRange * Deg, m_Aiming.m_HSpeed * Deg);
        m_VMotor = new TurretRotator(m_InitVAngle, m_Aiming.m_VRange * Deg, m_Aiming.m_VSpeed * Deg);

        if (m_Parts.m_Muzzle is { } muzzle)
        {
            // Kept so that each shot's random turn and scale start from the same pose instead of
            // adding up.
            m_MuzzleOriginalRot = muzzle.localEulerAngles;
            m_MuzzleOriginalScale = muzzle.localScale;
            muzzle.gameObject.SetActive(false);
        }
        // Angles are compared by cosine, where larger means closer to straight ahead: a view of 60
        // degrees gives cos 30 = 0.866, a tolerance of 4 gives 0.9976.
        m_ThresholdInFOV = MathF.Cos(m_Aiming.m_FOV * 0.5f * Deg);
        m_ThresholdInSight = MathF.Cos(m_Aiming.m_InSightsTolerance * Deg);

        float h = GameplayData.Instance.EnemyHealth();
        m_ProjInitSettings = new ProjectileInitSettings
        {
            Damage = h / m_Weapon.m_AverageKilledSec * m_Weapon.m_FireRate,
            Impuls = m_Weapon.m_ProjImpuls,
            Speed = m_Weapon.m_ProjSpeed,
            EffectiveRange = m_Weapon.m_RangeEffective,
            MaxRange = m_Weapon.m_RangeMaximal,
            Agent = m_Owner,
            IgnoreTransform = m_Owner is not null && m_Owner ? m_Owner.Transform : null,
            Weapon = E_WeaponID.None,
        };
        // With health 100, 2 s per kill and 0.1 s per shot, damage is 100 / 2 * 0.1 = 5, and ten
        // kills take 10 * 100 / 5 = 200 rounds: 20 in the clip and 180 behind. Health cancels out
        // of the count, so tougher enemies raise the damage and not the rounds. Zero damage gives
        // zero rounds instead of a division by zero.
        var total = m_ProjInitSettings.Damage > 0f ? (int)MathF.Ceiling(m_Weapon.m_AverageKilledNum * h / m_ProjInitSettings.Damage) : 0;
        m_AmmoTotal = total;
        m_AmmoClip = Math.Min(m_Weapon.m_AmmoClip, total);
        m_AmmoRemaining = total - m_AmmoClip;

        var bars = GetComponentsInChildren<MappingChange>(true);
        if (bars.Length > 0)
        {
            m_LifeBar = bars[0];
            m_LifeBar.Value = 1f;
            m_LifeBar.MappingChangeType = MappingChange.Type.BasedOnValue;
        }
        m_NavMeshAgent = GetComponent<NavMeshAgent>();
        if (m_NavMeshAgent is not null)
        {
            // The agent is enabled but may neither move nor turn the turret, which is placed by
            // Init and aimed through its neck.
            m_NavMeshAgent.enabled = true;
            m_NavMeshAgent.updatePosition = false;
            m_NavMeshAgent.updateRotation = false;
            m_NavMeshAgent.obstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        }
        m_AimDir = Base.forward;
    }

    private void Update()
    {
        var dt = Time.deltaTime;
        // Comes first so that targeting and shooting judge the enemy against this frame's
        // m_AimDir.
        UpdateAiming(dt);
        if (!OutOfAmmo)
        {
            UpdateTarget(TimeManager.Instance?.m_TimeSinceLevelLoad ?? Time.timeSinceLevelLoad);
            UpdateReload(dt);
        }
        // Runs even without rounds, because the muzzle flash of the last one still has to be
        // switched off.
        UpdateShooting(dt);
    }

    private void UpdateAiming(float dt)
    {
        // The motors count as moving only after more than 0.1 s at over one degree off their goal,
        // so small corrections set off no sound. Coming within a degree resets the time at once.
        var d = MathF.Max(m_HMotor.AbsDiff, m_VMotor.AbsDiff);
        bool moving;
        if (d <= Deg)
        {
            m_MovingTime = 0f;
            moving = false;
        }
        else
        {
            m_MovingTime += dt;
            moving = m_MovingTime > 0.1f;
        }
        m_HMotor.Update(dt);
        m_VMotor.Update(dt);
        var b = Base;
        // The angles are relative to the base, so the aim turns with it. A zero vector gives no
        // direction to look along and leaves the neck as it is.
        m_AimDir = MathUtils.AnglesToVector(b.forward, b.up, m_HMotor.Angle, m_VMotor.Angle);
        if (m_AimDir.LengthSquared() > 0f) Neck.rotation = QuaternionUtil.LookRotation(m_AimDir, b.up);

        var phase = m_AimPhase;
        var changed = true;
        if (moving && phase is E_AimPhase.Idle or E_AimPhase.Stopping) ChangeAimPhase(E_AimPhase.Starting);
        else if (!moving && phase is E_AimPhase.Starting or E_AimPhase.InProgress) ChangeAimPhase(E_AimPhase.Stopping);
        else changed = false;
        // Moves on once the phase's clip has ended; without a source or clip that is the next
        // frame. The changed flag keeps a phase from being left in the frame it was entered.
        if (!changed && (m_Audio is null || !m_Audio.isPlaying))
        {
            if (phase == E_AimPhase.Starting) ChangeAimPhase(E_AimPhase.InProgress);
            else if (phase == E_AimPhase.Stopping) ChangeAimPhase(E_AimPhase.Idle);
        }

        // Steers to the last seen point, not the live one. The motors have already turned this
        // frame, so new goals take effect in the next.
        if (m_Target.m_Agent is not null)
        {
            var to = m_Target.m_LastVisiblePos - Neck.position;
            var len = to.Length();
            var dir = len < 0.00001f ? Vector3.Zero : to / len;
            MathUtils.VectorToAngles(b.forward, b.up, dir, out var ah, out var av);
            m_HMotor.SetTarget(ah);
            m_VMotor.SetTarget(av);
        }
        else if (!OutOfAmmo)
        {
            // Returns to rest only while rounds remain; when empty, this is skipped so that the
            // lowered goal set by ShootAtTarget stands.
            m_HMotor.SetTarget(m_InitHAngle);
            m_VMotor.SetTarget(m_InitVAngle);
        }
        else if (d <= Deg && m_Deactivated && !m_DeactivationScheduled)
        {
            // Update keeps running through the delay, and without this flag each frame would
            // schedule another blast.
            m_DeactivationScheduled = true;
            Invoke(nameof(OnDeactivation), m_Deactivation.m_Delay);
        }
    }

    public void ChangeAimPhase(E_AimPhase phase)
    {
        if (m_Audio is not null)
        {
            // A one-shot cut off midway hands over at the mirrored point: a start sound 30 percent
            // through begins the stop sound at about 70 percent. A loop or silence hands over at
            // 0.
            var f = 0f;
            if (m_Audio.isPlaying && !m_Audio.loop && m_Audio.clip is { } playing && playing.length > 0f)
                f = 0.9999f - m_Audio.time / playing.length;
            m_Audio.Stop();
            switch (phase)
            {
                case E_AimPhase.Stopping: PlayFrom(m_Sounds.m_AimingStop, f); break;
                case E_AimPhase.Starting: PlayFrom(m_Sounds.m_AimingStart, f); break;
                case E_AimPhase.InProgress:
                    if (m_Sounds.m_AimingLoop is not null)
                    {
                        m_Audio.clip = m_Sounds.m_AimingLoop;
                        m_Audio.loop = true;
                        m_Audio.time = 0f;
                        m_Audio.Play();
                    }
                    break;
            }
        }
        m_AimPhase = phase;
    }

    private void PlayFrom(AudioClip? clip, float fraction)
    {
        if (clip is null || m_Audio is null) return;
        m_Audio.clip = clip;
        m_Audio.loop = false;
        m_Audio.Play();
        m_Audio.time = fraction * clip.length;
    }

    private void UpdateTarget(float now)
    {
        var t = m_Target;
        // Holds on to a target until it is gone, dead or unseen for the timeout, even if a better
        // one appears. With no target, the search repeats each frame.
        if (t.m_Agent is null || !t.m_Agent || !t.m_Agent.IsAlive || now - t.m_LastVisibleTime >= m_Aiming.m_TargetLostTimeout)
        {
            SelectTarget(now);
            return;
        }
        var aim = AimPoint(t.m_Agent);
        var v = aim - Neck.position;
        var s = v.Length();
        // An enemy right at the neck has no direction and counts as dead ahead.
        var c = s > 1e-6f ? Vector3.Dot(v / s, m_AimDir) : 1f;
        t.m_InFOV = c > m_ThresholdInFOV;
        t.m_InSights = c > m_ThresholdInSight;
        t.m_InRange = s < m_Weapon.m_RangeMaximal;
        t.m_IsVisible = IsTargetVisible(t.m_Agent);
        // Only a full sighting renews the position and time; otherwise the age of the last one
        // grows until the timeout drops the target.
        if (t.m_InRange && t.m_InFOV && t.m_IsVisible)
        {
            // the point the sights are judged against, not the feet: aimed at the feet the chest is never in the sights
            t.m_LastVisiblePos = aim;
            t.m_LastVisibleTime = now;
        }
    }

    /// <summary>The best-scoring enemy in range, view and sight: facing counts up to 1, nearness up to 3.</summary>
    public void SelectTarget(float now)
    {
        var t = m_Target;
        // Cleared first, so leaving without a winner leaves no target.
        t.m_Agent = null;
        var enemies = Mission.Instance?.CurrentGameZone?.m_Enemies;
        if (enemies is null) return;
        var best = 0f;
        var bestC = 0f;
        var bestAim = Vector3.Zero;
        AgentHuman? winner = null;
        var neck = Neck.position;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e is null || !e || !IsTargetValid(e)) continue;
            var aim = AimPoint(e);
            var v = aim - neck;
            var s = v.Length();
            var c = s > 1e-6f ? Vector3.Dot(v / s, m_AimDir) : 1f;
            // The raycast is the costly test and comes last, after range and view.
            if (s > m_Weapon.m_RangeMaximal || c < m_ThresholdInFOV || !IsTargetVisible(e)) continue;
            // Nearness outweighs facing: straight ahead at 15 of 30 scores 1 + 1.5 = 2.5, while
            // cosine 0.9 at 6 scores 0.95 + 2.4 = 3.35 and wins. On a tie the earlier enemy in the
            // list stays.
            var score = (c + 1f) * 0.5f + (1f - s / m_Weapon.m_RangeMaximal) * 3f;
            if (score <= best) continue;
            best = score;
            bestC = c;
            bestAim = aim;
            winner = e;
        }
        if (winner is null) return;
        t.m_Agent = winner;
        t.m_LastVisiblePos = bestAim;
        t.m_LastVisibleTime = now;
        t.m_InFOV = t.m_InRange = t.m_IsVisible = true;
        t.m_InSights = bestC > m_ThresholdInSight;
    }

    /// <summary>
    /// Falls back to the agent's position when it has no live target point. Choice, tracking and
    /// the visibility test share this, so they judge the same spot.
    /// </summary>
    private static Vector3 AimPoint(AgentHuman a) => a.TransformTarget is { } tt && tt ? tt.position : a.Position;

    public virtual bool IsTargetValid(AgentHuman t) => !t.IsPlayer;

    /// <summary>Only effects hit zones (bodies) may lie between the neck and the target; anything else blocks.</summary>
    public virtual bool IsTargetVisible(AgentHuman t)
    {
        var from = Neck.position;
        var to = AimPoint(t) - from;
        var len = to.Length();
        if (len < 1e-5f) return true;
        // Casts only as far as the target, on all layers but the engine's Ignore Raycast layer,
        // number 2. A hit with no hit zone fails the type test below as well, so plain walls
        // block.
        var hits = HitDetection.RayCast(from, to / len, len, ~(1 << 2));
        for (var i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            if (h.data.collider.isTrigger) continue;
            if (h.hitZone is not HitZoneEffects) return false;
        }
        return true;
    }

    private void UpdateReload(float dt)
    {
        // Zero or less means no reload is under way. One starts only with an empty clip, so
        // overwriting the clip loses nothing. A short stock loads what is left: 12 remaining for a
        // clip of 20 gives 12 and 0.
        if (m_ReloadTime <= 0f) return;
        m_ReloadTime -= dt;
        if (m_ReloadTime > 0f) return;
        m_AmmoClip = Math.Min(m_AmmoRemaining, m_Weapon.m_AmmoClip);
        m_AmmoRemaining -= m_AmmoClip;
    }

    private void UpdateShooting(float dt)
    {
        if (m_ShotEffectTime > 0f)
        {
            m_ShotEffectTime -= dt;
            if (m_ShotEffectTime <= 0f && m_Parts.m_Muzzle is { } m) m.gameObject.SetActive(false);
        }
        // Runs on below zero while there is nothing to shoot, so the first shot at a new target
        // does not wait.
        m_NextShotTime -= dt;
        if (m_Target.m_Agent is null || m_NextShotTime > 0f || m_ReloadTime > 0f || !m_Target.m_InSights || m_AmmoClip <= 0) return;
        ShootAtTarget();
    }

    private void ShootAtTarget()
    {
        if (m_Parts.m_Muzzle is { } muzzle)
        {
            muzzle.gameObject.SetActive(true);
            var rot = m_MuzzleOriginalRot;
            rot.Z += Random.Range(-MuzzleRotLimit, MuzzleRotLimit);
            muzzle.localEulerAngles = rot;
            var k = Random.Range(-MuzzleScaleLimit, MuzzleScaleLimit);
            muzzle.localScale = m_MuzzleOriginalScale + new Vector3(k, k, k);
        }
        if (m_AudioFire is not null && m_Sounds.m_Fire is not null) m_AudioFire.PlayOneShot(m_Sounds.m_Fire);
        // Bullets leave along the barrel with some spread, not straight at the enemy, so a hit
        // depends on how far the neck has turned.
        var dir = MathUtils.RandomVectorInsideCone(m_AimDir, m_Weapon.m_Dispersion);
        var from = m_Parts.m_Muzzle?.position ?? Neck.position;
        ProjectileManager.Instance?.SpawnProjectile(m_Weapon.m_ProjType, from, dir, m_ProjInitSettings);
        ShotsFired++;
        m_NextShotTime = m_Weapon.m_FireRate;
        m_ShotEffectTime = m_Weapon.m_FireEffectTime;
        m_AmmoClip--;
        if (m_AmmoClip == 0)
        {
            if (m_AmmoRemaining <= 0)
            {
                // A vertical range of 80 gives a goal of -40 degrees, the lower limit of that
                // axis. Clearing the target afterwards keeps UpdateAiming from steering back to
                // the enemy.
                m_HMotor.SetTarget(m_InitHAngle);
                var range = m_Aiming.m_VRange;
                m_VMotor.SetTarget(m_InitVAngle - (range is >= 0f and <= 360f ? range * 0.5f * Deg : 0f));
                m_Deactivated = true;
                m_Target.m_Agent = null;
            }
            else m_ReloadTime = m_Weapon.m_ReloadDelay;
        }
        // Counts loaded and spare rounds together, so a reload does not move the bar.
        if (m_LifeBar is not null && m_AmmoTotal > 0) m_LifeBar.Value = (float)(m_AmmoClip + m_AmmoRemaining) / m_AmmoTotal;
    }

    public void OnDeactivation() => DeviceDeactivation.Explode(m_Deactivation.m_Explosion, m_Deactivation.m_ExplosionOrigin ?? Base, m_Owner,
        m_Deactivation.m_ExplosionDamageCoef, m_Deactivation.m_ExplosionRadius, m_Deactivation.m_ExplosionRadiusMax, m_Deactivation.m_Destroy);

    private void OnDestroy()
    {
        m_Owner = null;
        m_Target.m_Agent = null;
    }
}

/// <summary>One axis of a turret's neck: turns its angle towards a target within limits at a set speed (radians).</summary>
public class TurretRotator
{
    /// <summary>
    /// Half a degree in radians. It is below the turret's one-degree test for being settled, so a
    /// motor resting within it still counts as arrived.
    /// </summary>
    public const float ErrorTolerance = 0.008726646f;

    public float m_Current, m_Target;
    public bool m_AngleLimited;
    public float m_AngleLimitMin, m_AngleLimitMax;
    public float m_Speed;
    public bool m_Active;

    public TurretRotator(float Angle, float Range, float Speed)
    {
        Angle = MathUtils.SanitizeRadians(Angle);
        m_Current = m_Target = Angle;
        m_Speed = Speed;
        // A negative Range leaves the axis free. Otherwise half lies on each side of the start:
        // Angle 0 and Range 2.44 (140 degrees) give -1.22 and 1.22.
        if (Range >= 0f && Range < 360f)
        {
            m_AngleLimited = true;
            m_AngleLimitMin = Angle - Range / 2f;
            m_AngleLimitMax = Angle + Range / 2f;
        }
    }

    public float Angle => m_Current;

    public float AbsDiff => MathF.Abs(m_Target - m_Current);

    public bool IsActive => m_Active;

    public float TargetAngle
    {
        get => m_Target;
        set => SetTarget(value);
    }

    public void SetTarget(float A)
    {
        // Clamps first, then shifts by full turns to take the short way round: on a free axis at
        // 3.0, a goal of -3.0 becomes 3.28, a turn of 0.28 instead of 6. The angle can therefore
        // pass pi.
        if (m_AngleLimited) A = Math.Clamp(A, m_AngleLimitMin, m_AngleLimitMax);
        while (A - m_Current > MathF.PI) A -= 2f * MathF.PI;
        while (m_Current - A > MathF.PI) A += 2f * MathF.PI;
        m_Target = A;
        m_Active = MathF.Abs(A - m_Current) > ErrorTolerance;
    }

    public void Update(float DeltaTime)
    {
        if (!m_Active) return;
        var step = m_Speed * DeltaTime;
        var diff = m_Target - m_Current;
        // The last part-step lands exactly on the goal, so the axis does not swing around it. At
        // 40 degrees per second, a frame of 0.02 s turns 0.8 degrees.
        m_Current = MathF.Abs(diff) <= step ? m_Target : m_Current + MathF.Sign(diff) * step;
        m_Active = MathF.Abs(m_Target - m_Current) > ErrorTolerance;
    }
}

/// <summary>The blast and removal that end a placed device.</summary>
internal static class DeviceDeactivation
{
    public static void Explode(Explosion? template, Transform origin, AgentHuman? owner, float damageCoef, float radius, float radiusMax, GameObject? destroy)
    {
        // A missing template or mission drops the blast but not the removal below. With a
        // coefficient of zero or less, the explosion keeps the damage it came with.
        if (template is not null)
        {
            var e = Mission.Instance?.ExplosionCache.Get(template, origin.position, origin.rotation);
            if (e is not null)
            {
                e.causer = owner;
                if (damageCoef > 0f) e.damage = damageCoef * GameplayData.Instance.EnemyHealth();
                e.OverrideRadii(radius, radiusMax);
            }
        }
        if (destroy is not null) EngineObject.Destroy(destroy);
    }
}

/*
 * Runs one blast from its first Update until its effects have died away, then gives the copy back
 * to its pool or destroys it. Awake or Reset loads the designer's values, and a caller may then
 * change damage, radii, causer and noBlocking before that first Update. Explode starts the effects
 * and calls ApplyDamage, which gathers nearby colliders and asks ComputeDamage about them one at a
 * time. Later Updates wait for emitters and sound to finish. Reset clears the exploded flag, which
 * is what lets a copy go off again.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>
/// A pooled blast: on its first frame it plays its emitters and sound, may ask for a screen shock wave and deals
/// radius damage with a flat core and a linear fall-off, blocked by solid geometry. Each agent is hurt once.
/// </summary>
public class Explosion : Behaviour
{
    /// <summary>
    /// Raises the damage centre above the object's position, so a blast lying on the ground is not
    /// shielded by small bumps in it.
    /// </summary>
    private const float BlastLift = 0.5f;
    private const float RayBackOff = 0.04f;

    public float m_DamageRadius = 5f;
    /// <summary>
    /// Radius of the full-damage core, not the outer limit. At 0 the damage falls off from the
    /// centre.
    /// </summary>
    public float m_MaxDamageRadius;
    public float m_MaxDamage = 5f;
    public E_WeaponType m_WeaponType = E_WeaponType.Explosion;

    public bool m_GenerateWaveFX;
    public float m_WaveFXDelay;
    public float m_WaveFXAmplitudeMin = 1f;
    public float m_WaveFXAmplitudeMax = 1f;
    public float m_WaveFXFreq = 20f;
    public float m_WaveFXDuration = 1.5f;
    public float m_WaveFXRadiusMin = 0.1f;
    public float m_WaveFXRadiusMax = 1f;
    public float m_WaveFXSpeed = 1.3f;
    public float m_WaveFXMaxWrldDist = 30f;

    [NonSerialized] private ParticleSystem[] m_Emitters = Array.Empty<ParticleSystem>();
    [NonSerialized] private GameObject? m_GameObject;
    [NonSerialized] private AudioSource? m_Audio;
    [NonSerialized] private bool m_Exploded;
    [NonSerialized] private bool m_Created;
    [NonSerialized] private readonly List<AgentHuman> m_HurtAgents = new();
    [NonSerialized] internal ExplosionCache? m_Cache;

    /// <summary>
    /// Shared by all blasts, so one ApplyDamage must finish before another starts. A prop set off
    /// by this damage keeps to that, because its blast waits for its own Update. Colliders beyond
    /// the 256th are left out.
    /// </summary>
    private static readonly Collider[] s_Overlaps = new Collider[256];

    /// <summary>Who caused the blast; reported as the attacker.</summary>
    public AgentHuman? causer { get; set; }

    public float damage { get; set; }

    public float damageRadius { get; set; }

    public float damageMaxRadius { get; set; }

    /// <summary>Colliders of these transforms do not shield victims.</summary>
    public Transform[]? noBlocking { get; set; }

    public E_WeaponID FromWeapon { get; set; }

    /// <summary>The template whose pool this copy belongs to; none for one placed in a level.</summary>
    public Explosion? cacheKey { get; set; }

    public bool Exploded => m_Exploded;

    private void Awake() => Create();

    private void Create()
    {
        // Reset may get here before Awake does. The guard then keeps a late Awake from overwriting
        // values the caller has set in between.
        if (m_Created) return;
        m_Created = true;
        m_GameObject = gameObject;
        m_Emitters = GetComponentsInChildren<ParticleSystem>(true);
        m_Audio = GetComponent<AudioSource>();
        damage = m_MaxDamage;
        damageRadius = m_DamageRadius;
        damageMaxRadius = m_MaxDamageRadius;
    }

    private void Update()
    {
        if (!m_Exploded)
        {
            Explode();
            m_Exploded = true;
            // Leaves the finish check to a later frame, once the emitters and the sound have had a
            // chance to start.
            return;
        }
        for (var i = 0; i < m_Emitters.Length; i++)
            if (m_Emitters[i].IsAlive(false)) return;
        if (m_Audio is not null && m_Audio.isPlaying) return;

        // A stop still pending here could otherwise cut off the effects of a pooled copy's next
        // use.
        CancelInvoke(nameof(HACK_CancelEffects));
        if (cacheKey is not null)
        {
            var cache = m_Cache ?? Mission.Instance?.ExplosionCache;
            if (cache is not null) cache.Return(this);
            else Destroy(m_GameObject);
        }
        else
        {
            Destroy(m_GameObject);
        }
    }

    private void Explode()
    {
        var longest = 0f;
        for (var i = 0; i < m_Emitters.Length; i++) longest = MathF.Max(longest, m_Emitters[i].duration);
        CancelInvoke(nameof(HACK_CancelEffects));
        // Timed from the longest emitter: with durations of 0.5 and 2 seconds, the stop comes
        // after 2.02.
        Invoke(nameof(HACK_CancelEffects), longest + 0.02f);

        // The array already holds the child emitters, so each is started without its children.
        for (var i = 0; i < m_Emitters.Length; i++) m_Emitters[i].Play(false);
        if (m_Audio is not null && m_Audio.clip is not null) m_Audio.Play();

        if (m_GenerateWaveFX && CamExplosionFXMgr.Instance is { } fx && fx) GenerateWaveFX(fx);
        if (damageRadius > 0f && damage > 0f) ApplyDamage();
    }

    /// <summary>Stops every emitter, so looping ones end with the longest.</summary>
    private void HACK_CancelEffects()
    {
        for (var i = 0; i < m_Emitters.Length; i++) m_Emitters[i].Stop(false);
    }

    private void GenerateWaveFX(CamExplosionFXMgr fx)
    {
        var cam = Camera.main;
        if (cam is null) return;
        // Share of the way to the far distance, 0 at the camera and 1 from m_WaveFXMaxWrldDist
        // outwards, where the wave is weakest but still sent. With the default radii, 15 units
        // give 0.5 and a radius of 1 - 0.5 * 0.9 = 0.55; that is under MinMirroredRadius, so such
        // a blast behind the camera shows no wave.
        var f = Mathf.Clamp01(Vector3.Distance(transform.position, cam.transform.position) / m_WaveFXMaxWrldDist);
        var wave = new ZKExplosionPostFX.S_WaveParams
        {
            m_Amplitude = m_WaveFXAmplitudeMax + (m_WaveFXAmplitudeMin - m_WaveFXAmplitudeMax) * f,
            m_Radius = m_WaveFXRadiusMax + f * (m_WaveFXRadiusMin - m_WaveFXRadiusMax),
            m_Freq = m_WaveFXFreq,
            m_Speed = m_WaveFXSpeed,
            m_Duration = m_WaveFXDuration,
            m_Delay = m_WaveFXDelay,
        };
        fx.SpawnExplosionWaveFX(transform.position, wave, m_WaveFXDelay);
    }

    internal void ApplyDamage()
    {
        m_HurtAgents.Clear();
        var blast = transform.position + new Vector3(0f, BlastLift, 0f);
        var n = Physics.OverlapSphereNonAlloc(blast, damageRadius, s_Overlaps, ~ObjectLayerMask.EnemyBox);
        for (var i = 0; i < n; i++)
        {
            var coll = s_Overlaps[i];
            // Empties the static slot so that it does not keep a collider referenced after the
            // blast.
            s_Overlaps[i] = null!;
            if (coll is null || !coll) continue;
            var go = coll.gameObject;
            var agent = go.GetFirstComponentUpward<AgentHuman>();
            if (agent is not null)
            {
                // An agent can own several overlapping colliders. It joins the list only once one
                // of them is reached, so a shielded limb does not spare an agent whose other parts
                // are exposed.
                if (m_HurtAgents.Contains(agent)) continue;
                var d = ComputeDamage(true, coll, blast, out var impulse);
                // Negative means out of reach; a result of 0 would still be reported as a hit.
                if (d < 0f) continue;
                m_HurtAgents.Add(agent);
                agent.OnReceiveRangeDamage(causer, d, impulse, FromWeapon, m_WeaponType);
                continue;
            }
            // Agents were handled above, so a zone here has no agent over it. Zones and props are
            // not remembered, so each of their colliders is dealt with separately.
            if (go.GetComponentNoAlloc<HitZone>() is { } zone)
            {
                var d = ComputeDamage(false, coll, blast, out var impulse);
                if (d >= 0f) zone.OnReceiveRangeDamage(causer, d, impulse, FromWeapon, m_WeaponType);
                continue;
            }
            if (go.GetComponentNoAlloc<DestroyObject>() is { } prop)
            {
                var d = ComputeDamage(false, coll, blast, out var impulse);
                if (d >= 0f) prop.OnReceiveRangeDamage(causer, d, impulse, m_WeaponType);
            }
        }
        m_HurtAgents.Clear();
    }

    /// <summary>The damage for one victim collider, or −1 when the blast does not reach it.</summary>
    public float ComputeDamage(bool inAgent, Collider inVictim, Vector3 inExplosionPos, out Vector3 outInpuls)
    {
        outInpuls = Vector3.Zero;
        var b = inVictim.bounds;
        var box = new AxisBox(b.center, b.extents);
        var target = inAgent && AgentsCache2.UsesRagdolls
            ? ClosestPoint.PointBounds(inExplosionPos, box)
            : ClosestPoint.PointBoundsCenter(inExplosionPos, box);
        var d = Vector3.Distance(inExplosionPos, target);
        // The cheap distance test runs first and spares the raycast for victims out of range.
        if (d >= damageRadius || IsCollisionBetween(inExplosionPos, target, inVictim)) return -1f;

        // With damage 90, a core of 2 and an outer radius of 5, a victim at 1.5 takes 90 and one
        // at 4 takes 90 * (5 - 4) / (5 - 2) = 30. The divisor is positive here, since d lies above
        // the core radius and below the outer one.
        var result = d <= damageMaxRadius ? damage : damage * (damageRadius - d) / (damageRadius - damageMaxRadius);
        // Sideways the push points at the middle of the victim's bounds, in height at the point
        // that was measured. It is reduced to unit length, so it carries direction and no
        // strength.
        var push = new Vector3(b.center.X - inExplosionPos.X, target.Y - inExplosionPos.Y, b.center.Z - inExplosionPos.Z);
        var len = push.Length();
        outInpuls = len > 0.00001f ? push / len : Vector3.Zero;
        return result;
    }

    private bool IsCollisionBetween(Vector3 inFrom, Vector3 inTo, Collider inVictim)
    {
        var delta = inTo - inFrom;
        var len = delta.Length();
        // A victim touching the centre has nothing in between, and a zero length would spoil the
        // division below.
        if (len <= 0f) return false;
        var dir = delta / len;
        var mask = ~(ObjectLayerMask.Enemy | ObjectLayerMask.EnemyBox | ObjectLayerMask.IgnorePlayer | ObjectLayerMask.IgnoreRaycast);
        // Starting slightly behind the centre catches a surface lying right on it. The length is
        // unchanged, so the ray ends 0.04 short of the target.
        var hits = HitDetection.RayCast(inFrom - RayBackOff * dir, dir, len, mask);
        for (var i = 0; i < hits.Count; i++)
        {
            var c = hits[i].data.collider;
            if (c == inVictim || c.isTrigger || IgnoreInBlockingTest(c.transform)) continue;
            return true;
        }
        return false;
    }

    private bool IgnoreInBlockingTest(Transform t)
    {
        var list = noBlocking;
        if (list is null) return false;
        // Compares the transform itself, so a collider on a child of a listed object still blocks.
        for (var i = 0; i < list.Length; i++)
            if (list[i] == t) return true;
        return false;
    }

    /// <summary>
    /// A caller's radius settings (level versions, turret, cutters): the outer radius from its maximum, the full-damage
    /// radius from its plain radius. Each is taken only when it is set itself, so a caller that sets one of the two
    /// never leaves the blast with a radius of 0.
    /// </summary>
    public void OverrideRadii(float explosionRadius, float explosionRadiusMax)
    {
        // OverrideRadii(2, 6) gives full damage up to 2 and none from 6. OverrideRadii(8, 0) on an
        // outer radius of 5 gives full damage right up to 5, because ComputeDamage checks the
        // outer radius first.
        if (explosionRadiusMax > 0f) damageRadius = explosionRadiusMax;
        if (explosionRadius > 0f) damageMaxRadius = explosionRadius;
    }

    /// <summary>Back to the designer's values; <see cref="FromWeapon"/> keeps the last user's.</summary>
    public void Reset()
    {
        // Has to come first: on a copy that has not been awake yet, the emitters and the sound
        // source are not collected until now.
        Create();
        for (var i = 0; i < m_Emitters.Length; i++) m_Emitters[i].Stop(false);
        m_Audio?.Stop();
        m_Exploded = false;
        causer = null;
        noBlocking = null;
        // Discards what the last user set, including OverrideRadii, so a caller's own values must
        // be set after this call.
        damage = m_MaxDamage;
        damageRadius = m_DamageRadius;
        damageMaxRadius = m_MaxDamageRadius;
    }
}

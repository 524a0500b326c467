/*
 * Resolves a whole shot in a single update: it casts ahead, reports the hits in list order and
 * stops at the first solid one. ProjectileInit must run before ProjectileUpdate, because it clears
 * Processed and records StartPos, from which Damage measures the distance. ProjectileAlienGun
 * keeps this flow and replaces only the cast and the effect of a solid hit. Deliver is static so
 * that other projectiles can report hits the same way.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>A bullet: one sphere cast of 70 m in its first update, damage falling off with the distance flown.</summary>
public class ProjectileBullet : Projectile
{
    public const float ShotCollisionDist = 70f;
    public const float CastRadius = 0.1f;

    public ProjectileTrail? m_ProjectileTrail;
    public bool m_ScaleProjectile = true;
    [NonSerialized] public bool Hit;
    [NonSerialized] public bool Processed;
    [NonSerialized] public float Timer;
    [NonSerialized] public Vector3 StartPos;
    [NonSerialized] protected Renderer? m_Renderer;

    protected override void Awake()
    {
        base.Awake();
        m_Renderer = GetComponent<Renderer>();
    }

    /// <summary>Every layer a shot meets: all but "Ignore Raycast" and "Ignore Bullets".</summary>
    public static int ShotLayers => ~(ObjectLayerMask.IgnoreRaycast | ObjectLayerMask.IgnoreBullets);

    /// <summary>The shot starts 0.3 m behind the camera, so that part of the flight does not count.</summary>
    public override float Damage()
    {
        var s = Settings;
        if (s is null) return 0f;
        // With ranges 10 and 30 and damages 50 and 20, a hit 20.3 m from StartPos gives d = 20, f
        // = 0.5 and a damage of 35.
        var d = Vector3.Distance(Xform.position, StartPos) - 0.3f;
        if (d <= s.EffectiveRange) return s.Damage;
        if (d >= s.MaxRange) return s.MaxRangeDamage;
        // Reached only when d lies strictly between the two ranges, so the divisor is above zero
        // even if a weapon has equal ranges.
        var f = Math.Clamp((d - s.EffectiveRange) / (s.MaxRange - s.EffectiveRange), 0f, 1f);
        return s.Damage + (s.MaxRangeDamage - s.Damage) * f;
    }

    public override void ProjectileInit(Vector3 pos, Vector3 dir, ProjectileInitSettings settings)
    {
        base.ProjectileInit(pos, dir, settings);
        // The body starts with no length, and the update stretches it by 8 per second of frame
        // time, about 0.13 in a 16 ms frame.
        if (m_ScaleProjectile) Xform.localScale = new Vector3(1f, 1f, 0f);
        StartPos = pos;
        Timer = 0f;
        Hit = Processed = false;
        if (m_ProjectileTrail is not null) m_ProjectileTrail.Off();
        if (m_Renderer is not null) m_Renderer.enabled = true;
    }

    public override void ProjectileUpdate(float deltaTime)
    {
        Timer += deltaTime;
        if (Processed) return;
        var scale = Xform.localScale;
        if (scale.Z != 1f) Xform.localScale = scale with { Z = MathF.Min(scale.Z + 8f * Time.deltaTime, 1f) };

        var p = Xform.position;
        var f = Xform.forward;
        // Where the shot ends when nothing solid stops it.
        var end = p + ShotCollisionDist * f;
        var hits = Cast(p, f);
        // Stopping at the first solid hit relies on Cast listing the hits from near to far; an
        // override has to keep that order.
        for (var i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            // Skips exactly this transform; its children can still be hit.
            if (Settings?.IgnoreTransform is { } ignore && ReferenceEquals(hit.data.transform, ignore)) continue;
            Xform.position = hit.data.point;
            Deliver(this, hit);
            // The receiver raises the flag during Deliver. It is lowered here so that it does not
            // excuse the next hit as well.
            if (ignoreThisHit)
            {
                ignoreThisHit = false;
                continue;
            }
            // Triggers are told of the hit but do not stop the shot, so one bullet can report to
            // several objects.
            if (hit.data.collider.isTrigger) continue;
            OnSolidHit(hit);
            Hit = true;
            if (m_Renderer is not null) m_Renderer.enabled = false;
            end = hit.data.point;
            break;
        }
        // Runs after the loop, once the receivers have had their chance to set hitProcessed; a
        // shot that meets nothing is counted too.
        RegisterShotForPlayer();
        Processed = true;
        Xform.position = end;
    }

    protected virtual List<HitInfo> Cast(Vector3 p, Vector3 f) => HitDetection.SphereCast(p, CastRadius, f, ShotCollisionDist, ShotLayers);

    protected virtual void OnSolidHit(HitInfo hit) => SemanticMaterialManager.Instance?.SpawnProjectileImpactEffect((int)ProjectileType, hit.data);

    /// <summary>To the hit's zone, else the message "OnProjectileHit" to the object hit, with no receiver required.</summary>
    public static void Deliver(Projectile projectile, HitInfo hit)
    {
        // A zone that is set but tests false as an engine object falls through to the message.
        if (hit.hitZone is { } zone && zone) zone.OnProjectileHit(projectile);
        else hit.data.transform?.SendMessage("OnProjectileHit", projectile, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>
    /// True right after the first update, so the manager can collect the bullet late in the same
    /// frame.
    /// </summary>
    public override bool IsFinished() => Processed;

    public override void ProjectileDeinit() { }
}

/// <summary>The alien gun's shot: a plain ray, a hit particle instead of the surface impact, and a shock wave on screen.</summary>
public class ProjectileAlienGun : ProjectileBullet
{
    public ParticleSystem? m_HitParticle;
    public Color m_FadeoutColor = Color.green;
    [NonSerialized] public ParticleSystem? m_hitPtc;

    public Color FadeoutColor => m_FadeoutColor;

    protected override List<HitInfo> Cast(Vector3 p, Vector3 f) => HitDetection.RayCast(p, f, ShotCollisionDist, ShotLayers);

    protected override void OnSolidHit(HitInfo hit)
    {
        if (m_HitParticle is null) return;
        // A pooled shot is used again, so the particle of its last hit is removed first and no
        // more than one per projectile remains.
        if (m_hitPtc is not null && m_hitPtc) EngineObject.Destroy(m_hitPtc.gameObject);
        var copy = EngineObject.Instantiate(m_HitParticle.gameObject);
        // Lifted 0.4 along the normal so that the particle does not sit inside the surface.
        copy.transform.position = hit.data.point + 0.4f * hit.data.normal;
        m_hitPtc = copy.GetComponent<ParticleSystem>();
        m_hitPtc?.Play();
        SpawnShockWave();
    }

    private void SpawnShockWave()
    {
        var cam = Camera.main;
        if (cam is null || DeviceInfo.PerformanceGrade == DeviceInfo.Performance.Low) return;
        // Fades the wave with camera distance up to 25 m: amplitude 0.3 and radius 0.25 at the
        // camera, 0.2 and 0.175 at 12.5 m, 0.1 and 0.1 from 25 m on.
        var a = MathF.Min(Vector3.Distance(Xform.position, cam.transform.position) / 25f, 1f);
        var wave = new ZKExplosionPostFX.S_WaveParams
        {
            m_Amplitude = 0.3f - 0.2f * a,
            m_Freq = 20f,
            m_Speed = 1f,
            m_Duration = 3f,
            m_Radius = 0.25f - 0.15f * a,
            m_Delay = 0f,
        };
        CamExplosionFXMgr.Instance?.SpawnExplosionWaveFX(Xform.position, wave, 0f);
    }

    public override void ProjectileDeinit() { }
}

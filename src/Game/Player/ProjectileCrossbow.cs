/*
 * Moves a bolt step by step and sweeps the stretch ahead for hits in each update. A strike or too
 * long a flight sets Processed and restarts Timer, which from then on measures how long the bolt
 * lingers. ProjectileUpdate therefore has to keep being called after the strike, until IsFinished
 * returns true. Hits are reported through ProjectileBullet.Deliver.
 */
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>A bolt: flies over several frames, dropping ever faster, and strikes everything solid within a step.</summary>
public class ProjectileCrossbow : Projectile
{
    public const float GRAVITY = 6f;
    public const float MaxFlight = 60f;

    public ProjectileTrail? m_ProjectileTrail;
    [NonSerialized] public bool Hit;
    [NonSerialized] public bool Processed;
    [NonSerialized] public float Timer;
    [NonSerialized] public float LastTrailNewPosTimer;
    [NonSerialized] public Vector3 StartPos;
    [NonSerialized] public Vector3 OrigForward;
    [NonSerialized] public Renderer? Render;

    /// <summary>The player's own layer is never struck, nor effects.</summary>
    public static int BoltLayers =>
        ~(ObjectLayerMask.IgnoreRaycast | ObjectLayerMask.IgnoreBullets | ObjectLayerMask.Player | ObjectLayerMask.TransparentFX);

    private Vector3 TrailPoint => Xform.position + Xform.forward + 0.04f * Xform.right;

    public override void ProjectileInit(Vector3 pos, Vector3 dir, ProjectileInitSettings settings)
    {
        var raised = dir + 0.01f * Vector3.UnitY;
        var len = raised.Length();
        // A direction of almost no length becomes zero, and the base then leaves the transform's
        // forward as it was.
        raised = len > 0.00001f ? raised / len : Vector3.Zero;
        base.ProjectileInit(pos, raised, settings);
        StartPos = pos;
        OrigForward = Xform.forward;
        Timer = 0f;
        LastTrailNewPosTimer = 0f;
        Hit = Processed = false;
        if (m_ProjectileTrail is not null)
        {
            m_ProjectileTrail.Off();
            m_ProjectileTrail.InitTrail(TrailPoint);
            m_ProjectileTrail.On();
        }
        Render = GetComponentInChildren<Renderer>(true);
        if (Render is not null) Render.enabled = true;
    }

    public override void ProjectileUpdate(float deltaTime)
    {
        // Counted before the Processed test, because IsFinished waits on this timer after the
        // strike.
        Timer += deltaTime;
        if (Processed) return;
        // The fall speed is 6 * t * t: 1.5 m/s after half a second and 6 m/s after one. It comes
        // on top of the launch direction, which stays fixed.
        var step = OrigForward * Speed * deltaTime - Vector3.UnitY * (GRAVITY * Timer * Timer * deltaTime);
        var p = Xform.position;
        var e = p + step;
        var hits = HitDetection.SphereCast(p, 0.11f, Xform.forward, step.Length() + 0.15f, BoltLayers);
        for (var i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (hit.data.collider.isTrigger) continue;
            // Contacts within 1 m of the start are passed over, so the bolt cannot strike what
            // stands right at the launch point.
            if (Vector3.DistanceSquared(hit.data.point, StartPos) < 1f) continue;
            if (Settings?.IgnoreTransform is { } ignore && ReferenceEquals(hit.data.transform, ignore)) continue;
            Xform.position = hit.data.point;
            ProjectileBullet.Deliver(this, hit);
            if (ignoreThisHit)
            {
                ignoreThisHit = false;
                continue;
            }
            SemanticMaterialManager.Instance?.SpawnProjectileImpactEffect((int)ProjectileType, hit.data);
            Hit = true;
            // There is no break here: the remaining hits of this step are delivered too, and the
            // bolt rests at the last one delivered.
            e = hit.data.point;
        }
        // The distance is that of the position before this step, so a bolt may pass 60 m by one
        // step before it ends.
        if (Hit || Vector3.Distance(Xform.position, StartPos) > MaxFlight)
        {
            m_ProjectileTrail?.FadeOut();
            Processed = true;
            Timer = 0f;
            RegisterShotForPlayer();
            return;
        }
        Xform.position = e;
        m_ProjectileTrail?.UpdateAddTrailPos(TrailPoint);
    }

    /// <summary>The bolt stays visible in what it struck for 0.25 s and goes back after 0.7 s.</summary>
    public override bool IsFinished()
    {
        if (!Processed) return false;
        // Asking has a side effect: the poll itself hides the bolt, so it has to be repeated while
        // the bolt lingers.
        if (Timer > 0.25f && Render is not null) Render.enabled = false;
        return Timer > 0.7f;
    }

    public override void ProjectileDeinit() { }
}

/*
 * Flies a grenade by its own Update, and lets a launcher shell carry one. Init arms the grenade;
 * from then on Update applies gravity, sweeps the step and calls Explode on contact or when the
 * time is up. The shell hands its launch data to the child, then only watches Finished and Stuck
 * and draws the trail. It waits for the trail to fade before it reports itself finished.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Player;

/// <summary>
/// A fragmentation grenade in flight: falls under gravity from its launch and blows up on the first solid contact.
/// The launcher shell carries one as its child.
/// </summary>
public partial class ProjectileGrenadeFrag : Behaviour
{
    public GameObject? Explosion;
    public float Radius = 0.1f;
    /// <summary>
    /// Seconds after which the grenade blows up even without a contact.
    /// </summary>
    public float MaxFlightTime = 5f;

    [NonSerialized] public bool Finished;
    [NonSerialized] public bool Stuck;
    [NonSerialized] public bool Exploded;
    [NonSerialized] public ProjectileInitSettings? Settings;
    private Vector3 m_Velocity;
    private float m_Time;
    private bool m_Flying;

    public void Init(Item.InitData data, ProjectileInitSettings settings)
    {
        Settings = settings;
        // The grenade may be launched again with its shell, so the marks of the last flight are
        // cleared here.
        Finished = Stuck = Exploded = false;
        transform.position = data.Pos;
        var len = data.Dir.Length();
        // Only the direction of data.Dir counts, as the speed comes from the settings; a direction
        // of almost no length falls back to +Z.
        m_Velocity = (len > 0.00001f ? data.Dir / len : Vector3.UnitZ) * settings.Speed;
        m_Time = 0f;
        m_Flying = true;
    }

    private void Update()
    {
        if (!m_Flying) return;
        var dt = Time.deltaTime;
        // Skips stopped time and also a NaN, which a test for dt <= 0 would let through.
        if (!(dt > 0f)) return;
        m_Time += dt;
        // Gravity is added before the step is taken, so the sweep below checks exactly the stretch
        // the grenade will move.
        m_Velocity += Physics.gravity * dt;
        var step = m_Velocity * dt;
        var dist = step.Length();
        if (dist > 1e-5f)
        {
            var dir = step / dist;
            // Sweeps the full step, since at 30 m/s a 20 ms frame covers 0.6 m and could jump a
            // thin wall.
            var hits = HitDetection.SphereCast(transform.position, Radius, dir, dist, ProjectileBullet.ShotLayers);
            for (var i = 0; i < hits.Count; i++)
            {
                var hit = hits[i];
                if (hit.data.collider.isTrigger) continue;
                // Leaves out the thrower's whole hierarchy, so the grenade does not burst on the
                // one who launched it.
                if (Settings?.Agent is { } owner && owner && hit.data.transform.IsChildOf(owner.transform)) continue;
                // Set before Explode, which places the blast at the transform's position.
                transform.position = hit.data.point;
                Explode();
                return;
            }
            transform.position += step;
            transform.forward = dir;
        }
        if (m_Time >= MaxFlightTime) Explode();
    }

    private void Explode()
    {
        // Ends the flight, so Update cannot set off a second blast.
        m_Flying = false;
        Exploded = true;
        Finished = true;
        // Without an explosion template the grenade still counts as finished, only without a
        // blast.
        if (Explosion is not null) Mission.Instance?.ExplosionCache.Get(Explosion.GetComponent<Explosion>(), transform.position, transform.rotation);
    }
}

/// <summary>The launcher's shell: a carrier whose grenade child does the flight, contact and explosion.</summary>
public class ProjectileGrenadeLauncher : Projectile
{
    public GrenadeTrail? m_Trail;
    [NonSerialized] public bool Processed;
    [NonSerialized] public float Timer;
    [NonSerialized] public Renderer? Render;
    [NonSerialized] public ProjectileGrenadeFrag? m_Grenade;
    /// <summary>
    /// One record per shell, filled again at each launch instead of being allocated.
    /// </summary>
    [NonSerialized] public readonly Item.InitData m_Data = new();

    protected override void Awake()
    {
        base.Awake();
        m_Grenade = GetComponentInChildren<ProjectileGrenadeFrag>(true);
    }

    private Vector3 TrailPoint
    {
        get
        {
            if (m_Grenade is null) return Xform.position;
            var gt = m_Grenade.transform;
            var g = gt.position;
            // The offset shrinks as the grenade leaves the shell, which stays at the launch point:
            // at 3 m a = 1 - 9/25 = 0.64 and b = 0.064, and from 5 m on both are 0.
            var a = Math.Clamp(1f - Vector3.DistanceSquared(g, Xform.position) / 25f, 0f, 1f);
            var b = 0.1f * a;
            return g + a * gt.forward - b * gt.up + b * gt.right;
        }
    }

    public override void ProjectileInit(Vector3 pos, Vector3 dir, ProjectileInitSettings settings)
    {
        var d = dir + 0.01f * Vector3.UnitY;
        var p = pos + 0.4f * d;
        base.ProjectileInit(p, d, settings);
        Timer = 0f;
        Processed = false;
        m_Data.Pos = p;
        m_Data.Owner = settings.Agent;
        m_Data.Dir = d;
        // Must come before the trail starts, because TrailPoint reads the grenade's position.
        m_Grenade?.Init(m_Data, settings);
        if (m_Trail is not null)
        {
            m_Trail.Off();
            m_Trail.InitTrail(TrailPoint);
            m_Trail.On();
        }
        Render = GetComponentInChildren<Renderer>(true);
        if (Render is not null) Render.enabled = true;
    }

    /// <summary>Counts real time, so the trail fades at its own pace in slow motion.</summary>
    public override void ProjectileUpdate(float deltaTime)
    {
        Timer += TimeManager.Instance?.GetRealDeltaTime() ?? deltaTime;
        if (Processed) return;
        if (m_Grenade is null || m_Grenade.Finished || m_Grenade.Stuck)
        {
            Processed = true;
            // Restarted so that the 0.7 s in IsFinished run from the end of the flight.
            Timer = 0f;
            m_Trail?.FadeOut();
        }
        m_Trail?.UpdateAddTrailPos(TrailPoint);
    }

    /// <summary>
    /// A stuck grenade ends the trail, but the shell is held until the grenade has also finished.
    /// </summary>
    public override bool IsFinished() => Processed && (m_Grenade is null || m_Grenade.Finished) && Timer > 0.7f;

    public override void ProjectileDeinit() { }
}

/// <summary>The launcher shell's trail.</summary>
public class GrenadeTrail : ProjectileTrail
{
}

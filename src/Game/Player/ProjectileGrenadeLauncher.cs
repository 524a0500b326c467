/*
 * Launches a grenade child and waits for it, without moving itself after ProjectileInit.
 * ProjectileUpdate polls the child's Finished and Stuck flags and feeds the trail. Once the flight
 * is over, Timer restarts and IsFinished gives the trail time to fade.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Player;

/// <summary>The launcher's shell: a carrier whose grenade child does the flight, contact and explosion.</summary>
public class ProjectileGrenadeLauncher : Projectile
{
    public GrenadeTrail? m_Trail;
    [NonSerialized] public bool Processed;
    [NonSerialized] public float Timer;
    [NonSerialized] public Renderer? Render;
    [NonSerialized] public ProjectileGrenadeFrag? m_Grenade;
    [NonSerialized] public readonly Item.InitData m_Data = new();

    protected override void Awake()
    {
        base.Awake();
        // The argument true also finds a child that is inactive while the shell is being set up.
        m_Grenade = GetComponentInChildren<ProjectileGrenadeFrag>(true);
    }

    private Vector3 TrailPoint
    {
        get
        {
            if (m_Grenade is null) return Xform.position;
            var gt = m_Grenade.transform;
            var g = gt.position;
            // Full offset at the launch point, none from 5 m on; at 4 m it is 1 - 16/25 = 0.36.
            var a = Math.Clamp(1f - Vector3.DistanceSquared(g, Xform.position) / 25f, 0f, 1f);
            var b = 0.1f * a;
            return g + a * gt.forward - b * gt.up + b * gt.right;
        }
    }

    public override void ProjectileInit(Vector3 pos, Vector3 dir, ProjectileInitSettings settings)
    {
        var d = dir + 0.01f * Vector3.UnitY;
        // Starts the shell and its grenade 0.4 ahead of the given position, along the slightly
        // raised direction.
        var p = pos + 0.4f * d;
        base.ProjectileInit(p, d, settings);
        Timer = 0f;
        Processed = false;
        m_Data.Pos = p;
        m_Data.Owner = settings.Agent;
        m_Data.Dir = d;
        // The grenade takes its new position here, so the trail below starts at this launch and
        // not at the last one.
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
        // A shell without a grenade ends at its first update instead of staying active for good.
        if (m_Grenade is null || m_Grenade.Finished || m_Grenade.Stuck)
        {
            Processed = true;
            Timer = 0f;
            m_Trail?.FadeOut();
        }
        m_Trail?.UpdateAddTrailPos(TrailPoint);
    }

    /// <summary>
    /// Both conditions matter: Processed may come from a stuck grenade, which must still finish
    /// before the shell can be pooled.
    /// </summary>
    public override bool IsFinished() => Processed && (m_Grenade is null || m_Grenade.Finished) && Timer > 0.7f;

    public override void ProjectileDeinit() { }
}

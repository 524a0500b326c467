/*
 * Runs thrown gadgets from launch to removal. Init calls the base's Launch to place and push the
 * body, then schedules the gadget's end with Invoke; meanwhile Update applies the rest rule and
 * collisions spend a small budget of impact sounds. The bait waits to be destroyed, the cluster
 * splits into children, and the frag ends in Explode, reached by its fuse, a collision or its own
 * sweep along the frame's path. The sticky kind adds a ray test before that sweep. Bait and frag
 * remember the zone they registered with, so that they later leave the same one.
 */
using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>
/// What every thrown gadget shares: the body found at creation, the launch from an <see cref="Item.InitData"/>, the
/// rest rule that puts a slow body to sleep, and the few impact sounds a throw may make.
/// </summary>
public abstract class ThrownGadget : Behaviour
{
    public const float SleepTime = 0.5f;

    [NonSerialized] public AgentHuman? m_Owner;
    [NonSerialized] public GameObject? m_GameObject;
    [NonSerialized] public Transform? m_Transform;
    [NonSerialized] public Rigidbody? m_RBody;
    [NonSerialized] public Collider? m_Collider;
    [NonSerialized] public Animation? m_Anim;
    [NonSerialized] public AudioSource? m_Audio;
    [NonSerialized] public float m_SleepTimer;
    /// <summary>
    /// Impact effects left for this throw: Launch refills it from m_HitSoundLimit and ImpactSound
    /// counts it down, so with a limit of 3 the fourth impact is silent.
    /// </summary>
    [NonSerialized] public int m_HitSoundNum;
    public int m_HitSoundLimit = 3;

    protected virtual void Awake()
    {
        m_GameObject = gameObject;
        m_Transform = transform;
        m_RBody = GetComponent<Rigidbody>();
        m_Collider = GetComponent<Collider>();
        m_Anim = GetComponent<Animation>();
        m_Audio = GetComponent<AudioSource>();
        if (m_RBody is not null)
        {
            m_RBody.solverIterations = 10;
            m_RBody.SetSleepKineticEnergy(0.3f, 5f, true);
        }
    }

    /// <summary>The speed of this throw's launch and the speed that spins it.</summary>
    protected abstract float LaunchSpeed { get; }

    protected virtual float SpinSpeed => LaunchSpeed;

    /// <summary>
    /// Readies the gadget for a fresh throw, also after an earlier one: the collider and the
    /// dynamic state that StickTo or Explode switched off come back here. A gadget without a
    /// Rigidbody is only placed.
    /// </summary>
    protected void Launch(Item.InitData data)
    {
        m_Owner = data.Owner;
        m_Transform!.position = data.Pos;
        m_SleepTimer = 0f;
        m_HitSoundNum = m_HitSoundLimit;
        if (m_Collider is not null) m_Collider.enabled = true;
        if (m_RBody is null) return;
        // Must come before the velocities, because a kinematic body does not move by its velocity.
        m_RBody.isKinematic = false;
        m_RBody.position = data.Pos;
        m_RBody.velocity = data.Dir * LaunchSpeed;
        // A random axis at no more than half of SpinSpeed in radians per second; a SpinSpeed of 12
        // gives at most 6.
        m_RBody.angularVelocity = Random.insideUnitSphere * (0.5f * SpinSpeed);
        m_RBody.WakeUp();
    }

    protected void PlayAnimAndSound()
    {
        if (m_Anim is not null) m_Anim.Play();
        if (m_Audio is not null) m_Audio.Play();
    }

    /// <summary>A body slower than its threshold for half a second stops being simulated.</summary>
    protected void RestRule(float deltaTime)
    {
        // The timer is left as it was while the body sleeps. A body this rule put to sleep that is
        // woken but still slow therefore sleeps again on the next call, without another half
        // second of waiting.
        if (m_RBody is null || m_RBody.IsSleeping()) return;
        if (m_RBody.GetKineticEnergy(true) > m_RBody.sleepThreshold)
        {
            m_SleepTimer = 0f;
            return;
        }
        m_SleepTimer += deltaTime;
        if (m_SleepTimer > SleepTime) m_RBody.Sleep();
    }

    /// <summary>
    /// The owner can be destroyed while the gadget is still in flight; its reference is then not
    /// null but tests false, hence the two tests. With no living owner, nothing counts as the
    /// thrower.
    /// </summary>
    protected bool IsThrowers(GameObject? other) =>
        other is not null && m_Owner is not null && m_Owner && other.transform.IsChildOf(m_Owner.transform);

    protected bool IsThrowers(Transform other) => m_Owner is not null && m_Owner && other.IsChildOf(m_Owner.transform);

    protected void ImpactSound(Collision collision)
    {
        if (m_HitSoundNum <= 0) return;
        SemanticMaterialManager.Instance?.SpawnImpactEffect(collision);
        m_HitSoundNum--;
    }

    protected void StopBody()
    {
        if (m_RBody is not null) m_RBody.Sleep();
    }

    protected virtual void OnDestroy()
    {
        CancelInvoke();
        StopBody();
        if (m_Anim is not null) m_Anim.Stop();
        if (m_Audio is not null) m_Audio.Stop();
    }

    protected static bool HasHitZone(GameObject? go) => go is not null && go.GetComponent<HitZone>() is not null;

    /// <summary>The predicted flight from here, clipped at the first wall; only drawn when debugging.</summary>
    protected void ComputeDebugTrajectory(List<Vector3> trajectory)
    {
        trajectory.Clear();
        // A vertical speed below 0.2 leaves the list empty, as for a body lying on the ground.
        // Otherwise four seconds of flight are sampled to within 0.1 of the curve and cut at the
        // first solid hit on layer 0.
        if (m_RBody is null || MathF.Abs(m_RBody.velocity.Y) < 0.2f) return;
        Throw.ComputeTrajectory(m_Transform!.position, m_RBody.velocity, 4f, 0.1f, trajectory);
        Throw.ClipTrajectoryToFirstHit(trajectory, 1 << 0);
    }
}

/// <summary>A lure that lies in the level for a while, announced to the zone so zombies can go for it.</summary>
public class ProjectileBait : ThrownGadget, IImportantObject
{
    public float m_Speed;
    public float m_Timer = 20f;
    public E_ImportantObjectType m_ImportantObjectType = E_ImportantObjectType.Bait;
    [NonSerialized] public readonly List<Vector3> m_Trajectory = new();
    /// <summary>
    /// The zone joined in Init, kept so that OnDestroy leaves that one even if the mission's
    /// current zone has changed since.
    /// </summary>
    private GameZoneBase? m_Zone;

    protected override float LaunchSpeed => m_Speed;

    public E_ImportantObjectType GetImportantObjectType() => m_ImportantObjectType;

    /// <summary>
    /// Gives null once this component is destroyed, since a holder of the interface reference can't
    /// see that from the reference alone.
    /// </summary>
    public GameObject? GetGameObject() => this ? gameObject : null;

    public void Init(Item.InitData data)
    {
        Launch(data);
        ComputeDebugTrajectory(m_Trajectory);
        PlayAnimAndSound();
        m_Zone = Mission.Instance?.CurrentGameZone;
        m_Zone?.RegisterImportantObject(this);
        Invoke(nameof(DestroyBait), m_Timer);
    }

    private void DestroyBait() => EngineObject.Destroy(gameObject);

    private void Update() => RestRule(Time.deltaTime);

    private void OnCollisionEnter(Collision collision)
    {
        if (IsThrowers(collision.gameObject)) return;
        ImpactSound(collision);
        ComputeDebugTrajectory(m_Trajectory);
    }

    private void OnCollisionStay(Collision collision) => ComputeDebugTrajectory(m_Trajectory);

    private void OnCollisionExit(Collision collision) => ComputeDebugTrajectory(m_Trajectory);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The current zone is only a fallback for a bait that found no zone in Init; without a
        // mission there is no zone to ask.
        if (Mission.Instance is not null) (m_Zone ?? Mission.Instance.CurrentGameZone)?.UnregisterImportantObject(this);
        m_Zone = null;
    }
}

/// <summary>A carrier that splits into one child gadget at each of its child points after a delay or on hitting a body.</summary>
public class ProjectileGrenadeCluster : ThrownGadget
{
    public float Speed = 10f;
    public GameObject? m_ChildPrefab;
    public ParticleSystem[] m_ActivationEffect = Array.Empty<ParticleSystem>();
    public float m_ActivationDelay = 5f;
    [NonSerialized] public readonly List<Vector3> m_Trajectory = new();
    /// <summary>
    /// Latched by Explode, so that the delay and a collision can't both split the carrier; Init
    /// clears it for the next throw.
    /// </summary>
    [NonSerialized] public bool Split;
    /// <summary>
    /// One instance refilled for each child, so a child's Init has to copy what it needs before it
    /// returns, as Launch does.
    /// </summary>
    private readonly Item.InitData m_ChildData = new();

    protected override float LaunchSpeed => Speed;

    public void Init(Item.InitData data)
    {
        Split = false;
        Launch(data);
        ComputeDebugTrajectory(m_Trajectory);
        PlayAnimAndSound();
        Invoke(nameof(Explode), m_ActivationDelay);
    }

    private void Update()
    {
        if (!Split) RestRule(Time.deltaTime);
    }

    private void OnCollisionEnter(Collision collision)
    {
        if (Split || IsThrowers(collision.gameObject)) return;
        var other = collision.gameObject;
        var agent = other.GetFirstComponentUpward<Agent>();
        // A non-human agent, or a hit zone without an agent, splits the carrier. A human does so
        // only if its blackboard has GrenadesExplodeOnHit; otherwise the contact is an ordinary
        // impact, just like a wall.
        if ((agent is not null || HasHitZone(other)) && (agent is not AgentHuman human || human.BlackBoard.GrenadesExplodeOnHit)) Explode();
        else ImpactSound(collision);
        ComputeDebugTrajectory(m_Trajectory);
    }

    private void OnCollisionStay(Collision collision) => ComputeDebugTrajectory(m_Trajectory);

    private void OnCollisionExit(Collision collision) => ComputeDebugTrajectory(m_Trajectory);

    public void Explode()
    {
        if (Split) return;
        Split = true;
        // On a collision the delayed call is still pending and is no longer wanted.
        CancelInvoke(nameof(Explode));
        if (m_ChildPrefab is not null)
        {
            var t = transform;
            var points = new List<Transform>(t.childCount);
            // The points are listed before the first child is spawned, so the walk does not depend
            // on what the children's Init does to the hierarchy.
            for (var i = 0; i < t.childCount; i++) points.Add(t.GetChild(i));
            foreach (var point in points)
            {
                var copy = (GameObject)EngineObject.Instantiate(m_ChildPrefab);
                m_ChildData.Owner = m_Owner;
                m_ChildData.Pos = point.position;
                m_ChildData.Dir = point.forward;
                copy._SetActiveRecursively(true);
                copy.BroadcastMessage("Init", m_ChildData, SendMessageOptions.RequireReceiver);
            }
        }
        foreach (var fx in m_ActivationEffect) fx?.Play();
        // The coroutine runs up to its first yield within this call, so the carrier's body,
        // collider and renderers are already off when Explode returns.
        StartCoroutine(Vanish());
    }

    private IEnumerator Vanish()
    {
        StopBody();
        if (m_Collider is not null) m_Collider.enabled = false;
        foreach (var r in GetComponentsInChildren<Renderer>()) r.enabled = false;
        while (true)
        {
            // The object has to outlive its effects, so it is polled once a frame until no effect
            // is playing or has live particles. With no effects it goes at the end of the first
            // frame.
            yield return new WaitForEndOfFrame();
            var alive = false;
            foreach (var fx in m_ActivationEffect)
                if (fx is not null && (fx.isPlaying || fx.IsAlive())) alive = true;
            if (!alive) break;
        }
        EngineObject.Destroy(gameObject);
    }
}

/// <summary>
/// A grenade with a fuse that blows up through the explosion pool, optionally on hitting a body and optionally stuck
/// to the first surface it meets. The launcher shell carries one and starts it with its own settings.
/// </summary>
public class ProjectileGrenadeFrag : ThrownGadget, IImportantObject
{
    /// <summary>Below this step a body at rest has no direction to sweep along.</summary>
    public const float MinSweepStep = 1e-4f;

    public float Speed = 12f;
    public float DamageCoef = 1f;
    /// <summary>
    /// Speed and damage given by a launcher, or null for a hand throw. It also decides the end in
    /// Explode: with settings the grenade is hidden and can be started again, without them it is
    /// destroyed.
    /// </summary>
    [NonSerialized] public ProjectileInitSettings? m_GrenadeSettings;
    [NonSerialized] public MeshRenderer? m_Mesh;
    public Explosion? m_Explosion;
    public Vector3 m_ExplosionOffset = Vector3.Zero;
    public float m_ExplosionDelay = 5f;
    public bool m_ExplodeOnHit = true;
    public bool m_IsSticky;
    public E_ImportantObjectType m_ImportantObjectType = E_ImportantObjectType.Grenade;

    /// <summary>
    /// Set by Sweep and cleared by Init. While it is true Update applies only the rest rule, but
    /// the fuse runs on because Invoke does not depend on Update.
    /// </summary>
    public bool Stuck { get; protected set; }
    public bool Finished { get; protected set; }
    public bool Initialized { get; protected set; }
    /// <summary>The explosion this grenade set off, until it is started again.</summary>
    [NonSerialized] public Explosion? LastExplosion;
    private GameZoneBase? m_Zone;

    protected override float LaunchSpeed => m_GrenadeSettings?.Speed ?? Speed;

    /// <summary>
    /// Stays with the grenade's own Speed even when launcher settings replace the launch speed.
    /// </summary>
    protected override float SpinSpeed => Speed;

    protected override void Awake()
    {
        base.Awake();
        m_Mesh = GetComponentInChildren<MeshRenderer>(true);
    }

    public E_ImportantObjectType GetImportantObjectType() => m_ImportantObjectType;

    public GameObject? GetGameObject() => this ? gameObject : null;

    public void Init(Item.InitData data) => Init(data, null);

    public void Init(Item.InitData data, ProjectileInitSettings? settings)
    {
        // Stored before Launch, which reads LaunchSpeed and through it these settings.
        m_GrenadeSettings = settings;
        Launch(data);
        Stuck = false;
        Finished = false;
        Initialized = true;
        LastExplosion = null;
        if (m_Mesh is not null) m_Mesh.enabled = true;
        PlayAnimAndSound();
        m_Zone = Mission.Instance?.CurrentGameZone;
        m_Zone?.RegisterImportantObject(this);
        // A restart may come while the previous fuse is pending; left alone, that call would cut
        // the new flight short.
        CancelInvoke(nameof(Explode));
        Invoke(nameof(Explode), m_ExplosionDelay);
    }

    protected virtual void Update()
    {
        if (!Initialized || Finished) return;
        var dt = Time.deltaTime;
        RestRule(dt);
        // A paused frame has no path to sweep, and a stuck grenade no longer travels.
        if (!(dt > 0f) || Stuck) return;
        BeforeSweep(dt);
        // The hook may have ended or fixed the grenade, so the state is tested again.
        if (Finished || Stuck) return;
        if (m_IsSticky || m_ExplodeOnHit) Sweep(dt);
    }

    protected virtual void BeforeSweep(float deltaTime) { }

    /// <summary>
    /// A grenade that only sticks needs nothing but surfaces. One that explodes on hit must also
    /// find bodies, so it looks at every layer except the two ignored ones.
    /// </summary>
    protected int SweepMask => m_IsSticky && !m_ExplodeOnHit
        ? ObjectLayerMask.Surfaces
        : ~(ObjectLayerMask.IgnoreRaycast | ObjectLayerMask.IgnoreBullets);

    private void Sweep(float deltaTime)
    {
        if (m_RBody is null) return;
        var p = m_RBody.position;
        var s = m_RBody.velocity * deltaTime;
        var len = s.Length();
        if (!(len >= MinSweepStep)) return;
        var u = s / len;
        // The cast begins 1.5 behind the body, so a distance of 1.5 means its present position. At
        // speed 12 and a step of 1/60 s the path is 0.2 and the cast 1.7 long; hits from 1.125 to
        // 1.7 count, which takes in contacts up to 0.375 behind the centre and drops those further
        // back.
        var start = p - 1.5f * u;
        var hits = HitDetection.SphereCast(start, m_IsSticky ? 0.05f : 0.2f, u, len + 1.5f, SweepMask);
        for (var i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            var col = hit.data.collider;
            if (hit.data.distance < 1.125f || col is null || ReferenceEquals(col, m_Collider) || col.isTrigger) continue;
            if (IsThrowers(col.transform)) continue;
            // Tested before sticking, so a grenade with both settings blows up on a body and
            // sticks to the rest.
            if (m_ExplodeOnHit && ExplodesOn(col.gameObject, hit.hitZone is not null))
            {
                Explode(hit.data.point);
                return;
            }
            if (m_IsSticky)
            {
                StickTo(hit.data);
                Stuck = true;
                return;
            }
        }
    }

    // A living body or a hit zone sets it off, unless the body is one that grenades bounce off.
    private static bool ExplodesOn(GameObject go, bool zoneHit)
    {
        var agent = go.GetFirstComponentUpward<AgentHuman>();
        if (agent is not null && !agent.BlackBoard.GrenadesExplodeOnHit) return false;
        return zoneHit || HasHitZone(go) || (agent is not null && agent.IsAlive);
    }

    /// <summary>
    /// Fixes the grenade to the hit collider but does not record it: Sweep sets Stuck and the
    /// sticky grenade sets m_StuckBySelf. The collider goes off first, so that the grenade doesn't
    /// push against what it now sits on.
    /// </summary>
    protected void StickTo(in RaycastHit hit)
    {
        if (m_Collider is not null) m_Collider.enabled = false;
        var t = transform;
        t.position = hit.point;
        // A zero normal gives no direction to face, so the old rotation is kept.
        if (hit.normal != Vector3.Zero) t.forward = hit.normal;
        t.parent = hit.collider.transform;
        if (m_RBody is not null)
        {
            // kinematic so that it rides on what it stuck to
            m_RBody.isKinematic = true;
            m_RBody.Sleep();
        }
        SemanticMaterialManager.Instance?.SpawnPlacementEffect(hit);
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
        if (Finished || IsThrowers(collision.gameObject)) return;
        if (m_ExplodeOnHit)
        {
            var other = collision.gameObject;
            var agent = other.GetFirstComponentUpward<Agent>();
            // A human sets it off only with GrenadesExplodeOnHit. Any other agent gets just the
            // impact effect here, while a hit zone that belongs to no agent sets it off.
            if (agent is AgentHuman human)
            {
                if (human.BlackBoard.GrenadesExplodeOnHit)
                {
                    Explode();
                    return;
                }
            }
            else if (agent is null && HasHitZone(other))
            {
                Explode();
                return;
            }
        }
        ImpactSound(collision);
    }

    public void Explode() => Explode(transform.position);

    public void Explode(Vector3 pos)
    {
        // Fuse, sweep and collision can each arrive here; the first one wins until Init clears the
        // flag.
        if (Finished) return;
        CancelInvoke(nameof(Explode));
        StopBody();
        transform.position = pos;
        if (m_RBody is not null) m_RBody.position = pos;
        var noBlocking = m_Owner is not null && m_Owner ? new[] { transform, m_Owner.transform } : new[] { transform };
        // Without a prefab or a mission there is no blast, yet the grenade still finishes below
        // and LastExplosion stays null.
        var explosion = m_Explosion is not null
            ? Mission.Instance?.ExplosionCache.Get(m_Explosion, pos + m_ExplosionOffset, Quaternion.Identity, noBlocking)
            : null;
        if (explosion is not null)
        {
            explosion.causer = m_Owner;
            // Launcher settings carry an absolute damage. A hand throw scales with the current
            // enemy health: a DamageCoef of 1.5 and a health of 200 give 300.
            explosion.damage = m_GrenadeSettings is not null ? m_GrenadeSettings.Damage : DamageCoef * GameplayData.Instance.EnemyHealth();
        }
        LastExplosion = explosion;
        Finished = true;
        if (m_GrenadeSettings is not null)
        {
            if (m_Mesh is not null) m_Mesh.enabled = false;
            if (m_Collider is not null) m_Collider.enabled = false;
        }
        else EngineObject.Destroy(gameObject);
        if (Mission.Instance is not null) (m_Zone ?? Mission.Instance.CurrentGameZone)?.UnregisterImportantObject(this);
        m_Zone = null;
        Initialized = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_Explosion = null;
    }
}

/// <summary>A frag grenade that glues itself to the first surface of the chosen layers and never goes off on contact.</summary>
public class ProjectileGrenadeSticky : ProjectileGrenadeFrag
{
    public int m_StickToLayers;

    protected override void Awake()
    {
        base.Awake();
        // Overwrites any value set before Awake, so a different choice of layers has to be
        // assigned afterwards.
        m_StickToLayers = ObjectLayerMask.Surfaces;
    }

    protected override void BeforeSweep(float deltaTime)
    {
        if (m_RBody is null) return;
        var s = m_RBody.velocity * deltaTime;
        var len = s.Length();
        if (!(len >= MinSweepStep)) return;
        var u = s / len;
        // Starts 0.1 behind the body and is longer by the same amount, so a surface the body
        // already touches is still in front of the ray's origin.
        var hits = HitDetection.RayCast(m_RBody.position - 0.1f * u, u, len + 0.1f, m_StickToLayers);
        for (var i = 0; i < hits.Count; i++)
        {
            var col = hits[i].data.collider;
            if (col is null || ReferenceEquals(col, m_Collider) || col.isTrigger) continue;
            StickTo(hits[i].data);
            // stuck for the frame's sweep to skip, without reporting it to the launcher
            m_StuckBySelf = true;
            return;
        }
    }

    /// <summary>
    /// Kept apart from Stuck, which other code can read; it makes Update skip both the ray test and
    /// the base sweep.
    /// </summary>
    private bool m_StuckBySelf;

    protected override void Update()
    {
        if (m_StuckBySelf && !Finished && Initialized)
        {
            RestRule(Time.deltaTime);
            return;
        }
        base.Update();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Finished || IsThrowers(collision.gameObject)) return;
        ImpactSound(collision);
    }

    public new void Init(Item.InitData data)
    {
        // Cleared before the new launch, otherwise a grenade that had stuck once would never
        // search for a surface again.
        m_StuckBySelf = false;
        base.Init(data, null);
    }
}

using System.Numerics;

namespace Rotmarch.Engine;

internal enum ShapeKind : byte { Box, Sphere, Capsule, Mesh }

/// <summary>
/// A collision shape on a scene object. Colliders join the physics world while they are enabled on an active
/// object; their world shape is refreshed when their transform's version changes.
/// </summary>
public abstract class Collider : Component
{
    internal bool m_Enabled = true;
    internal bool m_IsTrigger;
    internal PhysicMaterial? m_Material;
    internal Rigidbody? m_Body;             // attached body (self or nearest ancestor), kept by the world
    internal int m_Proxy = -1;              // leaf in the world's tree
    internal int m_Index = -1;              // slot in the world's collider list
    internal int m_SyncedVersion = int.MinValue;
    internal int m_MovedCountdown;          // > 0 while it counts as moving (checked on every query)
    internal bool m_EverMoved;
    internal int m_JoinStep;              // has moved since it joined: takes part in trigger detection
    internal bool m_ShapeDirty = true;
    internal Bounds m_Bounds;
    internal int m_TreeVersion = int.MinValue;  // transform version the tree entry was last fitted to
    internal bool m_TreeDirty;                  // a shape value changed since the tree entry was fitted
    internal bool m_Queued;                     // waiting in the world's list of changed colliders
    internal int m_StaticSlot = -1;             // slot in the world's static tree, or -1 when in the moving tree
    [NonSerialized] internal List<Collider>? m_Ignored;    // colliders this one never touches, whatever their layers

    internal bool Ignores(Collider other) => m_Ignored is { } list && list.Contains(other);

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            World.RefreshLive(this);
        }
    }

    internal override bool IsLive => m_Enabled && base.IsLive;

    public bool isTrigger
    {
        get => m_IsTrigger;
        set
        {
            if (m_IsTrigger == value) return;
            m_IsTrigger = value;
            if (m_Index >= 0 && PhysicsWorld.Current is { } world) world.m_TriggerCount += value ? 1 : -1;
            m_Body?.WakeUp();
        }
    }

    public Rigidbody? attachedRigidbody => m_Body is not null && !m_Body.m_Destroyed ? m_Body : FindBody();

    public PhysicMaterial? sharedMaterial
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>The collider's own material (made from the shared one on first read).</summary>
    public PhysicMaterial material
    {
        get
        {
            if (m_Material is null || !m_OwnMaterial)
            {
                var m = new PhysicMaterial((m_Material?.name ?? "Default") + " (Instance)");
                if (m_Material is not null)
                {
                    m.dynamicFriction = m_Material.dynamicFriction;
                    m.staticFriction = m_Material.staticFriction;
                    m.bounciness = m_Material.bounciness;
                    m.frictionCombine = m_Material.frictionCombine;
                    m.bounceCombine = m_Material.bounceCombine;
                }
                m_Material = m;
                m_OwnMaterial = true;
            }
            return m_Material;
        }
        set { m_Material = value; m_OwnMaterial = false; }
    }

    private bool m_OwnMaterial;

    public float contactOffset { get; set; } = 0.01f;

    /// <summary>World axis-aligned bounds of the shape.</summary>
    public Bounds bounds
    {
        get
        {
            SyncShape();
            return m_Bounds;
        }
    }

    internal abstract ShapeKind Kind { get; }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        SyncShape();
        return ClosestPointShape(position);
    }

    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>A ray against this collider only (whatever its layer, trigger flag or enabled state).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (m_GameObject is null) return false;
        if (!PhysicsWorld.CheckCast("Collider.Raycast", ray.origin, ray.direction, maxDistance, out var dir)) return false;
        SyncShape();
        hitInfo.triangleIndex = -1;
        if (!RayShape(ray.origin, dir, maxDistance, ref hitInfo)) return false;
        hitInfo.m_Collider = this;
        return true;
    }

    // ---- world integration ------------------------------------------------------------------------------

    internal override void OnEngineLiveChanged(bool live)
    {
        var world = PhysicsWorld.Current;
        if (world is null) return;
        if (live) world.Add(this);
        else world.Remove(this, m_GameObject is { } go && !go.m_ActiveInHierarchy && !go.m_PendingDestroy && !m_PendingDestroy);
    }

    internal override void OnEngineDestroyed()
    {
        PhysicsWorld.Current?.Remove(this, false);
        if (m_Ignored is not { } list) return;
        for (var i = 0; i < list.Count; i++) list[i].m_Ignored?.Remove(this);
        list.Clear();
    }

    internal override void OnEngineCloned(Component original)
    {
        m_Proxy = -1;
        m_Index = -1;
        m_Body = null;
        m_FoundBody = null;
        m_FoundEpoch = -1;
        m_SyncedVersion = int.MinValue;
        m_ShapeDirty = true;
        m_TreeVersion = int.MinValue;
        m_TreeDirty = false;
        m_Queued = false;
        m_StaticSlot = -1;
        m_Ignored = null;
        m_MovedCountdown = 0;
        m_EverMoved = false;
        m_OwnMaterial = false;
        if (original is Collider c && c.m_OwnMaterial) m_Material = c.m_Material;
    }

    // A hit zone refits every frame its bone moves; its body changes only with the hierarchy or its components.
    [NonSerialized] private Rigidbody? m_FoundBody;
    // -1 until looked up: the epoch only counts up from 0
    [NonSerialized] private int m_FoundEpoch = -1;

    internal Rigidbody? FindBody()
    {
        if (m_GameObject is null) return null;
        if (m_FoundEpoch == World.s_BodyEpoch) return m_FoundBody;
        Rigidbody? found = null;
        for (var t = transform; t is not null && found is null; t = t.m_Parent)
        {
            var comps = t.gameObject.m_Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.m_PendingDestroy && !rb.m_Destroyed) { found = rb; break; }
        }
        m_FoundBody = found;
        m_FoundEpoch = World.s_BodyEpoch;
        return found;
    }

    /// <summary>Refreshes the world shape when the transform moved or a shape value changed.</summary>
    internal void SyncShape()
    {
        if (m_GameObject is null) return;
        var v = transform.version;
        if (v == m_SyncedVersion && !m_ShapeDirty) return;
        m_SyncedVersion = v;
        m_ShapeDirty = false;
        UpdateWorldShape();
    }

    internal void MarkShapeDirty()
    {
        m_ShapeDirty = true;
        m_TreeDirty = true;
        if (m_Index >= 0) PhysicsWorld.Current?.Enqueue(this);
        m_Body?.MarkMassDirty();
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    // ---- shape routines (world space, direction unit length) ---------------------------------------------

    internal abstract void UpdateWorldShape();

    /// <summary>First hit of a ray from outside; a ray starting inside a solid convex shape reports nothing.</summary>
    internal abstract bool RayShape(Vector3 o, Vector3 d, float maxDist, ref RaycastHit hit);

    /// <summary>First contact of a sphere swept from <paramref name="o"/>, which does not overlap the shape at the start.</summary>
    internal abstract bool SweepShape(Vector3 o, float r, Vector3 d, float maxDist, ref RaycastHit hit);

    /// <summary>Nearest point of the shape to p, and its distance; p itself and 0 when inside.</summary>
    internal abstract Vector3 ClosestPointShape(Vector3 p);

    /// <summary>
    /// Contact of a sphere with the shape: true when the sphere touches or penetrates it; the normal points from
    /// the shape towards the sphere centre, depth = r - distance (more than r when the centre is inside).
    /// </summary>
    internal abstract bool SphereContact(Vector3 c, float r, out Vector3 normal, out float depth, out Vector3 point);

    /// <summary>Parameter on segment a-b of the point nearest to the shape.</summary>
    internal virtual float NearestOnSegment(Vector3 a, Vector3 b) =>
        Geo.GoldenMin((this, a, b), static (s, t) => Vector3.DistanceSquared(s.Item1.ClosestPointShape(Vector3.Lerp(s.Item2, s.Item3, t)), Vector3.Lerp(s.Item2, s.Item3, t)));

    /// <summary>Deepest contact of a capsule (segment a-b, radius r) with the shape.</summary>
    internal bool CapsuleContact(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        var t = NearestOnSegment(a, b);
        var c = Vector3.Lerp(a, b, t);
        return SphereContact(c, r, out normal, out depth, out point);
    }

    internal bool OverlapsSphere(Vector3 c, float r)
    {
        var q = ClosestPointShape(c);
        return Vector3.DistanceSquared(q, c) <= r * r;
    }
}

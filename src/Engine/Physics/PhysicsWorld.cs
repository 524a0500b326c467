using System.Globalization;
using System.Numerics;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>
/// The physics world: the collider tree, queries, trigger and contact bookkeeping and the body simulation.
/// Trigger rule: a pair reports when one side is a trigger, the collision matrix lets their layers meet, they are
/// not parts of one body, and at least one side is a body's collider, a character controller or a collider that has
/// moved since it joined (two never-moved static colliders never report). Callbacks go to every behaviour on each
/// side's object (and on its body's object), enabled or not, from the physics step. Deactivating a trigger's
/// object drops its pairs silently (no exit; a fresh enter when it comes back); disabling or destroying either side,
/// or deactivating the non-trigger side, sends exit to the side still active at the next step.
/// </summary>
internal sealed partial class PhysicsWorld : EngineSystem
{
    internal static PhysicsWorld? Current;
    private static readonly uint[] s_Ignore = new uint[32];

    internal readonly AabbTree m_Tree = new();
    internal readonly List<Collider> m_Colliders = new(1024);
    private readonly List<Collider> m_Moving = new(256);
    internal readonly List<Rigidbody> m_Bodies = new(128);
    internal readonly List<CharacterJoint> m_Joints = new(64);
    private int m_SyncedFrame = -1;
    private readonly List<RaycastHit> m_HitList = new(64);
    private readonly List<Collider> m_ColliderList = new(64);
    internal int m_StepIndex;
    private const float MOVING_MARGIN = 0.1f;
    private const int MOVING_STEPS = 120;

    public override int Order => -100;

    public override void Boot(EngineOptions options)
    {
        Current = this;
        Physics.ResetSettings();
        LayerMask.ResetNames();
        Array.Clear(s_Ignore);
        // The player's controller passes through colliders on "Ignore Player"; enemies pass through "Ignore Enemy".
        SetIgnore(LayerMask.NameToLayer("Player"), LayerMask.NameToLayer("Ignore Player"), true);
        SetIgnore(LayerMask.NameToLayer("Enemy"), LayerMask.NameToLayer("Ignore Enemy"), true);
        PrimitiveFactory.Build -= AddPrimitiveCollider;
        PrimitiveFactory.Build += AddPrimitiveCollider;
    }

    public override void Shutdown()
    {
        PrimitiveFactory.Build -= AddPrimitiveCollider;
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>Primitives come with the collider of their shape.</summary>
    private static void AddPrimitiveCollider(GameObject go, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Cube:
                go.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                go.AddComponent<SphereCollider>().radius = 0.5f;
                break;
            case PrimitiveType.Capsule:
            case PrimitiveType.Cylinder:
                var c = go.AddComponent<CapsuleCollider>();
                c.radius = 0.5f;
                c.height = 2f;
                break;
            case PrimitiveType.Plane:
                go.AddComponent<BoxCollider>().size = new Vector3(10f, 0f, 10f);
                break;
            case PrimitiveType.Quad:
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0f);
                break;
        }
    }

    internal static void SetIgnore(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) return;
        if (ignore) { s_Ignore[a] |= 1u << b; s_Ignore[b] |= 1u << a; }
        else { s_Ignore[a] &= ~(1u << b); s_Ignore[b] &= ~(1u << a); }
    }

    internal static bool Ignores(int a, int b) => (s_Ignore[a] & (1u << b)) != 0;

    internal static bool LayersMeet(Collider a, Collider b) => !Ignores(a.gameObject.layer, b.gameObject.layer);

    // ---- membership ---------------------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (c.m_Index >= 0) return;
        if (c is SphereCollider s) s.FitToDrawnBounds();
        c.m_ShapeDirty = true;
        c.SyncShape();
        c.m_Index = m_Colliders.Count;
        m_Colliders.Add(c);
        c.m_Proxy = m_Tree.Insert(c, c.m_Bounds.min, c.m_Bounds.max);
        c.m_EverMoved = false;
        c.m_JoinStep = m_StepIndex;
        c.m_MovedCountdown = 0;
        c.m_Body = c.FindBody();
        c.m_Body?.AttachCollider(c);
    }

    internal void Remove(Collider c, bool deactivated)
    {
        if (c.m_Index < 0) return;
        var last = m_Colliders[^1];
        m_Colliders[c.m_Index] = last;
        last.m_Index = c.m_Index;
        m_Colliders.RemoveAt(m_Colliders.Count - 1);
        c.m_Index = -1;
        m_Tree.Remove(c.m_Proxy);
        c.m_Proxy = -1;
        if (c.m_MovedCountdown > 0)
        {
            m_Moving.Remove(c);
            c.m_MovedCountdown = 0;
        }
        c.m_Body?.DetachCollider(c);
        c.m_Body = null;
        DropPairs(c, deactivated);
    }

    /// <summary>Refreshes a collider after its transform moved; colliders that move are checked on every query for a while.</summary>
    internal void Refresh(Collider c)
    {
        var before = c.m_SyncedVersion;
        var dirty = c.m_ShapeDirty;
        c.SyncShape();
        if (before == c.m_SyncedVersion && !dirty) return;
        if (c.m_Index < 0) return;
        // Poses set up in the frame a collider joins are not moves.
        if (before != c.m_SyncedVersion && m_StepIndex > c.m_JoinStep + 1) c.m_EverMoved = true;
        if (c.m_MovedCountdown == 0) m_Moving.Add(c);
        c.m_MovedCountdown = MOVING_STEPS;
        m_Tree.Move(c.m_Proxy, c.m_Bounds.min, c.m_Bounds.max, MOVING_MARGIN);
        if (before != c.m_SyncedVersion)
        {
            var body = c.FindBody();
            if (!ReferenceEquals(body, c.m_Body))
            {
                c.m_Body?.DetachCollider(c);
                c.m_Body = body;
                body?.AttachCollider(c);
            }
        }
    }

    internal void SyncAll()
    {
        for (var i = 0; i < m_Colliders.Count; i++)
        {
            var c = m_Colliders[i];
            if (c.m_ShapeDirty || c.m_SyncedVersion != c.transform.version) Refresh(c);
        }
        m_SyncedFrame = Time.frameCount;
    }

    private void SyncForQuery()
    {
        if (m_SyncedFrame != Time.frameCount) { SyncAll(); return; }
        for (var i = 0; i < m_Moving.Count; i++)
        {
            var c = m_Moving[i];
            if (c.m_ShapeDirty || c.m_SyncedVersion != c.transform.version) Refresh(c);
        }
    }

    private void AgeMoving()
    {
        for (var i = m_Moving.Count - 1; i >= 0; i--)
        {
            var c = m_Moving[i];
            if (--c.m_MovedCountdown > 0) continue;
            m_Moving[i] = m_Moving[^1];
            m_Moving.RemoveAt(m_Moving.Count - 1);
        }
    }

    internal void WakeAll()
    {
        foreach (var b in m_Bodies) b.WakeUp();
    }

    // ---- argument checks --------------------------------------------------------------------------------

    internal static bool CheckCast(string caller, Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        var len = direction.Length();
        if (!Geo.Finite(origin) || !float.IsFinite(len) || len <= 1e-12f || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            Debug.LogWarning(caller + ": no cast for origin " + Fmt(origin) + ", direction " + Fmt(direction) + ", distance " +
                maxDistance.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        dir = direction / len;
        return true;
    }

    internal static bool CheckSphereCast(string caller, Vector3 origin, float radius, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        if (float.IsNaN(radius) || radius < 0f || float.IsInfinity(radius))
        {
            dir = default;
            Debug.LogWarning(caller + ": no cast for radius " + radius.ToString(CultureInfo.InvariantCulture) + ", origin " + Fmt(origin) +
                ", direction " + Fmt(direction));
            return false;
        }
        return CheckCast(caller, origin, direction, maxDistance, out dir);
    }

    internal static bool CheckSphere(string caller, Vector3 position, float radius)
    {
        if (Geo.Finite(position) && float.IsFinite(radius) && radius >= 0f) return true;
        Debug.LogWarning(caller + ": no query for position " + Fmt(position) + ", radius " + radius.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    private static string Fmt(Vector3 v) => "(" + v.X.ToString(CultureInfo.InvariantCulture) + ", " + v.Y.ToString(CultureInfo.InvariantCulture) + ", " +
        v.Z.ToString(CultureInfo.InvariantCulture) + ")";

    // ---- queries ------------------------------------------------------------------------------------------

    private static bool Accept(Collider c, int mask, bool triggers)
    {
        if ((mask & (1 << c.m_GameObject!.layer)) == 0) return false;
        return triggers || !c.m_IsTrigger;
    }

    /// <summary>Tests one collider against a ray (radius &lt; 0) or a swept sphere; start overlaps at distance 0.</summary>
    private static bool TestCast(Collider c, Vector3 o, Vector3 d, float r, float maxDist, out RaycastHit hit)
    {
        hit = default;
        hit.triangleIndex = -1;
        c.SyncShape();
        bool ok;
        if (r < 0f) ok = c.RayShape(o, d, maxDist, ref hit);
        else if (c.OverlapsSphere(o, r))
        {
            hit.distance = 0f;
            hit.point = o;
            hit.normal = -d;
            ok = true;
        }
        else ok = c.SweepShape(o, r, d, maxDist, ref hit);
        if (ok) hit.m_Collider = c;
        return ok;
    }

    internal bool CastNearest(Vector3 o, Vector3 d, float r, float maxDist, int mask, bool triggers, out RaycastHit best)
    {
        SyncForQuery();
        best = default;
        var found = false;
        var limit = maxDist;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var grow = new Vector3(MathF.Max(r, 0f));
        var nodes = m_Tree.m_Nodes;
        var stack = m_Tree.EnsureStack(m_Tree.Height * 2 + 8);
        var sp = 0;
        if (m_Tree.m_Root >= 0) stack[sp++] = m_Tree.m_Root;
        while (sp > 0)
        {
            ref var n = ref nodes[stack[--sp]];
            if (!Geo.RayAabbFast(o, inv, n.Min - grow, n.Max + grow, limit)) continue;
            if (!n.IsLeaf)
            {
                stack[sp++] = n.Left;
                stack[sp++] = n.Right;
                continue;
            }
            var c = n.Item!;
            if (!Accept(c, mask, triggers)) continue;
            if (TestCast(c, o, d, r, limit, out var h) && (!found || h.distance < best.distance))
            {
                best = h;
                found = true;
                limit = h.distance;
            }
        }
        return found;
    }

    internal int CastAll(Vector3 o, Vector3 d, float r, float maxDist, int mask, bool triggers, RaycastHit[]? results, List<RaycastHit>? list = null)
    {
        SyncForQuery();
        var count = 0;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var grow = new Vector3(MathF.Max(r, 0f));
        var nodes = m_Tree.m_Nodes;
        var stack = m_Tree.EnsureStack(m_Tree.Height * 2 + 8);
        var sp = 0;
        if (m_Tree.m_Root >= 0) stack[sp++] = m_Tree.m_Root;
        while (sp > 0)
        {
            ref var n = ref nodes[stack[--sp]];
            if (!Geo.RayAabbFast(o, inv, n.Min - grow, n.Max + grow, maxDist)) continue;
            if (!n.IsLeaf)
            {
                stack[sp++] = n.Left;
                stack[sp++] = n.Right;
                continue;
            }
            var c = n.Item!;
            if (!Accept(c, mask, triggers)) continue;
            if (!TestCast(c, o, d, r, maxDist, out var h)) continue;
            if (list is not null) { list.Add(h); count++; }
            else if (results is not null)
            {
                results[count++] = h;
                if (count == results.Length) return count;
            }
        }
        return count;
    }

    internal RaycastHit[] CastAllArray(Vector3 o, Vector3 d, float r, float maxDist, int mask, bool triggers)
    {
        m_HitList.Clear();
        CastAll(o, d, r, maxDist, mask, triggers, null, m_HitList);
        var a = m_HitList.Count == 0 ? Array.Empty<RaycastHit>() : m_HitList.ToArray();
        m_HitList.Clear();
        return a;
    }

    internal int Overlap(Vector3 p, float r, int mask, bool triggers, Collider[]? results, bool any, List<Collider>? list = null)
    {
        SyncForQuery();
        var count = 0;
        var nodes = m_Tree.m_Nodes;
        var stack = m_Tree.EnsureStack(m_Tree.Height * 2 + 8);
        var sp = 0;
        var r2 = r * r;
        if (m_Tree.m_Root >= 0) stack[sp++] = m_Tree.m_Root;
        while (sp > 0)
        {
            ref var n = ref nodes[stack[--sp]];
            if (Vector3.DistanceSquared(Vector3.Clamp(p, n.Min, n.Max), p) > r2) continue;
            if (!n.IsLeaf)
            {
                stack[sp++] = n.Left;
                stack[sp++] = n.Right;
                continue;
            }
            var c = n.Item!;
            if (!Accept(c, mask, triggers)) continue;
            c.SyncShape();
            if (!c.OverlapsSphere(p, r)) continue;
            if (any) return 1;
            if (list is not null) { list.Add(c); count++; }
            else if (results is not null)
            {
                results[count++] = c;
                if (count == results.Length) return count;
            }
        }
        return count;
    }

    internal Collider[] OverlapArray(Vector3 p, float r, int mask, bool triggers)
    {
        m_ColliderList.Clear();
        Overlap(p, r, mask, triggers, null, false, m_ColliderList);
        var a = m_ColliderList.Count == 0 ? Array.Empty<Collider>() : m_ColliderList.ToArray();
        m_ColliderList.Clear();
        return a;
    }

    /// <summary>Visits every collider whose tree box meets the given box (for contacts, triggers and controllers).</summary>
    internal int Candidates(Vector3 mn, Vector3 mx, List<Collider> output)
    {
        output.Clear();
        var nodes = m_Tree.m_Nodes;
        var stack = m_Tree.EnsureStack(m_Tree.Height * 2 + 8);
        var sp = 0;
        if (m_Tree.m_Root >= 0) stack[sp++] = m_Tree.m_Root;
        while (sp > 0)
        {
            ref var n = ref nodes[stack[--sp]];
            if (n.Min.X > mx.X || n.Min.Y > mx.Y || n.Min.Z > mx.Z || n.Max.X < mn.X || n.Max.Y < mn.Y || n.Max.Z < mn.Z) continue;
            if (!n.IsLeaf)
            {
                stack[sp++] = n.Left;
                stack[sp++] = n.Right;
                continue;
            }
            output.Add(n.Item!);
        }
        return output.Count;
    }

    internal void SyncBeforeMove() => SyncForQuery();
}

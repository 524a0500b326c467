using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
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
    internal readonly StaticTree m_Static = new();
    internal readonly List<Collider> m_Colliders = new(1024);
    private readonly List<bool> m_Side = new(1024);          // per collider slot: takes part in trigger detection
    private readonly List<Collider> m_Moving = new(256);
    private readonly List<Collider> m_Changed = new(256);
    private readonly List<Collider> m_Gather = new(1024);
    private readonly Action<Transform> m_PoseChanged;
    private int m_StaticPending;
    // live triggers: with none, colliders that are not triggers have nothing to look for in trigger detection
    internal int m_TriggerCount;
    // every limb of every pooled body placed at once: a fight's new high would grow them while it places a zombie
    internal readonly List<Rigidbody> m_Bodies = new(1024);
    internal readonly List<CharacterJoint> m_Joints = new(1024);
    private readonly List<RaycastHit> m_HitList = new(64);
    private readonly List<Collider> m_ColliderList = new(64);
    internal int m_StepIndex;
    // bumped whenever a tree entry is added, removed or refitted: a query's result held since then still stands
    internal int m_TreeEdits;
    private const float MOVING_MARGIN = 0.1f;
    private const int MOVING_STEPS = 120;

    public override int Order => -100;

    public PhysicsWorld() => m_PoseChanged = OnPoseChanged;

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
        c.m_TreeVersion = c.m_SyncedVersion;
        c.m_TreeDirty = false;
        c.m_Index = m_Colliders.Count;
        m_Colliders.Add(c);
        m_Side.Add(false);
        // every collider may change or move in one step (a crowd's bones under their animation): the queues keep
        // room for all of them from the load on, not grown in the fight's busiest frame
        if (m_Changed.Capacity < m_Colliders.Capacity) m_Changed.Capacity = m_Colliders.Capacity;
        if (m_Moving.Capacity < m_Colliders.Capacity) m_Moving.Capacity = m_Colliders.Capacity;
        if (c.m_IsTrigger) m_TriggerCount++;
        c.m_Proxy = m_Tree.Insert(c, c.m_Bounds.min, c.m_Bounds.max);
        m_TreeEdits++;
        c.m_StaticSlot = -1;
        c.m_EverMoved = false;
        c.m_JoinStep = m_StepIndex;
        c.m_MovedCountdown = 0;
        c.m_Body = c.FindBody();
        c.m_Body?.AttachCollider(c);
        UpdateSide(c);
        if (StaticKind(c)) m_StaticPending++;
        var t = c.transform;
        t.m_OnPoseChanged -= m_PoseChanged;
        t.m_OnPoseChanged += m_PoseChanged;
    }

    internal void Remove(Collider c, bool deactivated)
    {
        if (c.m_Index < 0) return;
        var last = m_Colliders[^1];
        m_Colliders[c.m_Index] = last;
        m_Side[c.m_Index] = m_Side[^1];
        last.m_Index = c.m_Index;
        m_Colliders.RemoveAt(m_Colliders.Count - 1);
        m_Side.RemoveAt(m_Side.Count - 1);
        c.m_Index = -1;
        if (c.m_IsTrigger) m_TriggerCount--;
        if (c.m_StaticSlot >= 0) m_Static.Remove(c);
        else m_Tree.Remove(c.m_Proxy);
        m_TreeEdits++;
        c.m_Proxy = -1;
        if (c.m_MovedCountdown > 0)
        {
            m_Moving.Remove(c);
            c.m_MovedCountdown = 0;
        }
        c.m_Body?.DetachCollider(c);
        c.m_Body = null;
        if (c.m_GameObject is { } go && !HasOtherLiveCollider(go, c)) go.transform.m_OnPoseChanged -= m_PoseChanged;
        DropPairs(c, deactivated);
    }

    private static bool HasOtherLiveCollider(GameObject go, Collider c)
    {
        var comps = go.m_Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider o && !ReferenceEquals(o, c) && o.m_Index >= 0) return true;
        return false;
    }

    /// <summary>A collider that may live in the static tree: no body moves it and it is not a controller.</summary>
    private static bool StaticKind(Collider c) => c.m_Body is null && c is not CharacterController;

    private static bool ActiveSide(Collider c) => c.m_Body is not null || c is CharacterController || c.m_EverMoved;

    private void UpdateSide(Collider c)
    {
        if (c.m_Index >= 0) m_Side[c.m_Index] = ActiveSide(c);
    }

    internal void SetBody(Collider c, Rigidbody? body)
    {
        if (ReferenceEquals(c.m_Body, body)) return;
        c.m_Body?.DetachCollider(c);
        c.m_Body = body;
        body?.AttachCollider(c);
        UpdateSide(c);
        if (body is null && c.m_Index >= 0 && c.m_StaticSlot < 0 && StaticKind(c)) m_StaticPending++;
    }

    /// <summary>Hears every pose change of a transform carrying colliders; the tree entries are refitted at the next query or step.</summary>
    private void OnPoseChanged(Transform t)
    {
        if (t.m_GameObject is not { } go) return;
        var comps = go.m_Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i]?.m_AsCollider is not { } c || c.m_Index < 0) continue;
            // Poses set up before the first step after joining are not moves.
            if (!c.m_EverMoved && m_StepIndex > c.m_JoinStep)
            {
                c.m_EverMoved = true;
                UpdateSide(c);
            }
            Enqueue(c);
        }
    }

    internal void Enqueue(Collider c)
    {
        if (c.m_Queued) return;
        c.m_Queued = true;
        m_Changed.Add(c);
    }

    /// <summary>Refits a collider's tree entry after its transform or shape changed; colliders that move stay in the moving tree for a while.</summary>
    internal void Refresh(Collider c)
    {
        var moved = c.m_TreeVersion != c.transform.version;
        if (!moved && !c.m_TreeDirty) return;
        c.SyncShape();
        if (c.m_Index < 0) return;
        c.m_TreeVersion = c.m_SyncedVersion;
        c.m_TreeDirty = false;
        m_TreeEdits++;
        // A move after the first step counts; setting up the pose where it joined does not.
        var real = moved && m_StepIndex > c.m_JoinStep;
        if (real)
        {
            if (c.m_MovedCountdown == 0) m_Moving.Add(c);
            c.m_MovedCountdown = MOVING_STEPS;
        }
        if (c.m_StaticSlot >= 0)
        {
            m_Static.Remove(c);
            c.m_Proxy = m_Tree.Insert(c, c.m_Bounds.min - new Vector3(MOVING_MARGIN), c.m_Bounds.max + new Vector3(MOVING_MARGIN));
            if (!real && StaticKind(c)) m_StaticPending++;
        }
        else m_Tree.Move(c.m_Proxy, c.m_Bounds.min, c.m_Bounds.max, MOVING_MARGIN);
        if (moved) SetBody(c, c.FindBody());
    }

    /// <summary>Brings every changed collider's tree entry in line with its pose and shape.</summary>
    internal void SyncAll()
    {
        for (var i = 0; i < m_Changed.Count; i++)
        {
            var c = m_Changed[i];
            c.m_Queued = false;
            if (c.m_Index >= 0) Refresh(c);
        }
        m_Changed.Clear();
        if (m_StaticPending + m_Static.Dead > Math.Max(32, m_Static.m_Live / 8)) RebuildStatic();
    }

    private void SyncForQuery() => SyncAll();

    /// <summary>Puts every collider that is not moving into a freshly built static tree.</summary>
    private void RebuildStatic()
    {
        m_Gather.Clear();
        for (var i = 0; i < m_Colliders.Count; i++)
        {
            var c = m_Colliders[i];
            if (c.m_StaticSlot >= 0)
            {
                m_Gather.Add(c);
                continue;
            }
            if (!StaticKind(c) || c.m_MovedCountdown > 0) continue;
            m_Tree.Remove(c.m_Proxy);
            c.m_Proxy = -1;
            m_Gather.Add(c);
        }
        m_Static.Build(m_Gather);
        m_TreeEdits++;
        m_Gather.Clear();
        m_StaticPending = 0;
    }

    private void AgeMoving()
    {
        for (var i = m_Moving.Count - 1; i >= 0; i--)
        {
            var c = m_Moving[i];
            if (--c.m_MovedCountdown > 0) continue;
            m_Moving[i] = m_Moving[^1];
            m_Moving.RemoveAt(m_Moving.Count - 1);
            if (StaticKind(c)) m_StaticPending++;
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

    /// <summary>One cast's fixed values and its nearest hit so far.</summary>
    private struct CastState
    {
        public Vector3 O, D, Inv, Grow;
        public float R, Limit;
        public bool Finite, Found, Triggers;
        public int Mask;
        public RaycastHit Best;

        /// <summary>Whether the cast meets a box grown by its radius before its limit.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Box(in Vector3 min, in Vector3 max, out float t) => Geo.RaySlab(O, Inv, Finite, min - Grow, max + Grow, Limit, out t);
    }

    private static CastState Begin(Vector3 o, Vector3 d, float r, float maxDist, int mask, bool triggers)
    {
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        return new CastState
        {
            O = o, D = d, Inv = inv, Grow = new Vector3(MathF.Max(r, 0f)), R = r, Limit = maxDist,
            Finite = Geo.Finite(inv), Mask = mask, Triggers = triggers,
        };
    }

    /// <summary>The nearest hit; each hit shortens the cast, so whatever starts beyond it is skipped.</summary>
    private struct NearestCast : ITreeVisitor
    {
        public CastState S;

        public readonly bool Ordered => true;
        public readonly float Limit => S.Limit;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Box(in Vector3 min, in Vector3 max, out float t) => S.Box(min, max, out t);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public bool Visit(Collider c)
        {
            ref var s = ref S;
            if (!Accept(c, s.Mask, s.Triggers)) return false;
            // Of equally near hits the earliest-made collider wins, whatever the trees' layout.
            if (TestCast(c, s.O, s.D, s.R, s.Limit, out var h) &&
                (!s.Found || h.distance < s.Best.distance || (h.distance == s.Best.distance && c.InstanceId < s.Best.m_Collider!.InstanceId)))
            {
                s.Best = h;
                s.Found = true;
                s.Limit = h.distance;
            }
            return false;
        }
    }

    /// <summary>The nearest hit: both trees walked nearer child first, skipping whatever starts beyond the best hit so far.</summary>
    internal bool CastNearest(Vector3 o, Vector3 d, float r, float maxDist, int mask, bool triggers, out RaycastHit best)
    {
        SyncForQuery();
        var v = new NearestCast { S = Begin(o, d, r, maxDist, mask, triggers) };
        m_Static.Walk(ref v);
        m_Tree.Walk(ref v);
        best = v.S.Found ? v.S.Best : default;
        return v.S.Found;
    }

    /// <summary>Every hit into the buffer (ending the walk when it is full) or the list.</summary>
    private struct CastCollect : ITreeVisitor
    {
        public CastState S;
        public RaycastHit[]? Results;
        public List<RaycastHit>? List;
        public int Count;

        public readonly bool Ordered => false;
        public readonly float Limit => S.Limit;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Box(in Vector3 min, in Vector3 max, out float t) => S.Box(min, max, out t);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public bool Visit(Collider c)
        {
            if (!Accept(c, S.Mask, S.Triggers)) return false;
            if (!TestCast(c, S.O, S.D, S.R, S.Limit, out var h)) return false;
            if (List is not null) { List.Add(h); Count++; }
            else if (Results is not null)
            {
                Results[Count++] = h;
                if (Count == Results.Length) return true;
            }
            return false;
        }
    }

    /// <summary>Every hit into the buffer or the list, in tree order (unordered for the caller).</summary>
    internal int CastAll(Vector3 o, Vector3 d, float r, float maxDist, int mask, bool triggers, RaycastHit[]? results, List<RaycastHit>? list = null)
    {
        SyncForQuery();
        var v = new CastCollect { S = Begin(o, d, r, maxDist, mask, triggers), Results = results, List = list };
        if (!m_Static.Walk(ref v)) m_Tree.Walk(ref v);
        return v.Count;
    }

    internal RaycastHit[] CastAllArray(Vector3 o, Vector3 d, float r, float maxDist, int mask, bool triggers)
    {
        m_HitList.Clear();
        CastAll(o, d, r, maxDist, mask, triggers, null, m_HitList);
        var a = m_HitList.Count == 0 ? Array.Empty<RaycastHit>() : m_HitList.ToArray();
        m_HitList.Clear();
        return a;
    }

    /// <summary>Colliders overlapping a sphere into the buffer (ending the walk when it is full) or the list, or only whether there is one.</summary>
    private struct SphereOverlap : ITreeVisitor
    {
        public Vector3 P;
        public float R, R2;
        public int Mask;
        public bool Triggers, Any, Found;
        public Collider[]? Results;
        public List<Collider>? List;
        public int Count;

        public readonly bool Ordered => false;
        public readonly float Limit => 0f;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Box(in Vector3 min, in Vector3 max, out float t)
        {
            t = 0f;
            return Vector3.DistanceSquared(Vector3.Clamp(P, min, max), P) <= R2;
        }

        public bool Visit(Collider c)
        {
            if (!Accept(c, Mask, Triggers)) return false;
            if (!c.OverlapsSphere(P, R)) return false;
            if (Any) return Found = true;
            if (List is not null) { List.Add(c); Count++; }
            else if (Results is not null)
            {
                Results[Count++] = c;
                if (Count == Results.Length) return true;
            }
            return false;
        }
    }

    internal int Overlap(Vector3 p, float r, int mask, bool triggers, Collider[]? results, bool any, List<Collider>? list = null)
    {
        SyncForQuery();
        var v = new SphereOverlap { P = p, R = r, R2 = r * r, Mask = mask, Triggers = triggers, Any = any, Results = results, List = list };
        if (!m_Static.Walk(ref v)) m_Tree.Walk(ref v);
        return v.Found ? 1 : v.Count;
    }

    internal Collider[] OverlapArray(Vector3 p, float r, int mask, bool triggers)
    {
        m_ColliderList.Clear();
        Overlap(p, r, mask, triggers, null, false, m_ColliderList);
        var a = m_ColliderList.Count == 0 ? Array.Empty<Collider>() : m_ColliderList.ToArray();
        m_ColliderList.Clear();
        return a;
    }

    private static bool BoxesMeet(Vector3 amn, Vector3 amx, Vector3 mn, Vector3 mx) =>
        !(amn.X > mx.X || amn.Y > mx.Y || amn.Z > mx.Z || amx.X < mn.X || amx.Y < mn.Y || amx.Z < mn.Z);

    /// <summary>Every collider whose tree box meets a box; with a root, but the controller's own and those in its hierarchy.</summary>
    private struct BoxCandidates : ITreeVisitor
    {
        public Vector3 Min, Max;
        public List<Collider> Output;
        public Collider? Self;
        public Transform? Root;

        public readonly bool Ordered => false;
        public readonly float Limit => 0f;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Box(in Vector3 min, in Vector3 max, out float t)
        {
            t = 0f;
            return BoxesMeet(min, max, Min, Max);
        }

        public readonly bool Visit(Collider c)
        {
            if (Root is null || (!ReferenceEquals(c, Self) && (c.m_GameObject is null || !c.transform.IsChildOf(Root)))) Output.Add(c);
            return false;
        }
    }

    /// <summary>
    /// Every collider whose tree box meets the given box (for contacts, triggers and controllers), earliest made
    /// first: contacts are resolved one after another, so their order must not follow the trees' layout.
    /// </summary>
    internal int Candidates(Vector3 mn, Vector3 mx, List<Collider> output) =>
        Candidates(new BoxCandidates { Min = mn, Max = mx, Output = output });

    /// <summary>
    /// <see cref="Candidates(Vector3, Vector3, List{Collider})"/> for a controller's move: what it can never be blocked
    /// by (itself, its own hierarchy) is left out before the sort, as a crowd's controllers meet their own hit zones in
    /// every query.
    /// </summary>
    internal int Candidates(Vector3 mn, Vector3 mx, CharacterController self, List<Collider> output) =>
        Candidates(new BoxCandidates { Min = mn, Max = mx, Output = output, Self = self, Root = self.transform });

    private int Candidates(BoxCandidates v)
    {
        v.Output.Clear();
        m_Static.Walk(ref v);
        m_Tree.Walk(ref v);
        SortById(v.Output);
        return v.Output.Count;
    }

    /// <summary>Whether the collider's box in its tree meets the given box (what <see cref="Candidates(Vector3, Vector3, List{Collider})"/> tests).</summary>
    internal bool TreeBoxMeets(Collider c, Vector3 mn, Vector3 mx)
    {
        if (c.m_StaticSlot >= 0)
        {
            ref var b = ref m_Static.m_Boxes[c.m_StaticSlot];
            return BoxesMeet(b.Min, b.Max, mn, mx);
        }
        if (c.m_Proxy < 0) return false;
        ref var n = ref m_Tree.m_Nodes[c.m_Proxy];
        return BoxesMeet(n.Min, n.Max, mn, mx);
    }

    // a comparer struct would be boxed into a fresh delegate by every span sort; one delegate serves them all
    private static readonly Comparison<Collider> s_ById = static (x, y) => x.InstanceId.CompareTo(y.InstanceId);

    internal static void SortById(List<Collider> list)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        if (span.Length > 16)
        {
            span.Sort(s_ById);
            return;
        }
        for (var i = 1; i < span.Length; i++)
        {
            var v = span[i];
            var id = v.InstanceId;
            var j = i - 1;
            while (j >= 0 && span[j].InstanceId > id) { span[j + 1] = span[j]; j--; }
            span[j + 1] = v;
        }
    }

    internal void SyncBeforeMove() => SyncForQuery();
}

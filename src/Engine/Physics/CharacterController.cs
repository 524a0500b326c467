using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it slides along what it meets, climbs steps up to
/// <see cref="stepOffset"/>, stands on slopes up to <see cref="slopeLimit"/> and is carried (from its next move) by
/// what it stands on, unless that is a part of another character (on or below an object with a controller): a foothold,
/// no ride. It has no body; it still raises trigger callbacks, and casts hit it. Colliders in its own hierarchy do not
/// block it.
/// </summary>
public sealed class CharacterController : Collider
{
    internal Vector3 m_Center;
    internal float m_Radius = 0.5f;
    internal float m_Height = 2f;
    internal Vector3 m_WA, m_WB;
    internal float m_WRadius;
    internal CollisionFlags m_Flags;
    internal Vector3 m_Velocity;
    internal Collider? m_Ground;
    internal Vector3 m_GroundLocal;
    internal int m_GroundVersion;
    internal float m_FallSpeed;
    // the last collider stood on and whether it belongs to another character, so a body standing still on one does
    // not look up its hierarchy at every move
    private Collider? m_FootholdOf;
    private bool m_Foothold;

    public float slopeLimit = 45f;
    public float stepOffset = 0.3f;
    public float skinWidth = 0.08f;
    public float minMoveDistance = 0.001f;
    public bool detectCollisions = true;
    public bool enableOverlapRecovery = true;

    private struct Touch
    {
        public Collider Collider;
        public Vector3 Point, Normal;
    }

    // a controller in a crowd meets its neighbours' hit zones too (an underpass body touched more than eight in one
    // move): both lists are made big enough up front not to grow in play
    [NonSerialized] private List<Touch> m_Touches = new(64);
    [NonSerialized] private List<Collider> m_Cands = new(128);
    [NonSerialized] private ControllerColliderHit m_Hit = new();
    [NonSerialized] private bool m_QueryValid;
    [NonSerialized] private int m_QueryEdits;
    // how far beyond the swept box a tree query reaches, so the sub-steps and pushes after it need none of their own
    [NonSerialized] private float m_QueryPad;
    [NonSerialized] private Vector3 m_QueryMin, m_QueryMax;

    public Vector3 center { get => m_Center; set { m_Center = value; MarkShapeDirty(); } }
    public float radius { get => m_Radius; set { m_Radius = value; MarkShapeDirty(); } }
    public float height { get => m_Height; set { m_Height = value; MarkShapeDirty(); } }

    public bool isGrounded => (m_Flags & CollisionFlags.Below) != 0;
    public CollisionFlags collisionFlags => m_Flags;
    public Vector3 velocity => m_Velocity;

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void UpdateWorldShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        m_WRadius = MathF.Abs(m_Radius) * MathF.Max(s.X, s.Z);
        var half = MathF.Max(0f, MathF.Abs(m_Height) * s.Y * 0.5f - m_WRadius);
        var c = t.TransformPoint(m_Center);
        m_WA = c - Vector3.UnitY * half;
        m_WB = c + Vector3.UnitY * half;
        m_Bounds = new Bounds { center = c, extents = new Vector3(m_WRadius, half + m_WRadius, m_WRadius) };
    }

    internal override bool RayShape(Vector3 o, Vector3 d, float maxDist, ref RaycastHit hit) => CapsuleOps.Ray(m_WA, m_WB, m_WRadius, o, d, maxDist, ref hit);
    internal override bool SweepShape(Vector3 o, float r, Vector3 d, float maxDist, ref RaycastHit hit) => CapsuleOps.Sweep(m_WA, m_WB, m_WRadius, o, r, d, maxDist, ref hit);
    internal override Vector3 ClosestPointShape(Vector3 p) => CapsuleOps.Closest(m_WA, m_WB, m_WRadius, p);
    internal override bool SphereContact(Vector3 c, float r, out Vector3 normal, out float depth, out Vector3 point) =>
        CapsuleOps.SphereContact(m_WA, m_WB, m_WRadius, c, r, out normal, out depth, out point);
    internal override float NearestOnSegment(Vector3 a, Vector3 b) => CapsuleOps.NearestOnSegment(m_WA, m_WB, a, b);

    /// <summary>Moves with gravity by a speed in metres per second (vertical part ignored); true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = Time.deltaTime;
        m_FallSpeed = isGrounded ? 0f : m_FallSpeed + Physics.gravity.Y * dt;
        Move(new Vector3(speed.X * dt, (m_FallSpeed + (isGrounded ? Physics.gravity.Y * dt : 0f)) * dt, speed.Z * dt));
        return isGrounded;
    }

    /// <summary>Moves by a displacement, colliding and sliding; returns which sides were touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = ReadyToMove("Move", motion);
        if (world is null) return CollisionFlags.None;
        var t = transform;
        var start = t.position;
        motion += Carried(start);
        var offset = ShapeOffset(start);
        m_QueryPad = MathF.Max(m_WRadius, 0.1f);
        var pos = start;
        var flags = Sweep(world, ref pos, offset, motion, out var ground);
        t.position = pos;
        world.Refresh(this);
        Moved(start, pos, flags, ground, motion);
        return flags;
    }

    /// <summary>
    /// Moves up by a height and back down, as two <see cref="Move"/> calls would, for what they touch, the grounded
    /// state and the hit callbacks, yet leaves the controller where it stands: for a body something else places,
    /// whose pose (and the poses below it) need not be written and put back.
    /// </summary>
    public CollisionFlags MoveUpAndBack(float height)
    {
        var up = new Vector3(0f, height, 0f);
        var world = ReadyToMove("MoveUpAndBack", up);
        if (world is null) return CollisionFlags.None;
        // the way up and back stays within the height; a crowd's neighbours a radius away would only fill the query
        m_QueryPad = MathF.Abs(height) + 0.05f;
        var at = transform.position;
        var offset = ShapeOffset(at);
        var pos = at;
        var motion = up + Carried(at);
        var flags = Sweep(world, ref pos, offset, motion, out var ground);
        Moved(at, pos, flags, ground, motion);
        // a hit callback may have switched the controller off
        if (m_Index < 0 || m_GameObject is null || !enabled) return flags;
        // what the way up asked of the trees answers the way back too, unless a hit callback changed them
        world.SyncBeforeMove();
        var start = pos;
        motion = -up + Carried(start);
        flags = Sweep(world, ref pos, offset, motion, out ground);
        Moved(start, pos, flags, ground, motion);
        return flags;
    }

    private PhysicsWorld? ReadyToMove(string caller, Vector3 motion)
    {
        var world = PhysicsWorld.Current;
        if (world is null || m_Index < 0 || m_GameObject is null)
        {
            Debug.LogWarning("CharacterController: " + caller + " called on a controller that is not active (" + name + ")");
            return null;
        }
        if (!Geo.Finite(motion))
        {
            Debug.LogWarning("CharacterController: " + caller + " ignored an invalid displacement " + motion + " (" + name + ")");
            return null;
        }
        world.SyncBeforeMove();
        m_QueryValid = false;
        return world;
    }

    /// <summary>How far the ground carried the controller since the last move.</summary>
    private Vector3 Carried(Vector3 from)
    {
        if (m_Ground is null || m_Ground.m_Index < 0 || m_Ground.m_GameObject is null || m_Ground.transform.version == m_GroundVersion) return Vector3.Zero;
        var carried = m_Ground.transform.TransformPoint(m_GroundLocal) - from;
        return carried.LengthSquared() < 100f ? carried : Vector3.Zero;
    }

    private CollisionFlags Sweep(PhysicsWorld world, ref Vector3 pos, Vector3 offset, Vector3 motion, out Collider? ground)
    {
        var flags = CollisionFlags.None;
        m_Touches.Clear();
        ground = null;
        var groundN = -1f;
        if (motion.Length() < minMoveDistance) return flags;
        var horiz = new Vector3(motion.X, 0f, motion.Z);
        var vert = motion.Y;
        var wasGrounded = isGrounded;
        if (stepOffset > 0f && horiz.LengthSquared() > 1e-12f && (wasGrounded || vert <= 0f) && vert <= 0f)
        {
            var upFlags = CollisionFlags.None;
            var before = pos.Y;
            Slide(world, ref pos, offset, new Vector3(0f, stepOffset, 0f), ref upFlags, ref ground, ref groundN, false, float.NaN);
            var lifted = pos.Y - before;
            Slide(world, ref pos, offset, horiz, ref flags, ref ground, ref groundN, true, float.NaN);
            // Coming down, an edge no higher than the step height is something to stand on.
            var stepTop = m_WA.Y - m_WRadius + stepOffset + 1e-3f;
            Slide(world, ref pos, offset, new Vector3(0f, vert - lifted, 0f), ref flags, ref ground, ref groundN, true, stepTop);
        }
        else
        {
            Slide(world, ref pos, offset, horiz, ref flags, ref ground, ref groundN, true, float.NaN);
            Slide(world, ref pos, offset, new Vector3(0f, vert, 0f), ref flags, ref ground, ref groundN, true, float.NaN);
        }
        return flags;
    }

    private void Moved(Vector3 start, Vector3 pos, CollisionFlags flags, Collider? ground, Vector3 motion)
    {
        m_Flags = flags;
        var dt = Time.deltaTime;
        m_Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        if (ground is null) m_FootholdOf = null;
        m_Ground = (flags & CollisionFlags.Below) != 0 && ground is not null && !IsFoothold(ground) ? ground : null;
        if (m_Ground is not null)
        {
            m_GroundLocal = m_Ground.transform.InverseTransformPoint(pos);
            m_GroundVersion = m_Ground.transform.version;
        }
        SendHits(motion);
    }

    /// <summary>
    /// Whether what the controller stands on is a part of another character. A zombie in a crowd steps onto a
    /// neighbour's calf, forearm or pelvis, whose swing would carry it metres up or aside in one long frame, beyond
    /// where its navigation agent finds the mesh again.
    /// </summary>
    private bool IsFoothold(Collider ground)
    {
        if (ReferenceEquals(ground, m_FootholdOf)) return m_Foothold;
        m_FootholdOf = ground;
        m_Foothold = false;
        for (var t = ground.m_GameObject?.transform; t is not null && !m_Foothold; t = t.m_Parent)
        {
            var comps = t.m_GameObject?.m_Components;
            if (comps is null) continue;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is CharacterController other && !ReferenceEquals(other, this))
                {
                    m_Foothold = true;
                    break;
                }
        }
        return m_Foothold;
    }

    private Vector3 ShapeOffset(Vector3 pos)
    {
        SyncShape();
        return (m_WA + m_WB) * 0.5f - pos;
    }

    private void Slide(PhysicsWorld world, ref Vector3 pos, Vector3 offset, Vector3 delta, ref CollisionFlags flags, ref Collider? ground, ref float groundN, bool record, float stepTop)
    {
        var len = delta.Length();
        if (len < 1e-7f) return;
        var stepLen = MathF.Max(m_WRadius * 0.5f, 0.01f);
        var steps = Math.Clamp((int)MathF.Ceiling(len / stepLen), 1, 64);
        var step = delta / steps;
        var half = (m_WB - m_WA) * 0.5f;
        var cosLimit = MathF.Cos(slopeLimit * Mathf.Deg2Rad);
        for (var s = 0; s < steps; s++)
        {
            pos += step;
            for (var iter = 0; iter < 4; iter++)
            {
                var c = pos + offset;
                var a = c - half;
                var b = c + half;
                var r = m_WRadius;
                var ext = new Vector3(r + skinWidth);
                var needMin = Vector3.Min(a, b) - ext;
                var needMax = Vector3.Max(a, b) + ext;
                // One tree query serves the iterations and sub-steps whose boxes it covers; each candidate is then
                // held to this iteration's box, so the set tested is the one a fresh query would give.
                if (!m_QueryValid || m_QueryEdits != world.m_TreeEdits || !Inside(needMin, needMax, m_QueryMin, m_QueryMax))
                {
                    var pad = new Vector3(m_QueryPad);
                    m_QueryMin = needMin - pad;
                    m_QueryMax = needMax + pad;
                    m_QueryValid = true;
                    m_QueryEdits = world.m_TreeEdits;
                    world.Candidates(m_QueryMin, m_QueryMax, this, m_Cands);
                }
                var pushed = false;
                for (var i = 0; i < m_Cands.Count; i++)
                {
                    var o = m_Cands[i];
                    if (o.m_IsTrigger || o.m_GameObject is null) continue;
                    if (!world.TreeBoxMeets(o, needMin, needMax)) continue;
                    if (o is CharacterController occ && !occ.detectCollisions) continue;
                    if (o.m_Body is { } ob && !ob.detectCollisions) continue;
                    if (!PhysicsWorld.LayersMeet(this, o)) continue;
                    o.SyncShape();
                    // the tree's boxes are padded for movers: a crowd's hit zones that only come near are not measured
                    if (!ShapeBoxMeets(o, needMin, needMax)) continue;
                    if (!o.CapsuleContact(a, b, r, out var n, out var depth, out var point) || depth <= 1e-5f) continue;
                    Vector3 push;
                    CollisionFlags f;
                    var onEdge = !float.IsNaN(stepTop) && n.Y > 0.01f && point.Y <= a.Y && point.Y <= stepTop;
                    if ((n.Y >= cosLimit && n.Y > 1e-3f) || onEdge)
                    {
                        f = CollisionFlags.Below;
                        // Lift the lower sphere just clear of the contact point.
                        var dx = a.X - point.X;
                        var dz = a.Z - point.Z;
                        var lift = point.Y <= a.Y ? point.Y + MathF.Sqrt(MathF.Max(r * r - dx * dx - dz * dz, 0f)) - a.Y : depth / n.Y;
                        push = new Vector3(0f, Math.Clamp(lift, 0f, r), 0f);
                        if (n.Y > groundN) { groundN = n.Y; ground = o; }
                    }
                    else if (n.Y <= -0.5f)
                    {
                        f = CollisionFlags.Above;
                        push = n * depth;
                    }
                    else
                    {
                        f = CollisionFlags.Sides;
                        var h = new Vector3(n.X, 0f, n.Z);
                        var hl = h.Length();
                        push = hl > 1e-4f ? h / hl * (depth / MathF.Max(hl, 0.5f)) : n * depth;
                    }
                    pos += push;
                    a += push;
                    b += push;
                    pushed = true;
                    if (record)
                    {
                        flags |= f;
                        AddTouch(o, point, n);
                    }
                }
                if (!pushed) break;
            }
        }
    }

    private static bool ShapeBoxMeets(Collider o, Vector3 mn, Vector3 mx)
    {
        var c = o.m_Bounds.center;
        var e = o.m_Bounds.extents;
        return c.X - e.X <= mx.X && c.X + e.X >= mn.X && c.Y - e.Y <= mx.Y && c.Y + e.Y >= mn.Y && c.Z - e.Z <= mx.Z && c.Z + e.Z >= mn.Z;
    }

    private static bool Inside(Vector3 mn, Vector3 mx, Vector3 outerMin, Vector3 outerMax) =>
        mn.X >= outerMin.X && mn.Y >= outerMin.Y && mn.Z >= outerMin.Z && mx.X <= outerMax.X && mx.Y <= outerMax.Y && mx.Z <= outerMax.Z;

    private void AddTouch(Collider c, Vector3 point, Vector3 normal)
    {
        for (var i = 0; i < m_Touches.Count; i++)
            if (ReferenceEquals(m_Touches[i].Collider, c)) return;
        m_Touches.Add(new Touch { Collider = c, Point = point, Normal = normal });
    }

    private void SendHits(Vector3 motion)
    {
        if (m_Touches.Count == 0) return;
        var go = m_GameObject;
        if (go is null || !go.activeInHierarchy) return;
        var comps = go.m_Components;
        var len = motion.Length();
        for (var k = 0; k < m_Touches.Count; k++)
        {
            var touch = m_Touches[k];
            m_Hit.m_Controller = this;
            m_Hit.m_Collider = touch.Collider;
            m_Hit.point = touch.Point;
            m_Hit.normal = touch.Normal;
            m_Hit.moveDirection = len > 1e-7f ? motion / len : Vector3.Zero;
            m_Hit.moveLength = len;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || b.m_PendingDestroy || b.m_Destroyed) continue;
                var fn = b.TypeInfo.OnControllerColliderHitFn;
                if (fn is null) continue;
                try { fn(b, m_Hit); }
                catch (Exception e) { Debug.LogException(e, b); }
                if (comps.Count <= i) break;
            }
        }
        m_Touches.Clear();
    }

    internal override void OnEngineCloned(Component original)
    {
        base.OnEngineCloned(original);
        m_Ground = null;
        m_FootholdOf = null;
        m_Flags = CollisionFlags.None;
    }
}

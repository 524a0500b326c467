using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// Moves its object along mesh paths. Paths asked for with <see cref="SetDestination"/> are worked out in the frame's
/// agent step (pending until then). Moving the transform of an enabled agent that updates its position warps it to
/// the nearest mesh point. A crossing stops the agent until <see cref="CompleteOffMeshLink"/> unless it traverses
/// crossings itself.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public float radius = 0.5f;
    public float height = 2f;
    public float baseOffset;
    public int areaMask = NavMesh.AllAreas;
    public ObstacleAvoidanceType obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    public int avoidancePriority = 50;
    public bool updateRotation = true;
    public bool autoRepath = true;
    public bool autoTraverseOffMeshLink = true;
    public bool isStopped;

    [NonSerialized] private bool m_UpdatePosition = true;
    [NonSerialized] private readonly NavMeshPath m_Path = new();
    [NonSerialized] private readonly NavMeshPath m_Scratch = new();
    [NonSerialized] private NavMeshData? m_Data;
    [NonSerialized] private int m_Span = -1;
    [NonSerialized] internal Vector3 m_Pos;
    [NonSerialized] private Vector3 m_Velocity;
    [NonSerialized] private Vector3 m_Desired;
    [NonSerialized] private bool m_VelocitySet;
    [NonSerialized] private bool m_HasPath;
    [NonSerialized] private bool m_Pending;
    [NonSerialized] private Vector3 m_Destination;
    [NonSerialized] private int m_Corner;
    [NonSerialized] private int m_PathVersion;
    [NonSerialized] private bool m_OnLink;
    [NonSerialized] private int m_LinkCorner;
    [NonSerialized] private OffMeshLinkData m_LinkData;
    [NonSerialized] private Vector3 m_WrittenPos;
    [NonSerialized] private bool m_Registered;
    [NonSerialized] private int m_PlaceSerial = -1;

    private static NavigationSystem? Nav => NavigationSystem.s_Current;

    // ---- switches -----------------------------------------------------------------------------------------

    /// <summary>When off the agent simulates without moving the transform; switching it on resynchronises to the transform.</summary>
    public bool updatePosition
    {
        get => m_UpdatePosition;
        set
        {
            if (m_UpdatePosition == value) return;
            m_UpdatePosition = value;
            if (value && m_Registered) m_WrittenPos = new Vector3(float.NaN);   // next step warps to where the transform is now
        }
    }

    // ---- state ------------------------------------------------------------------------------------------------

    public bool isOnNavMesh => m_Registered && m_Data is not null && m_Span >= 0;

    public bool isOnOffMeshLink => m_OnLink;

    public OffMeshLinkData currentOffMeshLinkData => m_OnLink ? m_LinkData : default;

    public bool hasPath => m_HasPath;

    public bool pathPending => m_Pending;

    public NavMeshPathStatus pathStatus => m_HasPath ? m_Path.status : m_Pending ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathInvalid;

    public NavMeshPath path
    {
        get
        {
            var p = new NavMeshPath();
            p.CopyFrom(m_Path);
            return p;
        }
    }

    public Vector3 destination
    {
        get => m_HasPath || m_Pending ? m_Destination : m_Pos;
        set => SetDestination(value);
    }

    public Vector3 steeringTarget => m_HasPath && m_Corner < m_Path.m_Count ? m_Path.m_Corners[m_Corner] : m_Pos;

    public Vector3 nextPosition
    {
        get => m_Pos;
        set
        {
            if (m_Data is null) return;
            var s = m_Data.Sample(value, Nav?.StartRange(m_Data) ?? 1f, areaMask, out var q, out _);
            if (s < 0) return;
            m_Span = s;
            m_Pos = q;
        }
    }

    public Vector3 velocity
    {
        get => m_Velocity;
        set
        {
            m_Velocity = value;
            m_VelocitySet = true;
        }
    }

    public Vector3 desiredVelocity => m_Desired;

    /// <summary>Along the path from the agent; the previous path's while one is pending, +inf with none.</summary>
    public float remainingDistance
    {
        get
        {
            if (!m_HasPath) return m_Pending ? float.PositiveInfinity : 0f;
            if (m_OnLink) return m_Path.Length(m_LinkCorner + 1, m_LinkData.endPos) + Vector3.Distance(m_Pos, m_LinkData.endPos);
            return m_Path.Length(m_Corner, m_Pos);
        }
    }

    // ---- orders ------------------------------------------------------------------------------------------------

    public bool SetDestination(Vector3 target)
    {
        if (!isOnNavMesh)
        {
            Debug.LogError("NavMeshAgent: SetDestination can only be called on an active agent placed on a navigation mesh (" + name + ")");
            return false;
        }
        m_Destination = target;
        m_Pending = true;
        return true;
    }

    public void ResetPath()
    {
        m_HasPath = false;
        m_Pending = false;
        m_Path.ClearCorners();
        m_OnLink = false;
    }

    public bool SetPath(NavMeshPath p)
    {
        if (!isOnNavMesh || p.m_Count == 0 || p.status == NavMeshPathStatus.PathInvalid) return false;
        m_Path.CopyFrom(p);
        m_HasPath = true;
        m_Pending = false;
        m_Corner = 1;
        m_Destination = p.m_Corners[p.m_Count - 1];
        m_PathVersion = m_Data!.m_Version;
        return true;
    }

    public bool CalculatePath(Vector3 targetPosition, NavMeshPath p)
    {
        p.ClearCorners();
        if (!isOnNavMesh || Nav is not { } n) return false;
        n.RefreshLinks();
        var g = m_Data!.Sample(targetPosition, n.StartRange(m_Data), areaMask, out var goal, out _);
        if (g < 0) goal = targetPosition;
        return n.FinderOf(m_Data).Find(m_Span, m_Pos, g, goal, areaMask, n, p);
    }

    /// <summary>Places the agent at the mesh point nearest <paramref name="newPosition"/>; the path is dropped.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!m_Registered) return false;
        ResetPath();
        if (!Place(newPosition))
        {
            Debug.LogWarning("NavMeshAgent: no navigation mesh near " + newPosition + " to warp " + name + " to");
            return false;
        }
        m_Velocity = Vector3.Zero;
        WriteTransform();
        return true;
    }

    public void Stop() => isStopped = true;

    public void Resume() => isStopped = false;

    /// <summary>Ends the crossing the agent stands on: it is placed at the crossing's end and goes on along its path.</summary>
    public void CompleteOffMeshLink()
    {
        if (!m_OnLink) return;
        m_OnLink = false;
        var end = m_LinkData.endPos;
        if (m_Data is not null)
        {
            var s = m_Data.Sample(end, Nav?.StartRange(m_Data) ?? 1f, areaMask, out var q, out _);
            if (s >= 0)
            {
                m_Span = s;
                m_Pos = q;
            }
        }
        m_Corner = m_LinkCorner + 2;
        if (m_Corner >= m_Path.m_Count) m_Corner = m_Path.m_Count - 1;
        m_Velocity = Vector3.Zero;
        WriteTransform();
    }

    /// <summary>Walks the mesh from the agent towards <paramref name="targetPosition"/>; true when an edge stops the walk.</summary>
    public bool Raycast(Vector3 targetPosition, out NavMeshHit hit)
    {
        hit = default;
        if (!isOnNavMesh)
        {
            hit.position = m_Pos;
            hit.hit = true;
            return true;
        }
        var blocked = m_Data!.Trace(m_Span, m_Pos, targetPosition, areaMask, out var end, out var p, out _);
        hit.position = p;
        hit.distance = NavMesh.Horizontal(m_Pos, p);
        hit.mask = 1 << m_Data.m_Area[end];
        hit.hit = blocked;
        return blocked;
    }

    /// <summary>The point <paramref name="maxDistance"/> along the current path (its end when shorter); false without a path.</summary>
    public bool SamplePathPosition(int mask, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        hit.position = m_Pos;
        if (!m_HasPath) return false;
        var p = m_Pos;
        var left = maxDistance;
        for (var i = m_Corner; i < m_Path.m_Count; i++)
        {
            var c = m_Path.m_Corners[i];
            var d = Vector3.Distance(p, c);
            if (d >= left)
            {
                hit.position = d > 0f ? p + (c - p) * (left / d) : c;
                hit.distance = maxDistance;
                return true;
            }
            left -= d;
            p = c;
        }
        hit.position = p;
        hit.distance = maxDistance - left;
        return true;
    }

    // ---- engine hooks ------------------------------------------------------------------------------------------

    internal override void OnEngineLiveChanged(bool live)
    {
        if (Nav is not { } n) return;
        if (live && !m_Registered)
        {
            n.m_Agents.Add(this);
            m_Registered = true;
            m_Velocity = Vector3.Zero;
            ResetPath();
            var at = transform.position;
            if (!Place(at))
            {
                // a body set down higher above the mesh than the agent reaches (a spawn point up on a ledge) would stand
                // in the air with every walk refused: it drops onto the mesh below it instead
                if (Place(at - new Vector3(0f, MathF.Max(height, 1f) + radius, 0f)))
                {
                    WriteTransform();
                    Debug.LogWarning("NavMeshAgent: " + name + " at " + at + " stood above the navigation mesh's reach; dropped onto it at " + m_Pos);
                }
                else Debug.LogWarning("NavMeshAgent: no navigation mesh near " + name + " at " + at + " to place the agent on");
            }
            m_PlaceSerial = n.m_MeshSerial;
            m_WrittenPos = transform.position;
        }
        else if (!live && m_Registered)
        {
            // by reference: the list's own search makes the type's equality comparer at the run's first switch-off,
            // which falls in a fight (a body's death or its return to the pool)
            var agents = n.m_Agents;
            for (var i = 0; i < agents.Count; i++)
                if (ReferenceEquals(agents[i], this))
                {
                    agents.RemoveAt(i);
                    break;
                }
            m_Registered = false;
            ResetPath();
            m_Data = null;
            m_Span = -1;
        }
    }

    internal override void OnEngineDestroyed() => OnEngineLiveChanged(false);

    internal override void OnEngineCloned(Component original) => m_UpdatePosition = ((NavMeshAgent)original).m_UpdatePosition;

    // ---- step ----------------------------------------------------------------------------------------------------

    /// <summary>With <paramref name="keep"/> a miss leaves the agent where it stands (false) instead of off the mesh.</summary>
    private bool Place(Vector3 p, bool keep = false)
    {
        if (Nav is not { } n) return false;
        var s = n.Sample(p, MathF.Max(height, 1f) + radius, areaMask, out var data, out var q, out _);
        if (s < 0 || data is null)
        {
            if (keep) return false;
            m_Data = null;
            m_Span = -1;
            m_Pos = p;
            return false;
        }
        m_Data = data;
        m_Span = s;
        m_Pos = q;
        return true;
    }

    private void WriteTransform()
    {
        if (!m_UpdatePosition) return;
        var t = transform;
        t.position = m_Pos + new Vector3(0f, baseOffset, 0f);
        m_WrittenPos = t.position;
    }

    /// <summary>Resynchronises with code that moved the transform, retries placement after a mesh change, plans paths.</summary>
    internal void PreStep()
    {
        var n = Nav!;
        if (m_UpdatePosition && !m_OnLink)
        {
            var tp = transform.position;
            if (!(Vector3.DistanceSquared(tp, m_WrittenPos) <= 1e-8f))
            {
                var had = m_HasPath;
                var wasOn = m_Data is not null;
                if (Place(tp - new Vector3(0f, baseOffset, 0f), wasOn))
                {
                    m_WrittenPos = tp;
                    if (had) m_Pending = true;
                }
                else if (wasOn)
                {
                    // Carried off the mesh (a body riding a neighbour's bone up onto heads, a long frame's push): an
                    // agent dropped there never found the mesh again, and every walk its body began was refused.
                    // It stays where it stood and puts the body back there.
                    Debug.LogWarning("NavMeshAgent: " + name + " was moved to " + tp + ", away from the navigation mesh; kept at " + m_Pos);
                    WriteTransform();
                }
                else
                {
                    m_WrittenPos = tp;
                    ResetPath();
                }
            }
        }
        if (m_Data is null && m_PlaceSerial != n.m_MeshSerial)
        {
            m_PlaceSerial = n.m_MeshSerial;
            Place(transform.position);
        }
        if (m_Data is null) return;
        if (m_Pending || (m_HasPath && autoRepath && !m_OnLink && m_PathVersion != m_Data.m_Version))
        {
            var dest = m_Destination;
            var g = m_Data.Sample(dest, n.StartRange(m_Data), areaMask, out var goal, out _);
            if (g < 0) goal = dest;
            m_Pending = false;
            m_PathVersion = m_Data.m_Version;
            if (n.FinderOf(m_Data).Find(m_Span, m_Pos, g, goal, areaMask, n, m_Scratch))
            {
                m_Path.CopyFrom(m_Scratch);
                m_HasPath = true;
                m_Corner = m_Path.m_Count > 1 ? 1 : 0;
            }
            else
            {
                m_HasPath = false;
                m_Path.ClearCorners();
            }
        }
    }

    /// <summary>Works out the velocity wanted this frame; <paramref name="index"/>: the agent's place in the system's list.</summary>
    internal void Steer(float dt, NavigationSystem n, int index)
    {
        m_Desired = Vector3.Zero;
        if (m_Data is null || !m_HasPath || m_OnLink || isStopped) return;
        var count = m_Path.m_Count;
        // Crossing start reached: stop on it (or start across).
        if (m_Corner < count && m_Path.m_CornerLink[m_Corner] >= 0 && NavMesh.Horizontal(m_Pos, m_Path.m_Corners[m_Corner]) < 0.05f)
        {
            EnterLink(n);
            return;
        }
        var target = m_Path.m_Corners[m_Corner];
        var finalLeg = m_Corner == count - 1;
        var toTarget = target - m_Pos;
        toTarget.Y = 0f;
        var dist = toTarget.Length();
        var remaining = finalLeg ? dist : m_Path.Length(m_Corner, m_Pos);
        var lastLeg = true;
        for (var i = m_Corner; i < count; i++)
            if (m_Path.m_CornerLink[i] >= 0) { lastLeg = false; break; }
        if (lastLeg && remaining <= MathF.Max(stoppingDistance, 1e-3f)) return;
        var spd = speed;
        if (autoBraking && lastLeg && acceleration > 0f)
            spd = MathF.Min(spd, MathF.Sqrt(2f * acceleration * MathF.Max(0f, remaining - stoppingDistance)));
        if (dist > 1e-5f) m_Desired = toTarget / dist * spd;
        if (obstacleAvoidanceType != ObstacleAvoidanceType.NoObstacleAvoidance) Avoid(n, spd, index);
    }

    private void Avoid(NavigationSystem n, float spd, int index)
    {
        var push = Vector3.Zero;
        var agents = n.m_Agents;
        if (n.m_AgentGrid.Valid)
        {
            // those out of reach add nothing, so the neighbours in list order sum to what the whole list does
            foreach (var i in n.m_AgentGrid.Near(index)) Push(ref push, agents[i]);
        }
        else
        {
            for (var i = 0; i < agents.Count; i++) Push(ref push, agents[i]);
        }
        var obs = n.m_Obstacles;
        for (var i = 0; i < obs.Count; i++)
            if (!obs[i].carving) AddPush(ref push, obs[i].AvoidCentre, obs[i].AvoidRadius);
        if (push == Vector3.Zero) return;
        var v = m_Desired + push * spd;
        var l = v.Length();
        m_Desired = l > spd && l > 0f ? v / l * spd : v;
    }

    private void Push(ref Vector3 push, NavMeshAgent o)
    {
        // a plain reference test: the object comparison costs its destroyed checks a hundred times per agent
        if (ReferenceEquals(o, this) || o.m_Data is null || (o.m_Destroyed && m_Destroyed)) return;
        AddPush(ref push, o.m_Pos, o.radius);
    }

    private void AddPush(ref Vector3 push, Vector3 other, float otherRadius)
    {
        var d = m_Pos - other;
        d.Y = 0f;
        var minD = radius + otherRadius;
        var margin = MathF.Max(radius, 0.25f);
        var dist2 = d.LengthSquared();
        var reach = minD + margin;
        if (dist2 >= reach * reach) return;
        var dist = MathF.Sqrt(dist2);
        if (dist < 1e-4f)
        {
            d = new Vector3(1f, 0f, 0f);
            dist = 1f;
        }
        var away = d / dist;
        // Only what lies ahead matters; pass it on the right-hand side.
        if (Vector3.Dot(m_Desired, -away) <= 0f && dist >= minD) return;
        var w = (reach - dist) / margin;
        push += away * w + new Vector3(-away.Z, 0f, away.X) * (w * 0.5f);
    }

    private void EnterLink(NavigationSystem n)
    {
        var li = m_Path.m_CornerLink[m_Corner];
        var rec = (uint)li < (uint)n.m_LinkRecords.Length ? n.m_LinkRecords[li] : null;
        m_OnLink = true;
        m_LinkCorner = m_Corner;
        m_LinkData = new OffMeshLinkData
        {
            startPos = m_Path.m_Corners[m_Corner],
            endPos = m_Corner + 1 < m_Path.m_Count ? m_Path.m_Corners[m_Corner + 1] : m_Path.m_Corners[m_Corner],
            activated = rec?.Activated ?? false,
            valid = rec?.Link is not null,
            offMeshLink = rec?.Link,
            linkType = OffMeshLinkType.LinkTypeManual,
        };
        m_Pos = m_LinkData.startPos;
        m_Velocity = Vector3.Zero;
        m_Desired = Vector3.Zero;
    }

    internal void Move(float dt)
    {
        if (m_Data is null)
        {
            m_VelocitySet = false;
            return;
        }
        if (m_OnLink)
        {
            if (autoTraverseOffMeshLink && !isStopped)
            {
                var to = m_LinkData.endPos - m_Pos;
                var d = to.Length();
                var step = speed * dt;
                if (d <= step || d < 1e-4f)
                {
                    CompleteOffMeshLink();
                    return;
                }
                m_Velocity = to / d * speed;
                m_Pos += m_Velocity * dt;
                Turn(dt);
                WriteTransform();
            }
            m_VelocitySet = false;
            return;
        }
        if (!m_VelocitySet)
            m_Velocity = MoveTowards(m_Velocity, m_Desired, (acceleration > 0f ? acceleration : float.PositiveInfinity) * dt);
        m_VelocitySet = false;
        var delta = m_Velocity * dt;
        delta.Y = 0f;
        if (delta.LengthSquared() < 1e-12f)
        {
            if (m_HasPath) AdvanceCorners();
            return;
        }
        if (m_HasPath && !isStopped)
        {
            // Never step past the corner being steered to: corners are where the turns are.
            var target = m_Path.m_Corners[m_Corner];
            var toT = target - m_Pos;
            toT.Y = 0f;
            var dl = delta.Length();
            var tl = toT.Length();
            if (dl >= tl && Vector3.Dot(delta, toT) > 0f)
            {
                delta = toT;
                if (m_Corner == m_Path.m_Count - 1) m_Velocity = m_Desired == Vector3.Zero ? Vector3.Zero : m_Velocity;
            }
        }
        StepOnMesh(delta);
        AdvanceCorners();
        Turn(dt);
        WriteTransform();
    }

    private void StepOnMesh(Vector3 delta)
    {
        var d = m_Data!;
        var target = m_Pos + delta;
        if (!d.Trace(m_Span, m_Pos, target, areaMask, out var span, out var p, out var axis))
        {
            m_Span = span;
            m_Pos = p;
            return;
        }
        // Slide along the edge with what is left.
        m_Span = span;
        m_Pos = p;
        var rest = target - p;
        if (axis == 0) rest.X = 0f;
        else if (axis == 1) rest.Z = 0f;
        else return;
        rest.Y = 0f;
        if (rest.LengthSquared() < 1e-10f) return;
        d.Trace(m_Span, m_Pos, m_Pos + rest, areaMask, out span, out p, out _);
        m_Span = span;
        m_Pos = p;
    }

    private void AdvanceCorners()
    {
        var count = m_Path.m_Count;
        while (m_Corner < count - 1 && m_Path.m_CornerLink[m_Corner] < 0 && NavMesh.Horizontal(m_Pos, m_Path.m_Corners[m_Corner]) < 0.05f)
            m_Corner++;
    }

    private void Turn(float dt)
    {
        if (!updateRotation) return;
        var v = m_Velocity;
        v.Y = 0f;
        if (v.LengthSquared() < 0.01f) return;
        var t = transform;
        var want = QuaternionUtil.LookRotation(Vector3.Normalize(v));
        t.rotation = QuaternionUtil.RotateTowards(t.rotation, want, angularSpeed * dt);
    }

    private static Vector3 MoveTowards(Vector3 a, Vector3 b, float maxDelta)
    {
        var d = b - a;
        var l = d.Length();
        return l <= maxDelta || l < 1e-9f ? b : a + d / l * maxDelta;
    }
}

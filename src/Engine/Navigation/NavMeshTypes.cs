using System.Numerics;

namespace Rotmarch.Engine;

public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}

public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance = 0,
    LowQualityObstacleAvoidance = 1,
    MedQualityObstacleAvoidance = 2,
    GoodQualityObstacleAvoidance = 3,
    HighQualityObstacleAvoidance = 4,
}

public enum NavMeshBuildSourceShape
{
    Box = 0,
    Mesh = 1,
}

public enum NavMeshObstacleShape
{
    Capsule = 0,
    Box = 1,
}

/// <summary>A result of a navigation-mesh query (sample, ray, edge).</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}

/// <summary>One piece of walkable (or blocking) geometry fed to the mesh build, in world space through its matrix.</summary>
[Serializable]
public struct NavMeshBuildSource
{
    public NavMeshBuildSourceShape shape;
    /// <summary>Local to world (row-vector convention, like Transform.localToWorldMatrix).</summary>
    public Matrix4x4 transform;
    /// <summary>Box: full extents around the local origin.</summary>
    public Vector3 size;
    /// <summary>Mesh: vertices and triangle indices (three per triangle).</summary>
    public Vector3[]? vertices;
    public int[]? indices;
    /// <summary>Area index given to the walkable surfaces of this source (1 = not walkable: blocks only).</summary>
    public int area;

    public static NavMeshBuildSource Box(Matrix4x4 transform, Vector3 size, int area = 0) =>
        new() { shape = NavMeshBuildSourceShape.Box, transform = transform, size = size, area = area };

    public static NavMeshBuildSource Box(Vector3 center, Vector3 size, int area = 0) =>
        Box(Matrix4x4.CreateTranslation(center), size, area);

    public static NavMeshBuildSource Mesh(Matrix4x4 transform, Vector3[] vertices, int[] indices, int area = 0) =>
        new() { shape = NavMeshBuildSourceShape.Mesh, transform = transform, vertices = vertices, indices = indices, area = area };
}

/// <summary>Agent size and climbing limits the mesh is built for.</summary>
[Serializable]
public struct NavMeshBuildSettings
{
    public float agentRadius;
    public float agentHeight;
    /// <summary>Steepest walkable slope, degrees.</summary>
    public float agentSlope;
    /// <summary>Highest step an agent climbs.</summary>
    public float agentClimb;
    /// <summary>Grid cell edge; 0 picks half the radius.</summary>
    public float voxelSize;

    public static NavMeshBuildSettings Default => new() { agentRadius = 0.5f, agentHeight = 2f, agentSlope = 45f, agentClimb = 0.4f };

    internal readonly float CellSize => voxelSize > 0f ? voxelSize : MathF.Max(0.05f, agentRadius * 0.5f);
}

/// <summary>The crossing an agent stands on.</summary>
public struct OffMeshLinkData
{
    public Vector3 startPos;
    public Vector3 endPos;
    public bool activated;
    public bool valid;
    public OffMeshLink? offMeshLink;
    public OffMeshLinkType linkType;
}

public enum OffMeshLinkType
{
    LinkTypeManual = 0,
    LinkTypeDropDown = 1,
    LinkTypeJumpAcross = 2,
}

/// <summary>A path result: status and corners (the first is the start, the last the end).</summary>
public sealed class NavMeshPath
{
    internal Vector3[] m_Corners = new Vector3[16];
    internal int[] m_CornerLink = new int[16];    // link index when the leg corner[i] -> corner[i+1] is a crossing, else -1
    internal int m_Count;
    // One array per corner count, kept: agents ask for the corners of paths whose length changes as they walk.
    private Vector3[]?[] m_Public = new Vector3[]?[17];

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners, copied into an array that is reused whenever the path has this corner count again.</summary>
    public Vector3[] corners
    {
        get
        {
            if (m_Count >= m_Public.Length) Array.Resize(ref m_Public, m_Count * 2);
            var a = m_Public[m_Count] ??= new Vector3[m_Count];
            Array.Copy(m_Corners, a, m_Count);
            return a;
        }
    }

    public int cornerCount => m_Count;

    /// <summary>The corners as the path holds them, no copy: valid until the path is next computed or cleared.</summary>
    public ReadOnlySpan<Vector3> cornerSpan => new(m_Corners, 0, m_Count);

    public int GetCornersNonAlloc(Vector3[] results)
    {
        var n = Math.Min(results.Length, m_Count);
        Array.Copy(m_Corners, results, n);
        return n;
    }

    public void ClearCorners()
    {
        m_Count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 p, int link)
    {
        if (m_Count > 0 && link < 0 && m_CornerLink[m_Count - 1] < 0 && Vector3.DistanceSquared(m_Corners[m_Count - 1], p) < 1e-8f) return;
        if (m_Count == m_Corners.Length)
        {
            Array.Resize(ref m_Corners, m_Count * 2);
            Array.Resize(ref m_CornerLink, m_Count * 2);
        }
        m_Corners[m_Count] = p;
        m_CornerLink[m_Count] = link;
        m_Count++;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        m_Count = 0;
        for (var i = 0; i < other.m_Count; i++)
        {
            if (m_Count == m_Corners.Length)
            {
                Array.Resize(ref m_Corners, m_Count * 2);
                Array.Resize(ref m_CornerLink, m_Count * 2);
            }
            m_Corners[m_Count] = other.m_Corners[i];
            m_CornerLink[m_Count] = other.m_CornerLink[i];
            m_Count++;
        }
        status = other.status;
    }

    internal float Length(int fromCorner, Vector3 from)
    {
        if (m_Count == 0) return 0f;
        var d = 0f;
        var p = from;
        for (var i = Math.Max(fromCorner, 0); i < m_Count; i++)
        {
            d += Vector3.Distance(p, m_Corners[i]);
            p = m_Corners[i];
        }
        return d;
    }
}

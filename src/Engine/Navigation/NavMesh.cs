using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>A mesh added to the world; Remove takes it out again.</summary>
public readonly struct NavMeshDataInstance
{
    internal readonly NavMeshData? m_Data;

    internal NavMeshDataInstance(NavMeshData? data) => m_Data = data;

    public bool valid => m_Data is not null && NavigationSystem.s_Current is { } n && n.m_Datas.Contains(m_Data);

    public void Remove()
    {
        if (m_Data is not null) NavigationSystem.s_Current?.RemoveData(m_Data);
    }
}

/// <summary>Queries on the added meshes, and the area table (index 0..31, names, costs).</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static NavigationSystem? Nav => NavigationSystem.s_Current;

    public static NavMeshDataInstance AddNavMeshData(NavMeshData? data)
    {
        if (data is null || Nav is not { } n) return default;
        n.AddData(data);
        return new NavMeshDataInstance(data);
    }

    public static void RemoveNavMeshData(NavMeshDataInstance instance) => instance.Remove();

    public static void RemoveAllNavMeshData()
    {
        if (Nav is not { } n) return;
        while (n.m_Datas.Count > 0) n.RemoveData(n.m_Datas[^1]);
    }

    /// <summary>True with the nearest point on a mesh within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (Nav is not { } n) return false;
        var s = n.Sample(sourcePosition, maxDistance, areaMask, out var data, out var p, out var d);
        if (s < 0 || data is null)
        {
            hit.position = new Vector3(float.PositiveInfinity);
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit.position = p;
        hit.normal = Vector3.UnitY;
        hit.distance = d;
        hit.mask = 1 << data.m_Area[s];
        hit.hit = true;
        return true;
    }

    /// <summary>A path between two points; true for a complete or partial path (see path.status).</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Nav is { } n && n.CalculatePath(sourcePosition, targetPosition, areaMask, path);
    }

    /// <summary>Walks the mesh surface in a straight line; true when an edge stops it before the target.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        if (Nav is not { } n) return false;
        var s = n.Sample(sourcePosition, n.m_Datas.Count > 0 ? n.StartRange(n.m_Datas[0]) : 1f, areaMask, out var data, out var start, out _);
        if (s < 0 || data is null)
        {
            hit.position = sourcePosition;
            hit.hit = true;
            return true;
        }
        var blocked = data.Trace(s, start, targetPosition, areaMask, out var end, out var p, out var axis);
        hit.position = p;
        hit.distance = Horizontal(start, p);
        hit.mask = 1 << data.m_Area[end];
        hit.hit = blocked;
        if (blocked)
        {
            var dir = targetPosition - start;
            hit.normal = axis switch
            {
                0 => new Vector3(-MathF.Sign(dir.X), 0f, 0f),
                1 => new Vector3(0f, 0f, -MathF.Sign(dir.Z)),
                _ => Vector3.Normalize(new Vector3(-MathF.Sign(dir.X), 0f, -MathF.Sign(dir.Z))),
            };
        }
        return blocked;
    }

    /// <summary>The area of a name; a name that is no area's falls back to the physics layer of that name, so one name gives one number.</summary>
    public static int GetAreaFromName(string areaName)
    {
        if (Nav is not { } n) return -1;
        for (var i = 0; i < 32; i++)
            if (string.Equals(n.m_AreaName[i], areaName, StringComparison.Ordinal)) return i;
        return LayerMask.NameToLayer(areaName);
    }

    public static string? GetAreaName(int areaIndex) => (uint)areaIndex < 32u ? Nav?.m_AreaName[areaIndex] : null;

    /// <summary>Names an area (content does this at load; a name shared with a physics layer should use the layer's number).</summary>
    public static void SetAreaName(int areaIndex, string? areaName)
    {
        if ((uint)areaIndex >= 32u || Nav is not { } n) return;
        n.m_AreaName[areaIndex] = areaName;
    }

    public static float GetAreaCost(int areaIndex) => (uint)areaIndex < 32u && Nav is { } n ? n.m_AreaCost[areaIndex] : 1f;

    public static void SetAreaCost(int areaIndex, float cost)
    {
        if ((uint)areaIndex >= 32u || Nav is not { } n) return;
        if (!(cost >= 1f))
        {
            Debug.LogWarning("NavMesh: area cost " + cost + " below 1 raised to 1");
            cost = 1f;
        }
        n.m_AreaCost[areaIndex] = cost;
    }

    internal static float Horizontal(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// Builds a mesh from its own source list plus the <see cref="NavMeshSourceShape"/>s and static colliders under it (and anything the
/// registered collectors add) when it first goes live; the mesh is kept, so later toggles only add or remove it.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public NavMeshBuildSettings settings = NavMeshBuildSettings.Default;
    public List<NavMeshBuildSource> sources = new();
    public bool collectChildren = true;
    /// <summary>Static solid colliders under the surface (boxes and meshes) are walkable geometry too.</summary>
    public bool collectColliders = true;
    public NavMeshData? navMeshData;
    [NonSerialized] private NavMeshDataInstance m_Instance;

    /// <summary>Boxes and mesh colliders that are neither triggers nor on a body.</summary>
    internal static void CollectColliders(Transform root, List<NavMeshBuildSource> into)
    {
        foreach (var box in root.GetComponentsInChildren<BoxCollider>(false))
        {
            if (!box.enabled || box.isTrigger || box.attachedRigidbody is not null) continue;
            var m = Matrix4x4.CreateTranslation(box.center) * box.transform.localToWorldMatrix;
            into.Add(NavMeshBuildSource.Box(m, box.size));
        }
        foreach (var mesh in root.GetComponentsInChildren<MeshCollider>(false))
        {
            if (!mesh.enabled || mesh.isTrigger || mesh.attachedRigidbody is not null) continue;
            var v = mesh.m_Vertices;
            var t = mesh.m_Triangles;
            if (v.Length == 0 || t.Length == 0) continue;
            into.Add(NavMeshBuildSource.Mesh(mesh.transform.localToWorldMatrix, v, t));
        }
    }

    public void BuildNavMesh()
    {
        var all = new List<NavMeshBuildSource>(sources);
        if (collectChildren)
        {
            foreach (var shape in GetComponentsInChildren<NavMeshSourceShape>(false)) shape.AddTo(all);
            if (collectColliders) CollectColliders(transform, all);
            foreach (var c in NavMeshBuilder.SourceCollectors)
            {
                try { c(transform, all); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        var data = NavMeshBuilder.BuildNavMeshData(settings, all);
        if (m_Instance.valid) m_Instance.Remove();
        navMeshData = data;
        if (data is not null && IsLive) m_Instance = NavMesh.AddNavMeshData(data);
    }

    public void RemoveData()
    {
        m_Instance.Remove();
        m_Instance = default;
    }

    internal override void OnEngineLiveChanged(bool live)
    {
        if (!live)
        {
            RemoveData();
            return;
        }
        if (navMeshData is null) BuildNavMesh();
        else m_Instance = NavMesh.AddNavMeshData(navMeshData);
    }

    internal override void OnEngineDestroyed() => RemoveData();

    internal override void OnEngineCloned(Component original) => m_Instance = default;
}

/// <summary>A box or triangle list on this object's transform that a surface builds from.</summary>
public sealed class NavMeshSourceShape : Component
{
    public NavMeshBuildSourceShape shape = NavMeshBuildSourceShape.Box;
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public Vector3[]? vertices;
    public int[]? indices;
    public int area;

    internal void AddTo(List<NavMeshBuildSource> list)
    {
        var m = Matrix4x4.CreateTranslation(center) * transform.localToWorldMatrix;
        list.Add(shape == NavMeshBuildSourceShape.Box
            ? NavMeshBuildSource.Box(m, size, area)
            : NavMeshBuildSource.Mesh(m, vertices ?? Array.Empty<Vector3>(), indices ?? Array.Empty<int>(), area));
    }
}

using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>A coarser stand-in for a mesh, drawn while the mesh's on-screen radius is at most <see cref="MaxPixels"/>.</summary>
internal readonly struct MeshLod(Mesh mesh, float maxPixels)
{
    public readonly Mesh Mesh = mesh;
    public readonly float MaxPixels = maxPixels;

    /// <summary>
    /// The mesh to draw for a unit-sized mesh (local radius 0.5) placed by <paramref name="world"/> at
    /// <paramref name="distance"/>, where one world unit at distance one covers <paramref name="pixelsPerUnit"/> pixels
    /// (orthographic: pass distance 1). The levels are finest first; a mesh edited since they were made has none.
    /// </summary>
    public static Mesh Pick(Mesh mesh, in Matrix4x4 world, float distance, float pixelsPerUnit)
    {
        var lods = mesh.m_Lods;
        if (lods is null || mesh.m_LodVersion != mesh.m_Version || distance <= 0f) return mesh;
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        var radius = 0.5f * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        var pixels = radius * pixelsPerUnit / distance;
        var pick = mesh;
        for (var i = 0; i < lods.Length; i++)
        {
            if (pixels > lods[i].MaxPixels) break;
            pick = lods[i].Mesh;
        }
        return pick;
    }
}

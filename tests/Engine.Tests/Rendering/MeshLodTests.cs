/*
 * Checks which level of detail MeshLod.Pick returns for a mesh, world matrix, distance and pixel
 * scale, and that the levels are well formed. Getting the same object back means the mesh is drawn
 * in full detail. The last test reads the levels from m_Lods directly instead of picking them.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Rendering;

public class MeshLodTests : EngineTest
{
    // a 720-pixel-high view with a 60 degree field of view
    private static readonly float PixelsPerUnit = 360f / MathF.Tan(MathF.PI / 6f);

    private static Mesh PrimitiveMesh(PrimitiveType type) => GameObject.CreatePrimitive(type).GetComponent<MeshFilter>()!.sharedMesh!;

    // every level has a vertex on the x axis, so its width in x and its height match the full mesh
    private static Vector2 Size(Mesh m) => new(m.bounds.size.X, m.bounds.size.Y);

    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    public void Round_primitives_get_coarser_with_distance_and_keep_their_size(PrimitiveType type)
    {
        var mesh = PrimitiveMesh(type);
        var world = Matrix4x4.Identity;
        Assert.Same(mesh, MeshLod.Pick(mesh, world, 2f, PixelsPerUnit));
        var previous = mesh;
        // One unit covers about 624 pixels at distance 1, so about 31, 16 and 8 at these
        // distances. Since previous starts as the full mesh, each step must reach a new level with
        // fewer indices, which takes at least three levels.
        foreach (var distance in new[] { 20f, 40f, 80f })
        {
            var lod = MeshLod.Pick(mesh, world, distance, PixelsPerUnit);
            Assert.NotSame(previous, lod);
            Assert.True(lod.IndexCount < previous.IndexCount, $"{lod.name} is no coarser than {previous.name}");
            Assert.True(Vector2.Distance(Size(mesh), Size(lod)) < 1e-4f, $"{lod.name} is {Size(lod)}, not {Size(mesh)}");
            previous = lod;
        }
        // a scaled-up object stays fine further away
        Assert.Same(mesh, MeshLod.Pick(mesh, Matrix4x4.CreateScale(10f), 20f, PixelsPerUnit));
    }

    [Fact]
    public void Flat_primitives_and_edited_meshes_draw_as_they_are()
    {
        var cube = PrimitiveMesh(PrimitiveType.Cube);
        Assert.Same(cube, MeshLod.Pick(cube, Matrix4x4.Identity, 500f, PixelsPerUnit));

        var sphere = PrimitiveMesh(PrimitiveType.Sphere);
        var v = sphere.vertices;
        // Moving one vertex and assigning the array back makes this an edited mesh. It must then
        // stay as it is at 500, although an untouched sphere is already swapped at 20.
        v[0] += Vector3.UnitY;
        sphere.vertices = v;
        Assert.Same(sphere, MeshLod.Pick(sphere, Matrix4x4.Identity, 500f, PixelsPerUnit));
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    public void Primitive_meshes_and_their_levels_have_no_triangles_without_area(PrimitiveType type)
    {
        var mesh = PrimitiveMesh(type);
        var meshes = new List<Mesh> { mesh };
        // The round primitives must have levels; a null m_Lods fails the test here.
        foreach (var lod in mesh.m_Lods!) meshes.Add(lod.Mesh);
        foreach (var m in meshes)
        {
            var t = m.triangles;
            var p = m.vertices;
            for (var i = 0; i < t.Length; i += 3)
            {
                // The cross product's length is twice the triangle's area. It is zero when two
                // corners coincide or all three lie on a line.
                var area = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]).Length();
                Assert.True(area > 1e-5f, $"{m.name}: triangle {i / 3} has no area");
            }
        }
    }
}

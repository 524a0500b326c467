/*
 * Generates the vertices, normals, texture coordinates and triangles of the basic shapes. A shape
 * method adds vertices to a Builder, joins them by index through Tri or Quad, and Build hands the
 * arrays to a new Mesh. Tri settles the winding from the vertex normals, so shape methods may pass
 * corners in either direction but must give normals that point outward. Sphere, capsule and their
 * coarser versions share Capsuloid, and the cylinders share one method that takes the number of
 * sides.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>Builds the primitive meshes: unit cube, sphere of radius 0.5, capsule and cylinder two high, a 10 x 10 plane, a unit quad.</summary>
internal static class Primitives
{
    /// <summary>
    /// V, N and Uv run in parallel, one entry a vertex, and T holds vertex indices in threes. Add
    /// grows the first three together, so the index it returns is valid in them all.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            V.Add(p); N.Add(n); Uv.Add(uv);
            return V.Count - 1;
        }

        /// <summary>Adds a triangle wound so that it faces along the vertices' normals (clockwise from the front).</summary>
        public void Tri(int a, int b, int c)
        {
            // Its length is twice the triangle's area. The limit lies above zero because the sine
            // of a float pi is not exactly zero, which leaves the points of a lower pole a hair
            // apart.
            var f = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            // the rows at a pole close into a point: half of their quads have no area and draw nothing
            if (f.LengthSquared() < 1e-12f) return;
            // In QuadMesh, corners 0, 1, 2 give an f along +Z while the normals point along -Z, so
            // the triangle is stored as 0, 2, 1.
            var n = N[a] + N[b] + N[c];
            if (Vector3.Dot(f, n) >= 0f) { T.Add(a); T.Add(b); T.Add(c); }
            else { T.Add(a); T.Add(c); T.Add(b); }
        }

        /// <summary>
        /// The corners must go round the edge in order, as the split runs from a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { name = name };
            m.SetRaw(V.ToArray(), N.ToArray(), Uv.ToArray(), T.ToArray());
            return m;
        }
    }

    /// <summary>
    /// Builds a new mesh at every call; a type not listed here becomes the quad.
    /// </summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Plane => Plane(),
        _ => QuadMesh(),
    };

    private static Mesh Cube()
    {
        var b = new Builder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        // Four corners for each of six faces. Faces must follow the order of axes, and corners the
        // order of the Add calls below, because uv2 is matched to the vertices by index.
        var uv2 = new Vector2[24];
        for (var face = 0; face < 6; face++)
        {
            uv2[face * 4] = LightmapUv.CubeFace(face, new Vector2(0, 0));
            uv2[face * 4 + 1] = LightmapUv.CubeFace(face, new Vector2(1, 0));
            uv2[face * 4 + 2] = LightmapUv.CubeFace(face, new Vector2(1, 1));
            uv2[face * 4 + 3] = LightmapUv.CubeFace(face, new Vector2(0, 1));
        }
        foreach (var n in axes)
        {
            // u must not be parallel to n, or the cross product is zero, so the top and bottom
            // faces take X instead of Y. For n = +X, u is Y and w is Z, and the first corner is
            // (0.5, -0.5, -0.5).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - w * 0.5f, n, new Vector2(0, 0));
            var i1 = b.Add(c + u * 0.5f - w * 0.5f, n, new Vector2(1, 0));
            var i2 = b.Add(c + u * 0.5f + w * 0.5f, n, new Vector2(1, 1));
            var i3 = b.Add(c - u * 0.5f + w * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        var cube = b.Build("Cube");
        cube.uv2 = uv2;
        return cube;
    }

    private static Mesh Sphere() => Capsuloid("Sphere", 0.5f, 0f, 10, 16);

    private static Mesh Capsule() => Capsuloid("Capsule", 0.5f, 0.5f, 10, 16);

    /// <summary>
    /// Coarser versions of the round primitives for when they are small on screen: 12, 8 and 6 sides, each used up
    /// to the on-screen radius where its outline strays under about 0.6 pixel from a true circle (the full mesh
    /// strays as far at about 30 pixels). Null for the flat ones, which have nothing to spare.
    /// </summary>
    public static MeshLod[]? CreateLods(PrimitiveType type) => type switch
    {
        PrimitiveType.Sphere => new[]
        {
            new MeshLod(Capsuloid("Sphere LOD1", 0.5f, 0f, 8, 12), 18f),
            new MeshLod(Capsuloid("Sphere LOD2", 0.5f, 0f, 6, 8), 8f),
            new MeshLod(Capsuloid("Sphere LOD3", 0.5f, 0f, 4, 6), 4.5f),
        },
        PrimitiveType.Capsule => new[]
        {
            new MeshLod(Capsuloid("Capsule LOD1", 0.5f, 0.5f, 8, 12), 18f),
            new MeshLod(Capsuloid("Capsule LOD2", 0.5f, 0.5f, 6, 8), 8f),
            new MeshLod(Capsuloid("Capsule LOD3", 0.5f, 0.5f, 4, 6), 4.5f),
        },
        PrimitiveType.Cylinder => new[]
        {
            new MeshLod(Cylinder("Cylinder LOD1", 12), 18f),
            new MeshLod(Cylinder("Cylinder LOD2", 8), 8f),
            new MeshLod(Cylinder("Cylinder LOD3", 6), 4.5f),
        },
        _ => null,
    };

    /// <summary>A sphere of radius r whose halves are pulled apart by ±half along y.</summary>
    private static Mesh Capsuloid(string name, float r, float half, int rings, int segments)
    {
        var b = new Builder();
        // A capsule has its equator twice, at +half and -half: 10 rings give 12 rows, against 11
        // for a sphere. rings must be even, so that rings / 2 falls on the equator.
        var rows = rings + 1 + (half > 0f ? 1 : 0);
        var start = new int[rows];
        var row = 0;
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings;
            var y = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            var offs = half > 0f ? (i <= rings / 2 ? half : -half) : 0f;
            if (half > 0f && i == rings / 2 + 1)
            {
                // duplicate the equator at the lower half so the straight side gets its own ring
                start[row++] = Ring(b, r, MathF.Cos(MathF.PI * (rings / 2) / rings), MathF.Sin(MathF.PI * (rings / 2) / rings), -half, segments, (float)i / rings);
            }
            start[row++] = Ring(b, r, y, s, offs, segments, (float)i / rings);
        }
        for (var k = 0; k + 1 < rows; k++)
        {
            for (var j = 0; j < segments; j++)
            {
                b.Quad(start[k] + j, start[k] + j + 1, start[k + 1] + j + 1, start[k + 1] + j);
            }
        }
        return b.Build(name);
    }

    /// <summary>
    /// Adds segments + 1 vertices: the last lies on the first but has u = 1 instead of 0, so the
    /// texture does not run backwards over the closing quad. y and s are the cosine and sine of one
    /// angle, which keeps n at unit length; offs moves the position only.
    /// </summary>
    private static int Ring(Builder b, float r, float y, float s, float offs, int segments, float v)
    {
        var first = b.V.Count;
        for (var j = 0; j <= segments; j++)
        {
            var th = 2f * MathF.PI * j / segments;
            var n = new Vector3(s * MathF.Cos(th), y, s * MathF.Sin(th));
            b.Add(n * r + new Vector3(0f, offs, 0f), n, new Vector2((float)j / segments, 1f - v));
        }
        return first;
    }

    private static Mesh Cylinder() => Cylinder("Cylinder", 16);

    private static Mesh Cylinder(string name, int seg)
    {
        // Side and caps get vertices of their own, because their normals differ at the rim: with
        // 16 sides, 34 for the side and 18 for each cap.
        var b = new Builder();
        var top = new int[seg + 1];
        var bottom = new int[seg + 1];
        for (var j = 0; j <= seg; j++)
        {
            var th = 2f * MathF.PI * j / seg;
            var n = new Vector3(MathF.Cos(th), 0f, MathF.Sin(th));
            top[j] = b.Add(n * 0.5f + Vector3.UnitY, n, new Vector2((float)j / seg, 1f));
            bottom[j] = b.Add(n * 0.5f - Vector3.UnitY, n, new Vector2((float)j / seg, 0f));
        }
        for (var j = 0; j < seg; j++) b.Quad(top[j], top[j + 1], bottom[j + 1], bottom[j]);
        foreach (var sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0f, sign, 0f);
            var c = b.Add(n, n, new Vector2(0.5f, 0.5f));
            var ring = new int[seg + 1];
            for (var j = 0; j <= seg; j++)
            {
                var th = 2f * MathF.PI * j / seg;
                ring[j] = b.Add(new Vector3(MathF.Cos(th) * 0.5f, sign, MathF.Sin(th) * 0.5f), n, new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
            }
            // Both caps pass the same corner order, and Tri turns the triangles of one of them.
            for (var j = 0; j < seg; j++) b.Tri(c, ring[j], ring[j + 1]);
        }
        return b.Build(name);
    }

    private static Mesh Plane()
    {
        var b = new Builder();
        const int cells = 10;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                // 11 by 11 points from -5 to 5. The texture coordinates run against x and z, with
                // (1, 1) at the corner (-5, -5).
                b.Add(new Vector3(x - 5f, 0f, z - 5f), Vector3.UnitY, new Vector2(1f - x / 10f, 1f - z / 10f));
            }
        }
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // A row is 11 vertices long: the cell at x = 3, z = 2 starts at 25 and has the
                // corners 25, 26, 37 and 36.
                var i = z * (cells + 1) + x;
                b.Quad(i, i + 1, i + cells + 2, i + cells + 1);
            }
        }
        return b.Build("Plane");
    }

    private static Mesh QuadMesh()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        var i0 = b.Add(new Vector3(-0.5f, -0.5f, 0f), n, new Vector2(0, 0));
        var i1 = b.Add(new Vector3(0.5f, -0.5f, 0f), n, new Vector2(1, 0));
        var i2 = b.Add(new Vector3(0.5f, 0.5f, 0f), n, new Vector2(1, 1));
        var i3 = b.Add(new Vector3(-0.5f, 0.5f, 0f), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.Build("Quad");
    }
}

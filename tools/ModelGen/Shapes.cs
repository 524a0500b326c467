using System.Numerics;

namespace Rotmarch.Tools.ModelGen;

/// <summary>
/// Geometry in the game's own axes (left-handed, y up, z forward; a face is front when clockwise seen from the
/// front). <see cref="GltfWriter"/> mirrors it into glTF's right-handed axes on the way out.
/// </summary>
internal sealed class Part
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uv = new();
    public readonly List<Vector2> Uv2 = new();
    public readonly List<Vector4> Colors = new();
    public readonly List<int> Bones = new();
    public readonly List<int>[] SubMeshes;

    public Part(int subMeshes)
    {
        SubMeshes = new List<int>[subMeshes];
        for (var i = 0; i < subMeshes; i++) SubMeshes[i] = new List<int>();
    }

    public int Count => Positions.Count;

    /// <summary>
    /// A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned by <paramref name="rotation"/>,
    /// narrowed towards its top by <paramref name="taper"/> (1: straight), moved by one bone.
    /// </summary>
    public void Box(Vector3 centre, Vector3 size, Vector4 color, int subMesh, int bone = 0, Quaternion? rotation = null, float taper = 1f)
    {
        var r = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        // each face: normal, then its right and up axes, seen from outside
        Span<(Vector3 N, Vector3 R, Vector3 U)> faces = stackalloc (Vector3, Vector3, Vector3)[]
        {
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        };
        var faceIndex = 0;
        Span<Vector2> corners = stackalloc Vector2[] { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) };
        foreach (var (n, right, up) in faces)
        {
            var start = Count;
            foreach (var c in corners)
            {
                var local = n * Dot(n, h) + right * (c.X * Dot(right, h)) + up * (c.Y * Dot(up, h));
                // the top narrows: x and z scale with the height
                var k = 1f + (taper - 1f) * (local.Y / MathF.Max(h.Y, 1e-4f) * 0.5f + 0.5f);
                local = new Vector3(local.X * k, local.Y, local.Z * k);
                Positions.Add(centre + Vector3.Transform(local, r));
                Normals.Add(Vector3.Normalize(Vector3.Transform(n, r)));
                Uv.Add(new Vector2(c.X * 0.5f + 0.5f, c.Y * 0.5f + 0.5f));
                // second set: each face its own cell of a 3 x 2 grid, for baked light
                Uv2.Add(new Vector2((faceIndex % 3 + c.X * 0.45f + 0.5f) / 3f, (faceIndex / 3 + c.Y * 0.45f + 0.5f) / 2f));
                // a touch darker at the bottom, so the shapes read under flat light
                Colors.Add(new Vector4(color.X * (c.Y < 0 ? 0.82f : 1f), color.Y * (c.Y < 0 ? 0.82f : 1f), color.Z * (c.Y < 0 ? 0.82f : 1f), color.W));
                Bones.Add(bone);
            }
            // clockwise seen from outside: 0 (bottom left), 3 (top left), 2 (top right), then 0, 2, 1
            var s = SubMeshes[subMesh];
            s.Add(start); s.Add(start + 3); s.Add(start + 2);
            s.Add(start); s.Add(start + 2); s.Add(start + 1);
            faceIndex++;
        }
    }

    /// <summary>
    /// A many-sided prism along z (barrels, handles), built from thin boxes around its axis and filled with a core
    /// so its ends are closed; <paramref name="turn"/> lays the axis elsewhere (drums stand along y).
    /// </summary>
    public void Tube(Vector3 centre, float radius, float length, Vector4 color, int subMesh, int sides = 6, Quaternion? turn = null)
    {
        var t = turn ?? Quaternion.Identity;
        var edge = 2f * radius * MathF.Tan(MathF.PI / sides) * 1.02f;
        var wall = radius * 0.3f;
        for (var i = 0; i < sides; i++)
        {
            var rot = t * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 2f * i / sides);
            var offset = Vector3.Transform(new Vector3(0f, radius - wall * 0.5f, 0f), rot);
            Box(centre + offset, new Vector3(edge, wall, length), color, subMesh, 0, rot);
        }
        var core = radius * 2f * 0.72f;
        Box(centre, new Vector3(core, core, length), color, subMesh, 0, t);
    }

    private static float Dot(Vector3 a, Vector3 b) => MathF.Abs(Vector3.Dot(a, b));
}

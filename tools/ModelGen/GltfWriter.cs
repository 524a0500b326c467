/*
 * Turns a Part, made of vertex arrays plus one index list per submesh, into the bytes of a GLB
 * file, with an optional skeleton, marker nodes and animation clips. Write stores the vertex data
 * once, adds a primitive for each submesh that has indices, then builds the nodes and skin, and
 * last the animations, which find their target nodes by bone name. Positions, normals, rest
 * offsets and keys pass through the Mirror overloads, so callers supply them in the game's axes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Rotmarch.Tools.ModelGen;

/// <summary>One bone of a rig, in the game's axes: its parent (-1: a root), name and rest position.</summary>
internal readonly record struct Bone(int Parent, string Name, Vector3 Local);

/// <summary>A clip: per bone name, rotation keys (time, local rotation in the game's axes).</summary>
internal sealed class Clip(string name, string wrapMode, float length)
{
    public string Name { get; } = name;
    public string WrapMode { get; } = wrapMode;
    public float Length { get; } = length;
    /// <summary>
    /// Sorted by time, so keys may be added in any order; a key is the bone's whole local rotation,
    /// not an offset from another pose.
    /// </summary>
    public Dictionary<string, SortedDictionary<float, Quaternion>> Rotations { get; } = new();
    /// <summary>
    /// A position key replaces the bone's rest offset while the clip plays, so a bobbing pelvis has
    /// to repeat its rest height of 1.
    /// </summary>
    public Dictionary<string, SortedDictionary<float, Vector3>> Positions { get; } = new();
    public List<(float Time, string Function, int Int)> Events { get; } = new();
}

/// <summary>Writes a model as binary glTF: mirrored on x into glTF's right-handed axes, triangles wound back.</summary>
internal static class GltfWriter
{
    /// <summary>
    /// The materials array is indexed by submesh, so it needs a name at the position of each
    /// submesh that has indices. With bones null the mesh gets no joints or skin, and the clips
    /// must then hold no bone keys, because an unknown bone name throws in the boneNodes lookup.
    /// </summary>
    public static byte[] Write(string name, Part part, string[] materials, Bone[]? bones, IReadOnlyList<Clip> clips, IReadOnlyList<(string Name, Vector3 Local)> markers)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(name);
        var mesh = model.CreateMesh(name);
        var n = part.Count;
        var pos = new Vector3[n];
        var nrm = new Vector3[n];
        var uv = new Vector2[n];
        var uv2 = new Vector2[n];
        var col = new Vector4[n];
        for (var i = 0; i < n; i++)
        {
            pos[i] = Mirror(part.Positions[i]);
            nrm[i] = Mirror(part.Normals[i]);
            // V is flipped because glTF counts it from the top of the image: 0.25 is written as
            // 0.75.
            uv[i] = new Vector2(part.Uv[i].X, 1f - part.Uv[i].Y);
            uv2[i] = new Vector2(part.Uv2[i].X, 1f - part.Uv2[i].Y);
            col[i] = part.Colors[i];
        }
        var aPos = Vertex(model, pos, DimensionType.VEC3);
        var aNrm = Vertex(model, nrm, DimensionType.VEC3);
        var aUv = Vertex(model, uv, DimensionType.VEC2);
        var aUv2 = Vertex(model, uv2, DimensionType.VEC2);
        var aCol = Vertex(model, col, DimensionType.VEC4);
        Accessor? aJoints = null, aWeights = null;
        if (bones is not null)
        {
            var joints = new ushort[n * 4];
            var weights = new Vector4[n];
            for (var i = 0; i < n; i++)
            {
                // Each vertex follows one bone: its index fills the first of four joint slots, and
                // the other three stay 0 with weight 0.
                joints[i * 4] = (ushort)part.Bones[i];
                weights[i] = new Vector4(1f, 0f, 0f, 0f);
            }
            var bv = model.UseBufferView(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
            aJoints = model.CreateAccessor();
            aJoints.SetVertexData(bv, 0, n, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            aWeights = Vertex(model, weights, DimensionType.VEC4);
        }
        for (var s = 0; s < part.SubMeshes.Length; s++)
        {
            var src = part.SubMeshes[s];
            // An empty submesh gets no primitive and no material, yet s still advances, so later
            // submeshes keep their own names.
            if (src.Count == 0) continue;
            var idx = new uint[src.Count];
            // The index count must be a multiple of three. Mirroring turns triangles inside out,
            // so the last two corners swap: 0, 1, 2 becomes 0, 2, 1.
            for (var i = 0; i < src.Count; i += 3)
            {
                idx[i] = (uint)src[i];
                idx[i + 1] = (uint)src[i + 2];
                idx[i + 2] = (uint)src[i + 1];
            }
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", aPos);
            prim.SetVertexAccessor("NORMAL", aNrm);
            prim.SetVertexAccessor("TEXCOORD_0", aUv);
            prim.SetVertexAccessor("TEXCOORD_1", aUv2);
            prim.SetVertexAccessor("COLOR_0", aCol);
            if (aJoints is not null) { prim.SetVertexAccessor("JOINTS_0", aJoints); prim.SetVertexAccessor("WEIGHTS_0", aWeights!); }
            var ibv = model.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var ia = model.CreateAccessor();
            ia.SetIndexData(ibv, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            var mat = model.LogicalMaterials.FirstOrDefault(m => m.Name == materials[s]) ?? model.CreateMaterial(materials[s]);
            mat.InitializePBRMetallicRoughness();
            prim.Material = mat;
        }

        var meshNode = scene.CreateNode(name + "_mesh");
        meshNode.Mesh = mesh;
        var boneNodes = new Dictionary<string, Node>();
        if (bones is not null)
        {
            var nodes = new Node[bones.Length];
            for (var i = 0; i < bones.Length; i++)
            {
                var b = bones[i];
                // A parent must stand before its children in the array, since its node has to
                // exist already.
                nodes[i] = b.Parent < 0 ? scene.CreateNode(b.Name) : nodes[b.Parent].CreateNode(b.Name);
                nodes[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, Mirror(b.Local));
                boneNodes[b.Name] = nodes[i];
            }
            var skin = model.CreateSkin(name + "_skin");
            // each joint's inverse bind matrix undoes its rest pose, worked out here rather than left to the writer
            var binds = new (Node, Matrix4x4)[nodes.Length];
            for (var i = 0; i < nodes.Length; i++)
            {
                Matrix4x4.Invert(nodes[i].WorldMatrix, out var inverse);
                binds[i] = (nodes[i], inverse);
            }
            skin.BindJoints(binds);
            meshNode.Skin = skin;
        }
        foreach (var (markerName, local) in markers)
        {
            var m = scene.CreateNode(markerName);
            m.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, Mirror(local));
        }
        foreach (var clip in clips)
        {
            var anim = model.CreateAnimation(clip.Name);
            foreach (var (bone, keys) in clip.Rotations)
            {
                var mirrored = new Dictionary<float, Quaternion>();
                foreach (var (t, q) in keys) mirrored[t] = Mirror(q);
                anim.CreateRotationChannel(boneNodes[bone], mirrored, true);
            }
            foreach (var (bone, keys) in clip.Positions)
            {
                var mirrored = new Dictionary<float, Vector3>();
                foreach (var (t, p) in keys) mirrored[t] = Mirror(p);
                anim.CreateTranslationChannel(boneNodes[bone], mirrored, true);
            }
            // glTF animations have no field for a wrap mode or events, so both travel as extras;
            // events are added only when the clip has some.
            var extras = new System.Text.Json.Nodes.JsonObject { ["wrapMode"] = clip.WrapMode };
            if (clip.Events.Count > 0)
            {
                var list = new System.Text.Json.Nodes.JsonArray();
                foreach (var (t, f, i) in clip.Events) list.Add(new System.Text.Json.Nodes.JsonObject { ["time"] = t, ["function"] = f, ["int"] = i });
                extras["events"] = list;
            }
            anim.Extras = extras;
        }
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Copies the array's raw bytes into a vertex buffer view, so T must consist of floats and dim
    /// must match their number, such as VEC3 for Vector3.
    /// </summary>
    private static Accessor Vertex<T>(ModelRoot model, T[] data, DimensionType dim) where T : struct
    {
        var bv = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(bv, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return a;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Reflecting x keeps the turn about x and reverses those about y and z: (0, 0, 0.26, 0.97),
    /// about 30 degrees around z, becomes (0, 0, -0.26, 0.97).
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}

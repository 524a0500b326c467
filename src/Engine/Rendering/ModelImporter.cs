/*
 * Turns a glTF file into engine meshes, materials and clips, then builds GameObject trees from the
 * kept node graph as often as asked. ModelImporter.Import checks the uris, converts the meshes
 * (making materials on the way), then the animations, and hands the arrays to an ImportedModel
 * whose template it builds at once. Those arrays are ordered by glTF logical index, which is how
 * ImportedModel.Build finds the mesh of a node. Both types go through the same NameOf and Mirror:
 * curve paths have to match object names, and vertices, bind poses, node transforms and curves
 * have to be mirrored alike, or skins and clips no longer fit the objects.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using GMesh = SharpGLTF.Schema2.Mesh;
using GNode = SharpGLTF.Schema2.Node;

namespace Rotmarch.Engine;

/// <summary>
/// What one model file (glTF 2.0, .glb or .gltf) gives: its meshes, materials and clips, read once, and object trees
/// built from its nodes on demand: one inert template, and copies that documents place.
/// </summary>
internal sealed class ImportedModel
{
    public required string Name { get; init; }
    /// <summary>
    /// Kept after the import because Build walks its scene and nodes again for every tree it makes.
    /// </summary>
    public required ModelRoot Source { get; init; }
    /// <summary>
    /// Indexed by the glTF mesh's LogicalIndex, in step with MeshMaterials. Nodes that refer to the
    /// same glTF mesh share one Mesh object, so an edit to it shows in the template and in the
    /// copies.
    /// </summary>
    public required Mesh[] Meshes { get; init; }
    /// <summary>
    /// The inner array has one material per submesh, in submesh order.
    /// </summary>
    public required Material[][] MeshMaterials { get; init; }
    public required AnimationClip[] Clips { get; init; }

    /// <summary>
    /// Made on first use and kept; the Template property builds another when this is null or has
    /// been destroyed.
    /// </summary>
    private GameObject? m_Template;

    /// <summary>The shared inert template (a new one if the last was destroyed).</summary>
    public GameObject Template => m_Template is { m_Destroyed: false } t ? t : m_Template = Build(n => new GameObject(n, false) { m_IsTemplate = true });

    /// <summary>
    /// The file's scene as objects made by <paramref name="make"/> (inert or live): nodes become children of a root
    /// named after the file, meshes get renderers (skinned over the joint objects), the clips an Animation on the root.
    /// </summary>
    public GameObject Build(Func<string, GameObject> make)
    {
        var root = make(Name);
        var objects = new Dictionary<GNode, GameObject>();
        // The default scene, else the first one. A file with no scene still gives a root, with its
        // clips but no children.
        var scene = Source.DefaultScene ?? (Source.LogicalScenes.Count > 0 ? Source.LogicalScenes[0] : null);
        if (scene is not null)
            foreach (var n in scene.VisualChildren) BuildNode(n, root.transform, objects, make);
        // Renderers are added in a second pass, once the whole tree exists, because a skin's
        // joints may sit anywhere in it, also after the node that uses them.
        foreach (var (node, go) in objects)
        {
            if (node.Mesh is null) continue;
            var mesh = Meshes[node.Mesh.LogicalIndex];
            var mats = MeshMaterials[node.Mesh.LogicalIndex];
            // Skinning needs one bone weight per vertex. A mesh without weights has an empty array
            // here, so it gets a plain filter and renderer even if its node names a skin.
            if (node.Skin is { } skin && mesh.BoneWeightsRaw.Length == mesh.vertexCount)
            {
                var smr = go.AddComponent<SkinnedMeshRenderer>();
                // Bones keep the joint order of the skin: the bone indices stored in the vertices
                // and the mesh's bindposes count in that same order. A joint outside the built
                // scene leaves a null in its slot rather than shifting the later ones.
                var bones = new Transform[skin.JointsCount];
                for (var j = 0; j < bones.Length; j++)
                    bones[j] = objects.TryGetValue(skin.GetJoint(j).Joint, out var b) ? b.transform : null!;
                smr.bones = bones;
                // Without a skeleton node in the built scene the first joint serves as root bone,
                // and a skin with no joints gets null.
                smr.rootBone = skin.Skeleton is { } sk && objects.TryGetValue(sk, out var rb) ? rb.transform : bones.Length > 0 ? bones[0] : null;
                smr.sharedMesh = mesh;
                smr.sharedMaterials = mats;
            }
            else
            {
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterials = mats;
            }
        }
        if (Clips.Length > 0)
        {
            var anim = root.AddComponent<Animation>();
            // The first clip becomes the default one, but the model stays in its node pose until
            // something plays it.
            anim.playAutomatically = false;
            foreach (var c in Clips) anim.AddClip(c, c.name);
            anim.clip = Clips[0];
        }
        return root;
    }

    /// <summary>
    /// Makes the object for one node, then recurses into the children, so a parent exists before
    /// its children attach to it. Every node is recorded in objects, which Build then uses to place
    /// renderers and resolve joints.
    /// </summary>
    private static void BuildNode(GNode node, Transform parent, Dictionary<GNode, GameObject> objects, Func<string, GameObject> make)
    {
        var go = make(ModelImporter.NameOf(node));
        go.transform.SetParent(parent, false);
        var lt = node.LocalTransform;
        // Translation and rotation are mirrored, scale is not: mirroring on x before and after a
        // scale along the axes cancels out, as -1 * sx * -1 = sx.
        go.transform.localPosition = ModelImporter.Mirror(lt.Translation);
        go.transform.localRotation = ModelImporter.Mirror(lt.Rotation);
        go.transform.localScale = lt.Scale;
        objects[node] = go;
        foreach (var c in node.VisualChildren) BuildNode(c, go.transform, objects, make);
    }
}

/// <summary>
/// Reads glTF 2.0 into engine objects. glTF is right-handed and the engine left-handed: every position, normal,
/// rotation and matrix is mirrored on x, and triangles are wound the other way so their front stays in front.
/// Texture rows run top down in glTF, bottom up here.
/// </summary>
internal static class ModelImporter
{
    public static ImportedModel Import(string file, string resourcePath)
    {
        // The preprocessor sees the JSON text before the library acts on it, so a refused uri ends
        // the import with an exception before the file it names is read.
        var settings = new ReadSettings { Validation = ValidationMode.Strict, JsonPreprocessor = CheckUris };
        var model = ModelRoot.Load(file, settings);
        // Shared by all meshes of this import, so a glTF material used by several primitives
        // becomes one engine Material.
        var materials = new Dictionary<SharpGLTF.Schema2.Material, Material>();
        var meshes = new Mesh[model.LogicalMeshes.Count];
        var meshMaterials = new Material[meshes.Length][];
        for (var i = 0; i < meshes.Length; i++) meshes[i] = BuildMesh(model.LogicalMeshes[i], materials, out meshMaterials[i]);
        var clips = new AnimationClip[model.LogicalAnimations.Count];
        for (var i = 0; i < clips.Length; i++) clips[i] = BuildClip(model.LogicalAnimations[i]);
        var imported = new ImportedModel { Name = Path.GetFileName(resourcePath), Source = model, Meshes = meshes, MeshMaterials = meshMaterials, Clips = clips };
        // Reading the property builds the template now, so a fault in the node tree shows at
        // import and not at first use.
        _ = imported.Template;
        return imported;
    }

    /// <summary>
    /// The fallback is built from the logical index, e.g. "node7", so it comes out the same on each
    /// call. BuildNode names objects with it and PathOf builds curve paths with it; the two must
    /// agree or clips find no target.
    /// </summary>
    internal static string NameOf(GNode node) => string.IsNullOrEmpty(node.Name) ? "node" + node.LogicalIndex : node.Name;

    /// <summary>Buffers and images come from inside the file or beside it: no rooted paths, no "..", no other schemes.</summary>
    private static string CheckUris(string json)
    {
        var doc = JsonNode.Parse(json);
        foreach (var list in new[] { "buffers", "images" })
        {
            // Both lists are optional in glTF, as is the uri of an entry: data held in a .glb's
            // binary chunk has none.
            if (doc?[list] is not JsonArray arr) continue;
            foreach (var item in arr)
            {
                if (item?["uri"] is not JsonValue v || !v.TryGetValue<string>(out var uri)) continue;
                // A data uri carries its bytes inline and names no file.
                if (uri.StartsWith("data:", StringComparison.Ordinal)) continue;
                // Escapes are decoded and backslashes turned before the test, so "%2e%2e/a.bin"
                // and "..\a.bin" are both judged as "../a.bin".
                var plain = Uri.UnescapeDataString(uri).Replace('\\', '/');
                // Whole segments are compared: "tex/a.png" and "a..b.png" pass, while "C:/a.png",
                // "/a.png" and "tex/../a.png" throw.
                if (plain.Contains(':') || plain.StartsWith('/') || plain.Split('/').Contains(".."))
                    throw new InvalidDataException("the uri '" + uri + "' points outside the model's folder");
            }
        }
        // The text goes back unchanged; the method either accepts it or throws.
        return json;
    }

    // ---- meshes -------------------------------------------------------------------------------------------------

    private static Mesh BuildMesh(GMesh gm, Dictionary<SharpGLTF.Schema2.Material, Material> materials, out Material[] mats)
    {
        // Points and lines are dropped here, so submesh numbers count the triangle primitives and
        // can differ from the primitive numbers in the file.
        var prims = new List<MeshPrimitive>();
        foreach (var p in gm.Primitives)
            if (p.DrawPrimitiveType is SharpGLTF.Schema2.PrimitiveType.TRIANGLES or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_STRIP or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_FAN) prims.Add(p);
        var total = 0;
        // A channel is allocated for the whole mesh as soon as one primitive has it. FillVertices
        // then gives the primitives that lack it a default, and a channel nobody has stays an
        // empty array.
        bool hasN = false, hasUv = false, hasUv2 = false, hasCol = false, hasSkin = false;
        // primitives over the same vertex accessors (one vertex list, several index lists) share their vertices
        var bases = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in prims)
        {
            var count = p.GetVertexAccessor("POSITION")?.Count ?? throw new InvalidDataException("a primitive of mesh '" + gm.Name + "' has no positions");
            // Maps a vertex list to its first slot in the merged arrays. With lists A (100
            // vertices), B (40) and A again, A starts at 0, B at 100, the third primitive reuses
            // 0, and total is 140.
            if (bases.TryAdd(VertexKey(p), total)) total += count;
            hasN |= p.GetVertexAccessor("NORMAL") is not null;
            hasUv |= p.GetVertexAccessor("TEXCOORD_0") is not null;
            hasUv2 |= p.GetVertexAccessor("TEXCOORD_1") is not null;
            hasCol |= p.GetVertexAccessor("COLOR_0") is not null;
            hasSkin |= p.GetVertexAccessor("JOINTS_0") is not null && p.GetVertexAccessor("WEIGHTS_0") is not null;
        }
        var v = new Vector3[total];
        var n = hasN ? new Vector3[total] : Array.Empty<Vector3>();
        var uv = hasUv ? new Vector2[total] : Array.Empty<Vector2>();
        var uv2 = hasUv2 ? new Vector2[total] : Array.Empty<Vector2>();
        var col = hasCol ? new Color[total] : Array.Empty<Color>();
        var bw = hasSkin ? new BoneWeight[total] : Array.Empty<BoneWeight>();
        // There is at least one submesh, even if no primitive was kept; it then has no indices,
        // and mats is empty.
        var subs = new int[Math.Max(1, prims.Count)][];
        subs[0] = Array.Empty<int>();
        mats = new Material[prims.Count];
        var filled = new HashSet<int>();
        for (var s = 0; s < prims.Count; s++)
        {
            var p = prims[s];
            var pos = p.GetVertexAccessor("POSITION").AsVector3Array();
            var count = pos.Count;
            var at = bases[VertexKey(p)];
            // True for the first primitive at this start. Later ones that share the vertices add
            // their indices and a material without filling the vertices again.
            var fresh = filled.Add(at);
            for (var i = 0; i < count && fresh; i++) v[at + i] = Mirror(pos[i]);
            if (fresh) FillVertices(p, at, count, hasN, hasCol, hasSkin, n, uv, uv2, col, bw);
            var tris = new List<int>();
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                // The cast turns a negative index into a huge number, so one comparison covers
                // both ends. The check comes before the offset is added, since afterwards a bad
                // index could land on another primitive's vertices.
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                    throw new InvalidDataException("mesh '" + gm.Name + "' has an index past its " + count + " vertices");
                // Swapping b and c makes up for the mirror, which turns triangles inside out.
                // Adding the start moves the index from the primitive's own list into the merged
                // one: with a start of 100, (0, 1, 2) becomes 100, 102, 101.
                tris.Add(at + a); tris.Add(at + c); tris.Add(at + b);
            }
            subs[s] = tris.ToArray();
            mats[s] = MaterialOf(p.Material, materials);
        }
        var mesh = new Mesh { name = gm.Name ?? "mesh" + gm.LogicalIndex };
        mesh.SetImported(v, n, uv, uv2, col, subs);
        if (hasSkin) mesh.boneWeights = bw;
        // Runs after SetImported because normals are worked out from the vertices and triangles.
        // If just some primitives have normals this is skipped, and the others keep the default
        // from FillVertices.
        if (!hasN) mesh.RecalculateNormals();
        if (hasSkin && gm.LogicalParent.LogicalSkins.Count > 0)
        {
            var skin = SkinOf(gm);
            if (skin is not null)
            {
                // Bind poses live on the mesh, so they come from the first node that draws it with
                // a skin. They are mirrored like the vertices, as they carry mesh space into joint
                // space.
                var poses = new Matrix4x4[skin.JointsCount];
                for (var i = 0; i < poses.Length; i++) poses[i] = Mirror(skin.GetJoint(i).InverseBindMatrix);
                mesh.bindposes = poses;
            }
        }
        return mesh;
    }

    /// <summary>
    /// Names a primitive's full set of vertex accessors, e.g. "NORMAL=1;POSITION=0;". Sorting makes
    /// the order of attributes in the file irrelevant. Primitives that share positions but differ
    /// in another attribute get different keys, and so separate vertices.
    /// </summary>
    private static string VertexKey(MeshPrimitive p)
    {
        var key = new System.Text.StringBuilder();
        foreach (var (name, acc) in p.VertexAccessors.OrderBy(a => a.Key, StringComparer.Ordinal)) key.Append(name).Append('=').Append(acc.LogicalIndex).Append(';');
        return key.ToString();
    }

    /// <summary>
    /// Writes the slots [at, at + count) of the merged arrays, apart from the positions, which
    /// BuildMesh has already written. The flags tell whether the mesh has a channel at all, which
    /// decides if a primitive without it needs defaults.
    /// </summary>
    private static void FillVertices(MeshPrimitive p, int at, int count, bool hasN, bool hasCol, bool hasSkin,
        Vector3[] n, Vector2[] uv, Vector2[] uv2, Color[] col, BoneWeight[] bw)
    {
        if (p.GetVertexAccessor("NORMAL") is { } na)
        {
            var a = na.AsVector3Array();
            for (var i = 0; i < count; i++) n[at + i] = Mirror(a[i]);
        }
        else for (var i = 0; i < count && hasN; i++) n[at + i] = Vector3.UnitY;
        CopyUv(p, "TEXCOORD_0", uv, at, count);
        CopyUv(p, "TEXCOORD_1", uv2, at, count);
        if (p.GetVertexAccessor("COLOR_0") is { } ca)
        {
            // The argument is the alpha used when the file stores colours as RGB.
            var a = ca.AsColorArray(1f);
            for (var i = 0; i < count; i++) col[at + i] = new Color(a[i].X, a[i].Y, a[i].Z, a[i].W);
        }
        else for (var i = 0; i < count && hasCol; i++) col[at + i] = Color.white;
        // A primitive without joints or weights in a skinned mesh keeps the zeroed BoneWeight
        // entries of the new array.
        if (hasSkin && p.GetVertexAccessor("JOINTS_0") is { } ja && p.GetVertexAccessor("WEIGHTS_0") is { } wa)
        {
            var j = ja.AsVector4Array();
            var w = wa.AsVector4Array();
            for (var i = 0; i < count; i++) bw[at + i] = Weights(j[i], w[i]);
        }
    }

    /// <summary>
    /// Returns the skin of the first node, in file order, that draws this mesh with one, or null if
    /// there is none.
    /// </summary>
    private static Skin? SkinOf(GMesh gm)
    {
        foreach (var node in gm.LogicalParent.LogicalNodes)
            if (node.Mesh == gm && node.Skin is not null) return node.Skin;
        return null;
    }

    private static void CopyUv(MeshPrimitive p, string attribute, Vector2[] target, int at, int count)
    {
        // An empty target means no primitive of the mesh has this attribute. If others have it and
        // this one does not, its coordinates stay at (0, 0).
        if (target.Length == 0) return;
        if (p.GetVertexAccessor(attribute) is not { } acc) return;
        var a = acc.AsVector2Array();
        // V is flipped because rows run the other way here: 0.25 from the top becomes 0.75 from
        // the bottom.
        for (var i = 0; i < count; i++) target[at + i] = new Vector2(a[i].X, 1f - a[i].Y);
    }

    /// <summary>The four influences, weights scaled to sum to 1 (files written with rounding drift a little).</summary>
    private static BoneWeight Weights(Vector4 j, Vector4 w)
    {
        var sum = w.X + w.Y + w.Z + w.W;
        // Weights 0.6 and 0.3 sum to 0.9, so k is about 1.111 and they become 0.667 and 0.333. A
        // sum near zero gives k = 0, and so four zero weights, instead of a division by zero.
        var k = sum > 1e-6f ? 1f / sum : 0f;
        return new BoneWeight
        {
            boneIndex0 = (int)j.X, boneIndex1 = (int)j.Y, boneIndex2 = (int)j.Z, boneIndex3 = (int)j.W,
            weight0 = w.X * k, weight1 = w.Y * k, weight2 = w.Z * k, weight3 = w.W * k,
        };
    }

    // the key under which primitives without a material share one
    private static readonly SharpGLTF.Schema2.Material s_NoMaterial = ModelRoot.CreateModel().CreateMaterial("none");

    /// <summary>A material document "materials/&lt;name&gt;" when content has one, else a lit material of the file's base colour.</summary>
    private static Material MaterialOf(SharpGLTF.Schema2.Material? gm, Dictionary<SharpGLTF.Schema2.Material, Material> made)
    {
        if (gm is null) return made.TryGetValue(s_NoMaterial, out var plain) ? plain : made[s_NoMaterial] = new Material(Shader.Find("Diffuse")) { name = "Default-Material" };
        if (made.TryGetValue(gm, out var m)) return m;
        // the lookup is optional: no file is no problem, so nothing is asked of Resources that would log a miss
        var doc = string.IsNullOrEmpty(gm.Name) ? null : MaterialDocument.FOLDER + "/" + gm.Name;
        // A material named "Stone" is looked up as "Stone" in the materials folder of the content
        // root. If the file is absent or Load returns null, the block below makes a material from
        // the glTF data.
        m = doc is not null && File.Exists(Path.Combine(Resources.ContentRoot, doc + MaterialDocument.EXTENSION)) ? Resources.Load<Material>(doc) : null;
        if (m is null)
        {
            m = new Material(Shader.Find("Diffuse")) { name = gm.Name ?? "material" + gm.LogicalIndex };
            if (gm.FindChannel("BaseColor") is { } ch) m.color = new Color(ch.Color.X, ch.Color.Y, ch.Color.Z, ch.Color.W);
        }
        // Stored whichever way it was made, so later primitives with this glTF material return
        // early above.
        made[gm] = m;
        return m;
    }

    // ---- clips --------------------------------------------------------------------------------------------------

    private static AnimationClip BuildClip(SharpGLTF.Schema2.Animation ga)
    {
        var clip = new AnimationClip { name = string.IsNullOrEmpty(ga.Name) ? "clip" + ga.LogicalIndex : ga.Name };
        foreach (var ch in ga.Channels)
        {
            // A channel may have no target node, and then there is no object path to bind its
            // curves to.
            if (ch.TargetNode is null) continue;
            var path = PathOf(ch.TargetNode);
            // Other targets, such as morph weights, match no case and add no curves.
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    AddVectorCurves(clip, path, "localPosition", ch.GetTranslationSampler(), true);
                    break;
                case PropertyPath.scale:
                    AddVectorCurves(clip, path, "localScale", ch.GetScaleSampler(), false);
                    break;
                case PropertyPath.rotation:
                    AddRotationCurves(clip, path, ch.GetRotationSampler());
                    break;
            }
        }
        // The length is the animation's duration as the library reports it, whichever channels
        // were turned into curves.
        clip.length = ga.Duration;
        if (ga.Extras is JsonObject extras) ReadExtras(clip, extras);
        return clip;
    }

    /// <summary>The clip's wrap mode and events, in the clip file's own words (docs/clips.md), under the animation's extras.</summary>
    private static void ReadExtras(AnimationClip clip, JsonObject extras)
    {
        // The extras are written out and parsed again because they arrive as a JsonObject, while
        // ClipLoader.AddEvents is given a JsonElement. The document is disposed on return, so its
        // elements must not be used after that.
        using var doc = JsonDocument.Parse(extras.ToJsonString());
        var e = doc.RootElement;
        if (e.TryGetProperty("wrapMode", out var wm))
        {
            // Case is ignored. An unknown word throws and so fails the whole import, while an
            // absent property leaves the clip's own default.
            if (!Enum.TryParse<WrapMode>(wm.GetString(), true, out var mode)) throw new FormatException("unknown wrap mode '" + wm.GetString() + "'");
            clip.wrapMode = mode;
        }
        if (e.TryGetProperty("frameRate", out var fr)) clip.frameRate = fr.GetSingle();
        if (e.TryGetProperty("events", out var events)) ClipLoader.AddEvents(clip, events);
    }

    /// <summary>The slash path of child names from the model's root object down to the node's object.</summary>
    private static string PathOf(GNode node)
    {
        // Walks upwards and puts each parent in front: Hand below Arm gives "Arm/Hand". The root
        // object named after the file is not in the path, as it has no glTF node.
        var path = NameOf(node);
        for (var p = node.VisualParent; p is not null; p = p.VisualParent) path = NameOf(p) + "/" + path;
        return path;
    }

    /// <summary>
    /// Splits a vector track into three curves, one per axis, over the same key times. Positions
    /// pass mirror = true and scales false, matching what BuildNode does to the rest pose.
    /// </summary>
    private static void AddVectorCurves(AnimationClip clip, string path, string property, IAnimationSampler<Vector3> s, bool mirror)
    {
        var axes = new[] { ".x", ".y", ".z" };
        if (s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            var keys = s.GetCubicKeys().ToArray();
            for (var a = 0; a < 3; a++)
            {
                // The sign applies to the x axis of a mirrored track. For cubic keys the tangents
                // change sign with the value: x = 2 rising at 0.5 becomes -2 falling at 0.5.
                var sign = mirror && a == 0 ? -1f : 1f;
                var k = new Keyframe[keys.Length];
                for (var i = 0; i < k.Length; i++)
                {
                    var (t, (tin, val, tout)) = keys[i];
                    k[i] = new Keyframe(t, sign * Axis(val, a), sign * Axis(tin, a), sign * Axis(tout, a));
                }
                clip.SetCurve(path, typeof(Transform), property + axes[a], new AnimationCurve(k));
            }
            return;
        }
        // Reached for both LINEAR and STEP, which store plain values without tangents; Curve below
        // tells them apart.
        var lin = s.GetLinearKeys().ToArray();
        for (var a = 0; a < 3; a++)
        {
            var sign = mirror && a == 0 ? -1f : 1f;
            var k = new Keyframe[lin.Length];
            for (var i = 0; i < k.Length; i++) k[i] = new Keyframe(lin[i].Key, sign * Axis(lin[i].Value, a));
            clip.SetCurve(path, typeof(Transform), property + axes[a], Curve(k, s.InterpolationMode));
        }
    }

    private static void AddRotationCurves(AnimationClip clip, string path, IAnimationSampler<Quaternion> s)
    {
        // cubic rotations are taken at their keys and eased linearly: their tangents do not survive the mirror as
        // plain per-channel slopes
        var src = s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? s.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToArray()
            : s.GetLinearKeys().ToArray();
        var q = new Quaternion[src.Length];
        // Runs in key order, since each key is compared with its neighbour after that one may have
        // been negated, which carries the choice along the track. A quaternion and its negative
        // are the same rotation, so the flip changes the blend and not the pose.
        for (var i = 0; i < q.Length; i++)
        {
            q[i] = Mirror(Quaternion.Normalize(src[i].Item2));
            // neighbours in the same hemisphere, or the blend between them turns the long way round
            if (i > 0 && Quaternion.Dot(q[i - 1], q[i]) < 0f) q[i] = Quaternion.Negate(q[i]);
        }
        var names = new[] { "localRotation.x", "localRotation.y", "localRotation.z", "localRotation.w" };
        // Cubic tracks become LINEAR here, as their tangents were dropped when src was read.
        var mode = s.InterpolationMode == AnimationInterpolationMode.STEP ? AnimationInterpolationMode.STEP : AnimationInterpolationMode.LINEAR;
        for (var a = 0; a < 4; a++)
        {
            var k = new Keyframe[q.Length];
            for (var i = 0; i < k.Length; i++) k[i] = new Keyframe(src[i].Item1, a switch { 0 => q[i].X, 1 => q[i].Y, 2 => q[i].Z, _ => q[i].W });
            clip.SetCurve(path, typeof(Transform), names[a], Curve(k, mode));
        }
    }

    /// <summary>
    /// Makes the curve and sets the slopes for its mode. STEP holds a value until the next key,
    /// expressed by infinite tangents on both sides; other modes get straight segments from
    /// MakeLinear.
    /// </summary>
    private static AnimationCurve Curve(Keyframe[] k, AnimationInterpolationMode mode)
    {
        var c = new AnimationCurve(k);
        if (mode == AnimationInterpolationMode.STEP)
            for (var i = 0; i < c.keys.Length; i++)
            {
                c.keys[i].inTangent = float.PositiveInfinity;
                c.keys[i].outTangent = float.PositiveInfinity;
            }
        else c.MakeLinear();
        return c;
    }

    private static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    // ---- the mirror on x ----------------------------------------------------------------------------------------

    internal static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring on x keeps turns about x and reverses those about y and z: 90 degrees about y
    /// becomes -90 degrees, hence the two negated parts.
    /// </summary>
    internal static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// Mirrors into the file's space, applies m, and mirrors back. This negates the entries where
    /// just one of row and column is x: M12, M13, M14, M21, M31 and the x translation M41. M11 is
    /// negated twice and keeps its sign.
    /// </summary>
    internal static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1f, 1f, 1f);
        return s * m * s;
    }
}

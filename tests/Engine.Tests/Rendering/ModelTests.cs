/*
 * Checks how model files, material files and shader names turn into engine objects. The
 * constructor makes a content folder and starts a headless engine on it, a test writes its files
 * there and loads them through Resources, and Dispose stops the engine before deleting the folder.
 * Most model tests use one skinned quad that SkinnedFixture builds in memory, so its weights, key
 * times and event are the numbers the assertions repeat. A change to the fixture therefore has to
 * be carried through to those tests. Files must be written before the first load of their path,
 * because loaded assets are shared and failures are remembered.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Rotmarch.Engine.Hosting;
using Rotmarch.Engine.Tests.Core;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Anim = Rotmarch.Engine.Animation;
using EMaterial = Rotmarch.Engine.Material;
using EMesh = Rotmarch.Engine.Mesh;

namespace Rotmarch.Engine.Tests.Rendering;

/// <summary>Model files (glTF), material files and the shader names they ask for, in a content folder of the test's own.</summary>
public sealed class ModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own folder
    /// and names such as models/bender can be reused without one case seeing another's file.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "rotmarch-models-" + Guid.NewGuid().ToString("N"));

    public ModelTests()
    {
        // File.WriteAllBytes does not create directories, so both folders have to exist before a
        // test calls Write.
        Directory.CreateDirectory(Path.Combine(m_Dir, "models"));
        Directory.CreateDirectory(Path.Combine(m_Dir, "materials"));
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = m_Dir });
    }

    public void Dispose()
    {
        // The engine goes down while its content folder still exists. An IOException on delete is
        // swallowed, so a file still held open leaves a temp folder behind instead of failing the
        // test.
        EngineLoop.Shutdown();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Two bones (root, and "tip" 1 up), a quad in two sub-meshes: the bottom corners follow the root, the top ones
    /// are shared 25/75 between root and tip. One clip turns the tip 90 degrees about z over one second.
    /// </summary>
    private static byte[] SkinnedFixture(AnimationInterpolationMode mode = AnimationInterpolationMode.LINEAR)
    {
        // The model is built in glTF's own terms (y up, front towards +z); the loader's mirroring
        // and flipping show up in the assertions, not here.
        var m = ModelRoot.CreateModel();
        var scene = m.UseScene("s");
        var pos = new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0.5f, 1, 0), new Vector3(-0.5f, 1, 0) };
        var uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) };
        var uv2 = new[] { new Vector2(0.1f, 0.1f), new Vector2(0.2f, 0.1f), new Vector2(0.2f, 0.2f), new Vector2(0.1f, 0.2f) };
        var col = new[] { new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 1), new Vector4(1, 1, 1, 0.5f) };
        // Four joint indices per vertex, lined up with the four weight slots below. Vertices 0 and
        // 1 name joint 0 with weight 1; vertices 2 and 3 name joints 0 and 1 with 0.25 and 0.75.
        var joints = new ushort[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0 };
        var weights = new[] { new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(0.25f, 0.75f, 0, 0), new Vector4(0.25f, 0.75f, 0, 0) };
        var mesh = m.CreateMesh("quad");
        // One set of accessors serves both primitives. That is what lets the test expect 4
        // vertices in 2 sub-meshes instead of 8 vertices.
        var aPos = Acc(m, pos, DimensionType.VEC3, EncodingType.FLOAT);
        var aUv = Acc(m, uv, DimensionType.VEC2, EncodingType.FLOAT);
        var aUv2 = Acc(m, uv2, DimensionType.VEC2, EncodingType.FLOAT);
        var aCol = Acc(m, col, DimensionType.VEC4, EncodingType.FLOAT);
        var aJ = Acc(m, joints, DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, 4);
        var aW = Acc(m, weights, DimensionType.VEC4, EncodingType.FLOAT);
        // Both triangles run counter-clockwise seen from +z: (-0.5,0), (0.5,0), (0.5,1) gives a
        // cross product of +1 along z. Reversing them would turn the normal that the loading test
        // checks.
        foreach (var tri in new[] { new uint[] { 0, 1, 2 }, new uint[] { 0, 2, 3 } })
        {
            var p = mesh.CreatePrimitive();
            p.SetVertexAccessor("POSITION", aPos);
            p.SetVertexAccessor("TEXCOORD_0", aUv);
            p.SetVertexAccessor("TEXCOORD_1", aUv2);
            p.SetVertexAccessor("COLOR_0", aCol);
            p.SetVertexAccessor("JOINTS_0", aJ);
            p.SetVertexAccessor("WEIGHTS_0", aW);
            var bv = m.UseBufferView(MemoryMarshal.AsBytes(tri.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var ia = m.CreateAccessor();
            ia.SetIndexData(bv, 0, 3, IndexEncodingType.UNSIGNED_INT);
            p.SetIndexAccessor(ia);
        }
        var root = scene.CreateNode("root");
        var tip = root.CreateNode("tip");
        // The translation is relative to root, which puts the tip at (0, 1, 0), level with the
        // quad's top edge.
        tip.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));
        var body = scene.CreateNode("body");
        body.Mesh = mesh;
        var skin = m.CreateSkin("skin");
        // The matrices are inverse bind poses. The tip rests 1 up, so its matrix moves 1 down;
        // bone times bind pose is then the identity at rest and skinning leaves the vertices where
        // they are.
        skin.BindJoints(new[] { (root, Matrix4x4.Identity), (tip, Matrix4x4.CreateTranslation(0, -1, 0)) });
        body.Skin = skin;
        var anim = m.CreateAnimation("bend");
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // STEP gets keys at 0 and 1 only, leaving a long gap to hold across. LINEAR gets a third
        // key at 0.5 with half the turn (45 degrees), which is why the loading test counts three
        // keys and reads the last as index 2.
        if (mode == AnimationInterpolationMode.STEP)
            anim.CreateRotationChannel(tip, new Dictionary<float, Quaternion> { [0f] = Quaternion.Identity, [1f] = turn }, false);
        else
            anim.CreateRotationChannel(tip, new Dictionary<float, Quaternion> { [0f] = Quaternion.Identity, [0.5f] = Quaternion.Slerp(Quaternion.Identity, turn, 0.5f), [1f] = turn }, true);
        // glTF animations have no wrap mode or events of their own, so they travel in the
        // free-form extras, from which the loaded clip is expected to take them.
        anim.Extras = new System.Text.Json.Nodes.JsonObject
        {
            ["wrapMode"] = "Loop",
            ["events"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["time"] = 0.5f, ["function"] = "Hit", ["int"] = 2 }),
        };
        return m.WriteGLB().ToArray();
    }

    /// <summary>
    /// Packs an array into its own buffer view and describes it as vertex data. The count is
    /// data.Length / perVertex: vector arrays hold one element per vertex, while the joints are 16
    /// loose ushorts, so 16 / 4 = 4 vertices. The array length has to be a multiple of perVertex.
    /// </summary>
    private static Accessor Acc<T>(ModelRoot m, T[] data, DimensionType dim, EncodingType enc, int perVertex = 1) where T : struct
    {
        var bv = m.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = m.CreateAccessor();
        a.SetVertexData(bv, 0, data.Length / perVertex, new AttributeFormat(dim, enc, false));
        return a;
    }

    /// <summary>
    /// The path is relative to the content folder and carries the file extension, which
    /// Resources.Load leaves out.
    /// </summary>
    private void Write(string relative, byte[] bytes) => File.WriteAllBytes(Path.Combine(m_Dir, relative), bytes);

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(m_Dir, relative), text);

    [Fact]
    public void A_skinned_model_loads_with_its_bones_weights_channels_and_clip()
    {
        Write("models/bender.glb", SkinnedFixture());
        // The first load runs under the log capture because that is when the file is read; a
        // warning from the import would fail the test here.
        var log = LogCapture.Logged(() => Resources.Load<GameObject>("models/bender"));
        Assert.Empty(log);

        var template = Resources.Load<GameObject>("models/bender")!;
        var smr = template.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
        // Bones keep the skin's joint order, so index 1 means the tip in bones, bindposes and
        // boneWeights alike.
        Assert.Equal(new[] { "root", "tip" }, smr.bones.Select(b => b.name));
        Assert.Equal("root", smr.rootBone!.name);
        var mesh = smr.sharedMesh!;
        // Asking for the mesh by the model's path gives the very object the renderer holds, so
        // both loads come from one import.
        Assert.Same(mesh, Resources.Load<EMesh>("models/bender"));
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(2, mesh.bindposes.Length);
        // System.Numerics keeps translation in the fourth row, so M42 is the y offset: the -1 of
        // the tip's inverse bind pose.
        Assert.Equal(-1f, mesh.bindposes[1].M42, 4);
        var w = mesh.boneWeights[2];
        Assert.Equal((0, 1), (w.boneIndex0, w.boneIndex1));
        Assert.Equal(0.25f, w.weight0, 4);
        Assert.Equal(0.75f, w.weight1, 4);
        // mirrored on x, texture rows flipped, second set and colours kept
        Assert.Equal(new Vector3(0.5f, 0, 0), mesh.vertices[0]);
        // v becomes 1 - v: (0, 1) turns into (0, 0) here, and (0.2, 0.2) in the second set turns
        // into (0.2, 0.8).
        Assert.Equal(new Vector2(0, 0), mesh.uv[0]);
        Assert.Equal(new Vector2(0.2f, 0.8f), mesh.uv2[2]);
        Assert.Equal(0.5f, mesh.colors[3].a);
        // the mirror winds triangles the other way, so the normal the engine works out faces the glTF front (+z)
        mesh.RecalculateNormals();
        Assert.True(mesh.normals[0].Z > 0.99f);

        var clip = Resources.Load<AnimationClip>("models/bender")!;
        Assert.Equal("bend", clip.name);
        Assert.Equal(1f, clip.length, 4);
        Assert.Equal(WrapMode.Loop, clip.wrapMode);
        Assert.Contains(clip.events, e => e.functionName == "Hit" && e.intParameter == 2 && Math.Abs(e.time - 0.5f) < 1e-4f);
        // The fixture animates the tip's rotation and nothing else, so a second track would mean
        // the loader invented a channel.
        var track = Assert.Single(clip.m_Tracks);
        Assert.Equal("root/tip", track.Path);
        // Rot holds one curve per quaternion component, and index 2 is z. A 90 degree turn about z
        // has z = sin(45°), about 0.7071, and the mirror makes it negative.
        var z = track.Rot[2]!;
        Assert.Equal(3, z.keys.Length);
        // a turn about z mirrored on x turns the other way
        Assert.Equal(-MathF.Sin(MathF.PI / 4f), z.keys[2].value, 4);
        Assert.Same(clip, template.GetComponent<Anim>()!.GetClip("bend"));
    }

    [Fact]
    public void A_copy_of_the_model_plays_its_clip_and_the_skin_follows_the_bones()
    {
        Write("models/bender.glb", SkinnedFixture());
        // The test poses a copy, so the template that Resources hands out keeps its rest pose.
        var go = (GameObject)EngineObject.Instantiate(Resources.Load<GameObject>("models/bender")!);
        var anim = go.GetComponent<Anim>()!;
        var smr = go.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // at rest the skin puts every vertex where the file has it
        smr.Skin();
        // The comparison is exact, without a tolerance; it holds because bone and bind pose cancel
        // out at rest.
        Assert.Equal(smr.sharedMesh!.vertices, smr.DrawMesh!.vertices);
        Assert.True(anim.Play("bend"));
        // Setting the time and calling Sample poses the bones at once, with no frame run. Skin has
        // to come after Sample, or DrawMesh would still show the rest pose.
        anim["bend"]!.time = 0.5f;
        anim.Sample();
        smr.Skin();
        // the top corners hang 75 % on the tip, now turned an eighth: they left the rest pose's height
        var skinned = smr.DrawMesh!.vertices;
        // Half a unit from the tip's pivot, a 45 degree turn lifts the corner by 0.5 * sin(45°) =
        // 0.354. Three quarters of that is 0.265, so y goes from 1 to about 1.265 and clears the
        // 0.2 threshold.
        Assert.True(MathF.Abs(skinned[2].Y - 1f) > 0.2f, "top corner at " + skinned[2]);
        Assert.Equal(new Vector3(0.5f, 0, 0), skinned[0]);
    }

    [Fact]
    public void A_scene_places_a_model_file_as_a_template_with_its_own_bones_and_overrides()
    {
        Write("models/bender.glb", SkinnedFixture());
        // The constructor does not make this folder, as no other test here places a scene.
        Directory.CreateDirectory(Path.Combine(m_Dir, "scenes"));
        // The first object repeats the Animation component that the model already brings. Its
        // fields are expected to land on that component, and the Assert.Single at the end fails if
        // a second one is added.
        Write("scenes/Yard.json", """
            {
              "$document": "scene",
              "objects": [
                { "template": "models/bender", "name": "Walker", "transform": { "position": [3, 0, 0] },
                  "components": [ { "type": "Animation", "fields": { "playAutomatically": true } } ] },
                { "template": "models/bender", "name": "Other" }
              ]
            }
            """);
        var log = LogCapture.Logged(() => SceneManager.LoadSceneImmediate("Yard"));
        Assert.Empty(log);
        var walker = GameObject.Find("Walker")!;
        Assert.Equal(new Vector3(3, 0, 0), walker.transform.position);
        var smr = walker.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Bones must point into the object's own hierarchy. If the copy kept the template's bones,
        // or shared them with Other, moving one figure would bend another.
        Assert.Same(walker.transform.Find("root/tip"), smr.bones[1]);
        Assert.NotSame(GameObject.Find("Other")!.transform.Find("root/tip"), smr.bones[1]);
        var anim = walker.GetComponent<Anim>()!;
        Assert.True(anim.playAutomatically);
        // The test has neither called Play nor run a frame, so the clip was started by loading the
        // scene with playAutomatically set.
        Assert.True(anim.IsPlaying("bend"));
        Assert.Single(walker.GetComponents<Anim>());
    }

    /// <summary>
    /// Just before the key at 1 the curve must still give the value of the key at 0. A straight
    /// line between the two keys would give about -0.64 at 0.9.
    /// </summary>
    [Fact]
    public void Step_keys_hold_until_the_next()
    {
        Write("models/step.glb", SkinnedFixture(AnimationInterpolationMode.STEP));
        var z = Resources.Load<AnimationClip>("models/step")!.m_Tracks[0].Rot[2]!;
        Assert.Equal(0f, z.Evaluate(0.9f), 4);
    }

    /// <summary>
    /// The rows are a file that is no model, the first half of a valid one, one whose buffer uri
    /// climbs out of the content folder, and one of zero bytes. xUnit reads this without a test
    /// instance, so it must stay static and cannot use m_Dir.
    /// </summary>
    public static TheoryData<string, string, byte[]> BrokenFiles()
    {
        var good = SkinnedFixture();
        return new TheoryData<string, string, byte[]>
        {
            { "junk", ".glb", "not a model at all"u8.ToArray() },
            { "cut", ".glb", good[..(good.Length / 2)] },
            { "outside", ".gltf", System.Text.Encoding.UTF8.GetBytes("""{"asset":{"version":"2.0"},"buffers":[{"uri":"../../secret.bin","byteLength":4}]}""") },
            { "empty", ".gltf", Array.Empty<byte>() },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_model_logs_one_line_naming_the_file_and_gives_nothing(string name, string ext, byte[] bytes)
    {
        Write("models/" + name + ext, bytes);
        GameObject? go = null;
        EMesh? mesh = null;
        // Both loads sit in one capture. Assert.Single then shows that the second request, though
        // for another type, does not report the same broken file again.
        var log = LogCapture.Logged(() =>
        {
            go = Resources.Load<GameObject>("models/" + name);
            mesh = Resources.Load<EMesh>("models/" + name);
        });
        Assert.Null(go);
        Assert.Null(mesh);
        var line = Assert.Single(log);
        // Only the start of the line is compared, since the text after the file name depends on
        // how the file is broken.
        Assert.StartsWith("Error: ModelLoader: cannot read model 'models/" + name + ext + "'", line);
    }

    [Fact]
    public void A_missing_model_or_material_is_logged_once_by_path()
    {
        // The repeated mesh request adds no second line, while the material request gets one of
        // its own. The expected array also fixes their order.
        var log = LogCapture.Logged(() =>
        {
            Assert.Null(Resources.Load<EMesh>("models/none"));
            Assert.Null(Resources.Load<EMesh>("models/none"));
            Assert.Null(Resources.Load<EMaterial>("materials/none"));
        });
        Assert.Equal(new[] { "Error: Resources: no mesh file for 'models/none'", "Error: Resources: no material file for 'materials/none'" }, log);
    }

    [Fact]
    public void A_material_file_applied_to_a_renderer_through_a_document()
    {
        // The document pulls in the model and the material, and the material pulls in the texture,
        // so all of these files are on disk before "thing" is loaded.
        Write("models/bender.glb", SkinnedFixture());
        Texture2D tex = new(2, 2);
        Write("materials/dots.png", tex.EncodeToPNG());
        Write("materials/rot.mat", """
            {
              "shader": "Custom/Dissolve",
              "renderQueue": 2450,
              "color": "#80FF00",
              "textures": { "_MainTex": { "texture": "materials/dots", "offset": [0.5, 0], "tiling": [2, 3] } },
              "floats": { "_Duration": 2.5, "_Invert": 1 },
              "vectors": { "_Params": [0, 1, 0, 0] },
              "colors": { "_FXColor": [1, 0.5, 0] },
              "keywords": ["FPV_ON"]
            }
            """);
        Write("thing.json", """
            {
              "$document": "template",
              "root": {
                "name": "Thing",
                "components": [
                  { "type": "MeshFilter", "fields": { "sharedMesh": { "resource": "models/bender" } } },
                  { "type": "MeshRenderer", "fields": { "sharedMaterial": { "resource": "materials/rot" } } }
                ]
              }
            }
            """);
        var thing = Resources.Load<GameObject>("thing")!;
        var mat = thing.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal("Custom/Dissolve", mat.shader.name);
        Assert.Equal(ShaderKind.Dissolve, mat.shader.Kind);
        // The file's renderQueue takes precedence over the queue the shader brings along.
        Assert.Equal(2450, mat.renderQueue);
        // The hex pair 80 is 128, hence 128 / 255, and a six-digit colour gets alpha 1. The
        // three-number _FXColor below is filled up to alpha 1 in the same way.
        Assert.Equal(new Color(128 / 255f, 1f, 0f, 1f), mat.color);
        Assert.NotNull(mat.mainTexture);
        Assert.Equal(new Vector2(0.5f, 0), mat.mainTextureOffset);
        Assert.Equal(new Vector2(2, 3), mat.mainTextureScale);
        Assert.Equal(2.5f, mat.GetFloat("_Duration"));
        Assert.Equal(new Vector4(0, 1, 0, 0), mat.GetVector("_Params"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), mat.GetColor("_FXColor"));
        Assert.True(mat.IsKeywordEnabled("FPV_ON"));
        Assert.Same(Resources.Load<EMesh>("models/bender"), thing.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void A_model_material_named_like_a_material_file_takes_that_file()
    {
        var m = ModelRoot.CreateModel();
        var mesh = m.CreateMesh("tri");
        var p = mesh.CreatePrimitive();
        // The primitive has positions only, with neither indices nor normals, so the loader has to
        // supply both.
        p.SetVertexAccessor("POSITION", Acc(m, new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, DimensionType.VEC3, EncodingType.FLOAT));
        // The name is the link: "shiny" in the model matches materials/shiny.mat, and the renderer
        // must then hold the same object that Resources gives for that path.
        p.Material = m.CreateMaterial("shiny");
        m.UseScene("s").CreateNode("n").Mesh = mesh;
        Write("models/tri.glb", m.WriteGLB().ToArray());
        Write("materials/shiny.mat", """{ "shader": "Unlit/Texture", "color": [0, 0, 1] }""");
        var r = Resources.Load<GameObject>("models/tri")!.GetComponentInChildren<MeshRenderer>(true)!;
        Assert.Same(Resources.Load<EMaterial>("materials/shiny"), r.sharedMaterial);
        // a file without normals gets them worked out
        Assert.Equal(3, Resources.Load<EMesh>("models/tri")!.normals.Length);
    }

    /// <summary>
    /// Each row gives a shader name with the program, blend mode and queue it must select.
    /// "Effects/Trail Additive" and "Effects/Trail" differ only in their ending yet need different
    /// blending, so a match on the shared beginning would not do.
    /// </summary>
    [Theory]
    [InlineData("Rotmarch/Dissolve", ShaderKind.Dissolve, BlendMode.Opaque, 2000)]
    [InlineData("Legacy/Character FadeOut", ShaderKind.Dissolve, BlendMode.Opaque, 2000)]
    [InlineData("Rotmarch/Character", ShaderKind.Character, BlendMode.Opaque, 2000)]
    [InlineData("Weapons/FPV Diffuse", ShaderKind.Character, BlendMode.Opaque, 2000)]
    [InlineData("Rotmarch/BloodOnScreen", ShaderKind.Overlay, BlendMode.Alpha, 4000)]
    [InlineData("Effects/Screen Overlay", ShaderKind.Overlay, BlendMode.Alpha, 4000)]
    [InlineData("ZENTRIK/PostFX/ExplosionFX", ShaderKind.PostWave, BlendMode.Opaque, 2000)]
    [InlineData("ZENTRIK/PostFX/ScreenSpaceLightFX", ShaderKind.PostLight, BlendMode.Opaque, 2000)]
    [InlineData("Effects/Trail Additive", ShaderKind.Unlit, BlendMode.Additive, 3000)]
    [InlineData("Effects/Trail", ShaderKind.Unlit, BlendMode.Alpha, 3000)]
    [InlineData("Particles/Additive", ShaderKind.Unlit, BlendMode.Additive, 3000)]
    [InlineData("Hidden/PostFX/ColorCorrection", ShaderKind.Unlit, BlendMode.Opaque, 2000)]
    public void Effect_shader_names_select_their_program_without_a_warning(string name, ShaderKind kind, BlendMode blend, int queue)
    {
        Shader? s = null;
        // The empty log matters for the Unlit rows: an unknown name also ends up Unlit, and only
        // the missing warning shows that the name was really recognised.
        Assert.Empty(LogCapture.Logged(() => s = Shader.Find(name)));
        Assert.Equal((kind, blend, queue), (s!.Kind, s.Blend, s.renderQueue));
    }

    [Fact]
    public void An_unknown_shader_name_warns_once_and_draws_unlit()
    {
        var log = LogCapture.Logged(() =>
        {
            Assert.Equal(ShaderKind.Unlit, Shader.Find("Nobody/Knows")!.Kind);
            Shader.Find("Nobody/Knows");
        });
        Assert.Equal(new[] { "Warning: Shader: unknown shader 'Nobody/Knows'; drawing it unlit" }, log);
    }

    /// <summary>
    /// MaterialDocument.Read reports into the caller's list and keeps going, so one bad value costs
    /// that value alone: _A is refused while _B beside it still reads 2.
    /// </summary>
    [Fact]
    public void Material_problems_are_listed_and_the_rest_still_loads()
    {
        var problems = new List<string>();
        var mat = MaterialDocument.Read("""
            { "shader": "Difuse", "renderQueue": -3, "color": "#12", "floats": { "_A": "x", "_B": 2 },
              "textures": { "_MainTex": "nowhere/tex" }, "shine": true }
            """, "materials/bad.mat", problems);
        Assert.NotNull(mat);
        Assert.Equal(2f, mat!.GetFloat("_B"));
        // The list is compared in order, and it follows the order of the keys in the document.
        Assert.Equal(new[]
        {
            "materials/bad.mat: shader: unknown shader 'Difuse'; drawing it unlit",
            "materials/bad.mat: renderQueue: a queue is a whole number of 0 or more",
            "materials/bad.mat: color: a colour is [r, g, b], [r, g, b, a] or \"#RRGGBB(AA)\"",
            "materials/bad.mat: floats._A: a number",
            "materials/bad.mat: textures._MainTex: missing texture 'nowhere/tex'",
            "materials/bad.mat: shine: unknown key",
        }, problems);
        // A root that is not an object, or text that is not JSON, gives null instead of a partly
        // filled material. These calls reuse the list, so they have to come after it has been
        // compared.
        Assert.Null(MaterialDocument.Read("[1, 2]", "materials/list.mat", problems));
        Assert.Null(MaterialDocument.Read("{ nope", "materials/junk.mat", problems));
    }
}

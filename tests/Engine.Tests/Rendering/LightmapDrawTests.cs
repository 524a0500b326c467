/*
 * Checks that a renderer's lightmap index and scale-offset reach its draw items, and when the
 * index is dropped. The frame tests fill LightmapSettings.lightmaps, place a camera and some
 * primitives, run Host.Frame(), then read pass 0 of RenderSystem.LastFrame. Draw items describe
 * the frame already run, so a changed setting shows only after another Host.Frame(). The cube
 * layout and the shader list are checked without a frame.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Rendering;

public class LightmapDrawTests : EngineTest
{
    /// <summary>
    /// Shared by the tests, which tell the maps apart by name or by reference, so neither should be
    /// renamed or replaced within a test.
    /// </summary>
    private static readonly Texture2D[] s_Maps = { new(4, 4) { name = "lm0" }, new(4, 4) { name = "lm1" } };

    private static MeshRenderer Plane(string name, Vector3 at, int lightmapIndex, Vector4 scaleOffset)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Plane);
        go.name = name;
        go.transform.position = at;
        var r = go.GetComponent<MeshRenderer>()!;
        r.lightmapIndex = lightmapIndex;
        r.lightmapScaleOffset = scaleOffset;
        return r;
    }

    /// <summary>
    /// Valid only after Host.Frame(). It returns the first match, so a renderer with several
    /// submeshes needs the pass's whole item list instead. A renderer that was not drawn throws
    /// with its name rather than giving null.
    /// </summary>
    private static DrawItem ItemOf(Renderer r)
    {
        var pass = RenderSystem.LastFrame!.Pass(0);
        foreach (var item in pass.Items) if (item.Renderer == r) return item;
        throw new InvalidOperationException("no draw item for " + r.name);
    }

    /// <summary>
    /// Looks straight down from 10 units up, which keeps planes placed near the origin in view.
    /// </summary>
    private static Camera LookingDown()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 10f, 0f);
        cam.transform.LookAt(Vector3.Zero);
        return cam;
    }

    [Fact]
    public void EachCubeFaceHasItsOwnInsetCellOfTheLightmap()
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
        var uv2 = mesh.uv2;
        var normals = mesh.normals;
        Assert.Equal(mesh.vertexCount, uv2.Length);
        // the inset keeps every corner well inside a cell, so flooring finds it
        var cellOf = new Dictionary<(int, int), Vector3>();
        const float f = LightmapUv.CUBE_INSET;
        for (var i = 0; i < uv2.Length; i++)
        {
            // The layout is 3 columns by 2 rows, so after scaling the whole part names the cell
            // and the fraction is the place inside it: u 0.5 becomes 1.5, which is column 1,
            // halfway across.
            var cell = ((int)MathF.Floor(uv2[i].X * 3f), (int)MathF.Floor(uv2[i].Y * 2f));
            var inCell = new Vector2(uv2[i].X * 3f - cell.Item1, uv2[i].Y * 2f - cell.Item2);
            Assert.InRange(inCell.X, f - 1e-4f, 1f - f + 1e-4f);
            Assert.InRange(inCell.Y, f - 1e-4f, 1f - f + 1e-4f);
            // one face per cell
            if (cellOf.TryGetValue(cell, out var n)) Assert.Equal(n, normals[i]);
            else cellOf[cell] = normals[i];
        }
        var cells = cellOf.Keys;
        // A cell may hold one normal only, so six cells for six faces means that no face shares a
        // cell and none is spread over two.
        Assert.Equal(6, cells.Count);
    }

    [Theory]
    [InlineData(0, 0, "lm0")]
    [InlineData(1, 1, "lm1")]
    [InlineData(-1, -1, null)]      // not baked: lit by its lights
    [InlineData(2, -1, null)]       // names no lightmap of the scene
    [InlineData(255, -1, null)]
    public void TheDrawItemCarriesTheLightmapTheRendererNames(int index, int recorded, string? map)
    {
        LightmapSettings.lightmaps = new[] { new LightmapData { lightmapColor = s_Maps[0] }, new LightmapData { lightmapColor = s_Maps[1] } };
        LookingDown();
        var so = new Vector4(0.5f, 0.25f, 0.5f, 0.75f);
        var r = Plane("floor", Vector3.Zero, index, so);
        Host.Frame();

        var item = ItemOf(r);
        Assert.Equal(recorded, item.LightmapIndex);
        Assert.Equal(map, item.Lightmap?.name);
        // The scale-offset is passed on unchanged even in the rows where the index is recorded as
        // -1.
        Assert.Equal(so, item.LightmapScaleOffset);
    }

    [Fact]
    public void BakedAndUnbakedRenderersSideBySideAndLightmapsChangedAtRunTime()
    {
        // Index 1 is within the array but its entry has no colour map, so being in range is not
        // enough to count as baked.
        LightmapSettings.lightmaps = new[] { new LightmapData { lightmapColor = s_Maps[0] }, new LightmapData() };
        LookingDown();
        var baked = Plane("baked", new Vector3(-3f, 0f, 0f), 0, new Vector4(0.5f, 1f, 0f, 0f));
        // Both planes use map 0 with u scaled by 0.5: offset 0 covers 0 to 0.5, and offset 0.5
        // covers 0.5 to 1. Sharing a map must not mix up their offsets.
        var other = Plane("other half", new Vector3(3f, 0f, 0f), 0, new Vector4(0.5f, 1f, 0.5f, 0f));
        var noColourMap = Plane("entry without a colour map", new Vector3(0f, 0f, 3f), 1, Vector4.One);
        // No lightmapIndex is set here, so this covers the value a new renderer starts with.
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        Host.Frame();

        Assert.Same(ItemOf(baked).Lightmap, ItemOf(other).Lightmap);
        Assert.Equal(new Vector4(0.5f, 1f, 0.5f, 0f), ItemOf(other).LightmapScaleOffset);
        Assert.Equal(-1, ItemOf(noColourMap).LightmapIndex);
        Assert.Equal(-1, ItemOf(cube).LightmapIndex);
        Assert.Null(ItemOf(cube).Lightmap);

        // a scene without lightmaps leaves every renderer to its lights from the next frame on
        LightmapSettings.lightmaps = Array.Empty<LightmapData>();
        Host.Frame();
        // The renderer still names index 0; only the scene's array changed, so the index is
        // checked against that array again for the new frame.
        Assert.Equal(-1, ItemOf(baked).LightmapIndex);
        Assert.Null(ItemOf(baked).Lightmap);
    }

    [Fact]
    public void EverySubMeshOfABakedRendererCarriesItsLightmap()
    {
        LightmapSettings.lightmaps = new[] { new LightmapData { lightmapColor = s_Maps[1] } };
        LookingDown();
        var r = Plane("two materials", Vector3.Zero, 0, new Vector4(2f, 2f, 0f, 0f));
        // The submeshes are edited on a copy, so the primitive's shared mesh keeps its own
        // triangles.
        var mesh = EngineObject.Instantiate(r.GetComponent<MeshFilter>()!.sharedMesh!);
        // Read before the submeshes are set, because both slices come from the full list. Each
        // slice of 6 indices is two triangles.
        var tris = mesh.triangles;
        mesh.subMeshCount = 2;
        mesh.SetTriangles(tris[..6], 0);
        mesh.SetTriangles(tris[6..12], 1);
        r.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        r.sharedMaterials = new[] { new Material(Shader.Find("Diffuse")), new Material(Shader.Find("Diffuse")) };
        Host.Frame();

        var items = RenderSystem.LastFrame!.Pass(0).Items;
        // The plane is the only renderer here, so two items means one for each submesh, each with
        // its own material.
        Assert.Equal(2, items.Count);
        Assert.All(items, i => Assert.Same(s_Maps[1], i.Lightmap));
        Assert.All(items, i => Assert.Equal(new Vector4(2f, 2f, 0f, 0f), i.LightmapScaleOffset));
    }

    [Theory]
    [InlineData("Diffuse", true)]
    [InlineData("Legacy Shaders/Lightmapped/Diffuse", true)]
    [InlineData("Mobile/Unlit (Supports Lightmap)", true)]
    [InlineData("Unlit/Texture", false)]
    [InlineData("Unlit/Transparent", false)]
    [InlineData("Particles/Additive", false)]
    [InlineData("GUI/Text Shader", false)]
    public void WhichShadersSampleALightmap(string shader, bool samples)
    {
        var log = Logged(() => Assert.Equal(samples, Shader.Find(shader)!.UsesLightmap));
        Assert.Empty(log);   // all known names: none falls back with a warning
    }
}

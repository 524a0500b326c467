/*
 * Computes static sun and sky light for the boxes of level scenes and writes it back as textures
 * and scene data. For each scene, Bake has Walk collect the boxes and the sun from the Level
 * object's tree, Pack give each baked box a cell size and a place, and BakeBox fill its texels by
 * casting rays at the occluders. Encode then turns the light into pages, and the edited scene is
 * saved last. Lit cubes are baked, while other static shapes that Walk collects can only cast
 * shadows.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rotmarch.Engine;

namespace Rotmarch.Tools.LightBake;

/// <summary>
/// Bakes the sun and the sky of a level scene into lightmaps: sun shadows and contact darkening on the level's static
/// boxes, which real-time lighting cannot give. The level's point lights stay real-time. Writes the pages as PNG under
/// content/Levels/Lightmaps and the renderers' places in them into the scene (a MeshRenderer on each baked box and a
/// CustomSceneLightmapData on the level root), replacing an earlier bake.
///
/// Run from the repository root after the level generator:
///     dotnet run --project tools/LightBake -c Release -- content/scenes/levels/underpass.json ...
/// </summary>
internal static class Program
{
    private const float TEXELS_PER_METRE = 1.6f;
    private const int MIN_CELL = 8;
    /// <summary>
    /// A box takes 3 x 2 cells, so the largest needs 384 x 256 texels. Pack relies on this fitting
    /// an empty page; raising the limit past PAGE / 3 would break that.
    /// </summary>
    private const int MAX_CELL = 128;
    private const int PAGE = 1024;
    private const int AO_RAYS = 16;
    private const float AO_DISTANCE = 2.5f;
    private const float AO_STRENGTH = 0.7f;
    private const string BAKE_COMPONENT = "CustomSceneLightmapData";

    /// <summary>
    /// The index of a face also picks its cell: the first three form the lower row of a box's
    /// block, the last three the upper.
    /// </summary>
    private static readonly Vector3[] s_Axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
    /// <summary>
    /// Compared with a lower-cased name, so new entries must be in lower case.
    /// </summary>
    private static readonly string[] s_LitShaders = { "diffuse", "standard", "lit", "vertexlit", "specular", "bumped diffuse" };

    /// <summary>
    /// One static shape of the scene. Cell, Page, X and Y are set by Pack, and only for baked
    /// boxes; X and Y are texels from the page's corner at v = 0.
    /// </summary>
    private sealed class Box
    {
        public required string Path;
        public required JsonObject Node;
        public Matrix4x4 World;
        public Matrix4x4 ToLocal;
        public Vector3 Min, Max;      // local extents
        public Vector3 WorldMin, WorldMax;
        public bool Baked;
        public int Cell;
        public int Page, X, Y;
    }

    private static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("LightBake: name one or more level scene documents");
            return 2;
        }
        foreach (var path in args)
        {
            // The first scene that fails ends the run: those before it are already written, and
            // those after it are not touched.
            try { Bake(path); }
            catch (Exception e) when (e is IOException or JsonException or InvalidDataException)
            {
                Console.Error.WriteLine("LightBake: " + path + ": " + e.Message);
                return 1;
            }
        }
        return 0;
    }

    private static void Bake(string scenePath)
    {
        var root = JsonNode.Parse(File.ReadAllText(scenePath))?.AsObject() ?? throw new InvalidDataException("not a document");
        var content = FindContent(scenePath);
        var level = Path.GetFileNameWithoutExtension(scenePath);
        var objects = root["objects"]?.AsArray() ?? throw new InvalidDataException("no objects");
        // Only top-level objects are searched, and the first match is taken.
        var levelNode = objects.OfType<JsonObject>().FirstOrDefault(o => (string?)o["name"] == "Level")
                        ?? throw new InvalidDataException("no Level object");

        var boxes = new List<Box>();
        Light? sun = null;
        Walk(levelNode, "", Matrix4x4.Identity, boxes, ref sun, content);
        var ambient = Vec3(Fields(levelNode, "LevelLighting")?["Ambient"], new Vector3(0.2f));
        if (sun is null) throw new InvalidDataException("no directional light");

        var baked = boxes.Where(b => b.Baked).ToList();
        var heights = Pack(baked);
        var pages = heights.Count;
        var pixels = new float[pages][];
        // Three floats per texel, for red, green and blue, with rows of PAGE texels.
        for (var i = 0; i < pages; i++) pixels[i] = new float[PAGE * heights[i] * 3];
        // paint-thin shapes (road markings, signs on walls) would only smudge what they lie on
        var occluders = boxes.Where(b => Thinnest(b) >= 0.08f).ToArray();
        // The boxes need no lock: Pack gives each its own rectangle, so no two write the same
        // floats, and the occluders are only read.
        Parallel.ForEach(baked, b => BakeBox(b, occluders, sun.Value, ambient, pixels[b.Page]));

        var folder = Path.Combine(content, "Levels", "Lightmaps");
        Directory.CreateDirectory(folder);
        // A new bake may need fewer pages than the last, so old ones are deleted instead of just
        // overwritten.
        foreach (var old in Directory.GetFiles(folder, level + "_*.png")) File.Delete(old);
        var maps = new JsonArray();
        for (var i = 0; i < pages; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, level + "_" + i + ".png"), Encode(pixels[i], heights[i]));
            maps.Add(new JsonObject { ["resource"] = "Levels/Lightmaps/" + level + "_" + i });
        }

        var infos = new JsonArray();
        foreach (var b in baked)
        {
            var comps = b.Node["components"]!.AsArray();
            // The lightmap entry below refers to a MeshRenderer on the box; one is added only when
            // missing, so baking again does not double it.
            if (!comps.OfType<JsonObject>().Any(c => (string?)c["type"] == "MeshRenderer"))
                comps.Add(new JsonObject { ["type"] = "MeshRenderer" });
            var w = 3 * b.Cell;
            var h = 2 * b.Cell;
            // Scale first, then offset, as fractions of the page. A cell of 32 covers 96 x 64
            // texels; at X 192, Y 64 on a page 256 high that gives 0.09375, 0.25, 0.1875, 0.25.
            infos.Add(new JsonObject
            {
                ["Renderer"] = new JsonObject { ["ref"] = b.Path, ["component"] = "MeshRenderer" },
                ["LightmapIndex"] = b.Page,
                ["LightmapOffsetScale"] = new JsonArray(R((float)w / PAGE), R((float)h / heights[b.Page]), R((float)b.X / PAGE),
                    R((float)b.Y / heights[b.Page])),
            });
        }
        var levelComps = levelNode["components"]?.AsArray() ?? new JsonArray();
        levelNode["components"] = levelComps;
        // Runs backwards because RemoveAt shifts the entries behind the removed one.
        for (var i = levelComps.Count - 1; i >= 0; i--)
            if ((string?)levelComps[i]?["type"] == BAKE_COMPONENT) levelComps.RemoveAt(i);
        levelComps.Add(new JsonObject
        {
            ["type"] = BAKE_COMPONENT,
            ["fields"] = new JsonObject { ["m_Lightmaps"] = maps, ["m_RendererInfos"] = infos },
        });

        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // Saved only after all pages are written, so a failure before this point leaves the scene
        // document as it was.
        File.WriteAllText(scenePath, root.ToJsonString(options) + "\n");
        Console.WriteLine("LightBake: " + level + ": " + baked.Count + " boxes in " + pages + " page(s), " + occluders.Length + " casting");
    }

    /// <summary>
    /// Direction is the way the light travels; BakeBox negates it to look towards the sun.
    /// </summary>
    private readonly record struct Light(Vector3 Direction, Vector3 Color);

    private static string FindContent(string scenePath)
    {
        // Climbs from the scene's folder and takes the nearest one named content.
        for (var d = Path.GetDirectoryName(Path.GetFullPath(scenePath)); d is not null; d = Path.GetDirectoryName(d))
            if (Path.GetFileName(d) == "content") return d;
        throw new InvalidDataException("the scene is not under a content folder");
    }

    /// <summary>
    /// Null when the node has no such component or the component has no fields; only the first of
    /// that type counts.
    /// </summary>
    private static JsonObject? Fields(JsonObject node, string type) =>
        node["components"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == type)?["fields"]?.AsObject();

    /// <summary>
    /// Depth first, parents before children, because each child needs its parent's world matrix.
    /// The path joins the names with slashes and later identifies the renderer in the lightmap
    /// entries.
    /// </summary>
    private static void Walk(JsonObject node, string parent, Matrix4x4 parentWorld, List<Box> boxes, ref Light? sun, string content)
    {
        var name = (string?)node["name"] ?? "";
        var path = parent.Length == 0 ? name : parent + "/" + name;
        // An inactive object drops its whole subtree, which then neither casts nor receives
        // anything.
        if (node["active"] is JsonValue a && !a.GetValue<bool>()) return;
        var t = node["transform"]?.AsObject();
        var pos = Vec3(t?["position"], Vector3.Zero);
        var rot = Vec3(t?["rotation"], Vector3.Zero);
        var scale = Vec3(t?["scale"], Vector3.One);
        var q = QuaternionUtil.Euler(rot);
        // System.Numerics uses row vectors, so the leftmost matrix applies first: scale, rotation,
        // translation, then the parent.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(pos) * parentWorld;

        if (Fields(node, "Light") is { } light && (string?)light["type"] == "Directional")
        {
            Matrix4x4.Decompose(world, out _, out var wr, out _);
            var colour = Colour(light["color"]) * (light["intensity"] is JsonValue iv ? iv.GetValue<float>() : 1f);
            // The light shines along its local +Z. A later directional light replaces an earlier
            // one.
            sun = new Light(Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, wr)), colour);
        }
        var shape = node["components"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == "PrimitiveShape");
        if (shape is not null && node["static"] is JsonValue st && st.GetValue<bool>())
        {
            var kind = (string?)shape["fields"]?["Shape"] ?? "Cube";
            if (kind is "Cube" or "Cylinder")
            {
                // A cylinder is 2 units tall and 1 wide before scaling. The shadow test treats it
                // as the box around it.
                var half = kind == "Cube" ? new Vector3(0.5f) : new Vector3(0.5f, 1f, 0.5f);
                Matrix4x4.Invert(world, out var inv);
                var b = new Box { Path = path, Node = node, World = world, ToLocal = inv, Min = -half, Max = half };
                (b.WorldMin, b.WorldMax) = WorldBounds(world, -half, half);
                b.Baked = kind == "Cube" && LitMaterial(content, (string?)shape["fields"]?["Material"]?["resource"]);
                boxes.Add(b);
            }
        }
        if (node["children"] is JsonArray kids)
            foreach (var k in kids.OfType<JsonObject>()) Walk(k, path, world, boxes, ref sun, content);
    }

    /// <summary>
    /// Measured along the world axes, so a thin board that is turned away from them counts as
    /// thicker.
    /// </summary>
    private static float Thinnest(Box b)
    {
        var e = b.WorldMax - b.WorldMin;
        return MathF.Min(e.X, MathF.Min(e.Y, e.Z));
    }

    /// <summary>
    /// A shape with no material, or one whose file is absent, counts as unlit and is not baked,
    /// though it may still cast.
    /// </summary>
    private static bool LitMaterial(string content, string? resource)
    {
        if (resource is null) return false;
        var file = Path.Combine(content, resource + ".mat");
        if (!File.Exists(file)) return false;
        var shader = ((string?)JsonNode.Parse(File.ReadAllText(file))?["shader"] ?? "").ToLowerInvariant();
        return s_LitShaders.Contains(shader) || shader.StartsWith("legacy shaders/", StringComparison.Ordinal);
    }

    private static (Vector3, Vector3) WorldBounds(Matrix4x4 m, Vector3 lo, Vector3 hi)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the corner: i = 5 takes high X, low Y and high Z. All
            // eight are needed, as a rotation can make any of them the extreme.
            var p = Vector3.Transform(new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Shelf packing of each box's 3 x 2 cells into pages as wide as <see cref="PAGE"/>; returns each page's height, the
    /// power of two that holds its shelves.</summary>
    private static List<int> Pack(List<Box> boxes)
    {
        foreach (var b in boxes)
        {
            // The rows of the world matrix are the images of the local axes, so their lengths are
            // the box's sizes, parents included. A longest side of 12 gives 19.2, so cells of 20;
            // a side of 3 is raised to 8 and one of 100 cut to 128.
            var s = new Vector3(
                new Vector3(b.World.M11, b.World.M12, b.World.M13).Length(),
                new Vector3(b.World.M21, b.World.M22, b.World.M23).Length(),
                new Vector3(b.World.M31, b.World.M32, b.World.M33).Length());
            b.Cell = Math.Clamp((int)MathF.Ceiling(MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * TEXELS_PER_METRE), MIN_CELL, MAX_CELL);
        }
        var heights = new List<int>();
        var pages = 1;
        int x = 0, y = 0, shelf = 0;
        // Biggest first, so the first box on a shelf sets its height; the path breaks ties and
        // keeps the layout the same between runs.
        foreach (var b in boxes.OrderByDescending(b => b.Cell).ThenBy(b => b.Path, StringComparer.Ordinal))
        {
            int w = 3 * b.Cell, h = 2 * b.Cell;
            // The shelf is closed before the page is tested, because the test needs the new y.
            // Cells of 128 fit two to a shelf and four shelves to a page, so the ninth such box
            // opens a second page.
            if (x + w > PAGE) { x = 0; y += shelf; shelf = 0; }
            if (y + h > PAGE) { heights.Add(PAGE); pages++; x = 0; y = 0; shelf = 0; }
            b.Page = pages - 1;
            b.X = x;
            b.Y = y;
            x += w;
            shelf = Math.Max(shelf, h);
        }
        // Only the last page is trimmed: 300 used rows give 512. With no boxes there is still one
        // page, of height 1.
        heights.Add((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + shelf)));
        return heights;
    }

    private static void BakeBox(Box b, Box[] occluders, Light sun, Vector3 ambient, float[] page)
    {
        Matrix4x4.Invert(b.World, out var inv);
        // Normals go through the inverse transpose, as the plain world matrix would tilt them
        // under uneven scale.
        var normalMatrix = Matrix4x4.Transpose(inv);
        var toSun = -sun.Direction;
        Span<Vector3> hemisphere = stackalloc Vector3[AO_RAYS];
        for (var face = 0; face < 6; face++)
        {
            var n = s_Axes[face];
            // Any axis across the face will do for u, so long as it is not parallel to n: X for
            // top and bottom, Y for the sides. On the +X face u is Y and w is Z.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var wn = Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix));
            Basis(wn, out var tx, out var ty);
            for (var i = 0; i < AO_RAYS; i++)
            {
                // stratified cosine-weighted directions, the same for every texel so the bake stays smooth
                var r = MathF.Sqrt((i + 0.5f) / AO_RAYS);
                var phi = i * 2.39996323f;
                // The part along the normal puts each direction on the unit hemisphere. With 16
                // rays, r runs from about 0.18 to 0.98, so the first leans some 10 degrees from
                // the normal and the last some 80.
                hemisphere[i] = Vector3.Normalize(tx * (r * MathF.Cos(phi)) + ty * (r * MathF.Sin(phi)) + wn * MathF.Sqrt(MathF.Max(0f, 1f - r * r)));
            }
            // Face 4 lies in column 1, row 1: with X 192 and a cell of 32 it starts at 224, and 32
            // rows above the box's Y.
            var cx = b.X + face % 3 * b.Cell;
            var cy = b.Y + face / 3 * b.Cell;
            for (var j = 0; j < b.Cell; j++)
            for (var i = 0; i < b.Cell; i++)
            {
                // Texel centres are mapped from the inset area to the whole face; those in the
                // border clamp to 0 or 1 and repeat the light at the edge.
                var fu = Math.Clamp(((i + 0.5f) / b.Cell - LightmapUv.CUBE_INSET) / (1f - 2f * LightmapUv.CUBE_INSET), 0f, 1f);
                var fv = Math.Clamp(((j + 0.5f) / b.Cell - LightmapUv.CUBE_INSET) / (1f - 2f * LightmapUv.CUBE_INSET), 0f, 1f);
                var local = n * 0.5f + u * (fu - 0.5f) + w * (fv - 0.5f);
                // Lifted a little off the surface, since the box itself may be among the occluders
                // and would block rays starting on its own face.
                var p = Vector3.Transform(local, b.World) + wn * 0.02f;
                var light = Vector3.Zero;
                var ndl = Vector3.Dot(wn, toSun);
                // Faces turned away from the sun skip the ray and get sky light alone.
                if (ndl > 0f && !Blocked(p, toSun, 200f, occluders)) light += sun.Color * ndl;
                var open = 0;
                for (var k = 0; k < AO_RAYS; k++)
                    if (!Blocked(p, hemisphere[k], AO_DISTANCE, occluders)) open++;
                // With 12 of 16 rays open this gives 1 - 0.7 * 0.25 = 0.825. The sun's share is
                // not darkened by it.
                var ao = 1f - AO_STRENGTH * (1f - (float)open / AO_RAYS);
                light += ambient * ao;
                var at = ((cy + j) * PAGE + cx + i) * 3;
                page[at] = light.X;
                page[at + 1] = light.Y;
                page[at + 2] = light.Z;
            }
        }
    }

    private static void Basis(Vector3 n, out Vector3 a, out Vector3 b)
    {
        // The helper axis changes when n is nearly vertical, because the cross product of parallel
        // vectors is zero and cannot be normalised.
        a = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n));
        b = Vector3.Cross(n, a);
    }

    private static bool Blocked(Vector3 origin, Vector3 dir, float length, Box[] boxes)
    {
        var end = origin + dir * length;
        var lo = Vector3.Min(origin, end);
        var hi = Vector3.Max(origin, end);
        foreach (var b in boxes)
        {
            // Cheap test first: the world box around the ray segment must touch the occluder's
            // world bounds before the ray is moved into local space.
            if (b.WorldMax.X < lo.X || b.WorldMin.X > hi.X || b.WorldMax.Y < lo.Y || b.WorldMin.Y > hi.Y
                || b.WorldMax.Z < lo.Z || b.WorldMin.Z > hi.Z) continue;
            var o = Vector3.Transform(origin, b.ToLocal);
            // Left unnormalised on purpose of the maths: a distance t along the local ray then
            // matches the same t in the world, so length needs no conversion.
            var d = Vector3.TransformNormal(dir, b.ToLocal);
            if (Slab(o, d, b.Min, b.Max, length)) return true;
        }
        return false;
    }

    private static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float length)
    {
        // The span of the ray still inside all slabs so far. Starting at 0 ignores boxes behind
        // the origin, and an origin inside a box counts as blocked.
        float t0 = 0f, t1 = length;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                // The ray runs parallel to this pair of planes, so the origin alone decides, and
                // the division by almost zero is avoided.
                if (oa < lo || oa > hi) return false;
                continue;
            }
            // From -2.5 with direction 1, planes at -0.5 and 0.5 are met at 2 and 3; a negative
            // direction gives them in reverse, hence the swap.
            var a = (lo - oa) / da;
            var c = (hi - oa) / da;
            if (a > c) (a, c) = (c, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, c);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>The shader doubles what it reads, so half the light is stored; rows go top first, v = 0 is the bottom row.</summary>
    private static byte[] Encode(float[] page, int height)
    {
        var rgba = new byte[PAGE * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < PAGE; x++)
        {
            var src = (y * PAGE + x) * 3;
            var dst = ((height - 1 - y) * PAGE + x) * 4;
            // Light of 1.0 is stored as 128, and anything above 2.0 is cut off at 255.
            for (var c = 0; c < 3; c++) rgba[dst + c] = (byte)Math.Clamp((int)MathF.Round(page[src + c] * 0.5f * 255f), 0, 255);
            rgba[dst + 3] = 255;
        }
        return PngCodec.Encode(PAGE, height, rgba);
    }

    private static JsonNode R(float v) => JsonValue.Create(MathF.Round(v, 6))!;

    /// <summary>
    /// The fallback serves for a missing value and for arrays of fewer than three numbers; further
    /// numbers are ignored.
    /// </summary>
    private static Vector3 Vec3(JsonNode? n, Vector3 fallback) =>
        n is JsonArray a && a.Count >= 3 ? new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()) : fallback;

    private static Vector3 Colour(JsonNode? n)
    {
        if (n is JsonValue v && v.TryGetValue<string>(out var hex) && hex.StartsWith('#') && hex.Length >= 7)
        {
            // Reads two hex digits per channel after the #: "#FF8000" gives 1, about 0.502 and 0.
            // Digits after the sixth are ignored.
            float C(int i) => int.Parse(hex.AsSpan(1 + i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
            return new Vector3(C(0), C(1), C(2));
        }
        // Other forms are read as an array of numbers, with white when there is none.
        return Vec3(n, Vector3.One);
    }
}

/*
 * Puts a fixed, repeatable load on the renderer from one seeded random sequence. Register hands
 * Build to the scene manager under NAME, and Build makes the camera, lights, materials and props
 * first and the walkers last, so all of them draw from the same sequence in a set order. From then
 * on the only motion comes from two behaviours attached to the walkers: CircleWalker moves the
 * body, and DissolveLoop drives the material, present only when both the model and the dissolve
 * material load.
 */
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.App;

/// <summary>
/// The renderer's load test: 3,000 static primitives (cubes, spheres, capsules, cylinders) in 20 lit materials over
/// a 130 m square of ground, a camera high at one edge looking over it, a sun, two point lights and 30 zombies
/// (the skinned model) walking circles in the middle, each dissolving away and back. Built from a fixed seed so every run draws the same frame.
/// </summary>
public static class RenderBenchScene
{
    public const string NAME = "RenderBench";
    public const int PRIMITIVES = 3000;
    public const int MATERIALS = 20;
    public const int WALKERS = 30;

    public static void Register() => SceneManager.RegisterScene(NAME, Build);

    private static void Build()
    {
        // Each draw depends on the ones before it: adding, dropping or reordering a call to rng
        // changes every later prop and the walkers' starting poses, so timings no longer compare
        // with earlier runs.
        var rng = new System.Random(12345);
        RenderSettings.ambientLight = new Color(0.28f, 0.29f, 0.33f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.42f, 0.45f, 0.5f);
        RenderSettings.fogStartDistance = 40f;
        RenderSettings.fogEndDistance = 190f;

        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = RenderSettings.fogColor;
        cam.fieldOfView = 60f;
        // Beyond the 190 where the fog is full, so geometry has already faded to the background's
        // colour before the far plane cuts it.
        cam.farClipPlane = 250f;
        camObj.transform.position = new Vector3(0f, 28f, -78f);
        camObj.transform.LookAt(new Vector3(0f, 0f, 10f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.95f, 0.85f);
        sun.transform.rotation = QuaternionUtil.Euler(50f, -30f, 0f);
        for (var i = 0; i < 2; i++)
        {
            var lamp = new GameObject("Lamp" + i).AddComponent<Light>();
            lamp.type = LightType.Point;
            lamp.color = i == 0 ? new Color(1f, 0.6f, 0.3f) : new Color(0.4f, 0.6f, 1f);
            lamp.intensity = 1.5f;
            lamp.range = 18f;
            lamp.transform.position = new Vector3(i == 0 ? -12f : 12f, 4f, -20f);
        }

        var materials = new Material[MATERIALS];
        var diffuse = Shader.Find("Diffuse");
        for (var i = 0; i < MATERIALS; i++)
        {
            var hue = (float)i / MATERIALS;
            materials[i] = new Material(diffuse) { name = "Bench" + i, color = Hue(hue, 0.55f, 0.85f) };
        }

        var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
        ground.name = "Ground";
        ground.isStatic = true;
        ground.transform.localScale = new Vector3(14f, 1f, 14f);
        ground.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(diffuse) { name = "BenchGround", color = new Color(0.33f, 0.36f, 0.3f) };

        var level = new GameObject("Level");
        level.isStatic = true;
        var shapes = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder };
        const int columns = 60;
        const float spacing = 2.2f;
        // The cell advances on every pass but i only when a prop is placed (in its name), so
        // skipped cells don't lower the count: 3,000 props and the 160 open cells take 3,160
        // cells, which ends in row 52.
        for (int i = 0, cell = 0; i < PRIMITIVES; cell++)
        {
            var cx = cell % columns;
            var cz = cell / columns;
            // the middle of the grid is left open for the walkers
            if (cz >= 20 && cz < 30 && cx >= 22 && cx < 38) continue;
            var type = shapes[rng.Next(shapes.Length)];
            var go = GameObject.CreatePrimitive(type);
            go.name = "Prop" + i++;
            go.isStatic = true;
            go.transform.SetParent(level.transform, false);
            var size = 0.6f + (float)rng.NextDouble() * 1.2f;
            // Only a cube makes this extra draw, so a prop's type also shifts the sequence for
            // those after it.
            var height = type == PrimitiveType.Cube ? size * (0.5f + (float)rng.NextDouble() * 2f) : size;
            // Capsule and cylinder meshes are two units tall and the others one, so at height 1
            // their centres sit at 1 and 0.5, and each rests on the ground.
            var shapeHalfHeight = type is PrimitiveType.Capsule or PrimitiveType.Cylinder ? height : height * 0.5f;
            var x = (cx - columns / 2 + 0.5f) * spacing + ((float)rng.NextDouble() - 0.5f) * 0.6f;
            var z = (cz - 25) * spacing + ((float)rng.NextDouble() - 0.5f) * 0.6f;
            go.transform.localPosition = new Vector3(x, shapeHalfHeight, z);
            go.transform.localRotation = QuaternionUtil.Euler(0f, (float)rng.NextDouble() * 360f, 0f);
            go.transform.localScale = new Vector3(size, height, size);
            go.GetComponent<MeshRenderer>()!.sharedMaterial = materials[rng.Next(MATERIALS)];
        }

        // the walkers are the zombie model, each dissolving away and back on a clock of its own
        var zombie = Resources.Load<GameObject>("models/zombie");
        var dissolve = Resources.Load<Material>("materials/zombie_dissolve");
        for (var i = 0; i < WALKERS; i++)
        {
            GameObject body;
            if (zombie is not null)
            {
                body = (GameObject)EngineObject.Instantiate(zombie);
                body.name = "Walker" + i;
                if (dissolve is not null)
                {
                    var r = body.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
                    var mats = new Material[r.sharedMaterials.Length];
                    // One copy per walker fills all its slots, so a single SetFloat changes the
                    // whole body and no other walker.
                    var own = new Material(dissolve) { name = "Dissolve" + i };
                    for (var m = 0; m < mats.Length; m++) mats[m] = own;
                    r.sharedMaterials = mats;
                    var fade = body.AddComponent<DissolveLoop>();
                    fade.Material = own;
                    fade.Phase = i * 0.21f;
                }
            }
            else body = HumanoidRig.Build("Walker" + i);
            var walker = body.AddComponent<CircleWalker>();
            // The open cells' centres span x -16.5 to 16.5 and z -11 to 8.8; with a largest radius
            // of 9 about z = -1 the walkers stay within them.
            walker.Centre = new Vector3(0f, 0f, -1f);
            walker.Radius = 3f + (i % 5) * 1.5f;
            // The golden angle in radians, about 137.5 degrees, which spreads successive walkers
            // round the circle without repeating a direction.
            walker.Angle = i * 2.39996f;
            walker.Speed = 1.2f + (i % 3) * 0.2f;
            var anim = body.GetComponent<Animation>()!;
            if (anim.GetClip("walk") is not null) anim.Play("walk");
            // Starts each walk cycle up to a second in, so the walkers don't step in unison.
            if (anim["walk"] is { } state) state.time = (float)rng.NextDouble();
        }
    }

    private static Color Hue(float h, float s, float v)
    {
        var k = h * 6f;
        // The remainder wraps a hue of 1 back to sector 0. For h = 0.5, s = 0.55, v = 0.85, k is 3
        // and f is 0, giving sector 3 and (0.3825, 0.85, 0.85), a cyan.
        var i = (int)k % 6;
        var f = k - MathF.Floor(k);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}

/// <summary>Runs a dissolve material out and back again, over and over ("_Invert" flips at each end).</summary>
public sealed class DissolveLoop : Behaviour
{
    public Material? Material;
    public float Phase;
    public float Duration = 3f;
    /// <summary>
    /// NaN marks a loop that has not started; it stays so while Material is null.
    /// </summary>
    private float m_Start = float.NaN;

    private void Update()
    {
        if (Material is null) return;
        // Phase counts in durations: 0.21 with a duration of 3 puts the start 0.63 s in the past,
        // leaving 2.37 s to the first flip.
        if (float.IsNaN(m_Start)) m_Start = Time.time - Phase * Duration;
        else if (Time.time - m_Start >= Duration)
        {
            m_Start = Time.time;
            Material.SetFloat("_Invert", Material.GetFloat("_Invert") > 0.5f ? 0f : 1f);
        }
        else return;
        // Reached only on the first run and at each flip, so a Duration changed midway reaches the
        // material at the next flip. Time.time plus this offset is the time since the run began.
        Material.SetFloat("_TimeOffs", -m_Start);
        Material.SetFloat("_Duration", Duration);
    }
}

/// <summary>Walks its object round a circle, facing the way it goes.</summary>
public sealed class CircleWalker : Behaviour
{
    public Vector3 Centre;
    public float Radius = 5f;
    public float Angle;
    public float Speed = 1.3f;

    private void Update()
    {
        // Speed is distance along the circle, so dividing by Radius gives radians: 1.2 at radius 3
        // turns 0.4 a second. Radius must not be zero, or the angle and position stop being
        // finite.
        Angle += Speed / Radius * Time.deltaTime;
        var dir = new Vector3(MathF.Cos(Angle), 0f, MathF.Sin(Angle));
        transform.position = Centre + dir * Radius;
        // The tangent towards growing Angle: at angle 0 the object is on the +x side and faces +z.
        // A negative Speed would make it walk backwards.
        transform.rotation = QuaternionUtil.LookRotation(new Vector3(-dir.Z, 0f, dir.X), Vector3.UnitY);
    }
}

/*
 * Builds a demo scene wholly in code and holds the behaviours that animate it. Register only ties
 * the builder to the demo scene's name, so it has to run before that scene is loaded; the objects
 * are made when the scene manager calls the builder. From then on the behaviours work from the
 * engine's per-frame callbacks: cubes turn, marker lines are drawn again and the camera's image is
 * graded. The panel finds the grade by type and switches it through its enabled flag, which is the
 * only link between the two.
 */
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.App;

/// <summary>A small scene shown until the game's own start-up scene exists: lit cubes on a ground plane, lines and sparks.</summary>
public static class DemoScene
{
    public static void Register() => SceneManager.RegisterScene(Boot.DEMO_SCENE, Build);

    private static void Build()
    {
        RenderSettings.ambientLight = new Color(0.25f, 0.27f, 0.32f);

        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.10f, 0.11f, 0.14f);
        cam.fieldOfView = 55f;
        camObj.transform.position = new Vector3(0f, 4.5f, -6f);
        camObj.transform.LookAt(new Vector3(0f, 0.5f, 6f));
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<DemoGrade>();
        new GameObject("DemoPanel").AddComponent<DemoPanel>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.95f, 0.85f);
        sun.transform.rotation = QuaternionUtil.Euler(50f, -30f, 0f);

        var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
        ground.name = "Ground";
        ground.transform.position = new Vector3(0f, -0.5f, 6f);
        ground.transform.localScale = new Vector3(3f, 1f, 3f);
        ground.GetComponent<MeshRenderer>()!.material!.color = new Color(0.30f, 0.36f, 0.28f);

        var root = new GameObject("DemoRoot");
        var colours = new[]
        {
            new Color(0.85f, 0.25f, 0.20f), new Color(0.95f, 0.65f, 0.15f), new Color(0.30f, 0.75f, 0.35f),
            new Color(0.25f, 0.50f, 0.90f), new Color(0.70f, 0.35f, 0.85f),
        };
        // The count must not exceed the length of the colour array, which is indexed by the same
        // counter.
        for (var i = 0; i < 5; i++)
        {
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.name = "Cube" + i;
            cube.transform.SetParent(root.transform, false);
            // Centres the row on x = 0: i = 0 to 4 gives x = -4, -2, 0, 2, 4.
            cube.transform.localPosition = new Vector3((i - 2) * 2f, 0f, 6f);
            cube.GetComponent<MeshRenderer>()!.material!.color = colours[i];
            // Each cube turns 20 degrees per second faster than the one before, from 30 for the
            // first to 110 for the last.
            cube.AddComponent<Spinner>().DegreesPerSecond = 30f + 20f * i;
        }

        var sphere = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        sphere.transform.position = new Vector3(0f, 0.5f, 10f);
        sphere.transform.localScale = new Vector3(2f, 2f, 2f);
        sphere.GetComponent<MeshRenderer>()!.material!.color = new Color(0.85f, 0.85f, 0.9f);

        var line = new GameObject("Beam").AddComponent<LineRenderer>();
        line.sharedMaterial = new Material(Shader.Find("Unlit/Color"));
        line.positionCount = 3;
        line.SetPosition(0, new Vector3(-5f, 2.5f, 8f));
        line.SetPosition(1, new Vector3(0f, 3.2f, 8f));
        line.SetPosition(2, new Vector3(5f, 2.5f, 8f));
        line.SetWidth(0.12f, 0.04f);
        line.SetColors(new Color(0.2f, 0.9f, 1f), new Color(1f, 0.3f, 0.8f));

        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(0f, 0.6f, 4.5f);
        // A quarter turn about x points the object's forward axis upwards.
        sparks.transform.rotation = QuaternionUtil.Euler(-90f, 0f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.startSpeed = 3f;
        ps.startLifetime = 1.2f;
        ps.startSize = 0.18f;
        ps.emissionRate = 60f;
        ps.gravityModifier = 0.4f;
        ps.startColor = new Color(1f, 0.75f, 0.3f);
        // Alpha 0 at the end lets a spark fade out over its life instead of vanishing at once.
        ps.endColor = new Color(1f, 0.2f, 0.1f, 0f);
        ps.bursts = new[] { new ParticleSystem.Burst(0f, 40) };

        root.AddComponent<GridLines>();
    }
}

/// <summary>Turns its object about y.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 45f;

    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate: 45 degrees per
    /// second over a 0.02 s frame is 0.9 degrees.
    /// </summary>
    private void Update() => transform.Rotate(0f, DegreesPerSecond * Time.deltaTime, 0f);
}

/// <summary>Debug lines marking the cubes' row.</summary>
public sealed class GridLines : Behaviour
{
    private void Update()
    {
        for (var i = 0; i <= 5; i++)
        {
            // Six lines at x = -5, -3, -1, 1, 3, 5 fall midway between the cubes and outside both
            // ends. Their height of -0.49 keeps them just above the ground at -0.5, so the two
            // surfaces do not overlap.
            var x = (i - 2.5f) * 2f;
            Debug.DrawLine(new Vector3(x, -0.49f, 4f), new Vector3(x, -0.49f, 8f), new Color(0.9f, 0.9f, 0.3f));
        }
    }
}

/// <summary>A full-screen grade on the camera: part grey, slightly warm, switched by the panel.</summary>
public sealed class DemoGrade : Behaviour
{
    private Material? m_Material;

    public float Grey = 0.45f;

    private void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        // Made on the first rendered image and kept, so later frames allocate no material.
        m_Material ??= new Material(Shader.Find("Hidden/DemoGrade")) { color = new Color(1.08f, 1f, 0.9f) };
        // Set on each call, so a change to the public field shows in the next image.
        m_Material.SetFloat("_Desaturate", Grey);
        Graphics.Blit(source, destination, m_Material);
    }
}

/// <summary>A small immediate-mode panel: a title, the frame count, a button switching the grade.</summary>
public sealed class DemoPanel : Behaviour
{
    private DemoGrade? m_Grade;
    private string m_Name = "zombie";
    private readonly GUIContent m_Frames = new("");
    private int m_ShownFrame = -1;

    private void OnGUI()
    {
        // The search repeats on each call until a grade is found; until then the button below is
        // not drawn.
        m_Grade ??= FindObjectOfType<DemoGrade>();
        GUI.Box(new Rect(16, 16, 250, 150), "Rotmarch demo");
        // Integer division groups frames by thirty: frames 60 to 89 all give 2, so the string is
        // built once for them. The starting value of -1 matches no group, which makes the first
        // call fill the text.
        if (m_ShownFrame != Time.frameCount / 30)
        {
            // the text changes twice a second, not every frame
            m_ShownFrame = Time.frameCount / 30;
            m_Frames.text = "frame " + Time.frameCount;
        }
        GUI.Label(new Rect(28, 44, 220, 22), m_Frames);
        if (m_Grade is not null && GUI.Button(new Rect(28, 72, 220, 30), m_Grade.enabled ? "Grade: on" : "Grade: off")) m_Grade.enabled = !m_Grade.enabled;
        // The field returns the edited text, which must be stored and passed in again on the next
        // call or typing would be lost; 16 caps its length.
        m_Name = GUI.TextField(new Rect(28, 112, 220, 26), m_Name, 16);
    }
}

/*
 * Builds a demonstration scene in code and then keeps it changing by itself. The build routine
 * makes the camera, ground, moving objects and blood marks, paints one splash sheet, and hands two
 * sprite batches and the sparks to a driver. Once started, the driver adds animated sprites to the
 * batches and sets a repeating timer that alternates between the blood option and the sparks. The
 * blood option is static state that outlasts the scene, so the driver sets it to true when
 * destroyed.
 */
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Foundation;

/// <summary>
/// A scene that shows the small scene behaviours and world-space sprites at work: a spinning cube, a bobbing sphere,
/// sparks played while their object is on, a marker held in front of a drifting camera, blood marks switched on and
/// off with the blood option, and a batch of animated splashes (flat on the ground and facing the camera).
/// </summary>
public static class SmallBehavioursScene
{
    public const string NAME = "SmallBehaviours";

    public static void Register() => SceneManager.RegisterScene(NAME, Build);

    private static void Build()
    {
        RenderSettings.ambientLight = new Color(0.28f, 0.28f, 0.32f);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.12f, 0.13f, 0.17f);
        cam.fieldOfView = 55f;
        camGo.transform.position = new Vector3(0f, 4f, -7f);
        camGo.transform.LookAt(new Vector3(0f, 0.5f, 3f));
        camGo.AddComponent<SmallBehavioursDrift>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.95f, 0.88f);
        sun.transform.rotation = QuaternionUtil.Euler(55f, -25f, 0f);

        var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
        ground.name = "Ground";
        ground.transform.position = new Vector3(0f, 0f, 3f);
        ground.transform.localScale = new Vector3(2f, 1f, 2f);
        ground.GetComponent<MeshRenderer>()!.material!.color = new Color(0.34f, 0.36f, 0.32f);

        // no baked lightmaps in this scene: the component finds none and the sun keeps lighting it
        var lighting = new GameObject("Lighting").AddComponent<CustomSceneLightmapData>();
        lighting.m_RendererInfos = [new CustomSceneLightmapData.RendererInfo { Renderer = ground.GetComponent<MeshRenderer>(), LightmapIndex = 0 }];

        var spinner = GameObject.CreatePrimitive(PrimitiveType.Cube);
        spinner.name = "Spinner";
        spinner.transform.position = new Vector3(-3f, 1f, 3f);
        spinner.GetComponent<MeshRenderer>()!.material!.color = new Color(0.9f, 0.6f, 0.15f);
        var rot = spinner.AddComponent<RotateObject>();
        rot.m_RotationSpeedX = 25f;
        rot.m_RotationSpeedY = 90f;

        var bobber = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        bobber.name = "Bobber";
        bobber.transform.position = new Vector3(3f, 1.2f, 3f);
        bobber.GetComponent<MeshRenderer>()!.material!.color = new Color(0.3f, 0.6f, 0.95f);
        var sine = bobber.AddComponent<SineMover>();
        sine.m_SineAmplitudeY = 0.6f;
        sine.m_SineFreqY = 2.5f;
        sine.m_SineAmplitudeX = 0.4f;
        sine.m_SineFreqX = 1.3f;

        var sparks = new GameObject("Sparks");
        // The object stays off while its particle system and PlayOnEnable are set up, so the
        // switch to active below is the first enable that sees PlayParticle set.
        sparks.SetActive(false);
        sparks.transform.position = new Vector3(0f, 0.3f, 5f);
        sparks.transform.rotation = QuaternionUtil.Euler(-90f, 0f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.startSpeed = 3.5f;
        ps.startLifetime = 1.1f;
        ps.startSize = 0.2f;
        ps.emissionRate = 70f;
        ps.gravityModifier = 0.5f;
        ps.startColor = new Color(1f, 0.85f, 0.3f);
        ps.endColor = new Color(1f, 0.25f, 0.1f, 0f);
        sparks.AddComponent<PlayOnEnable>().PlayParticle = true;
        sparks.SetActive(true);

        var marker = GameObject.CreatePrimitive(PrimitiveType.Cube);
        marker.name = "CameraMarker";
        marker.transform.localScale = new Vector3(0.4f, 0.4f, 0.4f);
        marker.GetComponent<MeshRenderer>()!.material!.color = new Color(0.35f, 0.95f, 0.5f);
        var crp = marker.AddComponent<CamRelativePos>();
        crp.m_Offset = new Vector3(2.6f, -1.4f, 4f);

        var sheet = SplashSheet();
        // The scale and offset cut one cell out of the shared sheet: u runs from 0.75 to 1, which
        // is the fourth and widest splash.
        var bloodMaterial = new Material(Shader.Find("Unlit/Transparent"))
        {
            name = "Blood", mainTexture = sheet, mainTextureScale = new Vector2(0.25f, 1f), mainTextureOffset = new Vector2(0.75f, 0f),
        };
        var blood = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var mark = GameObject.CreatePrimitive(PrimitiveType.Quad);
            mark.name = "BloodMark" + i;
            // Gives x of -1.6, 0 and 1.6. The height of 0.02 keeps the marks just above the ground
            // at 0, so the two surfaces do not flicker through each other.
            mark.transform.position = new Vector3(-1.6f + 1.6f * i, 0.02f, 1.2f);
            // 90 degrees about X lays the upright quad flat; the second angle turns the marks by
            // 0, 20 and 40 degrees so they do not look alike.
            mark.transform.rotation = QuaternionUtil.Euler(90f, 20f * i, 0f);
            mark.transform.localScale = new Vector3(1.1f, 1.1f, 1f);
            var r = mark.GetComponent<MeshRenderer>()!;
            r.sharedMaterial = bloodMaterial;
            mark.AddComponent<DisableBlood>();
            blood.Add(mark);
        }

        var batchGo = new GameObject("SplashBatch");
        // Inactive until material, plane and winding are set, so the manager is first enabled with
        // its final settings. The facing batch below follows the same order.
        batchGo.SetActive(false);
        var batch = batchGo.AddComponent<SpriteManager>();
        batch.material = new Material(Shader.Find("Unlit/Transparent")) { name = "Splashes", mainTexture = sheet };
        batch.plane = SpriteManager.SPRITE_PLANE.XZ;
        batch.winding = SpriteManager.WINDING_ORDER.CW;
        batchGo.SetActive(true);

        var facingGo = new GameObject("FacingBatch");
        facingGo.SetActive(false);
        var facing = facingGo.AddComponent<SpriteManager>();
        // Both batches draw from one material, so a change to it shows in the ground splashes and
        // the floating one alike.
        facing.material = batch.material;
        facing.plane = SpriteManager.SPRITE_PLANE.XY;
        facing.winding = SpriteManager.WINDING_ORDER.CW;
        facingGo.SetActive(true);

        // The fields are filled right after the component is added, before its Start reads them.
        var driver = batchGo.AddComponent<SmallBehavioursDriver>();
        driver.Batch = batch;
        driver.Facing = facing;
        driver.Sparks = sparks;
        // Must match the number of cells SplashSheet paints, because the driver derives its
        // texture coordinates from it.
        driver.SheetCells = 4;
    }

    /// <summary>Four 32-pixel cells of a red splash, each a step further spread, on one 128 × 32 sheet.</summary>
    private static Texture2D SplashSheet()
    {
        const int CELL = 32;
        var t = new Texture2D(CELL * 4, CELL) { name = "SplashSheet", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (var cell = 0; cell < 4; cell++)
        {
            // The base radius grows 6, 9, 12, 15 pixels over the four cells, so playing them in
            // order makes the splash spread.
            var radius = 6f + 3f * cell;
            for (var y = 0; y < CELL; y++)
                for (var x = 0; x < CELL; x++)
                {
                    // Measures from the pixel's centre to the cell's centre: x of 0 gives -15.5
                    // and x of 31 gives 15.5, so the shape sits evenly in its cell.
                    var dx = x - CELL / 2f + 0.5f;
                    var dy = y - CELL / 2f + 0.5f;
                    var ang = MathF.Atan2(dy, dx);
                    // Five lobes push the rim in and out by a quarter of the radius. Adding the
                    // cell number shifts the wave, so the lobes also turn a little from frame to
                    // frame.
                    var edge = radius * (1f + 0.25f * MathF.Sin(ang * 5f + cell));
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    // Opacity rises over the last two pixels inside the rim: 0 at the rim and
                    // beyond, 0.5 one pixel inside, 1 from two pixels inward. This softens the
                    // outline.
                    var a = Math.Clamp((edge - d) / 2f, 0f, 1f);
                    // Red falls from 0.9 at the centre to 0.55 at the rim; it drops further
                    // outside, where the alpha is already 0.
                    var shade = 0.55f + 0.35f * (1f - d / Math.Max(edge, 1f));
                    t.SetPixel(cell * CELL + x, y, new Color(shade, 0.05f, 0.06f, a));
                }
        }
        // SetPixel only changes the texture's pixel data; Apply sends it on for drawing, so it
        // comes once after all cells.
        t.Apply();
        return t;
    }
}

/// <summary>Sways the camera so the marker held at an offset from it visibly follows.</summary>
public sealed class SmallBehavioursDrift : Behaviour
{
    /// <summary>
    /// The resting position, read once in Start. Each frame's sway is added to it and not to the
    /// current position, so errors cannot add up and the camera stays within 1.2 units of it.
    /// </summary>
    private Vector3 m_Start;

    private void Start() => m_Start = transform.position;

    /// <summary>
    /// Sways along X only; at 0.6 radians a second one full swing takes about 10.5 seconds.
    /// </summary>
    private void Update() => transform.position = m_Start + new Vector3(1.2f * MathF.Sin(Time.time * 0.6f), 0f, 0f);
}

/// <summary>Lays the splash quads, plays their frame animations, and switches the sparks and the blood option in turn.</summary>
public sealed class SmallBehavioursDriver : Behaviour
{
    public SpriteManager? Batch;
    public SpriteManager? Facing;
    public GameObject? Sparks;
    public int SheetCells = 4;

    private readonly List<Sprite> m_Splashes = new();

    private void Start()
    {
        // Without a batch nothing is laid and the timer below is not started either, so sparks and
        // blood stay as they are.
        if (Batch is null) return;
        // The size of one cell in texture coordinates: a quarter of the width and the full height
        // for four cells.
        var cell = new Vector2(1f / SheetCells, 1f);
        for (var i = 0; i < 5; i++)
        {
            var client = new GameObject("Splash" + i);
            // Places the five splashes in a row at x of -3, -1.5, 0, 1.5 and 3, slightly above the
            // ground.
            client.transform.position = new Vector3(-3f + 1.5f * i, 0.03f, 6.5f);
            client.transform.rotation = QuaternionUtil.Euler(0f, 35f * i, 0f);
            var s = Batch.AddSprite(client, 1.3f, 1.3f, Vector2.Zero, cell, false);
            // Splashes 1 and 3 get loopReverse and the others do not, so both ways of looping are
            // on show.
            var anim = new UVAnimation { name = "Spread", loopCycles = -1, loopReverse = i % 2 == 1 };
            // Starts at the first cell and takes SheetCells columns in one row. The last argument
            // runs from 4 to 8 over the five splashes, so they do not step together.
            anim.BuildUVAnim(Vector2.Zero, cell, SheetCells, 1, SheetCells, 4f + i);
            s.AddAnimation(anim);
            // Plays by name, so the text must equal the name given to the animation, which has to
            // be added first.
            s.PlayAnim("Spread");
            m_Splashes.Add(s);
        }
        var floating = new GameObject("FloatingSplash");
        floating.transform.position = new Vector3(0f, 2.2f, 3.5f);
        floating.AddComponent<SineMover>().m_SineAmplitudeY = 0.3f;
        // Uses the ground batch when no facing batch is set. The offset of 3 / 4 = 0.75 shows the
        // last cell, and this sprite gets no animation.
        var b = (Facing ?? Batch).AddSprite(floating, 1.2f, 1.2f, new Vector2(3f / SheetCells, 0f), cell, true);
        b.SetColor(new Color(1f, 0.8f, 0.8f, 0.9f));
        InvokeRepeating(nameof(Toggle), 3f, 3f);
    }

    /// <summary>
    /// Counts the timer's calls; only whether it is odd or even matters.
    /// </summary>
    private int m_Step;

    private void Toggle()
    {
        m_Step++;
        // Odd calls flip the blood and even ones the sparks: blood at 3 s, sparks at 6 s, blood at
        // 9 s. Each therefore changes every 6 seconds. An even call without sparks does nothing.
        if (m_Step % 2 == 1)
        {
            GuiOptions.ShowBlood = !GuiOptions.ShowBlood;
            // Called after the option has changed, so that the marks are brought in line with the
            // new value.
            DisableBlood.ApplyBloodSettings();
        }
        else if (Sparks is not null)
        {
            // Switching the object on again enables its PlayOnEnable, which is what restarts the
            // sparks.
            Sparks.SetActive(!Sparks.activeSelf);
        }
    }

    /// <summary>
    /// The timer may stop with blood switched off. The static option would carry that into the next
    /// scene, so it is set to true here, whatever it was before this scene.
    /// </summary>
    private void OnDestroy()
    {
        GuiOptions.ShowBlood = true;
        DisableBlood.ApplyBloodSettings();
    }
}

/*
 * Assembles a small GUI tree in code over a fogged backdrop and shows it once it is ready. The
 * build routine creates the manager, then a platform with two pivots, their layouts and widgets,
 * and gives the driver the pivots and animations to start. The driver waits one frame, shows the
 * pivots, plays the animations and fades in. The touch pad works apart from that: it registers
 * with its own widget and reacts to the touch events passed to its callback.
 */
using System.Collections;
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Gui;

/// <summary>
/// A scene that shows the GUI framework at work: one platform with two pivots, layouts on three layers, widgets that
/// fade and turn, and a pad that captures the finger that touches it, all drawn over a small fogged 3D scene.
/// </summary>
public static class GuiTestScene
{
    public const string NAME = "GuiTest";
    public const string ATLAS = "Gui/GuiAtlas";
    public const string CLIP_SPIN = "clips/gui_spin";
    public const string CLIP_OVERLAY_IN = "clips/gui_overlay_in";
    public const string CLIP_SLIDE_IN = "clips/gui_slide_in";
    public const string CLIP_PULSE = "clips/gui_pulse";

    /// <summary>
    /// The lambda drops the platform that Build returns, since a scene's build action returns
    /// nothing; code that calls Build directly can use it.
    /// </summary>
    public static void Register() => SceneManager.RegisterScene(NAME, () => Build());

    public static GUIBase_Platform Build()
    {
        // The same layer mask goes to the backdrop and to the manager's UILayer below. The two
        // must agree, or the scene camera would leave out the wrong layer.
        BuildBackdrop(1 << 5);
        var managerGo = new GameObject("GuiManager");
        managerGo.AddComponent<GuiAudioSource>();
        var manager = managerGo.AddComponent<ZKGuiManager>();
        manager.UILayer = 1 << 5;

        var atlas = GuiAtlas.Load(ATLAS);
        var material = GuiAssets.LoadMaterial(ATLAS);

        var platformGo = new GameObject("Gui_Test");
        var platform = platformGo.AddComponent<GUIBase_Platform>();
        // Widget centres and sizes below are in these 480 × 320 units; the panel at (240, 160) is
        // therefore in the middle.
        platform.m_Width = 480;
        platform.m_Height = 320;

        var main = MakePivot("PivotMain", platformGo.transform, null);
        var background = MakeLayout("Background_Layout", main.transform, 0);
        Widget("Panel", background.transform, material, atlas, "Panel", new Vector2(240, 160), new Vector2(440, 280), 0);
        Widget("Bar", background.transform, material, atlas, "Bar", new Vector2(240, 40), new Vector2(400, 24), 1);

        var controls = MakeLayout("Controls_Layout", main.transform, 1);
        // Centred at (150, 200) and 160 × 80 in size, so the pad covers x from 70 to 230 and y
        // from 160 to 240.
        var pad = Widget("TouchPad", controls.transform, material, atlas, "Button", new Vector2(150, 200), new Vector2(160, 80), 0);
        // Widget has already put the GUIBase_Widget on this object, which the pad's Awake looks
        // up.
        var padBehaviour = pad.gameObject.AddComponent<GuiTestTouchWidget>();
        padBehaviour.Atlas = atlas;
        var spinner = Widget("Spinner", controls.transform, material, atlas, "Arrow", new Vector2(360, 200), new Vector2(64, 64), 1);
        var spin = spinner.gameObject.AddComponent<GuiAnimation>();
        spin.clip = Resources.Load<AnimationClip>(CLIP_SPIN);

        var overlayPivot = MakePivot("PivotOverlay", platformGo.transform, Resources.Load<AnimationClip>(CLIP_OVERLAY_IN));
        var overlay = MakeLayout("Overlay_Layout", overlayPivot.transform, 2);
        // The overlay has two entrance clips, this one on the layout and another on its pivot,
        // while the main pivot has none.
        overlay.m_InAnimation = Resources.Load<AnimationClip>(CLIP_SLIDE_IN);
        var pulse = Widget("Pulse", overlay.transform, material, atlas, "Dot", new Vector2(420, 70), new Vector2(40, 40), 0);
        var pulseAnim = pulse.gameObject.AddComponent<GuiAnimation>();
        pulseAnim.clip = Resources.Load<AnimationClip>(CLIP_PULSE);
        Widget("Marker", overlay.transform, material, atlas, "White", new Vector2(60, 70), new Vector2(24, 24), 0).m_Color = new Color(0.3f, 0.8f, 1f);

        var driver = managerGo.AddComponent<GuiTestSceneDriver>();
        driver.Platform = platform;
        driver.Pivots = [main, overlayPivot];
        // Only these two animations are started by the driver. A new looping widget must be added
        // here as well as given its clip.
        driver.Animated = [spin, pulseAnim];
        manager.m_FadeOnStart = true;
        return platform;
    }

    /// <summary>A camera that clears the screen and draws everything but the GUI layer, with turning cubes in fog.</summary>
    private static void BuildBackdrop(int guiLayerMask)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 4f;
        RenderSettings.fogEndDistance = 30f;
        RenderSettings.fogColor = new Color(0.08f, 0.09f, 0.12f);
        var camGo = new GameObject("Scene Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Equal to the fog colour, so distant objects fade into the background and not into a
        // visible tint.
        cam.backgroundColor = new Color(0.08f, 0.09f, 0.12f);
        // The inverted mask draws each layer except the GUI one, so the widgets do not appear a
        // second time in the 3D view.
        cam.cullingMask = ~guiLayerMask;
        // Cameras draw in rising order of depth, so a negative one puts the backdrop early,
        // underneath the GUI.
        cam.depth = -1f;
        camGo.transform.position = new Vector3(0f, 1.5f, -6f);
        camGo.transform.LookAt(new Vector3(0f, 0f, 4f));
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = QuaternionUtil.Euler(50f, -30f, 0f);
        for (var i = 0; i < 3; i++)
        {
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.name = "BackdropCube" + i;
            // Gives (-3, 4), (0, 7) and (3, 10) in x and z. Each cube is further from the camera
            // at z of -6, so the fog visibly thickens from one to the next.
            cube.transform.position = new Vector3((i - 1) * 3f, 0f, 4f + i * 3f);
            cube.GetComponent<MeshRenderer>()!.material!.color = new Color(0.8f, 0.3f + 0.25f * i, 0.2f);
            cube.AddComponent<GuiTestTurner>();
        }
    }

    /// <summary>
    /// The GuiAnimation goes on before the pivot, so it is already there when the pivot component
    /// is added; MakeLayout keeps the same order. A null clip means no entrance animation.
    /// </summary>
    private static GUIBase_Pivot MakePivot(string name, Transform parent, AnimationClip? inClip)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<GuiAnimation>();
        var p = go.AddComponent<GUIBase_Pivot>();
        p.m_InAnimation = inClip;
        return p;
    }

    private static GUIBase_Layout MakeLayout(string name, Transform parent, int layer)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<GuiAnimation>();
        var l = go.AddComponent<GUIBase_Layout>();
        l.m_LayoutLayer = layer;
        return l;
    }

    /// <summary>
    /// The centre is relative to the parent. Layouts and pivots are created without an offset, so
    /// it reads directly as platform units. With no atlas the widget is still made, only without a
    /// sprite applied.
    /// </summary>
    private static GUIBase_Widget Widget(string name, Transform parent, GuiMaterial? material, GuiAtlas? atlas, string sprite,
        Vector2 centre, Vector2 size, int layer)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(centre.X, centre.Y, 0f);
        var w = go.AddComponent<GUIBase_Widget>();
        w.m_Material = material;
        w.m_Width = size.X;
        w.m_Height = size.Y;
        w.m_GuiWidgetLayer = layer;
        atlas?.Apply(w, sprite);
        return w;
    }
}

/// <summary>Shows the test scene's pivots once their layouts are initialised, starts the loops and fades in from black.</summary>
public sealed class GuiTestSceneDriver : Behaviour
{
    public GUIBase_Platform? Platform;
    public GUIBase_Pivot[] Pivots = [];
    public GuiAnimation[] Animated = [];

    /// <summary>
    /// Runs as a coroutine so it can let a frame pass. Without a manager it ends there, and nothing
    /// is shown or faded in.
    /// </summary>
    private IEnumerator Start()
    {
        // Layouts collect their widgets in the manager's first late step; showing them before would show nothing.
        yield return null;
        var mgr = ZKGuiManager.Instance;
        if (mgr is null) yield break;
        foreach (var p in Pivots) mgr.ShowPivot(p, true);
        // The widget comes from the animation's own object, so each entry in Animated should sit
        // beside a GUIBase_Widget. The -1 asks for endless looping.
        foreach (var a in Animated) Platform?.PlayAnim(a, a.GetComponent<GUIBase_Widget>(), null, -1);
        mgr.FadeIn(1f);
    }
}

/// <summary>Turns its object about the vertical axis on game time.</summary>
public sealed class GuiTestTurner : Behaviour
{
    public float DegreesPerSecond = 40f;

    /// <summary>
    /// Scaled by the frame time, so the speed does not depend on the frame rate: 40 degrees a
    /// second is one turn in 9 seconds.
    /// </summary>
    private void Update() => transform.Rotate(0f, DegreesPerSecond * Time.deltaTime, 0f);
}

/// <summary>A pad that takes the touch that begins on it, keeps the finger until it lifts and shows when it is held.</summary>
public sealed class GuiTestTouchWidget : GUIBase_Callback
{
    public GuiAtlas? Atlas;
    /// <summary>
    /// A touch that begins on the pad is counted here, and its end in one of the two counters
    /// below, depending on whether the finger lifted on the pad or outside it.
    /// </summary>
    public int Presses;
    public int Releases;
    public int ReleasesOutside;

    private GUIBase_Widget? m_Widget;

    public bool Held { get; private set; }

    private void Awake()
    {
        m_Widget = GetComponent<GUIBase_Widget>();
        // The flags name the events this pad wants. A new case in Callback also needs its flag
        // here.
        m_Widget?.RegisterCallback(this, (int)(E_CallbackType.E_CT_INIT | E_CallbackType.E_CT_ON_TOUCH_BEGIN
            | E_CallbackType.E_CT_ON_TOUCH_END | E_CallbackType.E_CT_ON_TOUCH_END_OUTSIDE));
    }

    /// <summary>
    /// Returns true for the four registered events and false for others, which leave counters and
    /// state untouched.
    /// </summary>
    public override bool Callback(E_CallbackType type)
    {
        switch (type)
        {
            case E_CallbackType.E_CT_INIT:
                return true;
            case E_CallbackType.E_CT_ON_TOUCH_BEGIN:
                Presses++;
                SetHeld(true);
                return true;
            case E_CallbackType.E_CT_ON_TOUCH_END:
                Releases++;
                SetHeld(false);
                return true;
            // A finger that slid off still ends the hold here; without this case the pad would
            // stay tinted and Held would stay true.
            case E_CallbackType.E_CT_ON_TOUCH_END_OUTSIDE:
                ReleasesOutside++;
                SetHeld(false);
                return true;
        }
        return false;
    }

    /// <summary>
    /// Held is updated even when there is no widget to tint. White brings back the sprite's own
    /// colours after the reddish tint.
    /// </summary>
    private void SetHeld(bool held)
    {
        Held = held;
        if (m_Widget is not null) m_Widget.m_Color = held ? new Color(1f, 0.6f, 0.6f) : new Color(1f, 1f, 1f);
    }
}

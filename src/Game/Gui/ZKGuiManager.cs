/*
 * Connects widgets, layouts and platforms to the renderers that draw them. Widgets with the same
 * material, layout and queue share a renderer from RegisterWidget; platforms are scaled to the
 * screen on registration and again when its size changes. ShowLayout and ShowWidget only queue
 * requests. LateUpdate then works in a fixed order: language switch, fade, queued visibility,
 * layout updates, and last the switching on or off of renderer objects, which depends on what the
 * earlier steps left visible. The fade quad has a renderer of its own outside m_GUIRenderers, so
 * code that walks that dictionary must treat it separately.
 */
using System.Collections;
using System.Numerics;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Gui;

/// <summary>
/// Root of the scene's GUI: the UI camera, the batch renderers, the layout list, platform fitting, deferred show and
/// hide, the screen fade and GUI sounds. Its late step runs after every other late step, so requests made earlier in
/// the frame are drawn this frame.
/// </summary>
[ExecutionOrder(1000)]
public sealed class ZKGuiManager : Behaviour
{
    public enum E_Fading { None = 0, IntoTransparent = 1, OutToBlack = 2, Black = 3 }

    /// <summary>
    /// A show or hide request waiting for LateUpdate. m_Recursive counts only for widgets; layouts
    /// are switched recursively whatever it says.
    /// </summary>
    public struct S_ObjectToChangeVisibility
    {
        public GameObject m_GObj;
        public bool m_Visible;
        public bool m_Recursive;

        public S_ObjectToChangeVisibility(GameObject gObj, bool visible, bool recursive)
        {
            m_GObj = gObj;
            m_Visible = visible;
            m_Recursive = recursive;
        }
    }

    public const string FADE_MATERIAL = "Gui/FadeMaterial";
    public const string FADE_TEXTURE = "Gui/Fade";

    /// <summary>
    /// A bit mask, not a layer index: the camera uses it as its culling mask, and LowestUiLayer
    /// derives the index for game objects.
    /// </summary>
    public int UILayer;
    public int DrawDepth = 10;
    public float m_FadeDepth = 10f;
    public bool m_FadeOnStart;
    /// <summary>
    /// Used by the FadeIn and FadeOut overloads without arguments, in seconds of real time.
    /// </summary>
    public float m_FadeDuration = 1f;

    // the scene's manager and the touch switch, new with every run
    private sealed class PerRun
    {
        public ZKGuiManager? Instance;
        public bool ControlEnabled = true;
    }

    /// <summary>The scene's manager; none once it is destroyed or the engine was booted again.</summary>
    public static ZKGuiManager? Instance
    {
        get => RunState.Share<PerRun>().Instance is { } m && m ? m : null;
        set => RunState.Share<PerRun>().Instance = value;
    }

    /// <summary>Global switch of GUI touch input; true at the start of every run.</summary>
    public static bool ControlEnabled
    {
        get => RunState.Share<PerRun>().ControlEnabled;
        set => RunState.Share<PerRun>().ControlEnabled = value;
    }

    public static int DEF_ALLOC_SIZE = 16;
    /// <summary>
    /// At or below this alpha the fade quad is hidden instead of being drawn almost invisibly.
    /// </summary>
    public static float ALPHA_LIMIT_TO_HIDE_FADE_SPRITE = 0.01f;

    internal readonly Dictionary<GUIBase_Layout, GUIBase_Platform> m_LayoutPlatformMapping = new();
    internal readonly Dictionary<GUIBase_Pivot, GUIBase_Platform> m_PivotPlatformMapping = new();
    /// <summary>
    /// Only the first m_LastLayoutIdx slots are in use. A slot may hold a destroyed layout until
    /// LateUpdate compacts the array, so readers must test each entry.
    /// </summary>
    internal GUIBase_Layout?[] m_Layouts = new GUIBase_Layout?[16];
    /// <summary>
    /// The number of used slots, which is also the index of the next free one.
    /// </summary>
    internal int m_LastLayoutIdx;
    internal GuiCamera? m_UiCamera;
    internal GameObject? m_UiCameraHolder;
    internal GuiAudioSource? m_Audio;
    internal GuiMaterial? m_FadeMaterial;
    internal ZKGuiRenderer? m_FadeGuiRenderer;
    internal ZKGuiSprite? m_FadeSprite;
    /// <summary>
    /// The moment on the real-time clock at which the fade ends, not a duration; the duration is
    /// m_TotalFadeTime.
    /// </summary>
    internal float m_TimeToFade;
    internal float m_TotalFadeTime;
    internal float m_CurrentFade;
    /// <summary>
    /// The alpha at which the running fade began; FadeStep interpolates from here, not from the
    /// previous frame's value.
    /// </summary>
    internal float m_FromFade;
    internal float m_TargetFade;
    internal bool m_FadeInProgress;
    /// <summary>
    /// Filed under CalcRendererKey; an entry lives as long as its renderer has widgets.
    /// </summary>
    internal readonly Dictionary<ulong, ZKGuiRenderer> m_GUIRenderers = new(32);
    internal readonly List<S_ObjectToChangeVisibility> m_ObjectsToChangeVisibility = new(16);
    internal readonly List<GUIBase_Platform> m_Platforms = new(4);
    private Action<int, int>? m_OnScreenSizeChanged;
    /// <summary>
    /// The screen size last fitted to, which lets RefitToScreen ignore calls without a real change.
    /// </summary>
    private int m_FitWidth, m_FitHeight;
    private SystemLanguage m_Language;

    public float CurrentFade => m_CurrentFade;
    public ZKGuiSprite? FadeSprite => m_FadeSprite;
    public GuiCamera? UiCamera => m_UiCamera;
    public int RendererCount => m_GUIRenderers.Count;
    public int LayoutCount => m_LastLayoutIdx;

    private void Awake()
    {
        var current = Instance;
        // A second manager removes itself before it creates a camera or subscribes to anything.
        if (current is not null && !ReferenceEquals(current, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;

        m_UiCameraHolder = new GameObject("UI Camera");
        m_UiCamera = m_UiCameraHolder.AddComponent<GuiCamera>();
        m_UiCamera.clearFlags = GuiCameraClear.Depth;
        m_UiCamera.nearClipPlane = 0.3f;
        m_UiCamera.farClipPlane = 200f;
        m_UiCamera.depth = DrawDepth;
        m_UiCamera.rect = new Rect(0f, 0f, 1f, 1f);
        m_UiCamera.orthographic = true;
        // Half the screen height, the same rule RefitToScreen applies: 540 for a height of 1080.
        m_UiCamera.orthographicSize = GuiDevice.ScreenHeight * 0.5f;
        m_UiCamera.cullingMask = UILayer;
        m_UiCameraHolder.transform.position = new Vector3(0f, 0f, -100f);

        m_Audio = GetComponent<GuiAudioSource>() ?? gameObject.AddComponent<GuiAudioSource>();
        m_Audio.spatialBlend = 0f;

        PrepareFadeSprite();

        m_FitWidth = GuiDevice.ScreenWidth;
        m_FitHeight = GuiDevice.ScreenHeight;
        // Kept in a field so that OnDestroy can unsubscribe; it stays null in a rejected
        // duplicate, which never subscribed.
        m_OnScreenSizeChanged = OnScreenSizeChanged;
        Screen.sizeChanged += m_OnScreenSizeChanged;

        // Labels take the language's fonts when they start; only a later switch needs telling.
        m_Language = TextDatabase.instance.databaseLangugae;
    }

    private void OnDestroy()
    {
        if (m_OnScreenSizeChanged is not null) Screen.sizeChanged -= m_OnScreenSizeChanged;
        m_OnScreenSizeChanged = null;
        m_Platforms.Clear();
        m_ObjectsToChangeVisibility.Clear();
        m_GUIRenderers.Clear();
        m_LayoutPlatformMapping.Clear();
        m_PivotPlatformMapping.Clear();
        m_Layouts = Array.Empty<GUIBase_Layout?>();
        m_LastLayoutIdx = 0;
        m_FadeGuiRenderer?.SetMaterial(null);
        m_Audio = null;
        m_FadeMaterial = null;
        m_FadeGuiRenderer = null;
        m_FadeSprite = null;
        // Also reached by a rejected duplicate, so the slot is emptied only if it holds this
        // manager. It is read directly because the Instance property gives null for a destroyed
        // object.
        var run = RunState.Share<PerRun>();
        if (ReferenceEquals(run.Instance, this)) run.Instance = null;
    }

    /// <summary>
    /// Turns the mask into a layer index: 32 has its lowest set bit at position 5. An empty mask is
    /// handled apart, as its trailing zero count would be 32, not a layer.
    /// </summary>
    private int LowestUiLayer => UILayer == 0 ? 0 : BitOperations.TrailingZeroCount((uint)UILayer);

    /// <summary>
    /// If material or texture is missing, no fade quad exists. Fades then still run their numbers
    /// and states, as the other fade methods test for null.
    /// </summary>
    public void PrepareFadeSprite()
    {
        var source = GuiAssets.LoadMaterial(FADE_MATERIAL);
        if (source is null)
        {
            Debug.LogError("V Resourcech chybi material 'FadeMaterial'");
            return;
        }
        m_FadeMaterial = source;
        var tex = GuiAssets.LoadTexture(FADE_TEXTURE);
        if (tex is not null) m_FadeMaterial.mainTexture = tex;
        // The material may bring its own texture, so a failed load above matters only if it has
        // none.
        if (m_FadeMaterial.mainTexture is null)
        {
            Debug.LogError("V Resourcech chybi texture 'Gui/Fade'");
            return;
        }
        var go = new GameObject("ZK Gui Renderer - PrepareFadeSprite");
        var r = go.AddComponent<ZKGuiRenderer>();
        r.plane = ZKGuiRenderer.SPRITE_PLANE.XY;
        r.UILayer = UILayer;
        r.ZeroLocation = ZKGuiRenderer.ZeroLocationEnum.UpperLeft;
        go.layer = LowestUiLayer;
        r.SetMaterial(m_FadeMaterial);
        m_FadeGuiRenderer = r;
        m_FadeSprite = r.AddElement(Vector2.Zero, GuiDevice.ScreenWidth, GuiDevice.ScreenHeight, 0f, m_FadeDepth, 0, 0, 1, 1);
        // Sets quad and fade values together: fully opaque at the start, or transparent and
        // hidden.
        SetFadeOut(m_FadeOnStart ? 1f : 0f);
    }

    // ---- renderers ----

    public ZKGuiRenderer? RegisterWidget(GUIBase_Widget widget, GuiMaterial? material, int renderQueueIdx)
    {
        if (material is null) return null;
        // Built from the material passed in, not from the renderer's copy below, so a widget must
        // come with the source material to find its shared renderer again.
        var key = CalcRendererKey(renderQueueIdx, widget.GetLayoutUniqueId(), material);
        if (!m_GUIRenderers.TryGetValue(key, out var renderer))
        {
            var go = new GameObject("ZK Gui Rend-" + material.GetInstanceID() + "-" + renderQueueIdx + "-" + widget.gameObject.name);
            renderer = go.AddComponent<ZKGuiRenderer>();
            renderer.plane = ZKGuiRenderer.SPRITE_PLANE.XY;
            renderer.UILayer = UILayer;
            renderer.ZeroLocation = ZKGuiRenderer.ZeroLocationEnum.UpperLeft;
            go.layer = LowestUiLayer;
            // A copy carries the queue index, so the same material can be drawn at several queue
            // positions without the renderers changing each other's order.
            renderer.SetMaterial(new GuiMaterial(material) { renderQueue = renderQueueIdx });
            m_GUIRenderers[key] = renderer;
        }
        // A widget already attached to this renderer is not registered a second time.
        if (!ReferenceEquals(renderer, widget.GetGuiRenderer())) renderer.RegisterWidget(widget);
        return renderer;
    }

    public bool UnRegisterWidget(GUIBase_Widget widget, ZKGuiRenderer? renderer)
    {
        if (renderer is null) return false;
        // Zero is taken to mean that the last widget has left, so the renderer is removed and its
        // object destroyed.
        if (renderer.UnRegisterWidget(widget) == 0)
        {
            // Searched by value since the key is not at hand. A renderer is filed under one key,
            // so the scan stops at the hit.
            foreach (var pair in m_GUIRenderers)
            {
                if (!ReferenceEquals(pair.Value, renderer)) continue;
                m_GUIRenderers.Remove(pair.Key);
                break;
            }
            Destroy(renderer.gameObject);
        }
        return true;
    }

    /// <summary>
    /// Instance id from bit 32, layout id from bit 16, queue index at the bottom: 1, 2 and 3 give
    /// 4294967296 + 131072 + 3 = 4295098371. The parts are added, so they stay apart only while
    /// layout id and queue index lie within 0 to 65535.
    /// </summary>
    public static ulong CalcRendererKey(int queueIdx, int layoutId, GuiMaterial material) =>
        unchecked((ulong)((long)material.GetInstanceID() * (1L << 32) + (long)layoutId * (1L << 16) + queueIdx));

    // ---- layouts and platforms ----

    public void RegisterLayout(GUIBase_Layout layout)
    {
        // Grows by a fixed step, 16 to 32 at first. Duplicates are not looked for, so a layout
        // must register once or it would be updated twice a frame.
        if (m_LastLayoutIdx >= m_Layouts.Length) Array.Resize(ref m_Layouts, m_Layouts.Length + DEF_ALLOC_SIZE);
        m_Layouts[m_LastLayoutIdx++] = layout;
    }

    /// <summary>
    /// Fills each hole with the last used entry, so the order of layouts is not kept. The inner
    /// loop repeats because the moved entry may be empty too: from A, empty, C, empty the result is
    /// A, C with a count of 2.
    /// </summary>
    public void DefragmentLayouts()
    {
        for (var i = 0; i < m_LastLayoutIdx; i++)
        {
            while (i < m_LastLayoutIdx && !m_Layouts[i])
            {
                m_Layouts[i] = m_Layouts[m_LastLayoutIdx - 1];
                m_Layouts[m_LastLayoutIdx - 1] = null;
                m_LastLayoutIdx--;
            }
        }
    }

    public void RegisterPlatform(GUIBase_Platform platform)
    {
        if (!m_Platforms.Contains(platform)) m_Platforms.Add(platform);
        // Comes first because the layouts below need the resulting scales.
        FitPlatform(platform, GuiDevice.ScreenWidth, GuiDevice.ScreenHeight, out var sx, out var sy);
        // The mapping is taken at this moment; a layout placed under the platform later is unknown
        // to GetPlatform and to refits until the platform registers again.
        foreach (var layout in platform.gameObject.GetComponentsInChildren<GUIBase_Layout>(false))
        {
            m_LayoutPlatformMapping[layout] = platform;
            layout.SetPlatformSize(platform.m_Width, platform.m_Height, sx, sy);
        }
        foreach (var pivot in platform.gameObject.GetComponentsInChildren<GUIBase_Pivot>(false))
            m_PivotPlatformMapping[pivot] = platform;
    }

    /// <summary>The screen scales of a platform by the aspect rules, placing and scaling its transform.</summary>
    public static void FitPlatform(GUIBase_Platform platform, int screenWidth, int screenHeight, out float scaleX, out float scaleY)
    {
        ComputeFit(platform.m_Width, platform.m_Height, screenWidth, screenHeight, out scaleX, out scaleY, out var offsetX);
        var tr = platform.transform;
        // The x before the first fit is where a refit that no longer narrows puts the platform back.
        platform.m_UnfittedX ??= tr.localPosition.X;
        var x = offsetX ?? platform.m_UnfittedX.Value;
        if (x != tr.localPosition.X) tr.localPosition = new Vector3(x, tr.localPosition.Y, tr.localPosition.Z);
        tr.localScale = new Vector3(scaleX, scaleY, 1f);
    }

    /// <summary>Up to 1.45 uniform by width; above it independent scales; from 1.99 the width narrowed to 1.2 × the height scale and centred.</summary>
    public static void ComputeFit(int designWidth, int designHeight, int screenWidth, int screenHeight, out float scaleX, out float scaleY, out float? offsetX)
    {
        var aspect = (float)screenWidth / screenHeight;
        scaleX = (float)screenWidth / designWidth;
        offsetX = null;
        // Both axes follow the width: a design of 800 by 600 on 1000 by 800 is scaled by 1.25 and
        // covers 750 of the 800 in height.
        if (aspect <= 1.45f)
        {
            scaleY = scaleX;
            return;
        }
        // Each axis fills the screen by itself: 800 by 600 on 1920 by 1080 gives 2.4 across and
        // 1.8 down.
        scaleY = (float)screenHeight / designHeight;
        if (aspect >= 1.99f)
        {
            // For 800 by 600 on 2400 by 1200 the height scale is 2, so the width scale drops from
            // 3 to 2.4. The design then covers 1920, and the offset of 240 is half of the 480 left
            // over.
            var narrowed = scaleY * 1.2f;
            offsetX = (scaleX - narrowed) * designWidth * 0.5f;
            scaleX = narrowed;
        }
    }

    /// <summary>
    /// The arguments are not used; RefitToScreen reads the size from GuiDevice.
    /// </summary>
    private void OnScreenSizeChanged(int width, int height) => RefitToScreen();

    /// <summary>
    /// Fits the UI camera, every registered platform, its layouts, the batch renderers and the fade quad to the screen's
    /// size again; every widget re-places its quads at its next update. Nothing happens when the size is the fitted one.
    /// </summary>
    public void RefitToScreen()
    {
        var w = GuiDevice.ScreenWidth;
        var h = GuiDevice.ScreenHeight;
        // A size of zero would produce zero scales, so the last fit is kept until a real size
        // arrives.
        if (w <= 0 || h <= 0 || (w == m_FitWidth && h == m_FitHeight)) return;
        m_FitWidth = w;
        m_FitHeight = h;
        if (m_UiCamera is not null) m_UiCamera.orthographicSize = h * 0.5f;

        // Runs backwards so that removing a destroyed platform does not shift one still to be
        // visited.
        for (var i = m_Platforms.Count - 1; i >= 0; i--)
        {
            var platform = m_Platforms[i];
            if (!platform) { m_Platforms.RemoveAt(i); continue; }
            FitPlatform(platform, w, h, out var sx, out var sy);
            foreach (var pair in m_LayoutPlatformMapping)
                if (ReferenceEquals(pair.Value, platform) && pair.Key) pair.Key.SetPlatformSize(platform.m_Width, platform.m_Height, sx, sy);
        }

        foreach (var pair in m_GUIRenderers)
            if (pair.Value) pair.Value.UpdateUISize();
        for (var i = 0; i < m_LastLayoutIdx; i++)
        {
            var l = m_Layouts[i];
            if (!l) continue;
            var widgets = l!.m_Widgets;
            for (var k = 0; k < widgets.Length; k++)
                if (widgets[k]) widgets[k].SetModify();
        }

        var fade = m_FadeSprite;
        var fr = m_FadeGuiRenderer;
        if (fade is not null && fr is not null && fr)
        {
            // Read before the quad is resized and restored afterwards, so a refit can't bring a
            // hidden fade back on screen.
            var hidden = fade.hidden;
            fr.UpdateUISize();
            fr.UpdateSpritePosSize(fade, w * 0.5f, h * 0.5f, w, h, 0f, fade.depth);
            if (hidden) fr.HideSprite(fade);
        }
    }

    public GUIBase_Platform? FindPlatform(string name) => GameObject.Find(name)?.GetComponent<GUIBase_Platform>();

    public GUIBase_Platform? GetPlatform(GUIBase_Layout layout) => m_LayoutPlatformMapping.TryGetValue(layout, out var p) ? p : null;

    public GUIBase_Platform? GetPlatform(GUIBase_Pivot pivot) => m_PivotPlatformMapping.TryGetValue(pivot, out var p) ? p : null;

    /// <summary>
    /// Looks only among registered layouts and returns the first with that exact name, unlike
    /// FindPlatform and GetPivot, which search the scene.
    /// </summary>
    public GUIBase_Layout? GetLayout(string name)
    {
        for (var i = 0; i < m_LastLayoutIdx; i++)
        {
            var l = m_Layouts[i];
            if (l && string.Equals(l!.gameObject.name, name, StringComparison.Ordinal)) return l;
        }
        return null;
    }

    public GUIBase_Pivot? GetPivot(string name)
    {
        var go = GameObject.Find(name);
        if (go is null)
        {
            Debug.LogError("Can't find PIVOT '" + name + "'");
            return null;
        }
        var pivot = go.GetComponent<GUIBase_Pivot>();
        if (pivot is null) Debug.LogError("Can't find PIVOT '" + name + "'. There is object with that name in the scene, but it is not GUIBase_Pivot.");
        return pivot;
    }

    // ---- visibility ----

    public void ShowLayout(GUIBase_Layout? layout, bool show)
    {
        if (layout is null) return;
        // Takes effect in LateUpdate. Requests are applied in the order of the calls, so for the
        // same object the last one wins.
        m_ObjectsToChangeVisibility.Add(new S_ObjectToChangeVisibility(layout.gameObject, show, true));
    }

    /// <summary>
    /// An unknown name yields a null layout, and the request is dropped without a message.
    /// </summary>
    public void ShowLayout(string name, bool show) => ShowLayout(GetLayout(name), show);

    public void ShowWidget(GUIBase_Widget widget, bool show, bool recursive) =>
        m_ObjectsToChangeVisibility.Add(new S_ObjectToChangeVisibility(widget.gameObject, show, recursive));

    /// <summary>
    /// Passed straight to the pivot, not through this manager's queue.
    /// </summary>
    public void ShowPivot(GUIBase_Pivot? pivot, bool show) => pivot?.Show(show);

    public void HideAllLayouts()
    {
        for (var i = 0; i < m_LastLayoutIdx; i++) ShowLayout(m_Layouts[i], false);
    }

    // ---- fading ----

    public void FadeIn() => FadeIn(m_FadeDuration, 0f);
    public void FadeIn(float duration) => FadeIn(duration, 0f);

    /// <summary>
    /// The fade proper begins at the end of the frame through StartFade, whereas FadeOut begins at
    /// once. A fade started in between is replaced when the coroutine resumes.
    /// </summary>
    public void FadeIn(float duration, float to)
    {
        // Fading in follows a load or a cut: the moment to drop what the previous screen left behind.
        Game.Core.Game.TryToCleanSomeMemory();
        m_TargetFade = to;
        StartCoroutine(StartFade(duration, to));
    }

    public void FadeOut() => FadeOut(m_FadeDuration, 1f);
    public void FadeOut(float duration) => FadeOut(duration, 1f);

    public void FadeOut(float duration, float to)
    {
        m_TargetFade = to;
        StartFadeEx(duration, to);
    }

    /// <summary>
    /// Starts from the present alpha, so interrupting a running fade causes no jump. The quad may
    /// have been hidden by an earlier fade and is shown again here.
    /// </summary>
    public void StartFadeEx(float time, float targetAlpha)
    {
        m_FadeInProgress = true;
        m_TimeToFade = Time.realtimeSinceStartup + time;
        m_TotalFadeTime = time;
        m_FromFade = m_CurrentFade;
        m_TargetFade = targetAlpha;
        if (m_FadeSprite is not null) m_FadeGuiRenderer?.ShowSprite(m_FadeSprite);
    }

    public IEnumerator StartFade(float time, float targetAlpha)
    {
        // The end time is computed from the real-time clock after this wait, so a long frame, such
        // as one that loads, does not use up the fade's duration.
        yield return new WaitForEndOfFrame();
        StartFadeEx(time, targetAlpha);
    }

    public void SetFadeOut(float alpha)
    {
        // With start and target equal, a fade still in progress keeps producing this alpha until
        // its time is up.
        m_CurrentFade = m_FromFade = m_TargetFade = alpha;
        var s = m_FadeSprite;
        if (s is null || m_FadeGuiRenderer is null) return;
        s.SetAlpha(alpha);
        if (alpha <= ALPHA_LIMIT_TO_HIDE_FADE_SPRITE) m_FadeGuiRenderer.HideSprite(s);
        else m_FadeGuiRenderer.ShowSprite(s);
    }

    /// <summary>
    /// While a fade runs its direction decides: 0.3 on the way to 1 is OutToBlack. At rest only an
    /// alpha above 0.95 counts as Black.
    /// </summary>
    public E_Fading FadeState =>
        m_FadeInProgress
            ? (m_CurrentFade < m_TargetFade ? E_Fading.OutToBlack : E_Fading.IntoTransparent)
            : (m_CurrentFade > 0.95f ? E_Fading.Black : E_Fading.None);

    /// <summary>
    /// Not clamped: it turns negative once the end time has passed.
    /// </summary>
    public float FadeRemainingTime => m_TimeToFade - Time.realtimeSinceStartup;

    private void FadeStep()
    {
        if (!m_FadeInProgress) return;
        var now = Time.realtimeSinceStartup;
        // A fade of no duration jumps to its target rather than dividing by zero.
        var t = m_TotalFadeTime > 0f ? Math.Clamp((m_TotalFadeTime - (m_TimeToFade - now)) / m_TotalFadeTime, 0f, 1f) : 1f;
        // Two seconds in total with half a second left give t = 0.75, so a fade from 0 to 1 stands
        // at 0.75.
        m_CurrentFade = m_FromFade + (m_TargetFade - m_FromFade) * t;
        m_FadeSprite?.SetAlpha(m_CurrentFade);
        // The quad is hidden only at the end; during the fade it stays shown even at an alpha near
        // zero.
        if (now >= m_TimeToFade || m_TotalFadeTime <= 0f)
        {
            m_FadeInProgress = false;
            if (m_CurrentFade <= ALPHA_LIMIT_TO_HIDE_FADE_SPRITE && m_FadeSprite is not null) m_FadeGuiRenderer?.HideSprite(m_FadeSprite);
        }
    }

    /// <summary>Re-fonts every label, then every text area, of the loaded scenes for the new language.</summary>
    public static void OnLanguageChanged(string languageName)
    {
        foreach (var label in FindObjectsOfType<GUIBase_Label>(true)) label.OnLanguageChanged(languageName);
        foreach (var area in FindObjectsOfType<GUIBase_TextArea>(true)) area.OnLanguageChanged(languageName);
    }

    public void PlayOneShot(GuiSoundClip? clip) => m_Audio?.PlayOneShot(clip);

    // ---- late step ----

    private void LateUpdate()
    {
        // The language is polled here each frame, so whoever changes the database need not notify
        // the GUI.
        var language = TextDatabase.instance.databaseLangugae;
        if (language != m_Language)
        {
            m_Language = language;
            OnLanguageChanged(language.ToString());
        }

        FadeStep();

        // Entries appended while applying are applied in this same pass.
        var queue = m_ObjectsToChangeVisibility;
        // Indexed, with Count read on every turn, because ShowImmediate may queue more requests; a
        // foreach would throw once the list changed.
        for (var i = 0; i < queue.Count; i++)
        {
            var e = queue[i];
            // The object may have been destroyed since the request was made.
            if (e.m_GObj is null || !e.m_GObj) continue;
            var layout = e.m_GObj.GetComponent<GUIBase_Layout>();
            if (layout is not null)
            {
                // A layout takes precedence over a widget on the same object.
                layout.ShowImmediate(e.m_Visible, true);
                continue;
            }
            e.m_GObj.GetComponent<GUIBase_Widget>()?.ShowImmediate(e.m_Visible, e.m_Recursive);
        }
        queue.Clear();

        var anyEmpty = false;
        for (var i = 0; i < m_LastLayoutIdx; i++)
        {
            var l = m_Layouts[i];
            // Only noted here: compacting inside the loop would move the last layout into a slot
            // already passed, and it would miss this frame's update.
            if (!l) { anyEmpty = true; continue; }
            // Comes after the queue so that layouts shown in this frame are updated before they
            // are drawn.
            l!.GUIUpdate(l.GetParentFadeAlpha());
        }
        if (anyEmpty) DefragmentLayouts();

        foreach (var pair in m_GUIRenderers)
        {
            var r = pair.Value;
            if (!r) continue;
            // Asked last, when fading, visibility and layout updates have settled which quads are
            // active. SetActive is called only on a change.
            var want = r.IsAnySpriteActive();
            if (r.gameObject.activeSelf != want) r.gameObject.SetActive(want);
        }
    }

    /// <summary>Batches that would draw this frame: renderer objects that are active and hold a visible quad, the fade's included.</summary>
    public int CountDrawCalls()
    {
        var n = 0;
        foreach (var pair in m_GUIRenderers)
            if (pair.Value && pair.Value.gameObject.activeInHierarchy && pair.Value.IsAnySpriteActive()) n++;
        // Counted by itself because the fade renderer is not in m_GUIRenderers.
        if (m_FadeGuiRenderer is not null && m_FadeGuiRenderer.IsAnySpriteActive()) n++;
        return n;
    }
}

/*
 * Runs one panel of widgets. The first GUIUpdate only gathers and initialises the widgets; later
 * ones, while the layout is visible, read input and then update every widget with the combined
 * fade. The widget that accepts a press is remembered and receives the release as well, wherever
 * that happens, while m_FingerId holds the captured finger. Showing and hiding take effect at once
 * or go through a clip on the platform, whose finish callback LayoutAnimFinished completes the
 * change. Input is not read while such a clip is marked as playing.
 */
using static Rotmarch.Game.Gui.GUIBase_Widget;

namespace Rotmarch.Game.Gui;

/// <summary>One screen or panel: shown and hidden as a unit, draws its widgets and routes one finger at a time to them.</summary>
public sealed class GUIBase_Layout : Behaviour
{
    public enum E_FocusChangeDir { E_FCD_RIGHT = 0, E_FCD_LEFT = 1, E_FCD_UP = 2, E_FCD_DOWN = 3 }

    public delegate int FocusDelegate(int currentFocusId, E_FocusChangeDir dir);

    public delegate void LayoutTouchDelegate();

    public AnimationClip? m_InAnimation, m_OutAnimation;
    public GuiSoundClip? m_InSound, m_OutSound;
    public float m_FadeAlpha = 1f;
    public int m_LayoutLayer;

    internal ZKGuiManager? m_GuiManager;
    internal bool m_IsVisible;
    internal bool m_Initialized;
    /// <summary>
    /// -1 means no finger is captured. A mouse press leaves it at -1 and is tracked through
    /// m_TouchedWidget alone.
    /// </summary>
    internal int m_FingerId = -1;
    internal GUIBase_Widget[] m_Widgets = Array.Empty<GUIBase_Widget>();
    /// <summary>
    /// Stays null when no gathered widget wants touch begins, so that UpdateGUIInput can return at
    /// once. Sorted by widget layer, lowest first, which is also the order in which a press is
    /// offered.
    /// </summary>
    internal GUIBase_Widget[]? m_TouchSensitiveWidgets;
    internal GUIBase_Widget? m_TouchedWidget;
    internal GUIBase_Widget? m_MouseOverWidget;
    internal Vector2 m_LayoutScale = Vector2.One;
    internal Vector2 m_PlatformSize;
    internal GuiAnimation? m_Anim;
    internal bool m_IsPlayingAnimation;
    internal GUIBase_Pivot? m_ParentPivot;
    /// <summary>
    /// Widget layers run from 0 to MAX_LAYERS - 1. The initialising loops never match a widget with
    /// a layer outside that range, so it gets no renderer from them.
    /// </summary>
    public int MAX_LAYERS = 10;
    internal readonly int m_LayoutUniqueId = ms_LayoutUniqueIdCnt++;
    /// <summary>
    /// Counting from 1 keeps 0 free for GUIBase_Widget.GetLayoutUniqueId, which returns 0 when the
    /// widget has no layout.
    /// </summary>
    private static int ms_LayoutUniqueIdCnt = 1;
    internal LayoutTouchDelegate? m_LayoutTouchDelegate;
    internal bool m_EnableControls = true;

    /// <summary>
    /// Keeps the delegate made on first use, so that later shows and hides do not allocate another.
    /// </summary>
    private GUIBase_Platform.AnimFinishedDelegate? m_AnimFinished;

    private void Start()
    {
        m_GuiManager = ZKGuiManager.Instance;
        if (m_GuiManager is null)
        {
            Debug.LogError("GuiManager prefab is not present!");
            return;
        }
        m_GuiManager.RegisterLayout(this);
        m_Initialized = false;
        m_Anim = GetComponent<GuiAnimation>();
        if (m_Anim is null) Debug.Log("Missing Animation component.");
        m_IsPlayingAnimation = false;
        PrepareParent();
    }

    /// <summary>The content check: two buttons the layout shows at once must not overlap, or one hides the other and takes its touches.</summary>
    private void OnValidate() => CheckButtonsDontOverlap();

    /// <summary>
    /// Only buttons shown with the layout count: one hidden on show appears in place of another (a screen's state
    /// swaps them), and buttons of different layouts are never tapped together, since a layout routes its own touches.
    /// </summary>
    private void CheckButtonsDontOverlap()
    {
        var shown = new List<(string Name, Rect Area)>();
        foreach (var button in gameObject.GetComponentsInChildren<GUIBase_Button>(true))
        {
            var widget = button.GetComponent<GUIBase_Widget>();
            // Widgets hidden on show are left out here, so the pair loop below compares only
            // buttons that can appear together.
            if (widget is null || !widget.m_VisibleOnLayoutShow) continue;
            shown.Add((button.gameObject.name, widget.GetRectInScreenCoords()));
        }
        // Starting j after i visits each pair once and never compares a button with itself.
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i].Area, shown[j].Area);
                // The comparisons are strict, so buttons that merely share an edge pass: with x
                // ranges 0 to 100 and 100 to 200, the test 100 < 100 fails and nothing is
                // reported.
                if (a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height)
                    Debug.LogError("GUIBase_Layout: in layout '" + gameObject.name + "' the buttons '" + shown[i].Name + "' and '" + shown[j].Name + "' overlap");
            }
    }

    private void OnDestroy()
    {
        m_InAnimation = m_OutAnimation = null;
        m_InSound = m_OutSound = null;
    }

    public void PrepareParent()
    {
        var parent = transform.parent;
        if (parent is not null) m_ParentPivot = parent.gameObject.GetComponent<GUIBase_Pivot>();
    }

    /// <summary>
    /// Gathering is put off to the first call, so that widgets are initialised after the scene's
    /// start methods had a chance to run; nothing is drawn by that call. A layout hidden afterwards
    /// costs neither input nor widget updates.
    /// </summary>
    public void GUIUpdate(float parentAlpha)
    {
        if (!m_Initialized)
        {
            LateInit();
            return;
        }
        if (!m_IsVisible) return;
        UpdateGUIInput();
        // Fades multiply: a layout at 0.5 under a parent alpha of 0.5 hands 0.25 to its widgets,
        // which multiply in their own m_FadeAlpha.
        var alpha = m_FadeAlpha * parentAlpha;
        var widgets = m_Widgets;
        for (var i = 0; i < widgets.Length; i++) widgets[i].GUIUpdate(alpha);
    }

    public void LateInit()
    {
        m_Widgets = gameObject.GetComponentsInChildren<GUIBase_Widget>(false);
        var touch = new List<GUIBase_Widget>();
        // One pass per layer registers the widgets in ascending layer order; within a layer they
        // keep the order in which they were gathered.
        for (var layer = 0; layer < MAX_LAYERS; layer++)
        {
            for (var i = 0; i < m_Widgets.Length; i++)
            {
                var w = m_Widgets[i];
                if (w.m_GuiWidgetLayer != layer) continue;
                // Must come before the touch test: initialising runs the E_CT_INIT callback, and
                // touch flags that a behaviour registers there have to be set by then.
                w.Initialization(this, m_LayoutScale);
                if (w.IsTouchSensitive()) touch.Add(w);
            }
        }
        if (touch.Count > 0) m_TouchSensitiveWidgets = touch.ToArray();
        m_Initialized = true;
    }

    /// <summary>Widgets made after the layout gathered its own (a grown tile cache) join it and are drawn.</summary>
    public void AdoptWidgets(GameObject root)
    {
        if (!m_Initialized) return; // gathered with the rest on the first update
        var added = root.GetComponentsInChildren<GUIBase_Widget>(false);
        if (added.Length == 0) return;
        // as in a scene's start, labels set their widgets up before the widgets initialise
        foreach (var w in added) w.GetComponent<GUIBase_Label>()?.StartNow();
        for (var layer = 0; layer < MAX_LAYERS; layer++)
            foreach (var w in added)
                if (w.m_GuiWidgetLayer == layer) w.Initialization(this, m_LayoutScale);
        // A new array replaces the old one instead of changing it. A GUIUpdate loop already under
        // way holds the old reference and finishes over it, so the added widgets get their first
        // update in the next pass.
        var all = new GUIBase_Widget[m_Widgets.Length + added.Length];
        m_Widgets.CopyTo(all, 0);
        added.CopyTo(all, m_Widgets.Length);
        m_Widgets = all;
    }

    /// <summary>
    /// Handles at most one press or release per call. A captured finger is followed first, then a
    /// new touch is looked for, and the mouse is read only when there are no touches and no
    /// captured finger.
    /// </summary>
    public void UpdateGUIInput()
    {
        if (m_TouchSensitiveWidgets is null) return;
        var pivotOn = m_ParentPivot is null || m_ParentPivot.m_ControlsEnabled;
        // A layout can lose input through its own switch, its parent pivot, the global switch or
        // an overlay. A finger held at that moment is released here, or its widget would stay
        // pressed for as long as input is off.
        if (!(m_EnableControls && pivotOn && ZKGuiManager.ControlEnabled) || GuiOverlay.Holds)
        {
            if (m_FingerId != -1) ReleaseFinger();
            return;
        }
        // The capture is kept during a clip. If the finger is lifted meanwhile, it is missing from
        // the touch list afterwards and one of the cancel branches below lets it go.
        if (m_IsPlayingAnimation) return;
        var dev = GuiDevice.Current;
        var count = dev.TouchCount;
        if (count > 0)
        {
            // While a finger is captured, other touches are ignored, even ones that began in this
            // frame.
            if (m_FingerId != -1)
            {
                var found = false;
                for (var i = 0; i < count; i++)
                {
                    var t = dev.GetTouch(i);
                    if (t.fingerId != m_FingerId) continue;
                    found = true;
                    if (t.phase == GuiTouchPhase.Ended) ReleaseCaptured(t.position);
                    else if (t.phase == GuiTouchPhase.Canceled) ReleaseCancelled();
                    break;
                }
                if (!found) ReleaseCancelled();
                return;
            }
            for (var i = 0; i < count; i++)
            {
                var t = dev.GetTouch(i);
                // Only the first touch that begins in this frame is offered; the return below
                // leaves any others unread.
                if (t.phase != GuiTouchPhase.Began) continue;
                // Set before the event is handled, because HandleGuiInputEvent puts it back to -1
                // when no widget accepts the press.
                m_FingerId = t.fingerId;
                HandleGuiInputEvent(E_TouchPhase.E_TP_CLICK_BEGIN, t.position, false);
                return;
            }
            // Touches that are present but did not begin now still end the method, so the mouse is
            // not read alongside them.
            return;
        }
        // The captured finger vanished together with all other touches, so no end phase can arrive
        // for it any more.
        if (m_FingerId != -1)
        {
            ReleaseCancelled();
            return;
        }
        if (dev.MouseButtonDown(0)) HandleGuiInputEvent(E_TouchPhase.E_TP_CLICK_BEGIN, dev.MousePosition, true);
        else if (dev.MouseButtonUp(0)) HandleGuiInputEvent(E_TouchPhase.E_TP_CLICK_RELEASE, dev.MousePosition, true);
    }

    private void ReleaseCaptured(Vector2 position)
    {
        // Kept for the error message, since handling the release normally clears m_FingerId.
        var finger = m_FingerId;
        HandleGuiInputEvent(E_TouchPhase.E_TP_CLICK_RELEASE, position, false);
        if (m_FingerId != -1)
        {
            Debug.LogError("GUI error: fingerId still assigned after release: " + finger);
            m_FingerId = -1;
        }
    }

    /// <summary>
    /// A captured finger that was cancelled, or vanished without an end phase, lets go of its widget as a touch ending
    /// outside it (no click); without this the layout would keep the finger and ignore every later touch.
    /// </summary>
    private void ReleaseCancelled()
    {
        var w = m_TouchedWidget;
        // The false argument selects E_CT_ON_TOUCH_END_OUTSIDE, so the behaviour sees the press
        // end away from the widget.
        if (w is not null && w.IsVisible()) w.HandleTouchEvent(E_TouchPhase.E_TP_CLICK_RELEASE, false);
        m_TouchedWidget = null;
        m_FingerId = -1;
    }

    /// <summary>
    /// A begin goes to the touch-sensitive widgets in list order until one accepts it; a release
    /// goes only to the widget that accepted the begin.
    /// </summary>
    public void HandleGuiInputEvent(E_TouchPhase touchPhase, Vector2 eventPos, bool mouse)
    {
        var list = m_TouchSensitiveWidgets;
        if (list is null) return;
        // Input positions count up from the bottom of the screen, widget positions down from the
        // top. On a screen 480 high, an input Y of 100 becomes 380.
        var point = new Vector2(eventPos.X, GuiDevice.ScreenHeight - eventPos.Y);
        if (touchPhase == E_TouchPhase.E_TP_CLICK_RELEASE)
        {
            var w = m_TouchedWidget;
            // A widget hidden since the press gets no release callback, though the capture is
            // cleared all the same.
            if (w is not null && w.IsVisible()) w.HandleTouchEvent(E_TouchPhase.E_TP_CLICK_RELEASE, w.IsMouseOver(point));
            m_TouchedWidget = null;
            m_FingerId = -1;
            return;
        }
        if (touchPhase != E_TouchPhase.E_TP_CLICK_BEGIN) return;
        m_TouchedWidget = null;
        for (var i = 0; i < list.Length; i++)
        {
            var w = list[i];
            if (w is null || !w.IsVisible() || !w.IsMouseOver(point)) continue;
            // A callback that returns false refuses the press, and the search goes on with the
            // next widget under the point.
            if (!w.HandleTouchEvent(E_TouchPhase.E_TP_CLICK_BEGIN, true)) continue;
            m_TouchedWidget = w;
            m_MouseOverWidget = w;
            return;
        }
        // No widget took the press, so the finger is given up and the layout's own delegate hears
        // of a touch on free space. Further movement of this finger is not followed.
        m_FingerId = -1;
        if (m_IsVisible) m_LayoutTouchDelegate?.Invoke();
    }

    public void ReleaseFinger()
    {
        if (m_FingerId == -1) return;
        HandleGuiInputEvent(E_TouchPhase.E_TP_CLICK_RELEASE, new Vector2(GuiDevice.ScreenWidth * 0.5f, GuiDevice.ScreenHeight * 0.5f), false);
        m_FingerId = -1;
    }

    /// <summary>
    /// Does nothing unless the touch belongs to the captured finger, so callers may pass in touches
    /// of other fingers.
    /// </summary>
    public void ReleaseFinger(GuiTouch touch)
    {
        if (m_FingerId == -1 || touch.fingerId != m_FingerId) return;
        HandleGuiInputEvent(E_TouchPhase.E_TP_CLICK_RELEASE, touch.position, false);
        m_FingerId = -1;
    }

    public bool FingerIdInUse(int fingerId) => m_FingerId != -1 && m_FingerId == fingerId;

    public void EnableControls(bool on) => m_EnableControls = on;

    /// <summary>
    /// Showing marks the layout visible at once and lets the clip run on top. Hiding with an out
    /// clip leaves everything visible until LayoutAnimFinished, and only a hide without one
    /// completes in this call.
    /// </summary>
    public void ShowImmediate(bool showFlag, bool playAnimAndSound)
    {
        if (showFlag)
        {
            m_IsVisible = true;
            if (playAnimAndSound)
            {
                if (m_InAnimation is not null && m_Anim is not null)
                {
                    m_Anim.Stop();
                    m_Anim.clip = m_InAnimation;
                    PlayAnim(m_Anim, null, AnimFinished, GUIBase_Platform.E_SAI_INANIM);
                    m_IsPlayingAnimation = true;
                }
                if (m_InSound is not null) m_GuiManager?.PlayOneShot(m_InSound);
            }
            var widgets = m_Widgets;
            // A widget that is already visible stays so even if it is not meant to appear with the
            // layout, so showing a layout again does not undo widgets shown individually.
            for (var i = 0; i < widgets.Length; i++) widgets[i].ShowImmediate(widgets[i].m_VisibleOnLayoutShow || widgets[i].m_IsVisible, false);
            return;
        }
        if (playAnimAndSound && m_OutAnimation is not null && m_Anim is not null)
        {
            m_Anim.Stop();
            m_Anim.clip = m_OutAnimation;
            PlayAnim(m_Anim, null, AnimFinished, GUIBase_Platform.E_SAI_OUTANIM);
            m_IsPlayingAnimation = true;
            if (m_OutSound is not null) m_GuiManager?.PlayOneShot(m_OutSound);
            // Returning here keeps m_IsVisible true; otherwise GUIUpdate would stop and the out
            // clip would not be seen.
            return;
        }
        if (playAnimAndSound && m_OutSound is not null) m_GuiManager?.PlayOneShot(m_OutSound);
        m_IsVisible = false;
        // Has to precede the hiding of the widgets, because a release is delivered only to a
        // widget that is still visible.
        ReleaseFinger();
        var all = m_Widgets;
        for (var i = 0; i < all.Length; i++) all[i].ShowImmediate(false, false);
    }

    private GUIBase_Platform.AnimFinishedDelegate AnimFinished => m_AnimFinished ??= LayoutAnimFinished;

    /// <summary>
    /// Called by the platform when a clip has run past its end, with the index given to PlayAnim.
    /// Only the out index hides anything; both indices let input through again.
    /// </summary>
    public void LayoutAnimFinished(int idx)
    {
        if (idx == GUIBase_Platform.E_SAI_OUTANIM)
        {
            m_IsPlayingAnimation = false;
            m_IsVisible = false;
            for (var i = 0; i < m_Widgets.Length; i++) m_Widgets[i].Show(false, false);
        }
        else if (idx == GUIBase_Platform.E_SAI_INANIM)
        {
            m_IsPlayingAnimation = false;
        }
    }

    /// <summary>
    /// While a clip is marked as playing, neither ShowDone nor HideDone is true, so code waiting on
    /// either one also waits for the animation.
    /// </summary>
    public bool ShowDone => m_IsVisible && !m_IsPlayingAnimation;
    public bool HideDone => !m_IsVisible && !m_IsPlayingAnimation;
    public bool IsVisible() => m_IsVisible;
    public int GetUniqueId() => m_LayoutUniqueId;
    public bool IsInitialized => m_Initialized;
    public int CapturedFingerId => m_FingerId;

    /// <summary>
    /// Searches the gathered array, so nothing is found before the first update has run LateInit.
    /// Names are compared exactly, and the first of several equal names wins.
    /// </summary>
    public GUIBase_Widget? GetWidget(string name, bool reportError = true)
    {
        var widgets = m_Widgets;
        for (var i = 0; i < widgets.Length; i++)
            if (string.Equals(widgets[i].gameObject.name, name, StringComparison.Ordinal)) return widgets[i];
        if (reportError) Debug.LogError("Cant find '" + name + "' in layout '" + gameObject.name + "' ");
        return null;
    }

    public void ShowWidget(string name, bool visible) => GetWidget(name, false)?.Show(visible, false);

    /// <summary>
    /// Does nothing, and logs nothing, when the widget is not found or has no button; a call made
    /// before LateInit is therefore lost.
    /// </summary>
    public void RegisterButtonTouchDelegate(string name, GUIBase_Button.TouchDelegate? d)
    {
        var widget = GetWidget(name, false);
        if (widget != null && widget.TryGetComponent<GUIBase_Button>(out var button)) button!.RegisterTouchDelegate(d);
    }

    public void RegisterLayoutTouchDelegate(LayoutTouchDelegate? d) => m_LayoutTouchDelegate = d;

    /// <summary>Accepted and dropped: the layout has no focus navigation.</summary>
    public void RegisterFocusDelegate(FocusDelegate? d) { }

    public void SetPlatformSize(float width, float height, float scaleX, float scaleY)
    {
        m_PlatformSize = new Vector2(width, height);
        m_LayoutScale = new Vector2(scaleX, scaleY);
    }

    /// <summary>
    /// X is divided by the layout scale and Y is flipped against the platform height: with a scale
    /// of 2 and a height of 480, (100, 80) becomes (50, 400).
    /// </summary>
    public Vector2 ScreenPosToLayoutSpace(Vector2 pos) => new(pos.X / m_LayoutScale.X, m_PlatformSize.Y - pos.Y);
    public Vector2 ScreenDeltaToLayoutSpace(Vector2 delta) => new(delta.X / m_LayoutScale.X, delta.Y);
    public Vector2 LayoutSpacePosToScreen(Vector2 pos) => new(pos.X, m_PlatformSize.Y - pos.Y);
    public Vector2 LayoutSpaceDeltaToScreen(Vector2 delta) => delta;

    /// <summary>
    /// Goes through the platform that the manager finds for this layout. Without a manager or
    /// platform nothing plays, and the finish delegate is not called.
    /// </summary>
    public void PlayAnim(GuiAnimation? animation, GUIBase_Widget? widget, GUIBase_Platform.AnimFinishedDelegate? finishDelegate, int customIdx) =>
        m_GuiManager?.GetPlatform(this)?.PlayAnim(animation, widget, finishDelegate, customIdx);

    public void StopAnim(GuiAnimation? animation) => m_GuiManager?.GetPlatform(this)?.StopAnim(animation);

    public void PlayAnimClip(AnimationClip? clip)
    {
        if (m_Anim is null) return;
        m_Anim.clip = clip;
        // The index -1 tells the platform to report no finish, so this clip leaves
        // m_IsPlayingAnimation untouched and does not hold back input.
        PlayAnim(m_Anim, null, null, -1);
    }

    public void StopCurrentAnimClip() => StopAnim(m_Anim);

    public float GetParentFadeAlpha() => m_ParentPivot is null ? 1f : m_ParentPivot.m_FadeAlpha * m_ParentPivot.GetParentFadeAlpha();

    public float GetFadeAlpha(bool recursive) => m_FadeAlpha * GetParentFadeAlpha();
}

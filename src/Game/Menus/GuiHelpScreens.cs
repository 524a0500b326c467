/*
 * Holds three help pages that sit over a mission, each reached through its own static Instance.
 * GuiHelpMenu is set up by a call to Init and leaves through the HUD. The other two retry their
 * setup in LateUpdate until their layouts are ready, and their Show methods do nothing before
 * that. GuiNvidiaShieldHelp hands control back through a callback given to Show, while
 * GuiMogaPopup has a timed message and a help page that switches off general GUI control and feeds
 * touches to its own widgets.
 */
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Menus;

/// <summary>The first-time help over a mission; leaving it returns to the HUD.</summary>
public class GuiHelpMenu : Behaviour
{
    private static GuiHelpMenu? s_Instance;

    public static GuiHelpMenu? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    public GUIBase_Pivot? m_HelpPivot;
    public GUIBase_Layout? m_HelpLayout;

    /// <summary>
    /// Asks the layout itself, so the answer stays right when other code shows or hides it.
    /// </summary>
    public bool IsShown => m_HelpLayout is not null && m_HelpLayout.IsVisible();

    public bool IsInitialized => m_HelpLayout is not null;

    private void Awake()
    {
        // The first instance stays; a second one does not replace it while the first is alive.
        if (Instance is null) Instance = this;
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>
    /// If the pivot or layout is missing, m_HelpLayout stays null: IsInitialized is false, and Show
    /// and Hide only write to the log.
    /// </summary>
    public void Init()
    {
        m_HelpPivot = ZKGuiManager.Instance?.GetPivot("MainHelpFirst");
        if (m_HelpPivot is null)
        {
            Debug.LogError("'MainHelpFirst' not found!");
            return;
        }
        m_HelpLayout = m_HelpPivot.GetLayout("01Buttons_Layout");
        if (m_HelpLayout is null)
        {
            Debug.LogError("'01Buttons_Layout' not found!");
            return;
        }
        GuiBaseUtils.RegisterButtonDelegate(m_HelpLayout, "Back_Button", null, OnBackButtonDelegate);
    }

    public void Show()
    {
        Debug.Log("Show help");
        if (m_HelpLayout is not null) ZKGuiManager.Instance?.ShowLayout(m_HelpLayout, true);
    }

    public void Hide()
    {
        Debug.Log("Hidehelp");
        if (m_HelpLayout is not null) ZKGuiManager.Instance?.ShowLayout(m_HelpLayout, false);
    }

    private void OnBackButtonDelegate(bool inside)
    {
        // The page does not hide itself here; the HUD is asked to switch back.
        if (inside) GuiHUD.Instance?.SwitchBackFromFirstHelp();
    }

    private void LateUpdate()
    {
        if (m_HelpLayout is null || !m_HelpLayout.IsVisible() || !Input.GetKeyDown(KeyCode.Escape)) return;
        // Escape counts only while the pivot takes input, so it does not act on a page whose
        // controls are disabled.
        if (m_HelpPivot is not null && m_HelpPivot.IsControlEnabled()) OnBackButtonDelegate(true);
    }
}

/// <summary>The controls help page of one handheld's controller, shown in place of the usual help.</summary>
public class GuiNvidiaShieldHelp : Behaviour
{
    private static GuiNvidiaShieldHelp? s_Instance;

    public static GuiNvidiaShieldHelp? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    public GUIBase_Pivot? m_Pivot;
    public GUIBase_Layout? m_Layout;
    public GUIBase_Button? m_CloseButton;
    public GUIBase_Button? m_BackButton;
    public GUIBase_Sprite? m_BlackBg;
    /// <summary>
    /// Callback for one showing, taken by Show and cleared by Close.
    /// </summary>
    public GUIBase_Button.ReleaseDelegate? m_OnClose;
    public bool m_Initialised;

    public bool IsShown { get; private set; }

    private void Awake()
    {
        Instance = this;
        IsShown = false;
    }

    private void OnDestroy()
    {
        // Only hides the page. Close would also run the callback, and with it the caller's code,
        // during destruction.
        HidePage();
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>
    /// Returns false until pivot and layout exist and the layout is ready, and LateUpdate then
    /// tries again in the next frame. The widgets are looked up and bound only once that holds.
    /// </summary>
    private bool TryInit()
    {
        var gui = ZKGuiManager.Instance;
        m_Pivot = gui?.GetPivot("NvidiaShieldHelp");
        m_Layout = m_Pivot?.GetLayout("NvidiaShieldHelp_Layout");
        // The layout gathers its widgets in its first GUI step.
        if (m_Pivot is null || m_Layout is null || !m_Layout.IsInitialized) return false;
        m_BlackBg = GuiBaseUtils.PrepareSprite(m_Layout, "BlackBgScreen");
        m_BackButton = GuiBaseUtils.RegisterButtonDelegate(m_Layout, "Back_Button", null, OnCloseButton);
        m_CloseButton = GuiBaseUtils.RegisterButtonDelegate(m_Layout, "Close_Button", null, OnCloseButton);
        m_Initialised = true;
        return true;
    }

    private void LateUpdate()
    {
        if (!m_Initialised)
        {
            TryInit();
            // Keys are not read in the frame that completes the setup, only from the next one on.
            return;
        }
        if (Input.GetKeyDown(KeyCode.Joystick1Button0) || Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    /// <summary>
    /// Needs a finished setup and a GUI manager; without them the page stays hidden and onClose is
    /// not kept.
    /// </summary>
    public void Show(GUIBase_Button.ReleaseDelegate? onClose, bool showBlackBg)
    {
        var gui = ZKGuiManager.Instance;
        if (!m_Initialised || gui is null) return;
        IsShown = true;
        m_OnClose = onClose;
        gui.ShowLayout(m_Layout, true);
        if (m_BlackBg?.Widget is { } bg) bg.Show(showBlackBg, true);
    }

    private void OnCloseButton(bool inside)
    {
        if (inside) Close();
    }

    /// <summary>Hides the page and runs the close callback once.</summary>
    public void Close()
    {
        HidePage();
        // The callback is taken out and cleared before it runs. It may therefore call Show with a
        // new callback without losing it, and another Close does not run the old one again.
        var cb = m_OnClose;
        m_OnClose = null;
        cb?.Invoke(true);
    }

    private void HidePage()
    {
        IsShown = false;
        if (m_Layout is not null) ZKGuiManager.Instance?.ShowLayout(m_Layout, false);
    }
}

/// <summary>The connection message and help page of one pad maker's controllers; set up in every mission, shown by nothing.</summary>
public class GuiMogaPopup : Behaviour
{
    public static GuiMogaPopup? Instance { get; set; }

    public GUIBase_Pivot? m_Pivot;
    public GUIBase_Layout? m_Layout;
    public GUIBase_Label? m_TextLabel;
    public bool m_initialised;
    public GUIBase_Layout? m_HelpLayout;
    public GUIBase_Button? m_HelpCloseButton;
    public GUIBase_Switch? m_HelpSwitch;
    /// <summary>
    /// The close button and the switch's buttons: the widgets that RouteTouches serves while the
    /// help is open.
    /// </summary>
    public readonly List<GUIBase_Widget> m_TouchWidgets = new();
    public GUIBase_Widget? m_Moga_Widget;
    public GUIBase_Widget? m_MogaPro_Widget;
    public bool m_IsHelpOn;
    /// <summary>
    /// Real time at which the message goes away; 0 means no message is showing, which is what
    /// IsShown tests.
    /// </summary>
    public float m_PopupHideTime;

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        Hide();
        CancelInvoke();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private bool TryInit()
    {
        var gui = ZKGuiManager.Instance;
        m_Pivot = gui?.GetPivot("MogaGui");
        m_Layout = m_Pivot?.GetLayout("Connection_Layout");
        m_HelpLayout = m_Pivot?.GetLayout("MogaHelp_Layout");
        // The connection layout is required, the help layout is not. If there is a help layout,
        // though, it must be ready as well, because its widgets are looked up just below.
        if (m_Layout is null || !m_Layout.IsInitialized || (m_HelpLayout is not null && !m_HelpLayout.IsInitialized)) return false;
        m_TextLabel = GuiBaseUtils.PrepareLabel(m_Layout, "Text_Label");
        if (m_Pivot is null || m_TextLabel is null) return false;
        if (m_HelpLayout is not null)
        {
            m_HelpCloseButton = GuiBaseUtils.GetButton(m_HelpLayout, "Close_Button");
            m_HelpSwitch = GuiBaseUtils.GetSwitch(m_HelpLayout, "ShowHelp_Switch");
            m_Moga_Widget = m_HelpLayout.GetWidget("Moga", false);
            m_MogaPro_Widget = m_HelpLayout.GetWidget("MogaPro", false);
            // Cleared before filling so that the list holds this setup's widgets once each;
            // missing buttons are left out.
            m_TouchWidgets.Clear();
            if (m_HelpCloseButton?.Widget is { } close) m_TouchWidgets.Add(close);
            if (m_HelpSwitch is not null)
                foreach (var b in m_HelpSwitch.m_Buttons)
                    if (b?.Widget is { } w) m_TouchWidgets.Add(w);
        }
        m_initialised = true;
        return true;
    }

    public void Show(int msgId, float hideTime)
    {
        if (!IsReady()) return;
        m_TextLabel?.SetNewText(msgId);
        ZKGuiManager.Instance!.ShowLayout(m_Layout, true);
        // Counted in real time, so a paused or slowed game does not keep the message up longer.
        // Shown at 20 s with hideTime 3, it is hidden in the first LateUpdate at or after 23 s.
        m_PopupHideTime = Time.realtimeSinceStartup + hideTime;
    }

    public void Hide()
    {
        if (m_Layout is not null) ZKGuiManager.Instance?.ShowLayout(m_Layout, false);
        m_PopupHideTime = 0f;
    }

    public bool IsShown() => m_PopupHideTime > 0f;

    public bool IsReady() => m_initialised && ZKGuiManager.Instance is not null;

    public bool IsHelpOn() => m_IsHelpOn;

    public void ShowHelp(bool mogaPro)
    {
        if (!IsReady() || m_HelpLayout is null) return;
        if (m_HelpSwitch is not null)
        {
            // The switch gets the stored value before the delegate is attached, so setting it up
            // is not taken for a change by the player.
            m_HelpSwitch.SetValue(GuiOptions.showMogaHelp);
            m_HelpSwitch.m_SwitchDelegate = OnHelpSwitch;
        }
        if (m_HelpCloseButton is not null) m_HelpCloseButton.m_ReleaseDelegate = OnCloseButton;
        var gui = ZKGuiManager.Instance!;
        gui.ShowLayout(m_HelpLayout, true);
        // One of the two pictures is shown and the other hidden, by mogaPro. This follows
        // ShowLayout so that the choice is applied to a layout already on show.
        if (m_MogaPro_Widget is not null) m_MogaPro_Widget.Show(mogaPro, true);
        if (m_Moga_Widget is not null) m_Moga_Widget.Show(!mogaPro, true);
        // This is a static switch for the whole GUI, not just this page. HideHelp turns it on
        // again, so an opened help has to be closed through it.
        ZKGuiManager.ControlEnabled = false;
        m_IsHelpOn = true;
    }

    /// <summary>
    /// Undoes ShowHelp: detaches both delegates, hides the layout and gives control back to the
    /// rest of the GUI.
    /// </summary>
    public void HideHelp()
    {
        if (m_HelpSwitch is not null) m_HelpSwitch.m_SwitchDelegate = null;
        if (m_HelpCloseButton is not null) m_HelpCloseButton.m_ReleaseDelegate = null;
        if (m_HelpLayout is not null) ZKGuiManager.Instance?.ShowLayout(m_HelpLayout, false);
        ZKGuiManager.ControlEnabled = true;
        m_IsHelpOn = false;
    }

    private void OnCloseButton(bool inside)
    {
        if (inside) HideHelp();
    }

    private void OnHelpSwitch(bool value) => GuiOptions.showMogaHelp = value;

    private void LateUpdate()
    {
        if (!m_initialised)
        {
            TryInit();
            return;
        }
        if (m_IsHelpOn) RouteTouches();
        if (m_PopupHideTime > 0f && Time.realtimeSinceStartup >= m_PopupHideTime) Hide();
    }

    // Global touch handling is off while the help shows, so its few widgets get their touches here.
    private void RouteTouches()
    {
        for (var t = 0; t < Input.touchCount; t++)
        {
            var touch = Input.GetTouch(t);
            // Only press and release are passed on; moving or resting fingers are skipped.
            if (touch.phase is not (TouchPhase.Began or TouchPhase.Ended)) continue;
            // Touch y is flipped into GUI y: on a screen 480 high, 100 becomes 380.
            var point = new Vector2(touch.position.X, Screen.height - touch.position.Y);
            var phase = touch.phase == TouchPhase.Began ? GUIBase_Widget.E_TouchPhase.E_TP_CLICK_BEGIN : GUIBase_Widget.E_TouchPhase.E_TP_CLICK_RELEASE;
            for (var i = 0; i < m_TouchWidgets.Count; i++)
            {
                var w = m_TouchWidgets[i];
                // The position is tested anew for each phase, so a finger that slides off a widget
                // before lifting sends it no release.
                if (w.IsVisible() && w.IsMouseOver(point)) w.HandleTouchEvent(phase, true);
            }
        }
    }
}

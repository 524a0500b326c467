/*
 * Controls the pause menu and the pages reached from it. Init finds the pivots, binds the buttons
 * and prepares the options and customise screens; LateUpdate ignores keys until it has finished.
 * Show and Hide keep m_IsVisible, which decides whether Escape resumes the game or leaves the help
 * page. Options open over the menu, which stays visible with its controls off, whereas help and
 * customising hide it. Resume goes through the HUD, and exit through the Game object.
 */
using System.Collections;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Menus;

/// <summary>
/// The pause menu of the level's GUI scene (resume, options, help, exit to the city), opened and closed through the
/// HUD's screen switches. It owns the mission's options screen and sets up the control customisation.
/// </summary>
public class GuiIngameMenu : Behaviour
{
    public static readonly string s_PivotName = "IngameMenu";
    public static readonly string s_PivotLoadingName = "Loading";
    public static readonly string s_PivotHelpName = "MainHelp";
    public static readonly string s_LayoutName = "Menu_Layout";
    public static readonly string s_ResumeButtonName = "ResumeButton";
    public static readonly string s_OptButtonName = "OptButton";
    public static readonly string s_HelpButtonName = "HelpButton";
    public static readonly string s_ExitButtonName = "ExitButton";

    private const string HELP_LAYOUT = "01Buttons_Layout";
    private const string HELP_LAYOUT_XPERIA = "Xperia_Layout";

    private static GuiIngameMenu? s_Instance;

    public static GuiIngameMenu? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    public GUIBase_Pivot? m_Pivot;
    public GUIBase_Layout? m_Layout;
    public GUIBase_Pivot? m_PivotLoading;
    public GUIBase_Layout? m_HelpLayout;
    /// <summary>
    /// Set by the first accepted exit and not set back in this class, so leaving is started once.
    /// </summary>
    public bool m_Exiting;
    public bool m_IsInitialized;
    public bool m_IsVisible;
    /// <summary>
    /// Makes the next LateUpdate with the menu visible skip its input; set by each Show.
    /// </summary>
    public bool HACK_disableInputForOneTick;

    /// <summary>
    /// The mission given to Init. If it is null, a checkpoint restart falls back on
    /// Mission.Instance.
    /// </summary>
    private Mission? m_Mission;
    private readonly MenuKeyFocus m_Keys = new();

    public bool IsShown => m_IsVisible;

    public bool IsInitialized => m_IsInitialized;

    private void Awake()
    {
        if (Instance is null) Instance = this;
    }

    private void Start()
    {
        var options = GuiOptionsMenu.Instance;
        if (options is not null) options.m_OnHideDelegate = OnOptionsHide;
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>
    /// Each missing pivot or the missing menu layout is logged and ends the setup with
    /// m_IsInitialized still false. m_Layout must be set before the Bind calls, which search it.
    /// </summary>
    public void Init(Mission? mission)
    {
        m_Mission = mission;
        var gui = ZKGuiManager.Instance;
        m_Pivot = gui?.GetPivot(s_PivotName);
        if (m_Pivot is null)
        {
            Debug.LogError("'" + s_PivotName + HudComponent.NOT_FOUND);
            return;
        }
        m_Layout = m_Pivot.GetLayout(s_LayoutName);
        if (m_Layout is null)
        {
            Debug.LogError("'" + s_LayoutName + HudComponent.NOT_FOUND);
            return;
        }
        m_PivotLoading = gui!.GetPivot(s_PivotLoadingName);
        if (m_PivotLoading is null)
        {
            Debug.LogError("'" + s_PivotLoadingName + "' not found!");
            return;
        }
        var helpPivot = gui.GetPivot(s_PivotHelpName);
        if (helpPivot is null)
        {
            Debug.LogError("'" + s_PivotHelpName + "' not found!");
            return;
        }

        var xperia = Core.Game.Instance is { IsXperiaPlay: true };
        // Falls back on the usual help layout if the special one does not exist. Having neither is
        // no error: the help button then just hides the menu on the ordinary route.
        m_HelpLayout = helpPivot.GetLayout(xperia ? HELP_LAYOUT_XPERIA : HELP_LAYOUT) ?? helpPivot.GetLayout(HELP_LAYOUT);
        if (m_HelpLayout is not null) GuiBaseUtils.RegisterButtonDelegate(m_HelpLayout, "Back_Button", null, OnBackFromHelp);

        m_Keys.SetButtons(
            Bind(s_ResumeButtonName, OnResumeButton),
            Bind(s_OptButtonName, OnOptionsButton),
            Bind(s_HelpButtonName, OnHelpButton),
            Bind(s_ExitButtonName, OnExitButton));

        var options = GuiOptionsMenu.Instance;
        if (options is not null)
        {
            // Set before LateInitialize, so the options screen already knows during its setup that
            // it belongs to a mission.
            options.IsIngameMenu = true;
            options.LateInitialize();
        }
        GuiCustomizeControls.Instance?.LateInitialize();
        m_IsInitialized = true;
    }

    /// <summary>
    /// Gives null for a missing button, and the others are still bound. Clearing the touch delegate
    /// leaves the release as the one thing the button reacts to.
    /// </summary>
    private GUIBase_Button? Bind(string name, GUIBase_Button.ReleaseDelegate handler)
    {
        var b = GuiBaseUtils.GetButton(m_Layout, name);
        if (b is null) return null;
        b.m_TouchDelegate = null;
        b.m_ReleaseDelegate = handler;
        return b;
    }

    public void Show()
    {
        if (m_Pivot is not null) ZKGuiManager.Instance?.ShowPivot(m_Pivot, true);
        m_IsVisible = true;
        // Show also runs on the way back from options and help, where the closing key press may
        // still be down in this frame.
        HACK_disableInputForOneTick = true;
    }

    public void Hide()
    {
        if (m_Pivot is not null) ZKGuiManager.Instance?.ShowPivot(m_Pivot, false);
        m_IsVisible = false;
        // Drops the key focus, so the next opening does not start from the old selection.
        m_Keys.Clear();
    }

    /// <summary>The restart button was taken out of the menu; the mission still calls this on focus loss.</summary>
    public void DisableRestartButton(bool disable)
    {
    }

    public void ShowLoadingScreen()
    {
        if (m_PivotLoading is not null) ZKGuiManager.Instance?.ShowPivot(m_PivotLoading, true);
    }

    private void LateUpdate()
    {
        if (!m_IsInitialized) return;
        if (m_IsVisible)
        {
            // The press that opened the menu must not close it in the same frame.
            if (HACK_disableInputForOneTick)
            {
                HACK_disableInputForOneTick = false;
                return;
            }
            // While the options are open the menu is still marked visible but its controls are
            // off. This test keeps Escape from resuming the game beneath them.
            if (m_Pivot is null || !m_Pivot.IsControlEnabled()) return;
            // The pad's pause button closes the menu it opened.
            if (Input.GetKeyDown(KeyCode.Escape) || Player.PlayerControlsGamepad.ButtonDown(Player.PlayerControlsGamepad.E_Input.Pause))
            {
                OnResumeButton(true);
                return;
            }
            m_Keys.Step();
            return;
        }
        // Reached only with the menu hidden, which is the state OnHelpButton leaves behind, so
        // Escape here returns from help to the menu.
        if (m_HelpLayout is not null && m_HelpLayout.IsVisible() && Input.GetKeyDown(KeyCode.Escape)) OnBackFromHelp(true);
    }

    // ---- handlers ----

    private void OnResumeButton(bool inside)
    {
        if (!inside) return;
        GuiHUD.Instance?.SwitchBackFromIngameMenu();
    }

    private void OnOptionsButton(bool inside)
    {
        if (!inside) return;
        var options = GuiOptionsMenu.Instance;
        // Checked before the controls are switched off, because only the options screen's hide
        // callback switches them on again.
        if (options is null || !options.IsInitialized) return;
        m_Pivot?.EnableControls(false);
        m_Keys.Clear();
        // Set at each opening, so a callback that other code put there in the meantime does not
        // keep the menu from getting its controls back.
        options.m_OnHideDelegate = OnOptionsHide;
        options.Show();
    }

    /// <summary>The options screen has finished hiding: the menu takes the keys again.</summary>
    public void OnOptionsHide()
    {
        m_Pivot?.EnableControls(true);
        // The controls come back in either case, but the menu is shown again only if it was not
        // hidden while the options were open.
        if (m_IsVisible) Show();
    }

    private void OnHelpButton(bool inside)
    {
        if (!inside) return;
        if (custom_inputs.IsNVidiaShield() && GuiNvidiaShieldHelp.Instance is { } shield)
        {
            // This page reports back through OnShieldHelpBack instead of the Back_Button bound in
            // Init, so the menu returns without OnBackFromHelp.
            shield.Show(OnShieldHelpBack, false);
            Hide();
            return;
        }
        Hide();
        if (m_HelpLayout is not null) ZKGuiManager.Instance?.ShowLayout(m_HelpLayout, true);
    }

    private void OnShieldHelpBack(bool inside) => Show();

    private void OnBackFromHelp(bool inside)
    {
        if (!inside) return;
        if (m_HelpLayout is not null) ZKGuiManager.Instance?.ShowLayout(m_HelpLayout, false);
        Show();
    }

    private void OnExitButton(bool inside)
    {
        if (!inside || m_Exiting) return;
        m_Exiting = true;
        // A mission already won stays a success when the player leaves; any other is marked as
        // quit. DemoMenuLink, for one, reads this to report a mission as left rather than lost.
        if (Core.Game.Instance is { } game && game.MissionResultData.Result != MissionResult.Type.SUCCESS) game.MissionResultData.Quit = true;
        Hide();
        // The menu paused the listener; the city that loads next must be heard.
        Mission.ReleaseListenerForMenu();
        Core.Game.Instance?.LoadMainMenu(false);
    }

    /// <summary>Back to the last checkpoint; no button of the menu offers it now.</summary>
    public void OnRestartButton(bool inside)
    {
        if (inside) StartCoroutine(RestartFromCheckpoint());
    }

    /// <summary>
    /// Fades out, waits as long as the fade takes, then closes the menu through the HUD and
    /// restarts. The wait is in real time, so it ends whatever the time scale is.
    /// </summary>
    private IEnumerator RestartFromCheckpoint()
    {
        ZKGuiManager.Instance?.FadeOut(0.1f);
        if (TimeManager.Instance is { } tm) tm.TimeScale = 1f;
        yield return new WaitForSecondsRealtime(0.1f);
        GuiHUD.Instance?.SwitchBackFromIngameMenu();
        (m_Mission ?? Mission.Instance)?.RestartCheckpoint();
    }

    public void OnControlsCustomizeButton(bool inside)
    {
        if (!inside) return;
        // The menu is hidden here, not just disabled as for the options, so LateUpdate does not
        // read Escape as resume while controls are being dragged.
        Hide();
        GuiCustomizeControls.Instance?.Show();
    }
}

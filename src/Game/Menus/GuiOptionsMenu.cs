/*
 * Awake claims the single instance, Start loads the options, and LateInitialize, called from
 * outside, looks up the widgets, binds their handlers and copies the option values into them. Show
 * and the page handlers all go through ShowCurrentOptPage, which wraps the page number and decides
 * what the page displays. Widget handlers write straight into GuiOptions and apply the change
 * where it has a live effect. Closing takes two steps: Hide only starts it, and LateUpdate calls
 * the hide delegate once the pivot is no longer visible. Screens opened from here hide or disable
 * the pivot without Hide, so the owner is not told that the menu has closed.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Plugins;

namespace Rotmarch.Game.Menus;

/// <summary>
/// The options screen, one per scene that has one (the city menu, the mission's menus): three pages (controls, sound
/// and graphics, about) that edit <see cref="GuiOptions"/> live and store it when the player leaves with Back. It
/// opens the control customisation, the gamepad binding and the help pages.
/// </summary>
public class GuiOptionsMenu : Behaviour
{
    public delegate void OptionsHideDelegate();

    public const int MAX_OPT_PAGE_IDX = 2;
    public static readonly string s_PivotOptName = "MainOpt";
    public static readonly string s_LayoutOptSoundsName = "00Sounds_Layout";
    public static readonly string s_LayoutOptControlsName = "00Controls_Layout";
    public static readonly string s_LayoutOptButtonsName = "01Buttons_Layout";
    public static readonly string s_LayoutOptAboutName = "00About_Layout";
    public static readonly string s_ButtonOptPrevButtonName = "Prev_Button";
    public static readonly string s_ButtonOptNextButtonName = "Next_Button";
    public static readonly string s_ButtonBackName = "Back_Button";
    public static readonly string s_ButtonOptResetButtonName = "Reset_Button";
    public static readonly string s_SliderMusicName = "Music_Slider";
    public static readonly string s_SliderSensitivityName = "Sensitivity_Slider";
    public static readonly string s_SwitchInvertYName = "InvertY_Switch";
    public static readonly string s_SwitchLefthandedName = "Lefthanded_Switch";
    public static readonly string s_ControlsSchemeName = "ControlScheme_Enum";
    public static readonly string s_CustomiseButtonName = "CustomiseButton";

    /// <summary>The controls page's rows that set the touch controls.</summary>
    private static readonly string[] s_TouchRows = { "LeftText", "Lefthanded_Switch", "SchemeText", "ControlScheme_Enum" };
    public static readonly string s_GamepadButtonName = "GamepadButton";
    public static readonly string s_ButtonOptTermsButtonName = "Terms_Button";
    public static readonly string s_ButtonOptPrivacyButtonName = "Privacy_Button";
    public static readonly string s_ButtonOptContactButtonName = "Contact_Button";
    public static readonly string s_LabelOffline = "Label_Offline";

    /// <summary>
    /// Called by LateUpdate after a Hide has finished. It is not cleared afterwards, so the same
    /// handler runs on each closing until it is replaced.
    /// </summary>
    public OptionsHideDelegate? m_OnHideDelegate;
    public GUIBase_Pivot? m_PivotOpt;
    public GUIBase_Layout? m_LayoutOptButtons, m_LayoutOptSounds, m_LayoutOptControls, m_LayoutOptAbout;
    public GUIBase_Switch? m_SwitchYAxis, m_SwitchLefthanded;
    public GUIBase_Slider? m_SliderMusic, m_SliderSensitivity;
    public GUIBase_Button? m_CustomiseButton;
    public GUIBase_Switch? m_BloodOn_Switch;
    public GUIBase_Enum? m_ControlSchemeEnum, m_GraphicEnum;
    public GUIBase_Pivot? m_Graphic_Pivot;
    public GUIBase_Button? m_GpadButton;
    public GUIBase_Layout? m_HelpLayout;
    public GUIBase_Button? m_HelpButton, m_ButtonTerms, m_ButtonPrivacy, m_ButtonContact;
    public GUIBase_Label? m_LabelOffline;
    /// <summary>
    /// Set as the last step of LateInitialize and left false when the pivot is missing; until then
    /// LateUpdate and the focus handler do nothing.
    /// </summary>
    public bool m_IsInitialized;
    /// <summary>
    /// Kept when the menu closes, so it reopens on the page last seen. The page handlers may push
    /// it one step out of range, and ShowCurrentOptPage brings it back.
    /// </summary>
    public int m_CurrentOptPage;
    public bool m_RunDelegateAfterPivotHide;
    /// <summary>
    /// Says that the menu is open, not that it is on screen: it stays true while the customisation
    /// or gamepad screen has replaced the pivot.
    /// </summary>
    public bool m_Visible;

    private static GuiOptionsMenu? s_Instance;
    private readonly MenuKeyFocus m_Keys = new();
    private GUIBase_Button? m_BackButton, m_PrevButton, m_NextButton, m_ResetButton;
    // The key that closed a screen opened from here must not also close this one in the same frame.
    private int m_ShownFrame = -1;

    public static GuiOptionsMenu? Instance
    {
        // An instance that fails its own truth test is reported as null, so callers need only a
        // null check.
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    /// <summary>
    /// Awake sets this to true on the instance it claims, so a caller that wants it off has to set
    /// it after Awake.
    /// </summary>
    public bool CustomiseEnabled { get; set; }

    /// <summary>
    /// LateInitialize reads this when it wires the help buttons, so it has to be set before that
    /// call; a later change reaches only the checks made when a page is shown or Escape is pressed.
    /// </summary>
    public bool IsIngameMenu { get; set; }

    public bool IsInitialized => m_IsInitialized;

    public bool IsVisible => m_Visible;

    private void Awake()
    {
        // A second menu leaves the first in place. It then fails the reference tests in Start and
        // LateInitialize and never loads options or binds widgets.
        if (Instance is not null) return;
        Instance = this;
        CustomiseEnabled = true;
    }

    private void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        // LateInitialize copies these values into the widgets, so it has to run after this load to
        // show the stored ones.
        GuiOptions.Load();
        var customise = GuiCustomizeControls.Instance;
        if (customise is not null) customise.m_OnHideDelegate = OnCustomizeHide;
    }

    private void OnDestroy()
    {
        // Compares the field and not the property, which may already report null for an object
        // being destroyed. The test keeps the end of a duplicate from clearing the live instance.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void LateInitialize()
    {
        if (!ReferenceEquals(Instance, this)) return;
        var gui = ZKGuiManager.Instance;
        m_PivotOpt = gui?.GetPivot(s_PivotOptName);
        if (m_PivotOpt is null)
        {
            Debug.LogError("GuiOptionsMenu: '" + s_PivotOptName + "' not found");
            return;
        }
        m_LayoutOptButtons = GuiBaseUtils.GetLayout(s_LayoutOptButtonsName, m_PivotOpt);
        m_LayoutOptSounds = GuiBaseUtils.GetLayout(s_LayoutOptSoundsName, m_PivotOpt);
        m_LayoutOptControls = GuiBaseUtils.GetLayout(s_LayoutOptControlsName, m_PivotOpt);
        m_LayoutOptAbout = GuiBaseUtils.GetLayout(s_LayoutOptAboutName, m_PivotOpt);

        m_BackButton = GuiBaseUtils.RegisterButtonDelegate(m_LayoutOptButtons, s_ButtonBackName, null, OnTouchOptionsButtonBack);
        m_PrevButton = GuiBaseUtils.RegisterButtonDelegate(m_LayoutOptButtons, s_ButtonOptPrevButtonName, null, OnTouchButtonOptPrev);
        m_NextButton = GuiBaseUtils.RegisterButtonDelegate(m_LayoutOptButtons, s_ButtonOptNextButtonName, null, OnTouchButtonOptNext);
        m_ResetButton = GuiBaseUtils.RegisterButtonDelegate(m_LayoutOptButtons, s_ButtonOptResetButtonName, null, OnTouchButtonOptReset);

        m_SliderMusic = GuiBaseUtils.RegisterSliderDelegate(m_LayoutOptSounds, s_SliderMusicName, OnMusicSliderChange);
        m_GraphicEnum = GuiBaseUtils.PrepareEnum(m_LayoutOptSounds, "GraphDetails_Enum", OnGraphicChanged);
        var detect = GuiBaseUtils.RegisterButtonDelegate(m_LayoutOptSounds, "DetectGraphic_Button", null, OnDetectGraphicButton);
        // The blood switch is optional in the layout. Without it the field stays null and
        // WriteValuesToWidgets passes over it.
        if (m_LayoutOptSounds?.GetWidget("BloodOn_Switch", false) is not null)
            m_BloodOn_Switch = GuiBaseUtils.RegisterSwitchDelegate(m_LayoutOptSounds, "BloodOn_Switch", OnBloodToggled);
        // The manager cannot be null here, because a null one would have left m_PivotOpt null and
        // returned above.
        m_Graphic_Pivot = gui!.GetPivot("GraphicDetails_Pivot");

        m_SliderSensitivity = GuiBaseUtils.RegisterSliderDelegate(m_LayoutOptControls, s_SliderSensitivityName, OnSensitivitySliderChange);
        m_SwitchYAxis = GuiBaseUtils.RegisterSwitchDelegate(m_LayoutOptControls, s_SwitchInvertYName, OnInvertYChange);
        m_SwitchLefthanded = GuiBaseUtils.RegisterSwitchDelegate(m_LayoutOptControls, s_SwitchLefthandedName, OnLefthandedChange);
        m_ControlSchemeEnum = GuiBaseUtils.PrepareEnum(m_LayoutOptControls, s_ControlsSchemeName, OnControlSchemeChanged);
        m_CustomiseButton = GuiBaseUtils.RegisterButtonDelegate(m_LayoutOptControls, s_CustomiseButtonName, null, CustomiseButtonDelegate);
        m_GpadButton = GuiBaseUtils.RegisterButtonDelegate(m_LayoutOptControls, s_GamepadButtonName, null, GamepadButtonDelegate);
        // Only looked up; its delegate is set further down, and only outside the in-game menu.
        m_HelpButton = GuiBaseUtils.GetButton(m_LayoutOptControls, "Help_Button");

        var helpPivot = gui.GetPivot("MainHelp");
        if (helpPivot is not null)
        {
            var xperia = Core.Game.Instance is { IsXperiaPlay: true };
            // Falls back to the common layout when the device's own one is not in the pivot.
            m_HelpLayout = helpPivot.GetLayout(xperia ? "Xperia_Layout" : "01Buttons_Layout") ?? helpPivot.GetLayout("01Buttons_Layout");
        }
        // The in-game menu gets no help wiring. This matches ShowCurrentOptPage, which hides the
        // help button there, and LateUpdate, which does not close help there.
        if (!IsIngameMenu)
        {
            if (m_HelpButton is not null) m_HelpButton.m_ReleaseDelegate = HelpButtonDelegate;
            if (m_HelpLayout is not null) GuiBaseUtils.RegisterButtonDelegate(m_HelpLayout, "Back_Button", null, OnBackFromHelp);
        }

        // The three link buttons get no delegate here, since UpdateAboutPage sets or removes it
        // according to the network state.
        m_ButtonTerms = GuiBaseUtils.GetButton(m_LayoutOptAbout, s_ButtonOptTermsButtonName);
        m_ButtonPrivacy = GuiBaseUtils.GetButton(m_LayoutOptAbout, s_ButtonOptPrivacyButtonName);
        m_ButtonContact = GuiBaseUtils.GetButton(m_LayoutOptAbout, s_ButtonOptContactButtonName);
        m_LabelOffline = GuiBaseUtils.PrepareLabel(m_LayoutOptAbout, s_LabelOffline);

        // Top to bottom as drawn; the keys pass over what the current page hides.
        m_Keys.SetButtons(m_PrevButton, m_NextButton,
            m_SliderSensitivity, m_SwitchYAxis, m_SwitchLefthanded, m_ControlSchemeEnum, m_HelpButton, m_CustomiseButton, m_GpadButton,
            m_SliderMusic, m_BloodOn_Switch, m_GraphicEnum, detect,
            m_ButtonTerms, m_ButtonPrivacy, m_ButtonContact,
            m_ResetButton, m_BackButton);

        WriteValuesToWidgets();
        // Applies the loaded grade during set-up, so it takes effect even if the player never
        // opens this screen.
        ApplyGraphicDetail(GuiOptions.graphicDetail);
        m_IsInitialized = true;
    }

    public void Show()
    {
        m_Visible = true;
        ShowCurrentOptPage();
    }

    /// <summary>
    /// Only starts the closing. The flag makes LateUpdate wait until the pivot has really gone
    /// before it tells the owner, and the cleared m_Visible stops key stepping meanwhile.
    /// </summary>
    public void Hide()
    {
        if (m_PivotOpt is not null) ZKGuiManager.Instance?.ShowPivot(m_PivotOpt, false);
        m_RunDelegateAfterPivotHide = true;
        m_Visible = false;
        m_Keys.Clear();
    }

    /// <summary>
    /// Used for opening, for page turns and for coming back from another screen. It does nothing
    /// without a manager or pivot.
    /// </summary>
    public void ShowCurrentOptPage()
    {
        var gui = ZKGuiManager.Instance;
        if (gui is null || m_PivotOpt is null) return;
        m_ShownFrame = Time.frameCount;
        // A page turn on the open screen swaps only the two pages, so it sounds once.
        var turning = m_PivotOpt.IsVisible();
        // The visibility had to be read before this call; read after it, an opening could pass for
        // a page turn and ShowPage might skip pages.
        if (!turning) gui.ShowPivot(m_PivotOpt, true);
        // Wraps at both ends: Next on page 2 gives 3, which becomes 0, and Prev on page 0 gives
        // -1, which becomes 2.
        if (m_CurrentOptPage > MAX_OPT_PAGE_IDX) m_CurrentOptPage = 0;
        else if (m_CurrentOptPage < 0) m_CurrentOptPage = MAX_OPT_PAGE_IDX;
        // All three pages are passed on, with show true for just one, so the page being left is
        // hidden by the same calls that show the new one.
        ShowPage(gui, m_LayoutOptControls, m_CurrentOptPage == 0, turning);
        ShowPage(gui, m_LayoutOptSounds, m_CurrentOptPage == 1, turning);
        ShowPage(gui, m_LayoutOptAbout, m_CurrentOptPage == 2, turning);
        switch (m_CurrentOptPage)
        {
            case 0:
                // the rows of the touch controls (hand, stick, the drag editor) only while a finger plays; the
                // keyboard has no binding screen, a pad's is the Gamepad button's
                var touch = Rotmarch.Game.Player.PlayerControlStates.TouchControlsInUse;
                foreach (var name in s_TouchRows) m_LayoutOptControls?.GetWidget(name, false)?.Show(touch, true);
                // Needs both the owner's permission and touch play, since it opens the editor for
                // the touch controls.
                m_CustomiseButton?.Widget?.Show(CustomiseEnabled && touch, true);
                m_HelpButton?.Widget?.Show(!IsIngameMenu, true);
                // The connection is read when the page is shown, so a pad plugged in while the
                // page is open gets its button at the next showing.
                m_GpadButton?.Widget?.Show(Core.Game.IsGamepadConnected(), true);
                break;
            case 1:
                // Comes after the layout has been shown, so that hiding these widgets has the last
                // word.
                if (IsIngameMenu) HideGraphicWidgets();
                break;
            default:
                UpdateAboutPage();
                break;
        }
    }

    private static void ShowPage(ZKGuiManager gui, GUIBase_Layout? page, bool show, bool turning)
    {
        // On opening, each page is set outright. On a turn only a page whose state differs is
        // touched: going from 0 to 1 hides the controls, shows the sounds and leaves the about
        // page alone.
        if (page is not null && (!turning || page.IsVisible() != show)) gui.ShowLayout(page, show);
    }

    // The graphics grade is set in the city only: a mission's scene is built for the grade it started with.
    private void HideGraphicWidgets()
    {
        if (m_Graphic_Pivot is null) return;
        // The false argument leaves inactive objects out of the search.
        foreach (var w in m_Graphic_Pivot.gameObject.GetComponentsInChildren<GUIBase_Widget>(false)) w.Show(false, true);
    }

    /// <summary>The link buttons work only while online; offline the page says so. Returns whether online.</summary>
    public bool UpdateAboutPage()
    {
        // Tells only that some network is reachable, not that the linked pages will answer.
        var online = Application.internetReachability != NetworkReachability.NotReachable;
        // A null delegate takes the action off the button while offline; the next call made online
        // puts it back.
        SetLink(m_ButtonTerms, online ? OnTouchButtonOptTerms : null);
        SetLink(m_ButtonPrivacy, online ? OnTouchButtonOptPrivacy : null);
        SetLink(m_ButtonContact, online ? OnTouchButtonOptContact : null);
        m_LabelOffline?.Widget?.Show(!online, true);
        return online;
    }

    private static void SetLink(GUIBase_Button? b, GUIBase_Button.ReleaseDelegate? d)
    {
        if (b is not null) b.m_ReleaseDelegate = d;
    }

    private void OnApplicationFocus(bool focus)
    {
        // Runs on losing focus as well as on gaining it, because the argument is not tested. It
        // picks up a connection that changed while the player was away, and only matters while the
        // about page is showing.
        if (m_IsInitialized && m_Visible && m_CurrentOptPage == 2 && m_LayoutOptAbout is not null && m_LayoutOptAbout.IsVisible()) UpdateAboutPage();
    }

    private void LateUpdate()
    {
        if (!m_IsInitialized) return;
        if (m_RunDelegateAfterPivotHide && m_PivotOpt is not null && !m_PivotOpt.IsVisible())
        {
            // Cleared before the call, so a handler that opens and closes the menu again can set
            // the flag anew without it being lost.
            m_RunDelegateAfterPivotHide = false;
            m_OnHideDelegate?.Invoke();
            return;
        }
        // Skips all keys in the frame of a showing, page turns included, so one press cannot act
        // twice.
        if (m_ShownFrame == Time.frameCount) return;
        // Controls count as well as visibility: while help is open the pivot can still be visible
        // but is disabled, so Escape goes to the help branch and not to Back.
        var visible = m_PivotOpt is not null && m_PivotOpt.IsVisible() && m_PivotOpt.IsControlEnabled();
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (visible) OnTouchOptionsButtonBack(true);
            else if (m_HelpLayout is not null && m_HelpLayout.IsVisible() && !IsIngameMenu) OnBackFromHelp(true);
            return;
        }
        // m_Visible is false from the moment Hide is called, so the keys no longer step through a
        // pivot that is still on its way out.
        if (visible && m_Visible)
        {
            // Left and right set a highlighted slider or enumeration; elsewhere they turn the page.
            m_Keys.Step(out var sideways);
            if (sideways < 0) OnTouchButtonOptPrev(true);
            else if (sideways > 0) OnTouchButtonOptNext(true);
        }
    }

    // ---- values ----

    private void WriteValuesToWidgets()
    {
        m_SliderMusic?.SetValue(GuiOptions.musicVolume);
        m_SliderSensitivity?.SetValue(GuiOptions.sensitivity);
        m_SwitchYAxis?.SetValue(GuiOptions.invertYAxis);
        m_SwitchLefthanded?.SetValue(GuiOptions.leftHandAiming);
        m_ControlSchemeEnum?.SetValue((int)GuiOptions.m_ControlScheme);
        m_GraphicEnum?.SetValue(GuiOptions.graphicDetail);
        m_BloodOn_Switch?.SetValue(GuiOptions.ShowBlood);
        // Loading and resetting change the scheme without passing through OnControlSchemeChanged,
        // so the touch controls are told here.
        Player.Player.Instance?.Controls?.TouchControls?.OnControlSchemeChange();
    }

    private static void ApplyGraphicDetail(int grade)
    {
        // Keeps a stored or chosen grade inside the enumeration: below Low becomes Low, above Auto
        // becomes Auto. The option itself keeps its raw value.
        var g = (DeviceInfo.Performance)Math.Clamp(grade, (int)DeviceInfo.Performance.Low, (int)DeviceInfo.Performance.Auto);
        DeviceInfo.Initialize(g);
    }

    // ---- handlers ----

    private void OnTouchOptionsButtonBack(bool inside)
    {
        // The button handlers act only when this is true; LateUpdate passes true to make a key
        // count as a press.
        if (!inside) return;
        GuiOptions.Save();
        // Follows GuiOptions.Save so that whatever that call put into the preferences is part of
        // this write.
        PlayerPrefs.Save();
        MusicManager.Instance?.ApplyOptionsChange();
        Hide();
    }

    private void OnTouchButtonOptPrev(bool inside)
    {
        if (!inside) return;
        m_CurrentOptPage--;
        ShowCurrentOptPage();
    }

    private void OnTouchButtonOptNext(bool inside)
    {
        if (!inside) return;
        m_CurrentOptPage++;
        ShowCurrentOptPage();
    }

    private void OnTouchButtonOptReset(bool inside)
    {
        if (!inside) return;
        GuiOptions.ResetToDefaults();
        // The reset changes the options behind the widgets, so the music and then the displayed
        // values have to be brought into line by hand.
        MusicManager.Instance?.ApplyOptionsChange();
        WriteValuesToWidgets();
    }

    private void OnMusicSliderChange(float value)
    {
        GuiOptions.musicVolume = value;
        // Applied on each change, so the player hears the new volume while moving the slider;
        // storing waits for Back.
        MusicManager.Instance?.ApplyOptionsChange();
    }

    private void OnSensitivitySliderChange(float value) => GuiOptions.sensitivity = value;

    private void OnInvertYChange(bool value) => GuiOptions.invertYAxis = value;

    private void OnLefthandedChange(bool value) => GuiOptions.SetNewLeftHandAiming(value);

    private void OnControlSchemeChanged(int value)
    {
        // Limits the widget's index to 0 or 1 before the cast, so 2 would become 1. The option
        // must be set before the touch controls are told.
        GuiOptions.m_ControlScheme = (GuiOptions.E_ControlScheme)Math.Clamp(value, 0, 1);
        Player.Player.Instance?.Controls?.TouchControls?.OnControlSchemeChange();
    }

    private void OnBloodToggled(bool value)
    {
        GuiOptions.ShowBlood = value;
        // Saved at once, unlike the other value handlers, so the choice does not depend on leaving
        // through Back.
        GuiOptions.Save();
        GuiOptions.ApplyBloodSettings();
    }

    private void OnGraphicChanged(int value)
    {
        GuiOptions.graphicDetail = value;
        ApplyGraphicDetail(value);
    }

    private void OnDetectGraphicButton(bool inside)
    {
        if (!inside) return;
        var detected = GuiOptions.DefaultGraphicDetail;
        // Takes the same path as a choice by the player, storing and applying the grade; the
        // widget is then moved to match.
        OnGraphicChanged(detected);
        m_GraphicEnum?.SetValue(detected);
    }

    private void CustomiseButtonDelegate(bool inside)
    {
        if (!inside) return;
        var customise = GuiCustomizeControls.Instance;
        if (customise is null) return;
        // Hides the pivot directly and not through Hide, so m_RunDelegateAfterPivotHide stays
        // unset and LateUpdate does not report the menu as closed.
        if (m_PivotOpt is not null) ZKGuiManager.Instance?.ShowPivot(m_PivotOpt, false);
        m_Keys.Clear();
        // Set again before each opening, replacing any handler another user of that screen has
        // left there.
        customise.m_OnHideDelegate = OnCustomizeHide;
        customise.Show();
    }

    /// <summary>
    /// Returns to the page the player came from, since m_CurrentOptPage was not touched.
    /// </summary>
    public void OnCustomizeHide()
    {
        m_Visible = true;
        ShowCurrentOptPage();
    }

    private void GamepadButtonDelegate(bool inside)
    {
        if (!inside) return;
        if (m_PivotOpt is not null) ZKGuiManager.Instance?.ShowPivot(m_PivotOpt, false);
        m_Keys.Clear();
        var binding = custom_inputs.Instance;
        // Assigned before the screen opens, so its closing always finds the way back here.
        binding.m_OnHideDelegate = OnGamepadConfigHide;
        binding.ShowConfig();
    }

    /// <summary>
    /// GamepadButtonDelegate left m_Visible true, so showing the page is enough.
    /// </summary>
    private void OnGamepadConfigHide() => ShowCurrentOptPage();

    private void HelpButtonDelegate(bool inside)
    {
        if (!inside) return;
        if (custom_inputs.IsNVidiaShield() && GuiNvidiaShieldHelp.Instance is { } shield) shield.Show(OnShieldHelpClose, false);
        else if (m_HelpLayout is not null) ZKGuiManager.Instance?.ShowLayout(m_HelpLayout, true);
        // The menu is not hidden under the help, so its controls are switched off until
        // OnShieldHelpClose or OnBackFromHelp restores them.
        m_PivotOpt?.EnableControls(false);
    }

    /// <summary>
    /// Ignores the argument: the controls must come back however the help was closed, or the menu
    /// would stay dead.
    /// </summary>
    private void OnShieldHelpClose(bool inside) => m_PivotOpt?.EnableControls(true);

    private void OnBackFromHelp(bool inside)
    {
        if (!inside) return;
        if (m_HelpLayout is not null) ZKGuiManager.Instance?.ShowLayout(m_HelpLayout, false);
        m_PivotOpt?.EnableControls(true);
    }

    private void OnTouchButtonOptTerms(bool inside)
    {
        // The connection is tested again at the press, as it may have dropped since the page was
        // drawn. If it has, the page switches to its offline state and nothing is opened. The
        // other two links work the same way.
        if (inside && UpdateAboutPage()) SupportHelper.ShowEulaTerms();
    }

    private void OnTouchButtonOptPrivacy(bool inside)
    {
        if (inside && UpdateAboutPage()) SupportHelper.ShowPrivacyTerms();
    }

    private void OnTouchButtonOptContact(bool inside)
    {
        if (inside && UpdateAboutPage()) SupportHelper.ShowFeedbackPage();
    }
}

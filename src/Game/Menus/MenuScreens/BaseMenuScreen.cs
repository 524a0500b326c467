/*
 * Runs the life cycle of one menu screen and gives subclasses widget lookups, text input and, for
 * popups, a result callback. The owner calls the Screen_ methods; each checks the state flags
 * where it has any to check, then calls the matching OnGUI_ hook. Screen_Init comes first, and
 * until OnGUI_Init has set isInitialized the show, hide, enable, disable and update calls do
 * nothing. Visible and enabled are separate states, so a screen under a popup can be drawn yet
 * disabled.
 */
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Menus;

/// <summary>One screen of a menu owner: the owner shows, hides, enables and disables it; subclasses fill the hooks.</summary>
public abstract class BaseMenuScreen : Behaviour
{
    public enum E_KeyBoardMode
    {
        Default = 0,
        Email = 1,
        Password = 2,
    }

    /// <summary>
    /// On cancel, inText is the text the keyboard was opened with, not what was typed.
    /// </summary>
    public delegate void KeyboardClose(GUIBase_Button inInput, string inText, bool inInputCanceled);

    protected IScreenOwner? m_OwnerMenu;
    public bool isInitialized { get; set; }
    public bool isVisible { get; set; }
    public bool isEnabled { get; set; }
    protected GUIBase_Button? m_ActiveInput;

    public IScreenOwner? Owner => m_OwnerMenu;

    protected virtual void OnGUI_Init() { }
    protected virtual void OnGUI_Show() { }
    protected virtual void OnGUI_Hide() { }
    protected virtual void OnGUI_Update() { }
    protected virtual void OnGUI_Enable() { }
    protected virtual void OnGUI_Disable() { }
    protected virtual void OnGUI_Destroy() { }

    private string ObjectName => gameObject.name;

    /// <summary>
    /// The subclass has to set isInitialized itself at the end of OnGUI_Init; returning without an
    /// exception is not enough. The owner is stored before the hook so the hook can use it. A
    /// screen whose setup failed may be initialised again, as only a successful one is refused.
    /// </summary>
    public void Screen_Init(IScreenOwner inOwner)
    {
        if (isInitialized)
        {
            Debug.LogWarning("Screen " + ObjectName + " is already initialized");
            return;
        }
        m_OwnerMenu = inOwner;
        isEnabled = true;
        try
        {
            OnGUI_Init();
        }
        catch (Exception e)
        {
            // Cleared here in case the hook had set the flag before it threw. The exception goes
            // no further, so the owner's loop carries on with the remaining screens.
            isInitialized = false;
            Debug.LogWarning("Screen " + GetType().Name + " on " + ObjectName + " is not properly initialized: " + e.Message);
        }
        if (!isInitialized) Debug.LogWarning("Screen " + ObjectName + " was not initialized correctly");
    }

    /// <summary>
    /// Like the three methods after it, this ignores a repeated call and changes its flag only
    /// after the hook, so the hook still sees the old state and an exception leaves the flag
    /// unchanged.
    /// </summary>
    public void Screen_Show()
    {
        if (!isInitialized || isVisible) return;
        OnGUI_Show();
        isVisible = true;
    }

    public void Screen_Hide()
    {
        if (!isInitialized || !isVisible) return;
        OnGUI_Hide();
        isVisible = false;
    }

    public void Screen_Enable()
    {
        if (!isInitialized || isEnabled) return;
        OnGUI_Enable();
        isEnabled = true;
    }

    public void Screen_Disable()
    {
        if (!isInitialized || !isEnabled) return;
        OnGUI_Disable();
        isEnabled = false;
    }

    public void Screen_Update()
    {
        if (isInitialized) OnGUI_Update();
    }

    /// <summary>
    /// Has no state check, so OnGUI_Destroy must cope with a screen whose setup failed or never
    /// ran.
    /// </summary>
    public void Screen_Destroy() => OnGUI_Destroy();

    // Lookups for OnGUI_Init: a missing piece throws, so the screen is left uninitialised and skipped.

    protected static GUIBase_Pivot GetPivot(string inPivotName) =>
        ZKGuiManager.Instance?.GetPivot(inPivotName) ?? throw new ZKScreenInitException("Can't find pivot with name [ " + inPivotName + " }");

    protected static GUIBase_Layout GetLayout(string inPivotName, string inLayoutName) =>
        GetPivot(inPivotName).GetLayout(inLayoutName) ?? throw new ZKScreenInitException("Can't find layout with name [ " + inLayoutName + " }");

    protected static GUIBase_Widget GetWidget(GUIBase_Layout inLayout, string inName) =>
        inLayout.GetWidget(inName, false) ?? throw new ZKScreenInitException("Can't find widget with name [ " + inName + " }");

    /// <summary>
    /// Tells two failures apart: GetWidget throws when the name is missing, and this throws when
    /// the widget exists but lacks the component.
    /// </summary>
    private static T Part<T>(GUIBase_Layout inLayout, string inName, string what) where T : Component =>
        GetWidget(inLayout, inName).GetComponent<T>() ?? throw new ZKScreenInitException("Widget [ " + inName + " } dosn't have " + what + " component");

    protected static GUIBase_Button PrepareButton(GUIBase_Layout inLayout, string inName, GUIBase_Button.TouchDelegate? inTouch, GUIBase_Button.ReleaseDelegate? inRelease)
    {
        var button = Part<GUIBase_Button>(inLayout, inName, "button");
        button.RegisterTouchDelegate(inTouch);
        button.RegisterReleaseDelegate(inRelease);
        return button;
    }

    protected static GUIBase_Switch PrepareSwitch(GUIBase_Layout inLayout, string inName, GUIBase_Switch.SwitchDelegate? inSwitch)
    {
        var sw = Part<GUIBase_Switch>(inLayout, inName, "switch");
        sw.RegisterDelegate(inSwitch);
        return sw;
    }

    protected static GUIBase_Label PrepareLabel(GUIBase_Layout inLayout, string inName) => Part<GUIBase_Label>(inLayout, inName, "label");
    protected static GUIBase_TextArea PrepareTextArea(GUIBase_Layout inLayout, string inName) => Part<GUIBase_TextArea>(inLayout, inName, "TextArea");
    protected static GUIBase_Number PrepareNumber(GUIBase_Layout inLayout, string inName) => Part<GUIBase_Number>(inLayout, inName, "number");
    protected static GUIBase_Sprite PrepareSprite(GUIBase_Layout inLayout, string inName) => Part<GUIBase_Sprite>(inLayout, inName, "sprite");

    /// <summary>
    /// Looks the button up by name, so it also works on one that was never prepared, but like the
    /// Prepare methods it throws if the button is missing.
    /// </summary>
    protected static void ButtonDisable(GUIBase_Layout inLayout, string inName, bool inDisable) =>
        Part<GUIBase_Button>(inLayout, inName, "button").SetDisabled(inDisable);

    // On-screen keyboard for text inputs.

    public bool isInputActive => m_ActiveInput is not null;

    public bool ShowKeyboard(GUIBase_Button? inInput, E_KeyBoardMode inMode, KeyboardClose? inCloseDelegate, string inText, int inMaxTextLength) =>
        ShowTouchScreenKeyboard(inInput, inMode, inCloseDelegate, inText, "", inMaxTextLength);

    public bool ShowKeyboard(GUIBase_Button? inInput, E_KeyBoardMode inMode, KeyboardClose? inCloseDelegate, string inText, string inPlaceholder, int inMaxTextLength) =>
        ShowTouchScreenKeyboard(inInput, inMode, inCloseDelegate, inText, inPlaceholder, inMaxTextLength);

    /// <summary>
    /// False means no keyboard was opened and the close delegate will not be called: an input is
    /// already active, the input or delegate is null, or no keyboard service answered. One input is
    /// served at a time.
    /// </summary>
    private bool ShowTouchScreenKeyboard(GUIBase_Button? inInput, E_KeyBoardMode inMode, KeyboardClose? inCloseDelegate, string inText, string inPlaceholder, int inMaxTextLength)
    {
        if (m_ActiveInput is not null || inInput is null || inCloseDelegate is null) return false;
        var type = inMode switch
        {
            E_KeyBoardMode.Email => OnScreenKeyboardType.EmailAddress,
            E_KeyBoardMode.Password => OnScreenKeyboardType.Default,
            _ => OnScreenKeyboardType.ASCIICapable,
        };
        var keyboard = OnScreenKeyboard.Open(inText, type, inMode == E_KeyBoardMode.Password, inPlaceholder);
        if (keyboard is null) return false;
        // Set before the routine starts, because the routine hands this field to the delegate and
        // it also blocks a second keyboard.
        m_ActiveInput = inInput;
        StartCoroutine(KeyboardRoutine(keyboard, inCloseDelegate, inText, inMaxTextLength));
        return true;
    }

    /// <summary>
    /// Polls once per frame until the keyboard is done. One that turns inactive without being done
    /// counts as cancelled, as does one that reports wasCanceled afterwards.
    /// </summary>
    private System.Collections.IEnumerator KeyboardRoutine(IOnScreenKeyboard keyboard, KeyboardClose inCloseDelegate, string inText, int inMaxTextLength)
    {
        var cancelled = false;
        while (!keyboard.done)
        {
            if (!keyboard.active)
            {
                cancelled = true;
                break;
            }
            // A limit of zero or less means no limit. With a limit of 8, ten typed characters are
            // cut to the first eight.
            if (inMaxTextLength > 0 && keyboard.text.Length > inMaxTextLength) keyboard.text = keyboard.text[..inMaxTextLength];
            yield return null;
        }
        var text = keyboard.text;
        if (cancelled || keyboard.wasCanceled)
        {
            text = inText;
            cancelled = true;
        }
        // The input is still active while the delegate runs, so a ShowKeyboard call from inside it
        // returns false; the next input can open once the delegate has returned.
        inCloseDelegate(m_ActiveInput!, text, cancelled);
        m_ActiveInput = null;
    }
}

/// <summary>A screen that answers the one who opened it with a result code when it closes.</summary>
public abstract class BasePopupScreen : BaseMenuScreen
{
    protected PopupHandler? m_ResultHandler;

    public abstract void SetCaption(string inCaption);
    public abstract void SetText(string inText);

    /// <summary>
    /// Holds one handler: a new one replaces the last, and null means results go nowhere.
    /// </summary>
    public void SetHandler(PopupHandler? inHandler) => m_ResultHandler = inHandler;

    /// <summary>
    /// Only reports the result. It neither closes the popup nor drops the handler, so a second call
    /// reports again.
    /// </summary>
    public void SendResult(E_PopupResultCode inResult) => m_ResultHandler?.Invoke(this, inResult);
}

/*
 * Keeps named screens and the stack of open ones for a concrete menu, which registers and
 * initialises its screens and builds ShowScreen, ShowPopup and Back from the protected helpers.
 * The push does not touch the screen below, so the menu first hides the top for a replacement or
 * disables it for a popup. _Back later reads isEnabled to tell which of the two happened. Screens
 * talk back to the menu through IScreenOwner.
 */
namespace Rotmarch.Game.Menus;

public enum E_PopupResultCode
{
    Ok = 0,
    Cancel = 1,
    Success = 2,
    Failed = 3,
}

public delegate void PopupHandler(BasePopupScreen inPopup, E_PopupResultCode inResult);

public interface IScreenOwner
{
    void DoCommand(string inCommand);
    void ShowScreen(string inScreenName, bool inClearStack);
    void ShowPopup(string inPopupName, string inCaption, string inText, PopupHandler? inHandler);
    void Back();
    void Exit();
    bool IsThisScreenTop(BaseMenuScreen inScreen);
}

/// <summary>A screen's widget was missing while it set itself up.</summary>
public class ZKScreenInitException : Exception
{
    public ZKScreenInitException() : base("Error during Screen initialization") { }
    public ZKScreenInitException(string message) : base(message) { }
    public ZKScreenInitException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Owner of named screens and the stack of those open; the top one is active.</summary>
public abstract class BaseMenu : Behaviour, IScreenOwner
{
    protected readonly Dictionary<string, BaseMenuScreen> m_Screens = new();
    protected readonly Stack<BaseMenuScreen> m_ActiveScreens = new();
    protected readonly Dictionary<BaseMenuScreen, string> m_ScreensToNames_TODO = new();
    protected string? activeScreenName = "";

    public abstract void DoCommand(string inCommand);
    public abstract void ShowScreen(string inScreenName, bool inClearStack);
    public abstract void ShowPopup(string inPopupName, string inCaption, string inText, PopupHandler? inHandler);
    public abstract void Back();
    public abstract void Exit();

    public virtual bool IsThisScreenTop(BaseMenuScreen inScreen) => m_ActiveScreens.Count > 0 && ReferenceEquals(m_ActiveScreens.Peek(), inScreen);

    public BaseMenuScreen? activeScreen => m_ActiveScreens.Count > 0 ? m_ActiveScreens.Peek() : null;
    public int screenStackDepth => m_ActiveScreens.Count;
    public string? ActiveScreenName => activeScreenName;

    public BaseMenuScreen? GetScreen(string name) => m_Screens.TryGetValue(name, out var s) ? s : null;

    protected void _RegisterScreen(string inScreenName, BaseMenuScreen inScreen)
    {
        m_Screens[inScreenName] = inScreen;
        m_ScreensToNames_TODO[inScreen] = inScreenName;
    }

    /// <summary>
    /// Runs after registration. A screen must not register another from its OnGUI_Init, because
    /// adding to m_Screens during this loop makes the enumeration throw.
    /// </summary>
    protected void _InitScreens(IScreenOwner inOwner)
    {
        foreach (var screen in m_Screens.Values) screen.Screen_Init(inOwner);
    }

    /// <summary>
    /// An unknown name leaves the stack and the active name as they were. A screen that failed to
    /// initialise is still pushed, but its Screen_Show does nothing.
    /// </summary>
    protected void _ShowScreen(string inScreenName)
    {
        if (!m_Screens.TryGetValue(inScreenName, out var screen))
        {
            Debug.LogError("Screen with name [ " + inScreenName + " ] doesn't exist !!!");
            return;
        }
        activeScreenName = inScreenName;
        m_ActiveScreens.Push(screen);
        screen.Screen_Show();
    }

    protected void _HideTopScreen()
    {
        if (m_ActiveScreens.Count > 0 && m_ActiveScreens.Peek() is { } top && top) top.Screen_Hide();
    }

    protected void _DisableTopScreen()
    {
        if (m_ActiveScreens.Count > 0 && m_ActiveScreens.Peek() is { } top && top) top.Screen_Disable();
    }

    /// <summary>
    /// The last screen is not popped, so a stack of one stays as it is. With a popup over a
    /// disabled screen, the popup is hidden and the screen below is only enabled, since it was
    /// never hidden.
    /// </summary>
    protected void _Back()
    {
        if (m_ActiveScreens.Count < 2) return;
        m_ActiveScreens.Pop().Screen_Hide();
        var top = m_ActiveScreens.Peek();
        // An enabled screen was replaced and hidden; a disabled one sat under a popup and is still drawn.
        if (top.isEnabled) top.Screen_Show();
        else top.Screen_Enable();
        activeScreenName = m_ScreensToNames_TODO.TryGetValue(top, out var name) ? name : null;
    }

    protected void _ClearStack()
    {
        while (m_ActiveScreens.Count > 0)
        {
            var screen = m_ActiveScreens.Pop();
            if (!screen) continue;
            // Enabled again before it is hidden, so the screen does not keep a stale disabled
            // state: _Back would otherwise take it for one lying under a popup and enable it
            // instead of showing it.
            if (screen.isInitialized && !screen.isEnabled) screen.Screen_Enable();
            if (screen.isInitialized && screen.isVisible) screen.Screen_Hide();
        }
        activeScreenName = null;
    }

    protected void _UpdateVisibleScreens()
    {
        if (m_ActiveScreens.Count == 0) return;
        // Screens are copied out first because an update may open or close screens, and changing a
        // Stack while enumerating it throws. The walk ends at the first hidden screen: a popup
        // over a visible screen updates both, and nothing beneath a hidden one.
        var visible = m_Visible;
        visible.Clear();
        foreach (var screen in m_ActiveScreens) // top first
        {
            if (!screen) continue;
            if (!screen.isVisible) break;
            visible.Add(screen);
        }
        for (var i = 0; i < visible.Count; i++)
            if (visible[i].isInitialized) visible[i].Screen_Update();
        visible.Clear();
    }

    private readonly List<BaseMenuScreen> m_Visible = new(8);
}

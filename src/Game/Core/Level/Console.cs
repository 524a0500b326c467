/*
 * Opens a full-screen text page over a paused game and gives the game back when its close button
 * is released. Init finds the page's layout, fills in the texts, hooks the button and only then
 * pauses; the button's release leads through OnButtonReleased to Done, which undoes the pause and
 * raises "Done" for the level's wiring. Done works on the layout Init stored, so Init comes first.
 * GuiUtils does the widget lookups by name and returns null when one is missing.
 */
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Core;

/// <summary>A computer screen in a level: opened by a wired call, it pauses the game to show its texts until closed.</summary>
[NESEvent("Done")]
public class Console : Behaviour
{
    /// <summary>
    /// Caption and message are text database ids, looked up at each opening.
    /// </summary>
    public int m_Caption;
    public int m_Message;
    [NonSerialized] public GUIBase_Pivot? m_ScreenPivot;
    [NonSerialized] public GUIBase_Layout? m_ScreenLayout;
    [NonSerialized] public GUIBase_Label? m_LabelCaption;
    [NonSerialized] public GUIBase_Button? m_ButtonClose;
    [NonSerialized] public NESController? m_NESController;

    [NonSerialized] private GUIBase_Button.ReleaseDelegate2? m_OnReleased;

    /// <summary>The screen is open and the game paused by it.</summary>
    public bool IsOpen { get; private set; }

    private void Awake() => m_NESController = NESController.Find(gameObject);

    /// <summary>
    /// The lookups that can fail come before the pause, so a missing pivot, layout or close button
    /// is logged and the game runs on instead of stopping behind a page that cannot be closed.
    /// </summary>
    [NESAction]
    public void Init()
    {
        var gui = ZKGuiManager.Instance;
        m_ScreenPivot = gui?.GetPivot("Computer");
        // A missing GUI manager also ends here, since the pivot is then null; that is why gui
        // needs no check further down.
        if (m_ScreenPivot is null)
        {
            Debug.LogError("Console::Init() ... Screen-pivot 'Computer' not found!");
            return;
        }
        m_ScreenLayout = gui!.GetLayout("Computer_Layout");
        if (m_ScreenLayout is null)
        {
            Debug.LogError("Console::Init() ... Screen-layout 'Computer_Layout' not found!");
            return;
        }
        var texts = TextDatabase.instance;
        GuiUtils.PrepareLabel(m_ScreenLayout, "Caption", texts[m_Caption]);
        GuiUtils.PrepareTextArea(m_ScreenLayout, "Description", texts[m_Message]);
        m_OnReleased ??= OnButtonReleased;
        m_ButtonClose = GuiUtils.PrepareButton(m_ScreenLayout, "ButtonClose", null, m_OnReleased);
        if (m_ButtonClose is null)
        {
            Debug.LogError("Console::Init() ... 'ButtonClose' not found!");
            return;
        }
        gui.ShowLayout(m_ScreenLayout, true);
        if (Game.Instance is { } game) game.GameState = E_GameState.IngameMenu;
        AudioListener.pause = true;
        TimeManager.Instance?.PauseTime();
        GuiHUD.Instance?.Hide();
        IsOpen = true;
    }

    public void Done()
    {
        GuiHUD.Instance?.Show();
        // Passing null for both delegates unhooks the button, so a later release no longer reaches
        // Done.
        GuiUtils.PrepareButton(m_ScreenLayout, "ButtonClose", null, null);
        if (Game.Instance is { } game) game.GameState = E_GameState.Game;
        AudioListener.pause = false;
        TimeManager.Instance?.UnpauseTime();
        ZKGuiManager.Instance?.ShowLayout(m_ScreenLayout, false);
        IsOpen = false;
        // Sent last, when time, sound and HUD are back and IsOpen is already false.
        m_NESController?.SendGameEvent(this, "Done");
    }

    public void OnButtonReleased(GUIBase_Widget widget)
    {
        // The delegate hands over a widget, not a button, so the comparison goes through the
        // widget component on the button's object.
        if (m_ButtonClose is not null && ReferenceEquals(widget, m_ButtonClose.GetComponent<GUIBase_Widget>())) Done();
    }
}

/// <summary>Finds a layout's widgets by name and fills them in one step.</summary>
public static class GuiUtils
{
    public static GUIBase_Label? PrepareLabel(GUIBase_Layout? layout, string name, string text)
    {
        var label = layout?.GetWidget(name, true)?.GetComponent<GUIBase_Label>();
        label?.SetNewText(text);
        return label;
    }

    public static GUIBase_TextArea? PrepareTextArea(GUIBase_Layout? layout, string name, string text)
    {
        var area = layout?.GetWidget(name, true)?.GetComponent<GUIBase_TextArea>();
        area?.SetNewText(text);
        return area;
    }

    public static GUIBase_Button? PrepareButton(GUIBase_Layout? layout, string name, GUIBase_Button.TouchDelegate2? touched, GUIBase_Button.ReleaseDelegate2? released)
    {
        var button = layout?.GetWidget(name, true)?.GetComponent<GUIBase_Button>();
        if (button is null) return null;
        // Both delegates are overwritten, so a null argument removes the earlier handler instead
        // of keeping it.
        button.m_TouchDelegate2 = touched;
        button.m_ReleaseDelegate2 = released;
        return button;
    }
}

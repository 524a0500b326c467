/*
 * Wires the buttons of the main menu and the help page to requests on their owner. Each screen
 * finds its widgets once in OnGUI_Init, and its show and hide hooks then switch what was found:
 * the whole pivot for the main menu, a single layout for help. Button handlers act only when their
 * release argument is true.
 */
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Menus;

/// <summary>A main menu of buttons that asks its owner for the play, options, equipment and help screens.</summary>
public class MainScreen : BaseMenuScreen
{
    private GUIBase_Pivot? m_Pivot;

    protected override void OnGUI_Init()
    {
        m_Pivot = GetPivot("Main");
        var layout = GetLayout("Main", "01Buttons_Layout");
        PrepareButton(layout, "Play_Button", null, inside => Ask(inside, "PlayServer"));
        PrepareButton(layout, "Opt_Button", null, inside => Ask(inside, "Options"));
        // Opens the same screen as Opt_Button, which is disabled below.
        PrepareButton(layout, "HiddenOptions_Demo", null, inside => Ask(inside, "Options"));
        PrepareButton(layout, "Equip_Button", null, inside => Ask(inside, "Equip"));
        PrepareButton(layout, "Help_Button", null, inside => Ask(inside, "Help"));
        PrepareButton(layout, "Exit_Button", null, inside => { if (inside) m_OwnerMenu?.Exit(); });
        ButtonDisable(layout, "Opt_Button", true);
        ButtonDisable(layout, "Charts_Button", true);
        // Set last: a lookup that throws above leaves the screen uninitialised, and it is then
        // never shown.
        isInitialized = true;
    }

    private void Ask(bool inside, string screen)
    {
        if (inside) m_OwnerMenu?.ShowScreen(screen, false);
    }

    protected override void OnGUI_Show() => ZKGuiManager.Instance?.ShowPivot(m_Pivot, true);
    protected override void OnGUI_Hide() => ZKGuiManager.Instance?.ShowPivot(m_Pivot, false);
}

/// <summary>The controls help with a back button; the slide-out keypad device has a layout of its own.</summary>
public class HelpScreen : BaseMenuScreen
{
    private GUIBase_Layout? m_Layout;

    protected override void OnGUI_Init()
    {
        // Also false when there is no Game instance, which selects the ordinary layout. The choice
        // is made once, at setup.
        var xperia = Core.Game.Instance is { IsXperiaPlay: true };
        m_Layout = GetLayout("MainHelp", xperia ? "Xperia_Layout" : "01Buttons_Layout");
        PrepareButton(m_Layout, "Back_Button", null, inside => { if (inside) m_OwnerMenu?.Back(); });
        isInitialized = true;
    }

    protected override void OnGUI_Show() => ZKGuiManager.Instance?.ShowLayout(m_Layout, true);
    protected override void OnGUI_Hide() => ZKGuiManager.Instance?.ShowLayout(m_Layout, false);
}

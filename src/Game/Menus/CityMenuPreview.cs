namespace Rotmarch.Game.Menus;

/// <summary>
/// The city menu on its own (without the map): opens the exit confirmation as the map's exit button would, and while
/// no screen is open the keys S, E, G and B open the shop, the equipment, free-gold and bank screens, X the exit question.
/// ROTMARCH_CITY_PREVIEW names a screen to open first instead of the exit question (screenshots of one screen).
/// </summary>
public sealed class CityMenuPreview : Behaviour
{
    private bool m_Opened;
    private bool m_HintShown = true;

    private void LateUpdate()
    {
        var menu = GuiMainMenu.Instance;
        if (menu is null || !menu.IsInitialized) return;
        // Over the city map the menu is the map's: its exit key and its buttons open the screens. Kept past the map
        // (the demo menu, a mission loading), it is nobody's preview either: only the menu opened on its own is.
        if (City.CityManager.Instance is not null || gameObject.scene.name != SceneManager.GetActiveScene().name) return;
        if (!m_Opened)
        {
            m_Opened = true;
            var first = Environment.GetEnvironmentVariable("ROTMARCH_CITY_PREVIEW");
            if (string.IsNullOrEmpty(first)) GuiExitConfirm.AskToQuit(menu);
            else menu.ShowScreen(first, false);
            return;
        }
        var idle = menu.screenStackDepth == 0;
        if (idle != m_HintShown)
        {
            m_HintShown = idle;
            Gui.ZKGuiManager.Instance?.ShowLayout("Hint_Layout", idle);
        }
        if (!idle) return;
        if (Input.GetKeyDown("s")) menu.ShowScreen("Shop", false);
        else if (Input.GetKeyDown("e")) menu.ShowScreen("Equip", false);
        else if (Input.GetKeyDown("g")) menu.ShowScreen("FreeGold", false);
        else if (Input.GetKeyDown("b")) menu.ShowScreen("Bank", false);
        else if (Input.GetKeyDown("x")) GuiExitConfirm.AskToQuit(menu);
    }
}

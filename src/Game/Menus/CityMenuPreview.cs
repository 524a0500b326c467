namespace Rotmarch.Game.Menus;

/// <summary>The city menu on its own (without the map): opens the exit confirmation as the map's exit button would.</summary>
public sealed class CityMenuPreview : Behaviour
{
    private bool m_Opened;

    private void LateUpdate()
    {
        var menu = GuiMainMenu.Instance;
        if (m_Opened || menu is null || !menu.IsInitialized) return;
        // Over the city map the menu waits for the map's own exit key.
        if (City.CityManager.Instance is not null)
        {
            m_Opened = true;
            return;
        }
        m_Opened = true;
        GuiExitConfirm.AskToQuit(menu);
    }
}

namespace Rotmarch.Game.Menus;

/// <summary>The city menu on its own (without the map): opens the exit confirmation as the map's exit button would.</summary>
public sealed class CityMenuPreview : Behaviour
{
    private bool m_Opened;

    private void LateUpdate()
    {
        var menu = GuiMainMenu.Instance;
        if (m_Opened || menu is null || !menu.IsInitialized) return;
        m_Opened = true;
        GuiExitConfirm.AskToQuit(menu);
    }
}

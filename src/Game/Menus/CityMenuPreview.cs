using Rotmarch.Game.Core;

namespace Rotmarch.Game.Menus;

/// <summary>The city menu on its own (without the map): opens the exit confirmation as the map's exit button would.</summary>
public sealed class CityMenuPreview : Behaviour
{
    public const int TEXT_EXIT_CAPTION = 2000002;
    public const int TEXT_EXIT_TEXT = 2000027;

    private bool m_Opened;

    private void LateUpdate()
    {
        var menu = GuiMainMenu.Instance;
        if (m_Opened || menu is null || !menu.IsInitialized) return;
        m_Opened = true;
        ShowExitConfirm(menu);
    }

    /// <summary>The question the city's exit button asks; Ok quits.</summary>
    public static void ShowExitConfirm(GuiMainMenu menu)
    {
        var texts = TextDatabase.instance;
        menu.ShowPopup("ExitConfirm", texts[TEXT_EXIT_CAPTION], texts[TEXT_EXIT_TEXT], (popup, result) =>
        {
            if (result != E_PopupResultCode.Ok) return;
            Debug.Log("Quitting application");
            Application.Quit();
        });
    }
}

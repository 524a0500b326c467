namespace Rotmarch.Game.Menus;

public partial class GuiMainMenu
{
    /// <summary>The city's options screen starts after the menu's screens; customising touch controls is for missions.</summary>
    private static void InitOptionsScreen()
    {
        var options = GuiOptionsMenu.Instance;
        if (options is null) return;
        options.IsIngameMenu = false;
        options.LateInitialize();
        options.CustomiseEnabled = false;
    }

    /// <summary>Opens the options screen over the map, which is suspended until the screen has hidden.</summary>
    public static void ShowOptions()
    {
        var options = GuiOptionsMenu.Instance;
        if (options is null || !options.IsInitialized || options.IsVisible) return;
        m_OnCityMapSuspend?.Invoke();
        options.m_OnHideDelegate = () => m_OnCityMapResume?.Invoke();
        options.Show();
    }
}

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
}

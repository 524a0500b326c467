using Rotmarch.Game.Menus;

namespace Rotmarch.Game.City;

public partial class CityManager
{
    /// <summary>The map's options button.</summary>
    public void OptionsActivated() => GuiMainMenu.ShowOptions();
}

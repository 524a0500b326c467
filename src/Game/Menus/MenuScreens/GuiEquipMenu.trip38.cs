using Rotmarch.Game.Shop;

namespace Rotmarch.Game.Menus;

/// <summary>The equipment screen as the city reaches it: none exists until the screen is built.</summary>
public partial class GuiEquipMenu
{
    public static GuiEquipMenu? Instance { get; private set; }

    public static bool TutorialMode;

    public void TryEquipBoughtItem(ShopItemId item) { }
}

using Rotmarch.Game.Shop;

namespace Rotmarch.Game.Menus;

/// <summary>The shop's categories and the shop screen as the city reaches it: none exists until the screen is built.</summary>
public enum E_ShopCategory
{
    Weapons = 0,
    Items = 1,
    Upgrade = 2,
    Funds = 3,
}

public partial class GuiShopMenu
{
    public static GuiShopMenu? Instance { get; private set; }

    public static bool TutorialMode;

    public void SwitchToCategory(E_ShopCategory category, ShopItemId selId) { }
}

namespace Rotmarch.Game.Shop;

public enum E_ShopCategory
{
    Weapons = 0,
    Items = 1,
    Upgrade = 2,
    Funds = 3,
}

/// <summary>The shop screen as the city map reaches it.</summary>
public partial class GuiShopMenu
{
    public static GuiShopMenu? Instance => null;

    public static bool TutorialMode { get; set; }

    public void SwitchToCategory(E_ShopCategory cat, ShopItemId selId)
    {
    }
}

/// <summary>The equipment screen as the city map reaches it.</summary>
public partial class GuiEquipMenu
{
    public static GuiEquipMenu? Instance => null;

    public static bool TutorialMode { get; set; }
}

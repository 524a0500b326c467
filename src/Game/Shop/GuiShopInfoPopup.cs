/*
 * Shows the info layout for one shop entry, a weapon or an item, at a horizontal position the
 * caller asks for. GuiInit looks up the layouts and pivots once and must run before Show can place
 * anything. Show moves the pivot of the entry's type and then turns its layout on, and Hide turns
 * both layouts off.
 */
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Shop;

/// <summary>Places and shows a weapon's or an item's info layout beside the strip.</summary>
public sealed class GuiShopInfoPopup
{
    private GUIBase_Layout? m_WeaponLayout;
    private GUIBase_Layout? m_ItemLayout;
    private GUIBase_Pivot? m_WeaponPositionPivot;
    private GUIBase_Pivot? m_ItemPositionPivot;
#pragma warning disable CS0169 // kept with the popup's widgets; nothing sets it
    private GUIBase_Label? m_Name_Label;
#pragma warning restore CS0169

    public void GuiInit()
    {
        var mgr = ZKGuiManager.Instance;
        var popups = mgr?.GetPivot("ShopPopups");
        m_WeaponLayout = GuiBaseUtils.GetLayout("InfoWeapon_Layout", popups);
        m_ItemLayout = GuiBaseUtils.GetLayout("InfoItem_Layout", popups);
        m_WeaponPositionPivot = mgr?.GetPivot("WeaponPosition_Pivot");
        m_ItemPositionPivot = mgr?.GetPivot("ItemPosition_Pivot");
    }

    public void Show(ShopItemId item, float desiredPos)
    {
        // The position is held within 555 units either side of the centre: 700 becomes 555, and
        // -600 becomes -555.
        var x = Math.Clamp(desiredPos, -555f, 555f);
        var mgr = ZKGuiManager.Instance;
        switch (item.ItemType)
        {
            case GuiShop.E_ItemType.Item:
                Place(m_ItemPositionPivot, x);
                mgr?.ShowLayout(m_ItemLayout, true);
                break;
            case GuiShop.E_ItemType.Weapon:
                Place(m_WeaponPositionPivot, x);
                mgr?.ShowLayout(m_WeaponLayout, true);
                break;
        }
    }

    private static void Place(GUIBase_Pivot? pivot, float x)
    {
        if (pivot is not null) pivot.transform.localPosition = new Vector3(x, 0f, 0f);
    }

    /// <summary>
    /// Which layout is up is not recorded, so both are switched off.
    /// </summary>
    public void Hide()
    {
        var mgr = ZKGuiManager.Instance;
        mgr?.ShowLayout(m_WeaponLayout, false);
        mgr?.ShowLayout(m_ItemLayout, false);
    }
}

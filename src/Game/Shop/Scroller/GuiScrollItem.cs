/*
 * Draws one item of a strip onto an existing widget tree. The constructor fetches the item's data
 * and looks up the child widgets; afterwards UpdateItemInfo refreshes the data and Show paints it,
 * so a change becomes visible when the two are called in that order. The same tile serves the shop
 * and the equipment menu, and m_EquipMenu decides which marks appear.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Shop;

/// <summary>One tile of a shop or equipment strip: picture, name, lock, currency, marks, one badge, level and count.</summary>
public sealed class GuiScrollItem : IScrollItem
{
    private static readonly Color GoldLock = new(0.66f, 1f, 0.66f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    private readonly GUIBase_Widget? m_Widget;
    private readonly ShopItemId m_Id;
    /// <summary>
    /// Snapshot of the item's data taken by UpdateItemInfo; Show does not refetch it.
    /// </summary>
    private ShopItemInfo m_Inf = new();
    private GUIBase_Sprite? m_Equiped_Sprite, m_Owned_Sprite, m_New_Sprite, m_Sale_Sprite, m_Unlocked_Sprite, m_NewUpgrade_Sprite;
    private GUIBase_Sprite? m_Gold_Sprite, m_Name_Sprite, m_Thumbnail, m_LockedOn;
    private GUIBase_Label? m_Sale_Label, m_Name_Label, m_RequiredRank_Label, m_CountLabel;
#pragma warning disable CS0169 // kept with the tile's other widgets; nothing shows it
    private GUIBase_Label? m_DiscountLabel;
#pragma warning restore CS0169
    private GuiShopUpgradeSprite? m_UpgradeSprite;
    /// <summary>
    /// Set for tiles of the equipment menu: lock, gold mark, equipped and owned marks and the
    /// badges stay off, and the count shows what the player owns.
    /// </summary>
    private readonly bool m_EquipMenu;

    public GuiScrollItem(ShopItemId id, GUIBase_Widget? w, bool equipMenu)
    {
        m_Id = id;
        m_Widget = w;
        m_EquipMenu = equipMenu;
        // The data has to come before InitGui, which copies the thumbnail's picture from it.
        UpdateItemInfo();
        InitGui();
    }

    public ShopItemId Id => m_Id;
    public ShopItemInfo Info => m_Inf;

    /// <summary>
    /// Changes no widget. The picture is copied once in InitGui, so a different SpriteWidget
    /// fetched here does not reach the thumbnail.
    /// </summary>
    public override void UpdateItemInfo() => m_Inf = ShopDataBridge.Bridge.GetItemInfo(m_Id);

    private void InitGui()
    {
        var w = m_Widget;
        // A tile without a widget is allowed: the widget fields stay null, and Show and Hide then
        // do nothing.
        if (w is null) return;
        m_Thumbnail = GuiBaseUtils.GetChildSprite(w, "SmallThumbnail");
        m_Equiped_Sprite = GuiBaseUtils.GetChildSprite(w, "Equiped_Sprite");
        m_Owned_Sprite = GuiBaseUtils.GetChildSprite(w, "Owned_Sprite");
        m_New_Sprite = GuiBaseUtils.GetChildSprite(w, "New_Sprite");
        m_Sale_Sprite = GuiBaseUtils.GetChildSprite(w, "Sale_Sprite");
        m_Sale_Label = GuiBaseUtils.GetChildLabel(m_Sale_Sprite?.Widget, "Label");
        m_Unlocked_Sprite = GuiBaseUtils.GetChildSprite(w, "Unlocked_Sprite");
        m_NewUpgrade_Sprite = GuiBaseUtils.GetChildSprite(w, "NewUpgrade_Sprite");
        m_UpgradeSprite = new GuiShopUpgradeSprite(GuiBaseUtils.GetChildSprite(w, "Upgrade_Sprite"));
        m_Gold_Sprite = GuiBaseUtils.GetChildSprite(w, "Gold_Sprite");
        m_Name_Sprite = GuiBaseUtils.GetChildSprite(w, "Name_Sprite");
        m_Name_Label = GuiBaseUtils.GetChildLabel(w, "Name_Label");
        m_LockedOn = GuiBaseUtils.GetChildSprite(w, "LockedOn");
        m_RequiredRank_Label = GuiBaseUtils.GetChildLabel(w, "RequiredRank_Label");
        m_CountLabel = GuiBaseUtils.GetChildLabel(w, "Count_Label");
        if (m_Inf.SpriteWidget is { } picture) m_Thumbnail?.Widget?.CopyMaterialSettings(picture);
    }

    private static void Show(GUIBase_Sprite? s, bool on) => s?.Widget?.Show(on, true);

    public override void Show()
    {
        var w = m_Widget;
        if (w is null) return;
        var inf = m_Inf;
        // An empty slot hides the whole tile, and none of the marks below are touched.
        if (inf.EmptySlot)
        {
            w.Show(false, true);
            return;
        }
        w.Show(true, false);
        m_Thumbnail?.Widget?.Show(true, false);
        Show(m_Name_Sprite, true);
        m_Name_Label?.SetNewText(inf.NameTextId);
        m_Name_Label?.Widget?.Show(true, false);

        var weapon = m_Id.ItemType == GuiShop.E_ItemType.Weapon;
        var consumable = m_Id.ItemType == GuiShop.E_ItemType.Item;
        if (!inf.Locked || m_EquipMenu)
        {
            Show(m_LockedOn, false);
        }
        else
        {
            Show(m_LockedOn, true);
            m_RequiredRank_Label?.SetNewText(inf.RequiredLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The green-tinted colour is kept for locked weapons priced in gold. White is written
            // otherwise, so a tint from an earlier Show does not linger.
            if (m_LockedOn?.Widget is { } lockW) lockW.m_Color = weapon && inf.GoldCurrency ? GoldLock : White;
            m_LockedOn?.Widget?.SetModify();
        }

        m_UpgradeSprite?.Show(inf.Owned && inf.Upgrade > 0, inf.Upgrade);
        Show(m_Gold_Sprite, inf.GoldCurrency && !m_EquipMenu);

        // Asked afresh on each Show, unlike the data in m_Inf, so equipping an item needs no
        // UpdateItemInfo for this mark.
        var equipped = ShopDataBridge.Bridge.IsEquiped(m_Id);
        // A consumable used up to 0 pieces loses its owned mark even if Owned is still set; other
        // item types need no count.
        var hasStock = !consumable || inf.OwnedCount > 0;
        Show(m_Equiped_Sprite, equipped && !inf.Locked && !m_EquipMenu);
        Show(m_Owned_Sprite, !equipped && inf.Owned && hasStock && !inf.Locked && !m_EquipMenu);

        // All four badges are switched off first, since the chain below turns on at most one and
        // would otherwise leave the badge of an earlier state standing.
        Show(m_New_Sprite, false);
        Show(m_NewUpgrade_Sprite, false);
        Show(m_Sale_Sprite, false);
        Show(m_Unlocked_Sprite, false);
        if (!m_EquipMenu)
        {
            // The order of the branches is the priority. A locked item can show just the "new"
            // mark, even when it is on sale, and a ready upgrade on an owned weapon beats a sale.
            if (inf.Locked)
            {
                Show(m_New_Sprite, inf.NewInShop);
            }
            else if (inf.Owned && weapon && inf.UpgradeReady)
            {
                Show(m_NewUpgrade_Sprite, true);
            }
            else if (inf.PriceSale && (!inf.Owned || (consumable && !inf.InfiniteUse)))
            {
                // Reached by items that can still be bought: unowned ones, or consumables with
                // limited use. An owned weapon on sale gets no sale badge.
                Show(m_Sale_Sprite, true);
                m_Sale_Label?.SetNewText(inf.DiscountTagSmall);
            }
            else if (!inf.Owned)
            {
                Show(m_Unlocked_Sprite, inf.JustUnlocked);
            }
        }

        if (consumable && !inf.InfiniteUse)
        {
            // With 12 owned and 5 per purchase, the equipment menu shows 12 and the shop shows +5.
            var count = m_EquipMenu ? inf.OwnedCount.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : "+" + inf.ShopCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            m_CountLabel?.SetNewText(count);
            m_CountLabel?.Widget?.Show(true, false);
        }
        else
        {
            m_CountLabel?.Widget?.Show(false, false);
        }
    }

    public override void Hide() => m_Widget?.Show(false, true);
}

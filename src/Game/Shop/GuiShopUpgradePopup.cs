/*
 * Shows a weapon's next upgrade and turns the player's answer into a popup result; no money is
 * taken here. SetBuyItem has to be called before the popup is shown, because OnGUI_Show reads the
 * item's data through Bridge and fills the widgets that OnGUI_Init looked up. Accepting sends
 * Success when the funds suffice. Otherwise the not-funds popup opens on top, and
 * NoFundsResultHandler checks the balance again when it answers. Closing sends Cancel.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Shop;

/// <summary>Offers a weapon's next upgrade step; accepting answers Success when the player can pay, else asks for funds first.</summary>
public class GuiShopUpgradePopup : GuiShopPopupBase
{
    public const int TEXT_UPGRADE = 2030026;
    public const int TEXT_OF = 2030029;

    public static GuiShopUpgradePopup? Instance { get; private set; }
    public bool IsShown { get; private set; }

    private GUIBase_Label? m_Caption_Label;
    private GUIBase_Sprite? m_BigThumbnail;
    private GUIBase_Label? m_Sale_Label;
    private GuiShopFunds? m_Cost;
    private GUIBase_Label? m_DamageLabel, m_AccuracyLabel, m_RangeLabel, m_ClipLabel;
    private GUIBase_Label? m_DamageLabel2, m_AccuracyLabel2, m_RangeLabel2, m_ClipLabel2;
    private GuiShopUpgradeSprite? m_UpgradeSprite;
    private GuiShopUpgradeSprite? m_UpgradeSprite2;
    private GUIBase_Sprite? m_LockedSprite;
    private GUIBase_Label? m_RankLabel;
    private GUIBase_Button? m_AcceptButton;
    private ShopItemId m_BuyItemId = ShopItemId.EmptyId;

    public string CaptionText { get; private set; } = "";
    public GuiShopFunds? Cost => m_Cost;
    public GUIBase_Button? AcceptButton => m_AcceptButton;
    public string GainText { get; private set; } = "";

    private void Awake()
    {
        Instance = this;
        IsShown = false;
    }

    private void OnDestroy()
    {
        // Clears the shared reference if it still points here, so destroying an old popup does not
        // wipe out a newer one that has already registered itself in Awake.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void SetBuyItem(ShopItemId itemId) => m_BuyItemId = itemId;
    public ShopItemId GetBuyItem() => m_BuyItemId;

    protected override void OnGUI_Init()
    {
        m_Layout = GetLayout("ShopPopups", "Upgrade_Layout");
        m_Caption_Label = PrepareLabel(m_Layout, "Caption_Label");
        m_BigThumbnail = PrepareSprite(m_Layout, "BigThumbnail");
        m_Sale_Label = PrepareLabel(m_Layout, "Sale_Label");
        m_Cost = new GuiShopFunds(PrepareSprite(m_Layout, "Cost_Sprite"));
        m_DamageLabel = PrepareLabel(m_Layout, "DamageInfo_Label");
        m_AccuracyLabel = PrepareLabel(m_Layout, "AccuracyInfo_Label");
        m_RangeLabel = PrepareLabel(m_Layout, "RangeInfo_Label");
        m_ClipLabel = PrepareLabel(m_Layout, "ClipInfo_Label");
        m_DamageLabel2 = PrepareLabel(m_Layout, "DamageInfo_Label2");
        m_AccuracyLabel2 = PrepareLabel(m_Layout, "AccuracyInfo_Label2");
        m_RangeLabel2 = PrepareLabel(m_Layout, "RangeInfo_Label2");
        m_ClipLabel2 = PrepareLabel(m_Layout, "ClipInfo_Label2");
        m_UpgradeSprite = new GuiShopUpgradeSprite(PrepareSprite(m_Layout, "Upgrade_Sprite"));
        m_UpgradeSprite2 = new GuiShopUpgradeSprite(PrepareSprite(m_Layout, "Upgrade2_Sprite"));
        m_LockedSprite = PrepareSprite(m_Layout, "LockedSprite");
        // The rank label is looked up below the lock sprite's widget, so the sprite has to be
        // fetched first.
        m_RankLabel = GuiBaseUtils.GetChildLabel(m_LockedSprite.Widget, "Required_Label");
        PrepareButton(m_Layout, "Back_Button", null, OnCloseButton);
        m_AcceptButton = PrepareButton(m_Layout, "Accept_Button", null, OnAcceptButton);
        isInitialized = true;
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void OnGUI_Show()
    {
        // Without an item the method leaves before base.OnGUI_Show and before IsShown is set, so
        // the widgets keep their former contents.
        if (m_BuyItemId.IsEmpty())
        {
            Debug.LogError("Call SetBuyItem with valid item id first!");
            return;
        }
        var texts = TextDatabase.instance;
        var inf = Bridge.GetItemInfo(m_BuyItemId);
        // With next step 3 of 5, the caption reads: upgrade text, 3, "of" text, 5/, weapon name.
        CaptionText = texts[TEXT_UPGRADE] + " " + N(inf.NextUpgrade) + " " + texts[TEXT_OF] + " " + N(inf.MaxUpgrade) + "/ " + texts[inf.NameTextId];
        m_Caption_Label?.SetNewText(CaptionText);
        CopyLook(m_BigThumbnail, inf.SpriteWidget);
        if (inf.PriceSale) m_Sale_Label?.SetNewText(inf.DiscountTag);
        m_Sale_Label?.Widget?.Show(inf.PriceSale, true);
        m_Cost!.Show(true);
        m_Cost.SetValue(inf.UpgradeCost, inf.UpgradeGoldCurrency, false);
        m_DamageLabel?.SetNewText(ShopDataBridge.FormatDamage(inf.WeaponDamage));
        m_AccuracyLabel?.SetNewText(N(inf.WeaponAccuracy));
        m_RangeLabel?.SetNewText(N(inf.WeaponRange));
        m_ClipLabel?.SetNewText(N(inf.WeaponClip));
        // The second column holds the distance from the present value to the weapon's maximum, not
        // the gain of this one step: a clip of 30 with a maximum of 45 shows 15.
        var damageGain = ShopDataBridge.FormatDamage(inf.WeaponDamageMax - inf.WeaponDamage);
        m_DamageLabel2?.SetNewText(damageGain);
        m_AccuracyLabel2?.SetNewText(N(inf.WeaponAccuracyMax - inf.WeaponAccuracy));
        m_RangeLabel2?.SetNewText(N(inf.WeaponRangeMax - inf.WeaponRange));
        m_ClipLabel2?.SetNewText(N(inf.WeaponClipMax - inf.WeaponClip));
        GainText = damageGain;
        // The first sprite stands for the level already owned and stays hidden at level 0 or for
        // an unowned weapon; the second shows the level on offer.
        m_UpgradeSprite?.Show(inf.Owned && inf.Upgrade > 0, inf.Upgrade);
        m_UpgradeSprite2?.Show(true, inf.NextUpgrade);
        // Reaching the rank exactly is enough: with a required rank of 8, level 7 is locked and
        // level 8 is not.
        var belowRank = Bridge.PlayerLevel < inf.UpgradeRank;
        m_LockedSprite?.Widget?.Show(belowRank, true);
        if (belowRank) m_RankLabel?.SetNewText(N(inf.UpgradeRank));
        // Hiding the button would not be sufficient, since OnOkKey reaches OnAcceptButton by
        // keyboard and tests IsDisabled, not visibility.
        m_AcceptButton?.SetDisabled(belowRank);
        m_AcceptButton?.Widget?.Show(!belowRank, true);
        base.OnGUI_Show();
        IsShown = true;
    }

    protected override void OnGUI_Hide()
    {
        base.OnGUI_Hide();
        IsShown = false;
    }

    public void OnCloseButton(bool inside)
    {
        if (!inside) return;
        m_OwnerMenu?.Back();
        SendResult(E_PopupResultCode.Cancel);
    }

    protected override void OnOkKey()
    {
        if (m_AcceptButton is { } b && !b.IsDisabled()) OnAcceptButton(true);
    }

    public void OnAcceptButton(bool inside)
    {
        if (!inside) return;
        // This is a check of the balance and nothing more; acting on the Success result is left to
        // whoever receives it.
        if (Bridge.HaveEnoughMoneyForUpgrade(m_BuyItemId))
        {
            m_OwnerMenu?.Back();
            SendResult(E_PopupResultCode.Success);
            return;
        }
        // The not-funds popup is told the item and that an upgrade is wanted before ShowPopup, so
        // both are in place when it opens.
        if (GuiShopNotFundsPopup.Instance is { } notFunds)
        {
            notFunds.IsUpgrade = true;
            notFunds.DesiredItem = m_BuyItemId;
        }
        m_OwnerMenu?.ShowPopup("NotFundsPopup", "", "", NoFundsResultHandler);
    }

    public void NoFundsResultHandler(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        // Success from the funds popup is not taken as proof of payment ability. If the balance is
        // still too low, no result is sent and this popup can be accepted again or closed.
        if (inResult != E_PopupResultCode.Success || !Bridge.HaveEnoughMoneyForUpgrade(m_BuyItemId)) return;
        m_OwnerMenu?.Back();
        SendResult(E_PopupResultCode.Success);
    }
}

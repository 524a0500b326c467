/*
 * Holds the shop's popups and the price display they use. GuiShopBuyPopup needs its item and
 * caption set before it is shown; on accept it checks the funds and either answers Success,
 * leaving payment to its opener, or opens GuiShopNotFundsPopup. That popup finds the fund row that
 * covers the shortfall and can turn gold into money itself, then closes so that the question
 * beneath it can be confirmed again. GuiShopPopupBase gives them their showing, hiding and key
 * handling. Popups leave the menu stack before they send a result.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Shop;

/// <summary>A price inside a popup: a number with a gold or a money icon.</summary>
public sealed class GuiShopFunds
{
    private readonly GUIBase_Sprite? m_RootSprite;
    private readonly GUIBase_Label? m_FundsLabel;
    private readonly GUIBase_Sprite? m_SpriteGold;
    private readonly GUIBase_Sprite? m_SpriteMoney;

    public GuiShopFunds(GUIBase_Sprite? root)
    {
        m_RootSprite = root;
        var w = root?.Widget;
        m_FundsLabel = GuiBaseUtils.GetChildLabel(w, "Funds_Label");
        m_SpriteGold = GuiBaseUtils.GetChildSprite(w, "Gold_Sprite");
        m_SpriteMoney = GuiBaseUtils.GetChildSprite(w, "Money_Sprite");
    }

    /// <summary>
    /// Text, Gold and Shown keep the last state asked for, even where the scene lacks the widgets.
    /// </summary>
    public string Text { get; private set; } = "";
    public bool Gold { get; private set; }
    public bool Shown { get; private set; }

    public void Show(bool on)
    {
        Shown = on;
        m_RootSprite?.Widget?.Show(on, true);
    }

    /// <summary>
    /// Shows exactly one currency icon. SetValue(300, false, true) gives "+300" with the money
    /// icon, and SetValue(-3, true, false) gives "-3" with the gold icon. Callers here call Show
    /// first, so this choice of icon is applied last.
    /// </summary>
    public void SetValue(int cost, bool gold, bool plusSign)
    {
        Debug.Log("Funds: " + cost + " gold: " + gold);
        Text = (plusSign ? "+" : "") + cost.ToString(CultureInfo.InvariantCulture);
        Gold = gold;
        m_FundsLabel?.SetNewText(Text);
        m_SpriteGold?.Widget?.Show(gold, false);
        m_SpriteMoney?.Widget?.Show(!gold, false);
    }
}

/// <summary>Popups of the "ShopPopups" pivot: shown and hidden with their layout, their controls off while disabled.</summary>
public abstract class GuiShopPopupBase : BasePopupScreen
{
    /// <summary>
    /// Set by each popup in its OnGUI_Init; the show, hide and control steps below all act on it.
    /// </summary>
    protected GUIBase_Layout? m_Layout;

    protected override void OnGUI_Show() => ZKGuiManager.Instance?.ShowLayout(m_Layout, true);
    protected override void OnGUI_Hide() => ZKGuiManager.Instance?.ShowLayout(m_Layout, false);
    protected override void OnGUI_Enable() => m_Layout?.EnableControls(true);
    protected override void OnGUI_Disable() => m_Layout?.EnableControls(false);

    /// <summary>
    /// Caption and text from the opener are ignored, because these popups build their own from the
    /// item data.
    /// </summary>
    public override void SetCaption(string inCaption) { }
    public override void SetText(string inText) { }

    /// <summary>Return (or the pad's fire) answers the popup as its main button would, while it is on top.</summary>
    protected override void OnGUI_Update()
    {
        if (isEnabled && GuiMainMenu.Instance is { } menu && menu.MenuCtrl.PressedOk()) OnOkKey();
    }

    protected virtual void OnOkKey() { }

    /// <summary>The back key on top of the menu: one screen back, unless the popup's own Back answers its opener.</summary>
    public virtual void BackKey() => m_OwnerMenu?.Back();

    protected static ShopDataBridge Bridge => ShopDataBridge.Bridge;

    protected static void CopyLook(GUIBase_Sprite? target, GUIBase_Widget? source)
    {
        if (target?.Widget is { } w) w.CopyMaterialSettings(source);
    }
}

/// <summary>Shows an entry and its price; on confirmation either answers Success (the opener pays) or opens the not-enough-funds popup.</summary>
public class GuiShopBuyPopup : GuiShopPopupBase
{
    /// <summary>
    /// The numbers are offsets into the text table, see CaptionId, so their order must match the
    /// order of the texts.
    /// </summary>
    public enum E_BuyType
    {
        Buy = 0,
        Upgrade = 1,
        AddFunds = 2,
        ConvertFunds = 3,
    }

    public const int TEXT_CONFIRM = 2030020;

    public static GuiShopBuyPopup? Instance { get; private set; }
    public bool IsShown;

    private GUIBase_Label? m_Caption_Label;
    private GUIBase_Label? m_Buy_Button_Label;
    private GUIBase_Sprite? m_BigThumbnail;
    private GUIBase_Label? m_Sale_Label;
    private GuiShopFunds? m_Cost;
    private ShopItemId m_BuyItemId = ShopItemId.EmptyId;
    private int m_CaptionID;

    public GuiShopFunds? Cost => m_Cost;
    public string CaptionText { get; private set; } = "";
    public string ConfirmText { get; private set; } = "";

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void SetBuyItem(ShopItemId id) => m_BuyItemId = id;
    public ShopItemId GetBuyItem() => m_BuyItemId;

    public void SetCaptionID(E_BuyType type)
    {
        Debug.Log("SetCaptionID: " + m_CaptionID);
        m_CaptionID = CaptionId(type);
    }

    public static int CaptionId(E_BuyType type)
    {
        // The caption ids lie in a row: Buy gives 2030025 + 0 = 2030025 and ConvertFunds gives
        // 2030025 + 3 = 2030028. A value outside the range is logged and gives 0.
        if (type is >= E_BuyType.Buy and <= E_BuyType.ConvertFunds) return 2030025 + (int)type;
        Debug.LogError("Unhandled case: " + type);
        return 0;
    }

    protected override void OnGUI_Init()
    {
        m_Layout = GetLayout("ShopPopups", "Buy_Layout");
        m_Caption_Label = PrepareLabel(m_Layout, "Caption_Label");
        m_BigThumbnail = PrepareSprite(m_Layout, "BigThumbnail");
        PrepareButton(m_Layout, "Back_Button", null, OnClose);
        PrepareButton(m_Layout, "Accept_Button", null, OnAccept);
        m_Sale_Label = PrepareLabel(m_Layout, "Sale_Label");
        m_Cost = new GuiShopFunds(PrepareSprite(m_Layout, "Cost_Sprite"));
        m_Buy_Button_Label = PrepareLabel(m_Layout, "UpgradeBtn_Label");
        isInitialized = true;
    }

    protected override void OnGUI_Show()
    {
        // Without an item there is nothing to draw, so the method returns before the base call
        // that shows the layout.
        if (m_BuyItemId.IsEmpty())
        {
            Debug.LogError("Call SetBuyItem with valid item id first!");
            return;
        }
        var texts = TextDatabase.instance;
        var info = Bridge.GetItemInfo(m_BuyItemId);
        CaptionText = texts[m_CaptionID] + " " + texts[info.NameTextId];
        m_Caption_Label?.SetNewText(CaptionText);
        CopyLook(m_BigThumbnail, info.SpriteWidget);
        // The tag is written just for a sale; otherwise the label is hidden, so a tag left from an
        // earlier item is not seen.
        if (info.PriceSale) m_Sale_Label?.SetNewText(info.DiscountTag);
        m_Sale_Label?.Widget?.Show(info.PriceSale, true);
        m_Cost!.Show(true);
        // A fund shows what it adds, with a plus sign and gold taking precedence over money. Other
        // entries show their price in their own currency, without a sign.
        if (m_BuyItemId.ItemType == GuiShop.E_ItemType.Fund)
        {
            if (info.AddGold > 0) m_Cost.SetValue(info.AddGold, true, true);
            else m_Cost.SetValue(info.AddMoney, false, true);
        }
        else
        {
            m_Cost.SetValue(info.Cost, info.GoldCurrency, false);
        }
        // Consumable items also name the amount bought: a ShopCount of 5 adds " +5" to the confirm
        // text. Weapons, upgrades and items of infinite use get the plain text.
        ConfirmText = m_BuyItemId.ItemType == GuiShop.E_ItemType.Item && !info.InfiniteUse
            ? texts[TEXT_CONFIRM] + " +" + info.ShopCount.ToString(CultureInfo.InvariantCulture)
            : texts[TEXT_CONFIRM];
        m_Buy_Button_Label?.SetNewText(ConfirmText);
        base.OnGUI_Show();
    }

    public void OnClose(bool inside)
    {
        if (!inside) return;
        m_OwnerMenu?.Back();
        SendResult(E_PopupResultCode.Cancel);
    }

    protected override void OnOkKey() => OnAccept(true);

    public void OnAccept(bool inside)
    {
        if (!inside) return;
        // The shortfall decides the path: 0 or less means that the player can pay.
        Bridge.MissingFunds(m_BuyItemId, out var missing, out _, 0f);
        if (missing <= 0)
        {
            // The popup closes before it answers, because the opener may go back a screen itself,
            // as the shop does when the tutorial ends. In the other order, that step would meet
            // this popup and not the shop.
            m_OwnerMenu?.Back();
            SendResult(E_PopupResultCode.Success);
            return;
        }
        var notFunds = GuiShopNotFundsPopup.Instance;
        if (notFunds is not null)
        {
            // The popup instance is shared with other openers, so the upgrade flag is reset
            // explicitly. Both values must be in place before ShowPopup, as its showing works out
            // the shortfall from them.
            notFunds.IsUpgrade = false;
            notFunds.DesiredItem = m_BuyItemId;
        }
        m_OwnerMenu?.ShowPopup("NotFundsPopup", "", "", OnNotFundsResult);
    }

    private void OnNotFundsResult(BasePopupScreen popup, E_PopupResultCode result)
    {
        if (result != E_PopupResultCode.Success) return;
        // A Success from the funds popup is not enough by itself: the shortfall is worked out
        // again, and the purchase is confirmed just when nothing is missing.
        Bridge.MissingFunds(m_BuyItemId, out var missing, out _, 0f);
        if (missing > 0) return;
        m_OwnerMenu?.Back();
        SendResult(E_PopupResultCode.Success);
    }
}

/// <summary>Shows the fund row that would make up a shortfall and converts gold into money when that covers it.</summary>
public class GuiShopNotFundsPopup : GuiShopPopupBase
{
    public const int TEXT_FREE_GOLD = 2030058;
    public const int TEXT_CONVERT = 2030040;
    public const int TEXT_ADD_FUNDS = 2030036;

    public static GuiShopNotFundsPopup? Instance { get; private set; }

    public ShopItemId DesiredItem { get; set; } = ShopItemId.EmptyId;
    public bool IsUpgrade { get; set; }
    /// <summary>
    /// A fund row chosen by the opener in advance. It overrides the search for one and lasts for a
    /// single showing, since hiding the popup clears it.
    /// </summary>
    public ShopItemId RequiredFunds { get; set; } = ShopItemId.EmptyId;
    public bool RemoveFromTopHack;

    private GUIBase_Sprite? m_Funds_Sprite;
    private GUIBase_Button? m_AddFunds_Button;
    private GuiShopFunds? m_FundsAdd;
    private GuiShopFunds? m_FundsConvert;
    private ShopItemId m_BuyFundId = ShopItemId.EmptyId;
    /// <summary>
    /// How much gold the offered conversion spends; 0 means that no conversion is offered.
    /// </summary>
    private int m_GoldsForCoversion;

    public GuiShopFunds? FundsAdd => m_FundsAdd;
    public GuiShopFunds? FundsConvert => m_FundsConvert;
    public ShopItemId BuyFundId => m_BuyFundId;
    public int ButtonTextId { get; private set; }
    public bool ButtonDisabled => m_AddFunds_Button is not null && m_AddFunds_Button.IsDisabled();

    private void Awake()
    {
        Instance = this;
        Forget();
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void Forget()
    {
        RemoveFromTopHack = false;
        RequiredFunds = ShopItemId.EmptyId;
    }

    protected override void OnGUI_Init()
    {
        m_Layout = GetLayout("ShopPopups", "NotFunds_Layout");
        PrepareButton(m_Layout, "Back_Button", null, OnBack);
        m_FundsAdd = new GuiShopFunds(PrepareSprite(m_Layout, "FundsAdd_Sprite"));
        m_FundsConvert = new GuiShopFunds(PrepareSprite(m_Layout, "FundsConvert_Sprite"));
        m_Funds_Sprite = PrepareSprite(m_Layout, "Funds_Sprite");
        m_AddFunds_Button = PrepareButton(m_Layout, "AddFunds_Button", null, OnAddFunds);
        PrepareLabel(m_Layout, "Caption_Label");
        isInitialized = true;
    }

    protected override void OnGUI_Show()
    {
        base.OnGUI_Show();
        var fund = GetRequiredFunds(out var golds);
        // The row and the gold amount are kept together, so that OnAddFunds carries out the same
        // offer that was drawn.
        m_BuyFundId = fund;
        m_GoldsForCoversion = golds;
        ShowFundInfo(fund, golds);
    }

    protected override void OnGUI_Hide()
    {
        base.OnGUI_Hide();
        Forget();
    }

    public ShopItemId GetRequiredFunds(out int golds)
    {
        golds = 0;
        // A preset row is returned with golds at 0, so it is not treated as a conversion.
        // Otherwise the shortfall of the upgrade or the purchase is passed to FindFundsItem, which
        // picks the row and the gold to convert.
        if (!RequiredFunds.IsEmpty()) return RequiredFunds;
        int missing;
        bool isGold;
        if (IsUpgrade) Bridge.MissingFundsForUpgrade(DesiredItem, out missing, out isGold);
        else Bridge.MissingFunds(DesiredItem, out missing, out isGold, 0f);
        return Bridge.FindFundsItem(missing, isGold, true, out golds);
    }

    public void ShowFundInfo(ShopItemId id, int golds)
    {
        var info = Bridge.GetItemInfo(id);
        var freeGold = ShopDataBridge.IsFreeGold(id);
        m_FundsAdd!.Show(!freeGold);
        if (info.AddGold > 0) m_FundsAdd.SetValue(info.AddGold, true, true);
        else m_FundsAdd.SetValue(golds >= 1 ? info.AddMoney * golds : info.AddMoney, false, true);
        if (golds == 0)
        {
            m_FundsConvert!.Show(false);
        }
        else
        {
            m_FundsConvert!.Show(true);
            m_FundsConvert.SetValue(-golds, true, false);
        }
        CopyLook(m_Funds_Sprite, info.SpriteWidget);
        m_AddFunds_Button?.Widget?.Show(true, true);
        // Free gold comes first, then a conversion, and adding funds is what remains.
        ButtonTextId = freeGold ? TEXT_FREE_GOLD : golds >= 1 ? TEXT_CONVERT : TEXT_ADD_FUNDS;
        GuiBaseUtils.GetChildLabel(m_AddFunds_Button?.Widget, "GUIBase_Label")?.SetNewText(ButtonTextId);
        var cannotPay = info.GoldCurrency ? Bridge.PlayerGold < info.Cost : Bridge.PlayerMoney < info.Cost;
        // a pack sold for real money has no game price and nothing here can sell it: its button is not offered
        var nothingToDo = golds == 0 && !freeGold && info.Cost == 0;
        m_AddFunds_Button?.SetDisabled(cannotPay || nothingToDo);
    }

    public void OnBack(bool inside)
    {
        if (inside) Close(E_PopupResultCode.Cancel);
    }

    /// <summary>The key goes back as the Back button does, so the opener (the casino, whose controls wait on it) hears Cancel.</summary>
    public override void BackKey() => OnBack(true);

    protected override void OnOkKey()
    {
        // The key does not go through the button, so its disabled state has to be checked here.
        if (m_AddFunds_Button is { } b && !b.IsDisabled()) OnAddFunds(true);
    }

    /// <summary>
    /// A conversion pays at once and is saved; the popup then closes without a result, so the popup under it (the buy
    /// or upgrade question) is back and the player confirms once more.
    /// </summary>
    public void OnAddFunds(bool inside)
    {
        if (!inside) return;
        if (m_BuyFundId.ItemType != GuiShop.E_ItemType.Fund || ShopDataBridge.IsFreeGold(m_BuyFundId))
        {
            Debug.LogError("GuiShopNotFundsPopup: cannot add funds from " + m_BuyFundId);
            return;
        }
        if (m_GoldsForCoversion <= 0) return;
        var info = Bridge.GetItemInfo(m_BuyFundId);
        var ppi = Bridge.PPI;
        // The same sums as drawn are booked: 3 gold at 100 money each adds 300 money and removes 3
        // gold. The save follows both changes, so it does not hold one without the other.
        ppi.AddMoney(m_GoldsForCoversion * info.AddMoney);
        ppi.RemoveGold(m_GoldsForCoversion);
        ppi.Save();
        CloseWithoutResult();
    }

    private void CloseWithoutResult()
    {
        // The flag selects how the popup leaves the menu, so it must be read before Forget resets
        // it.
        if (RemoveFromTopHack && GuiMainMenu.Instance is { } menu) menu.ClosePopupScreenHack();
        else m_OwnerMenu?.Back();
        Forget();
    }

    public void Close(E_PopupResultCode result)
    {
        // Closing first lets the opener's handler run with this popup already gone from the menu.
        CloseWithoutResult();
        SendResult(result);
    }
}

/// <summary>The shop's caption, text and OK.</summary>
public class GuiShopMessageBox : GuiOkDialog
{
    /// <summary>
    /// Names alone are supplied here; the dialog's behaviour comes from GuiOkDialog.
    /// </summary>
    protected override string PivotName => "ShopMessageBox";
    protected override string LayoutName => "ShopMessageBox_Layout";
}

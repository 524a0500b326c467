/*
 * Fills the panel that describes the shop's selected entry. InitGui finds the widgets once; Show
 * then takes the entry's data from ShopDataBridge and works out in turn the lock, sale and owned
 * marks, which of the buttons appears, the price and the details for its kind. The flags computed
 * early in Show (sale, upgrade, goldUnlock, buy) steer the later steps, so their order matters.
 * Show also stores the start times of the button pulses, which Update turns into alpha values and
 * therefore has to be called regularly while the panel is open.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Shop;

/// <summary>The information side of the shop's selection panel: the selected entry with its price, buttons and details.</summary>
public sealed class GuiItemInfoPanel
{
    /// <summary>
    /// Text ids. Most go straight to SetNewText as numbers, while the buy button's captions are
    /// read through TextDatabase first, because one of them gets a count appended.
    /// </summary>
    public const int TEXT_NOTHING_SELECTED = 210000;
    public const int TEXT_NOTHING_SELECTED_DESC = 210001;
    public const int TEXT_GOLD_UNLOCK = 2030075;
    public const int TEXT_HIGHER_RANK = 2030034;
    public const int TEXT_UPGRADE = 2030021;
    public const int TEXT_UPGRADE_MAX = 2030052;
    public const int TEXT_ADD_FUNDS = 2030040;
    public const int TEXT_OWNED = 2030054;
    public const int TEXT_LOCKED = 2030053;
    public const int TEXT_BUY = 2030020;

    /// <summary>
    /// Tints of the lock sprite: the first for a locked weapon priced in gold, white for other
    /// locked entries.
    /// </summary>
    private static readonly Color GoldLock = new(0.66f, 1f, 0.66f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    private GUIBase_Layout? m_Layout;
    private GUIBase_Pivot? m_Pivot;
    private GUIBase_Label? m_NameLabel;
    private GUIBase_Sprite? m_BigSprite;
    private GUIBase_Button? m_BuyButton;
    private GUIBase_Label? m_Buy_Button_Label;
    private GUIBase_Sprite? m_Buy_Button_BG;
    private GUIBase_Button? m_UpgradeButton;
    private GUIBase_Label? m_UpgradeBtn_Label;
    private GUIBase_Sprite? m_UpgradeButton_BG;
    private GUIBase_Sprite? m_Upgrage_Locked;
    private GUIBase_Label? m_UpgradeLockedRank_Label;
    private GUIBase_Sprite? m_Cost_Sprite;
    private GUIBase_Label? m_Cost_Label;
    private GUIBase_Label? m_Cost_Label2;
    private GUIBase_Sprite? m_CostSpriteGold;
    private GUIBase_Sprite? m_CostSpriteMoney;
    private GUIBase_Sprite? m_LockedSprite;
    private GUIBase_Label? m_LockedLabel;
    private GUIBase_Label? m_RankLabel;
    private GUIBase_Button? m_EarnGoldButton;
    private GUIBase_Label? m_SaleLabel;
    private GUIBase_Pivot? m_WeaponInfo_Pivot;
    private GUIBase_TextArea? m_WeaponDesc;
    private GUIBase_Label? m_DamageLabel, m_AccuracyLabel, m_RangeLabel, m_ClipLabel;
    private GuiShopUpgradeSprite? m_UpgradeSprite;
    private GUIBase_Pivot? m_ItemInfo_Pivot;
    private GUIBase_TextArea? m_ItemDesc;
    private GUIBase_Label? m_OwnedCount;
    private GUIBase_Sprite? m_InfiniteSprite;
    private GUIBase_Pivot? m_FundInfo_Pivot;
    private GUIBase_TextArea? m_FundDesc;
    private GUIBase_Pivot? m_UpgradeInfo_Pivot;
    private GUIBase_TextArea? m_UpgradeDesc;
    private GUIBase_Sprite? m_OwnedSprite;

    /// <summary>
    /// When false, an owned weapon gets no upgrade button; Show then falls back to the buy button,
    /// disabled and captioned as owned.
    /// </summary>
    public bool EnableUpgradeButton = true;
    /// <summary>
    /// Start of the pulse on the GuiDragInput clock; 0 means no pulse, and Update then leaves the
    /// button's alpha alone. The same holds for the buy button's start time.
    /// </summary>
    public float m_PulseUpgradeStartTime;
    public float m_PulseBuyStartTime;

    /// <summary>Whether the shop runs its first-visit tutorial (hides the owned count of consumables).</summary>
    public Func<bool>? InTutorial;

    public GUIBase_Button? BuyButton => m_BuyButton;
    public GUIBase_Button? UpgradeButton => m_UpgradeButton;
    public GUIBase_Button? EarnGoldButton => m_EarnGoldButton;
    /// <summary>
    /// Rewritten only when the buy button is shown, so it can still hold an earlier entry's caption
    /// while that button is hidden.
    /// </summary>
    public string BuyCaption { get; private set; } = "";
    public string PriceText { get; private set; } = "";
    /// <summary>
    /// Check this before using PriceText: ShowEmptySelection clears this flag but leaves the old
    /// text in place.
    /// </summary>
    public bool PriceShown { get; private set; }

    /// <summary>
    /// Follows this panel's own Show and Hide. Show also asks the layout whether it is visible, so
    /// one that was hidden by other means is brought up again.
    /// </summary>
    private bool m_Shown;

    /// <summary>
    /// Pulse starts and pulse ages must be read from the same clock, or PulseAlpha would get a
    /// meaningless difference.
    /// </summary>
    private static float Now => GuiDragInput.s_Now();

    /// <summary>
    /// Has to run before Show, which works on the widgets stored here. Parents are looked up before
    /// their children, because the child lookups take the parent's widget as root.
    /// </summary>
    public void InitGui(GUIBase_Layout? layout, GUIBase_Pivot? pivot)
    {
        m_Layout = layout;
        m_Pivot = pivot;
        m_NameLabel = GuiBaseUtils.PrepareLabel(layout, "Name_Label");
        m_BigSprite = GuiBaseUtils.PrepareSprite(layout, "BigThumbnail");
        m_BuyButton = GuiBaseUtils.GetButton(layout, "Buy_Button");
        m_Buy_Button_Label = GuiBaseUtils.GetChildLabel(m_BuyButton?.Widget, "Buy_Button_Label");
        // Both buttons have a child called BG, so it is searched below its own button and not in
        // the whole layout.
        m_Buy_Button_BG = GuiBaseUtils.GetChildSprite(m_BuyButton?.Widget, "BG");
        m_UpgradeButton = GuiBaseUtils.GetButton(layout, "Upgrade_Button");
        m_UpgradeBtn_Label = GuiBaseUtils.GetChildLabel(m_UpgradeButton?.Widget, "UpgradeBtn_Label");
        m_UpgradeButton_BG = GuiBaseUtils.GetChildSprite(m_UpgradeButton?.Widget, "BG");
        // The spelling is the lookup key and has to match the widget's name in the layout.
        m_Upgrage_Locked = GuiBaseUtils.GetChildSprite(m_UpgradeButton?.Widget, "Upgrage_Locked");
        m_UpgradeLockedRank_Label = GuiBaseUtils.GetChildLabel(m_Upgrage_Locked?.Widget, "UpgradeLockedRank_Label");
        m_Cost_Sprite = GuiBaseUtils.PrepareSprite(layout, "Cost_Sprite");
        m_Cost_Label = GuiBaseUtils.PrepareLabel(layout, "Cost_Label");
        m_Cost_Label2 = GuiBaseUtils.PrepareLabel(layout, "Cost_Label2");
        m_CostSpriteGold = GuiBaseUtils.PrepareSprite(layout, "Gold_Sprite");
        m_CostSpriteMoney = GuiBaseUtils.PrepareSprite(layout, "Money_Sprite");
        m_LockedSprite = GuiBaseUtils.PrepareSprite(layout, "LockedSprite");
        // The two labels on the lock differ in use: this one gets the reason as text, m_RankLabel
        // the required level as a number.
        m_LockedLabel = GuiBaseUtils.GetChildLabel(m_LockedSprite?.Widget, "HigherRankLabel");
        m_RankLabel = GuiBaseUtils.GetChildLabel(m_LockedSprite?.Widget, "Required_Label");
        m_EarnGoldButton = GuiBaseUtils.GetButton(layout, "FreeGold_Button");
        m_SaleLabel = GuiBaseUtils.PrepareLabel(layout, "Sale_Label");
        var mgr = ZKGuiManager.Instance;
        // The detail groups are pivots and come from the GUI manager, not from the layout; without
        // a manager they stay null.
        m_WeaponInfo_Pivot = mgr?.GetPivot("WeaponInfo_Pivot");
        m_WeaponDesc = GuiBaseUtils.PrepareTextArea(layout, "WeapDesc_Label");
        m_DamageLabel = GuiBaseUtils.PrepareLabel(layout, "DamageInfo_Label");
        m_AccuracyLabel = GuiBaseUtils.PrepareLabel(layout, "AccuracyInfo_Label");
        m_RangeLabel = GuiBaseUtils.PrepareLabel(layout, "RangeInfo_Label");
        m_ClipLabel = GuiBaseUtils.PrepareLabel(layout, "ClipInfo_Label");
        m_UpgradeSprite = new GuiShopUpgradeSprite(GuiBaseUtils.PrepareSprite(layout, "Upgrade_Sprite"));
        m_ItemInfo_Pivot = mgr?.GetPivot("ItemInfo_Pivot");
        m_ItemDesc = GuiBaseUtils.PrepareTextArea(layout, "ItemDesc_Label");
        m_OwnedCount = GuiBaseUtils.PrepareLabel(layout, "OwnedCount_Label");
        m_InfiniteSprite = GuiBaseUtils.PrepareSprite(layout, "Infinite_Sprite");
        m_FundInfo_Pivot = mgr?.GetPivot("FundInfo_Pivot");
        m_FundDesc = GuiBaseUtils.PrepareTextArea(layout, "FundDesc_Label");
        m_UpgradeInfo_Pivot = mgr?.GetPivot("UpgradeInfo_Pivot");
        m_UpgradeDesc = GuiBaseUtils.PrepareTextArea(layout, "UpgradeDesc_Label");
        m_OwnedSprite = GuiBaseUtils.PrepareSprite(layout, "OwnedSprite");
    }

    /// <summary>
    /// These three overloads skip a widget that was not found, so a layout lacking one does not
    /// stop the rest of the panel from being filled.
    /// </summary>
    private static void ShowW(GUIBase_Sprite? s, bool on) => s?.Widget?.Show(on, true);
    private static void ShowW(GUIBase_Button? b, bool on) => b?.Widget?.Show(on, true);
    private static void ShowW(GUIBase_Label? l, bool on) => l?.Widget?.Show(on, true);

    public void Show(ShopItemId itemId, GUIBase_Button.ReleaseDelegate? onBuyButton, GUIBase_Button.ReleaseDelegate? onUpgradeButton,
        GUIBase_Button.ReleaseDelegate? onEquipButton, GUIBase_Button.ReleaseDelegate? onEarnGoldButton)
    {
        // a panel already on show is refilled, not shown again: each showing plays the layout's in-sound
        if (!m_Shown || m_Layout is null || !m_Layout.IsVisible()) ZKGuiManager.Instance?.ShowLayout(m_Layout, true);
        m_Shown = true;
        // Registered on each call, since the caller may pass other handlers than last time; the
        // fields are replaced by the buttons returned.
        m_BuyButton = GuiBaseUtils.RegisterButtonDelegate(m_Layout, "Buy_Button", null, onBuyButton);
        m_UpgradeButton = GuiBaseUtils.RegisterButtonDelegate(m_Layout, "Upgrade_Button", null, onUpgradeButton);
        m_EarnGoldButton = GuiBaseUtils.RegisterButtonDelegate(m_Layout, "FreeGold_Button", null, onEarnGoldButton);
        if (ReferenceEquals(itemId, ShopItemId.EmptyId))
        {
            ShowEmptySelection();
            return;
        }
        var texts = TextDatabase.instance;
        var inf = ShopDataBridge.Bridge.GetItemInfo(itemId);
        var kind = itemId.ItemType;
        m_NameLabel?.SetNewText(inf.NameTextId);
        if (inf.SpriteWidget is { } picture) m_BigSprite?.Widget?.CopyMaterialSettings(picture);
        ShowW(m_BigSprite, true);

        if (inf.Locked)
        {
            ShowW(m_LockedSprite, true);
            m_RankLabel?.SetNewText(inf.RequiredLevel.ToString(CultureInfo.InvariantCulture));
            // A locked weapon priced in gold can be bought in spite of its rank, so it gets its
            // own text and tint. goldUnlock below uses the same conditions to enable the buy
            // button.
            var goldWeapon = kind == GuiShop.E_ItemType.Weapon && inf.GoldCurrency;
            m_LockedLabel?.SetNewText(goldWeapon ? TEXT_GOLD_UNLOCK : TEXT_HIGHER_RANK);
            if (m_LockedSprite?.Widget is { } lw)
            {
                // Written for both cases, as the sprite is reused and would otherwise keep the
                // gold tint for the next locked entry.
                lw.m_Color = goldWeapon ? GoldLock : White;
                lw.SetModify();
            }
        }
        else
        {
            ShowW(m_LockedSprite, false);
        }

        // A discount is advertised only while there is something left to buy: an owned weapon on
        // sale shows no tag, an owned consumable of limited use still does.
        var sale = inf.PriceSale && (!inf.Owned || (kind == GuiShop.E_ItemType.Item && !inf.InfiniteUse));
        if (sale) m_SaleLabel?.SetNewText(inf.DiscountTag);
        ShowW(m_SaleLabel, sale);
        // A locked consumable gets no owned mark, even if the player has some.
        ShowW(m_OwnedSprite, inf.Owned && !(inf.Locked && kind == GuiShop.E_ItemType.Item));

        var freeGold = ShopDataBridge.IsFreeGold(itemId);
        bool upgrade = false, goldUnlock = false;
        if (kind == GuiShop.E_ItemType.Weapon)
        {
            // Excludes goldUnlock, since one needs an unlocked weapon and the other a locked one.
            upgrade = inf.Owned && !inf.Locked && EnableUpgradeButton;
            goldUnlock = inf.Locked && inf.GoldCurrency;
        }
        ShowW(m_EarnGoldButton, freeGold);

        ShowW(m_UpgradeButton, upgrade);
        // At the top level the button stays visible but disabled, with the maximum caption set
        // below.
        m_UpgradeButton?.SetDisabled(!(upgrade && inf.Upgrade < inf.MaxUpgrade));
        if (upgrade)
        {
            // If the next step is neither ready nor past the top level, the caption gives way to a
            // lock with the rank that the step requires.
            if (inf.UpgradeReady || inf.UpgradeMaxed)
            {
                ShowW(m_Upgrage_Locked, false);
                m_UpgradeBtn_Label?.SetNewText(inf.Upgrade < inf.MaxUpgrade ? TEXT_UPGRADE : TEXT_UPGRADE_MAX);
                ShowW(m_UpgradeBtn_Label, true);
            }
            else
            {
                ShowW(m_UpgradeBtn_Label, false);
                ShowW(m_Upgrage_Locked, true);
                m_UpgradeLockedRank_Label?.SetNewText(inf.UpgradeRank.ToString(CultureInfo.InvariantCulture));
            }
        }

        var consumable = kind == GuiShop.E_ItemType.Item && !inf.InfiniteUse;
        // Whether a purchase is possible, as opposed to buyShown, which is whether the button is
        // visible. A locked weapon priced in money has buy false and buyShown true: a disabled
        // button saying locked. Priced in gold, the same weapon has both true.
        var buy = (!inf.Owned || consumable) && (!inf.Locked || goldUnlock);
        // The free-gold and upgrade buttons take precedence; the buy button appears when neither
        // of them does.
        var buyShown = !freeGold && !upgrade;
        ShowW(m_BuyButton, buyShown);
        m_BuyButton?.SetDisabled(!buy);
        if (buyShown)
        {
            // The first match wins, so the order counts. An owned weapon is captioned as owned
            // before its lock is looked at, and a consumable reaches its branch only if it can be
            // bought: with a ShopCount of 5 it reads the buy text followed by +5.
            if (kind == GuiShop.E_ItemType.Fund && inf.Cost > 0) BuyCaption = texts[TEXT_ADD_FUNDS];
            else if (inf.Owned && !buy) BuyCaption = texts[TEXT_OWNED];
            else if (inf.Locked && !goldUnlock) BuyCaption = texts[TEXT_LOCKED];
            else if (consumable) BuyCaption = texts[TEXT_BUY] + " +" + inf.ShopCount.ToString(CultureInfo.InvariantCulture);
            else BuyCaption = texts[TEXT_BUY];
            m_Buy_Button_Label?.SetNewText(BuyCaption);
        }
        if (buy)
        {
            // Starting again on each refill sets the pulse back to full alpha, so it does not
            // carry on from the previous entry's phase.
            if (ShopDataBridge.Bridge.BuyMoreAdvised(itemId)) StartHighlightBuy();
            else StopHighlightBuy();
        }

        m_PulseUpgradeStartTime = inf.UpgradeReady ? Now : 0f;
        // Needed when the pulse ends: Update stops writing alpha once the start time is 0, and the
        // button would stay at whatever faded value it had last.
        SetAlpha(m_UpgradeButton, m_UpgradeButton_BG, 1f);

        // an owned weapon shows what its next step costs: a free starter weapon has a priced upgrade
        var price = (upgrade ? inf.UpgradeCost : inf.Cost) > 0 && (kind != GuiShop.E_ItemType.Weapon || inf.Upgrade != inf.MaxUpgrade);
        // Entries that cannot be bought a second time show no price once owned, whatever their
        // cost.
        if (inf.Owned && (inf.InfiniteUse || kind == GuiShop.E_ItemType.Upgrade)) price = false;
        PriceShown = price;
        ShowW(m_Cost_Sprite, price);
        if (price)
        {
            // Chooses by the same flag as the price test above, so amount, currency and visibility
            // describe one purchase. An owned weapon with a Cost of 0 and an UpgradeCost of 300 in
            // money shows 300 beside the money sprite.
            var cost = upgrade ? inf.UpgradeCost : inf.Cost;
            var gold = upgrade ? inf.UpgradeGoldCurrency : inf.GoldCurrency;
            PriceText = cost.ToString(CultureInfo.InvariantCulture);
            m_Cost_Label?.SetNewText(PriceText);
            m_CostSpriteGold?.Widget?.Show(gold, false);
            m_CostSpriteMoney?.Widget?.Show(!gold, false);
            // The price before the sale belongs to Cost, not to UpgradeCost. The two cannot mix,
            // because upgrade needs an owned weapon and sale is false for one.
            if (sale) m_Cost_Label2?.SetNewText(inf.CostBeforeSale.ToString(CultureInfo.InvariantCulture));
            ShowW(m_Cost_Label2, sale);
        }
        else
        {
            // no price: the last item's figures must not stay on show
            PriceText = "";
            m_Cost_Label?.SetNewText("");
            ShowW(m_Cost_Label2, false);
            m_CostSpriteGold?.Widget?.Show(false, false);
            m_CostSpriteMoney?.Widget?.Show(false, false);
        }

        // The panel may be refilled without being hidden in between, so the last kind's details
        // are cleared before one group is turned on.
        HideSelectionSpecificInfo();
        switch (kind)
        {
            case GuiShop.E_ItemType.Weapon:
                GuiBaseUtils.ShowPivotWidgets(m_WeaponInfo_Pivot, true);
                m_WeaponDesc?.SetNewText(inf.Description);
                m_DamageLabel?.SetNewText(ShopDataBridge.FormatDamage(inf.WeaponDamage));
                m_AccuracyLabel?.SetNewText(inf.WeaponAccuracy.ToString(CultureInfo.InvariantCulture));
                m_RangeLabel?.SetNewText(inf.WeaponRange.ToString(CultureInfo.InvariantCulture));
                m_ClipLabel?.SetNewText(inf.WeaponClip.ToString(CultureInfo.InvariantCulture));
                m_UpgradeSprite?.Show(inf.MaxUpgrade > 0 && inf.Upgrade > 0, inf.Upgrade);
                break;
            case GuiShop.E_ItemType.Item:
                GuiBaseUtils.ShowPivotWidgets(m_ItemInfo_Pivot, true);
                m_ItemDesc?.SetNewText(inf.Description);
                m_OwnedCount?.SetNewText(inf.OwnedCount.ToString(CultureInfo.InvariantCulture));
                // The count is hidden during the tutorial and for items of infinite use. A missing
                // InTutorial callback counts as no tutorial.
                m_Layout?.GetWidget("OwnedCount_Sprite", false)?.Show(!(InTutorial?.Invoke() ?? false) && !inf.InfiniteUse, true);
                // Has to come after ShowPivotWidgets, which turns the group's widgets on and would
                // undo an earlier hide.
                if (inf.InfiniteUse) ShowW(m_OwnedCount, false);
                ShowW(m_InfiniteSprite, false);
                break;
            case GuiShop.E_ItemType.Fund:
                GuiBaseUtils.ShowPivotWidgets(m_FundInfo_Pivot, true);
                m_FundDesc?.SetNewText(inf.Description);
                break;
            case GuiShop.E_ItemType.Upgrade:
                GuiBaseUtils.ShowPivotWidgets(m_UpgradeInfo_Pivot, true);
                m_UpgradeDesc?.SetNewText(inf.Description);
                break;
            default:
                // By now the name, buttons and price are already filled in, so an unknown kind
                // merely ends up without details.
                Debug.LogError("Unsupported type: " + kind);
                break;
        }
    }

    /// <summary>
    /// Puts the panel into its nothing-selected state. Show comes here after registering the button
    /// handlers, before any item data is requested.
    /// </summary>
    public void ShowEmptySelection()
    {
        HideSelectionSpecificInfo();
        ShowW(m_BuyButton, false);
        ShowW(m_UpgradeButton, false);
        ShowW(m_EarnGoldButton, false);
        ShowW(m_Cost_Sprite, false);
        ShowW(m_LockedSprite, false);
        ShowW(m_SaleLabel, false);
        ShowW(m_OwnedSprite, false);
        m_CostSpriteGold?.Widget?.Show(false, false);
        m_CostSpriteMoney?.Widget?.Show(false, false);
        PriceShown = false;
        m_NameLabel?.SetNewText(TEXT_NOTHING_SELECTED);
        m_ItemDesc?.SetNewText(TEXT_NOTHING_SELECTED_DESC);
        // The item description doubles as the place for the nothing-selected text, so it is shown
        // again after HideSelectionSpecificInfo has turned the item group off.
        m_ItemDesc?.Widget?.Show(true, true);
    }

    /// <summary>
    /// Clearing m_Shown makes the next Show bring the layout up again instead of merely refilling
    /// it.
    /// </summary>
    public void Hide()
    {
        m_Shown = false;
        ZKGuiManager.Instance?.ShowLayout(m_Layout, false);
        ZKGuiManager.Instance?.ShowPivot(m_Pivot, false);
    }

    /// <summary>
    /// The two pulses run separately, each from its own start time, and a start time of 0 skips its
    /// button.
    /// </summary>
    public void Update()
    {
        if (m_PulseUpgradeStartTime > 0f) SetAlpha(m_UpgradeButton, m_UpgradeButton_BG, PulseAlpha(m_PulseUpgradeStartTime));
        if (m_PulseBuyStartTime > 0f) SetAlpha(m_BuyButton, m_Buy_Button_BG, PulseAlpha(m_PulseBuyStartTime));
    }

    /// <summary>Full alpha at the start, 0.4 after one second, full again after two, repeating.</summary>
    public static float PulseAlpha(float startTime)
    {
        var t = Now - startTime;
        // Reduces the age to its place in a two-second cycle, and the clamp keeps rounding from
        // leaving that range. An age of 3.25 gives 3.25 - 2 = 1.25, which is 0.25 from the middle,
        // so the alpha is 0.4 + 0.6 * 0.25 = 0.55.
        var r = Math.Clamp(t - 2f * MathF.Floor(t / 2f), 0f, 2f);
        return 0.4f + 0.6f * MathF.Abs(r - 1f);
    }

    /// <summary>
    /// The background sprite gets the same alpha as its button, so that both fade together.
    /// </summary>
    private static void SetAlpha(GUIBase_Button? button, GUIBase_Sprite? bg, float alpha)
    {
        if (button?.Widget is { } w) w.m_FadeAlpha = alpha;
        if (bg?.Widget is { } b) b.m_FadeAlpha = alpha;
    }

    public void StartHighlightBuy()
    {
        m_PulseBuyStartTime = Now;
        SetAlpha(m_BuyButton, m_Buy_Button_BG, 1f);
    }

    /// <summary>
    /// Resets the alpha as well as the start time, because Update no longer touches the button
    /// afterwards and would leave it half faded.
    /// </summary>
    public void StopHighlightBuy()
    {
        m_PulseBuyStartTime = 0f;
        SetAlpha(m_BuyButton, m_Buy_Button_BG, 1f);
    }

    /// <summary>
    /// A new kind of entry with its own detail group has to be hidden here too, or its details
    /// would stay visible beneath the next entry's.
    /// </summary>
    public void HideSelectionSpecificInfo()
    {
        HideWeaponInfo();
        HideItemInfo();
        HideFundInfo();
        HideUpgradeInfo();
    }

    public void HideWeaponInfo() => GuiBaseUtils.ShowPivotWidgets(m_WeaponInfo_Pivot, false);
    public void HideItemInfo() => GuiBaseUtils.ShowPivotWidgets(m_ItemInfo_Pivot, false);
    public void HideFundInfo() => GuiBaseUtils.ShowPivotWidgets(m_FundInfo_Pivot, false);
    public void HideUpgradeInfo() => GuiBaseUtils.ShowPivotWidgets(m_UpgradeInfo_Pivot, false);
}

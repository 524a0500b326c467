/*
 * Runs the city's shop screen. GuiShopMenu owns the tabs and an ItemSelectionPanel, which pairs
 * the item strip with the info panel. A tab touch or an arrow key leads to SwitchToCategory, which
 * fetches the list from ShopDataBridge, fills the strip and restores that tab's selection. The
 * panel's buttons call back into the menu, which opens a popup and carries out the purchase or
 * upgrade when the popup answers Success. TutorialMode is shared with the tabs and the panel
 * through a delegate, locks the player to the items tab and holds back the way out until the goal
 * is met.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Shop;

/// <summary>
/// KeyboardStep does modulo 3 arithmetic on these numbers, so they must stay consecutive from 0,
/// and a new tab means changing that arithmetic too.
/// </summary>
public enum E_ShopCategory
{
    Weapons = 0,
    Items = 1,
    Upgrade = 2,
}

/// <summary>The city's shop screen: category tabs choose the list in the strip, the info panel buys and upgrades.</summary>
public class GuiShopMenu : BaseMenuScreen
{
    public const string PLACEMENT_OFFER_WALL = "PLACEMENT_OFFER_WALL";

    public static GuiShopMenu? Instance { get; private set; }

    /// <summary>Template of one strip tile (a scene object cloned into the strip).</summary>
    public GameObject? ScrollBarPrefab;

    public bool IsShown { get; private set; }
    public bool TutorialMode { get; set; }

    private ItemSelectionPanel? m_ItemSelectionPanel;
    private readonly GuiShopCategoryTabs m_CategoryTabs = new();
    private E_ShopCategory m_CurrentCategory;
    /// <summary>
    /// The tab the next normal opening returns to. It differs from m_CurrentCategory after a
    /// tutorial, which switches tabs without recording it here.
    /// </summary>
    private E_ShopCategory m_LastCategory;
    private GUIBase_Pivot? m_Pivot;
    private GUIBase_Layout? m_Layout;
    private GUIBase_Button? m_BackButton;
    /// <summary>
    /// Start time of the back button's pulse; 0 means that it does not pulse.
    /// </summary>
    private float m_PulseBackButton;
    private GUIBase_Label? m_FundsLabel;

    public ItemSelectionPanel? Panel => m_ItemSelectionPanel;
    public GuiShopCategoryTabs Tabs => m_CategoryTabs;
    public E_ShopCategory CurrentCategory => m_CurrentCategory;
    public E_ShopCategory LastCategory => m_LastCategory;
    public GUIBase_Button? BackButton => m_BackButton;

    private static ShopDataBridge Bridge => ShopDataBridge.Bridge;

    private void Awake()
    {
        Instance = this;
        IsShown = false;
        // The panel is built here because it needs the template field and this instance. The
        // lambda reads TutorialMode at each call, so later changes of the mode reach the info
        // panel without being passed on.
        m_ItemSelectionPanel = new ItemSelectionPanel(ScrollBarPrefab) { InTutorial = () => TutorialMode };
    }

    private void OnDestroy()
    {
        // Clears the static reference just when it still points here, so destroying an older
        // screen leaves a newer one registered.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Relies on Awake having built the panel. A missing main layout throws, and isInitialized is
    /// set last, so a failed setup does not count as done.
    /// </summary>
    protected override void OnGUI_Init()
    {
        m_Pivot = GetPivot("ShopMenu");
        m_Layout = m_Pivot.GetLayout("Main_Layout") ?? throw new ZKScreenInitException("Can't find layout with name [ Main_Layout }");
        m_BackButton = PrepareButton(m_Layout, "Back_Button", null, OnButtonBack);
        m_FundsLabel = GuiBaseUtils.PrepareLabel(m_Layout, "Funds_Label");
        m_ItemSelectionPanel!.InitGui();
        m_CategoryTabs.GuiInit(m_Pivot, m_Layout, () => TutorialMode);
        isInitialized = true;
    }

    protected override void OnGUI_Show()
    {
        // The bridge has to exist before the lists, the balance or the tutorial check below ask it
        // for data.
        if (ShopDataBridge.Instance is null) ShopDataBridge.CreateInstance();
        ZKGuiManager.Instance?.ShowLayout(m_Layout, true);
        ShowPanel();
        // Paired with the removal in OnGUI_Hide. Without that pair, each further showing would add
        // another handler and one tab touch would switch several times.
        m_CategoryTabs.m_CategoryDelegate += SwitchToCategory;
        // the player holds what the tutorial would sell (a reward gave it): the tutorial is over before it starts, as
        // closing the shop from inside its own showing would leave it drawn with no screen on the stack
        if (TutorialMode && TutorialTargetHeld()) EndTutorial();
        if (TutorialMode)
        {
            Debug.Log("Tutorial:" + TutorialMode);
            SwitchToCategory(E_ShopCategory.Items, new ShopItemId((int)E_ItemID.Bandage, GuiShop.E_ItemType.Item));
            // Must follow SwitchToCategory: its Highlight call first re-enables every tab, which
            // would undo the lock on the other two.
            m_CategoryTabs.DisableByTutorial(true);
            TutorialBackButton();
        }
        else
        {
            // Here the order is the reverse of the tutorial branch. This call enables the weapons
            // and upgrade tabs, so running it after the switch would wipe the highlight of the
            // current tab when it is one of them.
            m_CategoryTabs.DisableByTutorial(false);
            SwitchToCategory(m_LastCategory, ShopItemId.EmptyId);
        }
        ShowFunds();
        IsShown = true;
    }

    private void ShowPanel() => m_ItemSelectionPanel?.Show(OnBuyButton, OnUpgradeButton, OnEquipButton, OnFreeGoldButton);

    /// <summary>The player's money and gold in the screen's corner, after every change.</summary>
    private void ShowFunds() =>
        m_FundsLabel?.SetNewText(Bridge.PlayerMoney.ToString(System.Globalization.CultureInfo.InvariantCulture) + " $   " +
                                 Bridge.PlayerGold.ToString(System.Globalization.CultureInfo.InvariantCulture) + " G");

    /// <summary>
    /// Changes tab in a fixed order: fetch the new list, save the old tab's selection, fill the
    /// strip, then choose what to select. An empty selId means that the caller has no wish of its
    /// own.
    /// </summary>
    public void SwitchToCategory(E_ShopCategory cat, ShopItemId selId)
    {
        // A tutorial visit must not change the tab that the player finds at the next normal
        // opening.
        var remember = !TutorialMode;
        List<ShopItemId>? list = null;
        switch (cat)
        {
            case E_ShopCategory.Weapons:
                m_CategoryTabs.ShowShop();
                list = Bridge.GetWeapons();
                break;
            case E_ShopCategory.Items:
                m_CategoryTabs.ShowShop();
                list = TutorialMode ? Bridge.GetItemsTutorial() : Bridge.GetItems();
                break;
            case E_ShopCategory.Upgrade:
                m_CategoryTabs.ShowShop();
                list = Bridge.GetUpgrades();
                break;
            default:
                Debug.LogError("TODO: support type " + cat);
                break;
        }
        var panel = m_ItemSelectionPanel!;
        // Has to run before Insert and before m_CurrentCategory changes, while the strip still
        // holds the old tab's entries; later, the selection would be filed under the wrong tab.
        m_CategoryTabs.SetLastSelection(m_CurrentCategory, panel.GetSelectedItem());
        m_CurrentCategory = cat;
        if (remember) m_LastCategory = cat;
        if (list is not null)
        {
            panel.Insert(list);
            ShowPanel();
        }
        // The choice falls back in steps: the id asked for, then the one remembered for this tab,
        // then whatever the refilled strip has selected. On a first visit to Items by touch, the
        // first two are empty and the strip decides.
        if (selId.IsEmpty()) selId = m_CategoryTabs.GetLastSelection(cat);
        if (selId.IsEmpty()) selId = panel.GetSelectedItem();
        panel.SelectItem(selId);
        m_CategoryTabs.Highlight(m_CurrentCategory);
    }

    protected override void OnGUI_Update()
    {
        if (!IsShown) return;
        m_ItemSelectionPanel?.Update();
        if (TutorialMode && m_PulseBackButton > 0f && m_BackButton?.Widget is { } w) w.m_FadeAlpha = PulseAlpha(m_PulseBackButton);
        // The strip and the pulse run for as long as the screen is shown, but keys also need it to
        // be enabled.
        if (isEnabled) KeyboardStep();
    }

    /// <summary>The arrow keys walk the strip and the tabs, Enter presses the panel's buy or upgrade button.</summary>
    private void KeyboardStep()
    {
        var ctrl = GuiMainMenu.Instance?.MenuCtrl;
        var panel = m_ItemSelectionPanel;
        if (ctrl is null || panel is null) return;
        if (ctrl.PressedLeft()) panel.Scroller.ScrollBy(-1);
        if (ctrl.PressedRight()) panel.Scroller.ScrollBy(1);
        if (!TutorialMode)
        {
            var step = ctrl.PressedUp() ? -1 : ctrl.PressedDown() ? 1 : 0;
            if (step != 0)
            {
                // Adding 3 keeps the sum from going negative, so the tabs wrap both ways: up from
                // Weapons gives (0 - 1 + 3) % 3 = 2, Upgrade, and down from Upgrade gives (2 + 1 +
                // 3) % 3 = 0, Weapons.
                var cat = (E_ShopCategory)(((int)m_CurrentCategory + step + 3) % 3);
                m_CategoryTabs.Highlight(cat);
                SwitchToCategory(cat, m_CategoryTabs.GetLastSelection(cat));
            }
        }
        if (ctrl.PressedOk()) panel.PressPrimaryButton();
    }

    public static float PulseAlpha(float startTime) => GuiItemInfoPanel.PulseAlpha(startTime);

    /// <summary>
    /// Redraws the tiles, the info panel and the balance as well as turning the controls on, since
    /// money and ownership may have changed while the screen was disabled.
    /// </summary>
    protected override void OnGUI_Enable()
    {
        Debug.Log("Enable Shop menu");
        m_Pivot?.EnableControls(true);
        var panel = m_ItemSelectionPanel!;
        panel.EnableControls(true);
        panel.UpdateItemsViews();
        panel.HideScrollbar(false);
        ShowFunds();
    }

    protected override void OnGUI_Disable()
    {
        m_Pivot?.EnableControls(false);
        m_ItemSelectionPanel?.EnableControls(false);
        m_ItemSelectionPanel?.HideScrollbar(true);
    }

    protected override void OnGUI_Hide()
    {
        ZKGuiManager.Instance?.ShowLayout(m_Layout, false);
        m_ItemSelectionPanel?.Hide();
        m_CategoryTabs.m_CategoryDelegate -= SwitchToCategory;
        IsShown = false;
    }

    private ShopItemId Selected => m_ItemSelectionPanel?.GetSelectedItem() ?? ShopItemId.EmptyId;

    public GuiShopBuyPopup.E_BuyType GetConfirmType() => GuiShopBuyPopup.E_BuyType.Buy;

    public void OnButtonBack(bool inside)
    {
        if (!inside) return;
        // Progress is saved before the screen is left.
        Bridge.PPI.Save();
        m_OwnerMenu?.Back();
    }

    public void OnBuyButton(bool inside)
    {
        if (!inside) return;
        var sel = Selected;
        // Funds and empty selections end here, so the buy popup opens just for weapons, items and
        // upgrades.
        if (sel.ItemType is not (GuiShop.E_ItemType.Weapon or GuiShop.E_ItemType.Item or GuiShop.E_ItemType.Upgrade)) return;
        var popup = GuiShopBuyPopup.Instance;
        if (popup is null) return;
        // The caption and the item must be set before ShowPopup, because the popup reads both when
        // it draws itself.
        popup.SetCaptionID(GetConfirmType());
        popup.SetBuyItem(sel);
        m_OwnerMenu?.ShowPopup("ShopBuyPopup", "", "", BuyResultHandler);
    }

    /// <summary>
    /// The popup only confirms that the funds suffice; the purchase is made here. The new item is
    /// then offered to the equipment screen before the save, so the save comes after both steps.
    /// Any result but Success leaves everything as it was.
    /// </summary>
    public void BuyResultHandler(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        if (inResult != E_PopupResultCode.Success) return;
        var sel = Selected;
        Bridge.SynchroniseBoughtItem(sel, 0f);
        GuiEquipMenu.TryEquipBought(sel);
        Bridge.PPI.Save();
        m_ItemSelectionPanel?.UpdateItemsViews();
        ShowFunds();
        // Comes last because it may close the shop, when this purchase has completed the
        // tutorial's goal. Outside the tutorial it returns at once.
        TutorialBackButton();
    }

    public void OnUpgradeButton(bool inside)
    {
        if (!inside) return;
        var popup = GuiShopUpgradePopup.Instance;
        if (popup is null) return;
        popup.SetBuyItem(Selected);
        m_OwnerMenu?.ShowPopup("ShopUpgradePopup", "", "", UpgradeResultHandler);
    }

    /// <summary>
    /// Like a purchase, the upgrade is applied here and not in the popup. It is saved first, and
    /// then the tiles, the info panel and the balance are redrawn from the new state.
    /// </summary>
    public void UpgradeResultHandler(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        if (inResult != E_PopupResultCode.Success) return;
        Bridge.UpgradeWeapon(Selected);
        Bridge.PPI.Save();
        m_ItemSelectionPanel?.UpdateItemsViews();
        ShowFunds();
    }

    public void OnEquipButton(bool inside)
    {
        if (!inside) return;
        GuiMainMenu.Instance?.RemoveTopFromStackHack();
        m_OwnerMenu?.ShowScreen("Equip", true);
    }

    public void OnFreeGoldButton(bool inside)
    {
        if (inside) ShowFreeGoldOffer(Selected);
    }

    /// <summary>
    /// Static, so it works from a fund id alone without a shop screen. An id that is not a fund, or
    /// a fund other than the two below, does nothing.
    /// </summary>
    public static void ShowFreeGoldOffer(ShopItemId goldId)
    {
        if (goldId.ItemType != GuiShop.E_ItemType.Fund) return;
        switch ((E_FundID)goldId.Id)
        {
            case E_FundID.TapJoyWeb:
                Debug.Log("Free gold: Tapjoy Web");
                var page = Plugins.PlatformLinks.OfferWallEarnPage;
                if (page.Length > 0) Plugins.UniWebView.Open(page, null, false);
                else Debug.LogWarning("GuiShopMenu: no offer-wall earn page is set");
                break;
            case E_FundID.TapJoyInApp:
                Debug.Log("Free gold: Offerwall");
                Core.Game.Ads?.ShowOfferWall(PLACEMENT_OFFER_WALL, null);
                break;
        }
    }

    public void MessageBoxResultHandler(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        if (inResult == E_PopupResultCode.Ok) m_OwnerMenu?.Back();
    }

    /// <summary>The tutorial ends once the player holds as many bandages as a mission takes; until then there is no way back.</summary>
    public void TutorialBackButton()
    {
        if (!TutorialMode) return;
        if (TutorialTargetHeld())
        {
            // The tutorial is ended first, so the menu's DisableBack flag is already off when the
            // way back is taken.
            EndTutorial();
            OnButtonBack(true);
            return;
        }
        DisableBackButton(true);
        // Hiding the button covers the screen alone; the menu's own flag is set beside it.
        // EndTutorial undoes both, so the two have to change together.
        if (GuiMainMenu.Instance is { } m) m.DisableBack = true;
    }

    private static bool TutorialTargetHeld()
    {
        var bandage = Bridge.GetOwnedItemData(E_ItemID.Bandage);
        var row = ItemSettingsManager.Instance.Get(E_ItemID.Bandage);
        // An item that is not owned comes back with the id None. If a mission takes 3 bandages,
        // holding 2 gives false and 3 gives true; a missing settings row also gives false.
        return bandage.ID != E_ItemID.None && row is not null && bandage.Count >= row.MaxCountInMisson;
    }

    private void EndTutorial()
    {
        TutorialMode = false;
        DisableBackButton(false);
        if (GuiMainMenu.Instance is { } menu) menu.DisableBack = false;
    }

    public void DisableBackButton(bool dis)
    {
        Debug.Log("Back button disabled:" + dis);
        // The button is hidden, not greyed out.
        m_BackButton?.Widget?.Show(!dis, true);
    }

    public void StartHighlightBackButton()
    {
        m_PulseBackButton = GuiDragInput.s_Now();
        if (m_BackButton?.Widget is { } w) w.m_FadeAlpha = 1f;
    }

    public void StopHighlightBackButton()
    {
        m_PulseBackButton = 0f;
        // Restores full opacity, since the pulse may have stopped at a half-faded value.
        if (m_BackButton?.Widget is { } w) w.m_FadeAlpha = 1f;
    }

    public static string GetDBText(int textId) => TextDatabase.instance[textId];
}

/// <summary>The shop's category tabs; each remembers the item last selected in it.</summary>
public sealed class GuiShopCategoryTabs
{
    public delegate void CategoryDelegate(E_ShopCategory cat, ShopItemId selId);

    public sealed class CatInfo
    {
        public GUIBase_Button? m_Button;
        /// <summary>
        /// Stays empty until SetLastSelection stores something, which SwitchToCategory reads as no
        /// memory for this tab.
        /// </summary>
        public ShopItemId m_LastSelection = ShopItemId.EmptyId;
    }

    private GUIBase_Pivot? m_Pivot;
    private GUIBase_Layout? m_Layout;
    private GUIBase_Widget? m_ShopButtons_Widget;
    private GUIBase_Widget? m_TutorialShop;
    /// <summary>
    /// Maps a button's object name to its category, because a touch reports just the widget. The
    /// keys must therefore match the names in the scene.
    /// </summary>
    private readonly Dictionary<string, E_ShopCategory> m_CategoryDict = new();
    private readonly Dictionary<E_ShopCategory, CatInfo> m_TabButtonsDict = new();
    public CategoryDelegate? m_CategoryDelegate;
    private Func<bool> m_InTutorial = static () => false;

    public GUIBase_Button? TabButton(E_ShopCategory c) => m_TabButtonsDict.TryGetValue(c, out var i) ? i.m_Button : null;

    /// <summary>
    /// The tutorial state comes in as a delegate, so the tabs read the menu's current value at each
    /// touch. Running this again replaces the CatInfo entries and with them the remembered
    /// selections.
    /// </summary>
    public void GuiInit(GUIBase_Pivot? pivot, GUIBase_Layout? layout, Func<bool> inTutorial)
    {
        m_Pivot = pivot;
        m_Layout = layout;
        m_InTutorial = inTutorial;
        m_ShopButtons_Widget = layout?.GetWidget("ShopButtons");
        m_TutorialShop = layout?.GetWidget("Tutorial_Shop");
        AddCategory("Guns_Button", E_ShopCategory.Weapons);
        AddCategory("Items_Button", E_ShopCategory.Items);
        AddCategory("Upgrades_Button", E_ShopCategory.Upgrade);
        var freeGold = GuiBaseUtils.GetButton(layout, "FreeGold_Button");
        freeGold?.RegisterTouchDelegate2(OnFreeGoldTouch);
        freeGold?.RegisterReleaseDelegate(OnFreeGoldRelease);
    }

    /// <summary>The "Free gold" tab opens the free-gold screen over the shop (not during the tutorial, which keeps the player in the shop).</summary>
    public void OnFreeGoldRelease(bool inside)
    {
        if (!inside || m_InTutorial()) return;
        GuiMainMenu.Instance?.ShowScreen("FreeGold", false);
    }

    public void AddCategory(string btnName, E_ShopCategory cat)
    {
        m_CategoryDict[btnName] = cat;
        var button = GuiBaseUtils.GetButton(m_Layout, btnName);
        button?.RegisterTouchDelegate2(OnCategoryTouch);
        // The entry is made even when the button was not found, so the tab can still remember its
        // selection.
        m_TabButtonsDict[cat] = new CatInfo { m_Button = button };
    }

    public void ShowShop() => m_ShopButtons_Widget?.Show(true, false);

    /// <summary>
    /// The current tab is marked by disabling its button. All others are enabled first, so a tab
    /// that was disabled for another reason does not stay so.
    /// </summary>
    public void Highlight(E_ShopCategory c)
    {
        ClearHighlight();
        TabButton(c)?.SetDisabled(true);
    }

    public void ClearHighlight()
    {
        foreach (var info in m_TabButtonsDict.Values) info.m_Button?.SetDisabled(false);
    }

    public void DisableByTutorial(bool dis)
    {
        // The items tab is left out because the tutorial's purchase is made there.
        foreach (var c in new[] { E_ShopCategory.Weapons, E_ShopCategory.Upgrade })
        {
            var b = TabButton(c);
            b?.SetDisabled(dis);
            b?.Widget?.Show(!dis, true);
        }
        m_TutorialShop?.Show(dis, true);
    }

    public void SetLastSelection(E_ShopCategory c, ShopItemId selId)
    {
        if (m_TabButtonsDict.TryGetValue(c, out var info)) info.m_LastSelection = selId;
    }

    public ShopItemId GetLastSelection(E_ShopCategory c) => m_TabButtonsDict.TryGetValue(c, out var info) ? info.m_LastSelection : ShopItemId.EmptyId;

    public void OnCategoryTouch(GUIBase_Widget w)
    {
        // Unknown widget names are ignored, and during the tutorial no touch may change the tab.
        if (!m_CategoryDict.TryGetValue(w.gameObject.name, out var cat) || m_InTutorial()) return;
        Highlight(cat);
        m_CategoryDelegate?.Invoke(cat, GetLastSelection(cat));
    }

    public void OnFreeGoldTouch(GUIBase_Widget w) { }
}

/// <summary>The shop's strip paired with the info panel of its selected item.</summary>
public sealed class ItemSelectionPanel
{
    private readonly GuiShopItemScroller m_ShopScroller;
    private readonly GuiItemInfoPanel m_ItemInfoPanel = new() { EnableUpgradeButton = true };
    private GUIBase_Layout? m_Layout;
    private bool m_IsInitialized;
    public bool IsShown { get; private set; }
    private readonly string m_DebugName = "Shop panel";
    /// <summary>
    /// Kept from the last Show, so the info panel can be redrawn and Enter can press a button
    /// without the caller passing them again.
    /// </summary>
    private GUIBase_Button.ReleaseDelegate? m_OnBuyButton, m_OnUpgradeButton, m_OnEquipButton, m_OnFreeGoldButton;

    public ItemSelectionPanel(GameObject? itemTemplate) => m_ShopScroller = new GuiShopItemScroller(itemTemplate, "Shop scroller");

    public Func<bool>? InTutorial
    {
        get => m_ItemInfoPanel.InTutorial;
        set => m_ItemInfoPanel.InTutorial = value;
    }

    public GuiShopItemScroller Scroller => m_ShopScroller;
    public GuiItemInfoPanel InfoPanel => m_ItemInfoPanel;
    public string DebugName => m_DebugName;

    public void InitGui()
    {
        m_Layout = GuiBaseUtils.GetLayout("InfoPanel_Layout", ZKGuiManager.Instance?.GetPivot("ShopMenu"));
        m_ShopScroller.InitGui(OnSelectionChange);
        m_ItemInfoPanel.InitGui(m_Layout, ZKGuiManager.Instance?.GetPivot("ShopFocused_Pivot"));
        m_IsInitialized = true;
    }

    /// <summary>
    /// Stores the callbacks before ShowInfo, which hands them to the info panel. IsShown is set
    /// last, so selection changes raised by the scroller on the way do not draw the info early.
    /// Repeated calls simply replace the callbacks.
    /// </summary>
    public void Show(GUIBase_Button.ReleaseDelegate onBuyButton, GUIBase_Button.ReleaseDelegate onUpgradeButton,
        GUIBase_Button.ReleaseDelegate onEquipButton, GUIBase_Button.ReleaseDelegate onFreeGoldButton)
    {
        m_OnBuyButton = onBuyButton;
        m_OnUpgradeButton = onUpgradeButton;
        m_OnEquipButton = onEquipButton;
        m_OnFreeGoldButton = onFreeGoldButton;
        m_ShopScroller.Show();
        ShowInfo();
        IsShown = true;
    }

    private void ShowInfo() => m_ItemInfoPanel.Show(m_ShopScroller.GetSelectedItem(), m_OnBuyButton, m_OnUpgradeButton, m_OnEquipButton, m_OnFreeGoldButton);

    public void Hide()
    {
        m_ShopScroller.Hide();
        m_ItemInfoPanel.Hide();
        IsShown = false;
    }

    public void Update()
    {
        if (!IsShown) return;
        m_ShopScroller.Update();
        m_ItemInfoPanel.Update();
    }

    public void EnableControls(bool on)
    {
        m_Layout?.EnableControls(on);
        m_ShopScroller.EnableGui(on);
    }

    public void UpdateItemsViews()
    {
        m_ShopScroller.UpdateItemsViews();
        // The info panel depends on the same ownership and price data as the tiles, so it is
        // redrawn with them.
        ShowInfo();
    }

    public void HideScrollbar(bool hide)
    {
        if (hide)
        {
            m_ShopScroller.Hide();
            return;
        }
        m_ShopScroller.Show();
        // Selecting the same item again puts the strip back on it after having been hidden.
        m_ShopScroller.SetSelectedItem(m_ShopScroller.GetSelectedItem());
    }

    public void Insert(List<ShopItemId> items) => m_ShopScroller.Insert(items, false, ShopDataBridge.CompareShop);

    public void SelectItem(ShopItemId id) => m_ShopScroller.SetSelectedItem(id);

    public ShopItemId GetSelectedItem() => m_ShopScroller.GetSelectedItem();

    public void OnSelectionChange()
    {
        // The scroller may report a change while it is being set up or while the panel is hidden;
        // the info panel must not appear then.
        if (!m_IsInitialized || !IsShown) return;
        if (!m_ShopScroller.HasSelection()) m_ItemInfoPanel.Hide();
        else ShowInfo();
    }

    /// <summary>What Enter does: the visible, enabled one of the buy, upgrade and free-gold buttons.</summary>
    public void PressPrimaryButton()
    {
        foreach (var b in new[] { m_ItemInfoPanel.UpgradeButton, m_ItemInfoPanel.BuyButton, m_ItemInfoPanel.EarnGoldButton })
        {
            // The first usable button wins, in the order upgrade, buy, free gold. The stored
            // callback is called with true, as a release inside the button would do.
            if (b?.Widget is not { } w || !w.IsVisible() || b.IsDisabled()) continue;
            if (ReferenceEquals(b, m_ItemInfoPanel.UpgradeButton)) m_OnUpgradeButton?.Invoke(true);
            else if (ReferenceEquals(b, m_ItemInfoPanel.BuyButton)) m_OnBuyButton?.Invoke(true);
            else m_OnFreeGoldButton?.Invoke(true);
            return;
        }
    }
}

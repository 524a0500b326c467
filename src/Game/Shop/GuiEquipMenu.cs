/*
 * Runs the equipment screen, where weapons and consumables are put in slots and where slots,
 * upgrades and more consumables are bought. The player data behind ShopDataBridge is the source;
 * SyncSlotsWithPPI copies it into the two slot rows, and the Update methods redraw locks, upgrade
 * buttons and funds. A purchase goes from a button handler through a popup to BuyResultHandler or
 * UpgradeResultHandler, which change the data, save it and refresh the view. The static equip path
 * also works when no such screen exists. OnGUI_Init must have run before the rows are
 * synchronised.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Shop;

/// <summary>The city's equipment screen: four weapon and four consumable slots, slot purchases and the permanent upgrades.</summary>
public class GuiEquipMenu : BaseMenuScreen
{
    /// <summary>
    /// The button arrays, the handler arrays and several loops are also written for four slots, so
    /// a change here has to reach them as well.
    /// </summary>
    public const int maxWeaponSlot = 4;
    public const int maxItemsSlot = 4;
    public const int TEXT_HEALTH = 2050024;
    public const int TEXT_AMMO = 2050025;
    public const int TEXT_RADAR = 2050026;
    public const int TEXT_AUTOHEAL_ON = 2050032;
    public const int TEXT_AUTOHEAL_OFF = 2050033;

    public static GuiEquipMenu? Instance { get; private set; }
    /// <summary>
    /// True between OnGUI_Show and OnGUI_Hide. UpdateLockedSlots and the keyboard handling depend
    /// on it.
    /// </summary>
    public bool IsShown { get; private set; }
    /// <summary>
    /// Read when the screen is shown; the back button ends the mode.
    /// </summary>
    public bool TutorialMode { get; set; }

    private GUIBase_Pivot? m_Pivot;
    private GUIBase_Layout? m_Layout;
    private GUIBase_Sprite? m_HighlightSprite;
    private GUIBase_Button? m_AmmoUpg_Button, m_HealthUpg_Button, m_RadarUpg_Button, m_AutohealUpg_Button;
    private GUIBase_Widget? m_TutorialEquip;
    private GUIBase_Button? m_BackButton;
    /// <summary>
    /// Start time of the back button's pulse; zero means no pulse is running.
    /// </summary>
    private float m_PulseBackButton;
    private readonly GuiEquipSlots m_WeaponSlots = new(GuiShop.E_ItemType.Weapon);
    private readonly GuiEquipSlots m_ItemSlots = new(GuiShop.E_ItemType.Item);
    /// <summary>
    /// Written by HighlightSlot and kept while the screen is hidden, so the next show returns to
    /// the same slot.
    /// </summary>
    private GuiShop.E_ItemType m_CurrentSlotType = GuiShop.E_ItemType.Weapon;
    private int m_CurrentSlotIndex;
    /// <summary>
    /// Only indices 2 and 3 are ever filled, as the first two slots have no buy button; users of
    /// the array must accept null.
    /// </summary>
    private readonly GUIBase_Button?[] m_BuySlotGun = new GUIBase_Button?[4];
    private readonly GUIBase_Button?[] m_BuySlotItem = new GUIBase_Button?[4];
    private readonly GUIBase_Button.ReleaseDelegate[] m_OnUpgrade;
    private readonly GUIBase_Button.ReleaseDelegate[] m_OnBuyMore;
    private GUIBase_Label? m_FundsLabel;

    public GuiEquipSlots WeaponSlots => m_WeaponSlots;
    public GuiEquipSlots ItemSlots => m_ItemSlots;
    public GuiShop.E_ItemType CurrentSlotType => m_CurrentSlotType;
    public int CurrentSlotIndex => m_CurrentSlotIndex;
    public GUIBase_Button? BackButton => m_BackButton;
    public GUIBase_Button? BuySlotGun(int i) => m_BuySlotGun[i];
    public GUIBase_Button? BuySlotItem(int i) => m_BuySlotItem[i];

    /// <summary>
    /// Any index other than 0, 1 or 2 returns the autoheal button.
    /// </summary>
    public GUIBase_Button? UpgradeButton(int i) => i switch
    {
        0 => m_AmmoUpg_Button,
        1 => m_HealthUpg_Button,
        2 => m_RadarUpg_Button,
        _ => m_AutohealUpg_Button,
    };

    private static ShopDataBridge Bridge => ShopDataBridge.Bridge;

    /// <summary>
    /// The release delegate passes only whether the release was inside, so each slot needs its own
    /// method to know its index.
    /// </summary>
    public GuiEquipMenu()
    {
        m_OnUpgrade = new GUIBase_Button.ReleaseDelegate[] { OnBuyUpgrade0, OnBuyUpgrade1, OnBuyUpgrade2, OnBuyUpgrade3 };
        m_OnBuyMore = new GUIBase_Button.ReleaseDelegate[] { OnBuyMore0, OnBuyMore1, OnBuyMore2, OnBuyMore3 };
    }

    private void Awake()
    {
        Instance = this;
        IsShown = false;
        // Created here if nothing else has done so, because the screen reads locks, slots and
        // money through the bridge.
        if (ShopDataBridge.Instance is null) ShopDataBridge.CreateInstance();
    }

    private void OnDestroy()
    {
        // Clears the reference only if it still points here, so a newer screen that has registered
        // in its own Awake is kept.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnGUI_Init()
    {
        GuiEquipSelection.Instance?.InitGui();
        m_Pivot = GetPivot("EquipMenu");
        // The layout is required: without it the screen throws here instead of failing at the
        // first button.
        m_Layout = m_Pivot.GetLayout("Main_Layout") ?? throw new ZKScreenInitException("Can't find layout with name [ Main_Layout }");
        m_BackButton = PrepareButton(m_Layout, "Back_Button", null, OnButtonBack);
        m_RadarUpg_Button = PrepareButton(m_Layout, "RadarUpg_Button", null, OnButtonUpgRadar);
        m_HealthUpg_Button = PrepareButton(m_Layout, "HealthUpg_Button", null, OnButtonUpgHealth);
        m_AmmoUpg_Button = PrepareButton(m_Layout, "AmmoUpg_Button", null, OnButtonUpgAmmo);
        m_AutohealUpg_Button = PrepareButton(m_Layout, "AutohealUpg_Button", null, OnButtonUpgAutoheal);
        m_HighlightSprite = PrepareSprite(m_Layout, "Highlight_Sprite");
        m_BuySlotGun[2] = PrepareButton(m_Layout, "BuySlotGun2", null, OnBuySlotGun2);
        m_BuySlotGun[3] = PrepareButton(m_Layout, "BuySlotGun3", null, OnBuySlotGun3);
        m_BuySlotItem[2] = PrepareButton(m_Layout, "BuySlotItem2", null, OnBuySlotItem2);
        m_BuySlotItem[3] = PrepareButton(m_Layout, "BuySlotItem3", null, OnBuySlotItem3);
        m_TutorialEquip = m_Layout.GetWidget("TutorialEquip");
        m_FundsLabel = GuiBaseUtils.PrepareLabel(m_Layout, "Funds_Label");
        // The slot buttons get no handler of their own; they are handed to the slot row with their
        // view, and only the small upgrade button is wired to this screen.
        for (var n = 0; n < maxWeaponSlot; n++)
        {
            var btn = PrepareButton(m_Layout, "Gun_Button" + n, null, null);
            var view = new SlotViewWeapon();
            view.InitGui(m_Layout, btn, n);
            m_WeaponSlots.AddSlot(view, btn, E_Team.None);
            view.UpgradeButton?.RegisterReleaseDelegate(m_OnUpgrade[n]);
        }
        m_WeaponSlots.m_OnSlotSelectionDone = OnWeaponSelected;
        for (var n = 0; n < maxItemsSlot; n++)
        {
            var btn = PrepareButton(m_Layout, "Item_Button" + n, null, null);
            var view = new SlotViewItem();
            view.InitGui(m_Layout, btn, n);
            m_ItemSlots.AddSlot(view, btn, E_Team.None);
            // Index n of m_OnBuyMore matches slot n, so the handler finds the item the slot holds
            // at the time of the press.
            view.BuyButton?.RegisterReleaseDelegate(m_OnBuyMore[n]);
        }
        m_ItemSlots.m_OnSlotSelectionDone = OnItemSelected;
        UpdateLockedSlots();
        isInitialized = true;
    }

    public void UpdateLockedSlots()
    {
        for (var n = 0; n < 4; n++)
        {
            var w = Bridge.IsWeaponSlotLocked(n);
            m_WeaponSlots.SetSlotLocked(n, w);
            // Touched only while shown, so calls made from OnGUI_Init or a background sync do not
            // bring up buttons of a hidden screen.
            if (IsShown) m_BuySlotGun[n]?.Widget?.Show(w, true);
            var i = Bridge.IsItemSlotLocked(n);
            m_ItemSlots.SetSlotLocked(n, i);
            if (IsShown) m_BuySlotItem[n]?.Widget?.Show(i, true);
        }
    }

    public void SyncSlotsWithPPI()
    {
        for (var n = 0; n < 4; n++)
        {
            // Only open slots receive their item from the player data; locked ones are left to
            // UpdateLockedSlots at the end.
            if (!Bridge.IsWeaponSlotLocked(n)) m_WeaponSlots.InitItemInSlot(Bridge.GetWeaponInSlot(n), n);
            if (!Bridge.IsItemSlotLocked(n)) m_ItemSlots.InitItemInSlot(Bridge.GetItemInSlot(n), n);
        }
        UpdateLockedSlots();
    }

    /// <summary>
    /// Redraws the rows and funds after the player data changed from outside, leaving the current
    /// slot selection as it is.
    /// </summary>
    public void OnUpdatePPIInfo()
    {
        SyncSlotsWithPPI();
        m_WeaponSlots.Show();
        m_ItemSlots.Show();
        ShowFunds();
    }

    private void ShowFunds() =>
        m_FundsLabel?.SetNewText(Bridge.PlayerMoney.ToString(CultureInfo.InvariantCulture) + " $   " + Bridge.PlayerGold.ToString(CultureInfo.InvariantCulture) + " G");

    protected override void OnGUI_Show()
    {
        // The rows are filled before they are shown, as the player data may have changed while the
        // screen was hidden.
        SyncSlotsWithPPI();
        ZKGuiManager.Instance?.ShowPivot(m_Pivot, true);
        m_WeaponSlots.Show();
        m_ItemSlots.Show();
        // Must be true before the UpdateLockedSlots call below, which otherwise skips showing or
        // hiding the slot purchase buttons.
        IsShown = true;
        // Read before SelectSlot, so that whatever selecting a slot does to the selection cannot
        // replace the item to restore.
        var last = GuiEquipSelection.Instance?.LastSelectedItem ?? ShopItemId.EmptyId;
        SelectSlot(m_CurrentSlotType, m_CurrentSlotIndex);
        if (!last.IsEmpty()) GuiEquipSelection.Instance?.SelectItem(last);
        UpdateLockedSlots();
        DisableByTutorial(TutorialMode);
        // The upgrade buttons take their own state after the tutorial switch, so a maxed or not yet offered upgrade
        // stays disabled; the tutorial then disables them all again.
        UpdateUpgradesButtons();
        if (TutorialMode)
        {
            DisableByTutorial(true);
            StartHighlightBackButton();
        }
        m_TutorialEquip?.Show(TutorialMode, true);
        ShowFunds();
    }

    /// <summary>
    /// Any type other than weapon or item is ignored and the selection stays as it was.
    /// </summary>
    public void SelectSlot(GuiShop.E_ItemType slotType, int slotIndex)
    {
        if (slotType == GuiShop.E_ItemType.Item) m_ItemSlots.SelectSlotHACK(slotIndex);
        else if (slotType == GuiShop.E_ItemType.Weapon) m_WeaponSlots.SelectSlotHACK(slotIndex);
    }

    public void HighlightSlot(GuiShop.E_ItemType slotType, int slotIndex)
    {
        m_HighlightSprite?.Widget?.Show(true, false);
        // A type without a row gives null: the marker then keeps its position, but the type and
        // index are still recorded below.
        var slots = slotType == GuiShop.E_ItemType.Weapon ? m_WeaponSlots : slotType == GuiShop.E_ItemType.Item ? m_ItemSlots : null;
        if (slots is not null && m_HighlightSprite is not null)
        {
            var p = slots.GetHighlightPos(slotIndex);
            m_HighlightSprite.transform.position = new Vector3(p.X, p.Y, 0f);
        }
        m_CurrentSlotType = slotType;
        m_CurrentSlotIndex = slotIndex;
    }

    /// <summary>
    /// Upgrades are offered from story id 2 onwards; at 1 or below every upgrade button stays
    /// disabled.
    /// </summary>
    public bool ShopAvailable() => Bridge.PPI.storyId > 1;

    public void UpdateUpgradesButtons()
    {
        UpdateAmmoUpg();
        UpdateHealthUpg();
        UpdateRadarUpg();
        UpdateAutohealUpg();
    }

    /// <summary>
    /// The label shows the level plus one, so level 0 reads as 1. The button works only below the
    /// maximum: with a maximum of 3, level 2 can be bought and level 3 cannot, and neither can
    /// before ShopAvailable allows it.
    /// </summary>
    private void UpgradeLabels(GUIBase_Button? button, string valueName, string value, string? levelName, int textId, ShopDataBridge.UpgradeInfo info)
    {
        var w = button?.Widget;
        GuiBaseUtils.GetChildLabel(w, valueName)?.SetNewText(value);
        if (levelName is not null)
            GuiBaseUtils.GetChildLabel(w, levelName)?.SetNewText(TextDatabase.instance[textId] + " " + (info.Level + 1).ToString(CultureInfo.InvariantCulture));
        button?.SetDisabled(!(info.Level < info.MaxLevel && ShopAvailable()));
    }

    public void UpdateAmmoUpg()
    {
        var u = Bridge.AmmoUpgInfo();
        UpgradeLabels(m_AmmoUpg_Button, "Ammo_Label", "+" + u.Value.ToString(CultureInfo.InvariantCulture), "AmmoUpg_Label", TEXT_AMMO, u);
    }

    public void UpdateHealthUpg()
    {
        var u = Bridge.HealthUpgInfo();
        UpgradeLabels(m_HealthUpg_Button, "Health_Label", u.Value.ToString(CultureInfo.InvariantCulture), "HealthUpg_Label", TEXT_HEALTH, u);
    }

    public void UpdateRadarUpg()
    {
        var u = Bridge.RadarUpgInfo();
        UpgradeLabels(m_RadarUpg_Button, "Radar_Label", u.Value.ToString(CultureInfo.InvariantCulture), "RadarUpg_Label", TEXT_RADAR, u);
    }

    public void UpdateAutohealUpg()
    {
        var u = Bridge.AutohealUpgInfo();
        // Autoheal has no number to show, only an on or off text by whether any level is owned.
        // The null level name skips the second label, so the text id 0 is never looked up.
        UpgradeLabels(m_AutohealUpg_Button, "Autoheal_Label", TextDatabase.instance[u.Level > 0 ? TEXT_AUTOHEAL_ON : TEXT_AUTOHEAL_OFF], null, 0, u);
    }

    /// <summary>
    /// Back and the slots themselves are not included, so the player can still leave the screen
    /// during the tutorial. Passing false enables even finished upgrades, so UpdateUpgradesButtons
    /// has to follow.
    /// </summary>
    public void DisableByTutorial(bool dis)
    {
        m_AmmoUpg_Button?.SetDisabled(dis);
        m_HealthUpg_Button?.SetDisabled(dis);
        m_RadarUpg_Button?.SetDisabled(dis);
        m_AutohealUpg_Button?.SetDisabled(dis);
        foreach (var b in m_BuySlotGun) b?.SetDisabled(dis);
        foreach (var b in m_BuySlotItem) b?.SetDisabled(dis);
    }

    public void StartHighlightBackButton()
    {
        m_PulseBackButton = GuiDragInput.s_Now();
        // Full opacity until the first update computes the pulse from the start time.
        if (m_BackButton?.Widget is { } w) w.m_FadeAlpha = 1f;
    }

    public void StopHighlightBackButton()
    {
        m_PulseBackButton = 0f;
        // Restores full opacity, as the pulse could have stopped while the button was half faded.
        if (m_BackButton?.Widget is { } w) w.m_FadeAlpha = 1f;
    }

    protected override void OnGUI_Update()
    {
        if (TutorialMode && m_PulseBackButton > 0f && m_BackButton?.Widget is { } w) w.m_FadeAlpha = GuiShopMenu.PulseAlpha(m_PulseBackButton);
        // Keys are ignored while the screen is hidden or disabled.
        if (IsShown && isEnabled) KeyboardStep();
    }

    /// <summary>Left and right walk the strip, up and down the slots of the row, Enter presses the equip button.</summary>
    private void KeyboardStep()
    {
        var ctrl = GuiMainMenu.Instance?.MenuCtrl;
        var selection = GuiEquipSelection.Instance;
        // Both the menu's input and the selection strip are needed; without either, no key does
        // anything.
        if (ctrl is null || selection is null) return;
        if (ctrl.PressedLeft()) selection.Scroller?.ScrollBy(-1);
        if (ctrl.PressedRight()) selection.Scroller?.ScrollBy(1);
        // When both keys are pressed in the same frame, up wins.
        var step = ctrl.PressedUp() ? -1 : ctrl.PressedDown() ? 1 : 0;
        if (step != 0)
        {
            // weapon slots 0..3 then item slots 0..3, skipping locked ones
            var at = (m_CurrentSlotType == GuiShop.E_ItemType.Item ? 4 : 0) + m_CurrentSlotIndex;
            // Seven steps visit every other slot once and never come back to the start, so the
            // selection stays put when all the others are locked.
            for (var k = 1; k < 8; k++)
            {
                // Adding 8 before the second remainder keeps the index positive, because C# gives
                // -1 % 8 as -1. Up from weapon slot 0 gives 7, which is item slot 3, and down from
                // 7 gives 0.
                var next = ((at + step * k) % 8 + 8) % 8;
                var slots = next < 4 ? m_WeaponSlots : m_ItemSlots;
                if (slots.IsSlotLocked(next % 4)) continue;
                slots.SelectSlotHACK(next % 4);
                break;
            }
        }
        // Follows the same rule as a press on the screen: a disabled equip button does not react
        // to the key.
        if (ctrl.PressedOk() && selection.EquipButton is { } b && !b.IsDisabled()) selection.OnEquipButton(true);
    }

    public void OnButtonBack(bool inside)
    {
        if (!inside) return;
        // The tutorial ends on leaving, so the next show gives the upgrade and slot buttons their
        // normal state.
        if (TutorialMode)
        {
            StopHighlightBackButton();
            TutorialMode = false;
        }
        m_OwnerMenu?.Back();
        // Equipment changes made on this screen are stored at this point, while purchases save
        // themselves in their result handlers.
        Bridge.PPI.Save();
    }

    protected override void OnGUI_Hide()
    {
        ZKGuiManager.Instance?.ShowPivot(m_Pivot, false);
        GuiEquipSelection.Instance?.Hide();
        m_WeaponSlots.Hide();
        m_ItemSlots.Hide();
        IsShown = false;
    }

    protected override void OnGUI_Enable()
    {
        m_Pivot?.EnableControls(true);
        // OnGUI_Disable hides the selection strip, so the current slot is selected again when
        // control returns, for example after a popup.
        SelectSlot(m_CurrentSlotType, m_CurrentSlotIndex);
    }

    protected override void OnGUI_Disable()
    {
        m_Pivot?.EnableControls(false);
        GuiEquipSelection.Instance?.Hide();
    }

    public void OnWeaponSelected(int slotIndex) { }
    public void OnItemSelected(int slotIndex) { }

    public void BuyDirectly(ShopItemId selId)
    {
        // An empty id means there is nothing to sell, so no popup opens.
        if (selId.IsEmpty()) return;
        OpenBuy(selId);
        Debug.Log("Buy directly: " + selId);
    }

    private void OpenBuy(ShopItemId id)
    {
        var popup = GuiShopBuyPopup.Instance;
        if (popup is null) return;
        popup.SetCaptionID(GuiShopBuyPopup.E_BuyType.Buy);
        // Set before the popup is shown; BuyResultHandler later asks the same popup instance which
        // item it was.
        popup.SetBuyItem(id);
        m_OwnerMenu?.ShowPopup("ShopBuyPopup", "", "", BuyResultHandler);
    }

    private static ShopItemId Upg(E_UpgradeID id) => new((int)id, GuiShop.E_ItemType.Upgrade);

    /// <summary>
    /// Each upgrade button asks the bridge for the next level when pressed, so it follows purchases
    /// made since the screen opened.
    /// </summary>
    public void OnButtonUpgRadar(bool inside) { if (inside) BuyDirectly(Bridge.NextRadarUpg()); }
    public void OnButtonUpgHealth(bool inside) { if (inside) BuyDirectly(Bridge.NextHealthUpg()); }
    public void OnButtonUpgAmmo(bool inside) { if (inside) BuyDirectly(Bridge.NextAmmoUpg()); }
    public void OnButtonUpgAutoheal(bool inside) { if (inside) BuyDirectly(Bridge.NextAutohealUpg()); }
    public void OnBuySlotGun2(bool inside) { if (inside) BuyDirectly(Upg(E_UpgradeID.WeaponSlotExclusive)); }

    public void OnBuySlotGun3(bool inside)
    {
        // The last weapon slot sells WeaponSlot2 first; once that is owned, the same button offers
        // WeaponSlotExclusive, which the button before it always offers.
        if (inside) BuyDirectly(Upg(Bridge.HasOwnedUpgrade(E_UpgradeID.WeaponSlot2) ? E_UpgradeID.WeaponSlotExclusive : E_UpgradeID.WeaponSlot2));
    }

    public void OnBuySlotItem2(bool inside) { if (inside) BuyDirectly(Upg(E_UpgradeID.ItemSlotExclusive)); }

    public void OnBuySlotItem3(bool inside)
    {
        // Same rule as for the weapon row: ItemSlot2 comes first, then the exclusive slot.
        if (inside) BuyDirectly(Upg(Bridge.HasOwnedUpgrade(E_UpgradeID.ItemSlot2) ? E_UpgradeID.ItemSlotExclusive : E_UpgradeID.ItemSlot2));
    }

    public void OnBuyUpgrade0(bool inside) { if (inside) BuyUpgrade(0); }
    public void OnBuyUpgrade1(bool inside) { if (inside) BuyUpgrade(1); }
    public void OnBuyUpgrade2(bool inside) { if (inside) BuyUpgrade(2); }
    public void OnBuyUpgrade3(bool inside) { if (inside) BuyUpgrade(3); }
    public void OnBuyMore0(bool inside) { if (inside) BuyMore(0); }
    public void OnBuyMore1(bool inside) { if (inside) BuyMore(1); }
    public void OnBuyMore2(bool inside) { if (inside) BuyMore(2); }
    public void OnBuyMore3(bool inside) { if (inside) BuyMore(3); }

    private void BuyUpgrade(int slot)
    {
        // Takes whatever weapon the slot holds now; an empty slot has nothing to upgrade.
        var weapon = m_WeaponSlots.GetSlotItem(slot);
        if (weapon.IsEmpty()) return;
        var popup = GuiShopUpgradePopup.Instance;
        if (popup is null) return;
        popup.SetBuyItem(weapon);
        m_OwnerMenu?.ShowPopup("ShopUpgradePopup", "", "", UpgradeResultHandler);
        Debug.Log("Buy Upgrade: " + weapon + ", slot " + slot);
    }

    private void BuyMore(int slot)
    {
        // Buys more of the consumable in this slot through the ordinary buy popup.
        var item = m_ItemSlots.GetSlotItem(slot);
        if (!item.IsEmpty()) OpenBuy(item);
    }

    public void BuyResultHandler(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        // Any other result leaves the player data and the view as they were.
        if (inResult != E_PopupResultCode.Success) return;
        var item = GuiShopBuyPopup.Instance?.GetBuyItem() ?? ShopItemId.EmptyId;
        // Funds are not equipment, so they skip the three calls below; the view is still
        // refreshed, because the money shown may have changed.
        if (!item.IsEmpty() && item.ItemType != GuiShop.E_ItemType.Fund)
        {
            // The purchase is entered first, then equipped, then saved, so one save covers both
            // changes.
            Bridge.SynchroniseBoughtItem(item, 0f);
            TryEquipBoughtItem(item);
            Bridge.PPI.Save();
        }
        m_ItemSlots.Show();
        GuiEquipSelection.Instance?.UpdateScrollerView();
        GuiEquipSelection.Instance?.UpdateItemButtons();
        // The item bought may have been a slot or an upgrade, so locks and upgrade buttons are
        // recomputed as well.
        UpdateLockedSlots();
        UpdateUpgradesButtons();
        ShowFunds();
    }

    public void UpgradeResultHandler(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        if (inResult != E_PopupResultCode.Success) return;
        var item = GuiShopUpgradePopup.Instance?.GetBuyItem() ?? ShopItemId.EmptyId;
        if (!item.IsEmpty())
        {
            // The weapon keeps its slot, so unlike a purchase nothing has to be equipped.
            Bridge.UpgradeWeapon(item);
            Bridge.PPI.Save();
        }
        m_WeaponSlots.Show();
        GuiEquipSelection.Instance?.UpdateScrollerView();
        GuiEquipSelection.Instance?.UpdateItemButtons();
        ShowFunds();
    }

    /// <summary>
    /// Puts a newly obtained weapon or consumable into the first free slot, judged from the player's data (the screen's
    /// rows are only synchronised while it shows), so a purchase in the city never displaces what slot 0 holds.
    /// </summary>
    public void TryEquipBoughtItem(ShopItemId item)
    {
        // Before OnGUI_Init the rows have no slots to fill, so the sync is skipped; the choice of
        // slot below reads the player data in any case.
        if (isInitialized) SyncSlotsWithPPI();
        EquipBought(item);
    }

    /// <summary>The same without the screen (a city without the equipment screen in it).</summary>
    public static void TryEquipBought(ShopItemId item)
    {
        if (Instance is { } screen) screen.TryEquipBoughtItem(item);
        else EquipBought(item);
    }

    private static void EquipBought(ShopItemId item)
    {
        // Items with infinite use are boosters: they go through their own bridge call and take up
        // no slot.
        if (item.ItemType == GuiShop.E_ItemType.Item && ItemSettingsManager.Instance.Get((E_ItemID)item.Id) is { InfiniteUse: true })
        {
            Bridge.Action_EquipBooster(item);
            return;
        }
        // Stays -1 when no open, empty slot exists. With slot 0 filled and slot 1 open and empty,
        // the result is 1.
        var slot = -1;
        for (var n = 0; n < 4 && slot < 0; n++)
        {
            if (item.ItemType == GuiShop.E_ItemType.Weapon && !Bridge.IsWeaponSlotLocked(n) && Bridge.GetWeaponInSlot(n).IsEmpty()) slot = n;
            else if (item.ItemType == GuiShop.E_ItemType.Item && !Bridge.IsItemSlotLocked(n) && Bridge.GetItemInSlot(n).IsEmpty()) slot = n;
        }
        // Other types, such as upgrades, take no slot, and with a full row nothing already
        // equipped is replaced.
        if (item.ItemType is not (GuiShop.E_ItemType.Weapon or GuiShop.E_ItemType.Item) || slot < 0) return;
        // an item already in a slot stays there (buying more of it)
        if (Bridge.IsEquiped(item)) return;
        Bridge.Action_Equip(item, slot);
        // The equip changed only the player data, so an initialised screen has to copy it into its
        // rows again.
        if (Instance is { isInitialized: true } screen) screen.SyncSlotsWithPPI();
    }
}

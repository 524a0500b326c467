/*
 * Lets the player change what sits in a row of equipment slots. A press on a slot button reaches
 * GuiEquipSlots, which records the slot's index, gives its OnEquipDone to the GuiEquipSelection
 * strip and opens or refreshes that strip. The strip's equip button calls back with the chosen id,
 * an empty id meaning take off, and OnEquipDone passes the change to ShopDataBridge for the
 * recorded slot. Rows share the strip through its static Instance, so the row pressed last owns
 * the callback. ISlotView and its subclasses draw the slots, and their InitGui has to run before
 * Show finds widgets to act on.
 */
using System.Globalization;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Shop;

public enum E_Team
{
    None = 0,
    Good = 1,
    Bad = 2,
}

/// <summary>One row of equipment slots (weapons or consumables) with their lock states and the slot last pressed.</summary>
public sealed class GuiEquipSlots
{
    public delegate void SlotSelectionDelegate(int slotIndex);

    /// <summary>
    /// State of one slot. Its position in m_Items is the index handed to Action_Equip and
    /// Action_UnEquip, so reordering the list would send changes to the wrong slot.
    /// </summary>
    public sealed class CSlot
    {
        public ShopItemId m_ItemId = ShopItemId.EmptyId;
        public ISlotView? m_SlotView;
        public GUIBase_Button? m_Button;
        public bool m_Locked;
        public E_Team m_Team;
    }

    private readonly List<CSlot> m_Items = new();
    private readonly GuiShop.E_ItemType m_SlotItemType;
    /// <summary>
    /// Written before the range and lock checks, so it can be -1 or name a locked slot. It is 0
    /// until the first press, which is also a valid index and so does not prove that a slot was
    /// pressed.
    /// </summary>
    private int m_PressedSlotIndex;
    private bool m_IsShown;
    public SlotSelectionDelegate? m_OnSlotSelectionDone;

    public GuiEquipSlots(GuiShop.E_ItemType type) => m_SlotItemType = type;

    public GuiShop.E_ItemType SlotItemType => m_SlotItemType;
    public int PressedSlotIndex => m_PressedSlotIndex;
    public int Count => m_Items.Count;

    private static ShopDataBridge Bridge => ShopDataBridge.Bridge;

    /// <summary>
    /// The order of these calls gives the slots their indices, from 0 up. A slot with a null button
    /// is still drawn but gets no touch callback, so it can be selected by index alone.
    /// </summary>
    public void AddSlot(ISlotView view, GUIBase_Button? btn, E_Team team)
    {
        m_Items.Add(new CSlot { m_SlotView = view, m_Button = btn, m_Team = team });
        btn?.RegisterTouchDelegate2(OnWeaponSlot);
    }

    public void Show()
    {
        m_IsShown = true;
        foreach (var s in m_Items) s.m_SlotView?.Show(s.m_ItemId, s.m_Locked);
    }

    public void Hide()
    {
        m_IsShown = false;
        foreach (var s in m_Items) s.m_SlotView?.Hide();
    }

    /// <summary>
    /// An index out of range is ignored without a log. The stored id changes but nothing is
    /// redrawn, so a row on show keeps its old picture until Show runs again.
    /// </summary>
    public void InitItemInSlot(ShopItemId uid, int slot)
    {
        if (slot >= 0 && slot < m_Items.Count) m_Items[slot].m_ItemId = uid;
    }

    /// <summary>
    /// Unlike InitItemInSlot this redraws at once, but only while the row is shown, because the
    /// view's Show would otherwise bring up a single slot of a hidden row.
    /// </summary>
    public void SetSlotLocked(int slot, bool locked)
    {
        if (slot < 0 || slot >= m_Items.Count) return;
        var s = m_Items[slot];
        s.m_Locked = locked;
        s.m_Button?.SetDisabled(locked);
        if (m_IsShown) s.m_SlotView?.Show(s.m_ItemId, locked);
    }

    /// <summary>
    /// Also false for an index out of range, so false does not prove that the slot exists.
    /// </summary>
    public bool IsSlotLocked(int slot) => slot >= 0 && slot < m_Items.Count && m_Items[slot].m_Locked;

    public CSlot? GetSlot(int index) => index >= 0 && index < m_Items.Count ? m_Items[index] : null;

    public ShopItemId GetSlotItem(int slot)
    {
        if (slot < 0 || slot >= m_Items.Count)
        {
            Debug.LogError("Invalid index: " + slot + " range " + m_Items.Count);
            return ShopItemId.EmptyId;
        }
        return m_Items[slot].m_ItemId;
    }

    public E_Team GetSlotTeam(int slot) => GetSlot(slot)?.m_Team ?? E_Team.None;

    /// <summary>
    /// Matches the widget by reference against the slots' buttons; -1 means that no slot owns it,
    /// and OnWeaponSlot_ByIndex then stops at its range check.
    /// </summary>
    public int FindSlotIndex(GUIBase_Widget w)
    {
        for (var i = 0; i < m_Items.Count; i++)
            if (ReferenceEquals(m_Items[i].m_Button?.Widget, w)) return i;
        return -1;
    }

    /// <summary>
    /// Returns the lowest unlocked slot without an item, or -1. With slot 0 empty but locked, slot
    /// 1 filled and slot 2 empty, the result is 2.
    /// </summary>
    public int GetFreeSlotIndex()
    {
        for (var i = 0; i < m_Items.Count; i++)
            if (!m_Items[i].m_Locked && m_Items[i].m_ItemId.IsEmpty()) return i;
        return -1;
    }

    /// <summary>
    /// A bad index or a slot without a button gives Vector2.Zero, which a caller cannot tell from a
    /// button that really stands at the origin.
    /// </summary>
    public Vector2 GetHighlightPos(int index)
    {
        var b = GetSlot(index)?.m_Button;
        if (b is null) return Vector2.Zero;
        var p = b.transform.position;
        return new Vector2(p.X, p.Y);
    }

    public void OnWeaponSlot(GUIBase_Widget w) => OnWeaponSlot_ByIndex(FindSlotIndex(w));

    public void SelectSlotHACK(int index) => OnWeaponSlot_ByIndex(index);

    public void OnWeaponSlot_ByIndex(int index)
    {
        m_PressedSlotIndex = index;
        if (index < 0 || index >= m_Items.Count || m_Items[index].m_Locked) return;
        var selection = GuiEquipSelection.Instance;
        if (selection is null) return;
        // Set again on each accepted press, as another row may have put its own OnEquipDone here
        // since.
        selection.m_OnEquipDelegate = OnEquipDone;
        var slot = m_Items[index];
        var equipped = slot.m_ItemId;
        // A strip already showing this kind keeps its list and its scroll selection; what counts
        // as equipped changes, and with it the button's caption. Otherwise Show refills the strip
        // and selects the item in the slot.
        if (selection.IsShown && selection.GetCurrentSelection().ItemType == m_SlotItemType)
        {
            selection.m_EquipedItem = equipped;
            selection.UpdateItemButtons();
        }
        else
        {
            selection.Show(m_SlotItemType, equipped, slot.m_Team);
        }
        GuiEquipMenu.Instance?.HighlightSlot(m_SlotItemType, m_PressedSlotIndex);
    }

    /// <summary>
    /// Called by the strip's equip button. The index is checked again here because a press may have
    /// stored one that is out of range.
    /// </summary>
    public void OnEquipDone(ShopItemId selItem, bool cancel)
    {
        if (cancel || m_PressedSlotIndex < 0 || m_PressedSlotIndex >= m_Items.Count) return;
        // An empty id is the request to take off, so the item to remove is read from the slot
        // itself and not from the selection.
        if (selItem.IsEmpty()) Bridge.Action_UnEquip(m_Items[m_PressedSlotIndex].m_ItemId, m_PressedSlotIndex);
        else Bridge.Action_Equip(selItem, m_PressedSlotIndex);
        GuiEquipMenu.Instance?.OnUpdatePPIInfo();
        // Draws from m_ItemId, which this method does not write: the new item appears if
        // InitItemInSlot has stored it by now.
        Show();
    }
}

/// <summary>
/// How one equipment slot is drawn: its name, picture, lock or "empty" and the button of what the slot's item can
/// have more of, with what a kind of slot shows besides (a weapon's upgrade level, an item's count).
/// </summary>
public abstract class ISlotView
{
    private readonly string m_NameLabelName, m_PictureName, m_ButtonName;
    private GUIBase_Widget? m_RootWidget;
    private GUIBase_Label? m_NameLabel;
    private GUIBase_Sprite? m_Picture;
    private GUIBase_Sprite? m_LockSprite;
    private GUIBase_Label? m_EmptyLabel;
    private GUIBase_Button? m_Button;

    protected ISlotView(string nameLabel, string picture, string button)
    {
        m_NameLabelName = nameLabel;
        m_PictureName = picture;
        m_ButtonName = button;
    }

    protected GUIBase_Button? Button => m_Button;

    /// <summary>
    /// The widgets are looked up by name below the button's widget, so each slot finds its own
    /// copies. With a null button the lookups get a null root.
    /// </summary>
    public void InitGui(GUIBase_Layout? layout, GUIBase_Button? btn, int slotId)
    {
        m_RootWidget = btn?.Widget;
        m_NameLabel = GuiBaseUtils.GetChildLabel(m_RootWidget, m_NameLabelName);
        m_Picture = GuiBaseUtils.GetChildSprite(m_RootWidget, m_PictureName);
        InitDetails(m_RootWidget);
        m_LockSprite = GuiBaseUtils.GetChildSprite(m_RootWidget, "Lock_Sprite");
        m_EmptyLabel = GuiBaseUtils.GetChildLabel(m_RootWidget, "Empty_Label");
        m_Button = GuiBaseUtils.GetChildButton(m_RootWidget, m_ButtonName);
    }

    /// <summary>
    /// Both paths set the name, picture, details, lock, empty label and button, so nothing of the
    /// previous item stays visible. The locked flag counts only for an empty slot; a filled one
    /// hides the lock sprite whatever the flag says.
    /// </summary>
    public void Show(ShopItemId id, bool locked)
    {
        m_RootWidget?.Show(true, true);
        if (id.IsEmpty())
        {
            ShowEmpty(locked);
            return;
        }
        var inf = ShopDataBridge.Bridge.GetItemInfo(id);
        m_NameLabel?.SetNewText(inf.NameTextId);
        m_NameLabel?.Widget?.Show(true, true);
        if (inf.SpriteWidget is { } pic) m_Picture?.Widget?.CopyMaterialSettings(pic);
        m_Picture?.Widget?.Show(true, true);
        ShowDetails(inf);
        m_EmptyLabel?.Widget?.Show(false, true);
        m_LockSprite?.Widget?.Show(false, true);
        // The subclass decides from the item's state whether its button (upgrade or buy more) is
        // worth showing.
        m_Button?.Widget?.Show(ButtonAdvised(id), true);
    }

    /// <summary>
    /// Lock and empty label exclude each other. The root is not shown here, so a direct caller must
    /// have it visible already.
    /// </summary>
    public void ShowEmpty(bool locked)
    {
        m_NameLabel?.Widget?.Show(false, true);
        m_Picture?.Widget?.Show(false, true);
        m_Button?.Widget?.Show(false, true);
        HideDetails();
        m_LockSprite?.Widget?.Show(locked, true);
        m_EmptyLabel?.Widget?.Show(!locked, true);
    }

    public void Hide() => m_RootWidget?.Show(false, true);

    protected abstract void InitDetails(GUIBase_Widget? root);
    protected abstract void ShowDetails(ShopItemInfo inf);
    protected abstract void HideDetails();
    protected abstract bool ButtonAdvised(ShopItemId id);
}

/// <summary>A weapon slot: its upgrade level besides, and its upgrade button.</summary>
public sealed class SlotViewWeapon() : ISlotView("Gun_Label", "Gun_Sprite", "Upgrade_Button")
{
    private GuiShopUpgradeSprite? m_UpgradeSprite;

    public GUIBase_Button? UpgradeButton => Button;

    protected override void InitDetails(GUIBase_Widget? root) =>
        m_UpgradeSprite = new GuiShopUpgradeSprite(GuiBaseUtils.GetChildSprite(root, "Upgrade_Sprite"));

    /// <summary>
    /// Level 0 draws no mark, and neither does a weapon that is not owned.
    /// </summary>
    protected override void ShowDetails(ShopItemInfo inf) => m_UpgradeSprite?.Show(inf.Owned && inf.Upgrade > 0, inf.Upgrade);

    protected override void HideDetails() => m_UpgradeSprite?.Show(false, 0);

    protected override bool ButtonAdvised(ShopItemId id) => ShopDataBridge.Bridge.HasWeaponUpgradeAvailable(id);
}

/// <summary>A consumable slot: its count besides, and its buy-more button.</summary>
public sealed class SlotViewItem() : ISlotView("Item_Label", "Item_Sprite", "BuyMore_Button")
{
    private GUIBase_Label? m_CountLabel;

    public GUIBase_Button? BuyButton => Button;

    protected override void InitDetails(GUIBase_Widget? root) => m_CountLabel = GuiBaseUtils.GetChildLabel(root, "Count_Label");

    protected override void ShowDetails(ShopItemInfo inf)
    {
        m_CountLabel?.SetNewText(inf.OwnedCount.ToString(CultureInfo.InvariantCulture));
        // The number is written even for an item of infinite use, but stays hidden there because
        // it would mean nothing.
        m_CountLabel?.Widget?.Show(!inf.InfiniteUse, true);
    }

    protected override void HideDetails() => m_CountLabel?.Widget?.Show(false, true);

    protected override bool ButtonAdvised(ShopItemId id) => ShopDataBridge.Bridge.BuyMoreAdvised(id);
}

/// <summary>The strip of owned weapons or consumables under the pressed slot, with its equip button.</summary>
public class GuiEquipSelection : Behaviour
{
    public delegate void HideDelegate(ShopItemId selItem, bool cancel);

    /// <summary>
    /// Captions of the equip button; UpdateItemButtons picks among them.
    /// </summary>
    public const int TEXT_EQUIP = 2050001;
    public const int TEXT_TAKE_OFF = 2050002;
    public const int TEXT_BUY_MORE = 2050035;
    public const int TEXT_LAST_WEAPON = 2030059;

    public static GuiEquipSelection? Instance { get; private set; }

    /// <summary>Template of one strip tile (a scene object cloned into the strip).</summary>
    public GameObject? ScrollBarPrefab;

    private bool m_IsInitialized;
    public bool IsShown { get; private set; }
    private GUIBase_Layout? m_Layout;
    private GUIBase_Button? m_Equip_Button;
    private GUIBase_Label? m_Equip_Label;
    private GuiShopItemScroller? m_ItemScroller;
    /// <summary>
    /// What the pressed slot holds, as opposed to what is selected in the strip. Comparing the two
    /// decides between equip and take off.
    /// </summary>
    public ShopItemId m_EquipedItem = ShopItemId.EmptyId;
    public ShopItemId LastSelectedItem { get; set; } = ShopItemId.EmptyId;
    public HideDelegate? m_OnEquipDelegate;

    public GUIBase_Button? EquipButton => m_Equip_Button;
    public GuiShopItemScroller? Scroller => m_ItemScroller;
    public int EquipTextId { get; private set; }

    private static ShopDataBridge Bridge => ShopDataBridge.Bridge;

    private void Awake()
    {
        Instance = this;
        m_IsInitialized = false;
        IsShown = false;
        m_ItemScroller = new GuiShopItemScroller(ScrollBarPrefab, "Equip scroller");
        LastSelectedItem = ShopItemId.EmptyId;
    }

    private void OnDestroy()
    {
        // Clears the static only if it still points here, so a late destroy of an old strip does
        // not wipe out a newer one that has already run Awake.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void LateUpdate()
    {
        if (m_IsInitialized && IsShown) m_ItemScroller?.Update();
    }

    /// <summary>
    /// Until this has run, UpdateItemButtons, OnSelectionChange and LateUpdate do nothing, even if
    /// Show has been called.
    /// </summary>
    public void InitGui()
    {
        m_Layout = GuiBaseUtils.GetLayout("Main_Layout", ZKGuiManager.Instance?.GetPivot("EquipMenu"));
        m_Equip_Button = GuiBaseUtils.RegisterButtonDelegate(m_Layout, "Equip_Button", null, OnEquipButton);
        m_Equip_Label = GuiBaseUtils.PrepareLabel(m_Layout, "Equip_Label");
        m_ItemScroller?.InitGui(OnSelectionChange);
        m_IsInitialized = true;
    }

    /// <summary>
    /// Refills the strip for one kind of item and opens it. An unsupported kind is logged and
    /// leaves the scroller's previous list in place.
    /// </summary>
    public void Show(GuiShop.E_ItemType type, ShopItemId equipedId, E_Team skinTeam)
    {
        List<ShopItemId>? list = null;
        if (type == GuiShop.E_ItemType.Item) list = Bridge.GetOwnedItems(true);
        else if (type == GuiShop.E_ItemType.Weapon) list = Bridge.GetOwnedWeapons();
        else Debug.LogError("TODO: support type " + type);
        if (list is not null) m_ItemScroller?.Insert(list, true, ShopDataBridge.CompareEquip);
        m_ItemScroller?.Show();
        m_Equip_Button?.Widget?.Show(true, true);
        // Must precede the two calls below: UpdateItemButtons returns at once while IsShown is
        // false, and OnSelectionChange would drop a change reported by SetSelectedItem.
        IsShown = true;
        m_EquipedItem = equipedId;
        UpdateItemButtons();
        m_ItemScroller?.SetSelectedItem(equipedId);
    }

    public void Hide()
    {
        m_ItemScroller?.Hide();
        m_Equip_Button?.Widget?.Show(false, true);
        IsShown = false;
    }

    public void SetEquipedItem(ShopItemId equipedId)
    {
        m_EquipedItem = equipedId;
        UpdateItemButtons();
    }

    public void SelectItem(ShopItemId id) => m_ItemScroller?.SetSelectedItem(id);

    public ShopItemId GetCurrentSelection() => m_ItemScroller?.GetSelectedItem() ?? ShopItemId.EmptyId;

    public void UpdateScrollerView() => m_ItemScroller?.UpdateItemsViews();

    public void OnSelectionChange()
    {
        if (!m_IsInitialized || !IsShown) return;
        LastSelectedItem = GetCurrentSelection();
        UpdateItemButtons();
    }

    /// <summary>
    /// Ids are compared together with their kind, so a weapon and a consumable with equal Id values
    /// stay distinct.
    /// </summary>
    private static bool Same(ShopItemId a, ShopItemId b) => a.Id == b.Id && a.ItemType == b.ItemType;

    private static bool IsConsumableWithout(ShopItemId sel) =>
        sel.ItemType == GuiShop.E_ItemType.Item && Bridge.GetItemInfo(sel).OwnedCount == 0;

    /// <summary>
    /// Derives the button's caption and enabled state from the selection and m_EquipedItem, so it
    /// has to run after either changes. With nothing selected the button is disabled and
    /// EquipTextId keeps its last value.
    /// </summary>
    public void UpdateItemButtons()
    {
        if (!m_IsInitialized || !IsShown) return;
        var sel = GetCurrentSelection();
        if (sel.IsEmpty())
        {
            m_Equip_Button?.SetDisabled(true);
            return;
        }
        var same = !m_EquipedItem.IsEmpty() && Same(sel, m_EquipedItem);
        // The only equipped weapon may not be taken off. With one weapon equipped and selected the
        // button is disabled and says so; with two equipped it offers take off.
        var lastWeapon = sel.ItemType == GuiShop.E_ItemType.Weapon && same && Bridge.EquippedWeaponsCount() == 1;
        var inf = Bridge.GetItemInfo(sel);
        m_Equip_Button?.SetDisabled(lastWeapon || inf.EmptySlot);
        // Running out wins over being equipped: a consumable with a count of 0 offers buy more
        // even when it sits in the slot.
        EquipTextId = sel.ItemType == GuiShop.E_ItemType.Item && inf.OwnedCount == 0 ? TEXT_BUY_MORE
            : same ? (lastWeapon ? TEXT_LAST_WEAPON : TEXT_TAKE_OFF) : TEXT_EQUIP;
        m_Equip_Label?.SetNewText(EquipTextId);
    }

    public void OnEquipButton(bool inside)
    {
        if (!inside) return;
        var sel = GetCurrentSelection();
        // Same condition as the buy-more caption, so that caption leads to the shop with this item
        // selected, and the slot is left as it was.
        if (IsConsumableWithout(sel))
        {
            GuiMainMenu.Instance?.RemoveTopFromStackHack();
            GuiMainMenu.Instance?.ShowScreen("Shop", false);
            GuiShopMenu.Instance?.SwitchToCategory(E_ShopCategory.Items, sel);
            return;
        }
        // Pressing on the item already in the slot toggles it off, by sending the empty id.
        if (!m_EquipedItem.IsEmpty() && Same(sel, m_EquipedItem)) sel = ShopItemId.EmptyId;
        m_OnEquipDelegate?.Invoke(sel, false);
        // Stored after the callback and before the refresh, so the caption turns from equip to
        // take off, or back, at once.
        m_EquipedItem = sel;
        UpdateItemButtons();
        UpdateScrollerView();
    }
}

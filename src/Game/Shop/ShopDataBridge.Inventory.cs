/*
 * Reads and changes the player's inventory and equip lists, both reached through PPI. An equipped
 * weapon or item has an entry in each list, so equipping, upgrading and recounting must keep the
 * two in step. Entries are value types: a lookup returns a copy, and a change counts only once it
 * is written back to the list. Slot -1 means no slot, which is also how equipped boosters are
 * stored. Upgrades sit in a list of their own, from which the slot locks and the player-wide
 * figures are worked out.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Shop;

/// <summary>What the player owns and has equipped, the slot locks and the player-wide upgrade lines.</summary>
public partial class ShopDataBridge
{
    /// <summary>
    /// Value is in the unit of its own upgrade line, such as a health total or an ammo bonus, while
    /// Level and MaxLevel count steps on that line.
    /// </summary>
    public struct UpgradeInfo
    {
        public int Value;
        public int Level;
        public int MaxLevel;
    }

    /// <summary>Told when a bought upgrade may have opened an equipment slot.</summary>
    public static Action? UpgradeBought;

    private List<PPIWeaponData> InvWeapons => PPI.InventoryList.Weapons;
    private List<PPIItemData> InvItems => PPI.InventoryList.Items;
    private List<PPIWeaponData> EqWeapons => PPI.EquipList.Weapons;
    private List<PPIItemData> EqItems => PPI.EquipList.Items;

    /// <summary>
    /// An id without a settings row counts as an ordinary item.
    /// </summary>
    private static bool IsBooster(E_ItemID id) => ItemSettingsManager.Instance.Objects.GetValueOrDefault(id)?.InfiniteUse ?? false;

    public List<ShopItemId> GetOwnedWeapons()
    {
        var list = new List<ShopItemId>();
        foreach (var w in InvWeapons) list.Add(new ShopItemId((int)w.ID, GuiShop.E_ItemType.Weapon));
        return list;
    }

    public List<ShopItemId> GetOwnedItems(bool excludeBoosters)
    {
        var list = new List<ShopItemId>();
        foreach (var i in InvItems)
            if (!excludeBoosters || !IsBooster(i.ID)) list.Add(new ShopItemId((int)i.ID, GuiShop.E_ItemType.Item));
        return list;
    }

    /// <summary>
    /// Returns a copy, or a default entry when the weapon is not owned, so callers test IsValid
    /// before using it. Changing the copy does not change the inventory; the setters below do that.
    /// </summary>
    public PPIWeaponData GetOwnedWeaponData(E_WeaponID id)
    {
        foreach (var w in InvWeapons)
            if (w.ID == id) return w;
        return default;
    }

    public PPIItemData GetOwnedItemData(E_ItemID id)
    {
        foreach (var i in InvItems)
            if (i.ID == id) return i;
        return default;
    }

    public bool HasOwnedUpgrade(E_UpgradeID id) => PPI.Upgrades.ContainsUpgrade(id);

    public bool IsWeaponEquiped(E_WeaponID id) => PPI.EquipList.ContainsWeapon(id);
    public bool IsItemEquiped(E_ItemID id) => PPI.EquipList.ContainsItem(id);

    public bool IsEquiped(ShopItemId id) => id.ItemType switch
    {
        GuiShop.E_ItemType.Weapon => IsWeaponEquiped((E_WeaponID)id.Id),
        GuiShop.E_ItemType.Item => IsItemEquiped((E_ItemID)id.Id),
        _ => false,
    };

    public int EquippedWeaponsCount() => EqWeapons.Count;

    /// <summary>
    /// Reads the equip list, not the inventory, and returns EmptyId for a free slot.
    /// </summary>
    public ShopItemId GetWeaponInSlot(int slot)
    {
        foreach (var w in EqWeapons)
            if (w.EquipSlotIdx == slot) return new ShopItemId((int)w.ID, GuiShop.E_ItemType.Weapon);
        return ShopItemId.EmptyId;
    }

    public ShopItemId GetItemInSlot(int slot)
    {
        foreach (var i in EqItems)
            if (i.EquipSlotIdx == slot) return new ShopItemId((int)i.ID, GuiShop.E_ItemType.Item);
        return ShopItemId.EmptyId;
    }

    public ShopItemId GetUnequipedWeapon()
    {
        foreach (var w in InvWeapons)
            if (w.EquipSlotIdx < 0) return new ShopItemId((int)w.ID, GuiShop.E_ItemType.Weapon);
        return ShopItemId.EmptyId;
    }

    public ShopItemId GetUnequipedItem()
    {
        // Unlike weapons, an item must also have a count above zero to be offered.
        foreach (var i in InvItems)
            if (i.EquipSlotIdx < 0 && i.Count > 0) return new ShopItemId((int)i.ID, GuiShop.E_ItemType.Item);
        return ShopItemId.EmptyId;
    }

    /// <summary>
    /// Slots count from 0 and the first two are open from the start. Each of the two upgrades opens
    /// one more, whichever is bought first: with one owned, slot 2 is open and slot 3 is locked.
    /// </summary>
    public bool IsWeaponSlotLocked(int slot) =>
        slot >= 2 + (HasOwnedUpgrade(E_UpgradeID.WeaponSlot2) ? 1 : 0) + (HasOwnedUpgrade(E_UpgradeID.WeaponSlotExclusive) ? 1 : 0);

    public bool IsItemSlotLocked(int slot) =>
        slot >= 2 + (HasOwnedUpgrade(E_UpgradeID.ItemSlot2) ? 1 : 0) + (HasOwnedUpgrade(E_UpgradeID.ItemSlotExclusive) ? 1 : 0);

    /// <summary>
    /// The two bonuses add up: 25 with Ammo1 alone, 35 with AmmoExclusive alone, 60 with both.
    /// </summary>
    public UpgradeInfo AmmoUpgInfo()
    {
        bool a = HasOwnedUpgrade(E_UpgradeID.Ammo1), b = HasOwnedUpgrade(E_UpgradeID.AmmoExclusive);
        return new UpgradeInfo { Value = (a ? 25 : 0) + (b ? 35 : 0), Level = (a ? 1 : 0) + (b ? 1 : 0), MaxLevel = 2 };
    }

    public UpgradeInfo HealthUpgInfo()
    {
        // Each health upgrade is worth two segments, so Level moves in steps of two (0, 2 or 4)
        // and Value is 100 plus that many segments, cut to a whole number.
        var s = (HasOwnedUpgrade(E_UpgradeID.Health1) ? 2 : 0) + (HasOwnedUpgrade(E_UpgradeID.HealthExclusive) ? 2 : 0);
        return new UpgradeInfo { Value = (int)(100 + Player.Player.HealthSegment * s), Level = s, MaxLevel = 4 };
    }

    public UpgradeInfo RadarUpgInfo()
    {
        var b = HasOwnedUpgrade(E_UpgradeID.ImproveRadar);
        return new UpgradeInfo { Value = b ? 15 : 10, Level = b ? 1 : 0, MaxLevel = 1 };
    }

    public UpgradeInfo AutohealUpgInfo()
    {
        var b = HasOwnedUpgrade(E_UpgradeID.AutohealKit);
        return new UpgradeInfo { Value = b ? 1 : 0, Level = b ? 1 : 0, MaxLevel = 1 };
    }

    /// <summary>
    /// Returns the first upgrade in the given order that is not owned, or EmptyId when the line is
    /// complete. The argument order therefore decides what is offered first.
    /// </summary>
    private ShopItemId NextOf(params E_UpgradeID[] order)
    {
        foreach (var u in order)
            if (!HasOwnedUpgrade(u)) return new ShopItemId((int)u, GuiShop.E_ItemType.Upgrade);
        return ShopItemId.EmptyId;
    }

    /// <summary>
    /// The exclusive upgrade leads, so Ammo1 is offered only once AmmoExclusive is owned; health
    /// works the same way.
    /// </summary>
    public ShopItemId NextAmmoUpg() => NextOf(E_UpgradeID.AmmoExclusive, E_UpgradeID.Ammo1);
    public ShopItemId NextHealthUpg() => NextOf(E_UpgradeID.HealthExclusive, E_UpgradeID.Health1);
    public ShopItemId NextRadarUpg() => NextOf(E_UpgradeID.ImproveRadar);
    public ShopItemId NextAutohealUpg() => NextOf(E_UpgradeID.AutohealKit);

    /// <summary>
    /// Other item types are ignored. Boosters pass through here without effect, because EquipItem
    /// turns them away; they go through Action_EquipBooster.
    /// </summary>
    public void Action_Equip(ShopItemId id, int slot)
    {
        if (id.ItemType == GuiShop.E_ItemType.Item) EquipItem((E_ItemID)id.Id, slot);
        else if (id.ItemType == GuiShop.E_ItemType.Weapon) EquipWeapon((E_WeaponID)id.Id, slot);
    }

    public void Action_UnEquip(ShopItemId id, int slot)
    {
        if (id.ItemType == GuiShop.E_ItemType.Item) UnEquipItem((E_ItemID)id.Id, slot);
        else if (id.ItemType == GuiShop.E_ItemType.Weapon) UnEquipWeapon((E_WeaponID)id.Id, slot);
    }

    public void Action_EquipBooster(ShopItemId id)
    {
        if (id.ItemType == GuiShop.E_ItemType.Item) EquipBooster((E_ItemID)id.Id);
    }

    /// <summary>
    /// Puts an owned weapon in a slot, first clearing whatever held that slot and the weapon's own
    /// earlier place. With A in slot 0 and B in slot 1, equipping A to slot 1 leaves B unequipped
    /// and slot 0 empty.
    /// </summary>
    public void EquipWeapon(E_WeaponID id, int slot)
    {
        var owned = GetOwnedWeaponData(id);
        if (!owned.IsValid())
        {
            Debug.LogError("Trying to equip weapon that is not owned: " + id);
            return;
        }
        // The ids are gathered first because removing entries from EqWeapons inside its own
        // foreach would throw.
        var moved = new List<E_WeaponID>();
        foreach (var e in EqWeapons)
            if (e.EquipSlotIdx == slot || e.ID == id) moved.Add(e.ID);
        foreach (var m in moved)
        {
            SetWeaponSlot(m, -1);
            EqWeapons.RemoveAll(e => e.ID == m);
        }
        // Must follow the loop, which resets this weapon to -1 if it was already equipped.
        SetWeaponSlot(id, slot);
        // The copy was read before the move, so it needs the new slot before it joins the equip
        // list.
        owned.EquipSlotIdx = slot;
        EqWeapons.Add(owned);
        EqWeapons.Sort(CompareWeaponData);
    }

    public void EquipItem(E_ItemID id, int slot)
    {
        var owned = GetOwnedItemData(id);
        if (!owned.IsValid())
        {
            Debug.LogError("Trying to equip item that is not owned: " + id);
            return;
        }
        // Boosters take no numbered slot, so they leave without a change or a message.
        if (IsBooster(id)) return;
        var moved = new List<E_ItemID>();
        foreach (var e in EqItems)
            if (e.EquipSlotIdx == slot || e.ID == id) moved.Add(e.ID);
        foreach (var m in moved)
        {
            SetItemSlot(m, -1);
            EqItems.RemoveAll(e => e.ID == m);
        }
        owned.EquipSlotIdx = slot;
        EqItems.Add(owned);
        SetItemSlot(id, slot);
        EqItems.Sort(CompareItemData);
    }

    /// <summary>
    /// Adds a booster to the equip list with slot -1, so it displaces nothing and several can be
    /// equipped together. An item that is not a booster, or is already equipped, is left alone.
    /// </summary>
    public void EquipBooster(E_ItemID id)
    {
        var owned = GetOwnedItemData(id);
        if (!owned.IsValid())
        {
            Debug.LogError("Trying to equip item that is not owned: " + id);
            return;
        }
        if (!IsBooster(id) || IsItemEquiped(id)) return;
        owned.EquipSlotIdx = -1;
        EqItems.Add(owned);
        SetItemSlot(id, -1);
        EqItems.Sort(CompareItemData);
    }

    /// <summary>
    /// Removes the weapon only if it is equipped in exactly the given slot; on a mismatch both
    /// lists keep their entries and only a message is logged.
    /// </summary>
    public void UnEquipWeapon(E_WeaponID id, int slot)
    {
        if (!GetOwnedWeaponData(id).IsValid())
        {
            Debug.LogError("Trying to unequip weapon that is not owned: " + id);
            return;
        }
        var found = false;
        foreach (var e in EqWeapons)
        {
            Debug.Log("UnEquipWeapon: " + e.ID + " / " + id);
            if (e.ID != id) continue;
            if (e.EquipSlotIdx != slot)
            {
                Debug.LogError("Found item with same id but in different slot " + id);
                continue;
            }
            found = true;
            break;
        }
        if (found)
        {
            // Done after the loop, since changing the list during its foreach would throw. The
            // inventory slot and the equip entry are cleared together to keep the lists in
            // agreement.
            SetWeaponSlot(id, -1);
            EqWeapons.RemoveAll(e => e.ID == id);
        }
        else
        {
            Debug.Log("Item not found in equip list");
        }
        EqWeapons.Sort(CompareWeaponData);
    }

    public void UnEquipItem(E_ItemID id, int slot)
    {
        if (!GetOwnedItemData(id).IsValid())
        {
            Debug.LogError("Trying to unequip item that is not owned: " + id);
            return;
        }
        // Equipped boosters stay equipped: this returns before the equip list is searched.
        if (IsBooster(id)) return;
        var found = false;
        foreach (var e in EqItems)
        {
            if (e.ID != id) continue;
            if (e.EquipSlotIdx != slot)
            {
                Debug.LogWarning("Founf item with same id but in different slot " + id);
                continue;
            }
            found = true;
            break;
        }
        if (found)
        {
            SetItemSlot(id, -1);
            EqItems.RemoveAll(e => e.ID == id);
        }
        else
        {
            Debug.Log("Item not found in equip list");
        }
        EqItems.Sort(CompareItemData);
    }

    /// <summary>
    /// Writes the level to the inventory entry and, when the weapon is equipped, to its copy in the
    /// equip list. Updating only one would leave them showing different levels.
    /// </summary>
    public void SetOwnedWeaponUpgrade(E_WeaponID id, int level)
    {
        var i = InvWeapons.FindIndex(w => w.ID == id);
        if (i < 0)
        {
            Debug.LogError("Weapon not found in inventory: " + id);
            return;
        }
        var entry = InvWeapons[i];
        entry.UpgradeLevel = (E_UpgradeLevel)level;
        InvWeapons[i] = entry;
        var e = EqWeapons.FindIndex(w => w.ID == id);
        if (e < 0) return;
        var eq = EqWeapons[e];
        eq.UpgradeLevel = (E_UpgradeLevel)level;
        EqWeapons[e] = eq;
    }

    /// <summary>
    /// Changes the inventory entry only; the equip methods add or remove the matching equip entry
    /// themselves.
    /// </summary>
    public void SetWeaponSlot(E_WeaponID id, int slot)
    {
        var i = InvWeapons.FindIndex(w => w.ID == id);
        if (i < 0)
        {
            Debug.LogError("Weapon not found in inventory: " + id);
            return;
        }
        var entry = InvWeapons[i];
        entry.EquipSlotIdx = slot;
        InvWeapons[i] = entry;
    }

    /// <summary>
    /// The count replaces the old one, it is not added, and it is copied to the equip entry if
    /// there is one.
    /// </summary>
    public void SetOwnedItemCount(E_ItemID id, int count)
    {
        var i = InvItems.FindIndex(w => w.ID == id);
        if (i < 0)
        {
            Debug.LogError("Item not found in inventory: " + id);
            return;
        }
        var entry = InvItems[i];
        entry.Count = count;
        InvItems[i] = entry;
        var e = EqItems.FindIndex(w => w.ID == id);
        if (e < 0) return;
        var eq = EqItems[e];
        eq.Count = count;
        EqItems[e] = eq;
    }

    public void SetItemSlot(E_ItemID id, int slot)
    {
        var i = InvItems.FindIndex(w => w.ID == id);
        if (i < 0)
        {
            Debug.LogError("Item not found in inventory: " + id);
            return;
        }
        var entry = InvItems[i];
        entry.EquipSlotIdx = slot;
        InvItems[i] = entry;
    }

    /// <summary>
    /// Adds one purchase without taking payment. Weapons and upgrades are appended with no check
    /// for an existing entry, while items stack.
    /// </summary>
    public void AddToPlayerInventory(ShopItemId id)
    {
        switch (id.ItemType)
        {
            case GuiShop.E_ItemType.Weapon:
                InvWeapons.Add(new PPIWeaponData { ID = (E_WeaponID)id.Id, UpgradeLevel = E_UpgradeLevel.Mk1, EquipSlotIdx = -1 });
                break;
            case GuiShop.E_ItemType.Item:
            {
                var itemId = (E_ItemID)id.Id;
                // The settings row holds the number of pieces per purchase: with 3 owned and a
                // pack of 5, the new count is 8. A missing row adds 0.
                var count = ItemSettingsManager.Instance.Get(itemId)?.Count ?? 0;
                var owned = GetOwnedItemData(itemId);
                if (owned.IsValid()) SetOwnedItemCount(itemId, owned.Count + count);
                else InvItems.Add(new PPIItemData { ID = itemId, EquipSlotIdx = -1, Count = count });
                break;
            }
            case GuiShop.E_ItemType.Upgrade:
                PPI.Upgrades.Upgrades.Add(new PPIUpgradeList.UpgradeData { ID = (E_UpgradeID)id.Id });
                // Raised after the upgrade is in the list, so a handler that asks about slot locks
                // already sees it.
                UpgradeBought?.Invoke();
                break;
            case GuiShop.E_ItemType.Fund:
                Debug.LogError("Invalid operation: Trying to add Funds to Inventory!");
                break;
            default:
                Debug.LogError("Invalid or unhandled item type: " + id.ItemType);
                break;
        }
    }

    /// <summary>
    /// Ascending by slot, so entries at -1 come first. List.Sort is not stable, so entries with
    /// equal slots, such as several boosters, have no guaranteed order among themselves.
    /// </summary>
    public static int CompareWeaponData(PPIWeaponData a, PPIWeaponData b) => a.EquipSlotIdx.CompareTo(b.EquipSlotIdx);
    public static int CompareItemData(PPIItemData a, PPIItemData b) => a.EquipSlotIdx.CompareTo(b.EquipSlotIdx);

    public void Debug_LogOwnedWeapons()
    {
        Debug.Log("Owned Weapons:");
        foreach (var w in InvWeapons) Debug.Log(" - " + w.ID);
    }

    public void Debug_LogOwnedItems()
    {
        Debug.Log("Owned Items:");
        foreach (var i in InvItems) Debug.Log(" - " + i.ID + ": " + i.Count);
    }

    public void Debug_LogEquipedWeapons()
    {
        Debug.Log("Equiped Weapons");
        foreach (var w in EqWeapons) Debug.Log(" - " + w.ID + " , slot: " + w.EquipSlotIdx);
    }

    /// <summary>
    /// Boosters appear here with slot -1.
    /// </summary>
    public void Debug_LogEquipedItems()
    {
        Debug.Log("Equiped Items");
        foreach (var i in EqItems) Debug.Log(" - " + i.ID + " , slot: " + i.EquipSlotIdx + ", count: " + i.Count);
    }
}

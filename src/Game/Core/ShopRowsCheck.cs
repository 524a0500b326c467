using System.Globalization;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Core;

/// <summary>
/// The content check of the shop's tables: a row the shop sells does what it says. A weapon comes from a pool of its
/// own, a thrown or placed item has an object to throw or place, an upgrade has something in the game that reads it.
/// </summary>
internal static class ShopRowsCheck
{
    /// <summary>The upgrades the game reads, each where it is read.</summary>
    internal static readonly E_UpgradeID[] Read =
    {
        E_UpgradeID.WeaponSlot1, E_UpgradeID.WeaponSlot2, E_UpgradeID.WeaponSlotExclusive,   // the equipment's slot locks
        E_UpgradeID.ItemSlot1, E_UpgradeID.ItemSlot2, E_UpgradeID.ItemSlotExclusive,
        E_UpgradeID.Health1, E_UpgradeID.HealthExclusive,                                     // the player's maximum health
        E_UpgradeID.Ammo1, E_UpgradeID.AmmoExclusive,                                         // the weapons' reserves
        E_UpgradeID.AutohealKit,                                                              // the player's healing
        E_UpgradeID.ImproveRadar,                                                             // the HUD's radar
    };

    public static void Weapon(WeaponSettings row)
    {
        if (row.DISABLED) return;
        if (Array.IndexOf(WeaponManager.PooledWeapons, row.ID) < 0)
            Debug.LogError("WeaponSettings: " + row.ID + " is sold, but the weapon manager keeps no pool for it");
        else if (Resources.Load<GameObject>(WeaponManager.TemplatePath(row.ID)) is null)
            Debug.LogError("WeaponSettings: " + row.ID + " is sold, but its template " + WeaponManager.TemplatePath(row.ID) + " is missing");
        for (var i = 0; i < row.Upgrades.Length; i++)
        {
            var level = row.Upgrades[i];
            // a melee weapon's fuel is counted in hundreds on the HUD: a clip of one is two strikes a mission
            if (level.MaxAmmoInClip < 1 || (row.WeaponType == E_WeaponType.Melee && level.MaxAmmoInClip + level.MaxAmmoInWeapon < 100))
                Debug.LogError("WeaponSettings: " + row.ID + " level " + i.ToString(CultureInfo.InvariantCulture) + " holds "
                               + level.MaxAmmoInClip.ToString(CultureInfo.InvariantCulture) + " + " + level.MaxAmmoInWeapon.ToString(CultureInfo.InvariantCulture) + " rounds");
        }
    }

    public static void Item(ItemSettings row)
    {
        if (row.DISABLED) return;
        if (row.ItemBehaviour is E_ItemBehaviour.Throw or E_ItemBehaviour.Place && row.SpawnObject is null)
            Debug.LogError("ItemSettings: " + row.ID + " is sold to be " + (row.ItemBehaviour == E_ItemBehaviour.Throw ? "thrown" : "placed") + ", but names no object to spawn");
    }

    public static void Upgrade(UpgradeSettings row)
    {
        if (row.DISABLED) return;
        if (Array.IndexOf(Read, row.ID) < 0) Debug.LogError("UpgradeSettings: " + row.ID + " is sold, but nothing in the game reads it");
    }
}

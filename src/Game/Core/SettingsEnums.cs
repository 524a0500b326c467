/*
 * Numbers the shop's upgrades, items and funds along with their categories, and supplies comparers
 * for dictionaries keyed by item or weapon id. E_UpgradeID and E_FundID are the key types of two
 * settings tables, and ShopRowsCheck tests sold rows against the upgrade ids and item behaviours.
 * The comparers work on the integer value behind an id, so two ids match exactly when their
 * numbers do.
 */
namespace Rotmarch.Game.Core;

public enum E_UpgradeID
{
    WeaponSlot1 = 0,
    WeaponSlot2 = 1,
    WeaponSlotExclusive = 2,
    ItemSlot1 = 3,
    ItemSlot2 = 4,
    ItemSlotExclusive = 5,
    Health1 = 6,
    Health2 = 7,
    HealthExclusive = 8,
    Ammo1 = 9,
    AmmoExclusive = 10,
    AutohealKit = 11,
    ImproveRadar = 12,
    UnlockAll = 13,
}

public enum E_UpgradeLevel
{
    Mk1 = 0,
    Mk2 = 1,
    Mk3 = 2,
    Mk4 = 3,
    Mk5 = 4,
    /// <summary>
    /// One past the last level, so it equals the number of levels only while they run from 0
    /// without gaps.
    /// </summary>
    COUNT = 5,
}

public enum E_ItemType
{
    Defense = 0,
    Offense = 1,
    PowerUps = 2,
}

public enum E_ItemUse
{
    Passive = 0,
    Activate = 1,
}

public enum E_ItemBehaviour
{
    None = 0,
    Throw = 1,
    Place = 2,
    Heal = 3,
    ReviveAndKillAll = 4,
    SloMotion = 5,
    IncreaseMoney = 6,
    IncreaseXp = 7,
    IncreaseSpeed = 8,
    IncreaseDamage = 9,
    BigHeads = 10,
}

public enum E_UpgradeType
{
    WeaponSlot = 0,
    ItemSlot = 1,
    AmmoBooster = 2,
    AutoHeal = 3,
    Radar = 4,
    HealthBooster = 5,
    UnlockAll = 6,
}

public enum E_ProjectileType
{
    None = 0,
    Pistol = 1,
    SMG = 2,
    AR = 3,
    MG = 4,
    Shotgun = 5,
    Grenade = 6,
    GrenadeBait = 7,
    VomitRed = 8,
    VomitGreen = 9,
    Melee = 10,
    AlienGun = 11,
    Crossbow = 12,
    GrenadeLauncher = 13,
    SantaPresent = 14,
}

/// <summary>The shop's fund entries: currency packs, conversions and the free-gold offers.</summary>
public enum E_FundID
{
    Item_None = 0,
    Gold099 = 1,
    Gold499 = 2,
    Money299 = 3,
    Money999 = 4,
    /// <summary>
    /// The numbering jumps from 4 to 10, so a loop over consecutive integers would meet undefined
    /// values.
    /// </summary>
    ConvertGold = 10,
    ConvertMoney = 11,
    TapJoyWeb = 12,
    TapJoyInApp = 13,
}

/// <summary>Keys by integer value, without boxing.</summary>
public sealed class E_ItemID_Comparer : IEqualityComparer<E_ItemID>
{
    public static readonly E_ItemID_Comparer Instance = new();

    public bool Equals(E_ItemID x, E_ItemID y) => (int)x == (int)y;

    public int GetHashCode(E_ItemID obj) => (int)obj;
}

/// <summary>
/// It holds no state, so one shared Instance can serve several dictionaries.
/// </summary>
public sealed class E_WeaponID_Comparer : IEqualityComparer<Player.E_WeaponID>
{
    public static readonly E_WeaponID_Comparer Instance = new();

    public bool Equals(Player.E_WeaponID x, Player.E_WeaponID y) => (int)x == (int)y;

    public int GetHashCode(Player.E_WeaponID obj) => (int)obj;
}

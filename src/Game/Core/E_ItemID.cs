/*
 * Numbers the items explicitly, so a number in a designer template keeps its item when members are
 * reordered.
 */
namespace Rotmarch.Game.Core;

public enum E_ItemID
{
    None = 0,
    Bandage = 1,
    MedKit = 2,
    ReviveKit = 3,
    Bait = 4,
    GrenadeBait = 5,
    GrenadeFrag = 6,
    GrenadeSticky = 7,
    Mine = 8,
    CutterMechanical = 9,
    CutterLaser = 10,
    Turret = 11,
    BoosterXP = 12,
    BoosterMoney = 13,
    BoosterSpeed = 14,
    BoosterDamage = 15,
    SloMotion = 16,
    BigHeads = 17,
    MiniMortar = 18,
    LaserTurret = 19,
    /// <summary>
    /// One past the highest item number, so it has to grow when an item is added.
    /// </summary>
    MaxItems = 20,
}

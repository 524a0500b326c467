/*
 * Sorts weapons and other damage sources into kinds; ReviveKit marks the revive item's kills.
 */
namespace Rotmarch.Game.Player;

public enum E_WeaponType
{
    Unknown = 0,
    Pistol = 1,
    SMG = 2,
    AttackRifle = 3,
    Shotgun = 4,
    MachineGun = 5,
    Melee = 6,
    Vomit = 7,
    Contest = 8,
    Explosion = 9,
    Laser = 10,
    ReviveKit = 11,
}

using Rotmarch.Game.Player;

namespace Rotmarch.Game.Hud;

public partial class GuiHUD
{
    /// <summary>The player's weapons as the weapon selector last got them.</summary>
    public readonly List<E_WeaponID> Weapons = new();

    public E_WeaponID CurrentWeapon { get; private set; }

    public void SetWeapons(List<E_WeaponID> weapons)
    {
        Weapons.Clear();
        Weapons.AddRange(weapons);
    }

    public void OnCurrentWeaponChanged(E_WeaponID weapon) => CurrentWeapon = weapon;
}

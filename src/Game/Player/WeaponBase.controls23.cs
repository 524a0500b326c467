using Rotmarch.Game.Core;

namespace Rotmarch.Game.Player;

/// <summary>A held weapon: its settings, clip and reserve.</summary>
public partial class WeaponBase : Behaviour
{
    public WeaponSettings? Settings;

    protected int _AmmoInClip;
    /// <summary>Cartridges in the reserve; -1 for an infinite reserve.</summary>
    protected int _AmmoInWeapon;

    public E_WeaponID WeaponID => Settings?.ID ?? E_WeaponID.None;

    public int ClipAmmo => _AmmoInClip;

    public int WeaponAmmo => _AmmoInWeapon;

    /// <summary>Stores both values unchanged.</summary>
    public void SetAmmo(int ammoInClip, int ammoInWeapon)
    {
        _AmmoInClip = ammoInClip;
        _AmmoInWeapon = ammoInWeapon;
    }
}

/*
 * Looks up an agent's weapons by id; a missing entry and one that tests false both give null.
 */
namespace Rotmarch.Game.Player;

/// <summary>The agent's weapons.</summary>
public partial class ComponentWeapons : Behaviour
{
    public E_WeaponID m_CurrentWeapon;
    public readonly Dictionary<E_WeaponID, WeaponBase> Weapons = new();

    public WeaponBase? GetWeapon(E_WeaponID id) => Weapons.TryGetValue(id, out var w) && w ? w : null;

    public WeaponBase? GetCurrentWeapon() => GetWeapon(m_CurrentWeapon);
}

namespace Rotmarch.Game.Player;

/// <summary>An agent's weapons by id and the current one.</summary>
public partial class ComponentWeapons : Behaviour
{
    protected E_WeaponID m_CurrentWeapon = E_WeaponID.None;

    /// <summary>The agent's weapons; enumeration follows insertion order.</summary>
    public Dictionary<E_WeaponID, WeaponBase> Weapons { get; set; } = new();

    public E_WeaponID CurrentWeapon
    {
        get => m_CurrentWeapon;
        set => m_CurrentWeapon = value;
    }

    public WeaponBase? GetCurrentWeapon() => m_CurrentWeapon == E_WeaponID.None ? null : GetWeapon(m_CurrentWeapon);

    public WeaponBase? GetWeapon(E_WeaponID id) => Weapons.TryGetValue(id, out var w) ? w : null;
}

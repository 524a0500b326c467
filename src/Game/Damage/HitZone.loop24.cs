using Rotmarch.Game.Agents;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>A part of a damageable object; hands what hits it to its owner.</summary>
public partial class HitZone : Behaviour
{
    public IHitZoneOwner? HitZoneOwner => gameObject.GetFirstComponentUpwardWithInterface<IHitZoneOwner>();

    public void OnReceiveRangeDamage(AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType) =>
        HitZoneOwner?.OnHitZoneRangeDamage(this, attacker, damage, impulse, (int)weaponID, (int)weaponType);
}

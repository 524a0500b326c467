using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Damage;

/// <summary>An object that receives hits through its hit zones; each zone calls its owner once per hit.</summary>
public interface IHitZoneOwner
{
    void OnHitZoneProjectileHit(Component zone, object projectile);
    void OnHitZoneRangeDamage(Component zone, AgentHuman? attacker, float damage, Vector3 impulse, int weaponID, int weaponType);
    void OnHitZoneMeleeDamage(Component zone, object data);
}

using Rotmarch.Game.Agents;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>An object that receives hits through its hit zones; each zone calls its owner once per hit, naming itself.</summary>
public interface IHitZoneOwner
{
    void OnHitZoneProjectileHit(HitZone zone, Projectile projectile);
    void OnHitZoneRangeDamage(HitZone zone, AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType);
    void OnHitZoneMeleeDamage(HitZone zone, MeleeDamageData data);
}

/// <summary>What melee damage travels in.</summary>
public class MeleeDamageData
{
    public AgentHuman? Attacker;
    public float Damage;
    public Vector3 Impulse = Vector3.Zero;
    public E_WeaponType WeaponType;
}

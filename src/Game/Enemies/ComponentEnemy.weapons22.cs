using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Enemies;

/// <summary>
/// The zombie's own part, as far as its hit zones need it: which body part a zone is, and the agent the hits go to.
/// Limb rules come with the rest of the component.
/// </summary>
public partial class ComponentEnemy : IHitZoneOwner
{
    /// <summary>The zone of each body part, indexed by <see cref="E_BodyPart"/>.</summary>
    public HitZone?[] BodyPartZones = new HitZone?[6];

    private AgentHuman? m_Owner;

    public AgentHuman? Owner => m_Owner ??= GetComponent<AgentHuman>();

    public E_BodyPart GetBodyPart(HitZone zone)
    {
        for (var i = 0; i < BodyPartZones.Length; i++)
            if (ReferenceEquals(BodyPartZones[i], zone)) return (E_BodyPart)i;
        return E_BodyPart.Body;
    }

    public void OnHitZoneProjectileHit(HitZone zone, Projectile projectile) =>
        SendMessage("OnProjectileHit", projectile, SendMessageOptions.DontRequireReceiver);

    public void OnHitZoneRangeDamage(HitZone zone, AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType) { }

    public void OnHitZoneMeleeDamage(HitZone zone, MeleeDamageData data) { }
}

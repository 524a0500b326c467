using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>A part of a body or an object that takes damage and forwards it, with itself, to its owner.</summary>
public class HitZone : Behaviour
{
    [NonSerialized] public GameObject? GameObj;
    [NonSerialized] public IHitZoneOwner? HitZoneOwner;
    public float DamageModifier = 1f;
    /// <summary>The player's aim assist treats the zone as a target.</summary>
    public bool ForPlayer = true;

    private bool m_Created;

    protected virtual void Awake() => FindOwner();

    private void FindOwner()
    {
        if (m_Created) return;
        m_Created = true;
        GameObj = gameObject;
        HitZoneOwner = gameObject.GetFirstComponentUpward<IHitZoneOwner>();
    }

    public void SetOwner(IHitZoneOwner? NewOwner)
    {
        m_Created = true;
        GameObj ??= gameObject;
        HitZoneOwner = NewOwner;
    }

    public virtual void Reset() { }

    /// <summary>
    /// What a projectile's hit takes from the zone's owner: the projectile's damage times the zone's modifier, which a
    /// melee blow does not take (a blow lands where it lands); without a zone, the projectile's damage.
    /// </summary>
    public static float DamageOf(HitZone? zone, Projectile projectile) =>
        (zone is not null && projectile.ProjectileType != E_ProjectileType.Melee ? zone.DamageModifier : 1f) * projectile.Damage();

    public virtual void OnProjectileHit(Projectile projectile)
    {
        FindOwner();
        HitZoneOwner?.OnHitZoneProjectileHit(this, projectile);
    }

    public virtual void OnReceiveRangeDamage(AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType)
    {
        FindOwner();
        HitZoneOwner?.OnHitZoneRangeDamage(this, attacker, damage, impulse, weaponID, weaponType);
    }

    public virtual void OnMeleeDamage(MeleeDamageData Data)
    {
        FindOwner();
        HitZoneOwner?.OnHitZoneMeleeDamage(this, Data);
    }

    /// <summary>Sets <see cref="ForPlayer"/> on every zone of the object and its children, inactive ones included.</summary>
    public static void SetRecursivelyPlayerRelevancy(GameObject? Obj, bool Enable)
    {
        if (Obj is null) return;
        foreach (var zone in Obj.GetComponentsInChildren<HitZone>(true)) zone.ForPlayer = Enable;
    }

    protected IHitZoneOwner? Owner
    {
        get
        {
            FindOwner();
            return HitZoneOwner;
        }
    }
}

/// <summary>A zombie limb: adds up the damage it took, for the enemy's limb-breaking rules, and plays its break-off particles.</summary>
public class HitZoneEffects : HitZone
{
    public bool MustDieToDestroy;
    public float DestroyCumulativePercentage = 0.4f;
    public float DestroyBashPercentage = 0.3f;
    public GameObject? DestroyParticle;
    [NonSerialized] public GameObject? DestroyParticleInstance;
    [NonSerialized] public readonly List<ParticleSystem> ParticleSystems = new();

    private float _cumulativeDamage;

    public float CumulativeDamage => _cumulativeDamage;

    public override void Reset()
    {
        // the list holds every system below the instance, so none needs to look for its children (a search that
        // allocates, and a pooled body's limbs are reset at every death)
        for (var i = 0; i < ParticleSystems.Count; i++)
            if (ParticleSystems[i] is { } ps && ps) ps.Stop(false);
        _cumulativeDamage = 0f;
    }

    private bool OwnerInvulnerable => Owner is ComponentEnemy enemy && enemy.Owner is { } agent && agent && agent.BlackBoard.Invulnerable;

    public override void OnProjectileHit(Projectile projectile)
    {
        if (!OwnerInvulnerable) _cumulativeDamage += DamageOf(this, projectile) * projectile.BodyPartDamageModif;
        Owner?.OnHitZoneProjectileHit(this, projectile);
    }

    /// <summary>Of a zombie, only the body zone passes range damage on; limbs only collect it for breaking off.</summary>
    public override void OnReceiveRangeDamage(AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType)
    {
        if (!OwnerInvulnerable) _cumulativeDamage += DamageModifier * damage;
        var owner = Owner;
        if (owner is null) return;
        if (owner is ComponentEnemy enemy && enemy.GetBodyPart(this) != E_BodyPart.Body) return;
        owner.OnHitZoneRangeDamage(this, attacker, damage, impulse, weaponID, weaponType);
    }

    /// <summary>
    /// Makes the break-off particles ahead of the first break, as the body's pool fills, and leaves them switched
    /// off: the copy is made in the frame of the break otherwise, several kilobytes for each limb of a body.
    /// </summary>
    public void PrepareDestroyParticle()
    {
        var template = GetDestroyParticleTemplate();
        if (template is null || HasInstanceOf(template)) return;
        MakeInstance(template);
        // live for a moment all the same, so the render system's list already has room for it at the break
        DestroyParticleInstance!.SetActive(false);
    }

    public void PlayDestroyParticle()
    {
        var template = GetDestroyParticleTemplate();
        if (template is null) return;
        if (!HasInstanceOf(template)) MakeInstance(template);
        else if (!DestroyParticleInstance!.activeSelf) DestroyParticleInstance.SetActive(true);
        DestroyParticleInstance!.transform.position = transform.position;
        for (var i = 0; i < ParticleSystems.Count; i++) ParticleSystems[i].Play(false);
    }

    private bool HasInstanceOf(GameObject template) =>
        DestroyParticleInstance is not null && DestroyParticleInstance && DestroyParticleInstance.name == template.name;

    private void MakeInstance(GameObject template)
    {
        if (DestroyParticleInstance is not null && DestroyParticleInstance) EngineObject.Destroy(DestroyParticleInstance);
        DestroyParticleInstance = EngineObject.Instantiate(template);
        DestroyParticleInstance.name = template.name;
        ParticleSystems.Clear();
        DestroyParticleInstance.GetComponentsInChildren(true, ParticleSystems);
    }

    /// <summary>With blood off, the blood-free variant "Particles/&lt;name&gt;Disabled".</summary>
    public GameObject? GetDestroyParticleTemplate()
    {
        if (GuiOptions.ShowBlood || DestroyParticle is null) return DestroyParticle;
        return Resources.Load<GameObject>("Particles/" + DestroyParticle.name + "Disabled");
    }

    private void OnDestroy()
    {
        if (DestroyParticleInstance is not null && DestroyParticleInstance) EngineObject.Destroy(DestroyParticleInstance);
        DestroyParticleInstance = null;
    }
}

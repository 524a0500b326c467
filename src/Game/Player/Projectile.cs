using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Player;

/// <summary>What a spawner hands every projectile it fires; projectiles keep the reference and never write to it.</summary>
public class ProjectileInitSettings
{
    public float Damage;
    public float BodyPartDamageModif;
    public float Impuls;
    public float Speed = 10f;
    public float EffectiveRange;
    public float MaxRange;
    public float MaxRangeDamage;
    public Vector3 Destination = Vector3.Zero;
    public AgentHuman? Agent;
    public E_WeaponID Weapon;
    public E_WeaponType WeaponType;
    public Transform? IgnoreTransform;

    public ProjectileInitSettings() { }

    public ProjectileInitSettings(ProjectileInitSettings other)
    {
        Damage = other.Damage;
        BodyPartDamageModif = other.BodyPartDamageModif;
        Impuls = other.Impuls;
        Speed = other.Speed;
        EffectiveRange = other.EffectiveRange;
        MaxRange = other.MaxRange;
        MaxRangeDamage = other.MaxRangeDamage;
        Destination = other.Destination;
        Agent = other.Agent;
        Weapon = other.Weapon;
        WeaponType = other.WeaponType;
        IgnoreTransform = other.IgnoreTransform;
    }

    public ProjectileInitSettings(ProjectileInitSettingsInspector inspector)
    {
        Damage = inspector.Damage;
        Impuls = inspector.Impuls;
        Speed = inspector.Speed;
    }
}

/// <summary>The designer's few projectile values of a developer test behaviour.</summary>
[Serializable]
public class ProjectileInitSettingsInspector
{
    public float Damage;
    public float Impuls;
    public float Speed = 10f;
}

/// <summary>
/// A shot, strike or thrown ball in flight. Before it reports a hit it moves to the hit point, so a receiver asking
/// <see cref="Damage"/> gets the damage for the distance flown and the transform's forward is the flight direction.
/// </summary>
public abstract class Projectile : Behaviour
{
    [NonSerialized] public E_ProjectileType ProjectileType;
    [NonSerialized] protected GameObject? GameObj;
    [NonSerialized] protected Transform? Transform;
    [NonSerialized] public ProjectileInitSettings? Settings;
    /// <summary>Set by a receiver that lets the projectile pass through the hit it is handling.</summary>
    [NonSerialized] public bool ignoreThisHit;
    /// <summary>Set by a receiver when the hit counted.</summary>
    [NonSerialized] public bool hitProcessed;

    public float Speed => Settings?.Speed ?? 0f;
    public float Impuls => Settings?.Impuls ?? 0f;
    public AgentHuman? Agent => Settings?.Agent;
    public E_WeaponID Weapon => Settings?.Weapon ?? E_WeaponID.None;
    public E_WeaponType WeaponType => Settings?.WeaponType ?? E_WeaponType.Unknown;
    public float BodyPartDamageModif => Settings?.BodyPartDamageModif ?? 0f;

    public virtual float Damage() => Settings?.Damage ?? 0f;

    protected virtual void Awake()
    {
        GameObj = gameObject;
        Transform = transform;
    }

    protected Transform Xform => Transform ??= transform;

    public virtual void ProjectileInit(Vector3 pos, Vector3 dir, ProjectileInitSettings inSettings)
    {
        Xform.position = pos;
        if (dir != Vector3.Zero) Xform.forward = dir;
        Settings = inSettings;
        ignoreThisHit = false;
        hitProcessed = false;
    }

    public abstract void ProjectileUpdate(float deltaTime);

    public abstract void ProjectileDeinit();

    public abstract bool IsFinished();

    protected bool ShooterIsPlayer => Settings?.Agent is { } a && a && a.BlackBoard.IsPlayer;

    /// <summary>The player's accuracy: one shot, counted as a hit when a receiver applied it.</summary>
    protected void RegisterShotForPlayer()
    {
        if (ShooterIsPlayer) Core.Game.Instance?.MissionResultData.RegisterShot(hitProcessed);
    }
}

/*
 * Resolves a melee swing as a projectile that is spent after one update. ProjectileInit stores the
 * start and clears the flags; the first ProjectileUpdate sweeps a sphere ahead and passes the
 * accepted hits to their hit zones or transforms, and Processed then makes IsFinished true. Damage
 * depends on where the transform stands, so the sweep moves it to a hit before asking for the
 * damage.
 */
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;

namespace Rotmarch.Game.Player;

/// <summary>A melee strike: sweeps its 3 m reach once and strikes every enemy in it once.</summary>
public class ProjectileMelee : Projectile
{
    public const float ShotCollisionDist = 3f;

    [NonSerialized] public bool Hit;
    [NonSerialized] public bool Processed;
    [NonSerialized] public float Timer;
    [NonSerialized] public Vector3 StartPos;
    private Renderer? m_Renderer;
    private readonly List<ComponentEnemy> m_Struck = new();

    protected override void Awake()
    {
        base.Awake();
        m_Renderer = GetComponent<Renderer>();
    }

    /// <summary>The propeller's blades reach wider than a blade or a saw.</summary>
    public float Radius => Weapon == E_WeaponID.Propeller ? 0.55f : 0.25f;

    /// <summary>
    /// Measures from StartPos to the current position with 0.3 m of slack: at an EffectiveRange of
    /// 2, a hit 2.2 m away still does full damage and one at 2.4 m does none.
    /// </summary>
    public override float Damage()
    {
        var s = Settings;
        if (s is null) return 0f;
        return Vector3.Distance(Xform.position, StartPos) - 0.3f <= s.EffectiveRange ? s.Damage : 0f;
    }

    public override void ProjectileInit(Vector3 pos, Vector3 dir, ProjectileInitSettings settings)
    {
        base.ProjectileInit(pos, dir, settings);
        StartPos = pos;
        Timer = 0f;
        Hit = Processed = false;
        if (m_Renderer is not null) m_Renderer.enabled = true;
    }

    public override void ProjectileUpdate(float deltaTime)
    {
        Timer += deltaTime;
        if (Processed) return;
        var p = Xform.position;
        var f = Xform.forward;
        var end = p + ShotCollisionDist * f;
        var hits = HitDetection.SphereCast(p, Radius, f, ShotCollisionDist, ProjectileBullet.ShotLayers);
        m_Struck.Clear();
        for (var i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (Settings?.IgnoreTransform is { } ignore && ReferenceEquals(hit.data.transform, ignore)) continue;
            // Damage() reads this position, so the move must come before the range test; the final
            // place is set after the loop.
            Xform.position = hit.data.point;
            if (MathF.Abs(Damage()) < 1e-6f) continue;
            if (hit.hitZone is { } zone && zone)
            {
                if (zone.HitZoneOwner is ComponentEnemy enemy)
                {
                    // The sweep can meet one enemy through several hit zones; the first in the
                    // list counts and the rest are passed over.
                    if (m_Struck.Contains(enemy)) continue;
                    m_Struck.Add(enemy);
                }
                zone.OnProjectileHit(this);
            }
            else hit.data.transform?.SendMessage("OnProjectileHit", this, SendMessageOptions.DontRequireReceiver);
            // A hit with this flag up leaves no impact effect and does not set Hit. The flag is
            // lowered here so that it does not swallow the next hit too.
            if (ignoreThisHit)
            {
                ignoreThisHit = false;
                continue;
            }
            if (hit.data.collider.isTrigger) continue;
            SemanticMaterialManager.Instance?.SpawnProjectileImpactEffect((int)ProjectileType, hit.data);
            Hit = true;
            if (m_Renderer is not null) m_Renderer.enabled = false;
            end = hit.data.point;
        }
        m_Struck.Clear();
        RegisterShotForPlayer();
        Processed = true;
        Xform.position = end;
    }

    public override bool IsFinished() => Processed;

    public override void ProjectileDeinit() { }
}

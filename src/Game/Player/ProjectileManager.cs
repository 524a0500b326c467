/*
 * Lends projectiles from pools and runs them for the level. SpawnProjectile takes one from the
 * pool of its type, starts it and adds it to the active list; Update moves the list and LateUpdate
 * returns what has finished. Awake builds the pools only in the manager that becomes Instance, so
 * a second live one has none and spawns nothing. The type stamped on a projectile is what leads it
 * back to its pool.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>Keys by integer value, without boxing.</summary>
public sealed class E_ProjectileType_Comparer : IEqualityComparer<E_ProjectileType>
{
    public static readonly E_ProjectileType_Comparer Instance = new();

    public bool Equals(E_ProjectileType x, E_ProjectileType y) => (int)x == (int)y;

    public int GetHashCode(E_ProjectileType obj) => (int)obj;
}

/// <summary>A pool of one projectile template that stamps its type on what it hands out.</summary>
public class ProjectileCacheEx : ResourceCache
{
    public E_ProjectileType m_ProjectileType;

    public ProjectileCacheEx(string ResourceName, int InitSize, int SizeIncrement) : base(ResourceName, InitSize, SizeIncrement) { }

    /// <summary>
    /// Hides the base method, so a call through a ResourceCache reference would skip the activation
    /// and the type stamp.
    /// </summary>
    public new Projectile? Get()
    {
        var obj = base.Get();
        if (obj is null) return null;
        // Wakes the copy far away instead of where its last flight ended; ProjectileInit then
        // moves it to the start.
        obj.transform.position = new Vector3(0f, 0f, 10000f);
        obj._SetActiveRecursively(true);
        var proj = obj.GetComponentNoAlloc<Projectile>();
        if (proj is null)
        {
            // a template without its projectile behaviour: the copy goes straight back
            obj._SetActiveRecursively(false);
            base.Return(obj);
            return null;
        }
        // ReturnProjectile finds the pool by this value. It cannot be told from the template, as
        // SMG, AR and MG share one path but have separate pools.
        proj.ProjectileType = m_ProjectileType;
        return proj;
    }

    public void Return(Projectile projectile)
    {
        var obj = projectile.gameObject;
        obj._SetActiveRecursively(false);
        base.Return(obj);
    }
}

/// <summary>The level's projectiles: one pool per kind, the active list, flight each frame and collection late in it.</summary>
public class ProjectileManager : Behaviour
{
    public static ProjectileManager? Instance { get; set; }

    /// <summary>
    /// Size serves both as the first fill of a pool and as its growth step.
    /// </summary>
    public static readonly (E_ProjectileType Type, string Path, int Size)[] Pools =
    {
        (E_ProjectileType.Pistol, "Weapons/Projectiles/ProjectilePistol", 10),
        (E_ProjectileType.SMG, "Weapons/Projectiles/ProjectileSMGWithTrace", 10),
        (E_ProjectileType.AR, "Weapons/Projectiles/ProjectileSMGWithTrace", 10),
        (E_ProjectileType.MG, "Weapons/Projectiles/ProjectileSMGWithTrace", 10),
        (E_ProjectileType.Shotgun, "Weapons/Projectiles/ProjectileShotgun", 10),
        (E_ProjectileType.VomitRed, "Weapons/Projectiles/VomitRed", 3),
        (E_ProjectileType.VomitGreen, "Weapons/Projectiles/VomitGreen", 3),
        (E_ProjectileType.Melee, "Weapons/Projectiles/ProjectileMelee", 3),
        (E_ProjectileType.AlienGun, "Weapons/Projectiles/ProjectileAlienGun", 2),
        (E_ProjectileType.Crossbow, "Weapons/Projectiles/ProjectileCrossbow", 4),
        (E_ProjectileType.GrenadeLauncher, "Weapons/Projectiles/ProjectileGrenadeLauncher", 4),
        (E_ProjectileType.SantaPresent, "Weapons/Projectiles/Present", 4),
    };

    public readonly Dictionary<E_ProjectileType, ProjectileCacheEx> CacheOfProjectiles = new(E_ProjectileType_Comparer.Instance);
    public readonly List<Projectile> ActiveProjectiles = new();

    public int ResetCount { get; private set; }

    private void Awake()
    {
        if (Instance is not null && Instance) return;
        Instance = this;
        foreach (var (type, path, size) in Pools)
            CacheOfProjectiles[type] = new ProjectileCacheEx(path, size, size) { m_ProjectileType = type };
    }

    private void OnDestroy()
    {
        // A manager that never became Instance must not clear the reference to the one that did.
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        CacheOfProjectiles.Clear();
        ActiveProjectiles.Clear();
    }

    private void Update() => UpdateProjectiles(Time.deltaTime);

    private void LateUpdate() => CollectUnusedProjectiles();

    public void SpawnProjectile(E_ProjectileType projType, Vector3 pos, Vector3 dir, ProjectileInitSettings projSettings)
    {
        // A type without a pool is silently not fired.
        if (!CacheOfProjectiles.TryGetValue(projType, out var cache)) return;
        var proj = cache.Get();
        if (proj is null) return;
        var len = dir.Length();
        // Projectiles get a unit direction, or zero when the given one has almost no length.
        dir = len > 0.00001f ? dir / len : Vector3.Zero;
        proj.ProjectileInit(pos, dir, projSettings);
        // Added after ProjectileInit, so the loops never see the finished state left from its last
        // flight.
        ActiveProjectiles.Add(proj);
    }

    /// <summary>Projectiles freeze outside play: in menus, shops, tutorials and pauses.</summary>
    public void UpdateProjectiles(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        // Without a game instance the state counts as play, so projectiles still fly.
        if ((Core.Game.Instance?.GameState ?? E_GameState.Game) != E_GameState.Game) return;
        // Indexed with Count read anew, because a hit may spawn projectiles during the loop; a
        // foreach would throw on the changed list, while here the new ones are updated in the same
        // pass.
        for (var i = 0; i < ActiveProjectiles.Count; i++)
        {
            var proj = ActiveProjectiles[i];
            if (!proj.IsFinished()) proj.ProjectileUpdate(deltaTime);
        }
    }

    public void CollectUnusedProjectiles()
    {
        var kept = 0;
        for (var i = 0; i < ActiveProjectiles.Count; i++)
        {
            var proj = ActiveProjectiles[i];
            // Closes the gaps in place and keeps the order: from A, B, C, D with A and C finished,
            // B and D move to the front, kept is 2 and the last two entries are cut.
            if (proj.IsFinished()) ReturnProjectile(proj);
            else ActiveProjectiles[kept++] = proj;
        }
        ActiveProjectiles.RemoveRange(kept, ActiveProjectiles.Count - kept);
    }

    public void ReturnProjectile(Projectile? proj)
    {
        // With no pool for its type, the projectile is neither ended nor switched off here.
        if (proj is null || !CacheOfProjectiles.TryGetValue(proj.ProjectileType, out var cache)) return;
        proj.ProjectileDeinit();
        cache.Return(proj);
    }

    /// <summary>Takes every active projectile back to its pool (a checkpoint reload).</summary>
    public void Reset()
    {
        ResetCount++;
        // Projectiles still in flight go back too, without waiting for IsFinished. The list is
        // cleared only after the loop, since the loop reads it.
        for (var i = 0; i < ActiveProjectiles.Count; i++) ReturnProjectile(ActiveProjectiles[i]);
        ActiveProjectiles.Clear();
    }
}

/*
 * Lends weapon objects and ammunition boxes out of per-weapon caches and takes them back. Start
 * publishes the manager in Instance and has BuildPools create two caches for each id that is both
 * in PooledWeapons and in the player's equip list. GetWeapon and GetAmmo draw from those caches,
 * and the two Return overloads find the cache again from the id the object itself carries. A box
 * taken from GetAmmo still has to be enabled by its user, after which its own Update grows it to
 * full size.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>One pool of weapon objects and one of ammunition boxes for each weapon the player has equipped.</summary>
public class WeaponManager : Behaviour
{
    public static WeaponManager? Instance { get; set; }

    /// <summary>The weapons that have pools, in the order the pools are built.</summary>
    public static readonly E_WeaponID[] PooledWeapons =
    {
        E_WeaponID.Colt1911, E_WeaponID.M4, E_WeaponID.Striker, E_WeaponID.KSG, E_WeaponID.Remington870,
        E_WeaponID.RemingtonTactics, E_WeaponID.Uzi, E_WeaponID.Minigun, E_WeaponID.WaltherP99, E_WeaponID.Scorpion,
        E_WeaponID.P90, E_WeaponID.Bren, E_WeaponID.AK47, E_WeaponID.LeeEnfield303, E_WeaponID.Lupara, E_WeaponID.Chainsaw,
        E_WeaponID.Propeller, E_WeaponID.Winchester, E_WeaponID.Lewis, E_WeaponID.AlienGun, E_WeaponID.Crossbow,
        E_WeaponID.GrenadeLauncher,
    };

    public const string AmmoTemplate = "Weapons/Ammo";

    /// <summary>
    /// The enum member's name is part of the path: M4 gives "Weapons/WeaponM4", so renaming a
    /// member changes which template is loaded.
    /// </summary>
    public static string TemplatePath(E_WeaponID id) => "Weapons/Weapon" + id;

    /// <summary>
    /// A missing key means the weapon was not pooled, a null value that it has no resource; lookups
    /// report the two cases with different errors.
    /// </summary>
    public readonly Dictionary<E_WeaponID, ResourceCache?> WeaponsCache = new(E_WeaponID_Comparer.Instance);
    public readonly Dictionary<E_WeaponID, ResourceCache?> AmmoCache = new(E_WeaponID_Comparer.Instance);

    private void Start()
    {
        // Instance is null until Start has run. Without a running game the equip list is null too,
        // so no pools are built and each request logs an unknown type.
        Instance = this;
        BuildPools(Core.Game.Instance?.PlayerPersistentInfo.EquipList);
    }

    private void OnDestroy()
    {
        // Only the manager currently published clears the field, so one destroyed late cannot wipe
        // out a successor that has already started.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Adds or replaces caches for the equipped ids and leaves other entries alone: after a call
    /// with M4 and another with Uzi, both have pools unless Clear ran in between.
    /// </summary>
    public void BuildPools(PPIEquipList? equip)
    {
        if (equip is null) return;
        foreach (var id in PooledWeapons)
        {
            if (!equip.ContainsWeapon(id)) continue;
            WeaponsCache[id] = new ResourceCache(TemplatePath(id), 1, 1);
            AmmoCache[id] = new ResourceCache(AmmoTemplate, 1, 1);
        }
    }

    /// <summary>
    /// Null means no pool, no resource, or no object with a WeaponBase; only the first two are
    /// logged. Initialize runs on every hand-out, so upgrade and ammoModifier apply to that loan.
    /// </summary>
    public WeaponBase? GetWeapon(E_WeaponID id, E_UpgradeLevel upgrade, float ammoModifier)
    {
        if (!WeaponsCache.TryGetValue(id, out var cache))
        {
            Debug.LogError("WeaponManager: unknown type " + id);
            return null;
        }
        if (cache is null)
        {
            Debug.LogError("WeaponManager: For this type " + id + " we don't have resource");
            return null;
        }
        var obj = cache.Get();
        var weapon = obj?.GetComponentNoAlloc<WeaponBase>();
        if (weapon is null) return null;
        weapon.Initialize(id, upgrade, ammoModifier);
        return weapon;
    }

    /// <summary>The object stays where it is until its owner goes away or it is shown again.</summary>
    public void Return(WeaponBase? weapon)
    {
        if (weapon is null)
        {
            Debug.LogError("WeaponManager: sombody is trying return null object to cache");
            return;
        }
        if (WeaponsCache.TryGetValue(weapon.WeaponID, out var cache))
        {
            if (cache is null)
            {
                Debug.LogError("WeaponManager: We don't have cache for this weapon type. This object was not created by this manager");
                return;
            }
            // Comes before the hand-back, because once the cache has the object it can be lent to
            // someone else.
            weapon.RemoveFromOwner();
            cache.Return(weapon.gameObject);
            return;
        }
        Debug.LogError("WeaponManager: unknown type " + weapon.WeaponType);
    }

    public AmmoBox? GetAmmo(E_WeaponID type)
    {
        if (!AmmoCache.TryGetValue(type, out var cache))
        {
            Debug.LogError("AmmoFactory: unknown type " + type);
            return null;
        }
        if (cache is null)
        {
            Debug.LogError("AmmoFactory: For this type " + type + " we don't have resource");
            return null;
        }
        var box = cache.Get()?.GetComponentNoAlloc<AmmoBox>();
        if (box is null) return null;
        // Every ammunition cache uses the same template, so the box must carry its key for Return
        // to find the right one.
        box.cacheKey = type;
        return box;
    }

    public void Return(AmmoBox? ammo)
    {
        if (ammo is null)
        {
            Debug.LogError("AmmoFactory: sombody is trying return null object to cache");
            return;
        }
        if (AmmoCache.TryGetValue(ammo.cacheKey, out var cache))
        {
            if (cache is null)
            {
                Debug.LogError("AmmoFactory: We don't have cache for this weapon type. This object was not created by this manager");
                return;
            }
            // Deactivates the box and clears its dropped mark, so the next user does not inherit
            // either state.
            ammo.Reset();
            cache.Return(ammo.gameObject);
            return;
        }
        Debug.LogError("AmmoFactory: unknown type " + ammo.cacheKey);
    }

    /// <summary>
    /// Forgets the caches without touching objects on loan; returning one of those afterwards logs
    /// an unknown type until its pool is built again.
    /// </summary>
    public void Clear()
    {
        WeaponsCache.Clear();
        AmmoCache.Clear();
    }
}

/// <summary>An ammunition box: grows in over a second when enabled.</summary>
public class AmmoBox : Behaviour
{
    public int Ammo;
    public E_WeaponID ForWeapon;
    [NonSerialized] public bool Scale;
    [NonSerialized] public float CurrentTime;
    /// <summary>
    /// Set only by enabling at a position and cleared only by Reset; Disable alone leaves it as it
    /// is.
    /// </summary>
    private bool m_Dropped;
    [NonSerialized] public E_WeaponID cacheKey;

    public bool Dropped => m_Dropped;

    /// <summary>
    /// Restarts the growth from zero size, even for a box that was already fully grown.
    /// </summary>
    public void Enable()
    {
        gameObject._SetActiveRecursively(true);
        enabled = true;
        transform.localScale = Vector3.Zero;
        transform.rotation = Quaternion.Identity;
        Scale = true;
        CurrentTime = 0f;
    }

    public void Enable(Vector3 pos)
    {
        transform.position = pos;
        m_Dropped = true;
        Enable();
    }

    public void Disable()
    {
        gameObject._SetActiveRecursively(false);
        enabled = false;
    }

    public void Reset()
    {
        Disable();
        m_Dropped = false;
    }

    private void Update() => Grow(Time.deltaTime);

    /// <summary>
    /// Does nothing once growth has ended. Time is capped at 1: from 0.9 a delta of 0.25 gives
    /// 1.15, which becomes 1, and the scale is still written in that last step, so the box ends at
    /// the curve's end point.
    /// </summary>
    public void Grow(float delta)
    {
        if (!Scale) return;
        CurrentTime += delta;
        if (CurrentTime >= 1f)
        {
            CurrentTime = 1f;
            Scale = false;
        }
        transform.localScale = new Vector3(Mathfx.Hermite(0f, 1f, CurrentTime));
    }
}

/*
 * Verifies the pooling of explosions, both through ExplosionCache, which keeps one pool per
 * template, and through a single PrefabCache. MakeCache registers the grenade template and fills
 * its pool; the tests then take explosions out, return them directly, by Reset or by letting them
 * play out, and check which instance comes next. Reference identity is the main evidence, since a
 * reused explosion must be the same object. Misuse such as an unknown template or a double return
 * is expected to log a line and carry on, so log counts are compared as well.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Damage;

public class ExplosionCacheTests : DamageTest
{
    private const string Grenade = "Explosions/ExplosionGrenade";

    private static ExplosionCache MakeCache(int size, out Explosion template)
    {
        template = Resources.Load<Explosion>(Grenade)!;
        Assert.NotNull(template);
        var cache = new ExplosionCache();
        // The definition has to be added before Init, which builds the pools from the list.
        cache.Definition.Add(new ExplosionCache.ExplosionPrefabCache { m_Prefab = template, m_InitialCacheSize = size });
        cache.Init();
        return cache;
    }

    [Fact]
    public void An_explosion_plays_out_then_returns_itself_with_the_designer_values_but_the_last_weapon()
    {
        var cache = MakeCache(1, out var template);
        var e = cache.Get(template, new Vector3(0f, 0f, 50f), Quaternion.Identity)!;
        Assert.True(e.gameObject.activeInHierarchy);
        Assert.Same(template, e.cacheKey);
        // These values are chosen to differ from the template, so that the comparison after the
        // return shows they were really restored.
        e.damage = 1f;
        e.damageRadius = 9f;
        e.damageMaxRadius = 8f;
        e.causer = new GameObject("Thrower").AddComponent<AgentHuman>();
        e.FromWeapon = E_WeaponID.GrenadeLauncher;

        // Nothing here calls Return: the explosion hands itself back when it has finished, and
        // going inactive is the sign of it.
        Assert.True(Host.RunUntil(() => !e.gameObject.activeSelf, 600));

        Assert.Null(e.cacheKey);
        Assert.Null(e.causer);
        Assert.Equal((template.m_MaxDamage, template.m_DamageRadius, template.m_MaxDamageRadius), (e.damage, e.damageRadius, e.damageMaxRadius));
        // FromWeapon is the one value set above that survives the return, so a reused instance can
        // still carry the previous weapon.
        Assert.Equal(E_WeaponID.GrenadeLauncher, e.FromWeapon);
        Assert.Same(e, cache.Get(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Unknown_templates_yield_nothing_and_an_exhausted_pool_grows_by_one()
    {
        var cache = MakeCache(1, out var template);
        // This is a valid Explosion but not a registered template, so the lookup must fail. Its
        // transform serves again below as the object that must not block the blast.
        var stranger = new GameObject("Stranger").AddComponent<Explosion>();

        Assert.Null(cache.Get(stranger, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(1, LogCount("ExplosionCache: unknown type Stranger (Explosion)"));

        var a = cache.Get(template, Vector3.Zero, Quaternion.Identity);
        var b = cache.Get(template, Vector3.Zero, Quaternion.Identity, stranger.transform);
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.Equal(new[] { stranger.transform }, b!.noBlocking);
        Assert.Equal(1, LogCount("ExplosionCache: Cache for item ExplosionGrenade (Explosion) is empty we must create new one."));

        Assert.Null(cache.GetWaterExplosion(Vector3.Zero, Quaternion.Identity));
        Assert.Equal(1, LogCount("ExplosionCache: Water explosion is not defined "));
    }

    [Fact]
    public void Reset_takes_back_every_live_explosion_and_the_pool_hands_them_out_in_returned_order()
    {
        var cache = MakeCache(3, out var template);
        var first = cache.Get(template, Vector3.Zero, Quaternion.Identity)!;
        var second = cache.Get(template, Vector3.Zero, Quaternion.Identity)!;
        var third = cache.Get(template, Vector3.Zero, Quaternion.Identity)!;

        cache.Return(second);
        // The first return cleared cacheKey, so the second finds no pool to go to and logs null as
        // the type, and the explosion is not queued twice.
        cache.Return(second);
        Assert.Equal(1, LogCount("ExplosionCache: unknown type null"));
        cache.Reset();

        Assert.False(first.gameObject.activeSelf || third.gameObject.activeSelf);
        Assert.Same(second, cache.Get(template, Vector3.Zero, Quaternion.Identity));
        var next = cache.Get(template, Vector3.Zero, Quaternion.Identity);
        // Reset does not promise an order between the two explosions that were still live; it is
        // only certain that both come after the one returned earlier.
        Assert.True(ReferenceEquals(next, first) || ReferenceEquals(next, third));
    }

    [Fact]
    public void A_template_pool_warns_about_a_double_return_and_keeps_one_entry()
    {
        var pool = new PrefabCache<Explosion> { m_Prefab = Resources.Load<Explosion>(Grenade), m_InitialCacheSize = 2 };
        pool.Init();
        var a = pool.Get()!;
        var b = pool.Get()!;
        // Returning b before a makes the hand-out order visible: the pool gives back the one that
        // has been free longest.
        pool.Return(b);
        pool.Return(a);
        pool.Return(a);
        pool.Return(null);

        // Had the repeated return of a been accepted, or the null stored, this count would be
        // above two.
        Assert.Equal(2, pool.FreeCount);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(1, LogCount("is already in Free list"));
        Assert.Equal(1, LogCount("You are trying return null object"));
    }
}

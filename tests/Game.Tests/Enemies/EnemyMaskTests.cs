/*
 * Tests the seasonal masks: when the mask pools exist, which spawns get a mask, and what happens
 * to one from being worn until it is back in its pool. Manager sets the season, game type and
 * level, creates the EnemyMaskManager and runs the host once, after which m_Caches can be read. It
 * has to come before the zombies, because a mask is handed out as a zombie is made or given a new
 * life. The last test needs no manager and samples the static drop direction alone.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Tests.Agents;

namespace Rotmarch.Game.Tests.Enemies;

/// <summary>The level's seasonal masks over zombies made from the shipped template.</summary>
public class EnemyMaskTests : AgentWorld
{
    private static readonly DateTime Halloween = new(2026, 10, 31);
    private static readonly DateTime Summer = new(2026, 7, 1);

    /// <summary>
    /// Season, type and level are set before the component exists, and its fields before
    /// Host.Run(1). A null mask list keeps the component's own names.
    /// </summary>
    private EnemyMaskManager Manager(DateTime date, float probability = 0.5f, GameplayType type = GameplayType.Missions, string level = "underpass",
        string[]? halloween = null)
    {
        Game.SetSeasonFlags(date);
        Game.GameplayType = type;
        Game.CurrentLevel = level;
        var m = new GameObject("Masks").AddComponent<EnemyMaskManager>();
        m.m_Probability = probability;
        if (halloween is not null) m.m_HalloweenMasks = halloween;
        Host.Run(1);
        return m;
    }

    /// <summary>
    /// The summer rows separate the two ways in: graveyard opens the pools in Arena but not in
    /// Missions, so the level name alone is not enough.
    /// </summary>
    public static TheoryData<DateTime, GameplayType, string, bool> Seasons => new()
    {
        { Halloween, GameplayType.Missions, "underpass", true },
        { new DateTime(2026, 12, 24), GameplayType.Missions, "underpass", true },
        { Summer, GameplayType.Missions, "underpass", false },
        { Summer, GameplayType.Arena, "graveyard", true },
        { Summer, GameplayType.Arena, "northpole", true },
        { Summer, GameplayType.Missions, "graveyard", false },
    };

    [Theory]
    [MemberData(nameof(Seasons))]
    public void Pools_exist_only_in_season_or_in_the_two_arena_levels(DateTime date, GameplayType type, string level, bool pools)
    {
        // With a probability of 1 the very first zombie must wear a mask if there are pools, so
        // one spawn decides the case.
        var m = Manager(date, 1f, type, level);
        Assert.Equal(pools, m.m_Caches.Length > 0);
        Level();
        Assert.Equal(pools, Zombie(Vector3.Zero).Mask is not null);
    }

    [Fact]
    public void A_quarter_share_masks_every_fourth_spawn_and_three_templates_give_pools_of_four()
    {
        var m = Manager(Halloween, 0.25f);
        Assert.Equal(new[] { 4, 4, 4 }, m.m_Caches.Select(c => c.CacheSize));
        Level();
        // The choice is a steady count and not a dice roll: a share of 0.25 masks one spawn in 1 /
        // 0.25 = 4. ToArray makes the twelve zombies in order, so i is the spawn number.
        var masked = Enumerable.Range(1, 12).Where(i => Zombie(new Vector3(i, 0, 0)).Mask is not null).ToArray();
        Assert.Equal(new[] { 4, 8, 12 }, masked);
    }

    [Fact]
    public void A_name_that_does_not_load_leaves_three_pools_of_three()
    {
        // Four names are listed and the second does not load. It is skipped without leaving an
        // empty pool.
        var m = Manager(Halloween, halloween: new[] { "Enemies/Masks/Pumpkin", "Enemies/Masks/Nothing", "Enemies/Masks/PumpkinGrin", "Enemies/Masks/PumpkinSkull" });
        Assert.Equal(new[] { 3, 3, 3 }, m.m_Caches.Select(c => c.CacheSize));
    }

    [Fact]
    public void A_worn_mask_widens_the_head_and_never_grabs_then_drops_fades_returns_and_the_next_life_sees_with_its_own_eye()
    {
        var m = Manager(Halloween, 1f);
        Level();
        var z = Zombie(Vector3.Zero);
        var ownEye = z.TransformEyeOriginal!;
        var head = z.GetComponentsInChildren<DummyColliderSphere>(true).Single(s => s.name == "Head");
        var mask = z.Mask!;
        // While worn, the mask scales the head's hit sphere by 1.4, from 0.14 to 0.196; dropping
        // it must restore 0.14.
        Assert.Equal(0.14f * 1.4f, head.Radius, 3);
        Assert.False(ownEye.gameObject.activeSelf);
        Assert.Equal("eye", z.TransformEye!.name);
        Assert.False(z.CanDoContest(PlayerAgent(new Vector3(0, 0, 1)), true));

        Assert.True(m.Drop(z, Vector3.UnitY));
        Assert.Equal(0.14f, head.Radius, 3);
        Assert.Null(z.Mask);
        Assert.Null(mask.transform.parent);
        Assert.False(mask.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Same(ownEye, z.TransformEye);
        // The mask carries the index of its pool, which is how its return can be followed.
        var pool = m.m_Caches[mask.GetComponent<EnemyMask>()!.m_CacheIndex];
        // Counted after the drop but before the fade, while the mask is still out, so its return
        // must add exactly one.
        var free = pool.GetFreeNum();
        var parts = mask.GetComponentsInChildren<Renderer>(true);
        // Taken before the fade swaps materials, to compare with afterwards.
        var own = parts.Select(r => r.sharedMaterial).ToArray();
        Assert.NotEmpty(parts);
        RunFor(5.5f);
        // every part burns away in its own copy of the fade-out material, then takes its own material back
        Assert.All(parts, r => Assert.Equal("Rotmarch/Dissolve", r.sharedMaterial!.shader.name));
        Assert.Equal(parts.Length, parts.Select(r => r.sharedMaterial).Distinct().Count());
        // At 5.5 seconds the parts are still fading; at 6.6 in total the mask must be restored,
        // inactive and back in its pool.
        RunFor(1.1f);
        Assert.Equal(own, parts.Select(r => r.sharedMaterial).ToArray());
        Assert.Equal(free + 1, pool.GetFreeNum());
        Assert.False(mask.activeSelf);

        // the same body back from the cache, this time without a mask: its own eye is back
        m.m_Probability = 0f;
        z.ApplyModifications(new AgentHuman.ModData { m_Type = E_AgentType.Walker1, m_Health = 100f, m_AttackDamage = 10f });
        Assert.Null(z.Mask);
        Assert.True(ownEye.gameObject.activeSelf);
        Assert.Same(ownEye, z.TransformEye);
    }

    [Fact]
    public void A_falling_mask_is_pushed_anywhere_up_to_140_degrees_from_straight_up()
    {
        var widest = 0f;
        for (var i = 0; i < 2000; i++)
        {
            var d = EnemyMaskManager.DropImpulse();
            Assert.Equal(1f, d.Length(), 3);
            // The angle from straight up is the arc cosine of Y: a Y of -0.766 gives 140 degrees.
            // The clamp matters because rounding can push Y slightly past 1, where Acos returns
            // NaN.
            widest = MathF.Max(widest, MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI);
        }
        // The lower bound shows that the 2000 draws really reach near the limit, and the extra
        // 0.01 allows for rounding.
        Assert.InRange(widest, 130f, 140.01f);
    }
}
